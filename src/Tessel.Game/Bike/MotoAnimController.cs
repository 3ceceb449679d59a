// The rider's animation component: publishes the bike's forward speed, blends the left foot between peg and
// ground, steps aside while a trick poses the body, and plays the rider's side of a crash (hide the body,
// fade the controls, start the overlay and the respawn timers, R to get back on).
using System.Collections;
using Tessel.Engine.Animation;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;
using Tessel.Engine.Physics;
using Tessel.Engine.UI;

namespace KestrelScripts;

public sealed class MotoAnimController : NetworkComponent
{
    public MotoController? motoController;
    public Animator? anim;
    public string clipInfoCurrent = string.Empty;
    public string clipInfoLast = string.Empty;

    /// <summary>Chassis velocity along the chassis' forward axis, m/s; negative rolling backward.</summary>
    public readonly Replicated<float> speed = new Replicated<float>().Accept(NetLimits.Speed).Quantize(NetLimits.SpeedStep);

    public bool isAirborne;
    public SceneObject? hipIK;
    public SceneObject? chestIK;
    public SceneObject? headIK;
    public SceneObject? leftFootIK;
    public SceneObject? leftFootIdleIK;
    public TwoBoneIKConstraint? leftFoot;
    public TwoBoneIKConstraint? leftFootIdle;
    public MotoStatus? motoStatus;
    public Rig? rig;
    public bool onOffBike;
    public SceneObject? characterGeometry;
    public SceneObject? externalCharacter;

    /// <summary>Set by a playing trick: the foot blending stops.</summary>
    public bool disable;

    public float waitTime;
    public CanvasGroup? canvasGroup;
    public CustomSplashScreen? customSplashScreen;
    public CanvasGroup? canvasBike;

    /// <summary>Seconds from a fall to getting back on the bike.</summary>
    public const float RespawnDelay = 2f;

    private CapsuleCollider? bodyCollider;

    private bool Owns => IsOwner || !IsSpawned;

    protected override void OnStart()
    {
        var parent = Transform.Parent?.SceneObject;
        motoController = parent?.GetComponent<MotoController>();
        motoStatus = parent?.GetComponent<MotoStatus>();
        rig = hipIK?.Transform.Parent?.SceneObject.GetComponent<Rig>();
        if (motoStatus is not null) onOffBike = motoStatus.onBike;
        characterGeometry?.SetActive(onOffBike);
        externalCharacter?.SetActive(!onOffBike);

        anim = GetComponent<Animator>();
        leftFoot = leftFootIK?.GetComponent<TwoBoneIKConstraint>();
        leftFootIdle = leftFootIdleIK?.GetComponent<TwoBoneIKConstraint>();
        if (leftFoot is not null) leftFoot.Weight = 0f;
        bodyCollider = GetComponent<CapsuleCollider>();

        // A computer rider's fall is no business of the local player's crash overlay and controls.
        if (motoController is { computerRider: true }) return;
        customSplashScreen = World.Find("TesselRelay")?.GetComponent<CustomSplashScreen>();
        canvasGroup = World.FindWithTag("CanvasControler")?.GetComponent<CanvasGroup>();
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        waitTime = MathF.Min(1.5f, MathF.Max(0f, waitTime - dt));

        bool wheelie = false;
        if (motoController is not null)
        {
            if (Owns)
            {
                wheelie = motoController.isOnWheelie;
                var rb = motoController.rb;
                if (rb is not null) speed.Value = motoController.Transform.InverseTransformDirection(rb.Velocity).Z;
            }
            else
            {
                wheelie = motoController.isOnWheelieNet.Value;
            }
        }

        CrashReactions();
        if (disable) return;
        BlendFeet(dt, speed.Value, wheelie);
    }

    /// <summary>Peg above 5 m/s or on a wheelie, ground otherwise; each weight covers dt × 10 of its distance.</summary>
    public void BlendFeet(float dt, float v, bool wheelie)
    {
        bool onPeg = v > 5f || wheelie;
        if (leftFoot is not null) leftFoot.Weight += ((onPeg ? 1f : 0f) - leftFoot.Weight) * dt * 10f;
        if (leftFootIdle is not null) leftFootIdle.Weight += ((onPeg ? 0f : 1f) - leftFootIdle.Weight) * dt * 10f;
    }

    private void CrashReactions()
    {
        bool dislodged = motoStatus is not null && motoStatus.dislodged.Value;
        if (!dislodged)
        {
            if (!Owns) characterGeometry?.SetActive(true);
            else customSplashScreen?.EndSplashScreen(); // "VOCÊ CAIU!" goes once the rider is back
            return;
        }

        characterGeometry?.SetActive(false);
        if (!Owns) return; // another player's fall: the overlay, the controls and the timer are theirs, not ours

        if (bodyCollider is not null) bodyCollider.Enabled = false;
        customSplashScreen?.StartSplashScreen();
        SetControlsAlpha(0f);
        StartRoutine(RespawnTimer());

        if (motoController is not { computerRider: true } && Tessel.Game.Controls.ControlBindings.Of(World).WentDown(World.GetSystem<InputSystem>(), Tessel.Game.Controls.RidingAction.Respawn))
        {
            characterGeometry?.SetActive(true);
            motoStatus!.dislodged.Value = false;
            if (bodyCollider is not null) bodyCollider.Enabled = true;
            SetControlsAlpha(1f);
        }
    }

    private IEnumerator RespawnTimer()
    {
        yield return Wait.Seconds(RespawnDelay);
        Respawn();
    }

    /// <summary>Puts the rider back on the bike: body shown, collider on, controls back.</summary>
    public void Respawn()
    {
        characterGeometry?.SetActive(true);
        if (bodyCollider is not null) bodyCollider.Enabled = true;
        if (Owns && motoStatus is not null) motoStatus.dislodged.Value = false;
        SetControlsAlpha(1f);
    }

    private void SetControlsAlpha(float alpha)
    {
        if (!Owns) return; // the controls on screen are the local player's
        if (canvasGroup is not null) canvasGroup.Alpha = alpha;
        if (canvasBike is not null) canvasBike.Alpha = alpha;
    }
}
