namespace Tessel.Engine.Input;

/// <summary>Gamepad buttons, in raylib's order (an Xbox layout: A is the lower face button, B the right one).</summary>
public enum PadButton
{
    None = 0,
    DpadUp = 1,
    DpadRight = 2,
    DpadDown = 3,
    DpadLeft = 4,
    /// <summary>Y / triangle.</summary>
    FaceUp = 5,
    /// <summary>B / circle.</summary>
    FaceRight = 6,
    /// <summary>A / cross.</summary>
    FaceDown = 7,
    /// <summary>X / square.</summary>
    FaceLeft = 8,
    LeftBumper = 9,
    LeftTriggerButton = 10,
    RightBumper = 11,
    RightTriggerButton = 12,
    /// <summary>Back / select.</summary>
    Back = 13,
    Guide = 14,
    /// <summary>Start / options.</summary>
    Start = 15,
    LeftStickPress = 16,
    RightStickPress = 17,
}

/// <summary>Gamepad axes, in raylib's order. Sticks run −1..1 (y positive down), triggers 0 (rest) .. 1 (full).</summary>
public enum PadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}

/// <summary>
/// One control of a gamepad as a binding sees it: a button, a trigger, or one direction of a stick. Values run
/// 0..1 (a button is 0 or 1), so a binding reads the same whatever it is bound to.
/// </summary>
public enum PadControl
{
    None = 0,
    DpadUp = 1,
    DpadRight = 2,
    DpadDown = 3,
    DpadLeft = 4,
    FaceUp = 5,
    FaceRight = 6,
    FaceDown = 7,
    FaceLeft = 8,
    LeftBumper = 9,
    RightBumper = 11,
    Back = 13,
    Start = 15,
    LeftStickPress = 16,
    RightStickPress = 17,
    LeftTrigger = 100,
    RightTrigger = 101,
    LeftStickLeft = 110,
    LeftStickRight = 111,
    LeftStickUp = 112,
    LeftStickDown = 113,
    RightStickLeft = 120,
    RightStickRight = 121,
    RightStickUp = 122,
    RightStickDown = 123,
}

/// <summary>What one gamepad reports for one frame, before dead zones.</summary>
public sealed class PadState
{
    public const int AxisCount = 6;
    public const int ButtonCount = 18;

    public bool Connected { get; set; }

    /// <summary>Raw axes by <see cref="PadAxis"/>: sticks −1..1, triggers 0..1.</summary>
    public float[] Axes { get; } = new float[AxisCount];

    /// <summary>Held buttons by <see cref="PadButton"/> value.</summary>
    public bool[] Buttons { get; } = new bool[ButtonCount];

    public void Clear()
    {
        Connected = false;
        Array.Clear(Axes);
        Array.Clear(Buttons);
    }

    public void CopyFrom(PadState other)
    {
        Connected = other.Connected;
        other.Axes.CopyTo(Axes, 0);
        other.Buttons.CopyTo(Buttons, 0);
    }
}

/// <summary>The kind of device the player touched last.</summary>
public enum InputDevice
{
    /// <summary>Nothing used yet.</summary>
    None,
    Keyboard,
    /// <summary>Mouse or touch screen.</summary>
    Pointer,
    Gamepad,
}
