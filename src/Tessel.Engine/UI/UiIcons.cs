/*
 * Draws the white UI icons in code, on demand, and keeps one sprite for each icon. Get is the way
 * in: on a cache miss it hands Draw to TextureGenerator.Icon as the painting callback, except for
 * the star, which StarSprite rasterises pixel by pixel with the Inside test. Draw places its
 * points as fractions of the side length s, with smaller y nearer the top, so the shapes keep
 * their proportions at any size.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>
/// The member name becomes part of the texture name, as in "IconCheck". A new member also needs a
/// case in Draw, because a value without one paints nothing.
/// </summary>
public enum UiIcon
{
    Star,
    Check,
    Close,
    ChevronLeft,
    ChevronRight,
    ChevronUp,
    ChevronDown,
    Plus,
    Minus,
    Send,
    Gear,
    Play,
}

/// <summary>White icons drawn from primitives into small textures (tint them with the image colour); made once.</summary>
public static class UiIcons
{
    const int Size = 128;
    static readonly ConcurrentDictionary<UiIcon, Sprite> cache = new();

    /// <summary>
    /// If two threads miss on the same icon together, GetOrAdd may run the factory twice, but it
    /// stores one sprite and returns that one to both.
    /// </summary>
    public static Sprite Get(UiIcon icon) => cache.GetOrAdd(icon, static i => i == UiIcon.Star
        ? StarSprite()
        : TextureGenerator.Icon(Size, "Icon" + i, (p, s) => Draw(i, p, s)));

    static void Draw(UiIcon icon, TexturePainter p, float s)
    {
        var w = Color.White;
        // Common stroke width, about 14 pixels when s is 128.
        float t = s * 0.11f;
        var c = new Vector2(s * 0.5f);
        switch (icon)
        {
            case UiIcon.Check:
                p.Line(new(s * 0.2f, s * 0.52f), new(s * 0.42f, s * 0.74f), t, w);
                p.Line(new(s * 0.42f, s * 0.74f), new(s * 0.8f, s * 0.28f), t, w);
                break;
            case UiIcon.Close:
                p.Line(new(s * 0.25f, s * 0.25f), new(s * 0.75f, s * 0.75f), t, w);
                p.Line(new(s * 0.75f, s * 0.25f), new(s * 0.25f, s * 0.75f), t, w);
                break;
            case UiIcon.ChevronLeft:
                Chevron(p, s, t, new(s * 0.62f, s * 0.2f), new(s * 0.34f, s * 0.5f), new(s * 0.62f, s * 0.8f));
                break;
            case UiIcon.ChevronRight:
                Chevron(p, s, t, new(s * 0.38f, s * 0.2f), new(s * 0.66f, s * 0.5f), new(s * 0.38f, s * 0.8f));
                break;
            case UiIcon.ChevronUp:
                Chevron(p, s, t, new(s * 0.2f, s * 0.62f), new(s * 0.5f, s * 0.34f), new(s * 0.8f, s * 0.62f));
                break;
            case UiIcon.ChevronDown:
                Chevron(p, s, t, new(s * 0.2f, s * 0.38f), new(s * 0.5f, s * 0.66f), new(s * 0.8f, s * 0.38f));
                break;
            case UiIcon.Plus:
                p.Line(new(s * 0.5f, s * 0.2f), new(s * 0.5f, s * 0.8f), t, w);
                p.Line(new(s * 0.2f, s * 0.5f), new(s * 0.8f, s * 0.5f), t, w);
                break;
            case UiIcon.Minus:
                p.Line(new(s * 0.2f, s * 0.5f), new(s * 0.8f, s * 0.5f), t, w);
                break;
            case UiIcon.Send:
                p.FillTriangle(new(s * 0.15f, s * 0.18f), new(s * 0.88f, s * 0.5f), new(s * 0.34f, s * 0.5f), w);
                // The lower wing shares its long edge with the upper one and is drawn at 0.7
                // alpha, so the fold between them stays visible under any tint.
                p.FillTriangle(new(s * 0.34f, s * 0.5f), new(s * 0.88f, s * 0.5f), new(s * 0.15f, s * 0.82f), w with { A = 0.7f });
                break;
            case UiIcon.Gear:
                // Eight teeth stand 45 degrees apart. They start at 0.28 of s, inside the ring's
                // 0.32 radius, so the ring painted afterwards joins them without a gap.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    p.Line(c + (d * s * 0.28f), c + (d * s * 0.44f), s * 0.13f, w);
                }

                p.Ring(c, s * 0.32f, s * 0.17f, w);
                break;
            case UiIcon.Play:
                p.FillTriangle(new(s * 0.28f, s * 0.18f), new(s * 0.84f, s * 0.5f), new(s * 0.28f, s * 0.82f), w);
                break;
        }
    }

    static void Chevron(TexturePainter p, float s, float t, Vector2 a, Vector2 b, Vector2 c)
    {
        p.Line(a, b, t, Color.White);
        p.Line(b, c, t, Color.White);
        // A disc as wide as the stroke fills the notch where the two lines meet at the tip.
        p.FillCircle(b, t * 0.5f, Color.White);
    }

    /// <summary>A five-point star filled in one pass (a triangle fan would show seams between its anti-aliased edges).</summary>
    static Sprite StarSprite()
    {
        var t = new Texture(Size, Size, "IconStar");
        Span<Vector2> pts = stackalloc Vector2[10];
        // The centre sits a little low because the top point reaches 0.49 of the size upwards,
        // while the two bottom points reach only about 0.40 downwards.
        var c = new Vector2(Size * 0.5f, Size * 0.53f);
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees a step; even points lie on the outer radius
            // and odd ones on the inner.
            float a = (-MathF.PI / 2) + (i * MathF.PI / 5);
            float r = (i % 2 == 0 ? 0.49f : 0.21f) * Size;
            pts[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        // Each pixel is tested at 4 x 4 evenly spaced points and its alpha is the share that falls
        // inside, so 8 hits of 16 give 0.5.
        const int sub = 4;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < sub; sy++)
                {
                    for (int sx = 0; sx < sub; sx++)
                    {
                        if (Inside(pts, new Vector2(x + ((sx + 0.5f) / sub), y + ((sy + 0.5f) / sub))))
                        {
                            hits++;
                        }
                    }
                }

                // The colour stays white even where alpha is 0, so blending between neighbouring
                // pixels brings in no dark fringe.
                t.SetPixel(x, y, (Color.White with { A = hits / (float)(sub * sub) }).ToColor32());
            }
        }

        t.Apply();
        return new Sprite(t, name: "IconStar");
    }

    /// <summary>
    /// Even-odd test: a ray running right from p flips the result at each edge it crosses, and an
    /// odd count means inside.
    /// </summary>
    static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // The first half holds only when the edge's ends lie on different sides of p.Y, which
            // also rules out horizontal edges and so a division by zero.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < ((poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y)) + poly[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
