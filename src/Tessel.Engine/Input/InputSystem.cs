// The world's input, read once at frame step 1 from the platform's input backend (the window's keyboard, mouse,
// touch and gamepad, or the simulator headless). Needs: Core, the platform. Does not: map actions to game
// controls (the game binds them) or route pointers to the UI (UiSystem does).
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Input;

/// <summary>
/// The world's input, read once at frame step 1 and steady for the rest of the frame: keys held and their edges,
/// the pointer (mouse), touches with phases (without real touch points the mouse's left button is touch 0), typed
/// text, the back key, the screen size, and one gamepad (the first connected) with dead zones applied to its
/// sticks and triggers. Positions are screen pixels, top-left origin, y down. A pad may be plugged in or pulled
/// out at any frame; pulled out, its controls read at rest (and its held buttons go up).
/// <see cref="LastDevice"/> says what the player used last (keys, pointer, pad).
/// A headless world reads an <see cref="InputSimulator"/> that tests drive.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private readonly RawInput raw = new();
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> previousHeld = [];
    private readonly HashSet<Key> wentDown = [];
    private readonly HashSet<Key> wentUp = [];
    private readonly List<Touch> touches = [];
    private readonly Dictionary<int, Vector2> previousTouches = [];
    private readonly Dictionary<int, Vector2> currentTouches = [];
    private IInputBackend? backend;
    private Vector2 previousPointer;
    private bool previousPointerHeld;
    private bool first = true;
    private const int ControlSlots = (int)PadControl.RightStickDown + 1;
    private static readonly PadControl[] AllControls = [.. Enum.GetValues<PadControl>().Where(c => c != PadControl.None)];
    private readonly float[] padAxes = new float[PadState.AxisCount];
    private readonly float[] controlValues = new float[ControlSlots];
    private readonly float[] previousControlValues = new float[ControlSlots];
    private readonly bool[] buttonsHeld = new bool[PadState.ButtonCount];
    private readonly bool[] previousButtonsHeld = new bool[PadState.ButtonCount];

    public override int Order => -1000;

    /// <summary>The scripted backend of a headless world (null when reading a window).</summary>
    public InputSimulator? Simulator => Backend as InputSimulator;

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool IsPointerHeld { get; private set; }

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>Text typed during the last frame (for text fields).</summary>
    public string TypedText { get; private set; } = string.Empty;

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    /// <summary>The back key (Escape) went down this frame, and nothing took it (a text field being edited).</summary>
    public bool BackPressed => wentDown.Contains(Key.Escape) && backTakenFrame != World.Time.FrameCount;

    /// <summary>This frame's back press belongs to whoever calls this; <see cref="BackPressed"/> then reads false.</summary>
    public void TakeBack() => backTakenFrame = World.Time.FrameCount;

    private long backTakenFrame = -1;

    /// <summary>Stick deflections below this radius read 0; above it the rest of the range is stretched back to 0..1.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>Trigger pulls below this read 0; above it the rest of the travel is stretched back to 0..1.</summary>
    public float TriggerDeadZone { get; set; } = 0.05f;

    /// <summary>A pad control counts as pressed from this value (a stick pushed over half way, a trigger half pulled).</summary>
    public const float PressThreshold = 0.5f;

    public bool PadConnected { get; private set; }

    public bool PadWasConnected { get; private set; }

    /// <summary>A gamepad was plugged in this frame.</summary>
    public bool PadConnectedThisFrame => PadConnected && !PadWasConnected;

    /// <summary>The gamepad was pulled out this frame.</summary>
    public bool PadDisconnectedThisFrame => !PadConnected && PadWasConnected;

    /// <summary>The kind of device the player used last; a pulled-out pad stops counting.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The player is riding or navigating with the pad right now.</summary>
    public bool IsPadInUse => PadConnected && LastDevice == InputDevice.Gamepad;

    /// <summary>A key that went down this frame (the lowest code when several did), or <see cref="Key.None"/>.</summary>
    public Key KeyPressedThisFrame => wentDown.Count == 0 ? Key.None : wentDown.Min();

    /// <summary>A pad control that went past <see cref="PressThreshold"/> this frame, or <see cref="PadControl.None"/>.</summary>
    public PadControl PadControlPressedThisFrame
    {
        get
        {
            foreach (var c in AllControls)
            {
                if (PadControlWentDown(c))
                {
                    return c;
                }
            }

            return PadControl.None;
        }
    }

    /// <summary>An axis after its dead zone: sticks −1..1 (y positive down), triggers 0..1; 0 without a pad.</summary>
    public float GetPadAxis(PadAxis axis) => padAxes[(int)axis];

    public bool IsPadButtonHeld(PadButton button) => button != PadButton.None && buttonsHeld[(int)button];

    public bool PadButtonWentDown(PadButton button) => button != PadButton.None && buttonsHeld[(int)button] && !previousButtonsHeld[(int)button];

    public bool PadButtonWentUp(PadButton button) => button != PadButton.None && !buttonsHeld[(int)button] && previousButtonsHeld[(int)button];

    /// <summary>How far a pad control is pressed, 0..1 (buttons 0 or 1, triggers and stick directions analog).</summary>
    public float PadValue(PadControl control) => control == PadControl.None ? 0f : controlValues[(int)control];

    public bool IsPadControlHeld(PadControl control) => PadValue(control) >= PressThreshold;

    public bool PadControlWentDown(PadControl control) =>
        control != PadControl.None && controlValues[(int)control] >= PressThreshold && previousControlValues[(int)control] < PressThreshold;

    public bool PadControlWentUp(PadControl control) =>
        control != PadControl.None && controlValues[(int)control] < PressThreshold && previousControlValues[(int)control] >= PressThreshold;

    /// <summary>Radial dead zone of a stick: inside <paramref name="deadZone"/> it rests, outside the distance is
    /// rescaled so the edge of the zone reads 0 and full deflection 1, keeping the direction.</summary>
    public static (float X, float Y) ApplyStickDeadZone(float x, float y, float deadZone)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            return (0f, 0f);
        }

        float m = MathF.Sqrt((x * x) + (y * y));
        if (m <= deadZone || m == 0f)
        {
            return (0f, 0f);
        }

        float scaled = Math.Min(1f, (m - deadZone) / (1f - deadZone));
        return (Math.Clamp(x / m * scaled, -1f, 1f), Math.Clamp(y / m * scaled, -1f, 1f));
    }

    /// <summary>Dead zone of a trigger (0..1 in, 0..1 out).</summary>
    public static float ApplyTriggerDeadZone(float value, float deadZone)
    {
        if (!float.IsFinite(value) || value <= deadZone)
        {
            return 0f;
        }

        return Math.Min(1f, (value - deadZone) / (1f - deadZone));
    }

    private IInputBackend Backend => backend ??= World.Platform.CreateInputBackend();

    /// <summary>Replaces the backend (a recorded-input player, for instance).</summary>
    public void UseBackend(IInputBackend input) => backend = input;

    public Touch GetTouch(int index) => touches[index];

    public bool IsKeyHeld(Key key) => held.Contains(key);

    public bool KeyWentDown(Key key) => wentDown.Contains(key);

    public bool KeyWentUp(Key key) => wentUp.Contains(key);

    protected internal override void EarlyFrame()
    {
        Backend.Read(raw);
        ScreenSize = raw.ScreenSize;
        previousHeld.Clear();
        previousHeld.UnionWith(held);
        held.Clear();
        held.UnionWith(raw.KeysHeld);
        wentDown.Clear();
        wentUp.Clear();
        foreach (var k in held)
        {
            if (!previousHeld.Contains(k))
            {
                wentDown.Add(k);
            }
        }

        foreach (var k in previousHeld)
        {
            if (!held.Contains(k))
            {
                wentUp.Add(k);
            }
        }

        PointerPosition = raw.MousePosition;
        PointerDelta = first ? Vector2.Zero : PointerPosition - previousPointer;
        IsPointerHeld = raw.MouseLeftHeld;
        PointerWentDown = IsPointerHeld && !previousPointerHeld;
        PointerWentUp = !IsPointerHeld && previousPointerHeld;
        ScrollDelta = raw.Wheel;
        TypedText = raw.Typed.Length == 0 ? string.Empty : raw.Typed.ToString();
        BuildTouches();
        ReadPad();
        NoteDevice();
        previousPointer = PointerPosition;
        previousPointerHeld = IsPointerHeld;
        first = false;
    }

    private void ReadPad()
    {
        var pad = raw.Pad;
        PadWasConnected = PadConnected;
        PadConnected = pad.Connected;
        Array.Copy(buttonsHeld, previousButtonsHeld, buttonsHeld.Length);
        Array.Copy(controlValues, previousControlValues, controlValues.Length);
        if (!PadConnected)
        {
            Array.Clear(padAxes);
            Array.Clear(buttonsHeld);
            Array.Clear(controlValues);
            return;
        }

        var (lx, ly) = ApplyStickDeadZone(pad.Axes[(int)PadAxis.LeftX], pad.Axes[(int)PadAxis.LeftY], StickDeadZone);
        var (rx, ry) = ApplyStickDeadZone(pad.Axes[(int)PadAxis.RightX], pad.Axes[(int)PadAxis.RightY], StickDeadZone);
        padAxes[(int)PadAxis.LeftX] = lx;
        padAxes[(int)PadAxis.LeftY] = ly;
        padAxes[(int)PadAxis.RightX] = rx;
        padAxes[(int)PadAxis.RightY] = ry;
        padAxes[(int)PadAxis.LeftTrigger] = ApplyTriggerDeadZone(pad.Axes[(int)PadAxis.LeftTrigger], TriggerDeadZone);
        padAxes[(int)PadAxis.RightTrigger] = ApplyTriggerDeadZone(pad.Axes[(int)PadAxis.RightTrigger], TriggerDeadZone);
        for (int b = 0; b < PadState.ButtonCount; b++)
        {
            buttonsHeld[b] = b != 0 && pad.Buttons[b];
        }

        foreach (var c in AllControls)
        {
            controlValues[(int)c] = c switch
            {
                PadControl.LeftTrigger => Math.Max(padAxes[(int)PadAxis.LeftTrigger], buttonsHeld[(int)PadButton.LeftTriggerButton] ? 1f : 0f),
                PadControl.RightTrigger => Math.Max(padAxes[(int)PadAxis.RightTrigger], buttonsHeld[(int)PadButton.RightTriggerButton] ? 1f : 0f),
                PadControl.LeftStickLeft => Math.Max(0f, -lx),
                PadControl.LeftStickRight => Math.Max(0f, lx),
                PadControl.LeftStickUp => Math.Max(0f, -ly),
                PadControl.LeftStickDown => Math.Max(0f, ly),
                PadControl.RightStickLeft => Math.Max(0f, -rx),
                PadControl.RightStickRight => Math.Max(0f, rx),
                PadControl.RightStickUp => Math.Max(0f, -ry),
                PadControl.RightStickDown => Math.Max(0f, ry),
                _ => buttonsHeld[(int)c] ? 1f : 0f,
            };
        }
    }

    // Keys or typing mean the keyboard, a press, a touch or a mouse movement the pointer, a pad control
    // pushed past a third of its travel the pad. A pulled-out pad no longer counts as the device in use.
    private void NoteDevice()
    {
        const float padActive = 0.3f;
        if (PadConnected)
        {
            foreach (var c in AllControls)
            {
                if (controlValues[(int)c] >= padActive && previousControlValues[(int)c] < padActive)
                {
                    LastDevice = InputDevice.Gamepad;
                    break;
                }
            }
        }
        else if (LastDevice == InputDevice.Gamepad)
        {
            LastDevice = InputDevice.None;
        }

        if (wentDown.Count > 0 || TypedText.Length > 0)
        {
            LastDevice = InputDevice.Keyboard;
        }

        if (PointerWentDown || PointerDelta != Vector2.Zero || ScrollDelta != 0f || touches.Exists(t => t.Phase == PointerPhase.Began))
        {
            LastDevice = InputDevice.Pointer;
        }
    }

    private void BuildTouches()
    {
        currentTouches.Clear();
        if (raw.TouchPoints.Count > 0)
        {
            foreach (var (id, pos) in raw.TouchPoints)
            {
                currentTouches[id] = pos;
            }
        }
        else if (raw.MouseLeftHeld)
        {
            currentTouches[0] = raw.MousePosition;
        }

        touches.Clear();
        foreach (var (id, pos) in currentTouches)
        {
            if (!previousTouches.TryGetValue(id, out var before))
            {
                touches.Add(new Touch(id, pos, Vector2.Zero, PointerPhase.Began));
            }
            else
            {
                var d = pos - before;
                touches.Add(new Touch(id, pos, d, d == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved));
            }
        }

        foreach (var (id, pos) in previousTouches)
        {
            if (!currentTouches.ContainsKey(id))
            {
                touches.Add(new Touch(id, pos, Vector2.Zero, PointerPhase.Ended));
            }
        }

        previousTouches.Clear();
        foreach (var (id, pos) in currentTouches)
        {
            previousTouches[id] = pos;
        }
    }
}
