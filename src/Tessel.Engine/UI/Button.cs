namespace Tessel.Engine.UI;

/// <summary>A clickable widget: a click (press and release over it, without dragging away) raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>A panel's close or back button: the gamepad's back press presses it.</summary>
    public bool IsCancel { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Acts as if clicked (keyboard activation, scripted runs).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
