// A garment spread over several bones (a jacket's sleeves, a pair of trousers): the alternative's own object
// holds the main part, and the parts on other bones follow its active state and draw with its materials, so
// switching or retexturing the alternative moves the whole garment.
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class ClothingPiece : Component
{
    public List<SceneObject> parts = [];
    public Renderer? source;

    /// <summary>The bare body parts this garment hides while worn.</summary>
    public List<CoveredSkin> covers = [];

    /// <summary>True between the piece's enable and disable moments.</summary>
    public bool Worn { get; private set; }

    protected override void OnEnable()
    {
        Worn = true;
        SetParts(true);
    }

    protected override void OnDisable()
    {
        Worn = false;
        SetParts(false);
    }

    /// <summary>Gives every part the main renderer's current materials (after a loader made its own copies).</summary>
    public void ShareMaterials()
    {
        if (source is null) return;
        foreach (var p in parts)
        {
            if (p.IsAlive && p.GetComponent<Renderer>() is { } r) r.SharedMaterials = source.SharedMaterials;
        }
    }

    private void SetParts(bool active)
    {
        foreach (var p in parts)
        {
            if (p.IsAlive) p.SetActive(active);
        }

        foreach (var skin in covers)
        {
            if (skin.IsAlive) skin.Refresh();
        }
    }
}
