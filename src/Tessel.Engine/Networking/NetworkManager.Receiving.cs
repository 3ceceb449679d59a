// Incoming traffic. The server trusts nothing: every message is decoded completely and checked
// against ownership and permissions before anything changes; what a peer may not do is ignored
// and logged once per peer, and a peer that keeps sending malformed data is disconnected.
using Tessel.Net.Serialization;
using Tessel.Net.Snapshots;
using Tessel.Net.Transport;

namespace Tessel.Engine.Networking;

public sealed partial class NetworkManager
{
    private readonly Dictionary<int, RemotePeer> peers = [];
    private readonly HashSet<ulong> connectedClients = [];
    private readonly PeerOutbox serverOutbox;
    private readonly List<int> expired = [];
    private Action<TransportEvent>? onEvent;
    private ulong nextClientId = 1;
    private bool loggedServerError;

    internal void ReceiveFrame()
    {
        if (transport is null)
        {
            return;
        }

        onEvent ??= HandleEvent;
        try
        {
            transport.Poll(onEvent);
        }
        catch (Exception e)
        {
            World.Log.Error($"network receive failed: {e}");
        }

        if (IsServer)
        {
            DropSilentPeers();
        }

        var dt = World.Time.UnscaledDeltaTime;
        for (var i = 0; i < transforms.Count; i++)
        {
            var nt = transforms[i];
            if (!nt.CanCommitToTransform)
            {
                nt.InterpolateStep(dt * TickRate);
            }
        }
    }

    /// <summary>The server's receive path for one datagram from a transport peer. Never throws.</summary>
    internal void ServerReceive(int transportPeer, ArraySegment<byte> packet)
    {
        if (!peers.TryGetValue(transportPeer, out var peer))
        {
            return;
        }

        try
        {
            if (packet.Count > MaxPacketBytes)
            {
                Strike(peer, "oversized packet");
                return;
            }

            packetReader.Reset(packet);
            while (!packetReader.EndOfData && IsListening && peers.ContainsKey(transportPeer))
            {
                var length = packetReader.ReadVarUInt(MaxMessageBytes);
                if (length == 0 || length > packetReader.Remaining)
                {
                    Strike(peer, "bad message length");
                    return;
                }

                messageReader.Reset(new ArraySegment<byte>(packet.Array!, packet.Offset + packetReader.Position, length));
                packetReader.Skip(length);
                try
                {
                    ServerHandleMessage(peer, messageReader);
                }
                catch (NetFormatException e)
                {
                    Strike(peer, e.Message);
                    return;
                }
            }
        }
        catch (NetFormatException e)
        {
            Strike(peer, e.Message);
        }
        catch (Exception e)
        {
            World.Log.Error($"client {peer.ClientId}: a message could not be handled: {e}");
        }
    }

    private static void EnsureEnd(NetReader r)
    {
        if (!r.EndOfData)
        {
            throw new NetFormatException($"{r.Remaining} unexpected bytes at the end of a message");
        }
    }

    private void HandleEvent(TransportEvent e)
    {
        switch (e.Kind)
        {
            case TransportEventKind.Connected:
                if (IsServer)
                {
                    peers[e.Peer] = new RemotePeer(e.Peer, World.Time.RealTime, ReportSendProblem);
                }
                else
                {
                    SendHello();
                }

                break;
            case TransportEventKind.Data:
                if (IsServer)
                {
                    ServerReceive(e.Peer, e.Payload);
                }
                else
                {
                    ClientReceive(e.Payload);
                }

                break;
            case TransportEventKind.Disconnected:
                if (IsServer)
                {
                    ServerPeerLeft(e.Peer);
                }
                else
                {
                    ClientLostServer(e.Reason);
                }

                break;
        }
    }

