using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>An on/off switch: a click flips it and raises <see cref="OnValueChanged"/> with the new state.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark or a switch knob).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Optional background recoloured while on (switch style).</summary>
    public Image? Track { get; set; }

    public Color TrackOnColor { get; set; } = UiTheme.Accent;
    public Color TrackOffColor { get; set; } = UiTheme.Track;

    /// <summary>Knob that slides between the ends of the track (switch style), by anchors.</summary>
    public RectTransform? Knob { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    protected override void OnStart() => UpdateVisuals();

    void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    void UpdateVisuals()
    {
        if (Graphic is { IsAlive: true } g)
        {
            g.Enabled = isOn || Knob != null;
        }

        if (Track is { IsAlive: true } t)
        {
            t.Color = isOn ? TrackOnColor : TrackOffColor;
        }

        if (Knob is { IsAlive: true } k)
        {
            float a = isOn ? 1 : 0;
            k.AnchorMin = new(a, 0.5f);
            k.AnchorMax = new(a, 0.5f);
            k.Pivot = new(a, 0.5f);
        }
    }
}
