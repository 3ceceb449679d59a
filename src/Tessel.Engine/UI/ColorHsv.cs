/*
 * Converts colours between HSV and RGB with static functions that hold no state. Non-finite inputs
 * count as 0 and the rest are clamped, except hue, which wraps.
 */
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>Hue, saturation and value conversions for the colour picker.</summary>
public static class ColorHsv
{
    /// <summary>Hue in [0, 1), saturation and value in [0, 1].</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        h = float.IsFinite(h) ? (h - MathF.Floor(h)) * 6f : 0f;
        s = float.IsFinite(s) ? Math.Clamp(s, 0f, 1f) : 0f;
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
        // A tiny negative hue such as -1e-9 rounds to a full 6 after wrapping; the cap keeps it in
        // the last sector, where f = 1 still gives red.
        int i = Math.Min((int)h, 5);
        float f = h - i, p = v * (1 - s), q = v * (1 - (s * f)), t = v * (1 - (s * (1 - f)));
        return i switch
        {
            0 => new(v, t, p, a),
            1 => new(q, v, p, a),
            2 => new(p, v, t, a),
            3 => new(p, q, v, a),
            4 => new(t, p, v, a),
            _ => new(v, p, q, a),
        };
    }

    public static (float H, float S, float V) ToHsv(Color c)
    {
        float r = Clamp01(c.R), g = Clamp01(c.G), b = Clamp01(c.B);
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        float s = max <= 0 ? 0 : d / max;
        if (d <= 0)
        {
            return (0, s, max);
        }

        // Blue (0, 0, 1) gives 4 / 6 = 0.667; (1, 0, 0.5) gives -0.083, wrapped to 0.917.
        float h = max == r ? (g - b) / d : max == g ? 2 + ((b - r) / d) : 4 + ((r - g) / d);
        h /= 6f;
        return (h < 0 ? h + 1 : h, s, max);
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
