// Keeps the name plates of other players' bikes above them and turned towards the bike camera.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;

public sealed class ShowNames : Component
{
    public static readonly Vector3 PlateOffset = new(0f, 2.5f, 0f);

    private readonly List<MotoController> bikes = [];

    protected override void OnAfterFrame()
    {
        bikes.Clear();
        bikes.AddRange(World.FindObjectsOfType<MotoController>());
        var camera = World.FindObjectOfType<MotoCamera>();
        bool localBike = MotoController.Owner is not null;
        foreach (var bike in bikes)
        {
            if (bike.IsOwner || bike.NamePlate is not { IsAlive: true } namePlate || namePlate.Transform.ChildCount == 0) continue;
            var plate = namePlate.Transform.GetChild(0);
            plate.Position = bike.Transform.Position + PlateOffset;
            if (!localBike || camera is null) continue;
            var along = plate.Position - camera.Transform.Position;
            if (along.LengthSquared() > 1e-8f) plate.Rotation = Rotations.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
        }
    }
}
