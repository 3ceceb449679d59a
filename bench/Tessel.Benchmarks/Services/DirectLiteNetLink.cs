/*
 * Connects two LiteNetLib managers in one process and echoes each payload the host receives back
 * to the client, counting arrivals at both ends. The constructor returns only once both sides
 * report the connection. After that the caller alternates Send and Poll, since the receive
 * handlers, and so the echo and the counters, run inside Poll.
 */
using System.Net;
using LiteNetLib;

namespace Tessel.Benchmarks.Services;

/// <summary>
/// The baseline: a host and a client straight over LiteNetLib on loopback, flushing on every send
/// like the relay path does, so the difference between the two is the relay's own cost.
/// </summary>
internal sealed class DirectLiteNetLink : IDisposable
{
    private readonly EventBasedNetListener hostListener = new();
    private readonly EventBasedNetListener clientListener = new();
    private readonly NetManager host;
    private readonly NetManager client;
    private readonly NetPeer toHost;

    public DirectLiteNetLink()
    {
        host = new NetManager(hostListener) { AutoRecycle = true };
        client = new NetManager(clientListener) { AutoRecycle = true };
        hostListener.ConnectionRequestEvent += request => request.Accept();
        hostListener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            // Sends only the unread payload, with the delivery method it came by. This must happen
            // inside the handler, because AutoRecycle takes the reader back afterwards.
            peer.Send(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), method);
            // Wakes the manager's send loop at once; otherwise the echo would wait for its next
            // update and add that delay to the result.
            host.TriggerUpdate();
            HostReceived++;
        };
        clientListener.NetworkReceiveEvent += (_, _, _, _) => ClientReceived++;
        host.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        client.Start();
        toHost = client.Connect(new IPEndPoint(IPAddress.Loopback, host.LocalPort), string.Empty);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (toHost.ConnectionState != ConnectionState.Connected || host.ConnectedPeersCount == 0)
        {
            Poll();
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("no direct connection");
            }
        }
    }

    public int HostReceived { get; set; }

    public int ClientReceived { get; set; }

    public void Send(ReadOnlySpan<byte> payload)
    {
        // Sequenced delivery drops late packets and does not resend lost ones, so the counters can
        // end below the number sent.
        toHost.Send(payload, DeliveryMethod.Sequenced);
        client.TriggerUpdate();
    }

    public void Poll()
    {
        host.PollEvents();
        client.PollEvents();
    }

    public void Dispose()
    {
        client.Stop();
        host.Stop();
    }
}
