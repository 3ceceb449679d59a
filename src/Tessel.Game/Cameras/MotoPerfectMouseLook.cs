// Free look on the follow camera from the pointer's movement; when the pointer rests it hands the heading back.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Mathematics;

namespace KestrelScripts;

public sealed class MotoPerfectMouseLook : Component
{
    public Vector2 _mouseAbsolute;
    public Vector2 _smoothMouse;

    /// <summary>Total look range per axis in degrees; 360 or more is unlimited.</summary>
    public Vector2 clampInDegrees = new(360f, 180f);

    public Vector2 sensitivity = new(0.3f, 0.3f);
    public Vector2 smoothing = new(3f, 3f);
    public Vector2 targetDirection;
    public Vector2 targetCharacterDirection;

    /// <summary>True while the player is looking around.</summary>
    public bool movement;

    public bool autoRotate = true;

    /// <summary>Pointer movement of this frame in pixels; taken from the input system unless a test sets it.</summary>
    public Func<Vector2>? pointerDelta;

    protected override void OnStart()
    {
        var e = Transform.LocalEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
    }

    protected override void OnAfterFrame()
    {
        var baseRotation = Euler.ToQuaternion(targetDirection.X, targetDirection.Y, 0f);
        var raw = pointerDelta?.Invoke() ?? World.GetSystem<InputSystem>().PointerDelta;
        var d = raw * sensitivity * smoothing;
        _smoothMouse = MotoCameraMath.SmoothLook(_smoothMouse, d, smoothing);
        _mouseAbsolute += _smoothMouse;
        if (_smoothMouse.LengthSquared() < 1e-10f && autoRotate)
        {
            var e = Transform.LocalEulerAngles;
            targetDirection = new Vector2(e.X, e.Y);
            _mouseAbsolute = Vector2.Zero;
            movement = false;
            return;
        }

        movement = true;
        _mouseAbsolute = MotoCameraMath.ClampLook(_mouseAbsolute, clampInDegrees);
        var right = Vector3.Transform(Vector3.UnitX, baseRotation);
        var local = Rotations.AngleAxis(-_mouseAbsolute.Y, right) * baseRotation;
        var upInLocal = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(local));
        Transform.LocalRotation = local * Rotations.AngleAxis(_mouseAbsolute.X, upInLocal);
    }
}
