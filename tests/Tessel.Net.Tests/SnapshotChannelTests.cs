/*
 * Drives a pair of `SnapshotChannel`s over simulated unreliable links and checks that entries read
 * match the poses sent. `Pose` computes a state purely from object index and tick, so the expected
 * value can be worked out again at the receiving side. In the main test each tick sends poses
 * forward through one `Link` and an entry-less message back through another, and both channels
 * read whatever falls due. A second test cuts a message at each length and checks that a failed
 * read leaves the receiver unchanged.
 */
using System.Numerics;
using Tessel.Net.Serialization;
using Tessel.Net.Snapshots;
using Xunit;

namespace Tessel.Net.Tests;

public class SnapshotChannelTests
{
    /// <summary>Objects riding circles of different sizes, speeding up and slowing down; some stand still.</summary>
    private static PoseState Pose(int index, long tick)
    {
        // Indices 3, 10, 17 and so on keep one pose while their tick still advances.
        if (index % 7 == 3)
        {
            return PoseState.From(tick, new Vector3(index, 0, -index), Quaternion.CreateFromAxisAngle(Vector3.UnitY, index));
        }

        var t = tick / 30f;
        var radius = 30f + (index * 7 % 90);
        // The sine term varies the speed between 7.9 and 12.1 units per second, at 30 ticks a
        // second.
        var distance = (10f * t) + (3f * MathF.Sin(t * 0.7f + index));
        var angle = distance / radius + index;
        var position = new Vector3(radius * MathF.Sin(angle), 0.2f * MathF.Sin(t + index), radius * MathF.Cos(angle));
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        return PoseState.From(tick, position, rotation);
    }

    /// <summary>A one-way unreliable link: each datagram lost, repeated or held back by chance.</summary>
    private sealed class Link(int seed, double loss, double duplicate, double reorder)
    {
        private readonly Random random = new(seed);
        private readonly List<(int Due, byte[] Data)> queue = [];
        private int now;

        public void Send(byte[] data)
        {
            if (random.NextDouble() < loss)
            {
                return;
            }

            // Normal delay is one step. Held-back datagrams take 2 to 5, as the upper bound is
            // exclusive, so later ones can overtake them.
            var delay = random.NextDouble() < reorder ? random.Next(2, 6) : 1;
            queue.Add((now + delay, data));
            if (random.NextDouble() < duplicate)
            {
                queue.Add((now + random.Next(1, 6), data));
            }
        }

        public List<byte[]> Advance()
        {
            now++;
            // `ToList` must run before the removal below, or the lazy query would find the due
            // datagrams already gone.
            var due = queue.Where(q => q.Due <= now).Select(q => q.Data).ToList();
            queue.RemoveAll(q => q.Due <= now);
            return due;
        }
    }

    private static byte[] Message(SnapshotChannel channel, IEnumerable<(SnapshotKey Key, PoseState State)> entries)
    {
        var w = new NetWriter();
        channel.Begin(w);
        foreach (var (key, state) in entries)
        {
            channel.Write(key, state);
        }

        channel.End();
        // Copied out, so the link can hold the bytes for several ticks independently of the
        // writer.
        return w.WrittenSpan.ToArray();
    }

    public static TheoryData<double, double, double> Links => new()
    {
        { 0, 0, 0 },
        { 0.05, 0.02, 0.05 },
        { 0.3, 0.1, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void EveryEntryReadIsExactlyWhatWasSentAndTheEndStateArrives(double loss, double duplicate, double reorder)
    {
        const int objects = 40;
        var sender = new SnapshotChannel();
        var receiver = new SnapshotChannel();
        var forward = new Link(1, loss, duplicate, reorder);
        var back = new Link(2, loss, duplicate, reorder);
        var latest = new Dictionary<SnapshotKey, PoseState>();
        var entries = new List<(SnapshotKey Key, PoseState State)>();
        var read = 0;
        for (long tick = 1; tick <= 600; tick++)
        {
            // Objects stop at tick 540, and the remaining 60 ticks repeat that pose so that losses
            // near the end can be made up.
            var moving = tick <= 540;
            forward.Send(Message(sender, Enumerable.Range(0, objects).Select(i => (new SnapshotKey((ulong)(i + 1), 1), Pose(i, moving ? tick : 540)))));
            foreach (var data in forward.Advance())
            {
                if (receiver.Read(data, entries))
                {
                    foreach (var (key, state) in entries)
                    {
                        // The state's own tick selects the expected pose, so a late datagram is
                        // checked against the moment it describes. Keys start at 1, hence the
                        // subtraction.
                        Assert.Equal(Pose((int)key.Object - 1, Math.Min(state.Tick, 540)), state);
                        latest[key] = state;
                        read++;
                    }
                }
            }

            back.Send(Message(receiver, []));
            foreach (var data in back.Advance())
            {
                sender.Read(data, entries);
                // The list is shared with the forward direction, so `Read` must also clear what
                // was left in it.
                Assert.Empty(entries);
            }
        }

        Assert.True(read > 0);
        for (var i = 0; i < objects; i++)
        {
            // The lookup itself throws if an object never arrived.
            Assert.True(Pose(i, 540).SamePose(latest[new SnapshotKey((ulong)(i + 1), 1)]), $"object {i} should end where it stopped");
        }
    }

    [Fact]
    public void AMessageThatFailsToDecodeChangesNothing()
    {
        var sender = new SnapshotChannel();
        var entries = new List<(SnapshotKey Key, PoseState State)>();
        (SnapshotKey, PoseState)[] sent = [(new SnapshotKey(5, 0), Pose(0, 1)), (new SnapshotKey(9, 2), Pose(1, 1))];
        var good = Message(sender, sent);
        var refused = 0;
        for (var cut = 0; cut < good.Length; cut++)
        {
            // A fresh receiver for each cut keeps one failure from influencing the next.
            var receiver = new SnapshotChannel();
            try
            {
                receiver.Read(good[..cut], entries);
                // Some prefixes may decode without an error; they say nothing about failure and
                // are skipped.
                continue;
            }
            catch (NetFormatException)
            {
                refused++;
            }

            // The receiver that just failed must read the whole message as if the broken one had
            // never come.
            Assert.True(receiver.Read(good, entries));
            Assert.Equal(sent, entries);
        }

        // Guards against passing with few or no refusals, in which case the checks above would
        // hardly run.
        Assert.True(refused > good.Length / 2);
    }
}
