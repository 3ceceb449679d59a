// What RiderWardrobe dressed a skeleton in: per clothing category its alternatives, in the order every
// clothing screen, rider and ragdoll shares, so indices mean the same everywhere.
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class Wardrobe
{
    public List<WardrobeCategory> Categories { get; } = [];

    public WardrobeCategory? Find(string meshId) => Categories.Find(c => c.MeshID == meshId);
}

public sealed class WardrobeCategory(string meshId, Sprite logo)
{
    public string MeshID { get; } = meshId;

    public Sprite Logo { get; } = logo;

    public List<WardrobeAlternative> Alternatives { get; } = [];

    public SceneObject[] Objects => [.. Alternatives.Select(a => a.Object)];
}

/// <summary>One alternative: its scene object and, when it offers textures, the renderer and slot they go on.</summary>
public sealed class WardrobeAlternative(SceneObject o)
{
    public SceneObject Object { get; } = o;

    public string? MaterialID { get; init; }

    public MeshRenderer? Renderer { get; init; }

    public int MaterialIndex { get; init; }

    public Texture[] Textures { get; init; } = [];
}
