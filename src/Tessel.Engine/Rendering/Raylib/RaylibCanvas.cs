/*
 * Draws 2D shapes, textures and text through raylib, converting engine rectangles and colours on
 * each call. Textures and fonts come from the two caches passed in, which this class does not
 * dispose. Its own state is the stack of clip rectangles, which mirrors raylib's single scissor:
 * PushScissor and PopScissor must be paired, and BeginFrame clears what an unpaired push left
 * behind.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>The window's 2D surface: raylib's shape, texture and text drawing in screen pixels.</summary>
internal sealed class RaylibCanvas : I2DCanvas
{
    private readonly RaylibTextures textures;
    private readonly RaylibFonts fonts;
    private readonly ScissorStack scissors = new();

    public RaylibCanvas(RaylibTextures textures, RaylibFonts fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    public Vector2 Size => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public Rect ClipRect => scissors.Current(Size);

    public void FillRect(Rect rect, Color color) => Rl.DrawRectangleRec(rect.ToRl(), color.ToRl());

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        // With a short side of 40, radius 10 gives 20 / 40 = 0.5. Radius 30 would give 1.5 and is
        // clamped to 1, which makes the short ends half circles.
        float shortSide = MathF.Min(rect.Width, rect.Height);
        // Also keeps an empty rectangle away from the division by the short side.
        if (radius <= 0f || shortSide <= 0f)
        {
            FillRect(rect, color);
            return;
        }

        // raylib takes the corner radius as a fraction of half the short side.
        float roundness = Math.Clamp(radius * 2f / shortSide, 0f, 1f);
        Rl.DrawRectangleRounded(rect.ToRl(), roundness, 8, color.ToRl());
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color) =>
        Rl.DrawRectangleLinesEx(rect.ToRl(), thickness, color.ToRl());

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Rl.DrawLineEx(from, to, thickness, color.ToRl());

    public void FillCircle(Vector2 center, float radius, Color color) => Rl.DrawCircleV(center, radius, color.ToRl());

    public void DrawSprite(Sprite sprite, Rect dest, Color tint, float rotationDegrees = 0f) =>
        DrawTexture(sprite.Texture, sprite.Source, dest, tint, rotationDegrees);

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0f)
    {
        var gpu = textures.Get(texture);
        if (rotationDegrees == 0f)
        {
            Rl.DrawTexturePro(gpu, source.ToRl(), dest.ToRl(), Vector2.Zero, 0f, tint.ToRl());
            return;
        }

        // raylib turns the texture about the origin and places that origin at the target's
        // position. Moving both by half the size turns it about its centre without shifting it:
        // for a target at (10, 20) sized 40 by 30, the centre goes to (30, 35) and the origin is
        // (20, 15).
        var half = dest.Size * 0.5f;
        var centred = new Rect(dest.X + half.X, dest.Y + half.Y, dest.Width, dest.Height);
        Rl.DrawTexturePro(gpu, source.ToRl(), centred.ToRl(), half, rotationDegrees, tint.ToRl());
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var font = fonts.For(fontSize);
        float spacing = fonts.Spacing(fontSize);
        var rlColor = color.ToRl();
        if (!text.Contains('\n', StringComparison.Ordinal))
        {
            Rl.DrawTextEx(font, text, position, fontSize, spacing, rlColor);
            return;
        }

        // Lines are split and placed here, not left to raylib's own newline handling, so that
        // their spacing matches what MeasureText reports. An empty line draws nothing but still
        // moves y down.
        float y = position.Y;
        foreach (var line in text.Split('\n'))
        {
            Rl.DrawTextEx(font, line, new Vector2(position.X, y), fontSize, spacing, rlColor);
            y += LineHeight(fontSize);
        }
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Vector2.Zero;
        }

        // The same font and spacing as in DrawText, otherwise measured and drawn widths would
        // differ.
        var font = fonts.For(fontSize);
        float spacing = fonts.Spacing(fontSize);
        float width = 0f;
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            width = MathF.Max(width, line.Length == 0 ? 0f : Rl.MeasureTextEx(font, line, fontSize, spacing).X);
            lines++;
        }

        // The last line counts only its font size, without the gap below it. A trailing newline
        // counts as one more line, so "a\n" at size 20 measures LineHeight(20) + 20.
        return new Vector2(width, ((lines - 1) * LineHeight(fontSize)) + fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * TextMetrics.LineSpacing;

    public void PushScissor(Rect rect)
    {
        var clip = scissors.Push(rect, Size);
        ApplyScissor(clip);
    }

    public void PopScissor()
    {
        // With nothing to pop, raylib's scissor is left as it is.
        if (!scissors.Pop())
        {
            return;
        }

        if (scissors.Count == 0)
        {
            Rl.EndScissorMode();
        }
        else
        {
            // raylib does not remember the outer scissor, so it has to be set again once the inner
            // one is gone.
            ApplyScissor(scissors.Current(Size));
        }
    }

    /// <summary>Drops any scissor left open by the last frame.</summary>
    public void BeginFrame()
    {
        if (scissors.Count > 0)
        {
            scissors.Clear();
            Rl.EndScissorMode();
        }
    }

    /// <summary>
    /// raylib takes whole pixels: the corner is rounded down and the size up, each on its own, so X
    /// 10.4 and width 20.2 become 10 and 21.
    /// </summary>
    private static void ApplyScissor(Rect clip) =>
        Rl.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
}
