using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering;

/// <summary>A sprite drawn in the world at the object's position, always facing the camera (markers, glows).</summary>
public sealed class BillboardRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>World size (metres); height follows the sprite's aspect.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Adds light instead of covering (glows).</summary>
    public bool Additive { get; set; }

    public override Bounds WorldBounds => Bounds.FromCenterSize(Transform.Position, new Vector3(Size));
}
