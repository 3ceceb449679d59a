/*
 * Builds the bike that the rider tests share and gives short access to its parts. BuildRoot makes
 * only the chassis, which lets a caller add or change components before RiderKit.Install puts the
 * rider on. Create does both steps in a plain world, while Wrap puts the same accessors around a
 * bike that already exists, such as a networked player object.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

namespace Tessel.Game.Tests.Rider;

/// <summary>A bike without engine parts: chassis body and box, two wheel colliders, the controller and the
/// whole rider kit. The chassis floats (no gravity) so a test sets its pose and velocity by hand.</summary>
internal sealed class TestBike
{
    private TestBike(SceneObject root, RiderParts rider)
    {
        Root = root;
        Rider = rider;
    }

    public SceneObject Root { get; }

    public RiderParts Rider { get; }

    /// <summary>
    /// Looked up at each access, so a component added or replaced later is still found. The
    /// null-forgiving mark hides a missing one until the caller uses it.
    /// </summary>
    public MotoController Moto => Root.GetComponent<MotoController>()!;

    public MotoStatus Status => Root.GetComponent<MotoStatus>()!;

    public MotoAnimController Anim => Rider.Anim;

    public RigidBody Body => Root.GetComponent<RigidBody>()!;

    /// <summary>
    /// Inactive objects are included, so the tricks are found even while their branch is switched
    /// off.
    /// </summary>
    public TricksController Tricks => Root.GetComponentInChildren<TricksController>(includeInactive: true)!;

    public static SceneObject BuildRoot()
    {
        var root = new SceneObject("Bike");
        var rb = root.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 150f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.5f, 1.6f);
        box.Center = new Vector3(0, 0.6f, 0);
        var moto = root.AddComponent<MotoController>();
        moto.centerOfMassOffset = new Vector3(0, 0.3f, 0);
        var handles = new SceneObject("Handles", root.Transform);
        handles.Transform.LocalPosition = new Vector3(0, 1f, 0.5f);
        moto.motoGeometry.handles = handles;
        // Forward is +Z: the front wheel sits at 0.7 and the rear one at -0.7.
        moto.motoGeometry.fPhysicsWheel = Wheel(root, "FrontWheel", 0.7f);
        moto.motoGeometry.rPhysicsWheel = Wheel(root, "RearWheel", -0.7f);
        return root;
    }

    public static TestBike Create(World world, Action<SceneObject>? beforeInstall = null)
    {
        using (world.Enter())
        using (world.Build())
        {
            var root = BuildRoot();
            // The hook runs between chassis and rider kit, so whatever it adds or changes is
            // already there when the kit is installed.
            beforeInstall?.Invoke(root);
            // Depends on the child name given in BuildRoot; Find is used because BuildRoot returns
            // only the root.
            var seat = new RiderSeat { Handlebar = root.Transform.Find("Handles")!.SceneObject };
            var rider = RiderKit.Install(root, seat);
            return new TestBike(root, rider);
        }
    }

    public static TestBike Wrap(SceneObject root) =>
        new(root, RiderPartsOf(root));

    private static RiderParts RiderPartsOf(SceneObject root)
    {
        var anim = root.GetComponentInChildren<MotoAnimController>(includeInactive: true)!;
        // No bones are collected here, so tests that look up bones by name need a bike from
        // Create.
        var bones = new Dictionary<string, Transform>();
        return new RiderParts(anim.SceneObject, anim.characterGeometry!, bones) { Anim = anim, Pose = anim.GetComponent<MotoProceduralIKHandler>()! };
    }

    private static SceneObject Wheel(SceneObject root, string name, float z)
    {
        var wheel = new SceneObject(name, root.Transform);
        // Height and radius are both 0.32, so the wheel just touches the plane through the bike's
        // origin.
        wheel.Transform.LocalPosition = new Vector3(0, 0.32f, z);
        wheel.AddComponent<SphereCollider>().Radius = 0.32f;
        return wheel;
    }
}
