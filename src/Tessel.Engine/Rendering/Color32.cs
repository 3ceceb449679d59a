/*
 * Stores a colour in whole bytes, converting to float form by dividing by 255.
 */
namespace Tessel.Engine.Rendering;

/// <summary>An 8-bit RGBA colour: the pixel format of generated textures.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The byte difference is an int, so it can go negative: 200 to 100 at 0.25 gives 175.
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp((int)MathF.Round(x + ((y - x) * t)), 0, 255);
        return new(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}
