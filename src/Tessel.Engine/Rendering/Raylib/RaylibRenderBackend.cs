/*
 * Runs the frame: Render syncs the static batches, draws the shadow map, sets the frame's
 * uniforms, then draws statics, opaque renderers, effects and transparent surfaces. With smoothing
 * or a reduced render scale the view goes to an off-screen target, which is put on the screen at
 * the end. DrawStatics and DrawRenderer serve several passes, with the Pass value choosing between
 * the lit and the depth material. Both fetch GPU copies from the mesh and texture caches, which
 * BeginFrame ages, so call BeginFrame once ahead of each frame's drawing.
 */
using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Core;
using Rl = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>
/// Draws frames into the raylib window: shadow pass from the sun, then the lit pass (static batches, then dynamic
/// renderers, then effects and transparent surfaces). Game space is mirrored in Z into raylib's right-handed space
/// through the model matrices and a mirrored camera; meshes are wound for that mirror, so back-face culling holds.
/// Needs an open window; frees its GPU resources on dispose.
/// </summary>
internal sealed partial class RaylibRenderBackend : IRenderBackend
{
    private readonly Log log;
    private readonly RaylibTextures textures = new();
    private readonly RaylibFonts fonts;
    private readonly RaylibCanvas canvas;
    private readonly RaylibMeshes meshes = new();
    private readonly LitShader lit;
    /// <summary>
    /// Serves both the shadow pass and the depth prepass.
    /// </summary>
    private readonly Shader depth;
    /// <summary>
    /// The batches taken over at the last sync. The passes draw from this list, and it tells
    /// SyncBatches which meshes to release after a rebuild.
    /// </summary>
    private readonly List<StaticBatch> uploadedBatches = [];
    /// <summary>
    /// Scratch list, refilled by each DrawStatics call to avoid allocating.
    /// </summary>
    private readonly List<(float Distance, StaticBatch Batch)> batchOrder = [];
    /// <summary>
    /// One material for all lit draws: its albedo map is overwritten before each draw, so nothing
    /// may rely on what it held earlier.
    /// </summary>
    private RlMaterial litMaterial;
    private RlMaterial depthMaterial;
    private ShadowMap? shadowMap;
    private int batchGeneration = -1;
    private readonly PostAntiAliasing post = new();

    public RaylibRenderBackend(Log log)
    {
        this.log = log;
        string? font = SystemFont.Find();
        fonts = new RaylibFonts(font);
        if (!fonts.IsSystemFont)
        {
            log.Warning("RenderSystem: no system TTF found; using the built-in font");
        }

        canvas = new RaylibCanvas(textures, fonts);
        lit = new LitShader();
        // A shader that fails to compile is only logged; construction carries on.
        if (!lit.IsValid)
        {
            log.Error("RenderSystem: the lit shader did not compile");
        }

        depth = Rl.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        litMaterial = Rl.LoadMaterialDefault();
        litMaterial.Shader = lit.Shader;
        depthMaterial = Rl.LoadMaterialDefault();
        depthMaterial.Shader = depth;
    }

    public I2DCanvas Canvas => canvas;

    public Vector2 ScreenSize => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public void BeginFrame()
    {
        canvas.BeginFrame();
        // The caches count frames and free idle entries here, before the new frame draws, so
        // nothing is freed between its fetch and its draw.
        meshes.EndFrame();
        textures.EndFrame();
    }

