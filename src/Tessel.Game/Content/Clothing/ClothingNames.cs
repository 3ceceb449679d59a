// What the clothing screen calls each alternative: the objects keep their fixed identifiers (the stored choices
// and the loaders on every bike and ragdoll name them), the player reads Portuguese names.
public static class ClothingNames
{
    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["CapaceteIntegral"] = "Capacete integral",
        ["CapaceteAberto"] = "Capacete aberto",
        ["Bone"] = "Boné",
        ["SemCapacete"] = "Sem capacete",
        ["Jaqueta"] = "Jaqueta",
        ["Camiseta"] = "Camiseta",
        ["Colete"] = "Colete de couro",
        ["Calça"] = "Calça",
        ["Bermuda"] = "Bermuda",
        ["Luvas"] = "Luvas",
        ["LuvasSemDedos"] = "Luvas sem dedos",
        ["SemLuvas"] = "Sem luvas",
        ["Botas"] = "Botas",
        ["Tenis"] = "Tênis",
    };

    /// <summary>The shown name of an alternative; an unknown one shows its identifier.</summary>
    public static string Of(string identifier) => Names.TryGetValue(identifier, out var name) ? name : identifier;
}
