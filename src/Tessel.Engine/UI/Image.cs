/*
 * Paints a rectangle, rounded rectangle, circle or sprite, and reports the sprite's size to
 * layout. Paint works in pixels: it fits the aspect, works out the corner radius, clips to the
 * filled part, then draws the outline shape and the body inset over it. Hit testing is separate
 * and knows only the full rectangle or the circle, so the fill amount and rounded corners do not
 * change what a pointer hits.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A sprite or a flat colour in the element's rectangle, optionally with rounded corners, an outline, a circle
/// shape or a partial fill. A missing sprite draws the colour.
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>Fraction shown when <see cref="Type"/> is Filled; NaN counts as 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fill from the right (horizontal) or the top (vertical).</summary>
    public bool FillReversed { get; set; }

    /// <summary>Corner radius in canvas units, limited to half the shorter side.</summary>
    public float CornerRadius { get; set; }

    public bool Circle { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Without a sprite there is no natural size, so -1 leaves the choice to others.
    /// </summary>
    public float PreferredSize(int axis, I2DCanvas painter, float width) =>
        Sprite == null ? -1 : axis == 0 ? Sprite.Width : Sprite.Height;

    public override bool HitTest(Vector2 p, Rect r)
    {
        if (!Circle)
        {
            return r.Contains(p);
        }

        // The circle spans the shorter side and is centred, as in Shape, so the corners outside it
        // do not catch pointers.
        float rad = MathF.Min(r.Width, r.Height) * 0.5f;
        return Vector2.DistanceSquared(p, r.Center) <= rad * rad;
    }

    protected internal override void Paint(in UiPaintContext ctx)
    {
        var col = ctx.Apply(Color * Tint);
        var rect = ctx.Rect;
        if (PreserveAspect && Sprite is { Width: > 0, Height: > 0 })
        {
            rect = FitAspect(rect, Sprite.Width / Sprite.Height);
        }

        // In pixels: a corner radius of 20 at 2 pixels per unit is 40, cut to 25 in a 100 by 50
        // rectangle.
        float radius = Circle ? MathF.Min(rect.Width, rect.Height) * 0.5f : MathF.Min(CornerRadius * ctx.PixelsPerUnit, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var p = ctx.Painter;
        bool clipped = Type == ImageType.Filled && fillAmount < 1f;
        if (clipped)
        {
            // Returns before the scissor is pushed, so push and pop stay paired.
            if (fillAmount <= 0f)
            {
                return;
            }

            // Clipping rather than shrinking the rectangle keeps the sprite and corners at full
            // size while part of them is hidden.
            p.PushScissor(FillRect(rect));
        }

        float outline = OutlineWidth * ctx.PixelsPerUnit;
        if (outline > 0 && OutlineColor.A > 0)
        {
            // Outline first, then the body inset over it, so rounded outlines need no stroke primitive.
            Shape(p, rect, radius, ctx.Apply(OutlineColor * Tint));
            rect = new Rect(rect.X + outline, rect.Y + outline, MathF.Max(0, rect.Width - (2 * outline)), MathF.Max(0, rect.Height - (2 * outline)));
            // Reducing the radius by the outline keeps inner and outer corners concentric: 12 with
            // an outline of 3 becomes 9.
            radius = MathF.Max(0, radius - outline);
        }

        if (col.A > 0)
        {
            if (Sprite != null)
            {
                p.DrawSprite(Sprite, rect, col);
            }
            else
            {
                Shape(p, rect, radius, col);
            }
        }

        if (clipped)
        {
            p.PopScissor();
        }
    }

    void Shape(I2DCanvas p, Rect rect, float radius, Color col)
    {
        if (Circle)
        {
            // The radius comes from the rectangle passed in, so the inset body leaves an even
            // ring: a 100-pixel square with an outline of 4 gets radii 50 and 46.
            p.FillCircle(rect.Center, MathF.Min(rect.Width, rect.Height) * 0.5f, col);
        }
        else if (radius > 0.5f)
        {
            p.FillRoundedRect(rect, radius, col);
        }
        else
        {
            p.FillRect(rect, col);
        }
    }

    /// <summary>
    /// Y points down, so an unreversed vertical fill hangs from YMax: height 100 at 0.25 covers 75
    /// to 100.
    /// </summary>
    Rect FillRect(Rect r) => FillMethod == FillMethod.Horizontal
        ? (FillReversed ? new(r.XMax - (r.Width * fillAmount), r.Y, r.Width * fillAmount, r.Height) : r with { Width = r.Width * fillAmount })
        : (FillReversed ? r with { Height = r.Height * fillAmount } : new(r.X, r.YMax - (r.Height * fillAmount), r.Width, r.Height * fillAmount));

    static Rect FitAspect(Rect r, float aspect)
    {
        // A rectangle wider than the aspect keeps its height and is centred sideways: 200 by 100
        // at aspect 1 becomes 100 wide, shifted 50. The minimum height avoids dividing by zero.
        if (r.Width / MathF.Max(r.Height, 1e-6f) > aspect)
        {
            float w = r.Height * aspect;
            return new(r.X + ((r.Width - w) * 0.5f), r.Y, w, r.Height);
        }

        float h = r.Width / aspect;
        return new(r.X, r.Y + ((r.Height - h) * 0.5f), r.Width, h);
    }
}
