// Keeps the name plates of other players' bikes above them and turned towards the bike camera.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;

public sealed class ShowNames : Component
{
    public static readonly Vector3 PlateOffset = new(0f, 2.5f, 0f);

    private MotoCamera? camera;
    private double nextCameraSearch;

    protected override void OnAfterFrame()
    {
        // The bikes register themselves; the camera is looked up again only when it went (at most once a second).
        if (camera is not { IsAlive: true } && World.Time.RealTime >= nextCameraSearch)
        {
            camera = World.FindObjectOfType<MotoCamera>();
            nextCameraSearch = World.Time.RealTime + 1.0;
        }

        bool localBike = MotoController.Owner is not null;
        var bikes = World.GetSystem<BikeRegistry>().Bikes;
        for (int i = 0; i < bikes.Count; i++)
        {
            var bike = bikes[i];
            if (bike.IsLocalRider || bike.NamePlate is not { IsAlive: true } namePlate || namePlate.Transform.ChildCount == 0) continue;
            var plate = namePlate.Transform.GetChild(0);
            plate.Position = bike.Transform.Position + PlateOffset;
            if (!localBike || camera is not { IsAlive: true }) continue;
            var along = plate.Position - camera.Transform.Position;
            if (along.LengthSquared() > 1e-8f) plate.Rotation = Rotations.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
        }
    }
}