    private void ServerHandleMessage(RemotePeer peer, NetReader r)
    {
        var type = (MessageType)r.ReadByte();
        if (!peer.Synced && type != MessageType.Hello)
        {
            throw new NetFormatException($"message {type} before hello");
        }

        switch (type)
        {
            case MessageType.Hello:
                ServerHandleHello(peer, r);
                break;
            case MessageType.Variable:
                ServerHandleVariable(peer, r);
                break;
            case MessageType.ServerCall:
                ServerHandleCall(peer, r);
                break;
            case MessageType.Snapshot:
                ServerHandleSnapshot(peer, r);
                break;
            default:
                throw new NetFormatException($"message type {(byte)type} is not one a client sends");
        }
    }

    private void ServerHandleHello(RemotePeer peer, NetReader r)
    {
        var magic = r.ReadUInt32();
        var protocol = r.ReadUInt16();
        var version = r.ReadString(128);
        EnsureEnd(r);
        if (peer.Synced)
        {
            return;
        }

        var expected = ApplicationVersion ?? World.App.Version;
        if (magic != Magic || protocol != ProtocolVersion)
        {
            RefusePeer(peer, $"protocol mismatch: server speaks {ProtocolVersion}, client {protocol}");
            return;
        }

        if (!string.Equals(version, expected, StringComparison.Ordinal))
        {
            RefusePeer(peer, $"version mismatch: server {expected}, client {version}");
            return;
        }

        peer.ClientId = nextClientId++;
        peer.Synced = true;
        BeginMessage(MessageType.Welcome);
        scratch.WriteVarUInt(peer.ClientId);
        scratch.WriteVarUInt((uint)TickRate);
        peer.Outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, peer.TransportPeer);
        foreach (var obj in spawnOrder)
        {
            SendSpawn(peer, obj);
        }

