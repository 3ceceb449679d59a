// Builds the riding city into a world: ground and streets, blocks, buildings, the park, plaza, stunt park and
// workshop garage, street lights and trees, closed bounds, the spawn, mission and workshop points, the map image
// and the traffic. The riding scene calls Build and adds bikes, HUD and sessions on top.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Tessel.Engine.Traffic;

namespace Tessel.Game.Content.City;

public static partial class CityBuilder
{
    public const string GroundTag = "Ground";

    public static CityContent Build(World world, CityOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new CityOptions();
        var layout = CityLayout.Create(options.Seed);
        using var scope = world.Build();
        var root = new SceneObject(world, "City");
        var city = root.AddComponent<CityContent>();
        city.Layout = layout;
        city.Map = CityMap.Create(layout);

        var render = world.GetSystem<RenderSystem>();
        render.Settings.SkyColor = Color.FromBytes(140, 192, 236);
        render.Settings.FogColor = Color.FromBytes(170, 200, 230);
        render.Settings.Fog = true;
        render.Settings.FogDensity = 0.007f;

        var material = new Material(Color.White, "City");
        BuildGround(world, root.Transform, layout, material);
        BuildBlocks(world, root.Transform, layout, material);
        BuildRamps(world, root.Transform, layout, material);
        BuildBounds(world, root.Transform, layout, material);
        BuildPoints(world, root.Transform, layout, city, material);

        if (options.Traffic)
        {
            var trafficObj = new SceneObject(world, "Traffic", root.Transform);
            var traffic = trafficObj.AddComponent<TrafficManager>();
            traffic.Graph = CityStreets.BuildLaneGraph(layout);
            traffic.Seed = options.Seed;
            traffic.Settings = new TrafficSettings { VehicleCount = options.TrafficCount, Density = options.TrafficDensity };
            city.Traffic = traffic;
        }

        if (options.FreeFlyCamera) AddViewer(world, root.Transform);
        return city;
    }

    /// <summary>A sun and a free-fly camera over the avenues' crossing.</summary>
    private static void AddViewer(World world, Transform parent)
    {
        var sun = new SceneObject(world, "Sun", parent).AddComponent<Light>();
        sun.Transform.Rotation = Euler.ToQuaternion(new Vector3(50f, 35f, 0f));
        sun.Shadows = LightShadows.Soft;
        var camObj = new SceneObject(world, "Main Camera", parent) { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // The riding cameras' default view distance.
        cam.FarClipPlane = 200f;
        camObj.Transform.Position = new Vector3(-3f, 9f, -70f);
        camObj.Transform.LookAt(new Vector3(3f, 0f, -5f));
        camObj.AddComponent<FreeFlyCamera>();
    }

    private static void BuildPoints(World world, Transform parent, CityLayout layout, CityContent city, Material material)
    {
        var spawners = new SceneObject(world, "Spawn points", parent);
        foreach (var p in layout.SpawnPoints) city.SpawnPoints.Add(Point(world, spawners.Transform, p, CityLayout.SpawnerTag));
        var pickups = new SceneObject(world, "Pickup points", parent);
        foreach (var p in layout.PickupPoints) city.PickupPoints.Add(Point(world, pickups.Transform, p, null));
        var deliveries = new SceneObject(world, "Delivery points", parent);
        foreach (var p in layout.DeliveryPoints) city.DeliveryPoints.Add(Point(world, deliveries.Transform, p, null));
        city.WorkshopSpot = Point(world, parent, layout.WorkshopSpot, null);

        // A painted bay in front of the garage shows where to stop.
        var m = new CityMeshes();
        var c = layout.WorkshopSpot.Position;
        var bay = new GroundRect(c.X - 2f, c.Z - 3f, c.X + 2f, c.Z + 3f);
        m.Flat(new GroundRect(bay.MinX, bay.MinZ, bay.MaxX, bay.MinZ + 0.2f), 0.02f, new Color32(240, 200, 40));
        m.Flat(new GroundRect(bay.MinX, bay.MaxZ - 0.2f, bay.MaxX, bay.MaxZ), 0.02f, new Color32(240, 200, 40));
        m.Flat(new GroundRect(bay.MinX, bay.MinZ, bay.MinX + 0.2f, bay.MaxZ), 0.02f, new Color32(240, 200, 40));
        m.Flat(new GroundRect(bay.MaxX - 0.2f, bay.MinZ, bay.MaxX, bay.MaxZ), 0.02f, new Color32(240, 200, 40));
        Static(world, parent, "Workshop bay", m.Take("Workshop bay"), false, material);

        // The bay glows, so the stop reads at night-time contrast and from down the street; the name floats over it.
        var glow = new SceneObject(world, "Workshop bay light", parent);
        glow.Transform.Position = new Vector3(c.X, 0.03f, c.Z);
        var lit = glow.AddComponent<MeshRenderer>();
        lit.Mesh = Primitives.Plane(3.6f, 5.6f);
        lit.CastShadows = false;
        lit.SharedMaterial = new Material(new Color(0.3f, 0.6f, 1f, 0.35f), "WorkshopBayGlow") { Transparent = true, Unlit = true };
        GarageSign.Build(world, parent, new Vector3(c.X, 4.2f, c.Z));
    }

    private static SceneObject Point(World world, Transform parent, CityPoint p, string? tag)
    {
        var o = new SceneObject(world, p.Name, parent);
        if (tag is not null) o.Tag = tag;
        o.Transform.SetPositionAndRotation(p.Position, Euler.ToQuaternion(new Vector3(0f, p.HeadingDegrees, 0f)));
        return o;
    }

    /// <summary>A static drawn mesh on its own object.</summary>
    private static SceneObject Static(World world, Transform parent, string name, Mesh mesh, params Material[] materials) =>
        Static(world, parent, name, mesh, true, materials);

    /// <summary>Flat and thin things (ground, markings, poles) cast no shadow: the shadow pass is the dear one.</summary>
    private static SceneObject Static(World world, Transform parent, string name, Mesh mesh, bool castShadows, params Material[] materials)
    {
        var o = new SceneObject(world, name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.IsStatic = true;
        r.CastShadows = castShadows;
        r.Mesh = mesh;
        r.SharedMaterials = materials;
        return o;
    }

    private static SceneObject GroundObject(World world, Transform parent, string name)
    {
        return new SceneObject(world, name, parent) { Tag = GroundTag, Layer = Layers.Ground };
    }

    private static BoxCollider AddBox(SceneObject o, Vector3 centre, Vector3 size)
    {
        var b = o.AddComponent<BoxCollider>();
        b.Center = centre;
        b.Size = size;
        return b;
    }
}
