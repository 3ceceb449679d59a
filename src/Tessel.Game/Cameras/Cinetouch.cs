// Turns the look panel's drag into the orbit camera's axes: the heading (degrees) and the ring blend.
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;

public sealed class Cinetouch : Component
{
    public OrbitFollowCamera? cineCam;
    public TouchField? touchField;
    public float SenstivityX = 2f;
    public float SenstivityY = 2f;

    protected override void OnFrame()
    {
        if (touchField is null) return;
        // The HUD outlives bikes: without a camera given, look for the local bike's.
        if (cineCam is not { IsAlive: true }) cineCam = LocalBikeCameras.ThirdPerson();
        if (cineCam is null) return;
        float dt = World.Time.DeltaTime;
        cineCam.HorizontalValue += touchField.TouchDist.X * 100f * SenstivityX * dt;
        cineCam.VerticalValue += touchField.TouchDist.Y * SenstivityY * dt;
    }
}
