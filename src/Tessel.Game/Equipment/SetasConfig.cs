// Marks a bike mesh that carries indicator lamps and names which of its materials are the right and left lamp.
// The lamps are this renderer's own material copies, so every bike's lamps flash on their own.
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class SetasConfig : Component
{
    /// <summary>Indicator glow: HDR amber, far brighter than white.</summary>
    public static readonly Color IndicatorEmission = new(255f, 150f, 0f, 1f);

    public int setaDireitaIndex;
    public int setaEsquerdaIndex;
    public Material? setaDireita;
    public Material? setaEsquerda;
    public MeshRenderer? mr;

    /// <summary>Takes the lamp materials; runs at start, or earlier when the light system needs them first.</summary>
    public void Setup()
    {
        if (mr is not null) return;
        mr = GetComponent<MeshRenderer>();
        if (mr is null) return;
        var materials = mr.Materials;
        setaDireita = Lamp(materials, setaDireitaIndex);
        setaEsquerda = Lamp(materials, setaEsquerdaIndex);
        setaDireita?.SetColor(Material.EmissionColorProperty, IndicatorEmission);
        setaEsquerda?.SetColor(Material.EmissionColorProperty, IndicatorEmission);
    }

    protected override void OnStart() => Setup();

    // A wrong index is a fault of the bike model: say so and leave that lamp out rather than fail the bike.
    private Material? Lamp(Material[] materials, int index)
    {
        if (index >= 0 && index < materials.Length) return materials[index];
        World.Log.Error($"[SetasConfig] {Name}: material index {index} out of range ({materials.Length} materials)");
        return null;
    }
}
