// The computer rider on a bike: once per physics step it works the bike's own controls (throttle, brake,
// steering and lean, wheelie, indicators, brake lamp, the trick choice) the way a player's touch controller
// does, and never moves the bike itself. It follows its lane on the city's lane graph, chooses a turn at every
// junction and signals it, waits its turn at junctions, keeps its distance to cars, bikes and fallen riders
// ahead, slows for corners by the speed it carries, and on a long free straight pulls a wheelie and now and then
// a trick. Skill (how well it balances and brakes) and boldness (how fast, how close, how often it shows off)
// make riders differ. A fall is the bike's own crash rule; getting back on is the player's timer.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Traffic;

namespace Tessel.Game.Bots;

public enum RiderActivity
{
    Riding,
    Waiting,
    Wheelie,
    Fallen,
    Lost,
}

public sealed class RiderBrain : Component
{
    /// <summary>0 clumsy to 1 expert: balance on a wheelie, braking, how hard it leans.</summary>
    public float skill = 0.5f;

    /// <summary>0 careful to 1 daring: speed over the limit, gaps, how often it wheelies and tries tricks.</summary>
    public float boldness = 0.5f;

    /// <summary>Breaks ties between two riders waiting for each other (the higher goes).</summary>
    public int priority;

    /// <summary>Seed of its turn choices and whims.</summary>
    public int seed = 1;

    private const float MyHalfLength = 1.1f;
    private const float Corridor = 1.0f;
    private const float JunctionWaitSeconds = 6f;

    private MotoController? moto;
    private MotoStatus? status;
    private PiscaAlertaSetasSystem? lights;
    private TricksController? tricks;
    private RigidBody? body;
    private RiderRoute route = new(1);
    private Random whim = new(1);
    private RiderJunctions? junctions;
    private float wheelieLeft;
    private float wheelieCooldown = 3f;
    private float wheeliePitch;
    private float junctionWait;
    private float lostTime;
    private int signal;
    private bool wasFallen;
    private float steer;
    private const int Lag = 20;
    private readonly float[] pitches = new float[Lag];
    private int pitchAt;

    public RiderActivity Activity { get; private set; }

    public RiderRoute Route => route;

    /// <summary>What holds the rider back now, if anything (a bike, a fallen rider's or a car's object).</summary>
    public SceneObject? BlockedBy { get; private set; }

    /// <summary>Seconds standing still on the bike.</summary>
    public float StillSeconds { get; private set; }

    /// <summary>Seconds stopped with nothing in the way (a wall, a kerb it cannot climb, lost off the roads).</summary>
    public float StuckSeconds { get; private set; }

    public float TargetSpeed { get; private set; }

    public int Falls { get; private set; }

    public int Wheelies { get; private set; }

    public int Signals { get; private set; }

    public int Tricks { get; private set; }

    protected override void OnStart()
    {
        moto = GetComponent<MotoController>();
        status = GetComponent<MotoStatus>();
        lights = GetComponent<PiscaAlertaSetasSystem>();
        tricks = GetComponentInChildren<TricksController>(includeInactive: true);
        body = GetComponent<RigidBody>();
        route = new RiderRoute(seed);
        whim = new Random(seed * 7919);
        junctions = World.GetSystem<RiderJunctions>();
        skill = Math.Clamp(skill, 0f, 1f);
        boldness = Math.Clamp(boldness, 0f, 1f);
    }

    protected override void OnDestroy() => junctions?.Release(this);

    protected override void OnPhysicsStep() => Think();

