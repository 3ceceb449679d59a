// The driving logic of city traffic, free of scene objects so it can be stepped and tested on its own.
// Each step every vehicle looks along its planned path for the nearest thing in its way (a vehicle, an
// obstacle, a junction it may not enter yet) and picks its acceleration with the intelligent driver model;
// then all move. Stuck vehicles, and vehicles far from the viewer, are put back near the viewer out of sight.
using System.Numerics;

namespace Tessel.Engine.Traffic;

public sealed partial class TrafficSimulation
{
    private const float HardBraking = 9f;
    private const float StillSpeed = 0.3f;

    private readonly List<TrafficVehicleState> vehicles = [];
    private readonly List<TrafficObstacleInfo> obstacles = [];
    private readonly Random random;
    private readonly PathBuffer path = new();
    private int nextId;
    private float strayClock;

    public TrafficSimulation(LaneGraph graph, TrafficSettings? settings = null, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (!graph.IsFinished) graph.Finish();
        Graph = graph;
        Settings = settings ?? new TrafficSettings();
        random = new Random(seed);
    }

    public LaneGraph Graph { get; }

    public TrafficSettings Settings { get; }

    public IReadOnlyList<TrafficVehicleState> Vehicles => vehicles;

    /// <summary>Things to stop for this step (bikes, fallen riders); the owner refills it before each step.</summary>
    public List<TrafficObstacleInfo> Obstacles => obstacles;

    /// <summary>Where the player looks from; traffic is kept around it. Null: the whole network.</summary>
    public Vector3? Focus { get; set; }

    /// <summary>True for a point the player can see; vehicles appear and vanish only where this is false.</summary>
    public Func<Vector3, bool>? IsSeen { get; set; }

    /// <summary>Raised when a vehicle was taken away and put elsewhere.</summary>
    public event Action<TrafficVehicleState>? Respawned;

    /// <summary>Puts a vehicle on a lane at distance s (its centre); it takes the given lanes next, then chooses.</summary>
    public TrafficVehicleState Spawn(VehicleTraits traits, Lane lane, float s, float speed = 0f, IReadOnlyList<Lane>? route = null)
    {
        ArgumentNullException.ThrowIfNull(traits);
        ArgumentNullException.ThrowIfNull(lane);
        var v = new TrafficVehicleState(nextId++, traits, 0.85f + (0.25f * (float)random.NextDouble()));
        Place(v, lane, s, speed, route);
        vehicles.Add(v);
        return v;
    }

    /// <summary>Removes a vehicle from the roads.</summary>
    public void Remove(TrafficVehicleState v)
    {
        ReleaseHold(v);
        vehicles.Remove(v);
    }

