// What a replay draws: a drawn-only copy of the ridden bike with a rider dressed on the shared skeleton, the
// other bikes and the traffic vehicles, all posed from a RideView each frame. Nothing here has a collider or a
// body, so a replay never touches the live ride's physics. A ghost is the bike alone in one translucent material.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.Traffic;

namespace Tessel.Game.Replays;

public sealed class ReplayStage
{
    private static readonly Color32[] CarPaints =
    [
        new(196, 52, 46), new(40, 90, 170), new(230, 230, 226), new(34, 36, 40), new(150, 154, 160), new(214, 170, 40), new(48, 122, 80),
    ];

    private readonly Transform[] bones = new Transform[RideFrames.BoneCount];
    private readonly List<SceneObject> others = [];
    private readonly List<(SceneObject Root, MeshRenderer Body)> cars = [];
    private readonly Material? ghostPaint;
    private readonly Material carMaterial = new(Color.White, "Replay Car");
    private SceneObject? rider;

    private ReplayStage(SceneObject root, SceneObject bike, Material? ghost)
    {
        Root = root;
        Bike = bike;
        ghostPaint = ghost;
    }

    public SceneObject Root { get; }

    /// <summary>The drawn copy of the ridden bike (origin at axle height, as the live bike's).</summary>
    public SceneObject Bike { get; }

    /// <summary>The rider's skeleton root, posed from the recorded bones (absent on a ghost).</summary>
    public SceneObject? Rider => rider;

    /// <summary>The drawn stand-ins for the other bikes and the traffic in use now.</summary>
    public int OthersShown { get; private set; }

    public int TrafficShown { get; private set; }

    /// <summary>The ridden bike with its rider, the other bikes and the traffic, for the replay screen.</summary>
    public static ReplayStage Build(World world, int bikeModel)
    {
        var root = new SceneObject(world, "Replay Stage");
        var stage = new ReplayStage(root, BikeDisplayModel.Build(root.Transform, Tuning(bikeModel)), null);
        stage.rider = new SceneObject("Rider", root.Transform);
        var skeleton = RiderBody.Skeleton(stage.rider.Transform);
        RiderBody.Dress(skeleton, new RiderSeat());
        for (int k = 0; k < stage.bones.Length; k++) stage.bones[k] = skeleton[RiderPoseBones.Names[k]];
        root.SetActive(false);
        return stage;
    }

    /// <summary>A translucent bike of <paramref name="bikeModel"/>, for a ghost.</summary>
    public static ReplayStage BuildGhost(World world, int bikeModel)
    {
        var root = new SceneObject(world, "Ghost");
        // Unlit, so it reads as a light silhouette in sun and shade alike.
        var ghost = new Material(new Color(0.6f, 0.9f, 1f, 0.5f), "Ghost") { Transparent = true, Unlit = true };
        var stage = new ReplayStage(root, BikeDisplayModel.Build(root.Transform, Tuning(bikeModel), ghost), ghost);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.CastShadows = false;
        root.SetActive(false);
        return stage;
    }

    public void SetShown(bool shown) => Root.SetActive(shown);

    /// <summary>Poses everything as <paramref name="view"/> has it.</summary>
    public void Show(RideView view)
    {
        Bike.Transform.SetPositionAndRotation(view.BikePosition, view.BikeRotation);
        if (rider is not null)
        {
            rider.SetActive(view.HasRider);
            if (view.HasRider)
            {
                // Parents come before children in the list, so each bone's world pose stays where it is put.
                for (int k = 0; k < bones.Length; k++) bones[k].SetPositionAndRotation(view.BonePositions[k], view.BoneRotations[k]);
            }
        }

        if (ghostPaint is not null) return;
        ShowOthers(view);
        ShowTraffic(view);
    }

    private void ShowOthers(RideView view)
    {
        while (others.Count < view.OtherCount) others.Add(BikeDisplayModel.Build(Root.Transform, Tuning(0)));
        for (int i = 0; i < others.Count; i++)
        {
            bool used = i < view.OtherCount;
            others[i].SetActive(used);
            if (used) others[i].Transform.SetPositionAndRotation(view.OtherPositions[i], view.OtherRotations[i]);
        }

        OthersShown = view.OtherCount;
    }

    private void ShowTraffic(RideView view)
    {
        while (cars.Count < view.TrafficCount)
        {
            var o = new SceneObject("Car", Root.Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = carMaterial;
            cars.Add((o, r));
        }

        int shown = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            var (o, body) = cars[i];
            var kind = i < view.TrafficCount ? TrafficTag.Kind(view.TrafficTags[i]) : null;
            o.SetActive(kind is not null);
            if (kind is not { } k) continue;
            var paint = CarPaints[(int)(view.TrafficIds[i] % (uint)CarPaints.Length)];
            body.Mesh = CarModels.Body(VehicleTraits.For(k), paint, withWheels: true, brakesLit: TrafficTag.Braking(view.TrafficTags[i]));
            o.Transform.SetPositionAndRotation(view.TrafficPositions[i], view.TrafficRotations[i]);
            shown++;
        }

        TrafficShown = shown;
    }

    private static BikeTuning Tuning(int model)
    {
        var bikes = BikeCatalog.Bikes;
        return bikes[Math.Clamp(model, 0, bikes.Count - 1)];
    }
}
