using Tessel.Net.Serialization;

namespace Tessel.Engine.Tests.Networking;

/// <summary>Hand-made client messages, for tests that play a misbehaving client.</summary>
internal static class Wire
{
    public static byte[] VariableWrite(ulong objectId, int component, int variable, int value)
    {
        var w = new NetWriter();
        w.WriteByte(10);
        w.WriteVarUInt(objectId);
        w.WriteVarUInt((uint)component);
        w.WriteVarUInt((uint)variable);
        w.WriteVarInt(value);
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

    public static byte[] Transform(ulong objectId, int component, ushort tick)
    {
        var w = new NetWriter();
        w.WriteByte(12);
        w.WriteVarUInt(objectId);
        w.WriteVarUInt((uint)component);
        w.WriteUInt16(tick);
        w.WriteByte(3);
        Net.Quantization.PositionQuantizer.Write(w, new System.Numerics.Vector3(50, 50, 50));
        w.WriteUInt32(Net.Quantization.SmallestThree.Pack(System.Numerics.Quaternion.Identity));
        return w.WrittenSpan.ToArray();
    }
}
