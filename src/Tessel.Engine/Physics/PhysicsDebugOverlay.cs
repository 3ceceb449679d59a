// The physics debug overlay (--physics-debug): collider outlines and contacts near the active camera, drawn as
// lines over the 3D view and under the UI. Needs: the render system's active camera and 2D canvas, the physics
// system. Does not: change the simulation.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Physics;

public sealed class PhysicsDebugOverlay : WorldSystem, IPhysicsDebugSink
{
    private Camera? camera;
    private I2DCanvas? canvas;
    private float near;

    /// <summary>After the 3D view (100), before the UI (200).</summary>
    public override int Order => 150;

    /// <summary>Colliders farther than this from the camera are left out.</summary>
    public float Radius { get; set; } = 60f;

    public bool Visible { get; set; } = true;

    /// <summary>Segments drawn in the last frame.</summary>
    public int LinesDrawn { get; private set; }

    protected internal override void Draw()
    {
        LinesDrawn = 0;
        if (!Visible) return;
        var render = World.FindSystem<RenderSystem>();
        var physics = World.FindSystem<PhysicsSystem>();
        camera = render?.ActiveCamera;
        if (render is null || physics is null || camera is null) return;
        canvas = render.Canvas;
        near = camera.NearClipPlane;
        physics.DebugDraw(this, camera.Transform.Position, Radius);
        camera = null;
        canvas = null;
    }

    void IPhysicsDebugSink.Line(Vector3 from, Vector3 to, uint color)
    {
        var cam = camera!;
        var a = cam.WorldToScreenPoint(from);
        var b = cam.WorldToScreenPoint(to);
        if (a.Z < near && b.Z < near) return;

        // Depth is linear along a world segment, so the part behind the near plane is cut off there.
        if (a.Z < near) a = cam.WorldToScreenPoint(Vector3.Lerp(from, to, (near - a.Z) / (b.Z - a.Z)));
        else if (b.Z < near) b = cam.WorldToScreenPoint(Vector3.Lerp(to, from, (near - b.Z) / (a.Z - b.Z)));
        var c = new Color(((color >> 16) & 0xFF) / 255f, ((color >> 8) & 0xFF) / 255f, (color & 0xFF) / 255f, ((color >> 24) & 0xFF) / 255f);
        canvas!.DrawLine(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), 1f, c);
        LinesDrawn++;
    }
}
