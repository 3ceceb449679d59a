// Where a bike goes on a spawn point: on the point itself, or beside it along the point's sideways axis when
// another bike already stands there, so two bikes sent to one point never appear inside each other; and
// putting a live bike there (every body of it, standing still, facing the point's heading).
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

public static class SpawnPlacement
{
    /// <summary>Bikes closer than this (metres, on the ground plane) stand in each other's way.</summary>
    public const float Clearance = 2.5f;

    /// <summary>A free place on spawn point <paramref name="point"/> for a bike other than <paramref name="self"/>.</summary>
    public static Vector3 FreeSpot(World world, SceneObject point, SceneObject? self = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(point);
        var at = point.Transform.Position;
        var side = Vector3.Transform(Vector3.UnitX, point.Transform.Rotation);
        var bikes = world.FindObjectsOfType<MotoController>();
        for (int i = 0; i < 9; i++)
        {
            // 0, +1, -1, +2, -2 ... bike widths to the side
            float step = ((i + 1) / 2) * (i % 2 == 1 ? 1f : -1f) * Clearance;
            var spot = at + (side * step);
            if (!bikes.Exists(b => b.SceneObject != self && Flat(b.Transform.Position - spot) < Clearance)) return spot;
        }

        return at;
    }

    /// <summary>Puts the bike at a pose, still, with its wheels and suspension where they belong on it.</summary>
    public static void Place(MotoController bike, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(bike);
        var root = bike.Transform;
        root.SetPositionAndRotation(position, rotation);
        foreach (var body in bike.SceneObject.GetComponentsInChildren<RigidBody>())
        {
            // Through each body, so the physics takes the new pose at once.
            body.Position = body.Transform.Position;
            body.Rotation = body.Transform.Rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        bike.GetComponent<MotoStatus>()?.Moved();
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
