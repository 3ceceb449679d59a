using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// Input written by code: tests, recorded runs and headless worlds. Pointer states persist between frames;
/// wheel, typed text and key presses apply to the next frame only (call <see cref="EndFrame"/> after it, or let
/// the UI system do that when this is its input).
/// </summary>
public sealed class ScriptedUiInput : IUiInput
{
    readonly List<UiPointer> pointers = [];
    readonly HashSet<UiKey> pressed = [], down = [];
    readonly System.Text.StringBuilder typed = new();

    public int PointerCount => pointers.Count;
    public float WheelDelta { get; set; }
    public string TypedText => typed.ToString();
    public string? Clipboard { get; set; }

    public UiPointer GetPointer(int index) => pointers[index];

    /// <summary>Moves (or adds) a pointer; the mouse keeps existing while released, as a real mouse does.</summary>
    public void SetPointer(int id, Vector2 position, bool isPressed)
    {
        int i = pointers.FindIndex(p => p.Id == id);
        var p = new UiPointer(id, position, isPressed);
        if (i >= 0)
        {
            pointers[i] = p;
        }
        else
        {
            pointers.Add(p);
        }
    }

    /// <summary>Lifts a touch: it disappears from the pointer list, as a finger leaving the screen.</summary>
    public void RemovePointer(int id) => pointers.RemoveAll(p => p.Id == id);

    public void Type(string text) => typed.Append(text);

    public void Press(UiKey key) => pressed.Add(key);

    public void Hold(UiKey key, bool isDown)
    {
        if (isDown)
        {
            down.Add(key);
        }
        else
        {
            down.Remove(key);
        }
    }

    public bool WasKeyPressed(UiKey key) => pressed.Contains(key);

    public bool IsKeyDown(UiKey key) => down.Contains(key) || pressed.Contains(key);

    public string? GetClipboardText() => Clipboard;

    public void EndFrame()
    {
        typed.Clear();
        pressed.Clear();
        WheelDelta = 0;
    }
}
