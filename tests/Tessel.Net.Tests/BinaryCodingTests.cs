/*
 * Checks the binary message format by writing fields with `NetWriter` and reading the bytes back
 * with `NetReader`. Reads must follow the order and types of the writes. Further tests feed in
 * hand-made bytes that are cut short or malformed, fill a writer beyond its capacity, and measure
 * that renting, filling, reading and returning a pooled writer allocates nothing once warmed up.
 */
using System.Numerics;
using Tessel.Net.Serialization;

namespace Tessel.Net.Tests;

public class BinaryCodingTests
{
    [Fact]
    public void EveryFieldReadsBackAsWritten()
    {
        // Values sit where a wrong width or sign would show: 4,000,000,000 exceeds `int.MaxValue`,
        // 300 needs more than one 7-bit varint group, and "olá" has more bytes than characters.
        var w = new NetWriter();
        w.WriteByte(200);
        w.WriteBool(true);
        w.WriteUInt16(65000);
        w.WriteInt16(-12345);
        w.WriteUInt24(0xABCDEF);
        w.WriteUInt32(4_000_000_000);
        w.WriteInt32(int.MinValue);
        w.WriteUInt64(ulong.MaxValue);
        w.WriteInt64(long.MinValue);
        w.WriteSingle(-1.5f);
        w.WriteDouble(Math.PI);
        w.WriteVarUInt(300);
        w.WriteVarUInt(ulong.MaxValue);
        w.WriteVarInt(-70);
        w.WriteVarInt(long.MinValue);
        w.WriteVector3(new Vector3(1, 2, 3));
        w.WriteQuaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        w.WriteString("olá, mundo");

        var r = new NetReader(w.WrittenSegment);
        Assert.Equal(200, r.ReadByte());
        Assert.True(r.ReadBool());
        Assert.Equal(65000, r.ReadUInt16());
        Assert.Equal(-12345, r.ReadInt16());
        Assert.Equal(0xABCDEFu, r.ReadUInt24());
        Assert.Equal(4_000_000_000u, r.ReadUInt32());
        Assert.Equal(int.MinValue, r.ReadInt32());
        Assert.Equal(ulong.MaxValue, r.ReadUInt64());
        Assert.Equal(long.MinValue, r.ReadInt64());
        Assert.Equal(-1.5f, r.ReadSingle());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal(300ul, r.ReadVarUInt());
        Assert.Equal(ulong.MaxValue, r.ReadVarUInt());
        Assert.Equal(-70, r.ReadVarInt());
        Assert.Equal(long.MinValue, r.ReadVarInt());
        Assert.Equal(new Vector3(1, 2, 3), r.ReadVector3());
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), r.ReadQuaternion());
        Assert.Equal("olá, mundo", r.ReadString());
        // Shows that the reads consumed exactly the bytes written, with none left over.
        Assert.True(r.EndOfData);
    }

    [Fact]
    public void ReadingPastTheEndThrowsAClearFormatError()
    {
        var r = new NetReader(new byte[] { 1, 2, 3 });
        // Takes two of the three bytes, so the four-byte read below finds one left. The position
        // must stay at 2, as a failed read consumes nothing.
        r.ReadUInt16();
        var e = Assert.Throws<NetFormatException>(() => r.ReadUInt32());
        Assert.Contains("overruns a message of 3 bytes", e.Message, StringComparison.Ordinal);
        Assert.Equal(2, r.Position);
    }

    [Theory]
    [InlineData(new byte[] { 2 })] // not a bool
    [InlineData(new byte[] { 0x80, 0x80, 0x80 })] // varint that never ends
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })] // varint beyond 64 bits
    public void MalformedFieldsAreRejected(byte[] data)
    {
        var r = new NetReader(data);
        Assert.Throws<NetFormatException>(() =>
        {
            // Length picks the reader: the single byte is tried as a bool, the longer arrays as
            // varints. In the ten-byte case nine bytes supply 63 bits, leaving room for one more,
            // but 0x7F carries seven.
            if (data.Length == 1)
            {
                r.ReadBool();
            }
            else
            {
                r.ReadVarUInt();
            }
        });
    }

    [Fact]
    public void StringsLongerThanTheirLimitOrNotUtf8AreRejected()
    {
        var w = new NetWriter();
        w.WriteString(new string('a', 40));
        Assert.Throws<NetFormatException>(() => new NetReader(w.WrittenSegment).ReadString(maxBytes: 39));

        // Length 2, then 0xC3, which opens a two-byte UTF-8 character, followed by 0x28, which
        // can't continue one.
        var bad = new byte[] { 2, 0xC3, 0x28 };
        Assert.Throws<NetFormatException>(() => new NetReader(bad).ReadString());
    }

    [Fact]
    public void WritingPastTheCapacityThrowsAndKeepsWhatWasWritten()
    {
        var w = new NetWriter(capacity: 6);
        // Uses 4 of 6 bytes. The next four would need 8, and the length must stay at 4 with no
        // partial write.
        w.WriteInt32(7);
        var e = Assert.Throws<NetOverflowException>(() => w.WriteInt32(8));
        Assert.Contains("capacity of 6 bytes", e.Message, StringComparison.Ordinal);
        Assert.Equal(4, w.Length);
    }

    [Fact]
    public void PooledWritersAllocateNothingInSteadyState()
    {
        var reader = new NetReader();
        void RoundTrip()
        {
            var w = NetWriterPool.Rent();
            for (var i = 0; i < 200; i++)
            {
                w.WriteVarUInt((uint)i);
                w.WriteSingle(i);
            }

            reader.Reset(w.WrittenSegment);
            while (!reader.EndOfData)
            {
                reader.ReadVarUInt();
                reader.ReadSingle();
            }

            // Returned only after reading, because the reader works on this writer's segment.
            NetWriterPool.Return(w);
        }

        // Warms up the pool and code paths first, so that one-time allocations fall outside the
        // measurement. The counter covers this thread alone.
        RoundTrip();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            RoundTrip();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
