/*
 * Draws what is laid over the opaque scene: halos for bright emission, then lines and billboards,
 * then particles. DrawEffects runs inside the 3D mode opened by Render and drives the rest. Most
 * of this geometry is only queued in raylib's batch, while depth mask and culling apply at the
 * moment the batch is flushed, so each change of those states is preceded by a flush. Positions
 * stay in game space until Vertex or the billboard calls mirror them. Halos and particles share
 * one soft dot texture, created by whichever needs it first.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Rendering.Raylib;

internal sealed partial class RaylibRenderBackend
{
    /// <summary>
    /// Only the engine texture is kept here. Its GPU copy can be freed when idle, so it is fetched
    /// through textures for each use.
    /// </summary>
    private Texture? particleDot;

    /// <summary>Lines, billboards and particles: unlit, through raylib's batch, seen from both sides.</summary>
    private void DrawEffects(RenderFrame frame, Camera3D camera)
    {
        var others = frame.System.OtherRenderers;
        var particles = frame.System.ParticleSystems;
        var camPos = frame.Camera!.Transform.Position;
        Rlgl.DisableBackfaceCulling();
        DrawGlows(frame, camera);
        foreach (var r in others)
        {
            switch (r)
            {
                // A line needs two points to form a segment, and DrawLine divides by the point
                // count minus one. The bounds are widened so that the ribbon's width counts in the
                // frustum test too.
                case LineRenderer line when line.PositionCount >= 2 && frame.Frustum.Intersects(Grow(line.WorldBounds, line.StartWidth)):
                    DrawLine(line, camPos);
                    break;
                case BillboardRenderer bb when bb.Sprite is not null && frame.Frustum.Intersects(bb.WorldBounds):
                    DrawBillboard(bb, camera);
                    break;
            }
        }

        if (particles.Count > 0)
        {
            particleDot ??= TextureGenerator.SoftDot(32, "ParticleDot");
            var dot = textures.Get(particleDot);
            var source = new Rectangle(0, 0, particleDot.Width, particleDot.Height);
            // Flushes the queued lines and billboards while depth writing is still on; particles
            // then test against depth without hiding one another.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var ps in particles)
            {
                if (ps.ParticleCount == 0)
                {
                    continue;
                }

                // Blending is chosen per particle system, so all particles of one system share a
                // mode.
                Rl.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
                foreach (var p in ps.Particles)
                {
                    float size = ParticleSystem.SizeOf(p);
                    Rl.DrawBillboardRec(camera, dot, source, RaylibConvert.Mirror(p.Position), new Vector2(size, size), ps.ColorOf(p).ToRl());
                }

                Rl.EndBlendMode();
            }

            // Draws the last particles before depth writing returns, or they would write depth.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        // Without particles this is the flush that draws the queued lines and billboards, and it
        // has to happen while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Over-bright emission (any channel above 1) cannot get brighter than white on screen, so it gets a soft
    /// additive halo around the glowing part instead: lamps read as lights, not as flat paint.
    /// </summary>
    private void DrawGlows(RenderFrame frame, Camera3D camera)
    {
        bool any = false;
        foreach (var r in frame.Opaque)
        {
            var mats = r.SharedMaterials;
            var mesh = r.Mesh!;
            // A renderer without materials has no emission and is skipped. With fewer materials
            // than sub-meshes the last one serves the rest, as in DrawRenderer.
            for (int s = 0; s < mesh.SubMeshCount && mats.Length > 0; s++)
            {
                var glow = mats[Math.Min(s, mats.Length - 1)].EffectiveEmission;
                float peak = glow.MaxComponent;
                if (peak <= 1f)
                {
                    continue;
                }

                // State is switched only once the first glowing part turns up, so a scene without
                // any costs no flush.
                if (!any)
                {
                    any = true;
                    particleDot ??= TextureGenerator.SoftDot(32, "ParticleDot");
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    Rl.BeginBlendMode(BlendMode.Additive);
                }

                var b = mesh.GetSubMeshBounds(s).Transform(r.Transform.LocalToWorld);
                // The halo is 2.5 times the diagonal of the part's world box. A diagonal of 0.4
                // gives 1.0; anything under 0.15 is held at 0.375 so that tiny lamps still show.
                float size = MathF.Max(0.15f, b.Size.Length()) * 2.5f;
                // Dividing by the peak keeps the hue within range: emission 4, 2, 1 becomes 1,
                // 0.5, 0.25. Alpha sets how strongly the halo is added.
                var tint = new Color(glow.R / peak, glow.G / peak, glow.B / peak, 0.55f);
                var dot = particleDot!;
                Rl.DrawBillboardRec(camera, textures.Get(dot), new Rectangle(0, 0, dot.Width, dot.Height), RaylibConvert.Mirror(b.Center), new Vector2(size, size), tint.ToRl());
            }
        }

        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rl.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
    }

    private static Bounds Grow(Bounds b, float by) => new(b.Min - new Vector3(by), b.Max + new Vector3(by));

    /// <summary>A ribbon through the points, each segment turned to face the camera.</summary>
    private static void DrawLine(LineRenderer line, Vector3 camPos)
    {
        int n = line.PositionCount;
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < n - 1; i++)
        {
            var a = line.WorldPosition(i);
            var b = line.WorldPosition(i + 1);
            var along = b - a;
            // Coinciding points have no direction to build a ribbon from, so the segment is left
            // out.
            if (along.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var toCam = camPos - ((a + b) * 0.5f);
            // The cross product is perpendicular to both the segment and the view. It vanishes
            // when the segment points straight at the camera, where normalizing would give NaN, so
            // a fixed axis steps in.
            var side = Vector3.Cross(along, toCam);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            // Width and colour run by point number, not by length. With five points, segment 1
            // spans 0.25 to 0.5; widths 1 to 0 then give half-widths 0.375 and 0.25.
            float ta = i / (float)(n - 1), tb = (i + 1) / (float)(n - 1);
            float wa = Lerp(line.StartWidth, line.EndWidth, ta) * 0.5f, wb = Lerp(line.StartWidth, line.EndWidth, tb) * 0.5f;
            var ca = Color.Lerp(line.StartColor, line.EndColor, ta).ToRl();
            var cb = Color.Lerp(line.StartColor, line.EndColor, tb).ToRl();
            // Two triangles form the quad, sharing the diagonal from a's minus side to b's plus
            // side.
            Vertex(a - (side * wa), ca);
            Vertex(a + (side * wa), ca);
            Vertex(b + (side * wb), cb);
            Vertex(a - (side * wa), ca);
            Vertex(b + (side * wb), cb);
            Vertex(b - (side * wb), cb);
        }

        Rlgl.End();
    }

    private void DrawBillboard(BillboardRenderer bb, Camera3D camera)
    {
        var sprite = bb.Sprite!;
        var gpu = textures.Get(sprite.Texture);
        // Size is the billboard's width and the aspect scales its height; a sprite of zero width
        // is drawn square instead of dividing by zero.
        float aspect = sprite.Width > 0 ? sprite.Height / sprite.Width : 1f;
        if (bb.Additive)
        {
            Rl.BeginBlendMode(BlendMode.Additive);
        }

        Rl.DrawBillboardRec(camera, gpu, sprite.Source.ToRl(), RaylibConvert.Mirror(bb.Transform.Position), new Vector2(bb.Size, bb.Size * aspect), bb.Tint.ToRl());
        if (bb.Additive)
        {
            Rl.EndBlendMode();
        }
    }

    /// <summary>
    /// Mirrors here, so DrawLine can work wholly in game space. The colour goes first because rlgl
    /// applies the current colour to the vertex that follows.
    /// </summary>
    private static void Vertex(Vector3 p, Raylib_cs.Color c)
    {
        var m = RaylibConvert.Mirror(p);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
