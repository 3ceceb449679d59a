/*
 * Drives whole frames through a headless world and checks what RenderSystem reports: visible and
 * shadow caster counts, static batches, the chosen camera and the effect of quality and fog. The
 * Box and Cam helpers fill the scene; cameras stay at the origin looking along +Z unless a test
 * moves them. The counters describe the last frame, so world.Frame must run after a change and
 * before they are read. Other tests cover material copies and camera projection without drawing.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.Tests.Core;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

public class RenderSystemTests
{
    /// <summary>
    /// The material goes in as SharedMaterial, so boxes given the same instance share it until one
    /// of them reads Materials.
    /// </summary>
    private static MeshRenderer Box(World world, Vector3 at, Material material, bool isStatic = false)
    {
        var o = new SceneObject(world, "Box");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.IsStatic = isStatic;
        r.Mesh = Primitives.Box(1f);
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Tagged as the main camera by default; depth decides which enabled camera draws.
    /// </summary>
    private static Camera Cam(World world, string tag = Camera.MainCameraTag, float depth = 0f)
    {
        var o = new SceneObject(world, "Camera") { Tag = tag };
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    [Fact]
    public void PerObjectCopiesLeaveTheAssetAndOtherRenderersUnchanged()
    {
        using var world = TestWorld.Create();
        var asset = new Material(Color.Gray, "Lamp");
        var a = Box(world, Vector3.Zero, asset);
        var b = Box(world, Vector3.One, asset);

        // Reading Materials is what makes the copy, so the changes below reach only this renderer.
        var copy = a.Materials[0];
        copy.Color = Color.Red;
        copy.EnableKeyword(Material.EmissionKeyword);
        copy.SetColor(Material.EmissionColorProperty, new Color(255, 150, 0));

        Assert.NotSame(asset, copy);
        Assert.Same(copy, a.Materials[0]); // made once, on first use
        Assert.Same(copy, a.SharedMaterial); // the renderer now draws with its copy
        Assert.Same(asset, b.SharedMaterial);
        Assert.Equal(Color.Gray, b.SharedMaterial!.Color);
        Assert.False(b.SharedMaterial.IsKeywordEnabled(Material.EmissionKeyword));

        var bCopy = b.Materials[0];
        Assert.Equal(Color.Gray, bCopy.Color);
        // Switching the keyword on and off in one copy must not touch the other, which shows that
        // the copies do not share a keyword set.
        bCopy.EnableKeyword(Material.EmissionKeyword);
        bCopy.DisableKeyword(Material.EmissionKeyword);
        Assert.True(copy.IsKeywordEnabled(Material.EmissionKeyword));
    }

    [Fact]
    public void QualityLevelScalesDrawDistanceAndShadowsAtRunTime()
    {
        using var world = TestWorld.Create();
        var render = world.GetSystem<RenderSystem>();
        // Fog could hide the far box by itself, which would blur what the draw distance does.
        render.Settings.Fog = false;
        var cam = Cam(world);
        cam.FarClipPlane = 1000f;
        Box(world, new Vector3(0, 0, 100), new Material());
        Box(world, new Vector3(0, 0, 700), new Material());
        int changes = 0;
        render.Quality.Changed += _ => changes++;

        world.Frame(1 / 60f);
        Assert.Equal(2, render.LastVisibleCount);
        Assert.Equal(2048, render.Quality.Current.ShadowResolution);

        // The lowest level halves the draw distance from 1000 to 500, so the box at 700 drops out
        // and the one at 100 stays.
        render.Quality.SetLevel(2);
        world.Frame(1 / 60f);
        Assert.Equal(1, render.LastVisibleCount);
        Assert.Equal(512, render.Quality.Current.ShadowResolution);
        Assert.Equal(500f, cam.EffectiveFarClipPlane);

        // Level 9 is clamped to 2, which is already set, so Changed does not fire. Only the moves
        // to 2 and to 1 count, which makes two changes.
        render.Quality.SetLevel(9);
        Assert.Equal(2, render.Quality.Level);
        render.Quality.SetLevel(1);
        Assert.Equal("Médio", render.Quality.Current.Name);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void OnlyTheLowestLevelLeavesMovingRenderersOutOfTheShadows()
    {
        using var world = TestWorld.Create();
        var render = world.GetSystem<RenderSystem>();
        Cam(world);
        new SceneObject(world, "Sun").AddComponent<Light>();
        Box(world, new Vector3(0, 0, 10), new Material());
        Box(world, new Vector3(5, 0, 10), new Material(), isStatic: true);
        // Pairs of level and expected casters. Only the moving box counts as a caster here, and at
        // level 2 it drops out too.
        foreach (var (level, casters) in new[] { (0, 1), (1, 1), (2, 0) })
        {
            render.Quality.SetLevel(level);
            world.Frame(1 / 60f);
            Assert.Equal(casters, render.LastShadowCasterCount);
            Assert.Equal(1, render.LastVisibleCount); // still drawn itself (the static box is batched)
        }
    }

    [Fact]
    public void CullingDropsWhatIsBehindOrBesideTheCamera()
    {
        using var world = TestWorld.Create();
        var render = world.GetSystem<RenderSystem>();
        Cam(world);
        var ahead = Box(world, new Vector3(0, 0, 10), new Material());
        Box(world, new Vector3(0, 0, -10), new Material());
        // At 60 across and 10 ahead the box lies about 80 degrees off the view axis, well outside
        // the view.
        Box(world, new Vector3(60, 0, 10), new Material());
        world.Frame(1 / 60f);
        Assert.Equal(1, render.LastVisibleCount);
        ahead.Enabled = false;
        world.Frame(1 / 60f);
        Assert.Equal(0, render.LastVisibleCount);
        ahead.Enabled = true;
        world.Frame(1 / 60f);
        Assert.Equal(1, render.LastVisibleCount);
    }

    [Fact]
    public void WorldToScreenUsesTopLeftPixelsAndDepth()
    {
        using var world = TestWorld.Create();
        var cam = Cam(world);
        // Camera and target share the height 2, so the point must land in the middle of the
        // 1280x720 screen, at 640, 360. Z is the distance ahead, here 10.
        cam.Transform.Position = new Vector3(0, 2, 0);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 3, 10));
        Assert.True(rightUp.X > 640 && rightUp.Y < 360, "right and up should land right of and above the centre");
        // A point behind the camera gets a negative Z, which tells it apart from one in front with
        // the same X and Y.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, -5)).Z < 0);
        Assert.False(cam.IsVisible(new Vector3(0, 2, -5)));

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(rightUp.X, rightUp.Y));
        Assert.Equal(origin, cam.Transform.Position);
        // Walking the plain distance along dir only reaches the point if dir has length 1.
        var back = origin + (dir * (Vector3.Distance(origin, new Vector3(1, 3, 10))));
        Assert.True(Vector3.Distance(back, new Vector3(1, 3, 10)) < 1e-3f, "the ray should pass back through the point");
    }

    [Fact]
    public void MainCameraIsTaggedAndTheHighestDepthDraws()
    {
        using var world = TestWorld.Create();
        var render = world.GetSystem<RenderSystem>();
        var first = Cam(world, "Untagged", depth: 0);
        // Its depth is the lowest of the three, so the tag alone makes it the main camera and it
        // never becomes the active one here.
        var main = Cam(world, Camera.MainCameraTag, depth: -1);
        var top = Cam(world, "Untagged", depth: 5);
        Assert.Same(main, render.MainCamera);
        // Camera.Main is static and needs to know which world is current, which Enter sets for the
        // block.
        using (world.Enter())
        {
            Assert.Same(main, Camera.Main);
        }

        Assert.Same(top, render.ActiveCamera);
        // With the camera at depth 5 gone, depth 0 beats depth -1.
        top.Enabled = false;
        Assert.Same(first, render.ActiveCamera);
        main.SceneObject.SetActive(false);
        Assert.Null(render.MainCamera);
    }

    [Fact]
    public void StaticGeometryMergesAndRebuildsWhenSomethingMoves()
    {
        using var world = TestWorld.Create();
        var render = world.GetSystem<RenderSystem>();
        Cam(world);
        var grey = new Material(Color.Gray);
        var red = new Material(Color.Red);
        var glow = new Material(Color.White);
        glow.EnableKeyword(Material.EmissionKeyword);
        MeshRenderer? moved = null;
        for (int i = 0; i < 200; i++)
        {
            // The boxes form a grid of 20 by 10 and alternate between two materials that differ
            // only in colour, so they can still merge into one batch.
            moved = Box(world, new Vector3(i % 20, 0, 5 + (i / 20)), i % 2 == 0 ? grey : red, isStatic: true);
        }

        var lamp = Box(world, new Vector3(0, 3, 8), glow, isStatic: true);
        world.Frame(1 / 60f);
        Assert.Equal(1, render.StaticBatchCount);
        // A box has 24 vertices, four for each of its six faces, so 200 boxes give 4800.
        Assert.Equal(200 * 24, render.StaticBatchVertexCount);
        Assert.Contains(lamp, render.UnbatchedStatics);
        Assert.Equal(1, render.LastVisibleCount); // the glowing one draws on its own
        int generation = render.StaticBatchGeneration;

        // A frame without changes must keep the batch, since merging again each frame would cost
        // more than it saves.
        world.Frame(1 / 60f);
        Assert.Equal(generation, render.StaticBatchGeneration);
        moved!.Transform.Position += Vector3.UnitY;
        world.Frame(1 / 60f);
        Assert.Equal(generation + 1, render.StaticBatchGeneration);
        // Changing a shared material must rebuild the batch as well, although no object moved.
        red.Color = Color.Blue;
        world.Frame(1 / 60f);
        Assert.Equal(generation + 2, render.StaticBatchGeneration);
    }

    [Fact]
    public void UiDrawsThroughARecordingNullCanvasHeadless()
    {
        using var world = TestWorld.Create();
        var render = world.GetSystem<RenderSystem>();
        var canvas = Assert.IsType<NullCanvas>(render.Canvas);
        Assert.False(render.IsWindowed);
        canvas.Recording = true;
        canvas.DrawText("x", Vector2.Zero, 10, Color.White);
        // Running a frame must empty the command log, just as BeginFrame does on a canvas used
        // alone.
        world.Frame(1 / 60f);
        Assert.Empty(canvas.Commands);
    }

    /// <summary>
    /// The box at 260 may be skipped only when fog is on and has the sky's colour. Under grey fog
    /// it would still stand out against the sky, so it has to be drawn.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 2)]
    [InlineData(false, true, 2)]
    public void WhatSkyColouredFogHidesIsNotDrawn(bool fog, bool fogLikeSky, int visible)
    {
        using var world = TestWorld.Create();
        var render = world.GetSystem<RenderSystem>();
        render.Settings.Fog = fog;
        render.Settings.FogDensity = 0.01f; // fully hidden beyond 230 m
        render.Settings.FogColor = fogLikeSky ? render.Settings.SkyColor : Color.Gray;
        // The far plane lies well beyond both boxes, so only fog can remove one.
        Cam(world).FarClipPlane = 1000f;
        Box(world, new Vector3(0, 0, 200), new Material());
        Box(world, new Vector3(0, 0, 260), new Material());
        world.Frame(1 / 60f);
        Assert.Equal(visible, render.LastVisibleCount);
    }
}
