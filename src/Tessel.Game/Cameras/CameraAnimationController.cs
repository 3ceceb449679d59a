// Plays the camera's "in" and "out" moves from UI controls, without restarting a move already playing.
using Tessel.Engine.Animation;
using Tessel.Engine.Core;

public sealed class CameraAnimationController : Component
{
    public Animator? cameraAnimator;

    protected override void OnCreate() => cameraAnimator ??= GetComponent<Animator>();

    public void PlayCamIn() => Play("Cam In", "camOut", "camIn");

    public void PlayCamOut() => Play("Cam Out", "camIn", "camOut");

    private void Play(string state, string reset, string trigger)
    {
        if (cameraAnimator is null || cameraAnimator.GetCurrentStateInfo().IsName(state)) return;
        cameraAnimator.ResetTrigger(reset);
        cameraAnimator.SetTrigger(trigger);
    }
}
