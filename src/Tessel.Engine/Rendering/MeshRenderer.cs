using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Draws a mesh with one material per sub-mesh. A static renderer (<see cref="IsStatic"/>) is merged with other
/// static geometry into a few big batches, which is how a city of thousands of boxes stays cheap; it is re-merged
/// when it moves or its materials change.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            MaterialsTouched();
        }
    }

    private bool isStatic;

    /// <summary>Batches this renderer with other static geometry (for things that never move, like buildings).</summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (value == isStatic)
            {
                return;
            }

            bool registered = IsActiveAndEnabled;
            var system = registered ? World.GetSystem<RenderSystem>() : null;
            system?.Remove(this);
            isStatic = value;
            system?.Add(this);
        }
    }

    public override Bounds WorldBounds => mesh is null ? Bounds.Empty : mesh.Bounds.Transform(Transform.LocalToWorld);

    private void MaterialsTouched()
    {
        if (IsStatic && IsActiveAndEnabled)
        {
            World.GetSystem<RenderSystem>().MarkStaticDirty();
        }
    }
}
