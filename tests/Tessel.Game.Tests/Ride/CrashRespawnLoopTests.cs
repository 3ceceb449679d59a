using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Input;
using Tessel.Engine.Physics;
using Tessel.Game.Content.City;

namespace Tessel.Game.Tests.Ride;

/// <summary>Many crashes in the city (walls, kerbs, traffic), each followed by a respawn by the R key at a
/// different moment or by the timer: after every return the bike is whole, stays on the ground, and the crash
/// overlay goes.</summary>
public class CrashRespawnLoopTests
{
    [Fact]
    public async Task AfterEveryRespawnTheWheelsAreInPlaceTheBikeStaysDownAndTheOverlayGoes()
    {
        using var ride = await SoloRide.StartAsync(city: new CityOptions { TrafficCount = 30 });
        var g = ride.Moto.motoGeometry;
        var rearRest = ride.Bike.Transform.InverseTransformPoint(g.rVisualWheel!.Transform.Position);
        var splash = ride.Peer.Find<CustomSplashScreen>()!;
        var random = new Random(13);
        int crashes = 0;
        var faults = new List<string>();

        for (int round = 0; round < 24 && faults.Count == 0; round++)
        {
            // Ride flat out, swerving, until something throws the rider off; a spin does it on an empty road.
            bool crashed = false;
            for (int f = 0; f < 600 && !crashed; f++)
            {
                if (f % 30 == 0)
                {
                    ride.Input.ReleaseAll();
                    ride.Input.SetKey(Key.W, true);
                    if (random.Next(3) == 0) ride.Input.SetKey(Key.Space, true);
                    int steer = random.Next(3);
                    if (steer == 1) ride.Input.SetKey(Key.A, true);
                    if (steer == 2) ride.Input.SetKey(Key.D, true);
                }

                if (f == 420) using (ride.World.Enter()) ride.Body.AngularVelocity = new Vector3(0f, 0f, 9f);
                ride.Run(1);
                crashed = ride.Status.dislodged.Value;
            }

            ride.Input.ReleaseAll();
            if (!crashed) continue;
            crashes++;

            int wait = random.Next(5) switch { 0 => 1, 1 => 3, 2 => 8, 3 => 40, _ => -1 };
            if (wait > 0)
            {
                ride.Run(wait);
                ride.Tap(Key.R);
            }

            Assert.True(ride.Until(() => !ride.Status.dislodged.Value, 300), "the rider should be back on the bike");
            for (int f = 1; f <= 90; f++)
            {
                ride.Run(1);
                float off = Vector3.Distance(ride.Bike.Transform.InverseTransformPoint(g.rVisualWheel.Transform.Position), rearRest);
                if (off > 0.25f) faults.Add($"crash {crashes} (R after {wait}): the rear wheel is drawn {off:F2} m from its place, frame {f}");
                if (ride.Body.Velocity.Y > 4f) faults.Add($"crash {crashes} (R after {wait}): the bike is launched at {ride.Body.Velocity.Y:F1} m/s, frame {f}");
                if (f == 30 && (splash.splashCanvasGroup!.Alpha > 0f || splash.splashImages.Any(i => i.SceneObject.ActiveSelf)))
                    faults.Add($"crash {crashes} (R after {wait}): \"VOCÊ CAIU!\" still shows half a second after the rider is back");
                if (faults.Count > 0) break;
            }

            // Back to a spawn point for the next run, upright and still.
            using (ride.World.Enter())
            {
                var spawn = PlayerSpawner.spawners[random.Next(PlayerSpawner.spawners.Length)];
                ride.Body.Position = spawn.Transform.Position;
                ride.Body.Rotation = spawn.Transform.Rotation;
                ride.Body.Velocity = Vector3.Zero;
                ride.Body.AngularVelocity = Vector3.Zero;
                ride.Status.safeTime = 1f;
            }

            ride.Run(60);
        }

        Assert.Empty(faults);
        Assert.True(crashes >= 15, $"the loop should crash often, crashed {crashes} times");
    }
}
