using System.Numerics;

namespace Tessel.Engine.Input;

/// <summary>
/// The headless input backend: tests (and recorded runs) set keys, the pointer, touches and a gamepad, and the next frame reads
/// them. Typed text is consumed by the frame that reads it.
/// </summary>
public sealed class InputSimulator : IInputBackend
{
    private readonly HashSet<Key> keys = [];
    private readonly List<(int, Vector2)> touches = [];
    private readonly System.Text.StringBuilder typed = new();
    private readonly PadState pad = new();
    private float wheel;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            keys.Add(key);
        }
        else
        {
            keys.Remove(key);
        }
    }

    /// <summary>Moves the mouse and sets its left button.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        PointerHeld = held;
    }

    /// <summary>Replaces the real touch points with these (an empty call lifts every finger).</summary>
    public void SetTouches(params (int Id, Vector2 Position)[] points)
    {
        touches.Clear();
        touches.AddRange(points);
    }

    /// <summary>Plugs a simulated gamepad in (at rest) or pulls it out (its controls drop to rest).</summary>
    public void SetPadConnected(bool connected)
    {
        if (!connected)
        {
            pad.Clear();
        }

        pad.Connected = connected;
    }

    public bool PadConnected => pad.Connected;

    /// <summary>Sets a raw axis of the simulated pad (sticks −1..1, y down; triggers 0..1); plugs it in first.</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        pad.Connected = true;
        pad.Axes[(int)axis] = value;
    }

    /// <summary>Holds or releases a button of the simulated pad; plugs it in first.</summary>
    public void SetPadButton(PadButton button, bool held)
    {
        pad.Connected = true;
        pad.Buttons[(int)button] = held;
    }

    public void Type(string text) => typed.Append(text);

    public void Scroll(float amount) => wheel += amount;

    public void ReleaseAll()
    {
        keys.Clear();
        touches.Clear();
        PointerHeld = false;
        bool connected = pad.Connected;
        pad.Clear();
        pad.Connected = connected;
    }

    public void Read(RawInput into)
    {
        into.Clear();
        into.KeysHeld.UnionWith(keys);
        into.MousePosition = PointerPosition;
        into.MouseLeftHeld = PointerHeld;
        into.ScreenSize = ScreenSize;
        into.TouchPoints.AddRange(touches);
        into.Typed.Append(typed);
        into.Wheel = wheel;
        into.Pad.CopyFrom(pad);
        typed.Clear();
        wheel = 0f;
    }
}
