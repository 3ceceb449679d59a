using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Input;

/// <summary>
/// Reads the raylib window once per frame. A key or button pressed and released within one frame still counts as
/// held for that frame, so quick taps are never lost. The first connected gamepad (of four slots) is the pad;
/// raylib's triggers rest at −1 and are turned into 0..1 here.
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    private const int PadSlots = 4;
    private static readonly Key[] AllKeys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];

    // Some drivers report a trigger as 0 (half way, once mapped) until it first moves; a trigger counts only once
    // it has been seen near its rest, so a pad never starts with half throttle.
    private readonly bool[,] triggerSeenAtRest = new bool[PadSlots, 2];

    public void Read(RawInput into)
    {
        into.Clear();
        foreach (var k in AllKeys)
        {
            var rk = (KeyboardKey)(int)k;
            if (Rl.IsKeyDown(rk) || Rl.IsKeyPressed(rk))
            {
                into.KeysHeld.Add(k);
            }
        }

        into.MousePosition = Rl.GetMousePosition();
        into.MouseLeftHeld = Rl.IsMouseButtonDown(MouseButton.Left) || Rl.IsMouseButtonPressed(MouseButton.Left);
        into.Wheel = Rl.GetMouseWheelMove();
        into.ScreenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        int n = Rl.GetTouchPointCount();
        for (int i = 0; i < n; i++)
        {
            into.TouchPoints.Add((Rl.GetTouchPointId(i), Rl.GetTouchPosition(i)));
        }

        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            into.Typed.Append(char.ConvertFromUtf32(c));
        }

        ReadPad(into.Pad);
    }

    private void ReadPad(PadState pad)
    {
        for (int slot = 0; slot < PadSlots; slot++)
        {
            if (!Rl.IsGamepadAvailable(slot))
            {
                triggerSeenAtRest[slot, 0] = triggerSeenAtRest[slot, 1] = false;
                continue;
            }

            pad.Connected = true;
            for (int a = 0; a < PadState.AxisCount; a++)
            {
                float v = Rl.GetGamepadAxisMovement(slot, (GamepadAxis)a);
                if (!float.IsFinite(v))
                {
                    v = a >= (int)PadAxis.LeftTrigger ? -1f : 0f;
                }

                if (a >= (int)PadAxis.LeftTrigger)
                {
                    int t = a - (int)PadAxis.LeftTrigger;
                    if (v < -0.9f)
                    {
                        triggerSeenAtRest[slot, t] = true;
                    }

                    v = triggerSeenAtRest[slot, t] ? (v + 1f) * 0.5f : 0f;
                }

                pad.Axes[a] = Math.Clamp(v, a >= (int)PadAxis.LeftTrigger ? 0f : -1f, 1f);
            }

            for (int b = 1; b < PadState.ButtonCount; b++)
            {
                pad.Buttons[b] = Rl.IsGamepadButtonDown(slot, (GamepadButton)b) || Rl.IsGamepadButtonPressed(slot, (GamepadButton)b);
            }

            return;
        }
    }
}
