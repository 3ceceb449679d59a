using Tessel.Net.Serialization;

namespace Tessel.Engine.Tests.Networking;

/// <summary>Hand-made client messages, for tests that play a misbehaving client.</summary>
internal static class Wire
{
    /// <summary>A changed-variables message with one write. <paramref name="variable"/> counts the object's
    /// variables across its components (the test components each have one component with variables).</summary>
    public static byte[] VariableWrite(ulong objectId, int component, int variable, int value)
    {
        _ = component;
        var entry = new NetWriter();
        entry.WriteVarUInt((uint)variable << 1);
        entry.WriteVarInt(value);
        var w = new NetWriter();
        w.WriteByte(10);
        w.WriteVarUInt(objectId);
        w.WriteVarUInt((uint)entry.Length);
        w.WriteBytes(entry.WrittenSpan);
        return w.WrittenSpan.ToArray();
    }

    public static byte[] ServerCall(ulong objectId, int component, int call, int argument)
    {
        var w = new NetWriter();
        w.WriteByte(11);
        w.WriteVarUInt(objectId);
        w.WriteVarUInt((uint)component);
        w.WriteVarUInt((uint)call);
        w.WriteVarInt(argument);
        return w.WrittenSpan.ToArray();
    }

    /// <summary>A snapshot with one whole pose, numbered as the <paramref name="tick"/>-th message of its channel.</summary>
    public static byte[] Transform(ulong objectId, int component, ushort tick)
    {
        var channel = new Net.Snapshots.SnapshotChannel();
        var w = new NetWriter();
        for (var i = 0; i < tick; i++)
        {
            w.Reset();
            channel.Begin(w);
            channel.End();
        }

        w.Reset();
        w.WriteByte(12);
        channel.Begin(w);
        channel.Write(new Net.Snapshots.SnapshotKey(objectId, component), Net.Snapshots.PoseState.From(tick, new System.Numerics.Vector3(50, 50, 50), System.Numerics.Quaternion.Identity));
        channel.End();
        return w.WrittenSpan.ToArray();
    }
}
