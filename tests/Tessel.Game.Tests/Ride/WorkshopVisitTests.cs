using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Physics;
using Tessel.Game.Content.City;
using Tessel.Game.Tests.Sessions;

namespace Tessel.Game.Tests.Ride;

/// <summary>A workshop visit in the city: the bike stands on its wheels at the spot, and a ride left during a
/// visit leaves nothing of it to the next ride.</summary>
public sealed class WorkshopVisitTests : SessionTestBase
{
    [Fact]
    public async Task EnteringAndLeavingTheWorkshopPutsTheBikeOnItsWheelsNotIntoTheRoad()
    {
        using var ride = await SoloRide.StartAsync(city: new CityOptions { Traffic = false });
        var workshop = ride.Peer.Find<OficinaSystem>()!;
        foreach (bool enter in new[] { true, false })
        {
            using (ride.World.Enter()) workshop.EnterOficina(enter);
            float deepest = 0f;
            for (int f = 0; f < 20; f++)
            {
                ride.Run(1);
                deepest = MathF.Max(deepest, Sunk(ride));
            }

            Assert.True(deepest < 0.05f, $"{(enter ? "entering" : "leaving")}: a wheel sank {deepest:F2} m into the road");
        }
    }

    [Fact]
    public async Task ARideLeftDuringAVisitDoesNotHideOtherPlayersBikesInTheNextRide()
    {
        // The player visits the workshop in a ride alone and leaves the ride from there.
        var player = await Peer("player");
        player.Settings.SetInt("Mode", 2);
        player.Load(2);
        Assert.True(GamePeer.Until(() => player.Find<OficinaSystem>() is not null && player.Manager?.LocalPlayerObject is not null, player));
        GamePeer.Run(10, 1f / 60f, player);
        using (player.World.Enter()) player.Find<OficinaSystem>()!.EnterOficina(true);
        GamePeer.Run(5, 1f / 60f, player);
        player.Relay!.DestroyThis();
        Assert.True(GamePeer.Until(() => player.Scene == 1, player));

        // Then joins a friend's ride: the friend's bike shows from the moment it arrives.
        var host = await Peer("host");
        host.Settings.SetInt("Mode", 0);
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true && host.Relay?.lobby is not null && host.Manager.LocalPlayerObject is not null, host));
        player.Settings.SetInt("Mode", 1);
        player.Settings.SetString("ID", host.Relay!.lobby!.Id);
        player.Load(2);
        int seen = 0;
        for (int f = 0; f < 600 && seen < 30; f++)
        {
            GamePeer.Run(1, 1f / 60f, host, player);
            var friends = player.FindAll<MotoController>().Where(m => !m.Simulates).ToList();
            if (friends.Count == 0) continue;
            seen++;
            Assert.True(friends[0].Transform.Find("Body")!.SceneObject.ActiveSelf, $"the friend's bike is hidden {seen} frames after it arrived");
        }

        Assert.True(seen > 0, "the friend's bike should arrive");
    }

    // How far the lowest wheel reaches below the ground under it.
    private static float Sunk(SoloRide ride)
    {
        var g = ride.Moto.motoGeometry;
        float worst = 0f;
        using (ride.World.Enter())
        {
            foreach (var wheel in new[] { g.fPhysicsWheel!, g.rPhysicsWheel! })
            {
                float r = wheel.GetComponent<SphereCollider>()!.Radius;
                var centre = wheel.Transform.Position;
                if (!Physics.Raycast(centre + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var hit, 6f, 1 << Layers.Ground)) continue;
                worst = MathF.Max(worst, hit.Point.Y - (centre.Y - r));
            }
        }

        return worst;
    }
}
