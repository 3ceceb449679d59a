// The test track: ground, a long straight, a curve of cones, ramps, a jump and walls. It starts an offline
// session (host on 127.0.0.1:27015) and spawns the chosen bike ("IdBike") as the local player's object.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Tessel.Game.Content.Scenes;
using Tessel.Net.Transport;

namespace Tessel.Game.Content;

/// <summary>
/// Builds the test track in code and leaves the bike to TrackSession. Build sets the sky and fog,
/// lays the ground and the track pieces, adds the shared riding rig and puts the session component
/// in last, since its OnStart looks up the rig's crash camera switch. Solid and Visual make the
/// box-shaped pieces: Visual only draws, Solid adds a collider. The track runs along +z from
/// SpawnPoint, and one unit of scale is one unit of box size.
/// </summary>
public static class TrackScene
{
    public const string Name = "track";

    public static readonly Vector3 SpawnPoint = new(0f, 0f, 0f);

    public static void Register(SceneManager scenes) => scenes.Register(Name, w => Build(w));

    /// <summary>Builds the track; <paramref name="transport"/> replaces UDP (tests), and without a session the bike rides unspawned.</summary>
    public static void Build(World world, bool startSession = true, Func<bool, ITransport>? transport = null)
    {
        // TrackSession instantiates the bike by template name, so the templates must be registered
        // before it starts.
        BikeTemplates.RegisterAll();
        var render = world.GetSystem<RenderSystem>();
        render.Settings.SkyColor = Color.FromBytes(135, 190, 235);
        render.Settings.FogColor = Color.FromBytes(165, 200, 230);
        render.Settings.Fog = true;
        render.Settings.FogDensity = 0.006f;
        BuildGround(world);
        BuildTrackPieces(world);
        RidingRig.Build(world, new RidingRigOptions
        {
            PickupPoints = Points(world, "Pickup", new(4f, 0f, 30f), new(40f, 0f, 200f), new(4f, 0f, 330f)),
            DeliveryPoints = Points(world, "Delivery", new(4f, 0f, 120f), new(40f, 0f, 120f), new(-4f, 0f, 360f)),
            FarClipPlane = 600f, // the fogged far end of the track stays in view
            CameraStart = SpawnPoint + new Vector3(0f, 2.5f, -6f),
            SessionObject = new SceneObject(world, "TesselRelay"),
        });
        var session = new SceneObject(world, "TrackSession").AddComponent<TrackSession>();
        // These fields are set after AddComponent returns, so they count only because TrackSession
        // reads them later, in OnStart.
        session.startSession = startSession;
        session.transport = transport;
    }

    /// <summary>
    /// Makes one empty marker per position, numbered from 1 and returned in argument order. The
    /// holder stays at the origin and only groups them.
    /// </summary>
    private static List<SceneObject> Points(World world, string name, params Vector3[] at)
    {
        var holder = new SceneObject(world, name + " points");
        var points = new List<SceneObject>();
        for (int i = 0; i < at.Length; i++)
        {
            var p = new SceneObject(world, $"{name} {i + 1}", holder.Transform);
            p.Transform.Position = at[i];
            points.Add(p);
        }

        return points;
    }

    private static void BuildGround(World world)
    {
        var grass = TextureGenerator.Checker(256, 32, Color.FromBytes(104, 148, 88), Color.FromBytes(94, 136, 80), "Grass");
        // Centred at y = -0.5 and 1 high, the box has its top at y = 0, the level the other pieces
        // are placed against. It spans z from -200 to 600.
        var ground = Solid(world, "Ground", new Vector3(0f, -0.5f, 200f), new Vector3(600f, 1f, 800f), new Material("Ground") { MainTexture = grass, MainTextureScale = new Vector2(60, 70) });
        ground.Layer = Layers.Ground;
        ground.Tag = "Ground";
        var asphalt = new Material(Color.FromBytes(62, 64, 70), "Asphalt");
        var stripe = new Material(Color.FromBytes(235, 235, 225), "Stripe");
        // Road and stripes are thin boxes without colliders, so the wheels roll on the ground box.
        // The asphalt's top is at 0.01 and the stripes' at 0.017, which keeps the surfaces from
        // flickering into each other.
        Visual(world, "Straight", new Vector3(0f, 0.005f, 190f), new Vector3(10f, 0.01f, 400f), asphalt);
        for (int i = 0; i < 50; i++) Visual(world, $"Stripe {i}", new Vector3(0f, 0.012f, -5f + (i * 8f)), new Vector3(0.25f, 0.01f, 3f), stripe);
    }

