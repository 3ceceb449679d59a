using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Tests.Ride;

/// <summary>The workshop's category views in the riding scene: each frames its part from a side where the rider
/// is not in the way, and the view stays there until the player drags it.</summary>
public class WorkshopViewTests
{
    public static TheoryData<string> Categories() => ["Para-lama", "Escapamento", "Tanque", "Bagageiro"];

    [Theory]
    [MemberData(nameof(Categories))]
    public async Task A_category_view_shows_its_part_with_the_rider_out_of_the_way(string name)
    {
        using var ride = await SoloRide.StartAsync();
        var bike = ride.Bike;
        var category = bike.GetComponentsInChildren<Category>(includeInactive: true).Single(c => c.categoryName == name);
        using (ride.World.Enter()) OficinaSystem.Instance!.EnterOficina(true);
        ride.Run(2);
        using (ride.World.Enter()) new SceneObject(ride.World, "Opener").AddComponent<CategoryHolder>().Category = category;
        using (ride.World.Enter()) ride.World.FindObjectsOfType<CategoryHolder>().First(h => h.Category == category).GetPieces();
        ride.Seconds(3f); // past the riding camera's wait before it swings back behind the bike

        var orbit = bike.Transform.Find(BikeCameraRig.OrbitCameraName)!.SceneObject.GetComponent<OrbitFollowCamera>()!;
        Assert.Equal(category.heading, orbit.HorizontalValue, 0.01f);

        var camera = ride.World.GetSystem<RenderSystem>().MainCamera!;
        var part = category.pieces[category.active.Value].GetComponent<MeshRenderer>()!.WorldBounds;
        var target = (part.Min + part.Max) / 2f;
        var from = camera.Transform.Position;
        var onScreen = camera.WorldToScreenPoint(target);
        Assert.True(onScreen.Z > 0f, $"{name}: the part is behind the camera");

        var rider = ride.Anim.characterGeometry!;
        var blocking = rider.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.Mesh is { } m && Crosses(from, target, r.Transform.WorldToLocal, m.Bounds))
            .Select(r => r.Transform.Parent?.SceneObject.Name + "/" + r.SceneObject.Name)
            .ToList();
        Assert.True(blocking.Count == 0, $"{name}: the rider's {string.Join(", ", blocking)} stands between the camera and the part");
    }

    // Whether the segment, taken into a renderer's own space, passes through its mesh's box.
    internal static bool Crosses(Vector3 a, Vector3 b, Matrix4x4 toLocal, Bounds box)
    {
        var p = Vector3.Transform(a, toLocal);
        var d = Vector3.Transform(b, toLocal) - p;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = p[axis], v = d[axis], lo = box.Min[axis], hi = box.Max[axis];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }

            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }

        return true;
    }
}
