// How a value of type T goes on the wire, for replicated variables and remote-call arguments.
// The common types are built in; another type registers its pair once (Register) before use.
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Net.Serialization;
using Tessel.Net.Text;

namespace Tessel.Engine.Networking;

public static class NetCodec<T>
{
    private static Action<NetWriter, T>? write;
    private static Func<NetReader, T>? read;

    static NetCodec() => BuiltInCodecs.Install();

    public static bool IsRegistered => write is not null && read is not null;

    public static void Register(Action<NetWriter, T> writer, Func<NetReader, T> reader)
    {
        write = writer;
        read = reader;
    }

    public static void Write(NetWriter writer, T value)
    {
        if (write is null)
        {
            throw new InvalidOperationException($"no network codec for {typeof(T).Name}; register one with NetCodec<{typeof(T).Name}>.Register");
        }

        write(writer, value);
    }

    public static T Read(NetReader reader)
    {
        if (read is null)
        {
            throw new InvalidOperationException($"no network codec for {typeof(T).Name}");
        }

        return read(reader);
    }
}

internal static class BuiltInCodecs
{
    private static bool installed;

    /// <summary>Longest plain string a replicated value or call argument may carry.</summary>
    public const int MaxStringBytes = 4096;

    public static void Install()
    {
        if (installed)
        {
            return;
        }

        installed = true;
        NetCodec<bool>.Register((w, v) => w.WriteBool(v), r => r.ReadBool());
        NetCodec<byte>.Register((w, v) => w.WriteByte(v), r => r.ReadByte());
        NetCodec<short>.Register((w, v) => w.WriteVarInt(v), r => checked((short)Range(r.ReadVarInt(), short.MinValue, short.MaxValue)));
        NetCodec<ushort>.Register((w, v) => w.WriteVarUInt(v), r => (ushort)r.ReadVarUInt(ushort.MaxValue));
        NetCodec<int>.Register((w, v) => w.WriteVarInt(v), r => (int)Range(r.ReadVarInt(), int.MinValue, int.MaxValue));
        NetCodec<uint>.Register((w, v) => w.WriteVarUInt(v), r => (uint)RangeU(r.ReadVarUInt(), uint.MaxValue));
        NetCodec<long>.Register((w, v) => w.WriteVarInt(v), r => r.ReadVarInt());
        NetCodec<ulong>.Register((w, v) => w.WriteVarUInt(v), r => r.ReadVarUInt());
        NetCodec<float>.Register((w, v) => w.WriteSingle(v), r => r.ReadSingle());
        NetCodec<double>.Register((w, v) => w.WriteDouble(v), r => r.ReadDouble());
        NetCodec<Vector2>.Register((w, v) => { w.WriteSingle(v.X); w.WriteSingle(v.Y); }, r => new Vector2(r.ReadSingle(), r.ReadSingle()));
        NetCodec<Vector3>.Register((w, v) => w.WriteVector3(v), r => r.ReadVector3());
        NetCodec<Quaternion>.Register((w, v) => w.WriteQuaternion(v), r => r.ReadQuaternion());
        NetCodec<Color>.Register(
            (w, v) => { w.WriteSingle(v.R); w.WriteSingle(v.G); w.WriteSingle(v.B); w.WriteSingle(v.A); },
            r => new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
        NetCodec<Color32>.Register(
            (w, v) => { w.WriteByte(v.R); w.WriteByte(v.G); w.WriteByte(v.B); w.WriteByte(v.A); },
            r => new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte()));
        NetCodec<FixedText32>.Register((w, v) => v.Write(w), FixedText32.Read);
        NetCodec<FixedText512>.Register((w, v) => v.Write(w), FixedText512.Read);
        NetCodec<string>.Register((w, v) => w.WriteString(v ?? string.Empty, MaxStringBytes), r => r.ReadString(MaxStringBytes));
    }

    private static long Range(long value, long min, long max)
    {
        if (value < min || value > max)
        {
            throw new NetFormatException($"value {value} is out of range");
        }

        return value;
    }

    private static ulong RangeU(ulong value, ulong max)
    {
        if (value > max)
        {
            throw new NetFormatException($"value {value} is out of range");
        }

        return value;
    }
}
