using System.Numerics;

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
    Radial360,
}

/// <summary>
/// A sprite or a flat colour in the element's rectangle, optionally with rounded corners, an outline, a circle
/// shape or a partial fill. A missing sprite draws the colour.
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    float fillAmount = 1f;

    public UiSprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>Fraction shown when <see cref="Type"/> is Filled; NaN counts as 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fill from the right (horizontal), the top (vertical) or counter-clockwise (radial).</summary>
    public bool FillReversed { get; set; }

    /// <summary>Corner radius in canvas units, limited to half the shorter side.</summary>
    public float CornerRadius { get; set; }

    public bool Circle { get; set; }
    public UiColor OutlineColor { get; set; } = UiColor.Clear;
    public float OutlineWidth { get; set; }
    public bool PreserveAspect { get; set; }

    public float PreferredSize(int axis, IUiPainter painter, float width) =>
        Sprite == null ? -1 : axis == 0 ? Sprite.Width : Sprite.Height;

    public override bool HitTest(Vector2 p, UiRect r)
    {
        if (!Circle)
        {
            return r.Contains(p);
        }

        float rad = MathF.Min(r.Width, r.Height) * 0.5f;
        return Vector2.DistanceSquared(p, r.Center) <= rad * rad;
    }

    protected internal override void Paint(in UiPaintContext ctx)
    {
        var col = ctx.Apply(Color * Tint);
        var rect = ctx.Rect;
        if (PreserveAspect && Sprite is { Width: > 0, Height: > 0 })
        {
            rect = FitAspect(rect, Sprite.Width / (float)Sprite.Height);
        }

        float radius = Circle ? MathF.Min(rect.Width, rect.Height) * 0.5f : MathF.Min(CornerRadius * ctx.PixelsPerUnit, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var p = ctx.Painter;
        if (Type == ImageType.Filled && FillMethod == FillMethod.Radial360)
        {
            PaintRadial(p, rect, col);
            return;
        }

        bool clipped = Type == ImageType.Filled && fillAmount < 1f;
        if (clipped)
        {
            if (fillAmount <= 0f)
            {
                return;
            }

            p.PushClip(FillRect(rect));
        }

        if (col.A > 0)
        {
            if (Sprite?.Source != null)
            {
                p.DrawSprite(Sprite, rect, new UiRect(0, 0, 1, 1), col);
            }
            else if (Circle)
            {
                p.FillCircle(rect.Center, radius, col);
            }
            else
            {
                p.FillRect(rect, col, radius);
            }
        }

        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            p.StrokeRect(rect, ctx.Apply(OutlineColor * Tint), OutlineWidth * ctx.PixelsPerUnit, radius);
        }

        if (clipped)
        {
            p.PopClip();
        }
    }

    UiRect FillRect(UiRect r) => FillMethod == FillMethod.Horizontal
        ? (FillReversed ? new(r.Right - (r.Width * fillAmount), r.Y, r.Width * fillAmount, r.Height) : r with { Width = r.Width * fillAmount })
        : (FillReversed ? r with { Height = r.Height * fillAmount } : new(r.X, r.Bottom - (r.Height * fillAmount), r.Width, r.Height * fillAmount));

    void PaintRadial(IUiPainter p, UiRect r, UiColor col)
    {
        if (fillAmount <= 0 || col.A <= 0)
        {
            return;
        }

        float sweep = 360f * (Type == ImageType.Filled ? fillAmount : 1f);
        float start = FillReversed ? -90f - sweep : -90f;
        p.FillRing(r.Center, 0, MathF.Min(r.Width, r.Height) * 0.5f, start, start + sweep, col);
    }

    static UiRect FitAspect(UiRect r, float aspect)
    {
        if (r.Width / MathF.Max(r.Height, 1e-6f) > aspect)
        {
            float w = r.Height * aspect;
            return new(r.X + ((r.Width - w) * 0.5f), r.Y, w, r.Height);
        }

        float h = r.Width / aspect;
        return new(r.X, r.Y + ((r.Height - h) * 0.5f), r.Width, h);
    }
}
