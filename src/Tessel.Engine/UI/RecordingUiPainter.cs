/*
 * Stands in for a real painter by drawing nothing and keeping only a rectangle count and, while
 * Record is on, the texts. BeginFrame resets both, so they describe the calls made since it last
 * ran and must be read before the next one.
 */
using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// Headless painter: measures text with a fixed advance (0.5 × size per character, 1.2 × size per line) so
/// layouts are deterministic, and optionally records the texts drawn for tests to inspect.
/// </summary>
public sealed class RecordingUiPainter : IUiPainter
{
    public bool Record { get; set; }
    public List<(string Text, Vector2 Position, float Size)> Texts { get; } = [];
    /// <summary>
    /// Counts plain fills, gradients and sprites, whether or not Record is set; strokes, circles,
    /// rings, triangles and lines leave it unchanged.
    /// </summary>
    public int RectCount { get; private set; }

    public void BeginFrame()
    {
        Texts.Clear();
        RectCount = 0;
    }

    public void FillRect(UiRect rect, UiColor color, float cornerRadius = 0) => RectCount++;

    public void FillGradient(UiRect rect, UiColor topLeft, UiColor topRight, UiColor bottomRight, UiColor bottomLeft) => RectCount++;

    public void StrokeRect(UiRect rect, UiColor color, float thickness, float cornerRadius = 0)
    {
    }

    public void FillCircle(Vector2 center, float radius, UiColor color)
    {
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, UiColor color)
    {
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, UiColor color)
    {
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, UiColor color)
    {
    }

    public void DrawSprite(UiSprite sprite, UiRect dest, UiRect uv, UiColor tint) => RectCount++;

    /// <summary>
    /// Four characters at size 20 measure 40 by 24. A line break counts as one more character and
    /// adds no height, so callers split lines first.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize * 1.2f);

    public void DrawText(string text, Vector2 topLeft, float fontSize, UiColor color)
    {
        if (Record)
        {
            Texts.Add((text, topLeft, fontSize));
        }
    }

    public void PushClip(UiRect rect)
    {
    }

    public void PopClip()
    {
    }
}
