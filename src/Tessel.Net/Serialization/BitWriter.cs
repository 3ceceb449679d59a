// Bit-packed writing for compact messages: fields of any width, least significant bit first, and
// Elias-gamma codes so small numbers take few bits (1 takes one bit, 2-3 three, 4-7 five, ...).
// The bits go into a NetWriter, so a bit-packed body can follow ordinary byte fields.
namespace Tessel.Net.Serialization;

public sealed class BitWriter
{
    private NetWriter? target;
    private int start;
    private ulong pending;
    private int pendingBits;

    /// <summary>Bits written since <see cref="Begin"/>.</summary>
    public int BitCount { get; private set; }

    /// <summary>Bytes the body takes once finished.</summary>
    public int ByteCount => (BitCount + 7) >> 3;

    /// <summary>Starts a bit-packed body at the end of <paramref name="writer"/>.</summary>
    public void Begin(NetWriter writer)
    {
        target = writer;
        start = writer.Length;
        pending = 0;
        pendingBits = 0;
        BitCount = 0;
    }

    public void Write(ulong value, int bits)
    {
        if ((uint)bits > 64)
        {
            throw new ArgumentOutOfRangeException(nameof(bits));
        }

        while (bits > 0)
        {
            var take = Math.Min(bits, 32);
            var part = value & ((1UL << take) - 1);
            pending |= part << pendingBits;
            pendingBits += take;
            BitCount += take;
            value = take == 64 ? 0 : value >> take;
            bits -= take;
            while (pendingBits >= 8)
            {
                target!.WriteByte((byte)pending);
                pending >>= 8;
                pendingBits -= 8;
            }
        }
    }

    public void WriteBit(bool value) => Write(value ? 1UL : 0UL, 1);

    /// <summary>Elias gamma code of <paramref name="value"/> (at least 1).</summary>
    public void WriteGamma(ulong value)
    {
        if (value == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), "gamma codes start at 1");
        }

        var n = 63 - System.Numerics.BitOperations.LeadingZeroCount(value);
        Write(0, n);
        // The value's n + 1 bits, most significant first, so the reader meets the leading 1 first.
        for (var i = n; i >= 0; i--)
        {
            Write((value >> i) & 1, 1);
        }
    }

    /// <summary>Any natural number, 0 included, as the gamma code of value + 1.</summary>
    public void WriteNatural(ulong value) => WriteGamma(value + 1);

    /// <summary>A signed number zig-zagged onto the naturals (0, -1, 1, -2, ...), so small magnitudes stay short.</summary>
    public void WriteSigned(long value) => WriteNatural((ulong)((value << 1) ^ (value >> 63)));

    /// <summary>Bits <see cref="WriteSigned"/> takes for <paramref name="value"/>.</summary>
    public static int SignedBits(long value)
    {
        var x = ((ulong)((value << 1) ^ (value >> 63))) + 1;
        return (2 * (63 - System.Numerics.BitOperations.LeadingZeroCount(x))) + 1;
    }

    /// <summary>Writes out the last partial byte (zero-padded) and returns the body's length in bytes.</summary>
    public int Finish()
    {
        if (pendingBits > 0)
        {
            target!.WriteByte((byte)pending);
            pending = 0;
            pendingBits = 0;
        }

        var length = target!.Length - start;
        target = null;
        return length;
    }
}
