// The touch controller on the local bike: turns the on-screen buttons or the joystick into the bike
// controller's steering, throttle, lean and wheelie inputs every frame. Two schemes, stored as "jm". The keys
// and a gamepad reach the same inputs through the buttons (their bound actions) and, in the joystick scheme,
// through the stick: a trigger's pull is an analog throttle or brake, the left stick an analog steer and lean.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Controls;

namespace KestrelScripts;

public sealed class MobileController0 : Component
{
    public MotoController? motoController;
    public MobileButtonHandler? forward;
    public MobileButtonHandler? backward;
    public MobileButtonHandler? left;
    public MobileButtonHandler? right;
    public MobileButtonHandler? wheelie;
    public MobileButtonHandler? wheelie1;
    public Joystick? joystick;
    public bool isJoystick;

    private float leanCopy;
    private bool schemeApplied;

    /// <summary>Switches scheme: the joystick shows for the joystick scheme, the steering and wheelie buttons for the other.</summary>
    public void ChangeControllerMode(bool mode)
    {
        isJoystick = mode;
        joystick?.SceneObject.SetActive(mode);
        left?.SceneObject.SetActive(!mode);
        right?.SceneObject.SetActive(!mode);
        wheelie?.SceneObject.SetActive(!mode);
        World.Settings.SetInt(SettingKeys.ControlScheme, mode ? 1 : 0);
    }

    /// <summary>Axis follower used by the button scheme (see <see cref="MobileAxis.Follow"/>).</summary>
    public float MobileInput(int instruction, ref float axis, float sensitivity, float gravity, bool isRaw = false) =>
        MobileAxis.Follow(instruction, ref axis, sensitivity, gravity, isRaw, World.Time.DeltaTime);

    protected override void OnStart()
    {
        // The throttle and wheelie controls live in the riding HUD; a bike built without them finds them by name.
        forward ??= World.Find("Forward")?.GetComponent<MobileButtonHandler>();
        if (wheelie is null && World.Find("Wheelie") is { } w)
        {
            var handlers = w.GetComponents<MobileButtonHandler>();
            wheelie = handlers.Count > 0 ? handlers[0] : null;
            wheelie1 = handlers.Count > 1 ? handlers[1] : null;
        }

        backward = FindButton("Backward") ?? backward;
        left = FindButton("Left") ?? left;
        right = FindButton("Right") ?? right;
        joystick ??= World.FindObjectOfType<Joystick>();
        motoController = GetComponent<MotoController>();
        ApplyStoredScheme();
    }

    protected override void OnFrame()
    {
        // The bike may set itself up as the local one after this controller did; apply the stored scheme then.
        if (!schemeApplied) ApplyStoredScheme();
        // Only the local bike reads the controls; another player's copy must not write their axes.
        if (motoController is not { Simulates: true } m) return;
        float dt = World.Time.DeltaTime;
        int fwd = forward?.buttonPressed ?? 0, back = backward?.buttonPressed ?? 0;
        if (isJoystick)
        {
            float drive = Pull(forward) + Pull(backward);
            Accelerate(m, fwd + back, drive);
            float h = StickHorizontal();
            m.customLeanAxis.Value = MobileAxis.FollowStick(m.customLeanAxis.Value, h, dt);
            m.customSteerAxis = MobileAxis.FollowStick(m.customSteerAxis, h, dt);
            m.wheelieInput = StickVertical() < -0.5f;
            return;
        }

        int steer = (left?.buttonPressed ?? 0) + (right?.buttonPressed ?? 0);
        float steerPull = Pull(right) + Pull(left);
        int w1 = wheelie1?.buttonPressed ?? 0;
        if (IsWhole(steerPull))
        {
            MobileInput(steer, ref m.customSteerAxis, m.steerControls.X, m.steerControls.Y);
            MobileInput(steer, ref leanCopy, m.steerControls.X, m.steerControls.Y);
        }
        else
        {
            MobileAxis.FollowAnalog(steerPull, ref m.customSteerAxis, m.steerControls.X, m.steerControls.Y, dt);
            MobileAxis.FollowAnalog(steerPull, ref leanCopy, m.steerControls.X, m.steerControls.Y, dt);
        }

        Accelerate(m, fwd + w1 + back, Pull(forward) + Pull(wheelie1) + Pull(backward));
        m.wheelieInput = (wheelie?.buttonPressed ?? 0) != 0;
        m.customLeanAxis.Value = leanCopy;
    }

    // Fingers and keys press whole buttons, which keep the follower's exact steps; a part-pulled trigger eases
    // the axis toward its pull instead, and the raw axis carries the pull's sign and size.
    private void Accelerate(MotoController m, int instruction, float pull)
    {
        if (IsWhole(pull))
        {
            MobileInput(instruction, ref m.customAccelerationAxis, 1f, 1f);
            m.rawCustomAccelerationAxis = 2f * instruction;
            return;
        }

        MobileAxis.FollowAnalog(pull, ref m.customAccelerationAxis, 1f, 1f, World.Time.DeltaTime);
        m.rawCustomAccelerationAxis = 2f * pull;
    }

    private static float Pull(MobileButtonHandler? b) => b is null || b.buttonPressed == 0 ? 0f : b.analog * Math.Sign(b.direction);

    private static bool IsWhole(float v) => v == MathF.Round(v);

    private void ApplyStoredScheme()
    {
        if (MotoController.Owner?.GetComponent<MobileController0>() is not { } local) return;
        local.ChangeControllerMode(World.Settings.GetInt(SettingKeys.ControlScheme, 1) == 1);
        schemeApplied = true;
    }

    private MobileButtonHandler? FindButton(string tag) => World.FindWithTag(tag)?.GetComponent<MobileButtonHandler>();

    // The joystick widget has no keys; with the steering buttons hidden in this scheme the steering keys and the
    // wheelie key stand in for the stick while no pointer holds it, and the gamepad's bound controls (the left
    // stick) steer as far as they are pushed, so the keyboard and a pad ride in both schemes.
    private float StickHorizontal()
    {
        if (joystick is { IsHeld: true } j) return j.Horizontal;
        var input = World.GetSystem<InputSystem>();
        var bindings = ControlBindings.Of(World);
        float h = bindings.Value(input, RidingAction.SteerRight) - bindings.Value(input, RidingAction.SteerLeft);
        return h == 0f && joystick is not null ? joystick.Horizontal : h;
    }

    private float StickVertical()
    {
        if (joystick is { IsHeld: true } j) return j.Vertical;
        return ControlBindings.Of(World).Held(World.GetSystem<InputSystem>(), RidingAction.Wheelie) ? -1f : joystick?.Vertical ?? 0f;
    }
}
