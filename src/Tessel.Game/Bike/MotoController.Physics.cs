// The owner's physics step, in its fixed order: steering, centre of mass, gears, drive, brake, lean,
// friction and sideways grip, the airborne test, orientation, wheelie torques and the published wheel spin.
using System.Numerics;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Physics;

namespace KestrelScripts;

public sealed partial class MotoController
{
    private void OwnerPhysicsStep()
    {
        if (rb is null || fWheelRb is null || rWheelRb is null) return;
        var g = motoGeometry;
        float dt = World.Time.DeltaTime;
        var chassis = Transform;

        // 1. pedals turn with the rear wheel while pedalling
        if ((TrickActive() == -1 || !isOnWheelie) && rawCustomAccelerationAxis > 0f && g.Pedals is { } pedals)
            pedals.Transform.Rotate(new Vector3(-deltaAngularVelocity.Value * Mathf.Rad2Deg * g.pedalSpeed * dt, 0f, 0f));

        // 2-3. front wheels follow the handlebar; setting the axis again re-bases the joint on the steered pose
        if (g.handles is { } handles)
        {
            fWheelRb.Transform.Rotation = handles.Transform.Rotation;
            if (fPhysicsWheelConfigJoint is not null) fPhysicsWheelConfigJoint.Axis = Vector3.UnitX;
        }

        var velocity = rb.Velocity;
        float speed = velocity.Length();
        if (secondaryFWheelRb is not null)
        {
            var e = chassis.EulerAngles;
            secondaryFWheelRb.Transform.Rotation = Euler.ToQuaternion(e.X, e.Y + (customSteerAxis * steerAngle.Evaluate(speed)), 0f);
            if (secondaryFPhysicsWheelConfigJoint is not null) secondaryFPhysicsWheelConfigJoint.Axis = Vector3.UnitX;
        }

        // 5. centre of mass (from last step's gear ratio)
        rb.CenterOfMass = stuntMode && chassisBox is not null
            ? chassisBox.Center
            : MotoDynamics.CenterOfMass(centerOfMassOffset, engineSettings.gearRatio, rawCustomAccelerationAxis, customSteerAxis);

        // 6. gears
        UpdateGearState(speed);

        // 7-10. drive, reverse and brake
        var forward = chassis.Forward;
        if (rawCustomAccelerationAxis > 0f)
            rWheelRb.AddTorque(chassis.Right * engineSettings.torque * customAccelerationAxis * MotoDynamics.GearGate(engineSettings.currentGear));
        if (rawCustomAccelerationAxis > 0f && !isAirborne)
            rb.AddForce(forward * engineSettings.accelerationCurve.Evaluate(engineSettings.gearRatio));
        var localVelocity = chassis.InverseTransformDirection(velocity);
        isReversing = localVelocity.Z < -5f;
        var (reverse, brake) = MotoDynamics.BrakePushes(speed, localVelocity.Z, rawCustomAccelerationAxis, isAirborne, engineSettings.reversingSpeed);
        if (reverse) rb.AddForce(-forward * engineSettings.accelerationCurve.Evaluate(customAccelerationAxis) * 0.5f);
        if (brake) rb.AddForce(-forward * engineSettings.accelerationCurve.Evaluate(customAccelerationAxis) * 2f);
        if (MotoDynamics.EngineBrakes(rawCustomAccelerationAxis, isAirborne, engineSettings.engineBraking))
            rb.AddForce(-forward * MotoDynamics.EngineBrakeDeceleration(localVelocity.Z, engineSettings.engineBraking), ForceMode.Acceleration);

        // 11. published for the rider pose
        pickUpSpeed.Value = MotoDynamics.PickUpSpeed(speed);

        // 12. handlebar (turns the other way on a wheelie)
        if (!disableHandles && g.handles is { } bar)
        {
            float s = isOnWheelie ? -customSteerAxis : customSteerAxis;
            bar.Transform.LocalRotation = Rotations.AngleAxis(s * steerAngle.Evaluate(speed), RotationAxis);
        }

        // 13. drawn second front wheel
        if (secondaryFWheelRb is not null) PlaceSecondaryVisualWheel(speed);

        // 14. lean
        turnLeanAmount = MotoDynamics.TurnLeanAmount(speed, leanCurve.Evaluate(customLeanAxis.Value));

        // 15-16. friction and sideways grip
        var friction = wheelFrictionSettings;
        if (friction.fPhysicMaterial is { } fm)
        {
            fm.StaticFriction = friction.fFriction.X;
            fm.DynamicFriction = friction.fFriction.Y;
        }

        if (friction.rPhysicMaterial is { } rm)
        {
            rm.StaticFriction = friction.rFriction.X;
            rm.DynamicFriction = friction.rFriction.Y;
        }

        Grip(fWheelRb, friction.fFriction);
        Grip(rWheelRb, friction.rFriction);
        if (secondaryFWheelRb is not null) Grip(secondaryFWheelRb, friction.fFriction);

        // 17-19. airborne test, orientation, wheelie torques
        AirborneTest();
        float roll = turnLeanAmount + GroundConformity(groundConformity);
        var next = MotoDynamics.Orientation(chassis.Rotation, roll, airTimeSettings, stuntMode, isAirborne, dt);
        if (next != chassis.Rotation) chassis.Rotation = next;
        WheelieTorques();

        // 20. rear wheel spin for every copy
        deltaAngularVelocity.Value = rWheelRb.Transform.InverseTransformDirection(rWheelRb.AngularVelocity).X;
    }

    /// <summary>Gear state from this step's speed; a change of the computed gear starts the drive pause.</summary>
    public void UpdateGearState(float speed)
    {
        if (currGear != prevGear) StartRoutine(GearChange(MotoDynamics.GearChangeTime));
        prevGear = currGear;
        var (gear, ratio) = MotoDynamics.Gear(speed, engineSettings.numOfGears);
        currGear = gear;
        if (changeGear) engineSettings.currentGear = currGear;
        engineSettings.gearRatio = ratio;
    }

    private void Grip(RigidBody wheel, Vector2 friction)
    {
        var t = wheel.Transform;
        if (!Physics.Raycast(t.Position, -Vector3.UnitY, out hit) || hit.Distance > MotoDynamics.GripDistance) return;
        var local = t.InverseTransformDirection(wheel.Velocity);
        local.X *= MotoDynamics.SidewaysGrip(friction);
        wheel.Velocity = t.TransformDirection(local);
    }

    private void PlaceSecondaryVisualWheel(float speed)
    {
        var visual = motoGeometry.secondaryFVisualWheel!.Transform;
        visual.Position = secondaryFWheelRb!.Transform.Position;
        float tilt = -axisAngle * customSteerAxis;
        var e = Transform.EulerAngles;
        visual.Rotation = Euler.ToQuaternion(e.X + (tilt * xQuat), e.Y + (customSteerAxis * steerAngle.Evaluate(speed)), e.Z + (tilt * zQuat));
        if (visual.ChildCount > 0 && rWheelRb is not null) visual.GetChild(0).LocalRotation = rWheelRb.Transform.Rotation;
    }

    /// <summary>The active trick on the trick selection object; −1 (none) when the bike has no tricks.</summary>
    private int TrickActive() => ChangeTrick?.GetComponent<TricksController>()?.Active.Value ?? -1;
}
