// The bikes as networked templates built from primitives and their tuning data: chassis (rigid body, box
// collider, controller, suspension, touch controller), physics wheels on configurable joints, handlebar,
// drawn wheels whose first child spins, fork slide and swing arm on sprung joints, fork, spring and pedals.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Tessel.Engine.Traffic;
using Tessel.Game.Sessions;

namespace KestrelScripts;

public static class BikeTemplates
{
    public const string NamePlate = "NamePlate";

    /// <summary>Height of the chassis box above the axles; it also holds the rider's room.</summary>
    private const float BoxBottom = 0.12f;
    private const float BoxTop = 1.15f;

    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Networked template name of the bike with this index.</summary>
    public static string NameOf(int id) => $"Bike.{id}";

    /// <summary>Registers every bike model and the name plate (once per process).</summary>
    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (registered) return;
            registered = true;
            Templates.Register(NamePlate, BuildNamePlate);
            RiderKit.RegisterTemplates();
            foreach (var tuning in BikeCatalog.Bikes)
            {
                var t = tuning;
                NetworkManager.RegisterTemplate(NameOf(t.id), () => Build(t));
            }
        }
    }

    /// <summary>Builds one bike; its root origin sits at axle height, so spawn it that far above the ground. A
    /// computer rider's bike has no touch controls, riding cameras, cockpit or delivery bag: it is nobody's own.</summary>
    public static SceneObject Build(BikeTuning t, bool computerRider = false)
    {
        float r = t.body.wheelRadius, half = t.body.wheelBase / 2f;
        var paint = new Material(Color.FromHex(t.body.color), "Paint");
        var trim = new Material(Color.White, "Trim");
        var dark = new Material(Color.FromBytes(38, 38, 44), "Dark");
        var metal = new Material(Color.FromBytes(170, 172, 180), "Metal");
        var lamp = new Material(Color.FromBytes(255, 240, 200), "Lamp");
        var tail = new Material(Color.FromBytes(200, 20, 20), "Tail");

        var root = new SceneObject($"Bike {t.name}");
        root.AddComponent<ClientNetworkTransform>();
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = t.body.chassisMass;
        rb.Drag = t.body.drag;
        rb.AngularDrag = MotoDynamics.DefaultAngularDrag;
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        rb.CanSleep = false;
        var box = root.AddComponent<BoxCollider>();
        var size = t.body.chassisSize;
        box.Size = new Vector3(size[0], BoxTop - BoxBottom, size[2]);
        box.Center = new Vector3(0f, (BoxTop + BoxBottom) / 2f, 0f);
        // Where moving renderers throw no real shadow (the lowest quality level) a soft spot keeps the bike on the road.
        root.AddComponent<BlobShadow>().Size = new Vector2(MathF.Max(1f, size[0] * 2.2f), (t.body.wheelBase + (r * 2f)) * 1.3f);
        var controller = root.AddComponent<MotoController>();
        var suspension = root.AddComponent<MotoSuspensionManager>();
        controller.computerRider = computerRider;
        if (!computerRider)
        {
            root.AddComponent<MobileController0>();
            root.AddComponent<MobileController>();
        }

        // City traffic slows and stops for bikes in its lane.
        root.AddComponent<TrafficObstacle>().Radius = 1.2f;
        root.AddComponent<WorldEdgeReturn>();

        var body = Drawn(root.Transform, "Body", BikeMeshes.Body(t), Vector3.Zero, paint, paint, lamp, tail);
        body.SharedMaterials = [trim, paint, lamp, tail];

        // Steering: the handlebar turns above the front axle; the drawn front wheel steers with it.
        float head = t.bicycle ? 0.62f : 0.72f;
        var handles = new SceneObject("Handles", root.Transform);
        handles.Transform.LocalPosition = new Vector3(0f, head, half);
        Drawn(handles.Transform, "Bar", BikeMeshes.Handlebar(t.body.Style), new Vector3(0f, 0.1f, -0.05f), dark, metal);
        var fVisual = new SceneObject("FrontWheel", handles.Transform);
        fVisual.Transform.LocalPosition = new Vector3(0f, -head, 0f);
        Drawn(fVisual.Transform, "Spin", BikeMeshes.Wheel(r, t.body.Style), Vector3.Zero, dark, metal).SharedMaterials = [dark, metal];
        var fork = Drawn(root.Transform, "Fork", BikeMeshes.Fork(head, t.bicycle), new Vector3(0f, head, half), metal).SceneObject;

        // Front slide and rear swing arm: bodies on sprung joints that the wheels hang from.
        var fSusp = new SceneObject("FrontSuspension", root.Transform);
        fSusp.Transform.LocalPosition = new Vector3(0f, 0f, half);
        var fSuspRb = Body(fSusp, 6f);
        var fSuspJoint = Joint(fSusp, rb);
        fSuspJoint.XMotion = fSuspJoint.ZMotion = ConfigurableJointMotion.Locked;
        fSuspJoint.AngularXMotion = fSuspJoint.AngularYMotion = fSuspJoint.AngularZMotion = ConfigurableJointMotion.Locked;

        var pivot = new Vector3(0f, 0.12f, -0.12f);
        var rSusp = new SceneObject("SwingArm", root.Transform);
        rSusp.Transform.LocalPosition = pivot;
        var rSuspRb = Body(rSusp, 6f);
        var rSuspJoint = Joint(rSusp, rb);
        rSuspJoint.XMotion = rSuspJoint.YMotion = rSuspJoint.ZMotion = ConfigurableJointMotion.Locked;
        rSuspJoint.AngularYMotion = rSuspJoint.AngularZMotion = ConfigurableJointMotion.Locked;
        float armLength = half - 0.12f;
        Drawn(rSusp.Transform, "Arm", BikeMeshes.SwingArm(armLength), Vector3.Zero, metal);
        var rVisual = new SceneObject("RearWheel", rSusp.Transform);
        rVisual.Transform.LocalPosition = new Vector3(0f, -0.12f, -armLength);
        Drawn(rVisual.Transform, "Spin", BikeMeshes.Wheel(r, t.body.Style), Vector3.Zero, dark, metal).SharedMaterials = [dark, metal];
        var spring = Drawn(root.Transform, "RearSpring", BikeMeshes.Spring(), new Vector3(0f, 0.32f, -0.32f), metal).SceneObject;
        spring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f);

        var fMaterial = new PhysicsMaterial("FrontTyre");
        var rMaterial = new PhysicsMaterial("RearTyre");
        var fWheel = PhysicsWheel(root.Transform, "FrontPhysicsWheel", new Vector3(0f, 0f, half), r, t.body.wheelMass, fMaterial, fSuspRb);
        var rWheel = PhysicsWheel(root.Transform, "RearPhysicsWheel", new Vector3(0f, 0f, -half), r, t.body.wheelMass, rMaterial, rSuspRb);

        SceneObject? pedals = null;
        if (t.bicycle)
        {
            pedals = Drawn(root.Transform, "Pedals", BikeMeshes.Pedals(), new Vector3(0f, 0.05f, 0f), metal).SceneObject;
        }

        var g = controller.motoGeometry;
        g.handles = handles;
        g.fVisualWheel = fVisual;
        g.rVisualWheel = rVisual;
        g.fPhysicsWheel = fWheel;
        g.rPhysicsWheel = rWheel;
        g.Pedals = pedals;
        g.pedalSpeed = t.pedalSpeed;
        t.ApplyTo(controller.engineSettings);
        t.ApplyTo(controller.airTimeSettings);
        t.ApplyTo(controller.dsCONFIG);
        controller.wheelFrictionSettings.fPhysicMaterial = fMaterial;
        controller.wheelFrictionSettings.rPhysicMaterial = rMaterial;
        controller.wheelFrictionSettings.fFriction = BikeTuning.ToVector2(t.friction.front);
        controller.wheelFrictionSettings.rFriction = BikeTuning.ToVector2(t.friction.rear);
        controller.steerAngle = BikeTuning.ToCurve(t.steerAngle);
        controller.leanCurve = BikeTuning.ToCurve(t.leanCurve);
        controller.steerControls = BikeTuning.ToVector2(t.steerControls);
        controller.RotationAxis = BikeTuning.ToVector3(t.rotationAxis);
        controller.centerOfMassOffset = BikeTuning.ToVector3(t.centerOfMassOffset);
        controller.groundConformity = t.groundConformity;
        controller.angleOnWheelie = t.angleOnWheelie;
        controller.NamePlatePrefab = NamePlate;

        suspension.enable = t.suspension.enable;
        suspension.fSuspension = fSusp;
        suspension.rSuspension = rSusp;
        suspension.frontSpring = t.suspension.frontSpring;
        suspension.frontDamper = t.suspension.frontDamper;
        suspension.rearSpring = t.suspension.rearSpring;
        suspension.rearDamper = t.suspension.rearDamper;
        suspension.frontSuspensionMesh = fork;
        suspension.spring = spring;

        // The delivery controller with its bag, the rider, its tricks, the crash parts and the engine note.
        var seat = RiderSeats.For(t, handles);
        if (!computerRider) DeliveryKit.Install(root, seat.Hips);
        RiderKit.Install(root, seat, t.id);
        if (!computerRider)
        {
            BikeCameraRig.Install(root);
            FirstPersonCockpit.Install(root, handles.Transform, t.body.Style, dark, metal);
        }


        // Interchangeable parts for the workshop.
        WorkshopKit.Install(root, t);

        if (!t.bicycle) TyreSmoke.Install(root, controller, half, r);

        // Lamps, sirens, engine sounds and the parts other players' copies shed.
        EquipmentKit.Install(root, t, body, handles.Transform);
        return root;
    }

    /// <summary>Name plate: its first child's first child carries the text.</summary>
    public static SceneObject BuildNamePlate()
    {
        var plate = new SceneObject("NamePlate");
        var holder = new SceneObject("Plate", plate.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        new SceneObject("Text", holder.Transform).AddComponent<NamePlateText>();
        return plate;
    }

    private static SceneObject PhysicsWheel(Transform parent, string name, Vector3 at, float radius, float mass, PhysicsMaterial material, RigidBody hub)
    {
        var wheel = new SceneObject(name, parent);
        wheel.Transform.LocalPosition = at;
        Body(wheel, mass);
        var sphere = wheel.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Material = material;
        var joint = Joint(wheel, hub);
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        return wheel;
    }

    private static RigidBody Body(SceneObject o, float mass)
    {
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        body.AngularDrag = 0.05f;
        body.CanSleep = false;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        return body;
    }

    private static ConfigurableJoint Joint(SceneObject o, RigidBody to)
    {
        var joint = o.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = to;
        joint.Axis = Vector3.UnitX;
        return joint;
    }

    private static MeshRenderer Drawn(Transform parent, string name, Mesh mesh, Vector3 at, params Material[] materials)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = materials;
        return renderer;
    }
}
