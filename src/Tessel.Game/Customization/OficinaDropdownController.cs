// The dropdown that lists the colour slots ("Primary", "Secondary", shown as "Cor principal" and "Cor secundária")
// of the piece being edited.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class OficinaDropdownController : Component
{
    private static readonly WorldStatic<OficinaDropdownController> instance = new();

    public Dropdown? dropdown;
    public ModPiece? piece;

    public static OficinaDropdownController? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    protected override void OnCreate()
    {
        dropdown = GetComponent<Dropdown>();
        Instance ??= this;
        dropdown?.OnValueChanged.AddListener(SelectMaterial);
    }

    public void SetOptions(string[] options, ModPiece piece)
    {
        this.piece = piece;
        if (dropdown is null) return;
        dropdown.ClearOptions();
        // The selection index is kept; past the end of a shorter list it falls back to the first slot.
        if (dropdown.Value >= options.Length) dropdown.SetValueWithoutNotify(0);
        dropdown.AddOptions(options.Select(o => new DropdownOption(o) { Caption = CaptionOf(o) }));
    }

    // The slots keep their fixed names, which the workshop compares; the player reads them in Portuguese.
    private static string? CaptionOf(string slot) => slot switch
    {
        ModPiece.PrimaryName => "Cor principal",
        ModPiece.SecondaryName => "Cor secundária",
        _ => null,
    };

    /// <summary>The text of the selected option.</summary>
    public string GetValue() => dropdown?.SelectedText ?? "";

    public void SelectMaterial(int index)
    {
        // The option's text names the slot, so a piece with only a secondary slot shows that slot at index 0.
        int slot = GetValue() == ModPiece.SecondaryName ? 1 : 0;
        if (piece is { IsAlive: true } p) OficinaColorPickerController.Instance?.UpdateController(slot, p);
    }
}
