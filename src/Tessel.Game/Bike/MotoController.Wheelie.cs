// Wheelies and air control: the airborne test with stunt mode, the wheelie torques, the rider's lean targets
// and the wheelie ground test (front wheel up, rear wheel down).
using System.Numerics;
using Tessel.Engine.Physics;

namespace KestrelScripts;

public sealed partial class MotoController
{
    private void AirborneTest()
    {
        if (!Physics.Raycast(Transform.Position + (Vector3.UnitY * MotoDynamics.GroundRayLift), -Vector3.UnitY, out hit)) return;
        isAirborne = MotoDynamics.IsAirborne(hit.Distance);
        stuntMode = MotoDynamics.IsStunt(hit.Distance, airTimeSettings);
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
