// A garment spread over several bones (a jacket's sleeves, a pair of trousers): the alternative's own object
// holds the main part, and the parts on other bones follow its active state and draw with its materials, so
// switching or retexturing the alternative moves the whole garment.
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class ClothingPiece : Component
{
    public List<SceneObject> parts = [];
    public Renderer? source;

    private Renderer?[]? partRenderers;

    protected override void OnEnable() => SetParts(true);

    protected override void OnDisable() => SetParts(false);

    protected override void OnAfterFrame()
    {
        if (source is null) return;
        var materials = source.SharedMaterials;
        partRenderers ??= [.. parts.Select(p => p.GetComponent<Renderer>())];
        foreach (var r in partRenderers)
        {
            if (r is { IsAlive: true } && !ReferenceEquals(r.SharedMaterials, materials)) r.SharedMaterials = materials;
        }
    }

    private void SetParts(bool active)
    {
        foreach (var p in parts)
        {
            if (p.IsAlive) p.SetActive(active);
        }
    }
}
