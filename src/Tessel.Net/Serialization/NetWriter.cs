// Little-endian binary writer over a pooled buffer that grows up to a hard capacity.
// Steady-state use (Rent, write, send, Return) allocates nothing: buffers come from the shared pool.
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tessel.Net.Serialization;

public sealed class NetWriter
{
    /// <summary>Largest message any writer accepts unless told otherwise.</summary>
    public const int DefaultCapacity = 64 * 1024;

    private byte[] buffer;

    public NetWriter(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        buffer = ArrayPool<byte>.Shared.Rent(Math.Min(capacity, 256));
    }

    /// <summary>Hard limit in bytes; a write past it throws <see cref="NetOverflowException"/>.</summary>
    public int Capacity { get; private set; }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, Length);

    public ArraySegment<byte> WrittenSegment => new(buffer, 0, Length);

    /// <summary>Empties the writer and sets a new capacity (the buffer is kept).</summary>
    public void Reset(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        Length = 0;
    }

    /// <summary>Cuts the written bytes back to <paramref name="length"/> (undoes a partial message).</summary>
    public void Truncate(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, Length);
        Length = length;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void WriteUInt24(uint value)
    {
        if (value > 0xFFFFFF)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "does not fit 24 bits");
        }

        var span = Reserve(3);
        span[0] = (byte)value;
        span[1] = (byte)(value >> 8);
        span[2] = (byte)(value >> 16);
    }

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Unsigned LEB128: 1 byte below 128, at most 10 bytes.</summary>
    public void WriteVarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        WriteByte((byte)value);
    }

    /// <summary>Bytes <see cref="WriteVarUInt"/> takes for <paramref name="value"/>.</summary>
    public static int VarUIntSize(ulong value)
    {
        var n = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            n++;
        }

        return n;
    }

    /// <summary>Zig-zag signed LEB128 (small magnitudes stay small).</summary>
    public void WriteVarInt(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void WriteVector3(Vector3 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
        WriteSingle(value.W);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>UTF-8 with a length prefix; a text longer than <paramref name="maxBytes"/> is a caller bug.</summary>
    public void WriteString(string value, int maxBytes = 1024)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > maxBytes)
        {
            throw new NetOverflowException($"text of {count} bytes exceeds its limit of {maxBytes} bytes");
        }

        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>Hands out the next <paramref name="count"/> bytes for direct writing.</summary>
    public Span<byte> Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var end = Length + count;
        if (end > Capacity)
        {
            throw new NetOverflowException($"writing {count} bytes at offset {Length} exceeds the message capacity of {Capacity} bytes");
        }

        if (end > buffer.Length)
        {
            Grow(end);
        }

        var span = buffer.AsSpan(Length, count);
        Length = end;
        return span;
    }

    /// <summary>Overwrites bytes already written (for patching a length or a count).</summary>
    public Span<byte> At(int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset));
        }

        return buffer.AsSpan(offset, count);
    }

    internal void ReleaseBuffer()
    {
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = [];
        Length = 0;
    }

    internal void EnsureBuffer()
    {
        if (buffer.Length == 0)
        {
            buffer = ArrayPool<byte>.Shared.Rent(256);
        }
    }

    private void Grow(int needed)
    {
        var size = Math.Min(Capacity, Math.Max(needed, buffer.Length * 2));
        var bigger = ArrayPool<byte>.Shared.Rent(size);
        buffer.AsSpan(0, Length).CopyTo(bigger);
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        buffer = bigger;
    }
}
