// The list on the workshop canvas: the local bike's categories, or the pieces of one category. Entries are
// built from templates whose first label takes the name and whose second child's image shows the icon.
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

/// <summary>
/// Rebuilds one list panel whenever the level changes: GetCategorias and GetPieces both empty it
/// through Clear, create entries through NewEntry and hand each its data through the holder on the
/// entry's root. A click on an entry then works from that holder alone. onPieces records the level
/// shown, and OficinaSystem.EnterOficina reads it to choose between returning to the categories and
/// leaving the workshop. The bike is looked up once, in OnStart, before the first list is built.
/// </summary>
public sealed class OficinaMenu : Component
{
    private static readonly WorldStatic<OficinaMenu> instance = new();

    /// <summary>Template names of a category entry and a piece entry.</summary>
    public string? categoriaPrefab;
    public string? PiecePrefab;
    public SceneObject? ContentsPanel;

    /// <summary>The colour selector panel; the colour picker widget is on it.</summary>
    public SceneObject? ColorSelector;
    public bool onPieces;
    public SceneObject[] Contents = [];
    public OficinaController? player;

    public static OficinaMenu? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    protected override void OnStart()
    {
        player = OficinaController.Owner;
        GetCategorias();
        Instance ??= this;
    }

    public void GetCategorias()
    {
        Clear();
        // Without a living bike the list comes out empty instead of failing.
        var categories = player is { IsAlive: true } p ? p.categories : [];
        Contents = new SceneObject[categories.Length];
        for (int i = 0; i < categories.Length; i++)
        {
            var c = categories[i];
            var entry = NewEntry(categoriaPrefab, c.categoryName);
            // A skipped entry leaves a null at its index in Contents, which Clear tolerates.
            if (entry is null) continue;
            if (c.categoryImg is not null) SetIcon(entry, c.categoryImg);
            else World.Log.Warning("Categoria " + c.categoryName + " não tem uma imagem definida!");
            entry.GetComponent<CategoryHolder>()?.Category = c;
            Contents[i] = entry;
        }

        onPieces = false;
        // The selector belongs to a picked piece; PieceHolder.SetPiece shows it again if that
        // piece has colour slots.
        ColorSelector?.SetActive(false);
    }

    public void GetPieces(Category c)
    {
        Clear();
        Contents = new SceneObject[c.pieces.Length];
        for (int i = 0; i < c.pieces.Length; i++)
        {
            var piece = c.pieces[i];
            var entry = NewEntry(PiecePrefab, piece.pieceName);
            if (entry is null) continue;
            SetIcon(entry, piece.pieceImg);
            if (entry.GetComponent<PieceHolder>() is { } holder)
            {
                holder.piece = piece;
                // SetPiece writes this index to the category's active choice, so it must match the
                // position in c.pieces.
                holder.index = i;
                holder.thisCategory = c;
            }

            Contents[i] = entry;
        }

        onPieces = true;
    }

    private void Clear()
    {
        foreach (var e in Contents)
        {
            if (e is { IsAlive: true }) SceneObject.Destroy(e);
        }

        Contents = [];
    }

    private SceneObject? NewEntry(string? template, string label)
    {
        if (template is null || !Templates.Exists(template) || ContentsPanel is null) return null;
        var entry = Templates.Instantiate(template, ContentsPanel.Transform);
        entry.GetComponentInChildren<Label>(includeInactive: true)?.Text = label;
        return entry;
    }

    private static void SetIcon(SceneObject entry, Sprite? sprite)
    {
        // Index 1 needs at least two children; a template with fewer, or without an Image there,
        // keeps its look.
        if (entry.Transform.ChildCount > 1 && entry.Transform.GetChild(1).SceneObject.GetComponent<Image>() is { } image) image.Sprite = sprite;
    }
}