    /// <summary>One physics step's decisions: reads the road and the bike, writes the bike's controls.</summary>
    public void Think()
    {
        if (moto is not { Simulates: true } m || body is null || status is null) return;
        float dt = World.Time.DeltaTime;
        if (status.dislodged.Value || !m.Enabled)
        {
            Fallen(m);
            return;
        }

        if (wasFallen)
        {
            // Back on the bike: find the road again from wherever the fall left it.
            wasFallen = false;
            route.Clear();
        }

        var graph = World.GetSystem<RiderRoads>().Graph;
        var position = Transform.Position;
        var forward = Flat(Transform.Forward);
        var velocity = body.Velocity;
        float speed = new Vector2(velocity.X, velocity.Z).Length();

        if (graph is null || (route.Lane is null && !route.Acquire(graph, position, forward)))
        {
            Activity = RiderActivity.Lost;
            Release(m);
            StuckSeconds += dt;
            return;
        }

        route.Advance(position);
        if (route.Off > 8f)
        {
            lostTime += dt;
            if (lostTime > 1f)
            {
                lostTime = 0f;
                route.Acquire(graph, position, forward);
            }
        }
        else
        {
            lostTime = 0f;
        }

        route.Sample();
        if (route.Count == 0)
        {
            Release(m);
            return;
        }

        // Speed: the lane's, the corners', then what is in the way.
        float limit = LaneLimit() * (0.8f + (0.35f * boldness));
        limit = MathF.Min(limit, m.engineSettings.topSpeed * 0.85f);
        float brake = 2.5f + (2f * skill);
        float target = MathF.Min(limit, CornerSpeed(brake));
        float gapSpeed = GapSpeed(position, forward, speed, brake, out var blocker);
        bool atJunction = JunctionSpeed(speed, brake, dt, ref target);
        target = MathF.Min(target, gapSpeed);
        BlockedBy = gapSpeed <= target + 0.01f && gapSpeed < limit ? blocker : null;
        TargetSpeed = target;

        Signal();
        float throttle = Throttle(m, speed, target, dt);
        float steering = Steering(m, position, forward, speed, dt);

        m.customSteerAxis = steering;
        m.customLeanAxis.Value = steering;
        m.customAccelerationAxis = throttle;
        m.rawCustomAccelerationAxis = 2f * throttle;
        lights?.luzDeFreio.Value = throttle < 0f;

        Activity = wheelieLeft > 0f ? RiderActivity.Wheelie : (target < 0.5f && (BlockedBy is not null || atJunction) ? RiderActivity.Waiting : RiderActivity.Riding);
        StillSeconds = speed < 0.5f ? StillSeconds + dt : 0f;
        bool held = BlockedBy is not null || atJunction || target < 0.5f;
        StuckSeconds = speed < 0.5f && !held ? StuckSeconds + dt : (speed > 2f ? 0f : StuckSeconds);
        if (route.Off > 15f) StuckSeconds += dt;
    }

    /// <summary>Forgets the road and the stuck time (after the bike was put somewhere else).</summary>
    public void Reset()
    {
        route.Clear();
        StuckSeconds = 0f;
        StillSeconds = 0f;
        junctions?.Release(this);
    }

    private void Fallen(MotoController m)
    {
        if (!wasFallen)
        {
            wasFallen = true;
            Falls++;
            junctions?.Release(this);
            EndWheelie();
        }

        Activity = RiderActivity.Fallen;
        Release(m);
        StillSeconds = 0f;
        StuckSeconds = 0f;
    }

    private void Release(MotoController m)
    {
        m.customSteerAxis = 0f;
        m.customLeanAxis.Value = 0f;
        m.customAccelerationAxis = 0f;
        m.rawCustomAccelerationAxis = 0f;
        m.wheelieInput = false;
        lights?.luzDeFreio.Value = false;
    }

    private float LaneLimit()
    {
        var lane = route.Lane!;
        return lane.Junction is null ? lane.SpeedLimit : 12f;
    }

    // The fastest speed from which every corner ahead can still be taken: a corner's own speed from its bend,
    // plus what braking over the distance to it takes off.
    private float CornerSpeed(float brake)
    {
        float lateral = 2.2f + (1.8f * boldness) + (1f * skill);
        float best = float.PositiveInfinity;
        var pts = route.Points;
        for (int i = 1; i + 1 < route.Count; i++)
        {
            var a = Flat(pts[i] - pts[i - 1]);
            var b = Flat(pts[i + 1] - pts[i]);
            float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
            float bend = MathF.Acos(cos);
            if (bend < 0.02f) continue;
            float curvature = bend / RiderRoute.Spacing;
            float corner = MathF.Sqrt(lateral / curvature);
            float v = MathF.Sqrt((corner * corner) + (2f * brake * route.Along[i]));
            if (v < best) best = v;
        }

        return best;
    }

    // The speed that keeps the gap to the nearest thing on the road ahead: cars, other bikes, fallen riders.
    private float GapSpeed(Vector3 position, Vector3 forward, float speed, float brake, out SceneObject? blocker)
    {
        blocker = null;
        float best = float.PositiveInfinity;
        float reach = route.Along[route.Count - 1] + 4f;
        float reach2 = reach * reach;
        float headway = 1.4f - (0.6f * boldness);

        if (TrafficManager.Of(World) is { Simulation: { } sim, Container.ActiveInHierarchy: true })
        {
            var cars = sim.Vehicles;
            for (int i = 0; i < cars.Count; i++)
            {
                var car = cars[i];
                var d = car.Position - position;
                if ((d.X * d.X) + (d.Z * d.Z) > reach2) continue;
                float v = Limit(car.Position, car.Traits.Width * 0.5f, car.Traits.Length * 0.5f, car.Forward * car.Speed, forward, position, brake, headway);
                if (v < best)
                {
                    best = v;
                    blocker = (car.Tag as Component)?.SceneObject;
                }
            }
        }

        if (World.FindSystem<TrafficObstacleRegistry>() is { } registry)
        {
            var obstacles = registry.Obstacles;
            for (int i = 0; i < obstacles.Count; i++)
            {
                var o = obstacles[i];
                if (o.SceneObject == SceneObject) continue;
                var p = o.Transform.Position;
                var d = p - position;
                if ((d.X * d.X) + (d.Z * d.Z) > reach2) continue;
                // Two riders holding each other up: the one with the higher priority goes.
                if (o.SceneObject.GetComponent<RiderBrain>() is { } other && other.BlockedBy == SceneObject && other.priority < priority) continue;
                float v = Limit(p, o.Radius, o.Radius, o.Velocity, forward, position, brake, headway);
                if (v < best)
                {
                    best = v;
                    blocker = o.SceneObject;
                }
            }
        }

        return best;
    }

