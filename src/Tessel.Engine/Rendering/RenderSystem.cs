// Draws the world's 3D view at frame step 6 through the platform's render backend (raylib in a window, the null
// backend headless). Needs: Core, the platform, the cameras, lights and renderers that register with it. Does
// not: draw the UI (UiSystem, Order 200, after it), open the window or choose the quality on a first start.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering.Raylib;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Draws a world: keeps its cameras, lights and renderers, culls them against the drawing camera and hands the
/// frame to a backend (raylib when the world has a window, otherwise the null backend). Also owns the world's
/// render settings, quality level and 2D canvas. Draws at frame step 6 before the UI (Order 100).
/// </summary>
public sealed class RenderSystem : WorldSystem
{
    private readonly List<MeshRenderer> dynamicRenderers = [];
    private readonly List<Renderer> otherRenderers = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<ParticleSystem> particles = [];
    private readonly StaticBatcher statics = new();
    private readonly RenderFrame frame;
    private readonly Comparison<MeshRenderer> farToNear;
    private IRenderBackend? backend;
    private Vector3 sortFrom;

    public RenderSystem()
    {
        frame = new RenderFrame { System = this };
        farToNear = (a, b) => Vector3.DistanceSquared(b.WorldBounds.Center, sortFrom).CompareTo(Vector3.DistanceSquared(a.WorldBounds.Center, sortFrom));
    }

    public override int Order => 100;

    public RenderSettings Settings { get; } = new();

    public QualitySettings Quality { get; } = new();

    /// <summary>The 2D surface the UI draws through.</summary>
    public I2DCanvas Canvas => Backend.Canvas;

    public Vector2 ScreenSize => Backend.ScreenSize;

    /// <summary>True when frames go to a real window.</summary>
    public bool IsWindowed => Backend is not NullRenderBackend;

    /// <summary>Set by a process that never shows this world (a headless host): no culling is done, and
    /// components may skip work whose only use is what would be drawn.</summary>
    public bool DrawsNothing { get; set; }

    /// <summary>First enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera => cameras.FirstOrDefault(c => c.Tag == Camera.MainCameraTag);

    /// <summary>The camera that draws: the enabled one with the highest depth (the latest enabled among equals).</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (best is null || c.Depth >= best.Depth)
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>The light that lights the scene: the first enabled one.</summary>
    public Light? Sun => lights.Count > 0 ? lights[0] : null;

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Mesh renderers drawn in the last frame (static batches not counted).</summary>
    public int LastVisibleCount { get; private set; }

    /// <summary>Moving renderers drawn into the last frame's shadow map.</summary>
    public int LastShadowCasterCount { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Merged static batches after the last frame.</summary>
    public int StaticBatchCount => statics.Batches.Count;

    /// <summary>Bumps each time static geometry was merged again.</summary>
    public int StaticBatchGeneration => statics.Generation;

    public int StaticBatchVertexCount => statics.Batches.Sum(b => b.Mesh.VertexCount);

    /// <summary>Static renderers drawn one by one (glowing or transparent materials).</summary>
    public IReadOnlyList<MeshRenderer> UnbatchedStatics => statics.Unbatched;

    internal IReadOnlyList<Renderer> OtherRenderers => otherRenderers;

    internal IReadOnlyList<ParticleSystem> ParticleSystems => particles;

    internal StaticBatcher Statics => statics;

    private IRenderBackend Backend
    {
        get
        {
            return backend ??= World.Platform.CreateRenderBackend(World.Log);
        }
    }

    internal void Add(Renderer r)
    {
        if (r is MeshRenderer mr)
        {
            if (mr.IsStatic)
            {
                statics.Add(mr);
            }
            else
            {
                dynamicRenderers.Add(mr);
            }
        }
        else
        {
            otherRenderers.Add(r);
        }
    }

    internal void Remove(Renderer r)
    {
        if (r is MeshRenderer mr)
        {
            statics.Remove(mr);
            dynamicRenderers.Remove(mr);
        }
        else
        {
            otherRenderers.Remove(r);
        }
    }

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(ParticleSystem p) => particles.Add(p);

    internal void Remove(ParticleSystem p) => particles.Remove(p);

    internal void MarkStaticDirty() => statics.MarkDirty();

    protected internal override void Draw()
    {
        Backend.BeginFrame();
        frame.Clear();
        var cam = ActiveCamera;
        frame.Camera = cam;
        frame.Sun = Sun;
        if (cam is not null && !DrawsNothing)
        {
            Cull(cam);
        }

        LastVisibleCount = frame.Opaque.Count + frame.Transparent.Count;
        LastShadowCasterCount = frame.ShadowCasters.Count;
        Backend.Render(frame);
        FramesDrawn++;
    }

    protected internal override void OnDispose()
    {
        backend?.Dispose();
        backend = null;
    }

    private void Cull(Camera cam)
    {
        // Nothing is drawn where fog has already hidden it.
        float far = MathF.Min(cam.EffectiveFarClipPlane, MathF.Max(cam.NearClipPlane + 1f, Settings.FogHidesBeyond));
        frame.Far = far;
        var t = cam.Transform;
        frame.Frustum = new Frustum(t.Position, t.Rotation, cam.FieldOfView, cam.Aspect, cam.NearClipPlane, far);
        var sun = Sun;
        bool shadows = sun is not null && sun.Shadows != LightShadows.None && Quality.Current.MovingShadows;
        float shadowReach = Quality.Current.ShadowDistance;
        var camPos = t.Position;
        statics.Refresh();
        foreach (var r in dynamicRenderers)
        {
            Classify(r, camPos, shadows, shadowReach);
        }

        foreach (var r in statics.Unbatched)
        {
            Classify(r, camPos, shadows, shadowReach);
        }

        if (frame.Transparent.Count > 1)
        {
            // Far to near so blending layers correctly.
            sortFrom = camPos;
            frame.Transparent.Sort(farToNear);
        }
    }

    private void Classify(MeshRenderer r, Vector3 camPos, bool shadows, float shadowReach)
    {
        if (r.Mesh is null)
        {
            return;
        }

        var b = r.WorldBounds;
        if (shadows && r.CastShadows && Vector3.Distance(b.Center, camPos) - b.Extents.Length() < shadowReach)
        {
            frame.ShadowCasters.Add(r);
        }

        if (!frame.Frustum.Intersects(b))
        {
            return;
        }

        bool transparent = false;
        foreach (var m in r.SharedMaterials)
        {
            transparent |= m.Transparent;
        }

        (transparent ? frame.Transparent : frame.Opaque).Add(r);
    }
}
