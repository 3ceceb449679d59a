// A look-around camera for the city demo: hold the mouse button and drag to look, WASD to move, Q/E down and up,
// Shift to go faster.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Mathematics;

namespace Tessel.Game.Content.City;

public sealed class FreeFlyCamera : Component
{
    private float yaw;
    private float pitch;

    public float Speed { get; set; } = 20f;

    public float LookSensitivity { get; set; } = 0.15f;

    protected override void OnStart()
    {
        var e = Euler.FromQuaternion(Transform.Rotation);
        yaw = e.Y;
        pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void OnFrame()
    {
        var input = World.GetSystem<InputSystem>();
        float dt = World.Time.UnscaledDeltaTime;
        // The press itself may jump from wherever the pointer was last seen; only the drag after it turns.
        if (input.IsPointerHeld && !input.PointerWentDown)
        {
            yaw += input.PointerDelta.X * LookSensitivity;
            pitch = Math.Clamp(pitch + (input.PointerDelta.Y * LookSensitivity), -89f, 89f);
            Transform.Rotation = Euler.ToQuaternion(new Vector3(pitch, yaw, 0f));
        }

        var move = Vector3.Zero;
        if (input.IsKeyHeld(Key.W) || input.IsKeyHeld(Key.Up)) move += Transform.Forward;
        if (input.IsKeyHeld(Key.S) || input.IsKeyHeld(Key.Down)) move -= Transform.Forward;
        if (input.IsKeyHeld(Key.D) || input.IsKeyHeld(Key.Right)) move += Transform.Right;
        if (input.IsKeyHeld(Key.A) || input.IsKeyHeld(Key.Left)) move -= Transform.Right;
        if (input.IsKeyHeld(Key.E)) move += Vector3.UnitY;
        if (input.IsKeyHeld(Key.Q)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        float speed = Speed * (input.IsKeyHeld(Key.LeftShift) ? 4f : 1f);
        Transform.Position += Vector3.Normalize(move) * speed * dt;
    }
}
