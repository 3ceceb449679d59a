// City traffic in the scene: drives the vehicles of a lane graph and keeps them all under one container object
// named ContainerName. Switching the container off stops every vehicle and takes their bodies out of the physics
// world; switching it on lets them carry on. Vehicles are kept around the active camera (or Viewer).
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Traffic;

/// <summary>
/// Ties the traffic simulation to scene objects. OnCreate makes the container, OnStart builds the
/// simulation from Graph and fills it, and each physics step then feeds it the viewer position and
/// obstacles, corrects the vehicle count, steps it and moves the scene vehicles to match. Each
/// vehicle is a pair: a state owned by the simulation and a TrafficVehicle component, linked
/// through State and Tag, so both must be added and removed together.
/// </summary>
public sealed class TrafficManager : Component
{
    /// <summary>The container's fixed name, by which the game finds it.</summary>
    public const string ContainerName = "TrafficContainer";

    private static readonly Color[] Paints =
    [
        Color.FromBytes(200, 30, 35), Color.FromBytes(235, 235, 235), Color.FromBytes(25, 25, 28), Color.FromBytes(30, 70, 160),
        Color.FromBytes(150, 155, 160), Color.FromBytes(240, 190, 30), Color.FromBytes(40, 120, 70), Color.FromBytes(110, 30, 40),
        Color.FromBytes(90, 150, 200), Color.FromBytes(230, 120, 30),
    ];

    private readonly List<TrafficVehicle> vehicles = [];
    private Material? carMaterial;
    /// <summary>
    /// Set at the very end of OnStart, so no physics step runs on a half-filled simulation.
    /// </summary>
    private bool populated;

    /// <summary>
    /// Must be set before OnStart, the one place that reads it; if it is null there, no simulation
    /// is made and every physics step returns at once.
    /// </summary>
    public LaneGraph? Graph { get; set; }

    /// <summary>
    /// VehicleCount is read again on every physics step, so changing it while running adds or
    /// removes vehicles.
    /// </summary>
    public TrafficSettings Settings { get; set; } = new();

    public int Seed { get; set; } = 1;

    /// <summary>Where traffic is kept around; the active camera when null.</summary>
    public Transform? Viewer { get; set; }

    public SceneObject Container { get; private set; } = null!;

    public TrafficSimulation? Simulation { get; private set; }

    public IReadOnlyList<TrafficVehicle> Vehicles => vehicles;

    /// <summary>The newest traffic of a world, for code that looks for it every frame (no scene search).</summary>
    public static TrafficManager? Of(World world) => world.FindSystem<TrafficRegistry>()?.Newest;

    protected override void OnCreate()
    {
        Container = new SceneObject(World, ContainerName, Transform);
        World.GetSystem<TrafficRegistry>().Newest = this;
    }

    /// <summary>Holds a world's newest traffic manager.</summary>
    private sealed class TrafficRegistry : WorldSystem
    {
        private TrafficManager? newest;

        public TrafficManager? Newest
        {
            // A destroyed manager reads as null here, so callers of Of never receive a dead one.
            // An older manager that is still alive does not take its place.
            get => newest is { IsAlive: true } ? newest : null;
            set => newest = value;
        }
    }

    protected override void OnStart()
    {
        if (Graph is null)
        {
            World.Log.Warning("TrafficManager: no lane graph, no traffic");
            return;
        }

        Simulation = new TrafficSimulation(Graph, Settings, Seed) { IsSeen = IsSeen };
        // A respawn puts the vehicle somewhere else on the road, so its object jumps there. Tag is
        // still null until AddVehicle has finished building, and such a state is skipped.
        Simulation.Respawned += v => (v.Tag as TrafficVehicle)?.Follow(jump: true);
        Simulation.Focus = ViewerPosition();
        for (int i = 0; i < Settings.VehicleCount; i++) AddVehicle(hidden: false);
        populated = true;
    }

    protected override void OnPhysicsStep()
    {
        // With the container off nothing below runs, so the simulation keeps its state and resumes
        // from it.
        if (Simulation is null || !populated || !Container.ActiveInHierarchy) return;
        Simulation.Focus = ViewerPosition();
        var obstacles = Simulation.Obstacles;
        // The list is refilled from current positions each step, before Step reads it; clearing
        // comes first so that obstacles since disabled drop out.
        obstacles.Clear();
        if (World.FindSystem<TrafficObstacleRegistry>() is { } registry)
        {
            foreach (var o in registry.Obstacles) obstacles.Add(new TrafficObstacleInfo(o.Transform.Position, o.Radius, o.Velocity));
        }

        KeepCount();
        Simulation.Step(World.Time.DeltaTime);
        foreach (var v in vehicles) v.Follow(jump: false);
    }

