namespace Tessel.Engine.Rendering;

/// <summary>One entry of the graphics quality list.</summary>
/// <param name="Name">Shown in menus.</param>
/// <param name="ShadowResolution">Shadow map size in texels (square).</param>
/// <param name="ShadowDistance">How far from the camera shadows reach, metres.</param>
/// <param name="ShadowFilterRadius">Soft shadow filter half-width in texels (taps = (2r+1)²).</param>
/// <param name="AntiAliasing">Multisample count asked of the window (0 = off).</param>
/// <param name="DrawDistanceScale">Multiplies each camera's far clipping plane.</param>
/// <param name="DepthPrepass">Lay down depth before shading (see <see cref="RenderSettings.DepthPrepass"/>, which overrides it).</param>
/// <param name="MovingShadows">Whether moving renderers throw shadows; without, only the static scene's cached shadows are drawn.</param>
/// <param name="RenderScale">The 3D view's resolution as a share of the window's (it is stretched to fill the window; the
/// interface stays sharp): fewer pixels to shade where the rasteriser is the machine's processor.</param>
public sealed record QualityLevel(string Name, int ShadowResolution, float ShadowDistance, int ShadowFilterRadius, int AntiAliasing, float DrawDistanceScale, bool DepthPrepass = false, bool MovingShadows = true, float RenderScale = 1f);