    public void Render(RenderFrame frame)
    {
        var system = frame.System;
        var settings = system.Settings;
        var cam = frame.Camera;
        var quality = system.Quality.Current;
        bool smooth = cam is not null && quality.AntiAliasing > 0 && post.IsValid;
        float scale = Math.Clamp(quality.RenderScale, 0.25f, 1f);
        // Either reason suffices: smoothing at full scale, or a scale below 1 without smoothing. A
        // RenderScale of 0.1 is held at 0.25. Without a camera it stays false, so the screen is
        // still cleared.
        bool offscreen = cam is not null && (smooth || scale < 0.999f);
        if (!offscreen)
        {
            post.Release(); // no off-screen target kept for a level that neither smooths nor scales
            // With the off-screen view it is cleared instead and then covers the whole screen.
            Rl.ClearBackground((cam?.BackgroundColor ?? settings.SkyColor).ToRl());
        }

        if (cam is null)
        {
            return;
        }

        // Must come before the shadow pass, which already draws static casters from the synced
        // list.
        SyncBatches(system.Statics);
        var sun = frame.Sun;
        bool shadows = sun is not null && sun.Shadows != LightShadows.None;
        var ct = cam.Transform;
        var lightVP = Matrix4x4.Identity;
        // Shadows go first because they render into their own target; the off-screen view is begun
        // only after that target is closed.
        if (shadows)
        {
            lightVP = RenderShadows(frame, sun!, quality, ct.Position, ct.Forward);
        }

        // Without a sun the direction only has to be non-zero for normalizing, since the black sun
        // colour leaves just ambient light and emission.
        var sunDir = sun?.Direction ?? new Vector3(0.3f, -1f, 0.2f);
        var sunColor = sun is null ? Vector3.Zero : sun.Color.ToVector3() * sun.Intensity;
        // 0 turns shadows off, 1 takes a single hard-edged sample, 2 uses the filter.
        int shadowMode = !shadows ? 0 : sun!.Shadows == LightShadows.Hard ? 1 : 2;
        lit.SetFrame(new FrameUniforms(
            RaylibConvert.Mirror(Vector3.Normalize(sunDir)),
            sunColor,
            settings.AmbientLight.ToVector3(),
            RaylibConvert.Mirror(ct.Position),
            settings.FogColor.ToVector3(),
            settings.Fog ? settings.FogDensity : 0f,
            shadowMode,
            shadowMap is null ? 0f : 1f / shadowMap.Resolution,
            quality.ShadowFilterRadius,
            sun?.ShadowStrength ?? 0f,
            lightVP,
            frame.Far));

        int screenWidth = Rl.GetScreenWidth(), screenHeight = Rl.GetScreenHeight();
        if (offscreen)
        {
            // The target follows the window: 1920 by 1080 at scale 0.75 gives 1440 by 810.
            post.Begin((int)MathF.Round(screenWidth * scale), (int)MathF.Round(screenHeight * scale));
            Rl.ClearBackground((cam.BackgroundColor ?? settings.SkyColor).ToRl());
        }

        // BeginMode3D builds its projection from these planes, so they are set first; the shadow
        // pass may have left its own behind.
        Rlgl.SetClipPlanes(cam.NearClipPlane, frame.Far);
        var camera = ViewCamera(cam);
        Rl.BeginMode3D(camera);
        // The shadow map is no material map, so it is bound by hand. Slot 0 is made active again
        // so that later binds do not replace it.
        if (shadows && shadowMap is not null)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(shadowMap.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }

        // Depth first, so the costly lit shading runs once per pixel instead of once per overlapping surface. Only
        // the static batches: they are most of the screen and of its overdraw, in a few draws; the many small
        // moving renderers would double their draw calls for little saved shading.
        if (settings.DepthPrepass ?? quality.DepthPrepass)
        {
            // Only depth is written here. The lit pass then draws the same surfaces at equal
            // depth, which works because both vertex shaders compute the position identically.
            Rlgl.ColorMask(false, false, false, false);
            DrawStatics(frame, Pass.Depth);
            Rlgl.ColorMask(true, true, true, true);
        }

        DrawStatics(frame, Pass.Lit);
        foreach (var r in frame.Opaque)
        {
            DrawRenderer(r, Pass.Lit);
        }

        // Effects follow all opaque surfaces so that the depth test can hide them behind walls.
        DrawEffects(frame, camera);
        if (frame.Transparent.Count > 0)
        {
            // Transparent surfaces are tested against depth but do not write it, so one cannot cut
            // away another. They are drawn in the order the frame lists them.
            Rlgl.DisableDepthMask();
            foreach (var r in frame.Transparent)
            {
                DrawRenderer(r, Pass.Lit);
            }

            Rlgl.EnableDepthMask();
        }

        Rl.EndMode3D();
        // Unbound again so that the map is not still set for sampling when a later frame renders
        // into it.
        if (shadows && shadowMap is not null)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        if (offscreen)
        {
            post.End(smooth, screenWidth, screenHeight);
        }
    }

    public void Dispose()
    {
        foreach (var b in uploadedBatches)
        {
            meshes.Release(b.Mesh);
        }

        meshes.Dispose();
        post.Dispose();
        shadowMap?.Dispose();
        textures.Dispose();
        fonts.Dispose();
        lit.Dispose();
        Rl.UnloadShader(depth);
    }

    /// <summary>
    /// The target is a point one unit ahead. Position, target and up are all mirrored, matching the
    /// model matrices; mirroring only some would skew the view.
    /// </summary>
    private static Camera3D ViewCamera(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        return new Camera3D(
            RaylibConvert.Mirror(pos),
            RaylibConvert.Mirror(pos + t.Forward),
            RaylibConvert.Mirror(t.Up),
            cam.FieldOfView,
            CameraProjection.Perspective);
    }

