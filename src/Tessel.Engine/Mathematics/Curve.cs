// An authored keyed curve: cubic Hermite segments between keys, clamped to the end values outside the keys.
namespace Tessel.Engine.Mathematics;

/// <summary>
/// Tangents are slopes in value per unit of time; the default 0 makes the curve flat at the key,
/// and an infinite one turns the adjoining segment into a step.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public sealed class Curve
{
    private Keyframe[] keys;

    public Curve(params Keyframe[] keys)
    {
        // Evaluate's search relies on ascending times. The sort builds a new array, so the
        // caller's stays untouched, and it is stable, so keys with equal times keep their given
        // order.
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public int Length => keys.Length;

    public static Curve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1) with matching tangents.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        // The slope doubles as both tangents, which makes the Hermite segment exactly straight;
        // equal times would divide by zero, so they get slope 0.
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Keys at (time, value) pairs with tangents chosen so the curve is smooth (Catmull-Rom-like slopes).</summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var result = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float slope;
            // End points take the slope to their only neighbour, inner points the slope between
            // the neighbours on both sides. For (0,0), (1,2), (3,3) the slopes are 2, 1 and 0.5.
            if (sorted.Length == 1) slope = 0f;
            else if (i == 0) slope = Slope(sorted[0], sorted[1]);
            else if (i == sorted.Length - 1) slope = Slope(sorted[i - 1], sorted[i]);
            else slope = Slope(sorted[i - 1], sorted[i + 1]);
            result[i] = new Keyframe(sorted[i].Time, sorted[i].Value, slope, slope);
        }

        return new Curve(result);

        static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
            b.Time == a.Time ? 0f : (b.Value - a.Value) / (b.Time - a.Time);
    }

    /// <summary>
    /// Replaces the array instead of inserting in place; a key whose time already exists lands
    /// after the earlier ones.
    /// </summary>
    public void AddKey(Keyframe key) => keys = [.. keys.Append(key).OrderBy(k => k.Time)];

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        // The early returns leave time strictly between the first and last key, so this scan finds
        // the first key at or after it before running off the array.
        int hi = 1;
        while (keys[hi].Time < time) hi++;
        Keyframe a = keys[hi - 1], b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped key
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        // Hermite weights of the two values and two tangents. Tangents are also scaled by dt
        // because t runs from 0 to 1 while slopes are per unit of time. Between flat keys (0,0)
        // and (2,4), time 0.5 gives t = 0.25, h01 = 0.15625 and a result of 0.625.
        float h00 = (2 * t3) - (3 * t2) + 1, h10 = t3 - (2 * t2) + t, h01 = (-2 * t3) + (3 * t2), h11 = t3 - t2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }
}
