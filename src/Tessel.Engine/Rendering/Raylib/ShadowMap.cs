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

    /// <summary>Side of the square this map covers, metres.</summary>
    public float Side { get; private set; }

    /// <summary>The centre of the covered square (on the light's depth plane of <see cref="DepthPlane"/>).</summary>
    public Vector3 Centre { get; private set; }

    /// <summary>Distance along the sun of the plane the light camera looks at; maps sharing it share depth values.</summary>
    public float DepthPlane { get; private set; }

    /// <summary>The sun direction the map was placed for.</summary>
    public Vector3 SunDirection { get; private set; }

    /// <summary>
    /// Where the view's shadow square lies: <paramref name="reach"/> metres of shadow around the view, the square
    /// pushed ahead of the camera, snapped to whole texels of <paramref name="resolution"/> so edges do not crawl.
    /// </summary>
    public static Vector3 ViewCentre(Vector3 viewPos, Vector3 viewForward, Vector3 sunDir, float reach, int resolution, out float side)
    {
        side = reach * 1.2f;
        var flat = new Vector3(viewForward.X, 0f, viewForward.Z);
        var centre = viewPos + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * (reach * 0.4f) : Vector3.Zero);
        return Snap(centre, sunDir, side / resolution, Vector3.Dot(centre, sunDir));
    }

    /// <summary>Moves <paramref name="p"/> onto the texel grid of the light's image plane and onto depth plane <paramref name="depthPlane"/>.</summary>
    public static Vector3 Snap(Vector3 p, Vector3 sunDir, float texel, float depthPlane)
    {
        Axes(sunDir, out _, out var right, out var lightUp);
        float r = MathF.Round(Vector3.Dot(p, right) / texel) * texel;
        float u = MathF.Round(Vector3.Dot(p, lightUp) / texel) * texel;
        return (right * r) + (lightUp * u) + (sunDir * depthPlane);
    }

    /// <summary>Places the map: the square of <paramref name="side"/> metres around <paramref name="centre"/>.</summary>
    public void Place(Vector3 centre, float side, Vector3 sunDir)
    {
        Centre = centre;
        Side = side;
        SunDirection = sunDir;
        DepthPlane = Vector3.Dot(centre, sunDir);
    }

    /// <summary>The light camera (in raylib's mirrored space) of the placed square.</summary>
    public Camera3D LightCamera()
    {
        Axes(SunDirection, out var up, out _, out _);
        var eye = Centre - (SunDirection * EyeDistance);
        return new Camera3D(RaylibConvert.Mirror(eye), RaylibConvert.Mirror(Centre), RaylibConvert.Mirror(up), Side, CameraProjection.Orthographic);
    }

    /// <summary>True when the square of <paramref name="side"/> around <paramref name="centre"/> lies inside this map's square.</summary>
    public bool Covers(Vector3 centre, float side)
    {
        Axes(SunDirection, out _, out var right, out var lightUp);
        var d = centre - Centre;
        float slack = (Side - side) * 0.5f + 1e-3f;
        return MathF.Abs(Vector3.Dot(d, right)) <= slack && MathF.Abs(Vector3.Dot(d, lightUp)) <= slack;
    }

    /// <summary>The texel of this map at which the square around <paramref name="centre"/> of <paramref name="texels"/> starts.</summary>
    public (int X, int Y) TexelOrigin(Vector3 centre, int texels, Matrix4x4 lightViewProjection)
    {
        // Through the light's own matrices, so the mirror of raylib's space is taken care of.
        var clip = Vector4.Transform(new Vector4(RaylibConvert.Mirror(centre), 1f), Matrix4x4.Transpose(lightViewProjection));
        float x = (clip.X / clip.W * 0.5f + 0.5f) * Resolution;
        float y = (clip.Y / clip.W * 0.5f + 0.5f) * Resolution;
        return ((int)MathF.Round(x - (texels * 0.5f)), (int)MathF.Round(y - (texels * 0.5f)));
    }

    private static void Axes(Vector3 sunDir, out Vector3 up, out Vector3 right, out Vector3 lightUp)
    {
        up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        right = Vector3.Normalize(Vector3.Cross(up, sunDir));
        lightUp = Vector3.Cross(sunDir, right);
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

    // Raylib-cs binds rlBlitFramebuffer without its parameters; the native function takes them (raylib 5.5).
    [System.Runtime.InteropServices.DllImport(Rl.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    internal static void Begin(ShadowMap map, bool clear = true)
    {
        Rl.BeginTextureMode(map.target);
        if (clear) Rlgl.ClearScreenBuffers();
    }

    /// <summary>Copies the depth of a square of <paramref name="source"/> (same texel size) into all of <paramref name="into"/>.</summary>
    internal static void CopyDepth(ShadowMap source, (int X, int Y) from, ShadowMap into)
    {
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, DepthBit = 0x100;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source.target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, into.target.Id);
        int n = into.Resolution;
        // glBlitFramebuffer takes corners (x0, y0, x1, y1), whatever the binding's parameter names say.
        BlitFramebuffer(from.X, from.Y, from.X + n, from.Y + n, 0, 0, n, n, DepthBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }
}
