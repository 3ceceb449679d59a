// Car meshes built from boxes and cylinders: sedan, hatchback, van and bus, all in vertex colours so a car draws
// with one shared material. Near the camera the wheels are separate meshes that steer and spin; further away a
// body with the wheels built in is drawn instead (one draw instead of five). Lit brake lamps are a second body
// variant, so braking costs no extra draw.
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Traffic;

public static class CarModels
{
    private static readonly Color32 Glass = new(40, 52, 66);
    private static readonly Color32 Dark = new(30, 30, 32);
    private static readonly Color32 Chrome = new(170, 172, 176);
    private static readonly Color32 Headlamp = new(250, 246, 220);
    private static readonly Color32 Indicator = new(240, 150, 40);
    private static readonly Dictionary<(VehicleKind, Color32, bool, bool), Mesh> Bodies = [];
    private static readonly Lock Gate = new();
    private static Mesh? wheel;

    /// <summary>The body of a model in a paint colour, origin on the ground under its centre, facing +Z.</summary>
    public static Mesh Body(VehicleTraits traits, Color32 paint, bool withWheels = false, bool brakesLit = false)
    {
        ArgumentNullException.ThrowIfNull(traits);
        lock (Gate)
        {
            var key = (traits.Kind, paint, withWheels, brakesLit);
            if (!Bodies.TryGetValue(key, out var m)) Bodies[key] = m = BuildBody(traits, paint, withWheels, brakesLit);
            return m;
        }
    }

    /// <summary>Local scale of a wheel mesh for a model.</summary>
    public static Vector3 WheelScale(VehicleTraits traits)
    {
        ArgumentNullException.ThrowIfNull(traits);
        return new Vector3(traits.Kind == VehicleKind.Bus ? 0.34f : 0.24f, traits.WheelRadius, traits.WheelRadius);
    }

    /// <summary>A wheel of radius 1 and width 1 turning about X; scale it per model.</summary>
    public static Mesh Wheel()
    {
        lock (Gate)
        {
            return wheel ??= BuildWheel();
        }
    }

    /// <summary>Wheel centres in the car's frame: front left, front right, rear left, rear right.</summary>
    public static Vector3[] WheelPositions(VehicleTraits traits)
    {
        ArgumentNullException.ThrowIfNull(traits);
        float x = (traits.Width * 0.5f) - 0.12f, z = traits.WheelBase * 0.5f, y = traits.WheelRadius;
        return [new(-x, y, z), new(x, y, z), new(-x, y, -z), new(x, y, -z)];
    }

    private static Mesh BuildWheel()
    {
        var tyre = Primitives.Cylinder(1f, 1f, 14);
        var hub = Primitives.Cylinder(0.55f, 1.04f, 8);
        var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // A spoke bar so the spin can be seen.
        var bar = Primitives.Box(new Vector3(1.06f, 0.16f, 1.1f));
        return new MeshComposer()
            .Add(tyre, Vector3.Zero, side, Vector3.One, color: Dark)
            .Add(hub, Vector3.Zero, side, Vector3.One, color: Chrome)
            .Add(bar, Vector3.Zero, Quaternion.Identity, Vector3.One, color: new Color32(90, 90, 94))
            .Build("Wheel");
    }

