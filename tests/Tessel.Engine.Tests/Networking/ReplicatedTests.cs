/*
 * Checks how a replicated value behaves, from one value in memory up to a whole session of a host
 * and its clients. The small tests use the value and its codec directly, with no network. The
 * larger ones step a NetSession frame by frame, write on the owner's copy, then compare the
 * traffic counters and the copies on the other peers. The static constructor registers the
 * template that the stepped-value test spawns.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Serialization;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

/// <summary>A rider's pose value sent in steps, and two lamps.</summary>
internal sealed class SteppedState : NetworkComponent
{
    public readonly Replicated<float> Lean = new Replicated<float>().Quantize(0.01f);
    public readonly Replicated<bool> Lamp = new();
    public readonly Replicated<bool> Horn = new(true);
    public readonly Replicated<float> Exact = new();
}

public class ReplicatedTests
{
    private const string Stepped = "net-test.stepped";

    /// <summary>
    /// Runs before the first test of this class, so the template is known by the time a test
    /// instantiates it by name.
    /// </summary>
    static ReplicatedTests()
    {
        NetworkTemplates.Register(Stepped, () =>
        {
            var root = new SceneObject("Stepped");
            root.AddComponent<SteppedState>();
            return root;
        });
    }

    /// <summary>Equal when the indices are equal, whatever the colour (like a picked palette entry).</summary>
    private readonly record struct Swatch(float R, int Index)
    {
        /// <summary>
        /// Two swatches with the same index and a different R are equal here, which lets a test see
        /// that the type's own equality decides what counts as a change.
        /// </summary>
        public bool Equals(Swatch other) => Index == other.Index;

        public override int GetHashCode() => Index;
    }

    [Fact]
    public void ChangesNotifyWithOldAndNewValueOnlyWhenTheValueReallyChanges()
    {
        var v = new Replicated<Swatch>(new Swatch(0.5f, 1));
        var seen = new List<string>();
        v.OnValueChanged += (a, b) => seen.Add($"{a.Index}->{b.Index}");
        // Equal to the starting value, so there is no notice. The next write moves the index from
        // 1 to 2 and gives the one entry; the last differs only in R and is silent again.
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
        // The reader must take the fields in the order the writer puts them: R, then Index.
        NetCodec<Swatch>.Register((w, s) => { w.WriteSingle(s.R); w.WriteVarInt(s.Index); }, r => new Swatch(r.ReadSingle(), (int)r.ReadVarInt()));
        var w = new NetWriter();
        NetCodec<Swatch>.Write(w, new Swatch(0.25f, 7));
        var back = NetCodec<Swatch>.Read(new NetReader(w.WrittenSegment));
        // R is compared by itself because comparing whole swatches would pass with any R.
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
        // Counted after ten steps of settling, so traffic from connecting and spawning stays out
        // of the differences below.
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
        // The four values changed in one frame share one message, and neither the repeated 7 nor
        // the unchanged Ragdoll adds another.
        Assert.Equal(1, writer.Manager.Traffic.MessagesOf("Variables") - writerBefore);
        Assert.Equal(1, s.Host.Manager.Traffic.MessagesOf("Variables") - hostBefore); // to the other client only
    }

    [Fact]
    public void AQuantisedFloatArrivesOnItsStepInFewBytesAndBoolsGoAsBits()
    {
        // Without player objects, the stepped object spawned below is the one whose variables are
        // counted.
        using var s = new NetSession(clients: 2, playerTemplate: null);
        var writer = s.Clients[0];
        NetworkObject obj;
        using (s.Host.World.Enter())
        {
            obj = Templates.Instantiate(Stepped, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkObject>()!;
            obj.SpawnWithOwnership(writer.Manager.LocalClientId);
        }

        s.StepUntil(() => s.Clients.All(c => c.Manager.SpawnedObjects.ContainsKey(obj.NetworkObjectId)));
        var mine = writer.Manager.SpawnedObjects[obj.NetworkObjectId].GetComponent<SteppedState>()!;
        // The writer's own copy is left out: these two, on the host and on the other client, get
        // its values over the wire.
        SteppedState[] copies = [obj.GetComponent<SteppedState>()!, s.Clients[1].Manager.SpawnedObjects[obj.NetworkObjectId].GetComponent<SteppedState>()!];
        s.Step(5);
        long Sent() => writer.Manager.Traffic.BytesOf("Variables");
        long Messages() => writer.Manager.Traffic.MessagesOf("Variables");

        // One message: its kind, the object's id and group length, then 1 + 2 bytes for the lean and a byte
        // for each lamp, where a float whole and bools as bytes would take 5 and 2 each.
        var before = Sent();
        mine.Lean.Value = 12.3456f;
        mine.Lamp.Value = true;
        mine.Horn.Value = false;
        s.Step(5);
        // The lower bound of 1 makes the test fail if nothing was sent at all.
        Assert.InRange(Sent() - before, 1, 9);
        // 12.3456 is 1234.56 steps of 0.01, which rounds to 1235 steps, or 12.35.
        Assert.All(copies, c => Assert.Equal((12.35f, true, false), (c.Lean.Value, c.Lamp.Value, c.Horn.Value)));
        Assert.Equal(12.35f, mine.Lean.Value); // the writer holds it on the step too

        // A move within the step is no change, so nothing is sent; the next step is.
        var messages = Messages();
        mine.Lean.Value = 12.3461f;
        s.Step(5);
        // 12.3461 is 1234.61 steps and rounds to 1235 as before, so the message count stands
        // still.
        Assert.Equal(messages, Messages());
        mine.Lean.Value = -0.004f;
        mine.Exact.Value = 0.123456f;
        s.Step(5);
        // -0.004 is -0.4 of a step and rounds to 0, while Exact has no step and arrives as
        // written.
        Assert.All(copies, c => Assert.Equal((0f, 0.123456f), (c.Lean.Value, c.Exact.Value)));

        // A value no number of steps stands for is refused by the host like any other.
        mine.Lean.Value = float.PositiveInfinity;
        s.Step(5);
        Assert.All(copies, c => Assert.Equal(0f, c.Lean.Value));
        Assert.Contains(s.Host.Logs, l => l.Message.Contains("not finite or out of range", StringComparison.Ordinal));

        // A late joiner gets the values on their steps with the object.
        mine.Lean.Value = 3.3333f;
        s.Step(5);
        var late = s.AddClient();
        s.StepUntil(() => late.Manager.SpawnedObjects.ContainsKey(obj.NetworkObjectId));
        var lateCopy = late.Manager.SpawnedObjects[obj.NetworkObjectId].GetComponent<SteppedState>()!;
        // 3.3333 rounds to 333 steps, or 3.33; the lamps still hold what the owner wrote at the
        // start.
        Assert.Equal((3.33f, true, false), (lateCopy.Lean.Value, lateCopy.Lamp.Value, lateCopy.Horn.Value));
        Assert.Empty(s.All.SelectMany(p => p.Errors));
    }

    [Fact]
    public void OnlyAFloatIsQuantised()
    {
        Assert.Throws<InvalidOperationException>(() => new Replicated<int>().Quantize(1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Replicated<float>().Quantize(0f));
    }
}