    private void KeepCount()
    {
        // Changes at most one vehicle per step: going from 10 to 7 takes three steps. A negative
        // count is treated as zero. A spawn that finds no place is tried again on the next step.
        int wanted = Math.Max(0, Settings.VehicleCount);
        if (vehicles.Count < wanted)
        {
            AddVehicle(hidden: true);
            return;
        }

        if (vehicles.Count > wanted)
        {
            // Prefers a vehicle out of sight so that none vanishes in view; if all are seen, the
            // last in the list goes.
            var v = vehicles.FirstOrDefault(x => !Simulation!.Seen(x.State.Position)) ?? vehicles[^1];
            Simulation!.Remove(v.State);
            vehicles.Remove(v);
            SceneObject.Destroy(v.SceneObject);
        }
    }

    private Vector3? ViewerPosition()
    {
        // A Viewer whose object has been destroyed falls back to the camera; with no camera
        // either, the result is null.
        if (Viewer is { } t && t.SceneObject.IsAlive) return t.Position;
        return World.FindSystem<RenderSystem>()?.ActiveCamera?.Transform.Position;
    }

    /// <summary>Seen by the active camera: in front of it, within its far plane and near its screen.</summary>
    private bool IsSeen(Vector3 p)
    {
        var cam = World.FindSystem<RenderSystem>()?.ActiveCamera;
        if (cam is null) return false;
        // Tests a point one metre above the ground position. The 20% margin on each side keeps
        // vehicles just off screen counted as seen: at 1920 pixels wide, X may run from -384 to
        // 2304.
        var s = cam.WorldToScreenPoint(p + new Vector3(0f, 1f, 0f));
        if (s.Z <= 0f || s.Z > cam.EffectiveFarClipPlane) return false;
        var size = cam.ScreenSize;
        return s.X > -0.2f * size.X && s.X < 1.2f * size.X && s.Y > -0.2f * size.Y && s.Y < 1.2f * size.Y;
    }

    private void AddVehicle(bool hidden)
    {
        var sim = Simulation!;
        var state = sim.SpawnAnywhere(sim.PickSpec(), hidden);
        if (state is null) return;
        // The paint follows from the id: id 23 with ten paints gives entry 3, the blue.
        var vehicle = Build(state, Paints[state.Id % Paints.Length]);
        state.Tag = vehicle;
        vehicles.Add(vehicle);
    }

    private TrafficVehicle Build(TrafficVehicleState state, Color paint)
    {
        var traits = state.Traits;
        var root = new SceneObject(World, $"{traits.Kind} {state.Id}", Container.Transform) { Layer = Layers.Traffic };
        root.Transform.SetPositionAndRotation(state.Position, state.Rotation);
        var body = root.AddComponent<RigidBody>();
        // The simulation decides where the vehicle goes, so forces and gravity must not move the
        // body.
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = traits.Mass;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(traits.Width, traits.Height - 0.15f, traits.Length);
        // Lifts the box 0.15 off the ground while its top stays at Height: a height of 1.5 gives a
        // box 1.35 tall centred at 0.825, spanning 0.15 to 1.5.
        box.Center = new Vector3(0f, 0.15f + ((traits.Height - 0.15f) * 0.5f), 0f);

        // One white material serves all vehicles of this manager; the paint goes into the body
        // mesh instead.
        carMaterial ??= new Material(Color.White, "Car");
        var blob = root.AddComponent<BlobShadow>();
        blob.OnOwnFoot = true;
        blob.Size = new Vector2(traits.Width * 1.45f, traits.Length * 1.25f);

        var bodyObj = new SceneObject(World, "Body", root.Transform);
        var bodyRenderer = bodyObj.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = CarModels.Body(traits, paint.ToColor32(), withWheels: true);
        bodyRenderer.SharedMaterial = carMaterial;

        var wheels = new Transform[4];
        var wheelRenderers = new MeshRenderer[4];
        var at = CarModels.WheelPositions(traits);
        string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(World, names[i], root.Transform);
            w.Transform.LocalPosition = at[i];
            var pivot = new SceneObject(World, "Tyre", w.Transform);
            // The scale sits on the inner object, so the outer wheel transform handed to the
            // vehicle stays unscaled.
            pivot.Transform.LocalScale = CarModels.WheelScale(traits);
            var r = pivot.AddComponent<MeshRenderer>();
            r.Mesh = CarModels.Wheel();
            r.SharedMaterial = carMaterial;
            // Starts off because the body mesh chosen above already includes wheels; showing both
            // would draw them twice.
            r.Enabled = false;
            wheels[i] = w.Transform;
            wheelRenderers[i] = r;
        }

        var vehicle = root.AddComponent<TrafficVehicle>();
        vehicle.State = state;
        vehicle.Body = body;
        vehicle.Wheels = wheels;
        vehicle.WheelRenderers = wheelRenderers;
        vehicle.BodyRenderer = bodyRenderer;
        var c = paint.ToColor32();
        // The order matters to code that picks by index: entries 0 and 1 ask for built-in wheels,
        // and entries 1 and 3 set the fourth argument.
        vehicle.Bodies = [CarModels.Body(traits, c, true), CarModels.Body(traits, c, true, true), CarModels.Body(traits, c), CarModels.Body(traits, c, false, true)];
        return vehicle;
    }
}
