/*
 * Runs whole sessions over real UDP sockets on the loopback address, with the host and clients
 * stepped in turn by the test. Datagrams arrive in real time, so RunUntil steps the peers' worlds
 * until a condition holds instead of trusting a frame count. Each test starts the host first,
 * reads the port it was given and connects the clients to it. One test covers replicated state,
 * calls and shutdown among three players; the other loads the link with 300 objects moved by a
 * single client.
 */
using System.Diagnostics;
using System.Numerics;
using Tessel.Net.Transport;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

public class UdpSessionTests
{
    /// <summary>
    /// The condition is tested before the deadline and before any frame, so one that already holds
    /// returns at once. Otherwise a frame of each live world alternates with a short sleep, and
    /// after 15 seconds the assert throws with the text in what, so a lost message ends in a named
    /// failure and not a hang.
    /// </summary>
    private static void RunUntil(IEnumerable<Peer> peers, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"timed out waiting for {what}");
            foreach (var p in peers)
            {
                if (!p.World.IsDisposed)
                {
                    p.World.Frame(NetSession.FrameTime);
                }
            }

            // Gives the system time to deliver datagrams between frames and keeps the loop from
            // spinning.
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void HostAndTwoClientsPlayOverLoopbackUdp()
    {
        TestTemplates.Ensure();
        UdpTransport? listening = null;
        // Port 0 lets the system pick a free port, so runs side by side do not collide. The
        // factory keeps the transport in listening, whose Port is read once StartHost has
        // returned.
        using var host = new Peer("host", _ => listening = new UdpTransport("127.0.0.1", 0), TestTemplates.Player);
        Assert.True(host.Manager.StartHost());
        var port = listening!.Port;
        using var a = new Peer("a", _ => new UdpTransport("127.0.0.1", port), TestTemplates.Player);
        using var b = new Peer("b", _ => new UdpTransport("127.0.0.1", port), TestTemplates.Player);
        Peer[] all = [host, a, b];
        Assert.True(a.Manager.StartClient());
        Assert.True(b.Manager.StartClient());
        // One player object for the host and one for each client make three.
        RunUntil(all, () => all.All(p => p.Manager.SpawnedObjects.Count == 3), "every player object on every peer");

        var owned = a.StateOf(a.Manager.LocalClientId)!;
        owned.Score.Value = 12;
        owned.Message.Value = "pela rede";
        owned.Transform.Position = new Vector3(4, 0, 2);
        // Called by the host on b's object and looked for on a's copy of it, so a call travels to
        // a while state travels from a to b.
        host.StateOf(b.Manager.LocalClientId)!.Broadcast.Invoke(7, 8);
        RunUntil(all, () => b.StateOf(a.Manager.LocalClientId)!.Score.Value == 12
            && b.StateOf(a.Manager.LocalClientId)!.Message.Value.ToString() == "pela rede"
            && Vector3.Distance(b.Manager.GetPlayerObject(a.Manager.LocalClientId)!.Transform.Position, new Vector3(4, 0, 2)) < 0.002f
            && a.StateOf(b.Manager.LocalClientId)!.Calls.Count == 1, "replication to the other client");
        // Comparing the exact list also proves that each value reached the host once, in the order
        // it was written.
        Assert.Equal(["score 0->12", "message ''->'pela rede'"], host.StateOf(a.Manager.LocalClientId)!.Changes);

        // Read while the client is still connected, since the expected event text needs it after
        // the shutdown.
        var aId = a.Manager.LocalClientId;
        host.Manager.Shutdown();
        RunUntil(all, () => !a.Manager.IsListening && !b.Manager.IsListening, "clients to notice the host stopping");
        // The first two events are skipped; the rest must be exactly the disconnect and then the
        // stop.
        Assert.Equal([$"disconnected {aId}", "client stopped"], a.Events.Skip(2));
        Assert.Equal("host shut down", a.Manager.DisconnectReason);
    }

    [Fact]
    public void ThreeHundredObjectsMovedByOneClientReachEveryPeerOverLoopbackUdp()
    {
        TestTemplates.Ensure();
        UdpTransport? listening = null;
        // Without a player template, SpawnedObjects holds just the 300 bikes and can be compared
        // with count.
        using var host = new Peer("host", _ => listening = new UdpTransport("127.0.0.1", 0), playerTemplate: null);
        Assert.True(host.Manager.StartHost());
        var port = listening!.Port;
        using var owner = new Peer("owner", _ => new UdpTransport("127.0.0.1", port), playerTemplate: null);
        using var watcher = new Peer("watcher", _ => new UdpTransport("127.0.0.1", port), playerTemplate: null);
        Peer[] all = [host, owner, watcher];
        Assert.True(owner.Manager.StartClient());
        Assert.True(watcher.Manager.StartClient());
        RunUntil(all, () => owner.Manager.IsConnectedClient && watcher.Manager.IsConnectedClient, "both clients to connect");

        const int count = 300;
        // Instantiate takes no world argument, so the host's world is entered for the objects to
        // be created there.
        using (host.World.Enter())
        {
            for (var i = 0; i < count; i++)
            {
                var o = Tessel.Engine.Core.Templates.Instantiate(TestTemplates.Bike, new Vector3(i, 0, 0), Quaternion.Identity);
                o.GetComponent<Tessel.Engine.Networking.NetworkObject>()!.SpawnWithOwnership(owner.Manager.LocalClientId);
            }
        }

        RunUntil(all, () => all.All(p => p.Manager.SpawnedObjects.Count == count), "every object on every peer");
        var moved = owner.Manager.SpawnedObjects.Values.ToArray();
        // Taken after spawning, so the final difference leaves out the packets of the setup.
        var sentBefore = owner.Manager.GetStatistics(0).PacketsSent;
        for (var frame = 1; frame <= 60; frame++)
        {
            foreach (var o in moved)
            {
                // Position and angle depend on the object's id, so a pose applied to the wrong
                // copy shows up. On the last frame Z is 60 * 0.05 = 3.
                o.Transform.Position = new Vector3(o.NetworkObjectId, 0, frame * 0.05f);
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.01f + o.NetworkObjectId);
            }

            // Stepped here and not through RunUntil, so the movement lasts exactly 60 frames
            // whatever the network does.
            foreach (var p in all)
            {
                p.World.Frame(NetSession.FrameTime);
            }

            Thread.Sleep(2);
        }

        // False while a copy is missing, so it can be polled. The absolute dot product treats q
        // and -q as equal, and 0.9999 allows about 1.6 degrees.
        bool Arrived(Peer p) => moved.All(o => p.Manager.TryGetSpawnedObject(o.NetworkObjectId, out var copy)
            && Vector3.Distance(copy.Transform.Position, o.Transform.Position) < 0.002f
            && MathF.Abs(Quaternion.Dot(copy.Transform.Rotation, o.Transform.Rotation)) > 0.9999f);
        RunUntil(all, () => Arrived(host) && Arrived(watcher), "every copy at its owner's final pose");
        Assert.All(all, p => Assert.DoesNotContain(p.Logs, l => l.Level >= Tessel.Engine.Core.LogLevel.Warning));
        // 60 frames are 30 ticks: a datagram or more each, however many objects.
        Assert.True(owner.Manager.GetStatistics(0).PacketsSent - sentBefore >= 30, "the owner kept sending");
    }
}
