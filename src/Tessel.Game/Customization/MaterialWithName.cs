// One recolourable colour slot of a workshop piece: which of the renderer's materials it is, and whether the
// piece has it at all. `material` and `name` are filled when the piece resolves its slots.
using Tessel.Engine.Rendering;

public sealed class MaterialWithName
{
    public Material? material;
    public string name = "";

    /// <summary>Position of the slot's material in the renderer's material list.</summary>
    public int index;
    public bool enabled;
}
