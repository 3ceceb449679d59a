// Encodes a text to UTF-8 and cuts it to the longest prefix of whole characters that fits.
using System.Text;

namespace Tessel.Net.Text;

public static class Utf8Cut
{
    /// <summary>Writes <paramref name="text"/> into <paramref name="destination"/> and returns the
    /// number of bytes used: the whole text when it fits, else its longest prefix of whole characters.</summary>
    public static int Encode(ReadOnlySpan<char> text, Span<byte> destination)
    {
        var encoder = Encoding.UTF8;
        if (encoder.GetMaxByteCount(text.Length) <= destination.Length || encoder.GetByteCount(text) <= destination.Length)
        {
            return encoder.GetBytes(text, destination);
        }

        // Too long: walk whole code points (a surrogate pair counts as one) until the next would not fit.
        var used = 0;
        var i = 0;
        Span<byte> scratch = stackalloc byte[4];
        while (i < text.Length)
        {
            var width = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            var n = encoder.GetBytes(text.Slice(i, width), scratch);
            if (used + n > destination.Length)
            {
                break;
            }

            scratch[..n].CopyTo(destination[used..]);
            used += n;
            i += width;
        }

        return used;
    }
}
