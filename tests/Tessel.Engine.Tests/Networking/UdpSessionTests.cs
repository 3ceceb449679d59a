using System.Diagnostics;
using System.Numerics;
using Tessel.Net.Transport;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

public class UdpSessionTests
{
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

            Thread.Sleep(2);
        }
    }

    [Fact]
    public void HostAndTwoClientsPlayOverLoopbackUdp()
    {
        TestTemplates.Ensure();
        UdpTransport? listening = null;
        using var host = new Peer("host", _ => listening = new UdpTransport("127.0.0.1", 0), TestTemplates.Player);
        Assert.True(host.Manager.StartHost());
        var port = listening!.Port;
        using var a = new Peer("a", _ => new UdpTransport("127.0.0.1", port), TestTemplates.Player);
        using var b = new Peer("b", _ => new UdpTransport("127.0.0.1", port), TestTemplates.Player);
        Peer[] all = [host, a, b];
        Assert.True(a.Manager.StartClient());
        Assert.True(b.Manager.StartClient());
        RunUntil(all, () => all.All(p => p.Manager.SpawnedObjects.Count == 3), "every player object on every peer");

        var owned = a.StateOf(a.Manager.LocalClientId)!;
        owned.Score.Value = 12;
        owned.Message.Value = "pela rede";
        owned.Transform.Position = new Vector3(4, 0, 2);
        host.StateOf(b.Manager.LocalClientId)!.Broadcast.Invoke(7, 8);
        RunUntil(all, () => b.StateOf(a.Manager.LocalClientId)!.Score.Value == 12
            && b.StateOf(a.Manager.LocalClientId)!.Message.Value.ToString() == "pela rede"
            && Vector3.Distance(b.Manager.GetPlayerObject(a.Manager.LocalClientId)!.Transform.Position, new Vector3(4, 0, 2)) < 0.002f
            && a.StateOf(b.Manager.LocalClientId)!.Calls.Count == 1, "replication to the other client");
        Assert.Equal(["score 0->12", "message ''->'pela rede'"], host.StateOf(a.Manager.LocalClientId)!.Changes);

        var aId = a.Manager.LocalClientId;
        host.Manager.Shutdown();
        RunUntil(all, () => !a.Manager.IsListening && !b.Manager.IsListening, "clients to notice the host stopping");
        Assert.Equal([$"disconnected {aId}", "client stopped"], a.Events.Skip(2));
        Assert.Equal("host shut down", a.Manager.DisconnectReason);
    }
}
