/*
 * Loads a single-player ride through a signed-in peer with fake services and checks that the
 * settings panel finds the bike's own cameras. It then moves the slider and follows the value
 * through the orbit camera to the main camera.
 */
using Tessel.Engine.Cameras;
using Tessel.Engine.Rendering;
using Tessel.Game.Tests.Sessions;
using Tessel.Net.Transport;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Cameras;

public class RidingSceneCameraTests
{
    [Fact]
    public async Task In_a_single_player_ride_the_panel_finds_the_bike_s_cameras_and_the_orbit_camera_drives_the_view()
    {
        using var backend = new FakeServicesBackend();
        var network = new InMemoryNetwork();
        using var p = await GamePeer.SignedInAsync("solo", backend, network);
        // The mode is stored before the scene loads, so the ride finds it there when it starts.
        p.Settings.SetInt("Mode", 2);
        p.Load(2);

        Assert.True(GamePeer.Until(() => p.Find<CameraSettingsAdjuster>() is { camerasFound: true }, p), "the panel should find the cameras");
        var adjuster = p.Find<CameraSettingsAdjuster>()!;
        var bike = p.Manager!.LocalPlayerObject!;
        var orbit = bike.GetComponentInChildren<OrbitFollowCamera>()!;
        Assert.Same(orbit, adjuster.thirdPersonCam);
        Assert.NotNull(adjuster.firstPersonCam);

        // Camera.Main is read without naming a world, so the peer's world is entered first.
        using (p.World.Enter())
        {
            adjuster.farSlider!.Value = 90f;
            // Gives the slider's value time to pass to the orbit lens and on to the main camera.
            GamePeer.Run(2, 1f / 60f, p);
            Assert.Same(orbit, p.World.GetSystem<OrbitCameraSystem>().Live);
            Assert.Equal(90f, Camera.Main!.FarClipPlane);
        }
    }
}
