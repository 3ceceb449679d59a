using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>
/// A text label: text, font size (canvas units), colour, alignment and word wrapping. Zero-width characters
/// stay in <see cref="Text"/> but are not drawn. Labels do not catch pointers unless asked to.
/// </summary>
public sealed class Label : Graphic, ILayoutSource
{
    readonly List<string> lines = [];
    readonly List<float> lineWidths = [];
    float widthsPx = -1;
    I2DCanvas? widthsPainter;
    string text = "";
    string layoutKey = "";
    float layoutSize = -1, layoutWidth = -1;
    bool layoutWrap;
    string widthKey = "";
    float widthSize = -1, widthValue;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text;
        // The same words again keep the old string, so the cached layout and widths below still match by reference.
        set
        {
            string v = value ?? "";
            if (!string.Equals(v, text, StringComparison.Ordinal)) text = v;
        }
    }

    public float FontSize { get; set; } = 36;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;
    public bool WordWrap { get; set; } = true;
    public bool Bold { get; set; }

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Drop shadow under the text (transparent = none), offset by a tenth of the font size.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>The lines as last laid out for drawing.</summary>
    public IReadOnlyList<string> Lines => lines;

    public float PreferredSize(int axis, I2DCanvas painter, float width)
    {
        float size = SafeSize;
        if (axis == 0)
        {
            if (!ReferenceEquals(widthKey, text) || widthSize != size)
            {
                widthKey = text;
                widthSize = size;
                widthValue = 0;
                foreach (var l in TextLayout.Visible(text).Split('\n'))
                {
                    widthValue = MathF.Max(widthValue, painter.MeasureText(l, size).X);
                }
            }

            return widthValue;
        }

        Relayout(painter, size, width, WordWrap);
        return lines.Count * size * LineSpacing;
    }

    protected internal override void Paint(in UiPaintContext ctx)
    {
        var col = ctx.Apply(Color * Tint);
        if (col.A <= 0 || text.Length == 0)
        {
            return;
        }

        float ppu = ctx.PixelsPerUnit;
        float size = SafeSize;
        Relayout(ctx.Painter, size, ctx.Rect.Width / ppu, WordWrap);
        float lineH = size * LineSpacing * ppu, px = size * ppu;
        float total = lines.Count * lineH;
        float y = ctx.Rect.Y + ((ctx.Rect.Height - total) * Alignment.Y()) + ((lineH - px) * 0.5f);
        var shadow = ctx.Apply(ShadowColor * Tint);
        if (widthsPx != px || !ReferenceEquals(widthsPainter, ctx.Painter))
        {
            MeasureLines(ctx.Painter, px);
        }

        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            float w = lineWidths[i];
            float x = ctx.Rect.X + ((ctx.Rect.Width - w) * Alignment.X());
            if (shadow.A > 0)
            {
                DrawLine(ctx.Painter, line, x + (px * 0.06f), y + (px * 0.08f), px, shadow);
            }

            DrawLine(ctx.Painter, line, x, y, px, col);
            y += lineH;
        }
    }

    void DrawLine(I2DCanvas p, string line, float x, float y, float px, Color col)
    {
        p.DrawText(line, new(x, y), px, col);
        if (Bold)
        {
            p.DrawText(line, new(x + MathF.Max(1, px * 0.03f), y), px, col);
        }
    }

    float SafeSize => float.IsFinite(FontSize) && FontSize > 0 ? FontSize : 1;

    void Relayout(I2DCanvas painter, float size, float width, bool wrap)
    {
        if (ReferenceEquals(layoutKey, text) && layoutSize == size && layoutWrap == wrap && (!wrap || MathF.Abs(layoutWidth - width) < 0.01f))
        {
            return;
        }

        layoutKey = text;
        layoutSize = size;
        layoutWidth = width;
        layoutWrap = wrap;
        TextLayout.Wrap(TextLayout.Visible(text), size, width, wrap, painter, lines);
        widthsPx = -1;
    }

    // Drawn widths of the laid-out lines at a pixel size, measured once per layout and size.
    void MeasureLines(I2DCanvas painter, float px)
    {
        lineWidths.Clear();
        foreach (var line in lines)
        {
            lineWidths.Add(painter.MeasureText(line, px).X);
        }

        widthsPx = px;
        widthsPainter = painter;
    }
}
