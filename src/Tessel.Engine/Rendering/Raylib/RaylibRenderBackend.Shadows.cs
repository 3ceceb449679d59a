using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Rendering.Raylib;

// The static city's shadows are drawn once into a cached map twice as wide as the view's shadow square (same texel
// size, same depth plane) and drawn again only when the view's square leaves it, the sun turns, static geometry
// changes or the quality level does. Each frame the view's square of the cache is copied into the shadow map and
// only the moving casters are drawn over it, so a frame pays for a depth copy and a handful of draws instead of
// the whole city's shadow geometry.
internal sealed partial class RaylibRenderBackend
{
    private ShadowMap? staticShadows;
    private Matrix4x4 staticShadowsVP;
    private int staticShadowsGeneration = -1;

    /// <summary>Fills the shadow map from the sun; returns the light's view-projection for the lit pass.</summary>
    private Matrix4x4 RenderShadows(RenderFrame frame, Light sun, QualityLevel quality, Vector3 viewPos, Vector3 viewForward)
    {
        int resolution = quality.ShadowResolution;
        if (shadowMap is null || shadowMap.Resolution != resolution)
        {
            shadowMap?.Dispose();
            shadowMap = new ShadowMap(resolution);
        }

        var sunDir = Vector3.Normalize(sun.Direction);
        float reach = quality.ShadowDistance;
        var centre = ShadowMap.ViewCentre(viewPos, viewForward, sunDir, reach, resolution, out float side);
        if (!StaticShadowsHold(frame.System.Statics.Generation, resolution, side, sunDir, centre))
        {
            DrawStaticShadows(frame, resolution, side, sunDir, centre, reach);
        }

        // The view's square on the cache's depth plane, so the copied depths mean the same in both maps.
        centre = ShadowMap.Snap(centre, sunDir, side / resolution, staticShadows!.DepthPlane);
        shadowMap.Place(centre, side, sunDir);
        ShadowMap.CopyDepth(staticShadows, staticShadows.TexelOrigin(centre, resolution, staticShadowsVP), shadowMap);
        ShadowMap.Begin(shadowMap, clear: false);
        Rlgl.SetClipPlanes(1.0, ShadowMap.EyeDistance * 2.0);
        Rl.BeginMode3D(shadowMap.LightCamera());
        var lv = Rlgl.GetMatrixModelview();
        var lp = Rlgl.GetMatrixProjection();
        foreach (var r in frame.ShadowCasters)
        {
            DrawRenderer(r, Pass.Shadow);
        }

        Rl.EndMode3D();
        Rl.EndTextureMode();
        return Raymath.MatrixMultiply(lv, lp);
    }

    private bool StaticShadowsHold(int generation, int resolution, float side, Vector3 sunDir, Vector3 centre) =>
        staticShadows is not null
        && staticShadows.Resolution == resolution * 2
        && staticShadowsGeneration == generation
        && MathF.Abs(staticShadows.Side - (side * 2f)) < 1e-3f
        && Vector3.Dot(staticShadows.SunDirection, sunDir) > 0.99999f
        && staticShadows.Covers(centre, side);

    /// <summary>Draws the static casters into the cache, centred on the view's square.</summary>
    private void DrawStaticShadows(RenderFrame frame, int resolution, float side, Vector3 sunDir, Vector3 centre, float reach)
    {
        if (staticShadows is null || staticShadows.Resolution != resolution * 2)
        {
            staticShadows?.Dispose();
            staticShadows = new ShadowMap(resolution * 2);
        }

        staticShadows.Place(centre, side * 2f, sunDir);
        staticShadowsGeneration = frame.System.Statics.Generation;
        ShadowMap.Begin(staticShadows);
        Rlgl.SetClipPlanes(1.0, ShadowMap.EyeDistance * 2.0);
        Rl.BeginMode3D(staticShadows.LightCamera());
        staticShadowsVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Casters up to the eye distance up-sun can reach the covered square; a generous sphere keeps it simple.
        DrawStatics(frame, Pass.Shadow, centre, (side * 1.42f) + (reach * 0.5f));
        Rl.EndMode3D();
        Rl.EndTextureMode();
    }
}
