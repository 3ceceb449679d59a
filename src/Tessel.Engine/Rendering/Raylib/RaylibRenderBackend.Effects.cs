using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Rendering.Raylib;

internal sealed partial class RaylibRenderBackend
{
    private Texture? particleDot;

    /// <summary>Lines, billboards and particles: unlit, through raylib's batch, seen from both sides.</summary>
    private void DrawEffects(RenderFrame frame, Camera3D camera)
    {
        var others = frame.System.OtherRenderers;
        var particles = frame.System.ParticleSystems;
        if (others.Count == 0 && particles.Count == 0)
        {
            return;
        }

        var camPos = frame.Camera!.Transform.Position;
        Rlgl.DisableBackfaceCulling();
        foreach (var r in others)
        {
            switch (r)
            {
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
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var ps in particles)
            {
                if (ps.ParticleCount == 0)
                {
                    continue;
                }

                Rl.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
                foreach (var p in ps.Particles)
                {
                    float size = ParticleSystem.SizeOf(p);
                    Rl.DrawBillboardRec(camera, dot, source, RaylibConvert.Mirror(p.Position), new Vector2(size, size), ps.ColorOf(p).ToRl());
                }

                Rl.EndBlendMode();
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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
            if (along.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var toCam = camPos - ((a + b) * 0.5f);
            var side = Vector3.Cross(along, toCam);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float ta = i / (float)(n - 1), tb = (i + 1) / (float)(n - 1);
            float wa = Lerp(line.StartWidth, line.EndWidth, ta) * 0.5f, wb = Lerp(line.StartWidth, line.EndWidth, tb) * 0.5f;
            var ca = Color.Lerp(line.StartColor, line.EndColor, ta).ToRl();
            var cb = Color.Lerp(line.StartColor, line.EndColor, tb).ToRl();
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

    private static void Vertex(Vector3 p, Raylib_cs.Color c)
    {
        var m = RaylibConvert.Mirror(p);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
