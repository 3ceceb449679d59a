using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Input;

/// <summary>
/// Reads the raylib window once per frame. A key or button pressed and released within one frame still counts as
/// held for that frame, so quick taps are never lost.
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    private static readonly Key[] AllKeys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];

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
    }
}
