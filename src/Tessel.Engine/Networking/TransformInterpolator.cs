// Plays received poses back a little behind the newest one (a few ticks), blending between the
// two snapshots around the playback time, so a remote object moves smoothly despite jitter and loss.
using System.Numerics;

namespace Tessel.Engine.Networking;

internal sealed class TransformInterpolator
{
    private const int Capacity = 32;
    private const double MaxRateChange = 0.1;

    private readonly Snapshot[] buffer = new Snapshot[Capacity];
    private int count;
    private double playback;
    private bool playing;

    /// <summary>How far behind the newest snapshot playback runs, in ticks.</summary>
    public double DelayTicks { get; set; } = 3;

    public long NewestTick => count > 0 ? buffer[count - 1].Tick : long.MinValue;

    public void Clear()
    {
        count = 0;
        playing = false;
    }

    public void Add(long tick, Vector3 position, Quaternion rotation)
    {
        if (count == Capacity && tick <= buffer[0].Tick)
        {
            return;
        }

        // Insert in tick order; duplicates replace.
        var i = count - 1;
        while (i >= 0 && buffer[i].Tick > tick)
        {
            i--;
        }

        if (i >= 0 && buffer[i].Tick == tick)
        {
            buffer[i] = new Snapshot(tick, position, rotation);
            return;
        }

        if (count == Capacity)
        {
            Array.Copy(buffer, 1, buffer, 0, Capacity - 1);
            count--;
            i--;
            if (i < -1)
            {
                return;
            }
        }

        Array.Copy(buffer, i + 1, buffer, i + 2, count - (i + 1));
        buffer[i + 1] = new Snapshot(tick, position, rotation);
        count++;
    }

    /// <summary>Advances playback by <paramref name="ticks"/> and returns the pose to show.</summary>
    public bool Sample(double ticks, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (count == 0)
        {
            return false;
        }

        var newest = buffer[count - 1].Tick;
        var target = newest - DelayTicks;
        if (!playing)
        {
            playback = target;
            playing = true;
        }
        else
        {
            playback += ticks;

            // Drift toward the target delay by running at most a tenth faster or slower, so arrival
            // jitter never shows as a freeze or a jump at any frame rate; resync when far off (a stall).
            var error = target - playback;
            if (Math.Abs(error) > 8)
            {
                playback = target;
            }
            else
            {
                playback += ticks * Math.Clamp(error * 0.1, -MaxRateChange, MaxRateChange);
            }
        }

        if (playback > newest)
        {
            playback = newest;
        }

        if (count == 1 || playback <= buffer[0].Tick)
        {
            position = buffer[0].Position;
            rotation = buffer[0].Rotation;
            return true;
        }

        var b = 1;
        while (b < count - 1 && buffer[b].Tick < playback)
        {
            b++;
        }

        var from = buffer[b - 1];
        var to = buffer[b];
        var t = (float)Math.Clamp((playback - from.Tick) / Math.Max(1, to.Tick - from.Tick), 0, 1);
        position = Vector3.Lerp(from.Position, to.Position, t);
        rotation = Quaternion.Slerp(from.Rotation, to.Rotation, t);

        // Drop snapshots that playback has passed for good.
        var keepFrom = b - 1;
        if (keepFrom > 0)
        {
            Array.Copy(buffer, keepFrom, buffer, 0, count - keepFrom);
            count -= keepFrom;
        }

        return true;
    }

    private readonly record struct Snapshot(long Tick, Vector3 Position, Quaternion Rotation);
}
