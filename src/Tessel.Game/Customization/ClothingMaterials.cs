// Shared steps of the material loaders: own copies of a renderer's materials, and a clamped texture put on
// one of them.
using Tessel.Engine.Rendering;

internal static class ClothingMaterials
{
    /// <summary>Gives the renderer fresh copies of its shared materials, in order, and returns them; the rest of
    /// its garment draws with the same copies.</summary>
    public static Material[] CopyInto(Renderer renderer)
    {
        var copies = renderer.SharedMaterials.Select(m => new Material(m)).ToArray();
        renderer.Materials = copies;
        renderer.GetComponent<ClothingPiece>()?.ShareMaterials();
        return copies;
    }

    /// <summary>
    /// Sets the main texture of copy <paramref name="slot"/> to the clamped index's texture and returns it;
    /// <paramref name="index"/> comes back clamped, or −1 when there was nothing to apply.
    /// </summary>
    public static Texture? Apply(Material[]? copies, int slot, Texture?[]? textures, ref int index)
    {
        if (textures is not { Length: > 0 } || copies is null || slot < 0 || slot >= copies.Length)
        {
            index = -1;
            return null;
        }

        index = Math.Clamp(index, 0, textures.Length - 1);
        var texture = textures[index];
        copies[slot].MainTexture = texture;
        return texture;
    }
}
