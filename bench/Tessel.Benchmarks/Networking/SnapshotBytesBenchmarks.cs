/*
 * Runs a host and a client world in one process, joined by UDP sockets, and moves 100 client-owned
 * objects along computed curves. Setup starts the host, connects the client, spawns the objects,
 * lets the traffic settle and then compares transport counters across ten seconds. RealTime paces
 * those phases by calling Frame, the same method the benchmark times, so the connection is only
 * serviced while frames run. Until moving is filled, Frame just advances both worlds.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Transport;

namespace Tessel.Benchmarks.Networking;

/// <summary>100 owner-synchronised objects riding curves of 30-120 m radius at 7-13 m/s (speeding up and
/// slowing down, leaning into the turn), owned by one client of a host over real UDP loopback, at the
/// game's 30 Hz tick and 60 frames a second in real time. Setup prints the transport's bytes in both
/// directions (LiteNetLib's counts, its headers, acknowledgements and pings included) per second and per
/// object per tick (target: at most 8 KB/s); the benchmark times one frame of both peers.</summary>
[MemoryDiagnoser]
public class SnapshotBytesBenchmarks
{
    private const string Template = "bench.rider-pose";
    private const int Objects = 100;
    private const float FrameTime = 1f / 60f;
    private const double MeasuredSeconds = 10;

    private readonly List<Transform> moving = [];
    private World host = null!;
    private World client = null!;
    private NetworkManager clientManager = null!;
    /// <summary>
    /// Curve time in seconds. It grows with each Frame, also while connecting, so the objects'
    /// first move jumps from their spawn pose at time 0 to the current one.
    /// </summary>
    private float time;

    [GlobalSetup]
    public void Setup()
    {
        NetworkTemplates.Register(Template, () =>
        {
            var root = new SceneObject("Rider");
            root.AddComponent<OwnerTransform>();
            return root;
        });
        // Port 0 lets the system choose a free port. The factory stores the transport here so that
        // the port can be read, which has to wait until StartHost has run.
        UdpTransport? listening = null;
        host = Peer("host", _ => listening = new UdpTransport("127.0.0.1", 0), out var hostManager);
        using (host.Enter())
        {
            hostManager.StartHost();
        }

        var port = listening!.Port;
        UdpTransport? connecting = null;
        client = Peer("client", _ => connecting = new UdpTransport("127.0.0.1", port), out clientManager);
        using (client.Enter())
        {
            clientManager.StartClient();
        }

        RealTime(() => clientManager.IsConnectedClient, 10);
        using (host.Enter())
        {
            for (var i = 0; i < Objects; i++)
            {
                Templates.Instantiate(Template, Pose(i, 0).Position, Pose(i, 0).Rotation).GetComponent<NetworkObject>()!
                    .SpawnWithOwnership(clientManager.LocalClientId);
            }
        }

        RealTime(() => clientManager.SpawnedObjects.Count == Objects, 10);
        // Ordering by id gives each object a fixed index, and so a fixed curve in Pose.
        moving.AddRange(clientManager.SpawnedObjects.Values.OrderBy(o => o.NetworkObjectId).Select(o => o.Transform));
        // A condition that stays false makes this a plain two-second run, which keeps the spawn
        // traffic and the first jump out of the counts.
        RealTime(() => false, 2);

        var before = clientManager.GetStatistics(0);
        var ticksBefore = clientManager.CurrentTick;
        RealTime(() => false, MeasuredSeconds);
        var after = clientManager.GetStatistics(0);
        var ticks = clientManager.CurrentTick - ticksBefore;
        var up = (after.BytesSent - before.BytesSent) / MeasuredSeconds;
        var down = (after.BytesReceived - before.BytesReceived) / MeasuredSeconds;
        System.Console.WriteLine($"// {Objects} moving objects over UDP: owner to host {up:F0} B/s, host to owner {down:F0} B/s, both {(up + down) / 1000:F2} KB/s");
        // Bytes are divided by ticks and then by objects: 60,000 bytes over 300 ticks and 100
        // objects would be 2 B.
        System.Console.WriteLine($"// {(after.BytesSent - before.BytesSent) / (double)ticks / Objects:F2} B per object per tick owner to host ({ticks} ticks), datagrams up {(after.PacketsSent - before.PacketsSent) / MeasuredSeconds:F0}/s, largest unsplit {connecting!.GetMaxPayloadBytes(0, Delivery.UnreliableSequenced)} B");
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
        time += FrameTime;
        for (var i = 0; i < moving.Count; i++)
        {
            var (p, r) = Pose(i, time);
            moving[i].SetPositionAndRotation(p, r);
        }

        client.Frame(FrameTime);
        host.Frame(FrameTime);
    }

    /// <summary>Object <paramref name="i"/> on its own circle, its speed swinging slowly, leaning into the turn.</summary>
    private static (Vector3 Position, Quaternion Rotation) Pose(int i, float t)
    {
        // For i = 3 this is 30 + 111 % 90 = 51 m. The largest radius is 119 m, so circles whose
        // centres lie 300 m apart do not meet.
        var radius = 30f + (i * 37 % 90);
        // The slope of this distance is 10 + 3 cos(0.5t + i), the same as speed below. Change the
        // two together, or the lean no longer fits the motion.
        var distance = (10f * t) + (3f / 0.5f * MathF.Sin((0.5f * t) + i));
        var angle = (distance / radius) + i;
        var centre = new Vector3((i % 10) * 300f - 1500f, 0f, (i / 10) * 300f - 1500f);
        var position = centre + new Vector3(radius * MathF.Sin(angle), 0.05f * MathF.Sin(3f * t + i), radius * MathF.Cos(angle));
        var speed = 10f + (3f * MathF.Cos((0.5f * t) + i));
        // Balance angle for a turn, atan(v² / (r g)): 10 m/s on a 30 m radius gives about 0.33
        // rad, or 19 degrees.
        var lean = MathF.Atan(speed * speed / (radius * 9.81f));
        // The roll about the object's own Z axis applies first, then the yaw that points that axis
        // along the path.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + (MathF.PI / 2)) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean);
        return (position, rotation);
    }

    /// <summary>
    /// Runs frames at real speed until the condition holds or the time is up, whichever comes
    /// first.
    /// </summary>
    private void RealTime(Func<bool> until, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds && !until())
        {
            Frame();
            // Deadlines add up from the start instead of from the last frame, so a late frame is
            // made good: after one of 20 ms, the next wait is about 13 ms, up to the 33.3 ms mark.
            next += FrameTime;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    /// <summary>
    /// Builds a world with a configured manager but does not start it; the caller chooses host or
    /// client and starts it inside world.Enter.
    /// </summary>
    private static World Peer(string name, Func<bool, ITransport> transport, out NetworkManager manager)
    {
        var world = new World(new WorldOptions { LogToStandardError = false, Name = name });
        using (world.Enter())
        {
            var root = new SceneObject("Network");
            root.AddComponent<NetworkTransport>().SetTransportFactory(transport);
            manager = root.AddComponent<NetworkManager>();
            manager.ApplicationVersion = "bench";
        }

        return world;
    }

    private sealed class OwnerTransform : NetworkTransform
    {
        protected override bool OnIsServerAuthoritative() => false;
    }
}
