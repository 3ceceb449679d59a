using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// The 2D drawing surface the UI draws through, in screen pixels with the origin at the top-left and y down.
/// Drawing happens in the order of the calls, over the 3D view. Text is drawn with one font (a system TTF with the
/// Latin-1 glyphs, or the built-in font) at any pixel size; its top-left corner is at the given position.
/// Multi-line text (with '\n') advances by <see cref="LineHeight"/>.
/// </summary>
public interface I2DCanvas
{
    /// <summary>Size of the surface in pixels (the window's size; 1280x720 in the null backend unless set).</summary>
    Vector2 Size { get; }

    void FillRect(Rect rect, Color color);

    void FillRoundedRect(Rect rect, float radius, Color color);

    void DrawRectOutline(Rect rect, float thickness, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>Draws the whole sprite stretched over <paramref name="dest"/>, multiplied by <paramref name="tint"/>.</summary>
    void DrawSprite(Sprite sprite, Rect dest, Color tint, float rotationDegrees = 0f);

    /// <summary>Draws <paramref name="source"/> (texture pixels) of a texture over <paramref name="dest"/>; rotation turns about dest's centre.</summary>
    void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0f);

    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>Width and height of the text's box at that size (height = lines × <see cref="LineHeight"/>, last line = fontSize).</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Distance between the tops of two lines of text at that size.</summary>
    float LineHeight(float fontSize);

    /// <summary>Restricts drawing to <paramref name="rect"/> intersected with the current clip, until the matching pop.</summary>
    void PushScissor(Rect rect);

    void PopScissor();

    /// <summary>The rectangle drawing is clipped to now (the whole surface without a scissor).</summary>
    Rect ClipRect { get; }
}
