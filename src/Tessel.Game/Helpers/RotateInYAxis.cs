// Turns the object about the vertical axis. The angle grows by frame time × turns per second × 2π and is used as
// degrees, so one "turn per second" is a slow spin of about 6.3° a second; the angle is never wrapped.
using System.Numerics;
using Tessel.Engine.Core;

public sealed class RotateInYAxis : Component
{
    public float rotationsPerSecond = 1f;
    public float angle;

    protected override void OnFrame()
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, angle, e.Z);
        angle += World.Time.DeltaTime * rotationsPerSecond * 2f * MathF.PI;
    }
}
