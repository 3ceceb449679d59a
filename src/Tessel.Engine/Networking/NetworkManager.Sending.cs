// Outgoing traffic: changed variables and transforms at the tick, remote calls at once, and the
// per-peer batches that go out after the frame.
using Tessel.Net.Serialization;
using Tessel.Net.Snapshots;
using Tessel.Net.Transport;

namespace Tessel.Engine.Networking;

public sealed partial class NetworkManager
{
    internal void MarkDirty(ReplicatedVariable variable)
    {
        if (!IsListening || variable.Dirty)
        {
            return;
        }

        variable.Dirty = true;
        dirty.Add(variable);
    }

    internal void TickFrame()
    {
        if (!IsListening || TickRate <= 0)
        {
            return;
        }

        var interval = 1.0 / TickRate;
        tickAccumulator += World.Time.UnscaledDeltaTime;
        var ticks = 0;
        while (tickAccumulator >= interval)
        {
            tickAccumulator -= interval;
            if (ticks < 3)
            {
                ticks++;
                CurrentTick++;
                Raise(Tick);
                if (!IsListening)
                {
                    return;
                }
            }
        }

        if (ticks > 0)
        {
            SendTransforms();
            SendDirtyVariables(null);
        }
    }

    internal void FlushAll()
    {
        if (transport is null)
        {
            return;
        }

        // Snapshots that arrived this frame are acknowledged now rather than at the next tick, so the
        // sender's next snapshot can already be coded against them.
        if (IsServer)
        {
            foreach (var p in peers.Values)
            {
                if (p.Synced && p.Snapshots.AcknowledgementDue)
                {
                    SendAcknowledgement(p.Snapshots, p.Outbox, p.TransportPeer);
                }

                p.Outbox.Flush(transport, p.TransportPeer);
            }
        }
        else
        {
            if (IsListening && serverChannel.AcknowledgementDue)
            {
                SendAcknowledgement(serverChannel, serverOutbox, 0);
            }

            serverOutbox.Flush(transport, 0);
        }

        transport.Flush();
    }

    private void SendAcknowledgement(SnapshotChannel channel, PeerOutbox outbox, int transportPeer)
    {
        BeginSnapshot(channel);
        channel.End();
        outbox.Append(scratch.WrittenSpan, Delivery.UnreliableSequenced, transport!, transportPeer);
    }

