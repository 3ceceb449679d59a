// Stored-settings keys of the rider's clothing: the clothing screen writes them, the riding scene's loaders
// and the appearance sync read them. The identifier is used exactly as authored, with the suffix glued on.
public static class ClothingKeys
{
    public static string Mesh(string? meshId) => meshId + "_mesh";

    public static string Texture(string? materialId) => materialId + "_texture";
}
