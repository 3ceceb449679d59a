using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering;

/// <summary>
/// The sun: a directional light shining along its transform's forward. The first enabled light lights the scene and,
/// unless <see cref="Shadows"/> is None, casts shadows from a light-space depth map.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark shadows are, 0 (none) to 1 (no sun light at all).</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected override void OnEnable() => World.GetSystem<RenderSystem>().Add(this);

    protected override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
