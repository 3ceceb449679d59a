// The bike's follow camera: trails the target at a distance and height, smoothing heading and height, and
// pulls in when something blocks the line from the target to the camera.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Physics;

namespace KestrelScripts;

/// <summary>
/// Each OnAfterFrame reads the camera's height and yaw back from its own transform, eases them
/// towards the target's, then places and aims the camera. Because the transform holds that state,
/// the next frame's smoothing starts from wherever the pull-in left the height. CrashViewHandover
/// enables this component while the local rider is off the bike and gives the view back to the
/// orbit brain afterwards.
/// </summary>
public sealed class MotoCamera : Component
{
    public Transform? target;
    public bool stuntCamera;
    public float distance = 5f;
    public float height = 2f;
    public float heightDamping = 2f;
    public float lookAtHeight = 1f;
    public float rotationSnapTime = 0.3f;
    public Vector3 lookAtVector;
    public float usedDistance;
    public float wantedRotationAngle;
    public float wantedHeight;
    public float currentRotationAngle;
    public float currentHeight;
    public Vector3 wantedPosition;
    /// <summary>
    /// Speeds that SmoothDampAngle carries from frame to frame, for heading and distance; resetting
    /// them mid-move makes the easing jerk.
    /// </summary>
    public float yVelocity;
    public float zVelocity;
    public MotoPerfectMouseLook? perfectMouseLook;

    protected override void OnStart() => perfectMouseLook = GetComponent<MotoPerfectMouseLook>();

    protected override void OnAfterFrame()
    {
        if (target is null || !target.SceneObject.IsAlive) return;
        float dt = World.Time.DeltaTime;
        var cam = Transform;
        wantedHeight = target.Position.Y + height;
        currentHeight = cam.Position.Y;
        wantedRotationAngle = target.EulerAngles.Y;
        currentRotationAngle = cam.EulerAngles.Y;
        // While the mouse look reports movement, the camera keeps its present yaw instead of
        // swinging behind the target.
        if (perfectMouseLook is null || !perfectMouseLook.movement)
            currentRotationAngle = Mathf.SmoothDampAngle(currentRotationAngle, wantedRotationAngle, ref yVelocity, rotationSnapTime, float.PositiveInfinity, dt);
        currentHeight = MotoCameraMath.FollowHeight(currentHeight, wantedHeight, heightDamping, World.Time.FixedDeltaTime);
        usedDistance = Mathf.SmoothDampAngle(usedDistance, distance, ref zVelocity, 0.1f, float.PositiveInfinity, dt);
        wantedPosition = MotoCameraMath.Position(target.Position, currentHeight, currentRotationAngle, usedDistance);
        cam.Position = wantedPosition;
        cam.LookAt(target.Position + lookAtVector);
        // Set after LookAt, so a changed lookAtHeight reaches the ray now and the aim next frame.
        lookAtVector = new Vector3(0f, lookAtHeight, 0f);

        var origin = target.Position + lookAtVector;
        var n = MotoCameraMath.Direction(origin, cam.Position);
        // Stops 2 units short of the obstacle: a hit 4 from the look point leaves the camera 2
        // from it.
        if (n != Vector3.Zero && Physics.Raycast(origin, n, out var hit, 0.99f * distance)) cam.Position = hit.Point - (2f * n);
    }
}
