/*
 * Checks that a host which draws nothing still publishes the rider values a drawing client needs
 * to pose its copy of the bike. The constructor joins two worlds through one in-memory network and
 * steps both until the client has a bike. The test then writes values on the host's handler, steps
 * again, and compares the client's copy with them and the host's own rider with its earlier pose.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;
using Tessel.Game.Content;
using Tessel.Net.Transport;

namespace Tessel.Game.Tests.Net;

/// <summary>A host where nothing is drawn (as with --headless) riding the track, and a client that draws its bike.</summary>
public sealed class HeadlessHostBikeTests : IDisposable
{
    private const float FrameTime = 1f / 60f;
    private readonly InMemoryNetwork network = new();
    private readonly World host;
    private readonly World client;

    public HeadlessHostBikeTests()
    {
        host = TestWorld.Create();
        host.GetSystem<RenderSystem>().DrawsNothing = true;
        host.Settings.SetInt("jm", 0);
        host.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: true, transport: _ => network.CreateTransport()));
        host.Scenes.Load(TrackScene.Name);
        host.Frame(FrameTime);

        client = TestWorld.Create();
        using (client.Enter())
        {
            var o = new SceneObject(client, "NetworkManager");
            o.AddComponent<NetworkTransport>().SetTransportFactory(_ => network.CreateTransport());
            Assert.True(o.AddComponent<NetworkManager>().StartClient());
        }

        // Gives the bike up to 300 frames, five seconds of game time, to reach the client.
        Step(300, () => client.FindObjectOfType<MotoController>() is not null);
    }

    private MotoController HostBike => host.FindObjectOfType<TrackSession>()!.Bike!.GetComponent<MotoController>()!;

    /// <summary>
    /// The condition is asked before each pair of frames, so one that already holds costs no frame;
    /// without a condition all the frames run.
    /// </summary>
    private void Step(int frames, Func<bool>? until = null)
    {
        for (int i = 0; i < frames && until?.Invoke() != true; i++)
        {
            host.Frame(FrameTime);
            client.Frame(FrameTime);
        }
    }

    [Fact]
    public void Its_own_rider_is_not_posed_but_publishes_what_the_others_pose_theirs_from()
    {
        var mine = HostBike.GetComponentInChildren<MotoProceduralIKHandler>()!;
        var copy = client.FindObjectOfType<MotoController>()!.GetComponentInChildren<MotoProceduralIKHandler>()!;
        // Taken before the values below are written, so that an equal pose after stepping shows
        // the host left its rider alone.
        var restPose = (mine.Transform.LocalPosition, mine.Transform.LocalRotation);
        using (host.Enter())
        {
            mine.stuntModeBody = 0.4f;
            mine.wheelieFactor = 0.25f;
            mine.impactDirection = new Vector3(0f, 1f, 0f);
            mine.leanFowardAngle.Value = 20f;
        }

        Step(30);
        // Compared without tolerance: the values must arrive exactly as the host wrote them.
        Assert.Equal((0.4f, 0.25f, new Vector3(0f, 1f, 0f)), (copy.stuntModeBodyNV.Value, copy.wheelieFactorNV.Value, copy.impactDirectionNV.Value));
        Assert.Equal(restPose, (mine.Transform.LocalPosition, mine.Transform.LocalRotation));
        Assert.NotEqual(restPose.LocalRotation, copy.Transform.LocalRotation); // the copy leans forward on screen
    }

    public void Dispose()
    {
        client.Dispose();
        host.Dispose();
    }
}
