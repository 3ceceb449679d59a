/*
 * Draws the caret as a thin bar, placed by measuring the text before it, while the field is
 * focused.
 */
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>Draws a text field's blinking caret; sits on the field's text label object.</summary>
public sealed class InputCaret : Graphic
{
    public InputCaret() => RaycastTarget = false;

    public InputField? Field { get; set; }

    protected internal override void Paint(in UiPaintContext ctx)
    {
        // Each cycle lasts 1.06 seconds with the bar shown in the first half, so resetting the
        // blink time shows it at once.
        if (Field is not { IsFocused: true } f || f.TextComponent is not { } label || (f.CaretBlinkTime % 1.06f) > 0.53f)
        {
            return;
        }

        float px = label.FontSize * ctx.PixelsPerUnit;
        float full = ctx.Painter.MeasureText(TextLayout.Visible(f.Text), px).X;
        float before = ctx.Painter.MeasureText(TextLayout.Visible(f.CaretPrefix), px).X;
        var r = ctx.Rect;
        // With width 200, text 100, alignment factor 0.5 and prefix 40, x is 50 + 40 = 90.
        float x = r.X + ((r.Width - full) * label.Alignment.X()) + before;
        float h = px * 1.1f;
        float y = r.Y + ((r.Height - h) * label.Alignment.Y());
        ctx.Painter.FillRect(new Rect(x, y, MathF.Max(2, px * 0.07f), h), ctx.Apply(Color * Tint));
    }
}
