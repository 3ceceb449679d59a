using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Rendering.Raylib;

internal sealed partial class RaylibRenderBackend
{
    /// <summary>Fills the shadow map from the sun; returns the light's view-projection for the lit pass.</summary>
    private Matrix4x4 RenderShadows(RenderFrame frame, Light sun, QualityLevel quality, Vector3 viewPos, Vector3 viewForward)
    {
        if (shadowMap is null || shadowMap.Resolution != quality.ShadowResolution)
        {
            shadowMap?.Dispose();
            shadowMap = new ShadowMap(quality.ShadowResolution);
        }

        var lightCam = shadowMap.LightCamera(viewPos, viewForward, Vector3.Normalize(sun.Direction), quality.ShadowDistance, out var centre);
        ShadowMap.Begin(shadowMap);
        Rlgl.SetClipPlanes(1.0, ShadowMap.EyeDistance * 2.0);
        Rl.BeginMode3D(lightCam);
        var lv = Rlgl.GetMatrixModelview();
        var lp = Rlgl.GetMatrixProjection();
        // Casters up to the eye distance up-sun can reach the covered square; a generous sphere keeps it simple.
        DrawStatics(frame, Pass.Shadow, centre, quality.ShadowDistance * 1.2f);
        foreach (var r in frame.ShadowCasters)
        {
            DrawRenderer(r, Pass.Shadow);
        }

        Rl.EndMode3D();
        Rl.EndTextureMode();
        return Raymath.MatrixMultiply(lv, lp);
    }
}
