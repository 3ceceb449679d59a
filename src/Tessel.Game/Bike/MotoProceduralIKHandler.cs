// The rider's procedural pose over the riding animation: fades the chest, hip and head constraints in with
// speed, swings and turns the chest target with lean and pitch, and tilts and shifts the whole rider with the
// lean targets the bike controller writes here. The owner poses from local values and publishes them; the
// other copies pose from the published ones.
using System.Numerics;
using Tessel.Engine.Animation;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;

namespace KestrelScripts;

public sealed class MotoProceduralIKHandler : NetworkComponent
{
    public MotoController? motoController;
    public MotoAnimController? motoAnimController;
    public SceneObject? hipIKTarget;
    public SceneObject? chestIKTarget;
    public SceneObject? headIKTarget;
    public SceneObject? leftFootIKTarget;
    public SceneObject? rightFootIKTarget;
    public SceneObject? rightHandIKTarget;
    public Vector2 chestIKRange = new(0f, 1f);
    public Vector2 hipIKRange = new(0f, 1f);
    public Vector2 headIKRange = new(0f, 1f);
    public TwoBoneIKConstraint? chestRange;
    public MultiParentConstraint? hipRange;
    public MultiAimConstraint? headRange;
    public Vector3 hipOffset;
    public Vector3 chestOffset;
    public Vector3 headOffset;
    public Vector3 leftFootInitialPos;
    public Vector3 rightFootInitialPos;
    public Vector3 rightHandInitialPos;
    public Quaternion leftFootInitialRot = Quaternion.Identity;
    public Quaternion rightFootInitialRot = Quaternion.Identity;
    public Quaternion rightHandInitialRot = Quaternion.Identity;
    public NoiseProperties noiseProperties = new();

    // Working values of a noise computation no pose uses; kept for authored data.
    public float perlinNoise;
    public float animatedNoise;
    public float snapTime;
    public float randomTime;
    public int returnToOrg;

    public float initialChestRotationX;
    public float initialHipRotationX;

    /// <summary>Forward lean of the rider's upper body, degrees.</summary>
    public readonly Replicated<float> leanFowardAngle = new Replicated<float>().Accept(NetLimits.Angle).Quantize(NetLimits.AngleStep);

    /// <summary>Sideways lean of the rider's upper body, degrees.</summary>
    public readonly Replicated<float> leanSidewaysAngle = new Replicated<float>().Accept(NetLimits.Angle).Quantize(NetLimits.AngleStep);

    public readonly Replicated<bool> isOnWheelie = new();

    public bool stuntModeHead;
    public float impact;
    public Vector3 velocity;
    public float smoothGearRatio;
    public Vector3 impactDirection;
    public readonly Replicated<Vector3> impactDirectionNV = new Replicated<Vector3>().Accept(NetLimits.Direction);
    public float turnAngleX;
    public float stuntModeBody;
    public float wheelieFactor;
    public readonly Replicated<float> turnAngleXNV = new Replicated<float>().Accept(NetLimits.Angle).Quantize(NetLimits.AngleStep);
    public readonly Replicated<float> stuntModeBodyNV = new Replicated<float>().Accept(NetLimits.Factor).Quantize(NetLimits.FactorStep);
    public readonly Replicated<float> wheelieFactorNV = new Replicated<float>().Accept(NetLimits.Factor).Quantize(NetLimits.FactorStep);
    public Vector2 MaxMin;
    public Vector3 rotationOffset;

    private bool drawn = true;

    private bool Owns => IsOwner || !IsSpawned;

