// Everything of the rider and the crash that a bike model carries: the seated rider, the tricks, the crash
// state with its ragdoll, bag and fallen-bike colliders, and the engine note with the model's own loop.
// A bike template calls Install inside its build scope, after adding its controller and physics wheels.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Physics;

public static class RiderKit
{
    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Registers the ragdoll and loose bag templates once per process (worlds may build bikes on
    /// several threads in tests).</summary>
    public static void RegisterTemplates()
    {
        lock (Gate)
        {
            if (registered) return;
            RagdollTemplate.Register();
            LooseBagTemplate.Register();
            registered = true;
        }
    }

    public static RiderParts Install(SceneObject bike, RiderSeat seat, int bikeIndex = 0, EngineNote? note = null)
    {
        RegisterTemplates();
        var status = bike.GetComponent<MotoStatus>() ?? bike.AddComponent<MotoStatus>();
        status.ragdollPrefab = RagdollTemplate.Name;
        status.bagPrefab = LooseBagTemplate.Name;
        status.inactiveColliders = FallenColliders(bike.Transform, seat);

        var rider = RiderTemplate.Build(bike.Transform, seat);
        TrickKit.Build(bike.Transform, rider, seat);
        AddEngineNote(bike.Transform, note ?? EngineNote.ForBike(bikeIndex));
        return rider;
    }

    // Boxes along both sides that hold a fallen bike on its flank; only active while the rider is off.
    private static SceneObject FallenColliders(Transform bike, RiderSeat seat)
    {
        var holder = new SceneObject("FallenColliders", bike);
        float length = MathF.Max(1.2f, (seat.LeftGrip.Z - seat.Hips.Z) * 2.2f);
        foreach (float side in new[] { -1f, 1f })
        {
            var box = holder.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.12f, 0.35f, length);
            box.Center = new Vector3(side * 0.34f, seat.Ground + 0.4f, 0.05f);
        }

        holder.SetActive(false);
        return holder;
    }

    private static void AddEngineNote(Transform bike, EngineNote note)
    {
        var o = new SceneObject("EngineSound", bike);
        var source = o.AddComponent<AudioSource>();
        source.Clip = SoundSynth.Engine(EngineTimbre.Throttle, note.BaseHz, 1f, note.Seed);
        source.Loop = true;
        source.Volume = 0.5f;
        source.Pitch = 1f;
        EquipmentKit.Engine(source);
        var sound = o.AddComponent<MotoSound>();
        sound.engineRPM = note.Rpm;
        sound.EngineFlow = note.Flow;
    }
}

/// <summary>A bike model's engine loop and how its pitch rises through a gear.</summary>
public sealed record EngineNote(float BaseHz, int Seed, Curve Rpm, float Flow)
{
    public static EngineNote ForBike(int index) => (index % 4) switch
    {
        1 => new EngineNote(72f, 2, Curve.Linear(0f, 0f, 1.6f, 1.1f), 3f),   // sport: high and quick
        2 => new EngineNote(46f, 3, Curve.Linear(0f, 0f, 1.6f, 0.7f), 2f),   // trail: low thump
        3 => new EngineNote(90f, 4, Curve.Linear(0f, 0f, 1.6f, 0.3f), 1.5f), // bicycle's little helper motor
        _ => new EngineNote(55f, 1, Curve.Linear(0f, 0f, 1.6f, 0.9f), 2.5f), // street
    };
}
