// What the fixed-capacity texts share: they differ only in the size of their slot, and keep their bytes
// in a buffer of their own; reading, writing, comparing and printing are done here on those bytes.
using System.Text;
using Tessel.Net.Serialization;

namespace Tessel.Net.Text;

internal static class FixedText
{
    public static bool Equal(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => a.SequenceEqual(b);

    public static int Hash(ReadOnlySpan<byte> bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }

    public static string Text(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>The length, then the UTF-8 bytes.</summary>
    public static void Write(NetWriter writer, ReadOnlySpan<byte> bytes)
    {
        writer.WriteVarUInt((uint)bytes.Length);
        writer.WriteBytes(bytes);
    }

    /// <summary>Reads what <see cref="Write"/> wrote into <paramref name="into"/>; returns the length. Longer than
    /// <paramref name="capacity"/> or invalid UTF-8 is malformed.</summary>
    public static ushort Read(NetReader reader, int capacity, Span<byte> into)
    {
        var count = reader.ReadVarUInt(capacity);
        var source = reader.ReadBytes(count);
        if (!System.Text.Unicode.Utf8.IsValid(source))
        {
            throw new NetFormatException("fixed text is not valid UTF-8");
        }

        source.CopyTo(into);
        return (ushort)count;
    }
}
