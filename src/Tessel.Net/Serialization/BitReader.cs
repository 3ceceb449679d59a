// Reads what BitWriter wrote. Every read is bounds-checked and throws NetFormatException on
// overrun or on a code longer than the field it stands for, so hostile bits cannot loop or overflow.
namespace Tessel.Net.Serialization;

public sealed class BitReader
{
    private ArraySegment<byte> data;
    private int bit;

    public int BitsRemaining => (data.Count * 8) - bit;

    public void Reset(ArraySegment<byte> body)
    {
        data = body;
        bit = 0;
    }

    public ulong Read(int bits)
    {
        if ((uint)bits > 64)
        {
            throw new ArgumentOutOfRangeException(nameof(bits));
        }

        if (bits > BitsRemaining)
        {
            throw new NetFormatException($"a {bits}-bit field runs past the end of the message");
        }

        ulong value = 0;
        for (var i = 0; i < bits;)
        {
            var b = data.Array![data.Offset + (bit >> 3)];
            var used = bit & 7;
            var take = Math.Min(8 - used, bits - i);
            var part = (ulong)((b >> used) & ((1 << take) - 1));
            value |= part << i;
            i += take;
            bit += take;
        }

        return value;
    }

    public bool ReadBit() => Read(1) != 0;

    /// <summary>An Elias gamma code of at most <paramref name="maxBits"/> significant bits.</summary>
    public ulong ReadGamma(int maxBits = 64)
    {
        var zeros = 0;
        while (!ReadBit())
        {
            zeros++;
            if (zeros >= maxBits)
            {
                throw new NetFormatException($"a number code is longer than {maxBits} bits");
            }
        }

        ulong value = 1;
        for (var i = 0; i < zeros; i++)
        {
            value = (value << 1) | Read(1);
        }

        return value;
    }

    public ulong ReadNatural(int maxBits = 63) => ReadGamma(maxBits + 1) - 1;

    public long ReadSigned(int maxBits = 63)
    {
        var z = ReadNatural(maxBits);
        return (long)(z >> 1) ^ -(long)(z & 1);
    }
}