    protected override void OnStart()
    {
        drawn = World.FindSystem<Tessel.Engine.Rendering.RenderSystem>() is not { DrawsNothing: true };
        motoController = Transform.Parent?.SceneObject.GetComponent<MotoController>();
        motoAnimController = GetComponent<MotoAnimController>();
        var anim = motoAnimController;
        hipRange = anim?.hipIK?.GetComponent<MultiParentConstraint>();
        chestRange = anim?.chestIK?.GetComponent<TwoBoneIKConstraint>();
        headRange = anim?.headIK?.GetComponent<MultiAimConstraint>();
        hipIKTarget = hipRange is { Sources.Count: > 0 } ? hipRange.Sources[0].Transform?.SceneObject : null;
        chestIKTarget = chestRange?.Target?.SceneObject;
        headIKTarget = headRange is { Sources.Count: > 0 } ? headRange.Sources[0].Transform?.SceneObject : null;
        leftFootIKTarget = anim?.leftFootIK?.GetComponent<TwoBoneIKConstraint>()?.Target?.SceneObject;
        rightFootIKTarget = Transform.Find("Rig 1/RightFootIK")?.SceneObject.GetComponent<TwoBoneIKConstraint>()?.Target?.SceneObject;
        rightHandIKTarget = Transform.Find("Rig 1/RightHandIK")?.SceneObject.GetComponent<TwoBoneIKConstraint>()?.Target?.SceneObject;

        if (hipIKTarget is not null)
        {
            hipOffset = hipIKTarget.Transform.LocalPosition;
            initialHipRotationX = hipIKTarget.Transform.EulerAngles.X;
        }

        if (chestIKTarget is not null)
        {
            chestOffset = chestIKTarget.Transform.LocalPosition;
            initialChestRotationX = chestIKTarget.Transform.EulerAngles.X;
        }

        if (headIKTarget is not null) headOffset = headIKTarget.Transform.LocalPosition;
        if (leftFootIKTarget is not null) (leftFootInitialPos, leftFootInitialRot) = (leftFootIKTarget.Transform.LocalPosition, leftFootIKTarget.Transform.LocalRotation);
        if (rightFootIKTarget is not null) (rightFootInitialPos, rightFootInitialRot) = (rightFootIKTarget.Transform.LocalPosition, rightFootIKTarget.Transform.LocalRotation);
        if (rightHandIKTarget is not null) (rightHandInitialPos, rightHandInitialRot) = (rightHandIKTarget.Transform.LocalPosition, rightHandIKTarget.Transform.LocalRotation);
    }

    protected override void OnFrame()
    {
        if (motoController is null) return;

        // Where nothing is drawn (a headless host) the rider needs no pose, only what the others pose theirs from.
        if (!drawn)
        {
            if (Owns) Publish();
            return;
        }

        float dt = World.Time.DeltaTime;
        float lean = motoController.customLeanAxis.Value;
        bool wheelie = isOnWheelie.Value;
        float x = wheelie ? 0f : rotationOffset.X;
        bool owner = Owns;

        // 1. constraint weights by speed
        float pickUp = motoController.pickUpSpeed.Value;
        if (chestRange is not null) chestRange.Weight = Math.Clamp(pickUp, chestIKRange.X, MathF.Max(chestIKRange.X, chestIKRange.Y));
        if (hipRange is not null) hipRange.Weight = Math.Clamp(pickUp, hipIKRange.X, MathF.Max(hipIKRange.X, hipIKRange.Y));
        if (headRange is not null && motoAnimController is not null)
            headRange.Weight = Math.Clamp(motoAnimController.speed.Value, headIKRange.X, MathF.Max(headIKRange.X, headIKRange.Y));

        // 2-3. the owner publishes last frame's pitch and the authored offsets, then measures the pitch
        if (owner) Publish();

        float sideways = leanSidewaysAngle.Value;
        if (chestIKTarget is { } chest)
        {
            // 4-5. chest position, then swung by the lean
            float k = owner ? -0.25f : -0.35f;
            float f = owner ? wheelieFactor : wheelieFactorNV.Value;
            Vector3 i = owner ? impactDirection : impactDirectionNV.Value;
            var local = new Vector3(chestOffset.X + (k * lean) + (0.05f * i.X), chestOffset.Y + f + (0.05f * i.Y), chestOffset.Z + (0.05f * i.Z));
            chest.Transform.LocalPosition = local.Length() * Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(x, 0f, sideways));

            // 6. chest rotation, blended toward its current rotation by the stunt amount
            float a = owner ? turnAngleX : turnAngleXNV.Value;
            float s = owner ? -1f : 1f;
            float b = owner ? stuntModeBody : stuntModeBodyNV.Value;
            float heading = motoController.Transform.EulerAngles.Y;
            var target = Euler.ToQuaternion(initialChestRotationX + a, heading - (0.1f * lean) + (s * sideways), (0.5f * lean) + sideways);
            chest.Transform.Rotation = Quaternion.Lerp(target, chest.Transform.Rotation, b);
        }

        // 7. whole-rider tilt
        Transform.LocalRotation = Euler.ToQuaternion(leanFowardAngle.Value + x, 0f, 0f) * Euler.ToQuaternion(0f, 0f, sideways / 3f);

        // 8. shift back on a wheelie
        var p = Transform.LocalPosition;
        float goal = wheelie ? -MaxMin.X : -MaxMin.Y;
        Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z + ((goal - p.Z) * 5f * dt));
    }

    private void Publish()
    {
        turnAngleXNV.Value = turnAngleX;
        stuntModeBodyNV.Value = stuntModeBody;
        wheelieFactorNV.Value = wheelieFactor;
        impactDirectionNV.Value = impactDirection;
        turnAngleX = SignedPitch(motoController!.Transform.EulerAngles.X);
    }

    /// <summary>An Euler x angle in [0, 360) as a signed pitch, positive nose down.</summary>
    public static float SignedPitch(float eulerX) => eulerX > 180f ? eulerX - 360f : eulerX;
}
