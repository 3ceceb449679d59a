/*
 * Checks the settings panel for view distance and traffic: its first values, what it stores, and
 * when its choices reach the cameras and the traffic container. Some tests load the whole track
 * scene, with or without a session, while others build only the panel and add what it looks for
 * later. The panel is created before the bike or the traffic may exist, so much of the checking is
 * about order: a choice made early must wait and then be applied. Time advances only through the
 * frames a test steps, which makes the delays exact.
 */
using KestrelScripts;
using Tessel.Engine.Cameras;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;
using Tessel.Engine.Traffic;
using Tessel.Engine.UI;
using Tessel.Game.Content;
using Tessel.Game.Content.Scenes;
using Tessel.Net.Transport;

namespace Tessel.Game.Tests.Cameras;

public class CameraSettingsTests
{
    private const float FrameTime = 1f / 60f;

    /// <summary>
    /// Loads the track and steps one frame so that its components have started. Passing a store
    /// lets a test bring in settings from an earlier world; with session false no bike is spawned
    /// through a session.
    /// </summary>
    private static World Track(bool session, MemorySettingsStore? store = null)
    {
        var network = new InMemoryNetwork();
        var world = TestWorld.Create(store);
        world.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: session, transport: _ => network.CreateTransport()));
        world.Scenes.Load(TrackScene.Name);
        world.Frame(FrameTime);
        return world;
    }

    [Fact]
    public void First_start_puts_the_slider_at_200_within_50_to_500_and_traffic_on()
    {
        using var world = Track(session: false);
        var adjuster = world.FindObjectOfType<CameraSettingsAdjuster>()!;
        var slider = adjuster.farSlider!;
        Assert.Equal((50f, 500f, 200f), (slider.MinValue, slider.MaxValue, slider.Value));
        Assert.True(adjuster.trafficToggle!.IsOn);
        Assert.False(world.Settings.HasKey(CameraSettingsAdjuster.FarKey), "setting the panel up stores nothing");
    }

    [Fact]
    public void Stored_values_come_back_on_the_panel()
    {
        var store = new MemorySettingsStore();
        // The first world saves and is disposed before the second opens on the same store, as
        // happens between two runs of the game.
        using (var before = TestWorld.Create(store))
        {
            before.Settings.SetFloat(CameraSettingsAdjuster.FarKey, 420f);
            before.Settings.SetInt(CameraSettingsAdjuster.TrafficKey, 0);
            before.Settings.Save();
        }

        using var world = Track(session: false, store);
        var adjuster = world.FindObjectOfType<CameraSettingsAdjuster>()!;
        Assert.Equal(420f, adjuster.farSlider!.Value);
        Assert.False(adjuster.trafficToggle!.IsOn);
    }

    [Fact]
    public void The_slider_is_inert_until_half_a_second_after_the_local_bike_spawns_then_applies_to_both_cameras()
    {
        using var world = Track(session: true);
        var adjuster = world.FindObjectOfType<CameraSettingsAdjuster>()!;
        var bike = world.FindObjectOfType<TrackSession>()!.Bike!;
        var orbit = bike.GetComponentInChildren<OrbitFollowCamera>(includeInactive: true)!;
        // Single also checks that the bike carries exactly one camera with the first-person tag.
        var first = bike.GetComponentsInChildren<Camera>(includeInactive: true).Single(c => c.Tag == CameraSettingsAdjuster.FirstPersonTag);

        // Moved while the panel is still waiting: the value must be neither stored nor applied,
        // but must not be lost either.
        adjuster.farSlider!.Value = 123f;
        Assert.False(world.Settings.HasKey(CameraSettingsAdjuster.FarKey), "before the cameras are found nothing is stored");
        Assert.Equal(200f, orbit.Lens.FarClipPlane);

        world.Frames(20, FrameTime); // 0.33 s
        Assert.False(adjuster.camerasFound);
        // Forty frames make 0.67 s, past the half-second wait; the first twenty were still short
        // of it.
        world.Frames(20, FrameTime);
        Assert.True(adjuster.camerasFound);
        Assert.Same(orbit, adjuster.thirdPersonCam);
        Assert.Same(first, adjuster.firstPersonCam);
        // The 123 chosen during the wait is applied as soon as the cameras are found, without
        // another move of the slider.
        Assert.Equal(123f, orbit.Lens.FarClipPlane);
        Assert.Equal(123f, first.FarClipPlane);
        Assert.Equal(123f, world.Settings.GetFloat(CameraSettingsAdjuster.FarKey, 0f));
        Assert.True(world.Settings.IsDirty, "written without an explicit save");

        adjuster.farSlider.Value = 480f;
        world.Frame(FrameTime);
        Assert.Equal(480f, world.Settings.GetFloat(CameraSettingsAdjuster.FarKey, 0f));
        Assert.Equal(480f, Camera.Main!.FarClipPlane); // the orbit camera's lens reaches the main camera
    }

    [Fact]
    public void Traffic_switched_off_before_its_container_exists_is_stored_at_once_and_applied_a_frame_after_it_appears()
    {
        using var world = TestWorld.Create();
        var canvas = UiFactory.Canvas(world, "HUD");
        var adjuster = CameraHud.Settings(canvas.Transform);
        world.Frame(FrameTime);
        adjuster.trafficToggle!.IsOn = false;
        // The fallback is 1, so reading 0 proves that the value was stored. The last check of this
        // test uses the opposite fallback for the same reason.
        Assert.Equal(0, world.Settings.GetInt(CameraSettingsAdjuster.TrafficKey, 1));

        var traffic = new SceneObject(world, "Traffic").AddComponent<TrafficManager>();
        var container = traffic.Container;
        world.Frame(FrameTime);
        Assert.True(container.ActiveSelf, "found this frame, switched the next");
        world.Frame(FrameTime);
        Assert.False(container.ActiveSelf);
        Assert.Same(container, adjuster.trafficContainer);

        // With the container already known, switching takes effect at once and needs no frame.
        adjuster.trafficToggle.IsOn = true;
        Assert.True(container.ActiveSelf);
        Assert.Equal(1, world.Settings.GetInt(CameraSettingsAdjuster.TrafficKey, 0));
    }

    [Fact]
    public void A_stand_in_player_object_without_cameras_is_passed_over_until_the_bike_becomes_the_player_object()
    {
        using var world = TestWorld.Create();
        RidingScene.Register();
        var network = new InMemoryNetwork();
        var net = new SceneObject(world, "NetworkManager");
        net.AddComponent<NetworkTransport>().SetTransportFactory(_ => network.CreateTransport());
        var manager = net.AddComponent<NetworkManager>();
        // The panel is created before the host starts, so it has to find its cameras later by
        // itself.
        var adjuster = CameraHud.Settings(UiFactory.Canvas(world, "HUD").Transform);
        world.Frame(FrameTime);
        Assert.True(manager.StartHost());

        // The session's player object comes first; with no spawn points it never gets its bike by itself.
        var standIn = Templates.Instantiate(RidingScene.PlayerTemplate, Vector3.Zero, Quaternion.Identity);
        standIn.GetComponent<NetworkObject>()!.SpawnAsPlayerObject(manager.LocalClientId);
        world.Frames(60, FrameTime);
        adjuster.farSlider!.Value = 300f;
        Assert.False(adjuster.camerasFound);
        Assert.False(world.Settings.HasKey(CameraSettingsAdjuster.FarKey));

        var bike = Templates.Instantiate(BikeTemplates.NameOf(0), new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        bike.GetComponent<NetworkObject>()!.SpawnAsPlayerObject(manager.LocalClientId);
        world.Frames(40, FrameTime);
        Assert.True(adjuster.camerasFound);
        Assert.Same(bike.GetComponentInChildren<OrbitFollowCamera>(), adjuster.thirdPersonCam);
        Assert.Equal(300f, adjuster.thirdPersonCam!.Lens.FarClipPlane);
        Assert.Equal(300f, world.Settings.GetFloat(CameraSettingsAdjuster.FarKey, 0f));
    }
}
