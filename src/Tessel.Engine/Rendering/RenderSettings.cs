namespace Tessel.Engine.Rendering;

/// <summary>Per-world look of the scene: sky, ambient light and distance fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Background where nothing is drawn (cameras clear to it).</summary>
    public Color SkyColor { get; set; } = Color.FromBytes(135, 190, 235);

    public Color AmbientLight { get; set; } = new(0.35f, 0.38f, 0.45f);

    public bool Fog { get; set; } = true;

    /// <summary>Fog colour; usually the sky's so distant objects melt into it.</summary>
    public Color FogColor { get; set; } = Color.FromBytes(135, 190, 235);

    /// <summary>Exponential-squared fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.006f;

    /// <summary>
    /// Lay down depth before shading so each pixel is lit once; pays off where surfaces overlap a lot (streets of
    /// buildings) and shading is costly. Null (the default) leaves it to the quality level, which turns it on where
    /// it was measured to save time with software GL.
    /// </summary>
    public bool? DepthPrepass { get; set; }

    /// <summary>
    /// Distance past which fog hides everything (99.5 % fog), or infinity. Only when the fog has the sky's colour,
    /// since then dropping what lies beyond changes no pixel.
    /// </summary>
    public float FogHidesBeyond
    {
        get
        {
            if (!Fog || FogDensity <= 0f)
            {
                return float.PositiveInfinity;
            }

            var d = FogColor.ToVector4() - SkyColor.ToVector4();
            bool skyColoured = MathF.Abs(d.X) < 0.02f && MathF.Abs(d.Y) < 0.02f && MathF.Abs(d.Z) < 0.02f;
            // 1 - exp(-(density·d)²) = 0.995  ⇔  density·d = √ln 200 ≈ 2.3
            return skyColoured ? 2.3f / FogDensity : float.PositiveInfinity;
        }
    }
}
