using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Input;

/// <summary>
/// The world's input, read once at frame step 1 and steady for the rest of the frame: keys held and their edges,
/// the pointer (mouse), touches with phases (without real touch points the mouse's left button is touch 0), typed
/// text, the back key and the screen size. Positions are screen pixels, top-left origin, y down.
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

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed => wentDown.Contains(Key.Escape);

    private IInputBackend Backend => backend ??= World.Headless ? new InputSimulator() : new RaylibInputBackend();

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
        previousPointer = PointerPosition;
        previousPointerHeld = IsPointerHeld;
        first = false;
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
