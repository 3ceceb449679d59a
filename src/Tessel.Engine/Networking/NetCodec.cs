// How a value of type T goes on the wire, for replicated variables and remote-call arguments.
// The common types are built in; another type registers its pair once (Register) before use.
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Net.Serialization;
using Tessel.Net.Text;

namespace Tessel.Engine.Networking;

/// <summary>
/// Each T gets its own pair of static delegates, so a lookup costs no dictionary access after the
/// type is initialised.
/// </summary>
public static class NetCodec<T>
{
    private static Action<NetWriter, T>? write;
    private static Func<NetReader, T>? read;

    /// <summary>
    /// Runs before the first use of this T, so a later Register replaces a built-in pair and is not
    /// overwritten by it. The casts hold because Build stores each pair under the same T its
    /// delegates were made with.
    /// </summary>
    static NetCodec()
    {
        if (BuiltInCodecs.TryGet(typeof(T), out var w, out var r))
        {
            write = (Action<NetWriter, T>)w;
            read = (Func<NetReader, T>)r;
        }
    }

    public static bool IsRegistered => write is not null && read is not null;

    /// <summary>
    /// Replaces both halves together, built-in ones included. Peers must register matching pairs,
    /// since the bytes carry no type information from here.
    /// </summary>
    public static void Register(Action<NetWriter, T> writer, Func<NetReader, T> reader)
    {
        write = writer;
        read = reader;
    }

    /// <summary>
    /// Throws for a type without a codec before anything is written.
    /// </summary>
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
    /// <summary>Longest plain string a replicated value or call argument may carry.</summary>
    public const int MaxStringBytes = 4096;

    // Kept apart from NetCodec<T> so that initialising one codec type never initialises another.
    private static readonly Dictionary<Type, (Delegate Write, Delegate Read)> Codecs = Build();

    /// <summary>
    /// On false both outputs are null despite their non-nullable types, so use them only after a
    /// true result.
    /// </summary>
    public static bool TryGet(Type type, out Delegate write, out Delegate read)
    {
        if (Codecs.TryGetValue(type, out var pair))
        {
            (write, read) = pair;
            return true;
        }

        write = read = null!;
        return false;
    }

    private static Dictionary<Type, (Delegate, Delegate)> Build()
    {
        var d = new Dictionary<Type, (Delegate, Delegate)>();
        // Taking both delegates with one T keeps key, writer and reader in agreement, which the
        // casts in NetCodec depend on.
        void Add<T>(Action<NetWriter, T> w, Func<NetReader, T> r) => d[typeof(T)] = (w, r);
        Add<bool>((w, v) => w.WriteBool(v), r => r.ReadBool());
        Add<byte>((w, v) => w.WriteByte(v), r => r.ReadByte());
        // Small signed integers travel as variable-length ones, so a peer can send more than the
        // type holds. The range check comes before the cast: 40000 read as a short throws instead
        // of wrapping to -25536.
        Add<short>((w, v) => w.WriteVarInt(v), r => (short)Range(r.ReadVarInt(), short.MinValue, short.MaxValue));
        Add<ushort>((w, v) => w.WriteVarUInt(v), r => (ushort)r.ReadVarUInt(ushort.MaxValue));
        Add<int>((w, v) => w.WriteVarInt(v), r => (int)Range(r.ReadVarInt(), int.MinValue, int.MaxValue));
        Add<uint>((w, v) => w.WriteVarUInt(v), r => (uint)RangeU(r.ReadVarUInt(), uint.MaxValue));
        Add<long>((w, v) => w.WriteVarInt(v), r => r.ReadVarInt());
        Add<ulong>((w, v) => w.WriteVarUInt(v), r => r.ReadVarUInt());
        Add<float>((w, v) => w.WriteSingle(v), r => r.ReadSingle());
        Add<double>((w, v) => w.WriteDouble(v), r => r.ReadDouble());
        // C# evaluates arguments left to right, so the reads follow the order of the writes; keep
        // both sides in step when changing a composite type.
        Add<Vector2>((w, v) => { w.WriteSingle(v.X); w.WriteSingle(v.Y); }, r => new Vector2(r.ReadSingle(), r.ReadSingle()));
        Add<Vector3>((w, v) => w.WriteVector3(v), r => r.ReadVector3());
        Add<Quaternion>((w, v) => w.WriteQuaternion(v), r => r.ReadQuaternion());
        Add<Color>(
            (w, v) => { w.WriteSingle(v.R); w.WriteSingle(v.G); w.WriteSingle(v.B); w.WriteSingle(v.A); },
            r => new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
        Add<Color32>(
            (w, v) => { w.WriteByte(v.R); w.WriteByte(v.G); w.WriteByte(v.B); w.WriteByte(v.A); },
            r => new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte()));
        Add<FixedText32>((w, v) => v.Write(w), FixedText32.Read);
        Add<FixedText512>((w, v) => v.Write(w), FixedText512.Read);
        // Null is written as an empty string and so comes back as empty, not null. The same byte
        // limit is passed on both sides.
        Add<string>((w, v) => w.WriteString(v ?? string.Empty, MaxStringBytes), r => r.ReadString(MaxStringBytes));
        return d;
    }

    /// <summary>
    /// Returns the value unchanged when it fits, so the caller's narrowing cast loses nothing; both
    /// bounds are allowed.
    /// </summary>
    private static long Range(long value, long min, long max)
    {
        if (value < min || value > max)
        {
            throw new NetFormatException($"value {value} is out of range");
        }

        return value;
    }

    /// <summary>
    /// Unsigned twin of Range: values above long.MaxValue would not survive a conversion to its
    /// signed parameter.
    /// </summary>
    private static ulong RangeU(ulong value, ulong max)
    {
        if (value > max)
        {
            throw new NetFormatException($"value {value} is out of range");
        }

        return value;
    }
}
