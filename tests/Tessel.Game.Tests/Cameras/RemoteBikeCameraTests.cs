/*
 * Joins a client to a hosted track over an in-memory network and checks that the client's copy of
 * the host's bike keeps its cameras disabled. The two worlds share nothing but the network object,
 * so both must be stepped in turn for messages to pass. The host's own bike is checked last, as
 * the contrast: its orbit camera is enabled and live.
 */
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Content;
using Tessel.Net.Transport;

namespace Tessel.Game.Tests.Cameras;

public class RemoteBikeCameraTests
{
    [Fact]
    public void Another_player_s_bike_keeps_its_cameras_off_so_it_never_takes_the_view()
    {
        const float dt = 1f / 60f;
        var network = new InMemoryNetwork();
        using var host = TestWorld.Create();
        host.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: true, transport: _ => network.CreateTransport()));
        host.Scenes.Load(TrackScene.Name);
        host.Frame(dt);

        using var client = TestWorld.Create();
        NetworkManager manager;
        // The client has no track scene and spawns no bike of its own in this test, so the bike
        // found there is the host's copy.
        using (client.Enter())
        {
            var o = new SceneObject(client, "NetworkManager");
            o.AddComponent<NetworkTransport>().SetTransportFactory(_ => network.CreateTransport());
            manager = o.AddComponent<NetworkManager>();
        }

        Assert.True(manager.StartClient());
        // Stops as soon as the copy arrives and gives up after 300 frames, or five seconds.
        for (int i = 0; i < 300 && client.FindObjectOfType<MotoController>() is null; i++)
        {
            host.Frame(dt);
            client.Frame(dt);
        }

        // One more frame each lets the new copy's components start before their enabled state is
        // read.
        host.Frame(dt);
        client.Frame(dt);
        var copy = client.FindObjectOfType<MotoController>()!;
        Assert.False(copy.IsOwner);
        Assert.False(copy.GetComponentInChildren<OrbitFollowCamera>(includeInactive: true)!.Enabled);
        Assert.False(copy.GetComponentInChildren<TrocarCamera>(includeInactive: true)!.Enabled);
        // Holds both when the client has no orbit camera system and when it has one with no live
        // camera.
        Assert.Null(client.FindSystem<OrbitCameraSystem>()?.Live);

        var mine = host.FindObjectOfType<TrackSession>()!.Bike!;
        Assert.True(mine.GetComponentInChildren<OrbitFollowCamera>()!.Enabled);
        Assert.Same(mine.GetComponentInChildren<OrbitFollowCamera>(), host.GetSystem<OrbitCameraSystem>().Live);
    }
}
