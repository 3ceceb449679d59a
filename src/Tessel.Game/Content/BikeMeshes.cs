// Drawn parts of the bikes, composed from primitives and shared by every bike of a model. Coordinates are the
// bike's: origin at axle height midway between the axles, +z forward, the steering head above the front axle.
// The body's sub-meshes are 0 trim (a white material tinted per part through vertex colours: frame, engine,
// chrome, seat), 1 paint, 2 head lamp, 3 tail light (the brake lamp); wheels and handlebars are 0 dark, 1 metal.
using System.Numerics;
using Tessel.Engine.Rendering;

namespace KestrelScripts;

internal static class BikeMeshes
{
    private static readonly Quaternion Sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    private static readonly Quaternion Lengthways = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    // Trim tints (the trim material is white, so these are the colours seen).
    private static readonly Color32 Frame = new(44, 44, 50);
    private static readonly Color32 Engine = new(112, 114, 122);
    private static readonly Color32 Chrome = new(205, 208, 216);
    private static readonly Color32 Seat = new(26, 26, 30);
    private static readonly Color32 Rubber = new(34, 34, 36);
    private static readonly Color32 Plate = new(236, 236, 230);
    private static readonly Color32 PaintShade = new(205, 205, 205);

    private const int Trim = 0, Paint = 1, Lamp = 2, Tail = 3;

    /// <summary>Tyre, rim, hub and spokes (cast spokes on the sport bike); axle along x, centred. 0 dark, 1 metal.</summary>
    public static Mesh Wheel(float radius, BikeStyle style)
    {
        bool bicycle = style == BikeStyle.Bicycle;
        float tyre = bicycle ? 0.022f : style == BikeStyle.Trail ? 0.07f : 0.062f;
        float rim = radius - (tyre * 2f);
        var c = new MeshComposer()
            .Add(Primitives.Torus(radius - tyre, tyre, 28, 8), Vector3.Zero, Sideways, Vector3.One, subMesh: 0)
            .Add(Primitives.Torus(rim, bicycle ? 0.01f : 0.016f, 28, 6), Vector3.Zero, Sideways, Vector3.One, subMesh: 1)
            .Add(Primitives.Cylinder(bicycle ? 0.025f : 0.05f, bicycle ? 0.09f : 0.16f, 12), Vector3.Zero, Sideways, Vector3.One, subMesh: 1);
        if (style == BikeStyle.Trail)
        {
            // Knobs on the tread.
            for (int i = 0; i < 28; i++)
            {
                float a = MathF.Tau * i / 28f;
                var at = new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * (radius - 0.012f);
                c.Add(Primitives.Box(new Vector3(0.1f, 0.03f, 0.035f)), at, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a), Vector3.One, subMesh: 0);
            }
        }

