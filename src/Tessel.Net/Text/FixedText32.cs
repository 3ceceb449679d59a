// A text that travels in a fixed 32-byte slot: at most 29 bytes of UTF-8 plus its length.
// A longer text is cut to its longest prefix of whole characters; equality is by content.
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tessel.Net.Serialization;

namespace Tessel.Net.Text;

public struct FixedText32 : IEquatable<FixedText32>
{
    /// <summary>Most UTF-8 bytes this text holds.</summary>
    public const int Capacity = 29;

    private Bytes bytes;
    private ushort length;

    public FixedText32(string? text)
    {
        length = text is null ? (ushort)0 : (ushort)Utf8Cut.Encode(text, bytes);
    }

    public FixedText32(ReadOnlySpan<char> text)
    {
        length = (ushort)Utf8Cut.Encode(text, bytes);
    }

    /// <summary>Length in bytes of UTF-8.</summary>
    public readonly int Length => length;

    public readonly bool IsEmpty => length == 0;

    public static implicit operator FixedText32(string? text) => new(text);

    public static bool operator ==(FixedText32 left, FixedText32 right) => left.Equals(right);

    public static bool operator !=(FixedText32 left, FixedText32 right) => !left.Equals(right);

    /// <summary>The UTF-8 bytes of the text.</summary>
    [UnscopedRef]
    public readonly ReadOnlySpan<byte> AsSpan() => ((ReadOnlySpan<byte>)bytes)[..length];

    public readonly bool Equals(FixedText32 other) => FixedText.Equal(AsSpan(), other.AsSpan());

    public override readonly bool Equals(object? obj) => obj is FixedText32 other && Equals(other);

    public override readonly int GetHashCode() => FixedText.Hash(AsSpan());

    public override readonly string ToString() => FixedText.Text(AsSpan());

    public readonly void Write(NetWriter writer) => FixedText.Write(writer, AsSpan());

    /// <summary>Reads a text written by <see cref="Write"/>; too long or invalid UTF-8 is malformed.</summary>
    public static FixedText32 Read(NetReader reader)
    {
        var text = default(FixedText32);
        text.length = FixedText.Read(reader, Capacity, text.bytes);
        return text;
    }

    [InlineArray(Capacity)]
    private struct Bytes
    {
        private byte first;
    }
}
