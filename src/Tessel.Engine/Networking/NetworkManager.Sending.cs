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
    }

    private void SendAcknowledgement(SnapshotChannel channel, PeerOutbox outbox, int transportPeer)
    {
        BeginSnapshot(channel);
        channel.End();
        outbox.Append(scratch.WrittenSpan, Delivery.UnreliableSequenced, transport!, transportPeer);
    }

    internal void SendServerCall(ServerCallBase call, Action<NetWriter> writeArguments)
    {
        var obj = call.Component.NetworkObject!;
        SendDirtyVariables(obj);
        BeginMessage(MessageType.ServerCall);
        scratch.WriteVarUInt(obj.NetworkObjectId);
        scratch.WriteVarUInt((uint)call.Component.IndexInObject);
        scratch.WriteVarUInt((uint)call.Index);
        writeArguments(scratch);
        serverOutbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, 0);
    }

    internal void SendClientCall(RemoteCall call, IReadOnlyCollection<ulong>? targets, Action<NetWriter> writeArguments)
    {
        var obj = call.Component.NetworkObject!;
        SendDirtyVariables(obj);
        BeginMessage(MessageType.ClientCall);
        scratch.WriteVarUInt(obj.NetworkObjectId);
        scratch.WriteVarUInt((uint)call.Component.IndexInObject);
        scratch.WriteVarUInt((uint)call.Index);
        writeArguments(scratch);
        foreach (var p in peers.Values)
        {
            if (p.Synced && (targets is null || targets.Contains(p.ClientId)))
            {
                p.Outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, p.TransportPeer);
            }
        }
    }

    private void BeginMessage(MessageType type)
    {
        scratch.Reset(MaxMessageBytes);
        scratch.WriteByte((byte)type);
    }

    /// <summary>Sends changed variables: all of them, or only those of <paramref name="only"/> (so a
    /// remote call that follows a write sees the written value on arrival).</summary>
    private void SendDirtyVariables(NetworkObject? only)
    {
        if (dirty.Count == 0)
        {
            return;
        }

        for (var i = 0; i < dirty.Count; i++)
        {
            var v = dirty[i];
            var obj = v.Component?.NetworkObject;
            if (!v.Dirty || obj is null || !obj.IsSpawned)
            {
                continue;
            }

            if (only is not null && obj != only)
            {
                continue;
            }

            v.Dirty = false;
            BeginMessage(MessageType.Variable);
            scratch.WriteVarUInt(obj.NetworkObjectId);
            scratch.WriteVarUInt((uint)v.Component!.IndexInObject);
            scratch.WriteVarUInt((uint)v.Index);
            try
            {
                v.WriteValue(scratch);
            }
            catch (NetOverflowException e)
            {
                World.Log.Error($"{v.Component.GetType().Name} variable {v.Index} is too large to send: {e.Message}");
                continue;
            }

            if (IsServer)
            {
                foreach (var p in peers.Values)
                {
                    if (!p.Synced || p.ClientId == v.Origin)
                    {
                        continue;
                    }

                    if (v.ReadPermission == ReplicatedRead.Owner && p.ClientId != obj.OwnerClientId)
                    {
                        continue;
                    }

                    p.Outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, p.TransportPeer);
                }
            }
            else
            {
                serverOutbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, 0);
            }
        }

        if (only is null)
        {
            dirty.Clear();
        }
        else
        {
            dirty.RemoveAll(static v => !v.Dirty);
        }
    }

    /// <summary>Sends this tick's poses: every transform this peer is the authority for and, on the server, the
    /// newest pose each owner sent; one snapshot per peer (cut to datagrams), delta-coded per peer.</summary>
    private void SendTransforms()
    {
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
