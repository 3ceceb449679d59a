/*
 * Joins a host and a client world through an in-memory network and lets the client steer its own
 * player object round a circle. Setup connects them, measures what the client sends over a fixed
 * number of frames, and leaves the pair running for the benchmark. Time here is simulated, so
 * frames run as fast as the machine allows and the byte rate does not depend on its speed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Transport;

namespace Tessel.Benchmarks.Networking;

/// <summary>One moving owner-synchronised object at 30 Hz between a host and one client. Setup prints
/// the payload bytes per second the owner sends (target: at most 1,000); the benchmark times one
/// frame of both peers.</summary>
[MemoryDiagnoser]
public class TransformSyncBenchmarks
{
    private const string Template = "bench.moving";
    private const float FrameTime = 1f / 60f;

    private World host = null!;
    private World client = null!;
    private NetworkManager clientManager = null!;
    /// <summary>
    /// Null until the client has its player object; Frame tests this so that it can also drive the
    /// connection phase.
    /// </summary>
    private Transform moving = null!;
    private float angle;

    /// <summary>Payload bytes per second measured in setup.</summary>
    public double PayloadBytesPerSecond { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        NetworkTemplates.Register(Template, () =>
        {
            var root = new SceneObject("Moving");
            root.AddComponent<OwnerTransform>();
            return root;
        });
        var network = new InMemoryNetwork();
        host = Peer(network, "host", out var hostManager);
        client = Peer(network, "client", out clientManager);
        using (host.Enter())
        {
            hostManager.StartHost();
        }

        using (client.Enter())
        {
            clientManager.StartClient();
        }

        // Half a second of simulated time in which the client connects and receives its player
        // object; the next statement throws if it has not.
        for (var i = 0; i < 30; i++)
        {
            Frame();
        }

        moving = clientManager.LocalPlayerObject?.Transform ?? throw new InvalidOperationException("the client has no player object");
        var before = clientManager.GetStatistics(0).BytesSent;
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }

        // 600 frames of 1/60 s are 10 simulated seconds, hence the divisor. Change the two
        // together.
        PayloadBytesPerSecond = (clientManager.GetStatistics(0).BytesSent - before) / 10.0;
        System.Console.WriteLine($"// payload bytes per second for one moving object: {PayloadBytesPerSecond:F0}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        if (moving is not null)
        {
            // Round and round a 40 m circle at about 10 m/s, so the run never leaves the quantised range.
            angle += 0.25f * FrameTime;
            // With the yaw at -angle, the object's Z axis follows its path: at angle 0 it stands
            // at x = 40 and both faces and moves along +Z.
            moving.SetPositionAndRotation(
                new Vector3(MathF.Cos(angle) * 40f, 0.5f, MathF.Sin(angle) * 40f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
        }

        client.Frame(FrameTime);
        host.Frame(FrameTime);
    }

    private static World Peer(InMemoryNetwork network, string name, out NetworkManager manager)
    {
        var world = new World(new WorldOptions { LogToStandardError = false, Name = name });
        using (world.Enter())
        {
            var root = new SceneObject("Network");
            root.AddComponent<NetworkTransport>().SetTransportFactory(_ => network.CreateTransport());
            manager = root.AddComponent<NetworkManager>();
            manager.ApplicationVersion = "bench";
            // Both peers name the same template; the object spawned from it for the client is the
            // one Setup looks up as LocalPlayerObject.
            manager.PlayerTemplate = Template;
        }

        return world;
    }

    /// <summary>
    /// Leaves authority over the pose with the owner, so the client's moves in Frame are what gets
    /// sent.
    /// </summary>
    private sealed class OwnerTransform : NetworkTransform
    {
        protected override bool OnIsServerAuthoritative() => false;
    }
}
