/*
 * Checks the fixed-size UTF-8 texts, which keep at most 29 bytes in `FixedText32` and 509 in
 * `FixedText512`. Text that is too long is cut at a character boundary when constructed, whereas
 * wire data that is too long or not valid UTF-8 is refused with `NetFormatException`.
 */
using Tessel.Net.Serialization;
using Tessel.Net.Text;

namespace Tessel.Net.Tests;

public class FixedTextTests
{
    // (text, expected bytes kept by FixedText32) — the cut never splits a character.
    [Theory]
    [InlineData("", 0)]
    [InlineData("Guest", 5)]
    [InlineData("abcdefghijklmnopqrstuvwxyzabc", 29)] // exactly 29 ASCII bytes
    [InlineData("abcdefghijklmnopqrstuvwxyzabcd", 29)] // 30 → 29
    [InlineData("ããããããããããããããã", 28)] // 15 × 2 bytes = 30 → 14 whole characters
    [InlineData("aãããããããããããããã", 29)] // 1 + 14 × 2 = 29 fits exactly
    [InlineData("abcdefghijklmnopqrstuvwxyzab😀", 28)] // 28 + a 4-byte character would be 32
    [InlineData("abcdefghijklmnopqrstuvwxy😀", 29)] // 25 + 4 = 29 fits exactly
    [InlineData("€€€€€€€€€€", 27)] // 3-byte characters: 9 × 3 = 27
    public void FixedText32KeepsTheLongestPrefixOfWholeCharacters(string text, int expectedBytes)
    {
        var t = new FixedText32(text);
        Assert.Equal(expectedBytes, t.Length);
        Assert.StartsWith(t.ToString(), text, StringComparison.Ordinal);
        // The raw bytes are checked as well, since a character cut in half would leave an invalid
        // sequence at the end.
        Assert.True(System.Text.Unicode.Utf8.IsValid(t.AsSpan()));
    }

    [Theory]
    [InlineData(509, "a", 509)]
    [InlineData(600, "a", 509)]
    [InlineData(255, "é", 508)] // 2-byte characters: 254 fit
    [InlineData(130, "😀", 508)] // 4-byte characters: 127 fit
    [InlineData(1, "", 0)]
    public void FixedText512KeepsTheLongestPrefixOfWholeCharacters(int count, string unit, int expectedBytes)
    {
        // `count` is in repeats, not bytes: 255 of "é" make 510 bytes, one too many, so 254 remain
        // and fill 508.
        var text = string.Concat(Enumerable.Repeat(unit, count));
        var t = new FixedText512(text);
        Assert.Equal(expectedBytes, t.Length);
        Assert.StartsWith(t.ToString(), text, StringComparison.Ordinal);
    }

    [Fact]
    public void EqualityIsByContent()
    {
        FixedText32 a = "Piloto";
        var b = new FixedText32("Pil" + "oto");
        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new FixedText32("piloto"));
        // An unset value equals one made from an empty string, so callers need not tell them
        // apart.
        Assert.Equal(default, new FixedText512(""));
    }

    [Fact]
    public void TextsRoundTripAndRejectBadWireData()
    {
        var w = new NetWriter();
        new FixedText512("Bom dia, ção 😀").Write(w);
        Assert.Equal("Bom dia, ção 😀", FixedText512.Read(new NetReader(w.WrittenSegment)).ToString());

        // Declares 30 bytes, one above the limit, and supplies all 30, so the refusal can't come
        // from the message running out.
        var tooLong = new NetWriter();
        tooLong.WriteVarUInt(30);
        tooLong.WriteBytes(new byte[30]);
        Assert.Throws<NetFormatException>(() => FixedText32.Read(new NetReader(tooLong.WrittenSegment)));

        // 0xE2 opens a three-byte character, but the declared length of 2 ends before its last
        // byte.
        var notUtf8 = new byte[] { 2, 0xE2, 0x82 };
        Assert.Throws<NetFormatException>(() => FixedText32.Read(new NetReader(notUtf8)));
    }
}
