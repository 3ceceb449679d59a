// Little-endian binary reader over one received message. Every read is bounds-checked and
// throws NetFormatException on overrun, so a truncated message can never read past its end.
// A reader is reusable (Reset) and allocates nothing except for ReadString.
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tessel.Net.Serialization;

/// <summary>
/// All reads go through Take, which checks the range and moves Position. Nothing is copied from the
/// message, so the array must stay unchanged while the reader or a span from it is in use. A failed
/// read of several parts, such as a vector, leaves Position after the parts already read.
/// </summary>
public sealed class NetReader
{
    private ArraySegment<byte> data;

    /// <summary>
    /// Starts on an empty message, so reading a byte throws until Reset supplies data.
    /// </summary>
    public NetReader()
    {
    }

    public NetReader(ArraySegment<byte> data) => Reset(data);

    public NetReader(byte[] data) => Reset(data);

    public int Position { get; private set; }

    public int Length => data.Count;

    public int Remaining => data.Count - Position;

    public bool EndOfData => Position >= data.Count;

    /// <summary>The whole message this reader reads.</summary>
    public ArraySegment<byte> Segment => data;

    public void Reset(ArraySegment<byte> segment)
    {
        data = segment;
        Position = 0;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        var b = ReadByte();
        // Only 0 and 1 are accepted. The byte has already been consumed, hence Position - 1 in the
        // message.
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new NetFormatException($"byte {b} at offset {Position - 1} is not a bool"),
        };
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public uint ReadUInt24()
    {
        var s = Take(3);
        // Lowest byte first: 01 02 03 gives 0x030201, or 197121.
        return s[0] | ((uint)s[1] << 8) | ((uint)s[2] << 16);
    }

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public ulong ReadVarUInt()
    {
        ulong result = 0;
        // Seven bits per byte, lowest group first, until a byte without the top bit: AC 02 gives
        // 44 + (2 << 7) = 300.
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = ReadByte();
            // The tenth byte has room only for bit 63, so a value above 1, or a continuation bit,
            // would not fit in 64 bits.
            if (shift == 63 && b > 1)
            {
                break;
            }

            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return result;
            }
        }

        throw new NetFormatException($"variable-length integer ending at offset {Position} is longer than 64 bits");
    }

    /// <summary>A variable-length unsigned integer that must not exceed <paramref name="max"/>.</summary>
    public int ReadVarUInt(int max)
    {
        var value = ReadVarUInt();
        // Compared as ulong before narrowing, so a huge value cannot wrap into range. max must not
        // be negative.
        if (value > (ulong)max)
        {
            throw new NetFormatException($"value {value} at offset {Position} exceeds its limit of {max}");
        }

        return (int)value;
    }

    public long ReadVarInt()
    {
        var raw = ReadVarUInt();
        // Undoes the zig-zag: raw 0, 1, 2, 3 give 0, -1, 1, -2. For 3, 1 ^ -1 is -2.
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>
    /// Arguments are evaluated left to right, which fixes the wire order as X, Y, Z, W.
    /// </summary>
    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>A length-prefixed UTF-8 text; longer than <paramref name="maxBytes"/> or invalid UTF-8 is malformed.</summary>
    public string ReadString(int maxBytes = 1024)
    {
        var count = ReadVarUInt(maxBytes);
        var bytes = Take(count);
        // Checked first because GetString would silently replace invalid bytes instead of failing.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw new NetFormatException($"text ending at offset {Position} is not valid UTF-8");
        }

        return Encoding.UTF8.GetString(bytes);
    }

    public void Skip(int count) => Take(count);

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining avoids the overflow that Position + count could cause. The
        // throw comes before Position moves.
        if (count < 0 || count > Remaining)
        {
            throw new NetFormatException($"reading {count} bytes at offset {Position} overruns a message of {Length} bytes");
        }

        var span = data.AsSpan(Position, count);
        Position += count;
        return span;
    }
}
