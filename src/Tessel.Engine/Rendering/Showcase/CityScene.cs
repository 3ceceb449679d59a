/*
 * Registers a scene builder that fills a world with a camera, a sun, a ground plane, a square grid
 * of blocks and some moving models. Positions, heights and colours are computed from loop indices,
 * with no randomness, so equal counts give the same layout. After the build only the models move:
 * each carries a `Circler` that sets its position and rotation from world time every frame.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Rendering.Showcase;

/// <summary>
/// The rendering benchmark's scene (also `--scene render-city`): a grid of static blocks and composite models driving in
/// circles among them, under the sun with shadows and fog.
/// </summary>
public static class CityScene
{
    public const string Name = "render-city";

    public static void Register(SceneManager scenes) => scenes.Register(Name, w => Build(w, 3000, 20));

    public static void Build(World world, int boxes, int models)
    {
        var render = world.GetSystem<RenderSystem>();
        render.Settings.FogDensity = 0.008f;
        var cam = new SceneObject(world, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FarClipPlane = 400f;
        cam.Transform.Position = new Vector3(-5f, 6f, -20f);
        cam.Transform.LookAt(new Vector3(40f, 0f, 60f));
        var sun = new SceneObject(world, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Euler.ToQuaternion(new Vector3(50f, 120f, 0f));

        var ground = new SceneObject(world, "Ground").AddComponent<MeshRenderer>();
        ground.IsStatic = true;
        ground.CastShadows = false;
        ground.Mesh = Primitives.Plane(1000, 1000, 8);
        ground.SharedMaterial = new Material(Color.FromBytes(90, 90, 96), "Asphalt");

        var box = Primitives.Box(1f);
        Material[] walls =
        [
            new(Color.FromBytes(180, 176, 168), "Concrete"),
            new(Color.FromBytes(150, 92, 70), "Brick"),
            new(Color.FromBytes(120, 140, 160), "Glass"),
            new(Color.FromBytes(200, 190, 150), "Sand"),
        ];
        // Rounded up so the grid holds every block: 3000 gives side 55, with the last row left
        // partly empty.
        int side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (int i = 0; i < boxes; i++)
        {
            int x = i % side, z = i / side;
            // Heights run from 2 to 14 in steps of 1.5; x = 1, z = 1 gives 20 % 9 = 2, so 5.
            float h = 2f + ((x * 7 + z * 13) % 9 * 1.5f);
            var o = new SceneObject(world, "Block");
            o.Transform.Position = new Vector3(x * 7f, h / 2f, z * 7f);
            o.Transform.LocalScale = new Vector3(4f, h, 4f);
            var r = o.AddComponent<MeshRenderer>();
            r.IsStatic = true;
            r.Mesh = box;
            r.SharedMaterial = walls[(x + z) % walls.Length];
        }

        var model = ShowcaseScene.BuildModel();
        var body = new Material(Color.FromBytes(40, 40, 48), "Body");
        var paint = new Material(Color.FromBytes(220, 90, 30), "Paint");
        for (int i = 0; i < models; i++)
        {
            var o = new SceneObject(world, "Model " + i);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = model;
            r.SharedMaterials = [body, paint];
            var d = o.AddComponent<Circler>();
            // Blocks are 4 wide at a spacing of 7, so 3.5 is the middle of the gap between four of
            // them. Model 7 gets column 2, row 1: (17.5, 0, 10.5).
            d.Centre = new Vector3(3.5f + (i % 5 * 7f), 0f, 3.5f + (i / 5 * 7f));
            d.Phase = i;
        }
    }

    private sealed class Circler : Component
    {
        public Vector3 Centre { get; set; }

        public float Phase { get; set; }

        protected override void OnFrame()
        {
            float a = (World.Time.Time * 0.8f) + Phase;
            Transform.Position = Centre + new Vector3(MathF.Cos(a) * 1.2f, 0f, MathF.Sin(a) * 1.2f);
            // The negative angle keeps local +Z along the direction of travel; a positive one
            // would turn the model against its circle.
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
    }
}
