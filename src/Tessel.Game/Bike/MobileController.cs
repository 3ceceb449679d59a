// The second, minimal touch controller on the bike: it only fixes the frame rate at set-up.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace KestrelScripts;

public sealed class MobileController : Component
{
    public float steerSpeed = 1f;
    public float steer;
    public bool joystickDebug;
    public MotoController? motoController;
    public MobileButtonHandler? forward;
    public MobileButtonHandler? backward;
    public MobileButtonHandler? left;
    public MobileButtonHandler? right;
    public Joystick? joystick;

    /// <summary>Steering sensitivity from the options; stored only.</summary>
    public void DefinirSensibilidade(float valor) => steerSpeed = valor;

    protected override void OnStart() => World.App.TargetFrameRate = 60;
}
