// The "Controles" screen's behaviour: each action's row shows its keys and its gamepad control; pressing the key
// cell (or the pad cell) waits for the next key (or pad control) and binds it, swapping with the action that held
// it and saying so; Escape stops the wait, or when nothing is waited for closes the screen.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

namespace Tessel.Game.Controls;

public sealed class ControlsMenu : Component
{
    public const string KeyPrompt = "Pressione uma tecla para \"{0}\" (Esc cancela)";
    public const string PadPrompt = "Pressione um botão do controle para \"{0}\" (Esc cancela)";
    public const string Reserved = "A tecla {0} é reservada.";
    public const string Swapped = "{0} era de \"{1}\": as duas ações trocaram.";
    public const string Saved = "\"{0}\": {1}.";
    public const string DefaultsRestored = "Controles padrão restaurados.";

    /// <summary>Key cell and pad cell labels by action.</summary>
    public Label[] keyLabels = [];
    public Label[] padLabels = [];
    public Label? status;

    private RidingAction? waitingFor;
    private bool waitingForPad;
    private long waitStartFrame;

    public bool IsWaiting => waitingFor is not null;

    /// <summary>The frame whose Escape this screen took (to stop a wait or to close), so nothing else acts on it.</summary>
    public long BackTakenOnFrame { get; private set; } = -1;

    /// <summary>Whether this frame's Escape belongs to an open "Controles" screen of the world.</summary>
    public static bool TakesBack(World world) =>
        world.FindObjectOfType<ControlsMenu>(includeInactive: true) is { } m && (m.IsActiveAndEnabled || m.BackTakenOnFrame == world.Time.FrameCount);

    public RidingAction? WaitingFor => waitingFor;

    /// <summary>Starts waiting for a key for <paramref name="action"/>.</summary>
    public void ListenForKey(RidingAction action) => Listen(action, pad: false);

    /// <summary>Starts waiting for a gamepad control for <paramref name="action"/>.</summary>
    public void ListenForPad(RidingAction action) => Listen(action, pad: true);

    public void ResetToDefaults()
    {
        StopListening();
        ControlBindings.Of(World).ResetToDefaults();
        Show(DefaultsRestored);
        Refresh();
    }

    public void Close()
    {
        StopListening();
        SceneObject.SetActive(false);
    }

    public void Refresh()
    {
        var b = ControlBindings.Of(World);
        foreach (var a in ControlBindings.Actions)
        {
            int i = (int)a;
            if (i < keyLabels.Length && keyLabels[i] is { } k) k.Text = ControlNames.Keys(b.KeyOf(a), b.SecondKeyOf(a));
            if (i < padLabels.Length && padLabels[i] is { } p) p.Text = ControlNames.Of(b.PadOf(a));
        }
    }

    protected override void OnEnable()
    {
        Refresh();
        Show(string.Empty);
    }

    protected override void OnDisable() => StopListening();

    protected override void OnFrame()
    {
        var input = World.GetSystem<InputSystem>();
        if (waitingFor is not { } action)
        {
            if (input.BackPressed)
            {
                BackTakenOnFrame = World.Time.FrameCount;
                Close();
            }

            return;
        }

        // The press that started the wait is not the answer.
        if (World.Time.FrameCount <= waitStartFrame) return;
        if (input.BackPressed)
        {
            BackTakenOnFrame = World.Time.FrameCount;
            StopListening();
            Show(string.Empty);
            return;
        }

        var bindings = ControlBindings.Of(World);
        if (!waitingForPad)
        {
            var key = input.KeyPressedThisFrame;
            if (key == Key.None) return;
            if (key == Key.F12)
            {
                Show(string.Format(Reserved, ControlNames.Of(key)));
                return;
            }

            var result = bindings.RebindKey(action, key);
            Report(action, result, ControlNames.Of(key));
        }
        else
        {
            var pad = input.PadControlPressedThisFrame;
            if (pad == PadControl.None) return;
            var result = bindings.RebindPad(action, pad);
            Report(action, result, ControlNames.Of(pad));
        }

        StopListening();
        Refresh();
    }

    private void Listen(RidingAction action, bool pad)
    {
        waitingFor = action;
        waitingForPad = pad;
        waitStartFrame = World.Time.FrameCount;
        World.GetSystem<UiSystem>().Navigator.Suspended = pad;
        Show(string.Format(pad ? PadPrompt : KeyPrompt, ControlBindings.Name(action)));
    }

    private void StopListening()
    {
        waitingFor = null;
        if (World.FindSystem<UiSystem>() is { } ui) ui.Navigator.Suspended = false;
    }

    private void Report(RidingAction action, RebindResult result, string control)
    {
        if (result.SwappedWith is { } other) Show(string.Format(Swapped, control, ControlBindings.Name(other)));
        else Show(string.Format(Saved, ControlBindings.Name(action), control));
    }

    private void Show(string text)
    {
        if (status is not null) status.Text = text;
    }
}