    // The speed allowed by one thing: infinite when it is off the road ahead, else what stops short of it
    // (plus its own speed along the way when it moves that way too).
    private float Limit(Vector3 p, float halfWidth, float halfLength, Vector3 velocity, Vector3 forward, Vector3 position, float brake, float headway)
    {
        var rel = p - position;
        if ((rel.X * forward.X) + (rel.Z * forward.Z) < 0.3f) return float.PositiveInfinity;
        var pts = route.Points;
        float corridor = halfWidth + Corridor;
        float corridor2 = corridor * corridor;
        for (int i = 0; i < route.Count; i++)
        {
            var d = p - pts[i];
            if ((d.X * d.X) + (d.Z * d.Z) > corridor2) continue;
            float gap = route.Along[i] - halfLength - MyHalfLength;
            int j = Math.Min(i + 1, route.Count - 1);
            var dir = j > i ? Flat(pts[j] - pts[i]) : Flat(pts[i] - pts[Math.Max(0, i - 1)]);
            float lead = MathF.Max(0f, (velocity.X * dir.X) + (velocity.Z * dir.Z));
            float keep = 2f + (lead * headway);
            float room = gap - keep;
            if (room <= 0f) return MathF.Min(lead, MathF.Max(0f, lead + room));
            return lead + MathF.Sqrt(2f * brake * room);
        }

        return float.PositiveInfinity;
    }

    // Before a junction turn: claim it, or stop at the line until it is free (a while at most).
    private bool JunctionSpeed(float speed, float brake, float dt, ref float target)
    {
        var lanes = route.Lanes;
        if (junctions is null || lanes.Count < 2) return false;
        var current = lanes[0];
        if (current.Junction is not null)
        {
            junctionWait = 0f;
            return false;
        }

        var turn = lanes[1];
        if (turn.Junction is null) return false;
        float toLine = current.Length - route.S;
        float stopDistance = ((speed * speed) / (2f * brake)) + 4f;
        if (toLine > stopDistance) return false;
        float now = (float)World.Time.Time;
        if (junctions.TryClaim(this, turn, now))
        {
            junctionWait = 0f;
            return false;
        }

        junctionWait += dt;
        if (junctionWait > JunctionWaitSeconds)
        {
            junctions.Force(this, turn, now);
            junctionWait = 0f;
            return false;
        }

        float room = MathF.Max(0f, toLine - 1.5f);
        target = MathF.Min(target, MathF.Sqrt(2f * brake * room));
        return true;
    }

    private void Signal()
    {
        var (turn, distance) = route.NextTurn(45f);
        int want = turn switch { TurnKind.Left => -1, TurnKind.Right => 1, _ => 0 };
        // Indicators stay on through the turn and go off once on the new road.
        if (want == 0 && route.Lane?.Junction is { } && RiderRoute.Turn(route.Lane) is TurnKind.Left or TurnKind.Right) want = signal;
        if (want == signal || lights is null) return;
        if (signal == -1 && lights.left.Value) lights.ActivateSetaEsquerda();
        if (signal == 1 && lights.right.Value) lights.ActivateSetaDireita();
        if (want == -1 && !lights.left.Value) lights.ActivateSetaEsquerda();
        if (want == 1 && !lights.right.Value) lights.ActivateSetaDireita();
        if (want != 0) Signals++;
        signal = want;
    }