    private static void BuildTrackPieces(World world)
    {
        var ramp = new Material(Color.FromBytes(196, 150, 90), "Ramp");
        var concrete = new Material(Color.FromBytes(180, 176, 168), "Concrete");
        var cone = new Material(Color.FromBytes(240, 120, 30), "Cone");

        // A gentle ramp on the straight, then a kicker and a landing with a gap between them.
        Solid(world, "Ramp", new Vector3(0f, 0.15f, 200f), new Vector3(6f, 0.5f, 8f), ramp, pitch: -8f);
        // A negative pitch raises the far end: the kicker's top climbs from about ground level to
        // about 1.7. The landing's positive pitch makes it slope down from about 1.55, after a gap
        // of nearly 11 units.
        Solid(world, "Kicker", new Vector3(0f, 0.55f, 250f), new Vector3(6f, 0.6f, 7f), ramp, pitch: -14f);
        Solid(world, "Landing", new Vector3(0f, 0f, 272f), new Vector3(6f, 0.6f, 16f), ramp, pitch: 9f);

        // A curve marked by cones to the right of the straight's far end, back along x = 40.
        for (int i = 0; i <= 12; i++)
        {
            // The angle goes from 0 to pi in steps of 15 degrees, with an inner and an outer cone
            // at each. At i = 0 they stand at x = 6 and -6 around the straight, at i = 6 at z =
            // 394 and 406, and at i = 12 at x = 34 and 46 around the return road. They have no
            // collider, so they mark the curve without blocking it.
            float a = MathF.PI * i / 12f;
            var centre = new Vector3(20f, 0f, 380f);
            foreach (float radius in new[] { 14f, 26f })
            {
                var p = centre + new Vector3(-MathF.Cos(a) * radius, 0.35f, MathF.Sin(a) * radius);
                var c = new SceneObject(world, $"Cone {i} {radius}");
                c.Transform.Position = p;
                var r = c.AddComponent<MeshRenderer>();
                r.Mesh = Primitives.Cone(0.25f, 0.7f);
                r.SharedMaterial = cone;
            }
        }

        // Spans z from 100 to 380, so its far end meets the last pair of cones.
        Visual(world, "Return", new Vector3(40f, 0.005f, 240f), new Vector3(10f, 0.01f, 280f), new Material(Color.FromBytes(62, 64, 70), "Asphalt2"));

        // Walls: one across the far end, one along the left side.
        Solid(world, "Wall", new Vector3(0f, 1.5f, 430f), new Vector3(120f, 3f, 1f), concrete);
        // Runs from z = -30 to 430, where it meets the far wall.
        Solid(world, "SideWall", new Vector3(-25f, 1.5f, 200f), new Vector3(1f, 3f, 460f), concrete);
    }

    private static SceneObject Solid(World world, string name, Vector3 at, Vector3 size, Material material, float pitch = 0f)
    {
        var o = Visual(world, name, at, size, material).SceneObject;
        o.Transform.Rotation = Euler.ToQuaternion(pitch, 0f, 0f);
        var box = o.AddComponent<BoxCollider>();
        // The transform's scale already holds the size, so a unit collider matches the drawn box;
        // passing the size here would apply it twice.
        box.Size = Vector3.One;
        return o;
    }

    /// <summary>
    /// Draws a unit cube scaled to size and centred on the given position, so a piece resting on
    /// the ground needs y at half its height.
    /// </summary>
    private static MeshRenderer Visual(World world, string name, Vector3 at, Vector3 size, Material material)
    {
        var o = new SceneObject(world, name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(1f);
        r.SharedMaterial = material;
        r.IsStatic = true;
        return r;
    }
}
