// One Jitter world per game world. Stepped once per fixed step, after every component's physics-step moment,
// single-threaded and in deterministic solve mode, so a replay or a test gives the same numbers every time.
// Needs: Core (World, Transform, components). Does not: draw (PhysicsDebugOverlay draws the IPhysicsDebugSink
// lines it is given).
using System.Numerics;
using Jitter2;
using JWorld = Jitter2.World;

namespace Tessel.Engine.Physics;

public sealed partial class PhysicsSystem : Core.WorldSystem
{
    private JWorld jitter = null!;
    private CollisionFilter filter = null!;

    private readonly List<PhysicsBody> bodies = [];
    private readonly List<PhysicsBody> movingBodies = [];
    private readonly HashSet<PhysicsBody> dirtyBodies = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private bool movingOrderDirty;
    private int nextColliderId = 1;

    /// <summary>Runs before drawing systems, so they draw interpolated poses.</summary>
    public override int Order => -1000;

    /// <summary>Acceleration of gravity, m/s².</summary>
    public Vector3 Gravity
    {
        get => jitter.Gravity;
        set
        {
            jitter.Gravity = value;
            WakeAll();
        }
    }

    /// <summary>Solver substeps per physics step; more gives stiffer joints at a higher cost.</summary>
    public int SubstepCount
    {
        get => jitter.SubstepCount;
        set => jitter.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Whether ray casts report trigger colliders when the call does not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies at rest for a second stop being simulated until something touches or moves them.</summary>
    public bool AllowSleeping
    {
        get => jitter.AllowDeactivation;
        set => jitter.AllowDeactivation = value;
    }

    /// <summary>Below this speed (m/s and rad/s) a body counts as resting for sleep.</summary>
    public float SleepThreshold { get; set; } = 0.1f;

    public int BodyCount => bodies.Count;

    internal JWorld Jitter => jitter;

    protected internal override void OnAttach()
    {
        jitter = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 4,
            SolverIterations = (6, 4),
        };
        filter = new CollisionFilter(this);
        jitter.BroadPhaseFilter = filter;
        jitter.NarrowPhaseFilter = filter;
        jitter.PreSubStep += OnPreSubStep;
        jitter.PostSubStep += OnPostSubStep;
        jitter.IslandDeactivated += OnIslandDeactivated;
        ResetLayerMatrix();
    }

    protected internal override void OnDispose()
    {
        jitter.Dispose();
    }

    internal int NextColliderId() => nextColliderId++;

    // A body at rest is at rest: what is left of its velocity must not come back when it wakes.
    private static void OnIslandDeactivated(Jitter2.Collision.Island island)
    {
        foreach (var b in island.Bodies)
        {
            if (b.MotionType != Jitter2.Dynamics.MotionType.Dynamic) continue;
            b.Velocity = default;
            b.AngularVelocity = default;
        }
    }

    internal Collider? OwnerOfShape(ulong shapeId) => shapeOwners.GetValueOrDefault(shapeId);
}
