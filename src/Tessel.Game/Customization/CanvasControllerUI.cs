// Switches the gameplay controls between riding and on foot, shows the camera control and minimap, and
// slides the animated buttons in and out. One per world; a second one removes itself.
using System.Collections;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.UI;

/// <summary>
/// Shows and hides three groups of gameplay controls and slides the animated buttons between their
/// two anchored positions. The groups are independent: turning the riding controls on leaves the
/// on-foot ones as they were, so a caller that switches modes must set both. Instance gives other
/// code the component that registered first.
/// </summary>
public sealed class CanvasControllerUI : Component
{
    private const float SlideSeconds = 0.1f;
    private static readonly WorldStatic<CanvasControllerUI> Live = new();

    public ButtonAnimation[] animatedButtons = [];
    public SceneObject? Camera, MiniMap;
    public SceneObject? forward, backward, left, right, wheelie, noseWheelie, cortegiro, joystick, manobras, rotationcam, getoff;
    public SceneObject? geton, JoystickMove, JoystickLook, Jump, Sprint;

    public static CanvasControllerUI? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    /// <summary>
    /// A duplicate takes its whole scene object with it, not just this component. An Instance that
    /// is no longer alive is replaced.
    /// </summary>
    protected override void OnCreate()
    {
        if (Instance is { IsAlive: true } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        Instance = this;
    }

    public void ActiveMotorcycleUI(bool estado) =>
        SetAll(estado, forward, backward, left, right, wheelie, noseWheelie, joystick, getoff, manobras, rotationcam, cortegiro);

    public void ActiveThirdPersonUI(bool estado) => SetAll(estado, JoystickMove, JoystickLook, Jump, Sprint, geton);

    public void ActiveGameplayUI(bool estado) => SetAll(estado, Camera, MiniMap);

    public void AnimateButtonsState(bool state)
    {
        foreach (var b in animatedButtons)
        {
            if (b.Button is { IsAlive: true }) StartRoutine(MoveButton(b.Button, state ? b.End : b.Initial));
        }
    }

    /// <summary>
    /// Starts from wherever the button is now, so a slide begun midway does not jump back first.
    /// </summary>
    public IEnumerator MoveButton(SceneObject button, Vector3 targetPosition)
    {
        var rect = button.GetComponent<RectTransform>();
        if (rect is null) yield break;
        var start = rect.AnchoredPosition;
        var target = new Vector2(targetPosition.X, targetPosition.Y);
        float elapsed = 0f;
        while (elapsed < SlideSeconds)
        {
            rect.AnchoredPosition = start + ((target - start) * Mathf.Clamp01(elapsed / SlideSeconds));
            elapsed += World.Time.DeltaTime;
            yield return null;
        }

        // The loop ends before drawing the full distance. With 0.04 s frames it draws 0, 0.4 and
        // 0.8 of the way, then stops at 0.12 s, and this line lands the button exactly.
        rect.AnchoredPosition = target;
    }

    private static void SetAll(bool active, params SceneObject?[] objects)
    {
        // Slots left unassigned are skipped.
        foreach (var o in objects) o?.SetActive(active);
    }
}
