// On a piece entry of the workshop menu: picking it commits the colours of the piece picked before, shows
// this piece on every peer and lists its colour slots in the colour selector.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class PieceHolder : Component
{
    private static readonly WorldStatic<ModPiece> last = new();

    public ModPiece? piece;
    public Category? thisCategory;
    public int index;

    /// <summary>The piece picked last, in any category and any earlier visit; absent once its bike is gone.</summary>
    public static ModPiece? lastPiece
    {
        get => last.Value;
        set => last.Value = value;
    }

    public void SetPiece()
    {
        lastPiece?.ColorsUpdate();
        if (thisCategory is not { IsAlive: true } category || index < 0 || index >= category.pieces.Length) return;
        category.active.Value = index;
        var picked = category.pieces[index];
        // A piece that has never been shown has not taken its materials yet; its slots are listed at once.
        picked.ResolveSlots();

        var names = new List<string>(2);
        if (picked.PrimaryColor.enabled) names.Add(picked.PrimaryColor.name);
        if (picked.SecondaryColor.enabled) names.Add(picked.SecondaryColor.name);
        var dropdown = OficinaDropdownController.Instance;
        dropdown?.SetOptions([.. names], picked);

        var selector = OficinaMenu.Instance?.ColorSelector;
        if (names.Count > 0 && selector?.GetComponent<ColorPicker>() is { } picker)
        {
            var slot = dropdown?.GetValue() == ModPiece.PrimaryName ? picked.PrimaryColor : picked.SecondaryColor;
            if (slot.material is { } m) picker.Color = m.Color;
        }

        selector?.SetActive(names.Count > 0);
        lastPiece = picked;
    }
}
