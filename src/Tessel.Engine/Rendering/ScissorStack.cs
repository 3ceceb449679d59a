using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Nested clip rectangles: each push intersects with the one below it.</summary>
internal sealed class ScissorStack
{
    private readonly Stack<Rect> stack = new();

    public int Count => stack.Count;

    public Rect Current(Vector2 surface) => stack.Count > 0 ? stack.Peek() : new Rect(0, 0, surface.X, surface.Y);

    public Rect Push(Rect rect, Vector2 surface)
    {
        var clipped = rect.Intersect(Current(surface));
        stack.Push(clipped);
        return clipped;
    }

    /// <summary>Removes the top clip; returns false when the stack was already empty (an unmatched pop is ignored).</summary>
    public bool Pop() => stack.TryPop(out _);

    public void Clear() => stack.Clear();
}
