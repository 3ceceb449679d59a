// One interchangeable workshop part with up to two colour slots. The owner previews colours on its own
// material copies and publishes them with ColorsUpdate; every copy paints the published colours.
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;
using Tessel.Engine.Rendering;

public sealed class ModPiece : NetworkComponent
{
    public const string PrimaryName = "Primary";
    public const string SecondaryName = "Secondary";

    public string pieceName = "";
    public Sprite? pieceImg;

    public readonly Replicated<Color> primary = new Replicated<Color>(Color.White).Accept(NetLimits.Paint);
    public readonly Replicated<Color> secondary = new Replicated<Color>(Color.White).Accept(NetLimits.Paint);

    public MaterialWithName PrimaryColor = new();
    public MaterialWithName SecondaryColor = new();
    public MeshRenderer? thisMr;

    private bool resolved;

    /// <summary>True on the copy that decides: the owner's, or a bike outside any session.</summary>
    private bool Owns => IsOwner || !IsSpawned;

    protected override void OnStart()
    {
        primary.OnValueChanged += OnChangedPrimary;
        secondary.OnValueChanged += OnChangedSecondary;
        ResolveSlots();
        if (!Owns)
        {
            if (PrimaryColor.enabled) PrimaryColor.material?.Color = primary.Value;
            if (SecondaryColor.enabled) SecondaryColor.material?.Color = secondary.Value;
        }
    }

    protected override void OnDestroy()
    {
        primary.OnValueChanged -= OnChangedPrimary;
        secondary.OnValueChanged -= OnChangedSecondary;
    }

    /// <summary>
    /// Takes the renderer and its own material copies for the enabled slots; the owner publishes the authored
    /// colours. Runs once, before the first frame, or earlier when the workshop picks a piece that has never
    /// been shown, so its slots can be listed at once.
    /// </summary>
    public void ResolveSlots()
    {
        if (resolved) return;
        resolved = true;
        thisMr = GetComponent<MeshRenderer>();
        if (PrimaryColor.enabled && Resolve(PrimaryColor, PrimaryName) is { } p && Owns) primary.Value = p.Color;
        if (SecondaryColor.enabled && Resolve(SecondaryColor, SecondaryName) is { } s && Owns) secondary.Value = s.Color;
    }

    public void OnChangedPrimary(Color last, Color curr) => PrimaryColor.material?.Color = curr;

    public void OnChangedSecondary(Color last, Color curr) => SecondaryColor.material?.Color = curr;

    /// <summary>Publishes the colours now on the slots' materials (the owner's commit).</summary>
    public void ColorsUpdate()
    {
        if (PrimaryColor.enabled && PrimaryColor.material is { } p) primary.Value = p.Color;
        if (SecondaryColor.enabled && SecondaryColor.material is { } s) secondary.Value = s.Color;
    }

    /// <summary>Previews a colour on this device only.</summary>
    public void SetColorPrimary(Color color) => PrimaryColor.material?.Color = color;

    public void SetColorSecondary(Color color) => SecondaryColor.material?.Color = color;

    private Material? Resolve(MaterialWithName slot, string name)
    {
        var materials = thisMr?.Materials;
        if (materials is null || slot.index < 0 || slot.index >= materials.Length) return null;
        slot.material = materials[slot.index];
        slot.name = name;
        return slot.material;
    }
}
