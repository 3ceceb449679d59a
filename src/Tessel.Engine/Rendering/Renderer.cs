using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Something the render system draws. <see cref="SharedMaterials"/> are the assets; reading <see cref="Materials"/>
/// replaces them, once, with this renderer's own copies, so changes through it touch this renderer only.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] sharedMaterials = [];
    private bool ownsCopies;

    /// <summary>The assets this renderer draws with (one per sub-mesh).</summary>
    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? [];
            ownsCopies = false;
            MaterialsChanged++;
        }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own material copies, made on first use; setting gives it these exact materials as its own.</summary>
    public Material[] Materials
    {
        get
        {
            if (!ownsCopies)
            {
                sharedMaterials = [.. sharedMaterials.Select(m => new Material(m))];
                ownsCopies = true;
                MaterialsChanged++;
            }

            return sharedMaterials;
        }
        set
        {
            sharedMaterials = value ?? [];
            ownsCopies = true;
            MaterialsChanged++;
        }
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? [] : [value];
    }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Bumps when the material list itself changes (not the materials' properties).</summary>
    internal int MaterialsChanged { get; private set; }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    protected override void OnEnable() => World.GetSystem<RenderSystem>().Add(this);

    protected override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
