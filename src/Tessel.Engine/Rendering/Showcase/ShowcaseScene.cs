/*
 * Builds one fixed world in code, with no asset loaded here. Register hands Build to the scene
 * manager under Name. Build then works in order: render settings, camera and sun, the objects, and
 * last the link to ShowcaseOverlay, which needs the finished lamp's transform. Mesh objects go
 * through Add, which returns the renderer so that Build can adjust it or attach components to its
 * scene object. Positions are literals that rely on each other, so moving or resizing one object
 * often means editing another.
 */
using System.Numerics;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;

namespace Tessel.Engine.Rendering.Showcase;

/// <summary>
/// A small scene that exercises the renderer: textured ground, lit primitives and a composed model casting soft
/// shadows, a lamp whose emission toggles every second, a row of static blocks fading into fog, a cable, sparks,
/// accented text and an idle engine note. Window tests screenshot it.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    /// <summary>
    /// The last point of the cable in Build repeats these numbers as literals, so change both
    /// together or the cable ends away from the lamp.
    /// </summary>
    public static readonly Vector3 LampPosition = new(0.6f, 1.2f, 1.5f);

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var render = world.GetSystem<RenderSystem>();
        render.Settings.SkyColor = Color.FromBytes(135, 190, 235);
        render.Settings.FogColor = Color.FromBytes(160, 200, 235);
        render.Settings.Fog = true;
        render.Settings.FogDensity = 0.018f;

        var camObj = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 400f;
        camObj.Transform.Position = new Vector3(-4.5f, 3.2f, -7.5f);
        // LookAt comes after the position is set, because the direction to the target depends on
        // where the camera stands.
        camObj.Transform.LookAt(new Vector3(0.5f, 0.8f, 2f));

        var sun = new SceneObject(world, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Euler.ToQuaternion(new Vector3(45f, 110f, 0f));
        sun.Shadows = LightShadows.Soft;

        // 256 / 32 gives 8 squares a side. The even count matters: opposite edges then differ in
        // colour, and the pattern continues without a seam when it repeats.
        var ground = TextureGenerator.Checker(256, 32, Color.FromBytes(112, 150, 96), Color.FromBytes(98, 134, 84), "Grass");
        var groundMat = new Material("Ground") { MainTexture = ground, MainTextureScale = new Vector2(40, 40) };
        // Nothing in the scene lies below the plane to receive a shadow from it, so it is left out
        // of shadow casting.
        Add(world, "Ground", Primitives.Plane(200, 200, 4), Vector3.Zero, groundMat, isStatic: true).CastShadows = false;

        // Heights are half of each shape's size, so the shapes rest on the ground at y = 0: the
        // 1.2 box sits at 0.6, the 1.6 cylinder at 0.8.
        Add(world, "Box", Primitives.Box(1.2f), new Vector3(-2.2f, 0.6f, 1f), new Material(Color.FromBytes(200, 60, 50), "Red"), rotY: 25f);
        Add(world, "Sphere", Primitives.Sphere(0.7f, 16, 24), new Vector3(2.4f, 0.7f, 0.5f), new Material(Color.FromBytes(60, 110, 210), "Blue"));
        Add(world, "Cylinder", Primitives.Cylinder(0.5f, 1.6f), new Vector3(4.2f, 0.8f, 3f), new Material(Color.FromBytes(230, 200, 60), "Yellow"));
        Add(world, "Capsule", Primitives.Capsule(0.4f, 1.8f), new Vector3(-3.8f, 0.9f, 4f), new Material(Color.FromBytes(235, 235, 235), "White"));
        Add(world, "Cone", Primitives.Cone(0.6f, 1.4f), new Vector3(1.2f, 0.7f, 5.5f), new Material(Color.FromBytes(80, 170, 90), "Green"));

        var body = new Material(Color.FromBytes(40, 40, 48), "Body");
        var paint = new Material(Color.FromBytes(220, 90, 30), "Paint");
        var lampMat = new Material(Color.FromBytes(120, 70, 10), "Lamp");
        var model = BuildModel();
        var bike = Add(world, "Model", model, new Vector3(0f, 0f, 1.5f), body, rotY: -60f);
        // Replaces the single material set by Add. The order must match the sub-meshes of
        // BuildModel: index 0 is the body, index 1 the painted tank.
        bike.SharedMaterials = [body, paint];

        var lamp = Add(world, "Lamp", Primitives.Sphere(0.22f, 10, 14), LampPosition, lampMat);
        lamp.SceneObject.AddComponent<LampBlinker>();

        // One unit cube serves all the blocks; their size comes from the scale set in the loop.
        var block = Primitives.Box(1f);
        var concrete = new Material(Color.FromBytes(180, 176, 168), "Concrete");
        var brick = new Material(Color.FromBytes(150, 92, 70), "Brick");
        for (int i = 0; i < 24; i++)
        {
            // Heights cycle through five values without randomness, so screenshots stay
            // comparable: i = 0 to 4 gives 3, 6.2, 9.4, 4.6 and 7.8, then the cycle repeats.
            float h = 3f + ((i * 7) % 5 * 1.6f);
            for (int side = -1; side <= 1; side += 2)
            {
                // The centre is raised by h / 2 because scaling stretches the cube both ways from
                // its middle. Since side is -1 or 1, both blocks of a pair get the same material:
                // brick for even i, concrete for odd i.
                var r = Add(world, $"Block {i}{side}", block, new Vector3(side * 9f, h / 2f, 6f + (i * 7f)), (i + side) % 2 == 0 ? concrete : brick, isStatic: true);
                r.Transform.LocalScale = new Vector3(5f, h, 5f);
            }
        }

        var cable = new SceneObject(world, "Cable").AddComponent<LineRenderer>();
        cable.Width = 0.04f;
        cable.LineColor = Color.FromBytes(20, 20, 20);
        // Runs from the top of the box (0.6 + 0.6 = 1.2) over a raised middle point to the lamp's
        // centre.
        cable.SetPositions([new Vector3(-2.2f, 1.2f, 1f), new Vector3(-1f, 1.6f, 1.2f), new Vector3(0.6f, 1.2f, 1.5f)]);

        var sparksObj = new SceneObject(world, "Sparks");
        // The top of the blue sphere: centre height 0.7 plus radius 0.7.
        sparksObj.Transform.Position = new Vector3(2.4f, 1.4f, 0.5f);
        var sparks = sparksObj.AddComponent<ParticleSystem>();
        sparks.Additive = true;
        sparks.StartColor = new Color(1f, 0.8f, 0.3f);
        sparks.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        sparks.StartSize = 0.08f;
        sparks.StartSpeed = 2.5f;
        sparks.GravityModifier = 0.6f;
        sparks.EmissionRate = 40f;

        var engine = bike.SceneObject.AddComponent<AudioSource>();
        engine.Clip = SoundSynth.Engine(EngineTimbre.Idle, 45f);
        engine.Loop = true;
        engine.Volume = 0.4f;

        // The overlay draws its label only while this target is set, so the assignment is what
        // makes the lamp's label appear.
        world.GetSystem<ShowcaseOverlay>().LabelTarget = lamp.Transform;
    }

    /// <summary>A bike-like model from primitives: two wheels, a frame, a tank and a seat (paint is sub-mesh 1).</summary>
    public static Mesh BuildModel()
    {
        // The cylinder's axis is Y, so a quarter turn about Z lays it along X as an axle. The
        // wheel centres sit at 0.35, equal to the radius, so the tyres touch y = 0.
        var wheel = Primitives.Cylinder(0.35f, 0.12f, 20);
        var sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        return new MeshComposer()
            .Add(wheel, new Vector3(0, 0.35f, 0.7f), sideways, Vector3.One)
            .Add(wheel, new Vector3(0, 0.35f, -0.7f), sideways, Vector3.One)
            .Add(Primitives.Box(new Vector3(0.12f, 0.12f, 1.3f)), new Vector3(0, 0.6f, 0f), Quaternion.Identity, Vector3.One)
            .Add(Primitives.Capsule(0.18f, 0.6f), new Vector3(0, 0.85f, 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Vector3.One, subMesh: 1)
            .Add(Primitives.Box(new Vector3(0.25f, 0.08f, 0.5f)), new Vector3(0, 0.88f, -0.3f), Quaternion.Identity, Vector3.One)
            .Add(Primitives.Cylinder(0.03f, 0.7f), new Vector3(0, 0.95f, 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), Vector3.One)
            .Build("ShowcaseModel");
    }

    /// <summary>
    /// Sets position and a turn about Y but leaves the scale alone; callers change that on the
    /// returned renderer's transform.
    /// </summary>
    private static MeshRenderer Add(World world, string name, Mesh mesh, Vector3 position, Material material, bool isStatic = false, float rotY = 0f)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Euler.ToQuaternion(new Vector3(0f, rotY, 0f));
        var r = obj.AddComponent<MeshRenderer>();
        r.IsStatic = isStatic;
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
