// On a full-screen panel that must be answered before anything else (a dialog's shade, the "Mais" panel, the
// options): while shown it is the last of its siblings, so it draws over them and its shade catches every
// click meant for what lies under it. Moved at the first frame after it is shown, outside any activation walk.
// Dialogs come one at a time: one shown while another is up waits, hidden, until that one closes.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class ModalPanel : Component
{
    /// <summary>A message box: waits for the dialog already shown instead of stacking over it.</summary>
    public bool dialog;

    /// <summary>Hidden until the dialog in front of it closes.</summary>
    public bool waiting;

    private bool raise;
    private long waitingSince;

    protected override void OnEnable()
    {
        raise = true;
        waiting = false;
    }

    protected override void OnFrame()
    {
        if (!raise) return;
        raise = false;
        if (dialog && World.FindObjectsOfType<ModalPanel>().Exists(m => m != this && m.dialog && !m.raise))
        {
            waiting = true;
            waitingSince = World.Time.FrameCount;
            SceneObject.SetActive(false);
            return;
        }

        Transform.SetAsLastSibling();
    }

    /// <summary>Marks <paramref name="panel"/> as modal; a dialog also gets the queue that shows waiting ones.</summary>
    public static SceneObject Mark(SceneObject panel, bool dialog = false)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var modal = panel.GetComponent<ModalPanel>() ?? panel.AddComponent<ModalPanel>();
        modal.dialog |= dialog;
        if (dialog && panel.GetComponentInParent<Canvas>() is { } canvas && canvas.GetComponent<DialogQueue>() is null) canvas.SceneObject.AddComponent<DialogQueue>();
        return panel;
    }

    /// <summary>Shows the dialog that has waited longest once none is up.</summary>
    public sealed class DialogQueue : Component
    {
        protected override void OnFrame()
        {
            var all = World.FindObjectsOfType<ModalPanel>(includeInactive: true);
            if (all.Exists(m => m.dialog && m.IsActiveAndEnabled)) return;
            var next = all.Where(m => m.waiting && m.SceneObject.IsAlive).MinBy(m => m.waitingSince);
            if (next is null) return;
            next.waiting = false;
            next.SceneObject.SetActive(true);
            next.raise = false; // its turn: no need to wait again
            next.Transform.SetAsLastSibling();
        }
    }
}