    private static Mesh BuildBody(VehicleTraits s, Color32 paint, bool withWheels, bool brakesLit)
    {
        var box = Primitives.Box(1f);
        var c = new MeshComposer();
        float w = s.Width, l = s.Length, h = s.Height, r = s.WheelRadius;
        void Paint(Vector3 centre, Vector3 size) => c.Add(box, centre, Quaternion.Identity, size, color: paint);
        void Part(Vector3 centre, Vector3 size, Color32 colour) => c.Add(box, centre, Quaternion.Identity, size, color: colour);
        switch (s.Kind)
        {
            case VehicleKind.Van:
            case VehicleKind.Bus:
            {
                float floor = r * 0.9f;
                float bodyH = h - floor;
                Paint(new Vector3(0, floor + (bodyH * 0.5f), 0), new Vector3(w, bodyH, l));
                // Windows along both sides and the windscreen.
                float winY = floor + (bodyH * (s.Kind == VehicleKind.Bus ? 0.66f : 0.72f));
                float winH = bodyH * (s.Kind == VehicleKind.Bus ? 0.36f : 0.3f);
                float winL = s.Kind == VehicleKind.Bus ? l * 0.86f : l * 0.3f;
                float winZ = s.Kind == VehicleKind.Bus ? 0f : l * 0.28f;
                Part(new Vector3(0, winY, winZ), new Vector3(w + 0.02f, winH, winL), Glass);
                Part(new Vector3(0, winY, l * 0.5f), new Vector3(w * 0.88f, winH * 1.1f, 0.04f), Glass);
                if (s.Kind == VehicleKind.Bus) Part(new Vector3(0, h - 0.25f, l * 0.5f + 0.01f), new Vector3(w * 0.7f, 0.3f, 0.04f), new Color32(255, 170, 40));
                break;
            }

            default:
            {
                float lower = r + 0.42f;
                Paint(new Vector3(0, r * 0.55f + (lower - (r * 0.55f)) * 0.5f, 0), new Vector3(w, lower - (r * 0.55f), l));
                float cabinL = s.Kind == VehicleKind.Hatchback ? l * 0.6f : l * 0.5f;
                float cabinZ = s.Kind == VehicleKind.Hatchback ? -l * 0.12f : -l * 0.05f;
                float cabinH = h - lower;
                Paint(new Vector3(0, lower + (cabinH * 0.5f), cabinZ), new Vector3(w * 0.86f, cabinH, cabinL));
                Part(new Vector3(0, lower + (cabinH * 0.45f), cabinZ), new Vector3(w * 0.87f, cabinH * 0.62f, cabinL * 0.92f), Glass);
                Part(new Vector3(0, lower + (cabinH * 0.45f), cabinZ + (cabinL * 0.5f)), new Vector3(w * 0.8f, cabinH * 0.62f, 0.05f), Glass);
                break;
            }
        }

        // Bumpers, head lamps and indicators; dark wheel arches.
        float by = r * 0.75f;
        Part(new Vector3(0, by, l * 0.5f), new Vector3(w * 1.01f, 0.22f, 0.12f), Dark);
        Part(new Vector3(0, by, -l * 0.5f), new Vector3(w * 1.01f, 0.22f, 0.12f), Dark);
        float hy = s.Kind == VehicleKind.Bus ? 0.9f : r + 0.3f;
        Part(new Vector3(-w * 0.34f, hy, l * 0.5f + 0.02f), new Vector3(w * 0.2f, 0.14f, 0.04f), Headlamp);
        Part(new Vector3(w * 0.34f, hy, l * 0.5f + 0.02f), new Vector3(w * 0.2f, 0.14f, 0.04f), Headlamp);
        Part(new Vector3(-w * 0.47f, hy, l * 0.5f), new Vector3(0.06f, 0.1f, 0.05f), Indicator);
        Part(new Vector3(w * 0.47f, hy, l * 0.5f), new Vector3(0.06f, 0.1f, 0.05f), Indicator);
        // Rear lamps: dark red, or glaring when braking.
        var lamp = brakesLit ? new Color32(255, 40, 30) : new Color32(110, 18, 18);
        float ly = s.Kind == VehicleKind.Bus ? 0.9f : r + 0.45f;
        Part(new Vector3(-w * 0.36f, ly, -l * 0.5f - 0.02f), new Vector3(w * 0.16f, brakesLit ? 0.16f : 0.14f, 0.06f), lamp);
        Part(new Vector3(w * 0.36f, ly, -l * 0.5f - 0.02f), new Vector3(w * 0.16f, brakesLit ? 0.16f : 0.14f, 0.06f), lamp);
        if (withWheels)
        {
            var scale = WheelScale(s);
            foreach (var at in WheelPositions(s)) c.Add(Wheel(), Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at));
        }

        return c.Build($"{s.Kind} body");
    }
}
