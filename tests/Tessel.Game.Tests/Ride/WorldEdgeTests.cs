/*
 * Checks that a bike which falls, flies or gets stuck outside the rideable space is put back, and
 * that respawning leaves it standing, facing along the point and clear of another bike. The
 * single-player tests move the body directly or call OptionsMenu.Respawn on a SoloRide, then step
 * frames and compare positions. The scene without spawn points uses a RideRig, and the two-bike
 * test joins a host and a client from the session base.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Game.Content.City;
using Tessel.Game.Content.Scenes;
using Tessel.Game.Tests.Sessions;

namespace Tessel.Game.Tests.Ride;

/// <summary>The world's edges and the spawn points: a bike that leaves the world comes back, spawn points face
/// along the road, and two bikes on one point stand apart.</summary>
public sealed class WorldEdgeTests : SessionTestBase
{
    public static TheoryData<string, Vector3, Vector3> WaysOut() => new()
    {
        // where the bike goes, its velocity; the nearest spawn point of the plain ground is the first of the list
        { "off the east edge", new Vector3(330f, 2f, 4f), new Vector3(10f, 0f, 0f) },
        { "below the ground", new Vector3(20f, -40f, 10f), Vector3.Zero },
        { "launched into the sky far north", new Vector3(0f, 60f, 340f), new Vector3(0f, 25f, 5f) },
    };

    /// <summary>
    /// Each case must pass twice: the bike gets within 1.5 m of the expected point in at most 600
    /// frames (10 s), then is still within 3 m of it after two more seconds, so a bike that is put
    /// back and falls or drifts away again fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public async Task ABikeThatLeavesTheWorldIsPutBackAtTheNearestSpawnPointAndStaysThere(string way, Vector3 at, Vector3 velocity)
    {
        using var ride = await SoloRide.StartAsync();
        using (ride.World.Enter())
        {
            ride.Body.Position = at;
            ride.Body.Velocity = velocity;
        }

        var spawns = RidingScene.GroundSpawnPoints.Select(p => p + new Vector3(0f, RidingScene.SpawnLift, 0f)).ToArray();
        // Only X and Z count, so the 40 m of depth in the "below the ground" case has no part in
        // choosing the point.
        var nearest = spawns.MinBy(p => Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)));
        Assert.True(ride.Until(() => Vector3.Distance(ride.Bike.Transform.Position, nearest) < 1.5f, 600), $"{way}: the bike should be back at {nearest}, is at {ride.Bike.Transform.Position}");
        ride.Seconds(2f);
        Assert.True(ride.Bike.Transform.Position.Y > -0.5f && Vector3.Distance(ride.Bike.Transform.Position, nearest) < 3f, $"{way}: the bike should stay on the ground, is at {ride.Bike.Transform.Position}");
        Assert.False(ride.Status.dislodged.Value);
    }

    /// <summary>
    /// Covers a bike only 1.2 m down, where depth alone does not mark it as out of the world. It
    /// has 120 frames, two seconds, to come back.
    /// </summary>
    [Fact]
    public async Task ABikeStuckInsideTheGroundUnderItsTopIsPutBackAtTheNearestSpawnPoint()
    {
        using var ride = await SoloRide.StartAsync();
        var at = new Vector3(20f, -1.2f, 10f);
        using (ride.World.Enter())
        {
            // Held there, as a bike wedged in a slab is: no fall takes it below the world's depth.
            ride.Body.IsKinematic = true;
            ride.Body.Position = at;
        }

        var spawns = RidingScene.GroundSpawnPoints.Select(p => p + new Vector3(0f, RidingScene.SpawnLift, 0f)).ToArray();
        var nearest = spawns.MinBy(p => Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)));
        Assert.True(ride.Until(() => Vector3.Distance(ride.Bike.Transform.Position, nearest) < 1.5f, 120), $"the bike should be back at {nearest}, is at {ride.Bike.Transform.Position}");
        // Made dynamic again so that the next two seconds show the bike resting at the point under
        // physics, not merely held there.
        using (ride.World.Enter()) ride.Body.IsKinematic = false;
        ride.Seconds(2f);
        Assert.True(Vector3.Distance(ride.Bike.Transform.Position, nearest) < 3f, $"the bike should stay at the spawn point, is at {ride.Bike.Transform.Position}");
    }

    /// <summary>
    /// With no tagged spawn point, the place to return to is where the bike began. The body is
    /// moved 50 m along Z as well as down, so coming back up on the spot would not pass the 1.5 m
    /// check.
    /// </summary>
    [Fact]
    public void InASceneWithoutSpawnPointsTheBikeComesBackWhereTheSceneStarted()
    {
        using var rig = new RideRig();
        Assert.Empty(rig.World.FindAllWithTag(PlayerSpawner.SpawnerTag));
        var start = rig.Position;
        using (rig.World.Enter()) rig.Controller.rb!.Position = new Vector3(start.X, -60f, start.Z + 50f);
        rig.Ride(0.5f);
        Assert.True(Vector3.Distance(rig.Position, start) < 1.5f, $"the bike should be back at {start}, is at {rig.Position}");
    }

    /// <summary>
    /// Index i means the same point in the spawners array and in Respawn(i), so each point is tried
    /// in turn with one bike.
    /// </summary>
    [Fact]
    public async Task EveryCitySpawnPointFacesAlongTheRoadAndTheOptionsPutTheBikeThereStandingAndFacingIt()
    {
        using var ride = await SoloRide.StartAsync(city: new CityOptions { Traffic = false });
        SceneObject[] points;
        using (ride.World.Enter()) points = PlayerSpawner.spawners;
        Assert.NotEmpty(points);
        var options = ride.Peer.Find<OptionsMenu>()!;
        for (int i = 0; i < points.Length; i++)
        {
            using (ride.World.Enter())
            {
                // Given 12 m/s first, so the standstill check below proves that the respawn clears
                // the speed.
                ride.Body.Velocity = new Vector3(12f, 0f, 0f);
                options.Respawn(i);
            }

            // No frame runs between the respawn and these checks, so they see what Respawn itself
            // set. A dot product above 0.99 allows about 8° between the two directions.
            var forward = ride.Bike.Transform.Forward;
            Assert.True(Vector3.Dot(forward, points[i].Transform.Forward) > 0.99f, $"point {i + 1}: the bike should face along the point");
            Assert.True(ride.Body.Velocity.Length() < 0.01f, $"point {i + 1}: the bike should stand still");
            var eye = ride.Bike.Transform.Position + new Vector3(0f, 1f, 0f);
            bool blocked;
            // Looks along the ground from 1 m above the bike's position, with the heading
            // flattened so that a tilt cannot aim the ray into the road. A hit on something with a
            // rigid body does not count as a wall.
            using (ride.World.Enter()) blocked = Physics.Raycast(eye, Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)), out var hit, 30f, 1 << Layers.Ground | 1 << Layers.Default) && hit.RigidBody is null;
            Assert.False(blocked, $"point {i + 1} faces a wall within 30 m");
            // Gives the jump in position five frames in which it could be taken for a crash.
            ride.Run(5);
            Assert.False(ride.Status.dislodged.Value, $"point {i + 1}: the move is no crash");
        }
    }

    [Fact]
    public async Task TwoBikesSentToOneSpawnPointStandApart()
    {
        var host = await Peer("host");
        host.Settings.SetInt("Mode", 0);
        host.Load(2);
        // The host must be up first, because the client joins by the id of the host's lobby.
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        var client = await Peer("client");
        client.Settings.SetInt("Mode", 1);
        client.Settings.SetString("ID", host.Relay!.lobby!.Id);
        client.Load(2);
        Assert.True(GamePeer.Until(() => host.FindAll<MotoController>().Count == 2 && client.FindAll<MotoController>().Count == 2, host, client));
        // Half a second for both bikes to settle before the first respawn.
        GamePeer.Run(30, 1f / 60f, host, client);

        // The host moves first and 30 frames pass, so its new position can reach the client before
        // the client picks its own place at the same point.
        using (host.World.Enter()) host.Find<OptionsMenu>()!.Respawn(0);
        GamePeer.Run(30, 1f / 60f, host, client);
        using (client.World.Enter()) client.Find<OptionsMenu>()!.Respawn(0);

        // Where the client put its bike, beside the host's as the client sees it, before any push apart.
        var bikes = client.FindAll<MotoController>();
        // Measured with no frame in between, so the distance comes from the placing alone. The
        // earlier wait for two controllers on each side is what makes both indexes valid.
        float apart = Vector3.Distance(bikes[0].Transform.Position, bikes[1].Transform.Position);
        Assert.True(apart >= 2f, $"the two bikes should stand apart, {apart:F2} m");
    }
}
