using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// The 2D drawing the UI needs, in screen pixels with Y down. The window backend implements it over its 2D
/// renderer; headless runs use <see cref="RecordingUiPainter"/>. Angles are degrees clockwise from +X.
/// </summary>
public interface IUiPainter
{
    void FillRect(UiRect rect, UiColor color, float cornerRadius = 0);

    void FillGradient(UiRect rect, UiColor topLeft, UiColor topRight, UiColor bottomRight, UiColor bottomLeft);

    void StrokeRect(UiRect rect, UiColor color, float thickness, float cornerRadius = 0);

    void FillCircle(Vector2 center, float radius, UiColor color);

    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, UiColor color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, UiColor color);

    void DrawLine(Vector2 a, Vector2 b, float thickness, UiColor color);

    /// <summary>Draws the part <paramref name="uv"/> (fractions of the sprite, Y down) of a sprite into <paramref name="dest"/>.</summary>
    void DrawSprite(UiSprite sprite, UiRect dest, UiRect uv, UiColor tint);

    /// <summary>Size in pixels of one line of text at a font size in pixels.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, UiColor color);

    /// <summary>Restricts drawing to the intersection of the current clip and <paramref name="rect"/>.</summary>
    void PushClip(UiRect rect);

    void PopClip();
}