        // The player object is part of the initial state, so the client has it when it hears it is connected.
        connectedClients.Add(peer.ClientId);
        SpawnPlayerObjectFor(peer.ClientId);
        BeginMessage(MessageType.SyncDone);
        peer.Outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, peer.TransportPeer);
        Raise(ClientConnected, peer.ClientId);
    }

    private (NetworkObject? Object, NetworkComponent? Component) ReadTarget(NetReader r)
    {
        var id = r.ReadVarUInt();
        var componentIndex = r.ReadVarUInt(ushort.MaxValue);
        if (!spawned.TryGetValue(id, out var obj))
        {
            // Likely despawned while the message was on its way: not the sender's fault.
            r.Skip(r.Remaining);
            return (null, null);
        }

        var components = obj.NetworkComponents;
        if (componentIndex >= components.Count)
        {
            throw new NetFormatException($"object {id} has no networked component {componentIndex}");
        }

        return (obj, components[componentIndex]);
    }

    private void ServerHandleVariable(RemotePeer peer, NetReader r)
    {
        var (obj, component) = ReadTarget(r);
        if (obj is null || component is null)
        {
            return;
        }

        var index = r.ReadVarUInt(ushort.MaxValue);
        if (index >= component.Variables.Count)
        {
            throw new NetFormatException($"{component.GetType().Name} has no variable {index}");
        }

        var variable = component.Variables[index];
        variable.Decode(r);
        EnsureEnd(r);
        if (!variable.IsWritableBy(peer.ClientId, isServer: false))
        {
            Refuse(peer, "write", $"a write to {component.GetType().Name} variable {index} it may not write");
            return;
        }

        if (!Admit(peer, new RequestKey(component.GetType(), RequestKind.Write, (int)index, obj.NetworkObjectId), variable.Quota, variable.AcceptsDecoded()))
        {
            return;
        }

        if (variable.ApplyDecoded(notify: true))
        {
            MarkDirty(variable);
            variable.Origin = peer.ClientId;
        }
    }

    private void ServerHandleCall(RemotePeer peer, NetReader r)
    {
        var (obj, component) = ReadTarget(r);
        if (obj is null || component is null)
        {
            return;
        }

        var index = r.ReadVarUInt(ushort.MaxValue);
        if (index >= component.Calls.Count || component.Calls[index] is not ServerCallBase call)
        {
            throw new NetFormatException($"{component.GetType().Name} has no server call {index}");
        }

        call.DecodeArguments(r);
        EnsureEnd(r);
        if (call.RequireOwnership && obj.OwnerClientId != peer.ClientId)
        {
            Refuse(peer, "call", $"a server call of {component.GetType().Name} on an object it does not own");
            return;
        }

        if (!Admit(peer, new RequestKey(component.GetType(), RequestKind.Call, (int)index, obj.NetworkObjectId), call.Quota, call.AcceptsDecoded()))
        {
            return;
        }

        call.RunDecoded(peer.ClientId);
    }

    /// <summary>The rest of the message being read, for the bit-packed snapshot body.</summary>
    private static ArraySegment<byte> TakeRest(NetReader r)
    {
        var segment = r.Segment;
        var rest = new ArraySegment<byte>(segment.Array!, segment.Offset + r.Position, r.Remaining);
        r.Skip(r.Remaining);
        return rest;
    }

    private void ServerHandleSnapshot(RemotePeer peer, NetReader r)
    {
        if (!peer.Snapshots.Read(TakeRest(r), receivedPoses))
        {
            return;
        }

        foreach (var (key, state) in receivedPoses)
        {
            var nt = FindTransform(key);
            if (nt is null)
            {
                continue;
            }

            var obj = nt.NetworkObject!;
            if (nt.IsServerAuthoritative || obj.OwnerClientId != peer.ClientId)
            {
                Refuse(peer, "transform", $"a transform of {obj.Name} it has no authority over");
                continue;
            }

            nt.Stage(state);
            if (!Admit(peer, new RequestKey(nt.GetType(), RequestKind.Transform, 0, obj.NetworkObjectId), TransformQuota, nt.AcceptsDecoded()))
            {
                if (!peers.ContainsKey(peer.TransportPeer))
                {
                    return;
                }

                continue;
            }

            // Applied here and passed on to everyone else in the server's next snapshots.
            nt.ApplyDecodedSnapshot();
        }
    }

    /// <summary>The transform an entry names; null when its object is gone (not the sender's fault).</summary>
    private NetworkTransform? FindTransform(SnapshotKey key)
    {
        if (!spawned.TryGetValue(key.Object, out var obj))
        {
            return null;
        }

        var components = obj.NetworkComponents;
        if ((uint)key.Component >= (uint)components.Count || components[key.Component] is not NetworkTransform nt)
        {
            throw new NetFormatException($"object {key.Object} has no transform synchronisation at {key.Component}");
        }

        return nt;
    }

    private void Strike(RemotePeer peer, string what)
    {
        peer.Strikes++;
        if (peer.Logged.Add("malformed"))
        {
            World.Log.Warning($"peer {peer.TransportPeer} (client {peer.ClientId}) sent a malformed message: {what}");
        }

        if (peer.Strikes >= MaxMalformedMessages && transport is not null)
        {
            World.Log.Warning($"peer {peer.TransportPeer} disconnected after {peer.Strikes} malformed messages");
            transport.Disconnect(peer.TransportPeer, "malformed messages");
            ServerPeerLeft(peer.TransportPeer);
        }
    }

    private void Refuse(RemotePeer peer, string kind, string what)
    {
        if (peer.Logged.Add(kind))
        {
            World.Log.Warning($"client {peer.ClientId} sent {what}; ignored");
        }
    }

    private void RefusePeer(RemotePeer peer, string reason)
    {
        World.Log.Warning($"peer {peer.TransportPeer} refused: {reason}");
        transport!.Disconnect(peer.TransportPeer, reason);
        peers.Remove(peer.TransportPeer);
    }

    private void DropSilentPeers()
    {
        expired.Clear();
        var now = World.Time.RealTime;
        foreach (var p in peers.Values)
        {
            if (!p.Synced && now - p.ConnectedAt > HandshakeTimeoutSeconds)
            {
                expired.Add(p.TransportPeer);
            }
        }

        foreach (var id in expired)
        {
            if (peers.TryGetValue(id, out var p))
            {
                RefusePeer(p, "no hello in time");
            }
        }
    }

    private void ServerPeerLeft(int transportPeer)
    {
        if (!peers.Remove(transportPeer, out var peer) || !peer.Synced)
        {
            return;
        }

        connectedClients.Remove(peer.ClientId);
        foreach (var obj in spawnOrder.ToArray())
        {
            if (obj.OwnerClientId == peer.ClientId)
            {
                ServerDespawn(obj, destroy: true);
            }
        }

        playerObjects.Remove(peer.ClientId);
        Raise(ClientDisconnected, peer.ClientId);
    }

    private void SendHello()
    {
        BeginMessage(MessageType.Hello);
        scratch.WriteUInt32(Magic);
        scratch.WriteUInt16(ProtocolVersion);
        scratch.WriteString(ApplicationVersion ?? World.App.Version, 128);
        serverOutbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, 0);
        serverOutbox.Flush(transport!, 0);
    }

    private void ClientReceive(ArraySegment<byte> packet)
    {
        try
        {
            packetReader.Reset(packet);
            while (!packetReader.EndOfData && IsListening)
            {
                var length = packetReader.ReadVarUInt(MaxMessageBytes);
                if (length == 0 || length > packetReader.Remaining)
                {
                    throw new NetFormatException("bad message length");
                }

                messageReader.Reset(new ArraySegment<byte>(packet.Array!, packet.Offset + packetReader.Position, length));
                packetReader.Skip(length);
                ClientHandleMessage(messageReader);
            }
        }
        catch (Exception e)
        {
            if (!loggedServerError)
            {
                loggedServerError = true;
                World.Log.Error($"a message from the server could not be handled: {e.Message}");
            }
        }
    }

    private void ClientHandleMessage(NetReader r)
    {
        var type = (MessageType)r.ReadByte();
        switch (type)
        {
            case MessageType.Welcome:
                LocalClientId = r.ReadVarUInt();
                TickRate = r.ReadVarUInt(1000);
                break;
            case MessageType.Spawn:
                ClientHandleSpawn(r);
                break;
            case MessageType.Despawn:
                ClientHandleDespawn(r);
                break;
            case MessageType.SyncDone:
                if (!IsConnectedClient)
                {
                    IsConnectedClient = true;
                    Raise(ClientConnected, LocalClientId);
                }

                break;
            case MessageType.Variable:
                ClientHandleVariable(r);
                break;
            case MessageType.ClientCall:
                ClientHandleCall(r);
                break;
            case MessageType.Snapshot:
                ClientHandleSnapshot(r);
                break;
            default:
                throw new NetFormatException($"message type {(byte)type} is not one the server sends");
        }
    }

    private void ClientHandleVariable(NetReader r)
    {
        var (_, component) = ReadTarget(r);
        if (component is null)
        {
            return;
        }

        var index = r.ReadVarUInt(ushort.MaxValue);
        if (index >= component.Variables.Count)
        {
            throw new NetFormatException($"{component.GetType().Name} has no variable {index}");
        }

        var variable = component.Variables[index];
        variable.Decode(r);
        EnsureEnd(r);
        variable.ApplyDecoded(notify: true);
    }

    private void ClientHandleCall(NetReader r)
    {
        var (_, component) = ReadTarget(r);
        if (component is null)
        {
            return;
        }

        var index = r.ReadVarUInt(ushort.MaxValue);
        if (index >= component.Calls.Count || component.Calls[index] is ServerCallBase)
        {
            throw new NetFormatException($"{component.GetType().Name} has no client call {index}");
        }

        var call = component.Calls[index];
        call.DecodeArguments(r);
        EnsureEnd(r);
        call.RunDecoded(ServerClientId);
    }

    private void ClientHandleSnapshot(NetReader r)
    {
        if (!serverChannel.Read(TakeRest(r), receivedPoses))
        {
            return;
        }

        foreach (var (key, state) in receivedPoses)
        {
            var nt = FindTransform(key);
            if (nt is not null && !nt.CanCommitToTransform)
            {
                nt.Stage(state);
                nt.ApplyDecodedSnapshot();
            }
        }
    }

    private void ClientLostServer(string? reason)
    {
        if (!IsListening)
        {
            return;
        }

        using var scope = World.Enter();
        Raise(ClientDisconnected, LocalClientId);
        Stop(reason ?? "connection lost");
    }
}
