/*
 * Forwards static calls from component code to the input system of whichever world is current. It
 * keeps no state of its own, so answers change only when that system reads its backend at the
 * start of a frame.
 */
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Input;

/// <summary>Short static access to the current world's <see cref="InputSystem"/> for component code.</summary>
public static class Input
{
    /// <summary>
    /// Looked up again on each access, so a change of current world takes effect at the next call.
    /// With no current world it throws.
    /// </summary>
    private static InputSystem System =>
        (World.Current ?? throw new InvalidOperationException("no current world")).GetSystem<InputSystem>();

    public static bool GetKey(Key key) => System.IsKeyHeld(key);

    public static bool GetKeyDown(Key key) => System.KeyWentDown(key);

    public static bool GetKeyUp(Key key) => System.KeyWentUp(key);

    public static Vector2 PointerPosition => System.PointerPosition;

    public static int TouchCount => System.TouchCount;

    public static Touch GetTouch(int index) => System.GetTouch(index);

    public static bool BackPressed => System.BackPressed;

    public static Vector2 ScreenSize => System.ScreenSize;

    public static bool PadConnected => System.PadConnected;

    public static float GetPadAxis(PadAxis axis) => System.GetPadAxis(axis);

    public static bool GetPadButton(PadButton button) => System.IsPadButtonHeld(button);

    public static bool GetPadButtonDown(PadButton button) => System.PadButtonWentDown(button);

    public static InputDevice LastDevice => System.LastDevice;
}
