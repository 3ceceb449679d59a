namespace Tessel.Engine.Rendering;

/// <summary>What one frame draws: the camera, the sun and the renderers that passed culling.</summary>
internal sealed class RenderFrame
{
    public required RenderSystem System { get; init; }

    public Camera? Camera { get; set; }

    public Light? Sun { get; set; }

    /// <summary>Far plane in use (camera far × quality draw distance).</summary>
    public float Far { get; set; }

    public Frustum Frustum { get; set; }

    public List<MeshRenderer> Opaque { get; } = [];

    public List<MeshRenderer> Transparent { get; } = [];

    /// <summary>Dynamic shadow casters near the camera (they may be off screen).</summary>
    public List<MeshRenderer> ShadowCasters { get; } = [];

    public void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
        ShadowCasters.Clear();
        Camera = null;
        Sun = null;
    }
}
