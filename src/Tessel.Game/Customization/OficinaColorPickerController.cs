// On the colour selector panel that carries the colour picker widget: each picked colour previews on the
// edited slot's material on this device only; publishing waits for the commit.
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

public sealed class OficinaColorPickerController : Component
{
    private static readonly WorldStatic<OficinaColorPickerController> instance = new();

    public static OficinaColorPickerController? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    protected override void OnCreate()
    {
        Instance ??= this;
        GetComponent<ColorPicker>()?.OnColorChanged.AddListener(ChangeColorFalse);
    }

    public void ChangeColorFalse(Color color)
    {
        if (OficinaDropdownController.Instance is not { } dropdown) return;
        if (dropdown.piece is { IsAlive: true } p)
        {
            if (dropdown.GetValue() == ModPiece.PrimaryName) p.SetColorPrimary(color);
            else p.SetColorSecondary(color);
        }

        GetComponent<ColorPicker>()?.Color = color;
    }

    /// <summary>Shows the secondary slot's colour for index 1 and the primary slot's otherwise.</summary>
    public void UpdateController(int index, ModPiece p)
    {
        var slot = index == 1 ? p.SecondaryColor : p.PrimaryColor;
        if (slot.material is { } m && GetComponent<ColorPicker>() is { } picker) picker.Color = m.Color;
    }
}