        if (style == BikeStyle.Sport)
        {
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.Tau * i / 5f;
                var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
                c.Add(Primitives.Box(new Vector3(0.03f, rim - 0.04f, 0.05f)), dir * (rim / 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a + (MathF.PI / 2f)), Vector3.One, subMesh: 0);
            }
        }
        else
        {
            int spokes = bicycle ? 24 : 18;
            float hubSide = bicycle ? 0.035f : 0.06f;
            for (int i = 0; i < spokes; i++)
            {
                float a = MathF.Tau * (i + 0.5f) / spokes;
                var outer = new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * rim;
                float side = (i % 2 == 0 ? 1f : -1f) * hubSide;
                // Tangential lacing: each spoke leaves the hub a little ahead of where it meets the rim.
                var inner = new Vector3(side, MathF.Sin(a + 0.5f) * 0.04f, MathF.Cos(a + 0.5f) * 0.04f);
                Tube(c, inner, outer, bicycle ? 0.0035f : 0.005f, 1);
            }
        }

        if (!bicycle)
        {
            // Brake disc on the left.
            c.Add(Primitives.Cylinder(radius * 0.52f, 0.008f, 20), new Vector3(-0.075f, 0f, 0f), Sideways, Vector3.One, subMesh: 1);
        }

        return c.Build("Wheel");
    }

    /// <summary>Frame, engine, tank, seat, bodywork and lamps of a motorbike, or a bicycle's frame and saddle.</summary>
    public static Mesh Body(BikeTuning t)
    {
        float half = t.body.wheelBase / 2f, r = t.body.wheelRadius;
        var c = new MeshComposer();
        switch (t.body.Style)
        {
            case BikeStyle.Bicycle: Bicycle(c, half); break;
            case BikeStyle.Sport: Sport(c, half, r); break;
            case BikeStyle.Trail: Trail(c, half, r); break;
            default: Street(c, half, r); break;
        }

        return c.Build(t.bicycle ? "BicycleFrame" : "BikeBody");
    }

    // A classic naked bike: twin-cradle frame, air-cooled single with finned cylinder, round lamp, bench seat.
    private static void Street(MeshComposer c, float half, float r)
    {
        var head = new Vector3(0f, 0.7f, half - 0.07f);
        Tube(c, head, new Vector3(0f, 0.56f, -0.16f), 0.03f, Trim, Frame);
        foreach (float x in new[] { -0.06f, 0.06f })
        {
            Tube(c, head + new Vector3(x * 0.5f, -0.06f, 0f), new Vector3(x, 0.02f, 0.28f), 0.022f, Trim, Frame);
            Tube(c, new Vector3(x, 0.02f, 0.28f), new Vector3(x, -0.04f, -0.02f), 0.022f, Trim, Frame);
            Tube(c, new Vector3(x, -0.04f, -0.02f), new Vector3(x, 0.14f, -0.14f), 0.022f, Trim, Frame);
            Tube(c, new Vector3(x, 0.14f, -0.14f), new Vector3(x, 0.5f, -0.16f), 0.02f, Trim, Frame);
            Tube(c, new Vector3(x * 1.1f, 0.5f, -0.16f), new Vector3(x * 1.1f, 0.5f, -0.74f), 0.016f, Trim, Frame);
            Tube(c, new Vector3(x * 1.1f, 0.16f, -0.2f), new Vector3(x * 1.1f, 0.49f, -0.5f), 0.016f, Trim, Frame);
            // Foot pegs.
            c.Add(Primitives.Cylinder(0.015f, 0.09f, 8), new Vector3(x * 3.3f, -0.02f, -0.02f), Sideways, Vector3.One, Trim, Frame);
        }

        SingleCylinder(c, new Vector3(0f, 0.08f, 0.06f), 15f);
        Ellipsoid(c, new Vector3(0f, 0.55f, 0.2f), new Vector3(0.3f, 0.22f, 0.56f), Paint);
        Ellipsoid(c, new Vector3(0f, 0.645f, 0.24f), new Vector3(0.06f, 0.03f, 0.08f), Trim, Chrome);
        c.Add(Primitives.Box(new Vector3(0.22f, 0.14f, 0.2f)), new Vector3(0f, 0.37f, -0.28f), Paint, PaintShade);
        Ellipsoid(c, new Vector3(0f, 0.58f, -0.34f), new Vector3(0.27f, 0.11f, 0.64f), Trim, Seat);
        Ellipsoid(c, new Vector3(0f, 0.52f, -0.7f), new Vector3(0.2f, 0.1f, 0.24f), Paint);
        c.Add(Primitives.Box(new Vector3(0.12f, 0.055f, 0.04f)), new Vector3(0f, 0.5f, -0.8f), Tail);
        LicencePlate(c, new Vector3(0f, 0.34f, -0.84f));
        RearHugger(c, half, r, Frame);
        RoundHeadlamp(c, new Vector3(0f, 0.6f, half + 0.07f), 0.085f);
    }

    // A faired sports bike: twin-spar frame, four-cylinder block, full fairing with screen, twin lamps, high tail.
    private static void Sport(MeshComposer c, float half, float r)
    {
        foreach (float x in new[] { -0.1f, 0.1f })
        {
            Beam(c, new Vector3(x * 0.5f, 0.68f, half - 0.08f), new Vector3(x, 0.22f, -0.1f), new Vector2(0.03f, 0.08f), Engine);
            Tube(c, new Vector3(x * 0.8f, 0.5f, -0.1f), new Vector3(x * 0.6f, 0.62f, -0.56f), 0.016f, Trim, Frame);
            c.Add(Primitives.Cylinder(0.014f, 0.08f, 8), new Vector3(x * 2f, 0.06f, -0.12f), Sideways, Vector3.One, Trim, Frame);
        }

        c.Add(Primitives.Box(new Vector3(0.3f, 0.24f, 0.34f)), new Vector3(0f, 0.1f, 0.1f), Trim, Engine);
        for (int i = 0; i < 4; i++)
        {
            float x = -0.09f + (i * 0.06f);
            Tube(c, new Vector3(x, 0.12f, 0.28f), new Vector3(x * 0.6f, -0.12f, 0.18f), 0.018f, Trim, Chrome);
        }

        // Fairing: a pointed nose, flanks sloping down to the front, a belly pan and a dark screen; tank and
        // a rising tail in paint.
        Ellipsoid(c, new Vector3(0f, 0.55f, half - 0.04f), new Vector3(0.34f, 0.3f, 0.6f), Paint);
        Ellipsoid(c, new Vector3(0f, 0.4f, 0.3f), new Vector3(0.37f, 0.46f, 0.96f), Paint);
        Ellipsoid(c, new Vector3(0f, -0.02f, 0.08f), new Vector3(0.28f, 0.12f, 0.56f), Paint, PaintShade);
        Ellipsoid(c, new Vector3(0f, 0.75f, half - 0.12f), new Vector3(0.26f, 0.18f, 0.04f), Trim, Seat,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.8f));
        Ellipsoid(c, new Vector3(0f, 0.62f, 0.1f), new Vector3(0.3f, 0.2f, 0.46f), Paint);
        Ellipsoid(c, new Vector3(0f, 0.61f, -0.28f), new Vector3(0.24f, 0.08f, 0.34f), Trim, Seat);
        Ellipsoid(c, new Vector3(0f, 0.66f, -0.62f), new Vector3(0.18f, 0.13f, 0.5f), Paint, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
        c.Add(Primitives.Box(new Vector3(0.12f, 0.05f, 0.04f)), new Vector3(0f, 0.64f, -0.84f), Tail);
        LicencePlate(c, new Vector3(0f, 0.4f, -0.86f));
        RearHugger(c, half, r, Frame);
        foreach (float x in new[] { -0.075f, 0.075f })
        {
            Ellipsoid(c, new Vector3(x, 0.55f, half + 0.22f), new Vector3(0.1f, 0.06f, 0.05f), Lamp);
        }
    }

    // An off-road single: thin frame, skid plate, radiator shrouds, long flat seat, high slim tail, number board.
    private static void Trail(MeshComposer c, float half, float r)
    {
        var head = new Vector3(0f, 0.72f, half - 0.07f);
        Tube(c, head, new Vector3(0f, 0.6f, -0.14f), 0.026f, Trim, Frame);
        Tube(c, head + new Vector3(0f, -0.06f, 0f), new Vector3(0f, 0.02f, 0.22f), 0.024f, Trim, Frame);
        foreach (float x in new[] { -0.055f, 0.055f })
        {
            Tube(c, new Vector3(x, 0.02f, 0.22f), new Vector3(x, -0.06f, -0.04f), 0.02f, Trim, Frame);
            Tube(c, new Vector3(x, -0.06f, -0.04f), new Vector3(x, 0.6f, -0.16f), 0.02f, Trim, Frame);
            Tube(c, new Vector3(x, 0.6f, -0.16f), new Vector3(x, 0.64f, -0.7f), 0.014f, Trim, Frame);
            Ellipsoid(c, new Vector3(x * 2.7f, 0.52f, 0.3f), new Vector3(0.05f, 0.22f, 0.3f), Paint, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
            c.Add(Primitives.Cylinder(0.015f, 0.1f, 8), new Vector3(x * 3.8f, -0.04f, -0.04f), Sideways, Vector3.One, Trim, Chrome);
        }

        SingleCylinder(c, new Vector3(0f, 0.06f, 0.04f), 8f);
        c.Add(Primitives.Box(new Vector3(0.2f, 0.02f, 0.36f)), new Vector3(0f, -0.1f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), Vector3.One, Trim, Chrome);
        Ellipsoid(c, new Vector3(0f, 0.6f, 0.2f), new Vector3(0.24f, 0.18f, 0.4f), Paint);
        Ellipsoid(c, new Vector3(0f, 0.67f, -0.28f), new Vector3(0.2f, 0.08f, 0.8f), Trim, Seat);
        c.Add(Primitives.Box(new Vector3(0.18f, 0.02f, 0.5f)), new Vector3(0f, 0.64f, -0.78f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f), Vector3.One, Paint);
        c.Add(Primitives.Box(new Vector3(0.1f, 0.04f, 0.03f)), new Vector3(0f, 0.58f, -0.9f), Tail);
        RoundHeadlamp(c, new Vector3(0f, 0.56f, half + 0.08f), 0.06f);
    }

    // A city bicycle: diamond frame in paint, seat post and saddle, crank ring, rear carrier struts.
    private static void Bicycle(MeshComposer c, float half)
    {
        var head = new Vector3(0f, 0.58f, half - 0.06f);
        var seatCluster = new Vector3(0f, 0.56f, -0.17f);
        var crank = new Vector3(0f, 0.05f, 0f);
        const float tube = 0.02f;
        Tube(c, head, seatCluster, tube, Paint);
        Tube(c, head + new Vector3(0f, -0.06f, 0f), crank, tube * 1.2f, Paint);
        Tube(c, crank, seatCluster, tube, Paint);
        foreach (float x in new[] { -0.05f, 0.05f })
        {
            Tube(c, crank, new Vector3(x, 0f, -half), tube * 0.7f, Paint);
            Tube(c, seatCluster, new Vector3(x, 0f, -half), tube * 0.7f, Paint);
        }

        Tube(c, seatCluster, seatCluster + new Vector3(0f, 0.08f, -0.03f), 0.012f, Trim, Chrome);
        Ellipsoid(c, seatCluster + new Vector3(0f, 0.1f, -0.02f), new Vector3(0.14f, 0.05f, 0.26f), Trim, Seat);
        c.Add(Primitives.Cylinder(0.085f, 0.008f, 18), crank + new Vector3(0.06f, 0f, 0f), Sideways, Vector3.One, Trim, Chrome);
        // The chain, top and bottom runs to the rear sprocket.
        Tube(c, crank + new Vector3(0.06f, 0.085f, 0f), new Vector3(0.06f, 0.045f, -half), 0.004f, Trim, Frame);
        Tube(c, crank + new Vector3(0.06f, -0.085f, 0f), new Vector3(0.06f, -0.045f, -half), 0.004f, Trim, Frame);
    }

    // Crankcase with chrome side covers, a finned cylinder leaning forward and its head.
    private static void SingleCylinder(MeshComposer c, Vector3 at, float leanDegrees)
    {
        c.Add(Primitives.Box(new Vector3(0.22f, 0.2f, 0.32f)), at, Trim, Engine);
        foreach (float x in new[] { -0.115f, 0.115f })
        {
            c.Add(Primitives.Cylinder(0.085f, 0.02f, 16), at + new Vector3(x, 0.01f, -0.02f), Sideways, Vector3.One, Trim, Chrome);
        }

        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, leanDegrees * MathF.PI / 180f);
        var baseAt = at + new Vector3(0f, 0.12f, 0.08f);
        for (int i = 0; i < 5; i++)
        {
            var p = baseAt + Vector3.Transform(new Vector3(0f, 0.03f + (i * 0.035f), 0f), lean);
            c.Add(Primitives.Box(new Vector3(0.2f, 0.018f, 0.18f)), p, lean, Vector3.One, Trim, Engine);
        }

        c.Add(Primitives.Box(new Vector3(0.14f, 0.16f, 0.12f)), baseAt + Vector3.Transform(new Vector3(0f, 0.09f, 0f), lean), lean, Vector3.One, Trim, Engine);
        c.Add(Primitives.Box(new Vector3(0.16f, 0.05f, 0.14f)), baseAt + Vector3.Transform(new Vector3(0f, 0.2f, 0f), lean), lean, Vector3.One, Trim, Chrome);
        // Header pipe forward, down and back under the engine towards the silencer.
        var port = baseAt + Vector3.Transform(new Vector3(0.03f, 0.12f, 0.09f), lean);
        var low = at + new Vector3(0.08f, -0.08f, 0.2f);
        Tube(c, port, low, 0.022f, Trim, Chrome);
        Tube(c, low, at + new Vector3(0.16f, -0.06f, -0.22f), 0.022f, Trim, Chrome);
        Tube(c, at + new Vector3(0.16f, -0.06f, -0.22f), new Vector3(0.2f, 0.2f, -0.32f), 0.022f, Trim, Chrome);
    }

    private static void RoundHeadlamp(MeshComposer c, Vector3 at, float radius)
    {
        c.Add(Primitives.Cylinder(radius * 1.12f, 0.1f, 18), at - new Vector3(0f, 0f, 0.03f), Lengthways, Vector3.One, Trim, Chrome);
        c.Add(Primitives.Cylinder(radius, 0.02f, 18), at + new Vector3(0f, 0f, 0.025f), Lengthways, Vector3.One, Lamp);
    }

    private static void LicencePlate(MeshComposer c, Vector3 at)
    {
        c.Add(Primitives.Box(new Vector3(0.18f, 0.11f, 0.01f)), at, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f), Vector3.One, Trim, Plate);
        Tube(c, at + new Vector3(0f, 0.05f, 0.01f), at + new Vector3(0f, 0.14f, 0.08f), 0.012f, Trim, Frame);
    }

    // A short fender arc over the top of the rear tyre.
    private static void RearHugger(MeshComposer c, float half, float r, Color32 color)
    {
        const int pieces = 5;
        for (int i = 0; i < pieces; i++)
        {
            float a = 0.55f + (i * 0.32f);
            var at = new Vector3(0f, MathF.Sin(a) * (r + 0.04f), -half + (MathF.Cos(a) * (r + 0.04f)));
            c.Add(Primitives.Box(new Vector3(0.15f, 0.012f, 0.13f)), at, Quaternion.CreateFromAxisAngle(Vector3.UnitX, a - (MathF.PI / 2f)), Vector3.One, Trim, color);
        }
    }

    /// <summary>
    /// Handlebar with grips, levers, mirrors and the instrument; it steers with the front wheel, so the first-person
    /// view sees it. 0 dark, 1 metal (the trail bike's number board included).
    /// </summary>
    public static Mesh Handlebar(BikeStyle style)
    {
        bool bicycle = style == BikeStyle.Bicycle;
        float halfWidth = bicycle ? 0.275f : style == BikeStyle.Sport ? 0.3f : 0.35f;
        float rise = style == BikeStyle.Sport ? -0.05f : 0f;
        var c = new MeshComposer()
            .Add(Primitives.Cylinder(0.012f, halfWidth * 1.6f, 10), new Vector3(0f, rise, 0f), Sideways, Vector3.One, subMesh: 1);
        foreach (float s in new[] { -1f, 1f })
        {
            c.Add(Primitives.Cylinder(0.02f, 0.12f, 10), new Vector3(s * (halfWidth - 0.02f), rise, 0f), Sideways, Vector3.One, subMesh: 0);
            // Lever in front of each grip.
            Tube(c, new Vector3(s * (halfWidth - 0.12f), rise + 0.01f, 0.02f), new Vector3(s * (halfWidth - 0.01f), rise, 0.07f), 0.007f, 1);
            if (bicycle) continue;
            var stalkTop = new Vector3(s * (halfWidth - 0.03f), 0.13f, -0.03f);
            Tube(c, new Vector3(s * (halfWidth - 0.13f), rise + 0.01f, 0f), stalkTop, 0.006f, 1);
            Ellipsoid(c, stalkTop + new Vector3(s * 0.04f, 0.02f, 0f), new Vector3(0.11f, 0.07f, 0.025f), 0);
        }

        if (style == BikeStyle.Trail)
        {
            c.Add(Primitives.Box(new Vector3(0.22f, 0.18f, 0.012f)), new Vector3(0f, -0.17f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Vector3.One, subMesh: 1);
        }

        if (!bicycle)
        {
            // Triple clamp and the instrument: a dial with a light face that reads in first-person view.
            c.Add(Primitives.Box(new Vector3(0.24f, 0.03f, 0.08f)), new Vector3(0f, -0.06f, 0.05f), subMesh: 0);
            c.Add(Primitives.Cylinder(0.055f, 0.04f, 16), new Vector3(0f, 0.04f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f), Vector3.One, subMesh: 0);
            c.Add(Primitives.Cylinder(0.045f, 0.005f, 16), new Vector3(0f, 0.06f, 0.008f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f), Vector3.One, subMesh: 1);
        }

        return c.Build("Handlebar");
    }

    /// <summary>Two fork legs from the steering head down to the axle (local origin at the head); sliders below.</summary>
    public static Mesh Fork(float length, bool bicycle)
    {
        var c = new MeshComposer();
        float x = bicycle ? 0.05f : 0.09f, tube = bicycle ? 0.012f : 0.022f;
        foreach (float side in new[] { -x, x })
        {
            c.Add(Primitives.Cylinder(tube, length, 10), new Vector3(side, -length / 2f, 0), Quaternion.Identity, Vector3.One);
            if (!bicycle) c.Add(Primitives.Cylinder(0.032f, length * 0.4f, 10), new Vector3(side, -length * 0.78f, 0), Quaternion.Identity, Vector3.One);
        }

        return c.Build("Fork");
    }

    /// <summary>Swing arm from its pivot back to the rear axle, with the chain run on the right.</summary>
    public static Mesh SwingArm(float length) =>
        new MeshComposer()
            .Add(Primitives.Box(new Vector3(0.03f, 0.05f, length)), new Vector3(0.09f, 0, -length / 2f), subMesh: 0)
            .Add(Primitives.Box(new Vector3(0.03f, 0.05f, length)), new Vector3(-0.09f, 0, -length / 2f), subMesh: 0)
            .Add(Primitives.Box(new Vector3(0.2f, 0.04f, 0.04f)), new Vector3(0f, 0f, -0.05f), subMesh: 0)
            .Add(Primitives.Box(new Vector3(0.012f, 0.012f, length)), new Vector3(0.12f, 0.06f, -length / 2f), subMesh: 0)
            .Add(Primitives.Box(new Vector3(0.012f, 0.012f, length)), new Vector3(0.12f, -0.06f, -length / 2f), subMesh: 0)
            .Build("SwingArm");

    public static Mesh Spring() => Primitives.Cylinder(0.035f, 0.3f, 10, "Spring");

    public static Mesh Pedals() =>
        new MeshComposer()
            .Add(Primitives.Cylinder(0.02f, 0.14f, 10), Vector3.Zero, Sideways, Vector3.One)
            .Add(Primitives.Box(new Vector3(0.02f, 0.34f, 0.03f)), new Vector3(0.075f, 0f, 0f))
            .Add(Primitives.Box(new Vector3(0.02f, 0.34f, 0.03f)), new Vector3(-0.075f, 0f, 0f))
            .Add(Primitives.Box(new Vector3(0.1f, 0.022f, 0.06f)), new Vector3(0.13f, 0.16f, 0))
            .Add(Primitives.Box(new Vector3(0.1f, 0.022f, 0.06f)), new Vector3(-0.13f, -0.16f, 0))
            .Build("Pedals");

    // A round tube between two points.
    private static void Tube(MeshComposer c, Vector3 from, Vector3 to, float radius, int subMesh, Color32? color = null)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-4f) return;
        c.Add(Primitives.Cylinder(radius, length, 8), (from + to) / 2f, FromUp(d / length), Vector3.One, subMesh, color);
    }

    // A flat beam between two points, size (width, depth) across it.
    private static void Beam(MeshComposer c, Vector3 from, Vector3 to, Vector2 size, Color32 color)
    {
        var d = to - from;
        float length = d.Length();
        c.Add(Primitives.Box(new Vector3(size.X, length, size.Y)), (from + to) / 2f, FromUp(d / length), Vector3.One, Trim, color);
    }

    private static void Ellipsoid(MeshComposer c, Vector3 centre, Vector3 size, int subMesh, Color32? color = null, Quaternion? rotation = null) =>
        c.Add(Primitives.Sphere(0.5f, 10, 16), centre, rotation ?? Quaternion.Identity, size, subMesh, color);

    private static Quaternion FromUp(Vector3 direction)
    {
        var axis = Vector3.Cross(Vector3.UnitY, direction);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, direction), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f) return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