    private float Throttle(MotoController m, float speed, float target, float dt)
    {
        if (wheelieLeft > 0f) return Wheelie(m, speed, target, dt);
        m.wheelieInput = false;
        wheelieCooldown -= dt;
        if (wheelieCooldown <= 0f && WheelieGround(speed, target))
        {
            wheelieCooldown = 2f;
            if (whim.NextDouble() < 0.08f + (0.4f * boldness))
            {
                wheelieLeft = 1.5f + (3f * (float)whim.NextDouble() * (0.4f + boldness));
                wheeliePitch = 22f + (28f * boldness) + (float)(whim.NextDouble() * 10.0);
                Array.Fill(pitches, status?.wheelieAngle ?? 0f);
                Wheelies++;
                if (tricks is { tricks.Length: > 0 } t && whim.NextDouble() < 0.15f + (0.5f * boldness))
                {
                    t.Active.Value = whim.Next(t.tricks.Length);
                    Tricks++;
                }
            }
        }

        float error = target - speed;
        if (error > 0.3f) return Math.Clamp(0.25f + (error * 0.25f), 0f, 1f);
        if (error > -1.2f) return 0f;
        // Braking below the reversing speed would push the bike backwards; the engine stops it there.
        if (speed < m.engineSettings.reversingSpeed + 0.8f) return 0f;
        return Math.Clamp(error * (0.25f + (0.25f * skill)), -1f, -0.1f);
    }

    private bool WheelieGround(float speed, float target)
    {
        if (speed < 7f || speed > 19f || target < speed - 0.5f || route.Lane?.Junction is not null) return false;
        if (route.Lane!.Length - route.S < 35f || route.Off > 0.6f) return false;
        return BlockedBy is null && CornerFree();
    }

    private bool CornerFree()
    {
        var pts = route.Points;
        for (int i = 1; i + 1 < route.Count; i++)
        {
            if (Vector3.Dot(Flat(pts[i] - pts[i - 1]), Flat(pts[i + 1] - pts[i])) < 0.995f) return false;
        }

        return true;
    }

    // On the back wheel: throttle holds the pitch near the wanted angle, the brake drops the nose; a clumsy rider
    // reacts late and overdoes it.
    private float Wheelie(MotoController m, float speed, float target, float dt)
    {
        wheelieLeft -= dt;
        // What the rider feels is the pitch of a moment ago: the clumsier, the later.
        pitches[pitchAt] = status?.wheelieAngle ?? 0f;
        int lag = (int)MathF.Round((1f - skill) * (Lag - 1));
        float pitch = pitches[(pitchAt - lag + Lag) % Lag];
        pitchAt = (pitchAt + 1) % Lag;
        // Off the lane's line by a metre, it comes down and steers back before it drifts onto the kerb.
        bool end = wheelieLeft <= 0f || target < speed - 2f || BlockedBy is not null || !CornerFree() || route.Off > 1f;
        if (end)
        {
            EndWheelie();
            m.wheelieInput = false;
            return 0f;
        }

        m.wheelieInput = true;
        float gain = 0.02f + (0.05f * skill);
        float error = wheeliePitch - pitch;
        if (error < -(6f + (18f * (1f - skill)))) return -0.6f;
        return Math.Clamp(0.45f + (error * gain), 0f, 1f);
    }

    private void EndWheelie()
    {
        wheelieLeft = 0f;
        wheelieCooldown = 4f;
        if (tricks is { } t && t.Active.Value != -1) t.Active.Value = -1;
    }

    // Pure pursuit: aim at a point down the road, turn the bar so the bike's path curves through it, damped by
    // how fast the bike already turns.
    private float Steering(MotoController m, Vector3 position, Vector3 forward, float speed, float dt)
    {
        float look = Math.Clamp(3f + (speed * 0.55f), 4f, 16f);
        var aim = AimPoint(look);
        var to = Flat(aim - position);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float alpha = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
        float wheelBase = m.motoGeometry.fPhysicsWheel is { } f && m.motoGeometry.rPhysicsWheel is { } r
            ? Vector3.Distance(f.Transform.Position, r.Transform.Position)
            : 1.4f;
        float bar = MathF.Atan(2f * wheelBase * MathF.Sin(alpha) / look) * (180f / MathF.PI);
        float full = MathF.Max(1f, m.steerAngle.Evaluate(speed));
        float wanted = Math.Clamp(bar / full * 1.3f, -1f, 1f);
        if (wheelieLeft > 0f) wanted *= 0.7f;
        // The bar eases toward the wanted angle as a thumb on a stick would.
        float rate = 4f + (4f * skill);
        steer += Math.Clamp(wanted - steer, -rate * dt, rate * dt);
        return steer;
    }

    private Vector3 AimPoint(float look)
    {
        var pts = route.Points;
        var along = route.Along;
        for (int i = 1; i < route.Count; i++)
        {
            if (along[i] >= look)
            {
                float t = (look - along[i - 1]) / MathF.Max(0.01f, along[i] - along[i - 1]);
                return Vector3.Lerp(pts[i - 1], pts[i], t);
            }
        }

        return pts[route.Count - 1];
    }

    private static Vector3 Flat(Vector3 v)
    {
        float l = MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
        return l > 1e-5f ? new Vector3(v.X / l, 0f, v.Z / l) : Vector3.UnitZ;
    }
}