    /// <summary>Advances every vehicle by dt seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        UpdateActiveArea();
        foreach (var v in vehicles) Decide(v, dt);
        foreach (var v in vehicles) Move(v, dt);
        // Looking for hidden places is the dear part; strays can wait a moment for theirs.
        strayClock += dt;
        bool strays = strayClock >= 0.25f;
        if (strays) strayClock = 0f;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v.StillTime >= Settings.StuckSeconds || (strays && IsStray(v))) TryRespawn(v);
        }
    }

    private void Place(TrafficVehicleState v, Lane lane, float s, float speed, IReadOnlyList<Lane>? route = null)
    {
        ReleaseHold(v);
        v.Lane = lane;
        v.S = Math.Clamp(s, 0f, lane.Length);
        v.PreviousLane = null;
        v.Route.Clear();
        v.Speed = speed;
        v.StillTime = 0f;
        v.Acceleration = 0f;
        v.Gap = float.PositiveInfinity;
        v.HeldBy = TrafficHold.FreeRoad;
        var last = lane;
        foreach (var next in route ?? [])
        {
            if (!last.Next.Contains(next)) throw new ArgumentException($"{next} does not follow {last}", nameof(route));
            v.Route.Add(next);
            last = next;
        }

        PlanRoute(v);
        // A vehicle put on a turn already holds its junction.
        if (lane.Junction is { } j)
        {
            v.HeldConnector = lane;
            j.Hold(v);
        }

        UpdatePose(v);
    }

    private void PlanRoute(TrafficVehicleState v)
    {
        var last = v.Route.Count > 0 ? v.Route[^1] : v.Lane;
        while (v.Route.Count < 4 && last.Next.Count > 0)
        {
            last = last.Next[last.Next.Count == 1 ? 0 : random.Next(last.Next.Count)];
            v.Route.Add(last);
        }
    }

    /// <summary>Chooses the vehicle's acceleration from what lies ahead.</summary>
    private void Decide(TrafficVehicleState v, float dt)
    {
        var traits = v.Traits;
        float half = traits.Length * 0.5f;
        float speed = v.Speed;
        float look = MathF.Max(MathF.Max(40f, (speed * speed / (2f * traits.Braking)) + 30f), RequestDistance(v) + 5f);
        path.Build(v, look + half);

        float gap = float.PositiveInfinity;
        float leaderSpeed = 0f;
        var hold = TrafficHold.FreeRoad;

        FindVehicleAhead(v, half, look, ref gap, ref leaderSpeed, ref hold);
        FindObstacleAhead(v, half, ref gap, ref leaderSpeed, ref hold);
        CheckJunctionAhead(v, half, ref gap, ref leaderSpeed, ref hold);
        if (path.EndsAtDeadEnd)
        {
            float toEnd = path.Length - half - 0.5f;
            if (toEnd < gap)
            {
                gap = toEnd;
                leaderSpeed = 0f;
                hold = TrafficHold.RoadEnd;
            }
        }

        float v0 = WantedSpeed(v, half);
        float a = traits.Acceleration;
        float b = traits.Braking;
        float free = 1f - MathF.Pow(speed / MathF.Max(0.1f, v0), 4f);
        float interaction = 0f;
        if (!float.IsPositiveInfinity(gap))
        {
            float sStar = Settings.StandingGap + MathF.Max(0f, (speed * Settings.TimeGap) + (speed * (speed - leaderSpeed) / (2f * MathF.Sqrt(a * b))));
            float g = MathF.Max(gap, 0.05f);
            interaction = (sStar / g) * (sStar / g);
        }

        float acc = Math.Clamp(a * (free - interaction), -HardBraking, a);
        // Never roll into what is right in front, whatever the model says.
        if (gap < 0.3f) acc = -speed / dt;
        v.Acceleration = acc;
        v.Gap = gap;
        v.HeldBy = hold;
    }

    private float WantedSpeed(TrafficVehicleState v, float half)
    {
        // Slow down ahead of slower lanes (turns) so the limit is met on arrival.
        float wanted = v.Lane.SpeedLimit;
        float dist = v.Lane.Length - v.S - half;
        foreach (var lane in v.Route)
        {
            if (dist > 60f) break;
            float reach = MathF.Sqrt((lane.SpeedLimit * lane.SpeedLimit) + (2f * v.Traits.Braking * 0.6f * MathF.Max(0f, dist)));
            wanted = MathF.Min(wanted, reach);
            dist += lane.Length;
        }

        return wanted * v.SpeedFactor * v.Traits.SpeedFactor;
    }

    private void FindVehicleAhead(TrafficVehicleState v, float half, float look, ref float gap, ref float leaderSpeed, ref TrafficHold hold)
    {
        float reach2 = (look + 15f) * (look + 15f);
        foreach (var o in vehicles)
        {
            if (o == v || Vector3.DistanceSquared(o.Position, v.Position) > reach2) continue;
            if (!path.Project(o.Position, out float along, out float lateral, out var dir)) continue;
            if (along <= 0f) continue;
            float c = MathF.Abs(Vector3.Dot(o.Forward, dir));
            float sn = MathF.Sqrt(MathF.Max(0f, 1f - (c * c)));
            float oHalfL = o.Traits.Length * 0.5f, oHalfW = o.Traits.Width * 0.5f;
            float alongExtent = (c * oHalfL) + (sn * oHalfW);
            float sideExtent = (sn * oHalfL) + (c * oHalfW);
            if (lateral > (v.Traits.Width * 0.5f) + sideExtent + 0.3f) continue;
            float g = along - half - alongExtent;
            if (g < gap)
            {
                gap = g;
                leaderSpeed = MathF.Max(0f, Vector3.Dot(o.Forward, dir) * o.Speed);
                hold = TrafficHold.Vehicle;
            }
        }
    }

    private void FindObstacleAhead(TrafficVehicleState v, float half, ref float gap, ref float leaderSpeed, ref TrafficHold hold)
    {
        foreach (var ob in obstacles)
        {
            if (!path.Project(ob.Position, out float along, out float lateral, out var dir)) continue;
            if (along <= 0f || lateral > (v.Traits.Width * 0.5f) + ob.Radius + 0.5f) continue;
            float g = along - half - ob.Radius;
            if (g < gap)
            {
                gap = g;
                // A bike riding ahead is followed like a car; one coming the other way counts as standing.
                leaderSpeed = MathF.Max(0f, (ob.Velocity.X * dir.X) + (ob.Velocity.Z * dir.Z));
                hold = TrafficHold.Obstacle;
            }
        }
    }

    private static float Dist2D(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
