using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>
/// A depth-only framebuffer seen from the sun, and the orthographic light camera that fills it. The light camera
/// follows the view camera and snaps to whole texels so shadow edges do not crawl as the view moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private RenderTexture2D target;

    public ShadowMap(int resolution)
    {
        Resolution = resolution;
        target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = target.Texture.Height = resolution; // sets BeginTextureMode's viewport
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(resolution, resolution, false);
        target.Depth.Width = target.Depth.Height = resolution;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
    }

    public int Resolution { get; }

    public uint DepthTexture => target.Depth.Id;

    public RenderTexture2D Target => target;

    /// <summary>The light camera (in raylib's mirrored space) covering <paramref name="reach"/> metres around the view.</summary>
    public Camera3D LightCamera(Vector3 viewPos, Vector3 viewForward, Vector3 sunDir, float reach, out Vector3 covered)
    {
        float half = reach * 0.6f;
        var flat = new Vector3(viewForward.X, 0f, viewForward.Z);
        var centre = viewPos + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * (reach * 0.4f) : Vector3.Zero);
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, sunDir));
        var lightUp = Vector3.Cross(sunDir, right);
        float texel = 2f * half / Resolution;
        float r = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float u = MathF.Round(Vector3.Dot(centre, lightUp) / texel) * texel;
        float d = Vector3.Dot(centre, sunDir);
        centre = (right * r) + (lightUp * u) + (sunDir * d);
        covered = centre;
        var eye = centre - (sunDir * EyeDistance);
        return new Camera3D(RaylibConvert.Mirror(eye), RaylibConvert.Mirror(centre), RaylibConvert.Mirror(up), half * 2f, CameraProjection.Orthographic);
    }

    /// <summary>How far behind the covered area the light camera sits (tall casters fit in front of it).</summary>
    public const float EyeDistance = 150f;

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Rlgl.UnloadFramebuffer(target.Id); // also deletes the attached depth texture
            target = default;
        }
    }

    internal static void Begin(ShadowMap map)
    {
        Rl.BeginTextureMode(map.target);
        Rlgl.ClearScreenBuffers();
    }
}
