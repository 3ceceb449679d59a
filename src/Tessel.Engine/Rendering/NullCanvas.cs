using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// The headless canvas: measures text deterministically (<see cref="TextMetrics"/>), keeps the scissor stack like the
/// real one and, while <see cref="Recording"/> is on, records what was drawn so tests can look at it.
/// </summary>
public sealed class NullCanvas : I2DCanvas
{
    private readonly ScissorStack scissors = new();

    public Vector2 Size { get; set; } = new(1280, 720);

    /// <summary>When true every drawing call is added to <see cref="Commands"/> (cleared at the start of each frame).</summary>
    public bool Recording { get; set; }

    public List<CanvasCommand> Commands { get; } = [];

    public Rect ClipRect => scissors.Current(Size);

    public void FillRect(Rect rect, Color color) => Add(CanvasCommandKind.Rect, rect, color);

    public void FillRoundedRect(Rect rect, float radius, Color color) => Add(CanvasCommandKind.RoundedRect, rect, color);

    public void DrawRectOutline(Rect rect, float thickness, Color color) => Add(CanvasCommandKind.RectOutline, rect, color);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(CanvasCommandKind.Line, Rect.FromMinMax(Vector2.Min(from, to), Vector2.Max(from, to)), color);

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(CanvasCommandKind.Circle, new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2), color);

    public void DrawSprite(Sprite sprite, Rect dest, Color tint, float rotationDegrees = 0f) =>
        Add(CanvasCommandKind.Texture, dest, tint, texture: sprite.Texture);

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0f) =>
        Add(CanvasCommandKind.Texture, dest, tint, texture: texture);

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        var size = MeasureText(text, fontSize);
        Add(CanvasCommandKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, text);
    }

    public Vector2 MeasureText(string text, float fontSize) => TextMetrics.Measure(text, fontSize);

    public float LineHeight(float fontSize) => fontSize * TextMetrics.LineSpacing;

    public void PushScissor(Rect rect) => scissors.Push(rect, Size);

    public void PopScissor() => scissors.Pop();

    /// <summary>Called by the render system at the start of each frame.</summary>
    public void BeginFrame()
    {
        Commands.Clear();
        scissors.Clear();
    }

    private void Add(CanvasCommandKind kind, Rect rect, Color color, string? text = null, Texture? texture = null)
    {
        if (Recording)
        {
            Commands.Add(new CanvasCommand(kind, rect, color, text, texture, ClipRect));
        }
    }
}

public enum CanvasCommandKind
{
    Rect,
    RoundedRect,
    RectOutline,
    Line,
    Circle,
    Texture,
    Text,
}

/// <summary>One recorded drawing call of the null canvas; <see cref="Clip"/> is the clip rectangle in force.</summary>
public readonly record struct CanvasCommand(CanvasCommandKind Kind, Rect Rect, Color Color, string? Text, Texture? Texture, Rect Clip);