    internal void SendServerCall(ServerCallBase call)
    {
        var obj = call.Component.NetworkObject!;
        SendDirtyVariables(obj);
        WriteCallHeader(MessageType.ServerCall, call);
        call.WriteArguments(scratch);
        serverOutbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, 0);
    }

    internal void SendClientCall(RemoteCall call, IReadOnlyCollection<ulong>? targets)
    {
        var obj = call.Component.NetworkObject!;
        SendDirtyVariables(obj);
        WriteCallHeader(MessageType.ClientCall, call);
        call.WriteArguments(scratch);
        foreach (var p in peers.Values)
        {
            if (p.Synced && (targets is null || targets.Contains(p.ClientId)))
            {
                p.Outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, p.TransportPeer);
            }
        }
    }

    /// <summary>A remote call's header: the type, then what it is addressed to (object, component, call),
    /// read back by <see cref="ReadCallTarget"/>.</summary>
    private void WriteCallHeader(MessageType type, RemoteCall call)
    {
        BeginMessage(type);
        scratch.WriteVarUInt(call.Component.NetworkObjectId);
        scratch.WriteVarUInt((uint)call.Component.IndexInObject);
        scratch.WriteVarUInt((uint)call.Index);
    }

    private void BeginMessage(MessageType type)
    {
        scratch.Reset(MaxMessageBytes);
        scratch.WriteByte((byte)type);
    }

    /// <summary>Sends changed variables: all of them, or only those of <paramref name="only"/> (so a remote
    /// call that follows a write sees the written value on arrival). Each peer gets one message with all its
    /// changes: per object, its id and the byte length of its entries, then each entry's variable number
    /// among the object's variables shifted left by one (a bool's value in the freed bit) and the value.
    /// Unchanged values (a quantised float that moved within its step included) were never marked, so never go.</summary>
    private void SendDirtyVariables(NetworkObject? only)
    {
        if (dirty.Count == 0)
        {
            return;
        }

        // Encode each value once; every peer's message is then put together from these bytes.
        outgoing.Clear();
        values.Reset(16 * MaxMessageBytes);
        for (var i = 0; i < dirty.Count; i++)
        {
            var v = dirty[i];
            var obj = v.Component?.NetworkObject;
            if (!v.Dirty || obj is null || !obj.IsSpawned || (only is not null && obj != only))
            {
                continue;
            }

            v.Dirty = false;
            var start = values.Length;
            if (v.IsBit)
            {
                outgoing.Add(new OutgoingValue(v, obj, start, 0, v.Bit));
                continue;
            }

            try
            {
                v.WriteValue(values);
            }
            catch (NetOverflowException e)
            {
                values.Truncate(start);
                World.Log.Error($"{v.Component!.GetType().Name} variable {v.Index} is too large to send: {e.Message}");
                continue;
            }

            outgoing.Add(new OutgoingValue(v, obj, start, values.Length - start, false));
        }

        if (only is null)
        {
            dirty.Clear();
        }
        else
        {
            dirty.RemoveAll(static v => !v.Dirty);
        }

        if (outgoing.Count == 0)
        {
            return;
        }

        outgoing.Sort(static (a, b) => a.Object.NetworkObjectId != b.Object.NetworkObjectId
            ? a.Object.NetworkObjectId.CompareTo(b.Object.NetworkObjectId)
            : a.Variable.Slot.CompareTo(b.Variable.Slot));
        if (!IsServer)
        {
            SendVariables(serverOutbox, 0, ulong.MaxValue);
            return;
        }

        foreach (var p in peers.Values)
        {
            if (p.Synced)
            {
                SendVariables(p.Outbox, p.TransportPeer, p.ClientId);
            }
        }
    }

    private void SendVariables(PeerOutbox outbox, int transportPeer, ulong receiver)
    {
        BeginMessage(MessageType.Variables);
        var any = false;
        NetworkObject? group = null;
        var lengthAt = 0;
        for (var i = 0; i < outgoing.Count; i++)
        {
            var o = outgoing[i];
            var v = o.Variable;
            if (IsServer && (receiver == v.Origin || (v.ReadPermission == ReplicatedRead.Owner && receiver != o.Object.OwnerClientId)))
            {
                continue;
            }

            if (scratch.Length + o.Length + 32 > MaxMessageBytes)
            {
                CloseGroup(group, lengthAt);
                outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, transportPeer);
                BeginMessage(MessageType.Variables);
                group = null;
            }

            if (group != o.Object)
            {
                CloseGroup(group, lengthAt);
                group = o.Object;
                scratch.WriteVarUInt(group.NetworkObjectId);
                lengthAt = scratch.Length;
                scratch.WriteByte(0); // the group's byte length, filled in when it closes
            }

            scratch.WriteVarUInt(((uint)v.Slot << 1) | (o.Bit ? 1u : 0u));
            scratch.WriteBytes(values.WrittenSpan.Slice(o.Start, o.Length));
            any = true;
        }

        if (any)
        {
            CloseGroup(group, lengthAt);
            outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, transportPeer);
        }
    }

    /// <summary>Writes a group's length (a varint) into the byte kept for it, moving the group on when it needs more.</summary>
    private void CloseGroup(NetworkObject? group, int lengthAt)
    {
        if (group is null)
        {
            return;
        }

        var length = scratch.Length - lengthAt - 1;
        var size = NetWriter.VarUIntSize((uint)length);
        if (size > 1)
        {
            scratch.Reserve(size - 1);
            var body = scratch.At(lengthAt + 1, length + size - 1);
            body[..length].CopyTo(body[(size - 1)..]);
        }

        var at = scratch.At(lengthAt, size);
        var rest = (uint)length;
        for (var i = 0; i < size; i++)
        {
            at[i] = (byte)(i < size - 1 ? (rest & 0x7F) | 0x80 : rest);
            rest >>= 7;
        }
    }

    private readonly record struct OutgoingValue(ReplicatedVariable Variable, NetworkObject Object, int Start, int Length, bool Bit);

    /// <summary>Sends this tick's poses: every transform this peer is the authority for and, on the server, the
    /// newest pose each owner sent; one snapshot per peer (cut to datagrams), delta-coded per peer.</summary>
    private void SendTransforms()
    {
        if (transport is null)
        {
            return;
        }

        if (!transformsSorted)
        {
            transforms.Sort(static (a, b) => a.Key.CompareTo(b.Key));
            transformsSorted = true;
        }

        tickPoses.Clear();
        for (var i = 0; i < transforms.Count; i++)
        {
            var nt = transforms[i];
            if (nt.CanCommitToTransform)
            {
                if (nt.IsActiveAndEnabled)
                {
                    tickPoses.Add(new TickPose(nt.Key, nt.Capture(CurrentTick), nt.IsServerAuthoritative ? ServerClientId : nt.OwnerClientId, nt.IsServerAuthoritative));
                }
            }
            else if (IsServer && !nt.IsServerAuthoritative && nt.Relayed is { } relayed)
            {
                tickPoses.Add(new TickPose(nt.Key, relayed, nt.OwnerClientId, false));
            }
        }

        if (!IsServer)
        {
            SendSnapshot(serverChannel, serverOutbox, 0, ulong.MaxValue);
            return;
        }

        foreach (var p in peers.Values)
        {
            if (p.Synced)
            {
                SendSnapshot(p.Snapshots, p.Outbox, p.TransportPeer, p.ClientId);
            }
        }
    }

    /// <summary>Writes the snapshot for one peer, leaving out what that peer itself authored.</summary>
    private void SendSnapshot(SnapshotChannel channel, PeerOutbox outbox, int transportPeer, ulong receiver)
    {
        var limit = Math.Max(ITransport.SafePayloadBytes, transport!.GetMaxPayloadBytes(transportPeer, Delivery.UnreliableSequenced)) - 3;
        var written = 0;
        var acknowledge = channel.AcknowledgementDue;
        BeginSnapshot(channel);
        for (var i = 0; i < tickPoses.Count; i++)
        {
            var pose = tickPoses[i];
            if (!pose.ServerAuthoritative && pose.Author == receiver)
            {
                continue;
            }

            if (written > 0 && 1 + channel.WrittenBytes + SnapshotChannel.MaxEntryBytes > limit)
            {
                channel.End();
                outbox.Append(scratch.WrittenSpan, Delivery.UnreliableSequenced, transport, transportPeer);
                written = 0;
                BeginSnapshot(channel);
            }

            if (channel.Write(pose.Key, pose.State))
            {
                written++;
            }
        }

        channel.End();
        if (written > 0 || acknowledge)
        {
            outbox.Append(scratch.WrittenSpan, Delivery.UnreliableSequenced, transport, transportPeer);
        }
    }

    private void BeginSnapshot(SnapshotChannel channel)
    {
        BeginMessage(MessageType.Snapshot);
        channel.Begin(scratch);
    }

    private readonly record struct TickPose(SnapshotKey Key, PoseState State, ulong Author, bool ServerAuthoritative);
}
