using Tessel.Engine.Networking;
using Tessel.Net.Serialization;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

public class ReplicatedTests
{
    /// <summary>Equal when the indices are equal, whatever the colour (like a picked palette entry).</summary>
    private readonly record struct Swatch(float R, int Index)
    {
        public bool Equals(Swatch other) => Index == other.Index;

        public override int GetHashCode() => Index;
    }

    [Fact]
    public void ChangesNotifyWithOldAndNewValueOnlyWhenTheValueReallyChanges()
    {
        var v = new Replicated<Swatch>(new Swatch(0.5f, 1));
        var seen = new List<string>();
        v.OnValueChanged += (a, b) => seen.Add($"{a.Index}->{b.Index}");
        v.Value = new Swatch(0.9f, 1);
        v.Value = new Swatch(0.9f, 2);
        v.Value = new Swatch(0.1f, 2);
        Assert.Equal(["1->2"], seen);
        Assert.Equal(ReplicatedWrite.Owner, v.WritePermission);
        Assert.Equal(ReplicatedRead.Everyone, v.ReadPermission);
    }

    [Fact]
    public void OtherTypesGoOnTheWireOnceTheyRegisterACodec()
    {
        NetCodec<Swatch>.Register((w, s) => { w.WriteSingle(s.R); w.WriteVarInt(s.Index); }, r => new Swatch(r.ReadSingle(), (int)r.ReadVarInt()));
        var w = new NetWriter();
        NetCodec<Swatch>.Write(w, new Swatch(0.25f, 7));
        var back = NetCodec<Swatch>.Read(new NetReader(w.WrittenSegment));
        Assert.Equal(0.25f, back.R);
        Assert.Equal(7, back.Index);
        Assert.Throws<InvalidOperationException>(() => NetCodec<Uri>.Write(new NetWriter(), new Uri("http://x")));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })] // beyond int range
    [InlineData(new byte[] { 0x80 })] // truncated
    public void BuiltInCodecsRejectValuesOutOfRange(byte[] data)
    {
        Assert.Throws<NetFormatException>(() => NetCodec<int>.Read(new NetReader(data)));
    }

    [Fact]
    public void ATicksChangesReachEachPeerInOneMessageAndUnchangedValuesNotAtAll()
    {
        using var s = new NetSession(clients: 2);
        var writer = s.Clients[0];
        var mine = writer.StateOf(writer.Manager.LocalClientId)!;
        s.Step(10);
        var hostBefore = s.Host.Manager.Traffic.MessagesOf("Variables");
        var writerBefore = writer.Manager.Traffic.MessagesOf("Variables");

        mine.Score.Value = 7;
        mine.Message.Value = "oi";
        mine.Paint.Value = new Tessel.Engine.Rendering.Color(0, 1, 0);
        mine.Offset.Value = new System.Numerics.Vector3(1, 2, 3);
        mine.Ragdoll.Value = 0; // unchanged
        s.Step(10);
        mine.Score.Value = 7; // unchanged again
        s.Step(10);

        var copy = s.Clients[1].StateOf(writer.Manager.LocalClientId)!;
        Assert.Equal(7, copy.Score.Value);
        Assert.Equal("oi", copy.Message.Value.ToString());
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Offset.Value);
        Assert.Equal(1, writer.Manager.Traffic.MessagesOf("Variables") - writerBefore);
        Assert.Equal(1, s.Host.Manager.Traffic.MessagesOf("Variables") - hostBefore); // to the other client only
    }
}
