// The project's layer table: 32 layers, some named. Layer numbers are what scene objects carry; masks have one
// bit per layer.
namespace Tessel.Engine.Physics;

public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int MyBike = 6;
    public const int OtherBike = 7;
    public const int Ground = 8;
    public const int Traffic = 9;

    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    public const int AllLayers = ~0;

    private static readonly string[] Names =
    [
        "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "MyBike", "OtherBike", "Ground", "Traffic",
        "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "",
    ];

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    /// <summary>The name of a layer, empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>A mask with the bits of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }

        return mask;
    }
}
