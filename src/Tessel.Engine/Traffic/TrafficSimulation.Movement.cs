// Junction yielding, moving along lanes and the pose that follows from it.
using System.Numerics;

namespace Tessel.Engine.Traffic;

public sealed partial class TrafficSimulation
{
    private void CheckJunctionAhead(TrafficVehicleState v, float half, ref float gap, ref float leaderSpeed, ref TrafficHold hold)
    {
        float toStart = v.Lane.Length - v.S;
        foreach (var lane in v.Route)
        {
            if (toStart - half > path.Length) return;
            if (lane.Junction is { } j && v.HeldConnector != lane)
            {
                float stop = toStart - half - 0.5f;
                // Ask for the way once the stop line is as close as the gap kept to a standing car: a refusal
                // then still leaves room for a comfortable stop, and until then the junction does not slow us.
                if (stop > RequestDistance(v)) return;
                // Only the first in the queue asks: a car holding a junction behind one still waiting for it
                // could close a circle of cars waiting on each other.
                if (hold is TrafficHold.Vehicle or TrafficHold.Obstacle && gap < stop) return;
                if (v.HeldConnector is null && j.IsFree(lane, v) && ExitHasRoom(lane, v))
                {
                    v.HeldConnector = lane;
                    j.Hold(v);
                    return;
                }

                if (stop < gap)
                {
                    gap = stop;
                    leaderSpeed = 0f;
                    hold = TrafficHold.Junction;
                }

                return;
            }

            toStart += lane.Length;
        }
    }

    private float RequestDistance(TrafficVehicleState v)
    {
        float speed = v.Speed;
        float ab = MathF.Sqrt(v.Traits.Acceleration * v.Traits.Braking);
        return Settings.StandingGap + (speed * Settings.TimeGap) + (speed * speed / (2f * ab)) + 10f;
    }

    /// <summary>Enter a junction only when the lane beyond it has room, so nobody stops across it.</summary>
    private bool ExitHasRoom(Lane connector, TrafficVehicleState v)
    {
        if (connector.Next.Count == 0) return true;
        var exit = connector.Next[0];
        float need = v.Traits.Length + Settings.StandingGap;
        foreach (var o in vehicles)
        {
            if (o == v || o.Lane != exit) continue;
            float rear = o.S - (o.Traits.Length * 0.5f);
            if (rear + (o.Speed * 2f) < need) return false;
        }

        return true;
    }

    private void Move(TrafficVehicleState v, float dt)
    {
        float speed = MathF.Max(0f, v.Speed + (v.Acceleration * dt));
        float ds = speed * dt;
        v.Speed = speed;
        v.S += ds;
        while (v.S > v.Lane.Length)
        {
            if (v.Route.Count == 0)
            {
                v.S = v.Lane.Length;
                v.Speed = 0f;
                break;
            }

            v.S -= v.Lane.Length;
            v.PreviousLane = v.Lane;
            v.Lane = v.Route[0];
            v.Route.RemoveAt(0);
            PlanRoute(v);
        }

        // The junction is free again once the whole vehicle is out of it.
        if (v.HeldConnector is { } held && v.Lane != held && !v.Route.Contains(held) && (v.PreviousLane != held || v.S > v.Traits.Length * 0.5f))
        {
            ReleaseHold(v);
        }

        v.StillTime = speed < StillSpeed ? v.StillTime + dt : 0f;
        v.IsBraking = v.Acceleration < -1f || (speed < 0.5f && v.Gap < 15f);
        v.WheelAngle = (v.WheelAngle + (ds / v.Traits.WheelRadius)) % MathF.Tau;
        UpdatePose(v);
    }

    private static void ReleaseHold(TrafficVehicleState v)
    {
        if (v.HeldConnector is { Junction: { } j }) j.Release(v);
        v.HeldConnector = null;
    }

    private static void UpdatePose(TrafficVehicleState v)
    {
        float axle = v.Traits.WheelBase * 0.5f;
        var front = PointAlong(v, axle, out var frontDir);
        var rear = PointAlong(v, -axle, out _);
        var fwd = front - rear;
        fwd.Y = 0f;
        if (fwd.LengthSquared() > 1e-6f) v.Forward = Vector3.Normalize(fwd);
        v.Position = (front + rear) * 0.5f;
        float sin = (v.Forward.Z * frontDir.X) - (v.Forward.X * frontDir.Z);
        float cos = Vector3.Dot(v.Forward, frontDir);
        float angle = MathF.Atan2(sin, cos) * (180f / MathF.PI);
        v.SteerAngle = Math.Clamp(angle * 2f, -35f, 35f);
    }

    /// <summary>A point at an offset along the vehicle's path: ahead over its planned lanes, behind over the last one.</summary>
    private static Vector3 PointAlong(TrafficVehicleState v, float offset, out Vector3 direction)
    {
        var lane = v.Lane;
        float s = v.S + offset;
        int r = 0;
        while (s > lane.Length && r < v.Route.Count)
        {
            s -= lane.Length;
            lane = v.Route[r++];
        }

        if (s < 0f && v.PreviousLane is { } prev)
        {
            s += prev.Length;
            lane = prev;
        }

        if (s < 0f || s > lane.Length)
        {
            // Off the known path: extend the lane's end straight.
            float clamped = Math.Clamp(s, 0f, lane.Length);
            direction = lane.DirectionAt(clamped);
            return lane.PointAt(clamped) + (direction * (s - clamped));
        }

        direction = lane.DirectionAt(s);
        return lane.PointAt(s);
    }
}