    /// <summary>Drops the GPU copies of batches from an older build.</summary>
    private void SyncBatches(StaticBatcher statics)
    {
        if (statics.Generation == batchGeneration)
        {
            return;
        }

        // The old meshes are released before the list is overwritten, since it is the record of
        // what was taken over. New ones upload on first draw.
        foreach (var b in uploadedBatches)
        {
            meshes.Release(b.Mesh);
        }

        uploadedBatches.Clear();
        uploadedBatches.AddRange(statics.Batches);
        batchGeneration = statics.Generation;
    }

    /// <summary>
    /// Static batches near to far in the lit pass, so the rasteriser's early depth test skips hidden surfaces;
    /// in the shadow pass only those that can throw shadow into the covered area.
    /// </summary>
    private unsafe void DrawStatics(RenderFrame frame, Pass pass, Vector3 shadowCentre = default, float shadowRadius = 0f)
    {
        bool litPass = pass == Pass.Lit;
        // One matrix serves all batches because their vertices are already in world space; only
        // the mirroring remains.
        var model = RaylibConvert.ToRlWorld(Matrix4x4.Identity);
        var camPos = frame.Camera!.Transform.Position;
        batchOrder.Clear();
        foreach (var b in uploadedBatches)
        {
            // Views test the camera frustum. Shadows ignore it, as a caster outside the view can
            // still throw shadow into it, and ask for casters near the covered square instead.
            bool wanted = pass != Pass.Shadow
                ? frame.Frustum.Intersects(b.Bounds)
                : b.CastShadows && DistanceToBox(shadowCentre, b.Bounds) < shadowRadius;
            if (wanted)
            {
                batchOrder.Add((DistanceToBox(camPos, b.Bounds), b));
            }
        }

        // Draw order does not change a depth map, so the shadow pass skips the sort.
        if (pass != Pass.Shadow)
        {
            batchOrder.Sort(NearFirst);
        }

        foreach (var (_, b) in batchOrder)
        {
            var parts = meshes.Get(b.Mesh);
            if (litPass)
            {
                // The map array is unmanaged memory shared by all copies of the material struct.
                // Overwriting it per batch works because DrawMesh draws at once instead of
                // queueing.
                litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(b.Texture);
                litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
                lit.SetSurface(Vector3.Zero, b.Unlit, b.UvScale);
            }

            foreach (var list in parts)
            {
                foreach (var m in list)
                {
                    Rl.DrawMesh(m, litPass ? litMaterial : depthMaterial, model);
                }
            }
        }
    }

    /// <summary>
    /// Does no culling; the caller's list decides what is drawn. All sub-meshes share the
    /// renderer's transform.
    /// </summary>
    private unsafe void DrawRenderer(MeshRenderer r, Pass pass)
    {
        bool litPass = pass == Pass.Lit;
        var mesh = r.Mesh!;
        var parts = meshes.Get(mesh);
        var model = RaylibConvert.ToRlWorld(r.Transform.LocalToWorld);
        var mats = r.SharedMaterials;
        for (int s = 0; s < parts.Length; s++)
        {
            if (litPass)
            {
                // Surplus sub-meshes take the last material: with two materials, sub-mesh 2 uses
                // number 1. With none, the part is drawn white, untextured and without emission.
                var mat = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                var albedo = mat?.Color ?? Color.White;
                litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(mat?.MainTexture);
                litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = albedo.ToRl();
                lit.SetSurface(mat?.EffectiveEmission.ToVector3() ?? Vector3.Zero, mat?.Unlit ?? false, mat?.MainTextureScale ?? Vector2.One);
            }

            foreach (var m in parts[s])
            {
                Rl.DrawMesh(m, litPass ? litMaterial : depthMaterial, model);
            }
        }
    }

    private enum Pass
    {
        Shadow,
        Depth,
        Lit,
    }

    private static readonly Comparison<(float Distance, StaticBatch Batch)> NearFirst = (x, y) => x.Distance.CompareTo(y.Distance);

    /// <summary>
    /// Clamping finds the box's nearest point, so a point inside gives 0. From 3, 0.5, 0.5 to a box
    /// spanning 0 to 1 the distance is 2.
    /// </summary>
    private static float DistanceToBox(Vector3 p, Bounds b) => Vector3.Distance(p, Vector3.Clamp(p, b.Min, b.Max));
}
