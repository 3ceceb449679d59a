// Wheelies and air control: the airborne test with stunt mode, the wheelie torques, the rider's lean targets
// and the wheelie ground test (front wheel up, rear wheel down).
using System.Numerics;
using Tessel.Engine.Physics;

namespace KestrelScripts;

public sealed partial class MotoController
{
    private void AirborneTest()
    {
        // Measured down from the rear axle: the chassis origin sits at axle height between the wheels, so on a
        // wheelie past about 15° it rises more than half a metre while the rear tyre still drives. The ray starts at
        // the wheel's centre, inside its own sphere (a ray never reports the collider it starts in), and its length
        // is read as if cast from a metre above, the height the thresholds are set for.
        var from = rWheelRb is { } rear ? rear.Position : Transform.Position;
        if (!Physics.Raycast(from, -Vector3.UnitY, out hit)) return;
        float distance = hit.Distance + MotoDynamics.GroundRayLift;
        isAirborne = MotoDynamics.IsAirborne(distance);
        stuntMode = MotoDynamics.IsStunt(distance, airTimeSettings);
        if (stuntMode) rb!.AddTorque(Transform.Right * MotoDynamics.StuntImpulse(rawCustomAccelerationAxis, airTimeSettings), ForceMode.Impulse);
    }

    private void WheelieTorques()
    {
        if (MotoDynamics.WheelieRequested(wheelieInput, customAccelerationAxis))
        {
            rb!.AngularDrag = dsCONFIG.WheelieDrag;
            wheeliePower = customAccelerationAxis * dsCONFIG.WheelieMultiplier;
            rb.AddRelativeTorque(new Vector3(-5f * wheeliePower, 0f, 0f), ForceMode.Acceleration);
        }
        else
        {
            rb!.AngularDrag = MotoDynamics.DefaultAngularDrag;
        }

        if (!isOnWheelie) return;
        rb.AddRelativeTorque(new Vector3(0f, MotoDynamics.WheelieYaw(customSteerAxis, dsCONFIG), 0f), ForceMode.Acceleration);
        if (customAccelerationAxis < 0f)
            rb.AddRelativeTorque(new Vector3(MotoDynamics.WheelieBrake(customAccelerationAxis, dsCONFIG), 0f, 0f), ForceMode.Acceleration);
    }

    private void RiderLeanTargets(float dt)
    {
        if (dsMPIKH is not { } pose) return;
        pose.leanFowardAngle.Value = MotoDynamics.LeanForward(pose.leanFowardAngle.Value, dt, angleOnWheelie, isOnWheelie);
        pose.leanSidewaysAngle.Value = MotoDynamics.LeanSideways(pose.leanSidewaysAngle.Value, dt, isOnWheelie, customSteerAxis, ref lastLeft);
        pose.isOnWheelie.Value = isOnWheelie;
    }

    private void WheelieGroundTest()
    {
        var g = motoGeometry;
        if (g.fVisualWheel is null || g.rVisualWheel is null) return;
        var down = Vector3.Transform(-Vector3.UnitY, Transform.Rotation);
        if (Physics.Raycast(g.fVisualWheel.Transform.Position, down, out hit, MotoDynamics.WheelieRayLength)) isOnWheelie = false;
        else isOnWheelie = Physics.Raycast(g.rVisualWheel.Transform.Position, -Vector3.UnitY, out hit, MotoDynamics.WheelieRayLength);
        isOnWheelieNet.Value = isOnWheelie;
    }
}
