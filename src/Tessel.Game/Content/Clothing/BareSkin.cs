// The bare body's parts by the region a garment can cover. The body is a little slimmer than the clothes, so a
// covered part never shows; a garment worn switches off the renderers of what it covers and a garment taken off
// switches them back on, which saves the rider dozens of draws (a gloved hand alone hides eleven parts).
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class BareSkin
{
    public const string Hips = "Hips";
    public const string Torso = "Torso";
    public const string UpperArms = "UpperArms";
    public const string ForeArms = "ForeArms";
    public const string Palms = "Palms";
    public const string Fingers = "Fingers";
    public const string Thighs = "Thighs";
    public const string Shins = "Shins";
    public const string Feet = "Feet";

    private readonly Dictionary<string, List<SceneObject>> regions = new(StringComparer.Ordinal);

    public void Add(string region, Transform? part)
    {
        if (part is null) return;
        if (!regions.TryGetValue(region, out var list)) regions[region] = list = [];
        list.Add(part.SceneObject);
    }

    public IReadOnlyList<SceneObject> Region(string region) => regions.TryGetValue(region, out var list) ? list : [];

    /// <summary>Lets <paramref name="piece"/> hide the parts of the given regions while it is worn.</summary>
    public void CoverWith(ClothingPiece piece, params string[] covered)
    {
        foreach (var region in covered)
        {
            foreach (var part in Region(region))
            {
                var skin = part.GetComponent<CoveredSkin>() ?? part.AddComponent<CoveredSkin>();
                skin.coveredBy.Add(piece);
                piece.covers.Add(skin);
            }
        }
    }
}

/// <summary>A bare body part some garments cover: drawn only while none of them is worn.</summary>
public sealed class CoveredSkin : Component
{
    public List<ClothingPiece> coveredBy = [];

    public void Refresh()
    {
        bool covered = false;
        foreach (var piece in coveredBy) covered |= piece.IsAlive && piece.Worn;
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = !covered;
    }
}
