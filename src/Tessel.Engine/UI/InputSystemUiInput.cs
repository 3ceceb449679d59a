/*
 * Each Update rebuilds the pointer list and the set of repeating keys from the input system, and
 * the pointer and repeat queries answer from that snapshot until the next call. Fresh presses,
 * held keys, wheel and typed text are read live from the input system instead. Map ties both key
 * queries and the repeat timing to one translation from UI keys to physical ones.
 */
using Tessel.Engine.Input;

namespace Tessel.Engine.UI;

/// <summary>
/// The UI's view of the world's input system: the mouse is pointer -1 (present for hover, pressed with the left
/// button) and real touches keep their ids; the mouse's stand-in touch 0 is not counted twice. Editing keys
/// repeat while held, as text fields expect.
/// </summary>
public sealed class InputSystemUiInput(InputSystem input) : IUiInput
{
    const float RepeatDelay = 0.45f, RepeatInterval = 0.045f;
    static readonly UiKey[] Repeating = [UiKey.Backspace, UiKey.Delete, UiKey.Left, UiKey.Right];

    readonly List<UiPointer> pointers = [];
    readonly Dictionary<UiKey, float> heldFor = [];
    readonly HashSet<UiKey> repeated = [];

    public int PointerCount => pointers.Count;
    public float WheelDelta => input.ScrollDelta;
    public string TypedText => input.TypedText;

    public UiPointer GetPointer(int index) => pointers[index];

    /// <summary>
    /// The pattern matches every pair and only names its two keys; Key.None marks a missing second
    /// key and is not queried.
    /// </summary>
    public bool WasKeyPressed(UiKey key) => Map(key) is var (a, b) && (input.KeyWentDown(a) || (b != Key.None && input.KeyWentDown(b)) || repeated.Contains(key));

    public bool IsKeyDown(UiKey key) => Map(key) is var (a, b) && (input.IsKeyHeld(a) || (b != Key.None && input.IsKeyHeld(b)));

    public string? GetClipboardText() => input.World.Platform.GetClipboardText();

    /// <summary>Takes this frame's pointers and key repeats; the UI system calls it before handling events.</summary>
    internal void Update(float dt)
    {
        pointers.Clear();
        pointers.Add(new UiPointer(-1, input.PointerPosition, input.IsPointerHeld));
        foreach (var t in input.Touches)
        {
            // A lone touch 0 exactly at the pointer position is already covered by pointer -1;
            // with a second touch present, touch 0 is listed as well.
            bool mouseStandIn = t.Id == 0 && t.Position == input.PointerPosition && input.TouchCount == 1;
            if (t.Phase != PointerPhase.Ended && !mouseStandIn)
            {
                pointers.Add(new UiPointer(t.Id, t.Position, true));
            }
        }

        repeated.Clear();
        foreach (var k in Repeating)
        {
            if (!IsKeyDown(k))
            {
                // Dropping the time on release makes the next hold wait the full delay again.
                heldFor.Remove(k);
                continue;
            }

            float before = heldFor.GetValueOrDefault(k);
            float now = before + dt;
            heldFor[k] = now;
            // Past the delay, a key repeats when the count of whole intervals grows: from 0.48 s
            // to 0.50 s it goes from 0 to 1. A long frame that spans several intervals still gives
            // one repeat.
            if (before >= RepeatDelay && (int)((now - RepeatDelay) / RepeatInterval) > (int)((before - RepeatDelay) / RepeatInterval))
            {
                repeated.Add(k);
            }
            else if (before < RepeatDelay && now >= RepeatDelay)
            {
                repeated.Add(k);
            }
        }
    }

    /// <summary>
    /// Any key without its own arm reads as V, so a new UiKey needs an arm here.
    /// </summary>
    static (Key, Key) Map(UiKey k) => k switch
    {
        UiKey.Backspace => (Key.Backspace, Key.None),
        UiKey.Delete => (Key.Delete, Key.None),
        UiKey.Enter => (Key.Enter, Key.KeypadEnter),
        UiKey.Tab => (Key.Tab, Key.None),
        UiKey.Escape => (Key.Escape, Key.None),
        UiKey.Left => (Key.Left, Key.None),
        UiKey.Right => (Key.Right, Key.None),
        UiKey.Up => (Key.Up, Key.None),
        UiKey.Down => (Key.Down, Key.None),
        UiKey.Home => (Key.Home, Key.None),
        UiKey.End => (Key.End, Key.None),
        UiKey.Shift => (Key.LeftShift, Key.RightShift),
        UiKey.Control => (Key.LeftControl, Key.RightControl),
        UiKey.A => (Key.A, Key.None),
        UiKey.C => (Key.C, Key.None),
        _ => (Key.V, Key.None),
    };
}
