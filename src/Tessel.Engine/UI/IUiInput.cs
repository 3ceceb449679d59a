using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>One pointer as the UI sees it this frame: the mouse (id -1) or a touch (id 0 and up).</summary>
public readonly record struct UiPointer(int Id, Vector2 Position, bool Pressed);

public enum UiKey
{
    Backspace,
    Delete,
    Enter,
    Tab,
    Escape,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Shift,
    Control,
    A,
    C,
    V,
}

/// <summary>
/// Per-frame input the UI reads: pointers in screen pixels (origin top-left, Y down), wheel, typed characters and keys.
/// The window's input system provides it; tests drive <see cref="ScriptedUiInput"/>.
/// </summary>
public interface IUiInput
{
    int PointerCount { get; }

    UiPointer GetPointer(int index);

    /// <summary>Mouse wheel movement this frame in notches, positive away from the user (scroll up).</summary>
    float WheelDelta { get; }

    /// <summary>Characters typed this frame, in order (accents included).</summary>
    string TypedText { get; }

    /// <summary>True in the frame a key went down, and again on each key repeat.</summary>
    bool WasKeyPressed(UiKey key);

    bool IsKeyDown(UiKey key);

    string? GetClipboardText();
}
