// Incoming traffic. The server trusts nothing: every message is decoded completely and checked
// against ownership and permissions before anything changes; what a peer may not do is ignored
// and logged once per peer, and a peer that keeps sending malformed data is disconnected.
using Tessel.Net.Serialization;
using Tessel.Net.Snapshots;
using Tessel.Net.Transport;

namespace Tessel.Engine.Networking;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Keyed by the transport's peer number. An entry exists from the connection on, before the
    /// hello, and its absence means the peer is gone, which is why loops over a peer's requests
    /// look it up again after each refusal.
    /// </summary>
    private readonly Dictionary<int, RemotePeer> peers = [];
    /// <summary>
    /// Holds a client's id from its accepted hello until ServerPeerLeft; a peer that is connected
    /// but has not completed the hello is not in it.
    /// </summary>
    private readonly HashSet<ulong> connectedClients = [];
    private readonly PeerOutbox serverOutbox;
    /// <summary>
    /// Reused by DropSilentPeers to gather peer numbers first, so that removal starts only after
    /// peers has been enumerated.
    /// </summary>
    private readonly List<int> expired = [];
    /// <summary>
    /// Filled by DecodeVariables in message order and consumed at once by its caller; the next
    /// message of variables clears it.
    /// </summary>
    private readonly List<ReplicatedVariable> decodedWrites = [];
    private Action<TransportEvent>? onEvent;
    /// <summary>
    /// Only ever counts up, so the id of a client that left is not given to a later one.
    /// </summary>
    private ulong nextClientId = 1;
    private bool loggedServerError;

    /// <summary>
    /// Poll hands each waiting event to HandleEvent, so messages are handled inside this call.
    /// Interpolation comes last and therefore already works with the poses that arrived this frame.
    /// </summary>
    internal void ReceiveFrame()
    {
        if (transport is null)
        {
            return;
        }

        // The delegate is made once and kept, so polling does not allocate a new one every frame.
        onEvent ??= HandleEvent;
        // An exception that escapes the transport or an event handler ends the poll but not the
        // frame: the handshake timeout and interpolation below still run.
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
                // The step is in ticks, not seconds: a frame of 0.02 s at 30 ticks a second
                // advances 0.6 of a tick. Transforms this side commits itself are left out, as
                // they are not driven by received poses.
                nt.InterpolateStep(dt * TickRate);
            }
        }
    }

    /// <summary>The server's receive path for one datagram from a transport peer. Never throws.</summary>
    internal void ServerReceive(int transportPeer, ArraySegment<byte> packet)
    {
        // Data can still arrive for a peer that was dropped earlier in the same poll; without an
        // entry it is ignored.
        if (!peers.TryGetValue(transportPeer, out var peer))
        {
            return;
        }

        // Only NetFormatException counts as a strike, because it means the bytes were malformed.
        // Any other exception, such as one from a call's own code, is logged and not held against
        // the client.
        try
        {
            if (packet.Count > MaxPacketBytes)
            {
                Strike(peer, "oversized packet");
                return;
            }

            ReadPacket(packet, peer);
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

    /// <summary>
    /// Leftover bytes make the whole message malformed. Handlers call this after decoding and
    /// before acting, so such a message has no effect.
    /// </summary>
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
                    // The time passed here starts the handshake timeout. The peer has no client id
                    // yet; ServerHandleHello gives it one.
                    peers[e.Peer] = new RemotePeer(e.Peer, World.Time.RealTime, ReportSendProblem, Traffic);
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

    /// <summary>
    /// A throw from here goes up through ReadPacket to ServerReceive, which counts a strike and
    /// drops the rest of the packet.
    /// </summary>
    private void ServerHandleMessage(RemotePeer peer, NetReader r)
    {
        var type = (MessageType)r.ReadByte();
        // Until the hello is accepted the peer has no client id to check permissions against, so
        // any other message is treated as malformed.
        if (!peer.Synced && type != MessageType.Hello)
        {
            throw new NetFormatException($"message {type} before hello");
        }

        switch (type)
        {
            case MessageType.Hello:
                ServerHandleHello(peer, r);
                break;
            case MessageType.Variables:
                ServerHandleVariables(peer, r);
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

    /// <summary>
    /// Reads the fields in the order SendHello writes them. An accepted peer gets Welcome, then a
    /// spawn for each existing object, then SyncDone, all reliable and ordered, so the client knows
    /// its own id before it sees any object.
    /// </summary>
    private void ServerHandleHello(RemotePeer peer, NetReader r)
    {
        var magic = r.ReadUInt32();
        var protocol = r.ReadUInt16();
        var version = r.ReadString(128);
        EnsureEnd(r);
        // A second hello is decoded and then ignored; otherwise the client would get another id
        // and another player object.
        if (peer.Synced)
        {
            return;
        }

        // SendHello falls back to the application's version in the same way, so both sides compare
        // like with like.
        var expected = ApplicationVersion ?? World.App.Version;
        if (magic != Magic || protocol != ProtocolVersion)
        {
            RefusePeer(peer, $"protocol mismatch: server speaks {ProtocolVersion}, client {protocol}");
            return;
        }

        // The comparison is exact, character by character: "1.0" and "1.0.0" do not match.
        if (!string.Equals(version, expected, StringComparison.Ordinal))
        {
            RefusePeer(peer, $"version mismatch: server {expected}, client {version}");
            return;
        }

        peer.ClientId = nextClientId++;
        // From here on the sending code includes this peer in variables, client calls and
        // snapshots, since it skips peers that are not synced.
        peer.Synced = true;
        BeginMessage(MessageType.Welcome);
        scratch.WriteVarUInt(peer.ClientId);
        scratch.WriteVarUInt((uint)TickRate);
        // The scratch buffer is shared by all outgoing messages, so each must be appended before
        // the next BeginMessage resets it.
        peer.Outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, peer.TransportPeer);
        foreach (var obj in spawnOrder)
        {
            SendSpawn(peer, obj);
        }

        // The player object is part of the initial state, so the client has it when it hears it is connected.
        connectedClients.Add(peer.ClientId);
        SpawnPlayerObjectFor(peer.ClientId);
        // Must stay behind all the spawns: the client raises its ClientConnected when it reads
        // this message.
        BeginMessage(MessageType.SyncDone);
        peer.Outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, peer.TransportPeer);
        Raise(ClientConnected, peer.ClientId);
    }

    /// <summary>Reads a remote call's header (object, component, call), written by WriteCallHeader. Null when
    /// the object is gone (likely despawned while the message was on its way: not the sender's fault).</summary>
    private RemoteCall? ReadCallTarget(NetReader r)
    {
        var id = r.ReadVarUInt();
        var componentIndex = r.ReadVarUInt(ushort.MaxValue);
        var index = r.ReadVarUInt(ushort.MaxValue);
        if (!spawned.TryGetValue(id, out var obj))
        {
            // Consumes the arguments unread, since their types are known only from the call that
            // can no longer be found.
            r.Skip(r.Remaining);
            return null;
        }

        var components = obj.NetworkComponents;
        // The object exists here, so a bad index cannot be explained by a despawn and counts as
        // malformed.
        if (componentIndex >= components.Count)
        {
            throw new NetFormatException($"object {id} has no networked component {componentIndex}");
        }

        var component = components[componentIndex];
        if (index >= component.Calls.Count)
        {
            throw new NetFormatException($"{component.GetType().Name} has no call {index}");
        }

        return component.Calls[index];
    }

    /// <summary>Decodes a message of changed variables completely (each value into its variable's staging
    /// slot) before any is applied, so a malformed message changes nothing. Groups of objects that are gone
    /// are skipped by their length.</summary>
    private void DecodeVariables(NetReader r)
    {
        decodedWrites.Clear();
        while (!r.EndOfData)
        {
            var id = r.ReadVarUInt();
            var length = r.ReadVarUInt(MaxMessageBytes);
            // The length covers the entries only, not the id or the length itself. A sender opens
            // a group only when it has an entry to write, so zero is malformed.
            if (length == 0 || length > r.Remaining)
            {
                throw new NetFormatException("bad variable group length");
            }

            var end = r.Position + length;
            if (!spawned.TryGetValue(id, out var obj))
            {
                r.Skip(length);
                continue;
            }

            var variables = obj.Variables;
            while (r.Position < end)
            {
                // The largest entry is 2 * 65535 + 1 = 131071, which is slot 65535 with its low
                // bit set.
                var entry = r.ReadVarUInt((2 * ushort.MaxValue) + 1);
                // The low bit carries a bool's value and the rest is the slot: entry 7 is slot 3
                // with true, entry 6 is slot 3 with false or, for a variable of another type, slot
                // 3 with its value in the bytes that follow.
                var slot = entry >> 1;
                if (slot >= variables.Count)
                {
                    throw new NetFormatException($"{obj.Name} has no variable {slot}");
                }

                var variable = variables[slot];
                if (variable.IsBit)
                {
                    variable.DecodeBit((entry & 1) != 0);
                }
                else if ((entry & 1) != 0)
                {
                    // The sender sets the low bit only for a true bool, so on any other variable
                    // it is malformed.
                    throw new NetFormatException($"{obj.Name} variable {slot} is not a bit");
                }
                else
                {
                    variable.Decode(r);
                }

                decodedWrites.Add(variable);
            }

            // The loop also stops when a value has read beyond the group. If a group ends at
            // position 20 and its last value ends at 22, the next group would be read from the
            // wrong place, so the message is rejected.
            if (r.Position != end)
            {
                throw new NetFormatException("a variable runs past its group");
            }
        }
    }

    /// <summary>
    /// Each write is judged on its own, first for permission and then by Admit for quota and value,
    /// so one refused write does not hold back the others in the message.
    /// </summary>
    private void ServerHandleVariables(RemotePeer peer, NetReader r)
    {
        DecodeVariables(r);
        foreach (var variable in decodedWrites)
        {
            var component = variable.Component!;
            var obj = component.NetworkObject!;
            if (!variable.IsWritableBy(peer.ClientId, isServer: false))
            {
                Refuse(peer, "write", $"a write to {component.GetType().Name} variable {variable.Index} it may not write");
                // Refuse may have disconnected the peer, which also despawns its objects; the
                // remaining writes must then not be applied.
                if (!peers.ContainsKey(peer.TransportPeer))
                {
                    return;
                }

                continue;
            }

            // The key names the object as well as the variable, so the same variable on two
            // objects draws on two buckets. AcceptsDecoded tests the staged value, which has not
            // been applied yet.
            if (!Admit(peer, new RequestKey(component.GetType(), RequestKind.Write, variable.Index, obj.NetworkObjectId), variable.Quota, variable.AcceptsDecoded()))
            {
                if (!peers.ContainsKey(peer.TransportPeer))
                {
                    return;
                }

                continue;
            }

            if (variable.ApplyDecoded(notify: true))
            {
                // Marking the variable dirty passes the value on to the other clients at the next
                // send. Origin makes SendVariables leave out the client that wrote it, so it does
                // not get its own value back.
                MarkDirty(variable);
                variable.Origin = peer.ClientId;
            }
        }
    }

    private void ServerHandleCall(RemotePeer peer, NetReader r)
    {
        var target = ReadCallTarget(r);
        if (target is null)
        {
            return;
        }

        // A client that addresses a call meant for clients to the server has sent a malformed
        // message, which earns a strike and not a refusal.
        if (target is not ServerCallBase call)
        {
            throw new NetFormatException($"{target.Component.GetType().Name} call {target.Index} is not a server call");
        }

        // Arguments are decoded and the end checked before ownership, so malformed bytes count as
        // a strike even when the call would have been refused.
        call.DecodeArguments(r);
        EnsureEnd(r);
        var component = call.Component;
        var obj = component.NetworkObject!;
        if (call.RequireOwnership && obj.OwnerClientId != peer.ClientId)
        {
            Refuse(peer, "call", $"a server call of {component.GetType().Name} on an object it does not own");
            return;
        }

        if (!Admit(peer, new RequestKey(component.GetType(), RequestKind.Call, call.Index, obj.NetworkObjectId), call.Quota, call.AcceptsDecoded()))
        {
            return;
        }

        // The caller's id comes from the connection, not from the message, so a client cannot name
        // another as the sender.
        call.RunDecoded(peer.ClientId);
    }

    /// <summary>The rest of the message being read, for the bit-packed snapshot body.</summary>
    private static ArraySegment<byte> TakeRest(NetReader r)
    {
        var segment = r.Segment;
        // Position counts from the start of the segment, so the segment's own offset is added:
        // offset 10 and position 1 give 11. The result is a view of the same array, not a copy,
        // and must be read before that buffer is reused.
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
            // A client may move only a transform that is not server authoritative and whose object
            // it owns at this moment.
            if (nt.IsServerAuthoritative || obj.OwnerClientId != peer.ClientId)
            {
                Refuse(peer, "transform", $"a transform of {obj.Name} it has no authority over");
                if (!peers.ContainsKey(peer.TransportPeer))
                {
                    return;
                }

                continue;
            }

            // Staging comes first because AcceptsDecoded, evaluated for the Admit call, judges the
            // staged pose. A pose that is turned down is never applied.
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
        // The casts turn a negative index into a very large number, -1 into 4294967295, so one
        // comparison covers both bounds.
        if ((uint)key.Component >= (uint)components.Count || components[key.Component] is not NetworkTransform nt)
        {
            throw new NetFormatException($"object {key.Object} has no transform synchronisation at {key.Component}");
        }

        return nt;
    }

    /// <summary>
    /// Every malformed packet counts, though only the first is logged. At the limit the peer is
    /// removed at once, without waiting for the transport's own disconnect event.
    /// </summary>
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

    /// <summary>Ignores a request the peer may not make (or made with a bad value), logging it once per kind.
    /// Refusals draw on one bucket per client; a client that keeps sending far more of them than an honest
    /// one ever could (a stale write or two around an ownership change) is disconnected like a flood.</summary>
    private void Refuse(RemotePeer peer, string kind, string what)
    {
        if (peer.Logged.Add(kind))
        {
            World.Log.Warning($"client {peer.ClientId} sent {what}; ignored");
        }

        // At 30 ticks a second the bucket refills by 30 a second and has a burst of 120; with the
        // default factor of 10 the client is disconnected once its overdraft exceeds 1200.
        var quota = RefusalQuota;
        var now = World.Time.RealTime;
        var refusals = peer.Refusals ??= new TokenBucket(quota, now);
        // The lookup in peers keeps a client that has already been dropped from being disconnected
        // a second time.
        if (!refusals.TryTake(quota, now) && refusals.Overdraft > quota.Burst * QuotaDisconnectFactor
            && transport is not null && peers.ContainsKey(peer.TransportPeer))
        {
            World.Log.Warning($"client {peer.ClientId} disconnected: {refusals.Overdraft:0} refused requests over its allowance");
            transport.Disconnect(peer.TransportPeer, FloodDisconnectReason);
            ServerPeerLeft(peer.TransportPeer);
        }
    }

    /// <summary>
    /// For peers whose hello was not accepted. They own no objects and were never announced as
    /// connected, so removing the entry is enough and ClientDisconnected is not raised.
    /// </summary>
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

    /// <summary>
    /// Reached from the transport's event as well as from Strike, Refuse and Admit. Removing the
    /// entry first makes a second call for the same peer do nothing, so the cleanup and the event
    /// happen once.
    /// </summary>
    private void ServerPeerLeft(int transportPeer)
    {
        if (!peers.Remove(transportPeer, out var peer) || !peer.Synced)
        {
            return;
        }

        connectedClients.Remove(peer.ClientId);
        // Works on a copy, so that despawning can change spawnOrder during the loop.
        foreach (var obj in spawnOrder.ToArray())
        {
            if (obj.OwnerClientId == peer.ClientId)
            {
                ServerDespawn(obj, destroy: true);
            }
        }

        playerObjects.Remove(peer.ClientId);
        // Raised last, when the client's objects and its entry in connectedClients are already
        // gone.
        Raise(ClientDisconnected, peer.ClientId);
    }

    private void SendHello()
    {
        BeginMessage(MessageType.Hello);
        scratch.WriteUInt32(Magic);
        scratch.WriteUInt16(ProtocolVersion);
        scratch.WriteString(ApplicationVersion ?? World.App.Version, 128);
        serverOutbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, 0);
        // Sent at once instead of waiting for FlushAll at the end of the frame. On a client, peer
        // 0 is the server.
        serverOutbox.Flush(transport!, 0);
        transport!.Flush();
    }

    private void ClientReceive(ArraySegment<byte> packet)
    {
        // The client keeps no strikes: a message it cannot handle costs the rest of that packet,
        // but the connection stays. Only the first failure is logged.
        try
        {
            ReadPacket(packet, from: null);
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

    /// <summary>The one framing loop, both directions: a packet holds messages, each with its length in front.
    /// <paramref name="from"/> is the sending client on the server, null on a client. Throws NetFormatException
    /// at the first malformed message (the messages before it stand).</summary>
    private void ReadPacket(ArraySegment<byte> packet, RemotePeer? from)
    {
        packetReader.Reset(packet);
        // Checked again before each message, because handling one can stop the session or drop the
        // sender; what is left of the packet is then not read.
        while (!packetReader.EndOfData && IsListening && (from is null || peers.ContainsKey(from.TransportPeer)))
        {
            var length = packetReader.ReadVarUInt(MaxMessageBytes);
            if (length == 0 || length > packetReader.Remaining)
            {
                throw new NetFormatException("bad message length");
            }

            // The message reader sees only its own message and cannot run into the next. With a
            // packet offset of 100, a one-byte length and 5 bytes of message, it covers 101 to
            // 105.
            messageReader.Reset(new ArraySegment<byte>(packet.Array!, packet.Offset + packetReader.Position, length));
            // Moving on before the message is handled puts the next one at the right place however
            // much of this one its handler reads.
            packetReader.Skip(length);
            if (from is null)
            {
                ClientHandleMessage(messageReader);
            }
            else
            {
                ServerHandleMessage(from, messageReader);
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
                // The flag keeps a repeated SyncDone from raising ClientConnected again.
                if (!IsConnectedClient)
                {
                    IsConnectedClient = true;
                    Raise(ClientConnected, LocalClientId);
                }

                break;
            case MessageType.Variables:
                ClientHandleVariables(r);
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

    /// <summary>
    /// The server's values are applied without permission or quota checks, and nothing is marked
    /// dirty, so they are not sent back.
    /// </summary>
    private void ClientHandleVariables(NetReader r)
    {
        DecodeVariables(r);
        foreach (var variable in decodedWrites)
        {
            variable.ApplyDecoded(notify: true);
        }
    }

    private void ClientHandleCall(NetReader r)
    {
        var call = ReadCallTarget(r);
        if (call is null)
        {
            return;
        }

        // The mirror of the check in ServerHandleCall: a server call is not accepted from the
        // server.
        if (call is ServerCallBase)
        {
            throw new NetFormatException($"{call.Component.GetType().Name} call {call.Index} is not a client call");
        }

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
            // Skips a transform this client commits itself, so that a received pose, perhaps sent
            // before ownership changed, does not override the local one.
            if (nt is not null && !nt.CanCommitToTransform)
            {
                nt.Stage(state);
                nt.ApplyDecodedSnapshot();
            }
        }
    }

    private void ClientLostServer(string? reason)
    {
        // Nothing is raised when the session has already stopped, so a deliberate stop is not
        // reported as a lost connection.
        if (!IsListening)
        {
            return;
        }

        using var scope = World.Enter();
        // Raised before Stop, so handlers run while the session has not yet been torn down.
        Raise(ClientDisconnected, LocalClientId);
        Stop(reason ?? "connection lost");
    }
}
