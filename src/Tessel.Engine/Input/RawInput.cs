using System.Numerics;

namespace Tessel.Engine.Input;

/// <summary>What a backend reports for one frame, before edges and phases are worked out.</summary>
public sealed class RawInput
{
    public HashSet<Key> KeysHeld { get; } = [];

    public Vector2 MousePosition { get; set; }

    public bool MouseLeftHeld { get; set; }

    public float Wheel { get; set; }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Real touch points (id, position); empty on desktops.</summary>
    public List<(int Id, Vector2 Position)> TouchPoints { get; } = [];

    /// <summary>The first connected gamepad (not connected when there is none).</summary>
    public PadState Pad { get; } = new();

    /// <summary>Text typed since the last frame.</summary>
    public System.Text.StringBuilder Typed { get; } = new();

    public void Clear()
    {
        KeysHeld.Clear();
        TouchPoints.Clear();
        Typed.Clear();
        Wheel = 0f;
        Pad.Clear();
    }
}
