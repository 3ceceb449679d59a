// Fades one on-screen riding control out while the player rides with a gamepad or the keyboard, and back in as
// soon as a finger or the mouse is used again. The control still takes touches while faded, so touching it
// brings it back.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public sealed class PadFade : Component
{
    /// <summary>Seconds for a full fade either way.</summary>
    public const float FadeTime = 0.4f;

    public CanvasGroup? group;

    /// <summary>1 shown, 0 faded out.</summary>
    public float Shown { get; private set; } = 1f;

    protected override void OnCreate() => group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void OnFrame()
    {
        float target = DrivenWithoutPointer(World.GetSystem<InputSystem>()) ? 0f : 1f;
        float step = World.Time.UnscaledDeltaTime / FadeTime;
        Shown = Shown < target ? Math.Min(target, Shown + step) : Math.Max(target, Shown - step);
        if (group is not null) group.Alpha = Shown;
    }

    /// <summary>True while keys or a pad drive: the desktop layout then stands in for the touch controls.</summary>
    public static bool DrivenWithoutPointer(InputSystem input) => input.IsPadInUse || input.LastDevice == InputDevice.Keyboard;
}
