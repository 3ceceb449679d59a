// The touch controller on the local bike: turns the on-screen buttons or the joystick into the bike
// controller's steering, throttle, lean and wheelie inputs every frame. Two schemes, stored as "jm".
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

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
        World.Settings.SetInt("jm", mode ? 1 : 0);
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
            MobileInput(fwd + back, ref m.customAccelerationAxis, 1f, 1f);
            m.rawCustomAccelerationAxis = 2f * (fwd + back);
            float h = StickHorizontal();
            m.customLeanAxis.Value = MobileAxis.FollowStick(m.customLeanAxis.Value, h, dt);
            m.customSteerAxis = MobileAxis.FollowStick(m.customSteerAxis, h, dt);
            m.wheelieInput = StickVertical() < -0.5f;
            return;
        }

        int steer = (left?.buttonPressed ?? 0) + (right?.buttonPressed ?? 0);
        int w1 = wheelie1?.buttonPressed ?? 0;
        MobileInput(steer, ref m.customSteerAxis, m.steerControls.X, m.steerControls.Y);
        MobileInput(fwd + w1 + back, ref m.customAccelerationAxis, 1f, 1f);
        MobileInput(steer, ref leanCopy, m.steerControls.X, m.steerControls.Y);
        m.rawCustomAccelerationAxis = 2f * (fwd + w1 + back);
        m.wheelieInput = (wheelie?.buttonPressed ?? 0) != 0;
        m.customLeanAxis.Value = leanCopy;
    }

    private void ApplyStoredScheme()
    {
        if (MotoController.Owner?.GetComponent<MobileController0>() is not { } local) return;
        local.ChangeControllerMode(World.Settings.GetInt("jm", 1) == 1);
        schemeApplied = true;
    }

    private MobileButtonHandler? FindButton(string tag) => World.FindWithTag(tag)?.GetComponent<MobileButtonHandler>();

    // The joystick widget has no keys; with the steering buttons hidden in this scheme the arrow and A/D keys
    // and Space stand in for the stick while no pointer holds it, so the keyboard rides in both schemes.
    private float StickHorizontal()
    {
        if (joystick is { IsHeld: true } j) return j.Horizontal;
        var input = World.GetSystem<InputSystem>();
        float h = 0f;
        if (Ui.IsTyping) return joystick?.Horizontal ?? 0f;
        if (input.IsKeyHeld(Key.A) || input.IsKeyHeld(Key.Left)) h -= 1f;
        if (input.IsKeyHeld(Key.D) || input.IsKeyHeld(Key.Right)) h += 1f;
        return h == 0f && joystick is not null ? joystick.Horizontal : h;
    }

    private float StickVertical()
    {
        if (joystick is { IsHeld: true } j) return j.Vertical;
        return !Ui.IsTyping && World.GetSystem<InputSystem>().IsKeyHeld(Key.Space) ? -1f : joystick?.Vertical ?? 0f;
    }
}
