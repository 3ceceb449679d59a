// Pose snapshots between two peers, delta-coded against what the receiver is known to hold.
//
// Each snapshot message has a sequence number and carries, for the other direction, the newest
// sequence received and which of the 15 before it arrived. An entry is coded against the receiver's
// newest confirmed state of that object (as of the newest acknowledged message, named in the header)
// and the one confirmed before it: both ends predict the new pose by carrying on at the speed between
// those two, and only the difference from the prediction travels, Elias-gamma coded bit by bit.
// A lost message costs nothing but its own entries (later ones never refer to an unconfirmed one);
// an object the receiver holds nothing confirmed for is sent whole; a pose equal to the confirmed
// one (at rest, or nothing new to pass on) is left out. Older and repeated messages are ignored.
//
// Message body (after the message type byte):
//   u16 sequence, u16 newest received, u16 received mask, u8 messages back to the baseline (0: none),
//   then, when there are entries, per field (tick, x, y, z, three rotation components) a 2-bit code order
//   and a bit (tick: whether ticks are written at all; others: quadratic rather than linear prediction),
//   a bit telling whether any rotation goes whole, and the entries until fewer than 8 bits remain:
//     key:   1 = next object id with the same component index; 0, natural(id delta), natural(component)
//     mode:  only when a baseline entry exists: 0 = predicted difference, 1 = whole
//     whole: natural(tick), 24-bit x, y, z, 32-bit rotation
//     diff:  signed tick (when written), x, y, z, then rotation: a bit (when any goes whole), and the three
//            smallest components' differences or a whole 32-bit rotation (its largest component changed)
using Tessel.Net.Serialization;

namespace Tessel.Net.Snapshots;

public sealed class SnapshotChannel
{
    /// <summary>Messages an acknowledgement covers, and the farthest back a baseline may be.</summary>
    public const int Window = 16;

    /// <summary>Bytes of the header that precedes the entries.</summary>
    public const int HeaderBytes = 7;

    /// <summary>Most bytes one entry can take.</summary>
    public const int MaxEntryBytes = 22;

    private const int HistoryLength = 2 * Window;
    private const int Fields = 7;
    private const int MaxOrder = 3;
    private const int FirstOrder = 0;
    private const int TickBits = 40;

    private readonly Dictionary<SnapshotKey, History> sent = [];
    private readonly Dictionary<SnapshotKey, History> received = [];
    private readonly BitWriter bits = new();
    private readonly BitReader reader = new();
    private readonly List<(SnapshotKey Key, PoseState State)> staged = [];
    private readonly List<Pending> pending = [];
    private readonly List<SnapshotKey> pruned = [];
    private int pendingBits;

    private long nextSequence;
    private long ackedNewest = -1;
    private ushort ackedMask;
    private long receivedNewest = -1;
    private ushort receivedMask;
    private bool newSinceAck;

    // The message being written.
    private long writing = -1;
    private long baseline = -1;
    private SnapshotKey previousKey;
    private bool hasPreviousKey;

    /// <summary>True while a message is being written.</summary>
    public bool IsWriting => writing >= 0;

    /// <summary>Bytes the message being written takes so far, header included.</summary>
    /// <summary>At most the bytes the message being written will take, header included.</summary>
    public int WrittenBytes => HeaderBytes + ((pendingBits + (3 * Fields) + 8) >> 3);

    /// <summary>Entries written whole and as differences (counts for measurements).</summary>
    public long WholeEntries { get; private set; }

    public long DeltaEntries { get; private set; }

    /// <summary>True when entries arrived since the last message this side sent (so an acknowledgement is due).</summary>
    public bool AcknowledgementDue => newSinceAck;

    /// <summary>Starts a message at the end of <paramref name="writer"/> (after its type byte).</summary>
    public void Begin(NetWriter writer)
    {
        if (IsWriting)
        {
            throw new InvalidOperationException("a snapshot message is already being written");
        }

        writing = nextSequence++;
        baseline = ackedNewest >= 0 && writing - ackedNewest <= Window ? ackedNewest : -1;
        writer.WriteUInt16((ushort)writing);
        writer.WriteUInt16((ushort)Math.Max(0, receivedNewest));
        writer.WriteUInt16(receivedNewest >= 0 ? receivedMask : (ushort)0);
        writer.WriteByte(baseline >= 0 ? (byte)(writing - baseline) : (byte)0);
        newSinceAck = false;
        hasPreviousKey = false;
        if ((writing & (HistoryLength - 1)) == 0)
        {
            Prune(sent, writing, pruned);
            Prune(received, receivedNewest, pruned);
        }

        bits.Begin(writer);
    }

    /// <summary>Adds one entry (keys in ascending order); false when it was left out as already known.</summary>
    public bool Write(SnapshotKey key, in PoseState state)
    {
        if (!IsWriting)
        {
            throw new InvalidOperationException("no snapshot message is being written");
        }

        if (pending.Count > 0 && key.CompareTo(pending[^1].Key) <= 0)
        {
            throw new ArgumentException("snapshot entries go in ascending key order", nameof(key));
        }

        var history = sent.GetValueOrDefault(key);
        var basis = FindSentBase(history);
        var hasBase = basis.Count > 0;
        var s1 = basis.S1;
        // Nothing new (at rest, or the same pose passed on again): leave it out while the confirmed pose
        // stays well inside the window; then it is sent again, as a short difference, to stay confirmed.
        if (hasBase && state.SamePose(s1.State) && (state.Tick == s1.State.Tick || basis.Count < 2 || basis.S2.State.SamePose(s1.State))
            && writing - s1.Seq < Window - 2)
        {
            return false;
        }

        var entry = new Pending { Key = key, State = state, HasBase = hasBase };
        if (hasBase)
        {
            entry.RotationWhole = !SameLargest(state.Rotation, s1.State.Rotation);
            var tickResidual = state.Tick - PredictTick(s1, writing);
            entry.Linear[0] = entry.Quadratic[0] = tickResidual;
            Span<long> linear = stackalloc long[Fields];
            Span<long> quadratic = stackalloc long[Fields];
            PredictFields(basis, state.Tick, linear, quadratic);
            for (var f = 1; f < Fields; f++)
            {
                var actual = f >= 4 && entry.RotationWhole ? 0 : Value(state, f);
                entry.Linear[f] = f >= 4 && entry.RotationWhole ? 0 : actual - linear[f];
                entry.Quadratic[f] = f >= 4 && entry.RotationWhole ? 0 : actual - quadratic[f];
            }

            entry.Delta = DeltaBits(entry, FirstOrder) < WholeBits(state);
        }

        pendingBits += KeyBits(key) + (hasBase ? 1 : 0) + (entry.Delta ? DeltaBits(entry, FirstOrder) : WholeBits(state));
        previousKey = key;
        hasPreviousKey = true;
        pending.Add(entry);
        if (history is null)
        {
            history = new History();
            sent[key] = history;
        }

        history.Add(writing, state);
        return true;
    }

    /// <summary>Ends the message; returns its sequence number.</summary>
    public long End()
    {
        if (!IsWriting)
        {
            throw new InvalidOperationException("no snapshot message is being written");
        }

        if (pending.Count > 0)
        {
            // One code order and one predictor per field for the whole message: whichever is shortest.
            Span<int> orders = stackalloc int[Fields];
            Span<bool> quadratic = stackalloc bool[Fields];
            for (var f = 0; f < Fields; f++)
            {
                var best = long.MaxValue;
                for (var q = 0; q < (f == 0 ? 1 : 2); q++)
                {
                    for (var k = 0; k <= MaxOrder; k++)
                    {
                        long total = 0;
                        foreach (var e in pending)
                        {
                            if (e.Delta && (f < 4 || !e.RotationWhole))
                            {
                                total += CodeBits(q == 1 ? e.Quadratic[f] : e.Linear[f], k);
                            }
                        }

                        if (total < best)
                        {
                            best = total;
                            orders[f] = k;
                            quadratic[f] = q == 1;
                        }
                    }
                }

                if (f == 0)
                {
                    // The tick field has no predictor to choose; its flag says whether any tick differs from
                    // the prediction at all (usually none does, and no entry spends a bit on it).
                    quadratic[0] = false;
                    foreach (var e in pending)
                    {
                        quadratic[0] |= e.Delta && e.Linear[0] != 0;
                    }
                }

                bits.Write((ulong)orders[f], 2);
                bits.WriteBit(quadratic[f]);
            }

            var wholeRotations = false;
            foreach (var e in pending)
            {
                wholeRotations |= e.Delta && e.RotationWhole;
            }

            bits.WriteBit(wholeRotations);

            hasPreviousKey = false;
            foreach (var e in pending)
            {
                WriteKey(e.Key);
                if (e.HasBase)
                {
                    bits.WriteBit(!e.Delta);
                }

                if (e.Delta)
                {
                    if (quadratic[0])
                    {
                        WriteCode(e.Linear[0], orders[0]);
                    }

                    for (var f = 1; f < 4; f++)
                    {
                        WriteCode(quadratic[f] ? e.Quadratic[f] : e.Linear[f], orders[f]);
                    }

                    if (wholeRotations)
                    {
                        bits.WriteBit(e.RotationWhole);
                    }

                    if (e.RotationWhole)
                    {
                        bits.Write(e.State.Rotation, 32);
                    }
                    else
                    {
                        for (var f = 4; f < Fields; f++)
                        {
                            WriteCode(quadratic[f] ? e.Quadratic[f] : e.Linear[f], orders[f]);
                        }
                    }

                    DeltaEntries++;
                }
                else
                {
                    WriteWhole(e.State);
                    WholeEntries++;
                }
            }
        }

        bits.Finish();
        pending.Clear();
        pendingBits = 0;
        var s = writing;
        writing = -1;
        return s;
    }

    /// <summary>Reads a message body (after its type byte) into <paramref name="entries"/>. False when it is
    /// older than one already read (nothing changes then). Throws NetFormatException when malformed,
    /// also leaving everything as it was.</summary>
    public bool Read(ArraySegment<byte> body, List<(SnapshotKey Key, PoseState State)> entries)
    {
        entries.Clear();
        if (body.Count < HeaderBytes)
        {
            throw new NetFormatException("a snapshot message is shorter than its header");
        }

        var span = body.AsSpan();
        var seq16 = (ushort)(span[0] | (span[1] << 8));
        var ack16 = (ushort)(span[2] | (span[3] << 8));
        var mask = (ushort)(span[4] | (span[5] << 8));
        var back = span[6];
        var seq = receivedNewest < 0 ? seq16 : receivedNewest + (short)(ushort)(seq16 - (ushort)receivedNewest);
        if (receivedNewest >= 0 && seq <= receivedNewest)
        {
            return false;
        }

        if (back > Window)
        {
            throw new NetFormatException($"a snapshot baseline {back} messages back is outside the window");
        }

        var basis = back == 0 ? -1 : seq - back;
        reader.Reset(new ArraySegment<byte>(body.Array!, body.Offset + HeaderBytes, body.Count - HeaderBytes));
        staged.Clear();
        var key = default(SnapshotKey);
        var first = true;
        Span<int> orders = stackalloc int[Fields];
        Span<bool> quadratic = stackalloc bool[Fields];
        var wholeRotations = false;
        if (reader.BitsRemaining >= 8)
        {
            for (var f = 0; f < Fields; f++)
            {
                orders[f] = (int)reader.Read(2);
                quadratic[f] = reader.ReadBit();
            }

            wholeRotations = reader.ReadBit();
        }

        while (reader.BitsRemaining >= 8)
        {
            key = ReadKey(key, first);
            first = false;
            if (staged.Count > 0 && key.CompareTo(staged[^1].Key) <= 0)
            {
                throw new NetFormatException("snapshot entries out of order");
            }

            var history = received.GetValueOrDefault(key);
            var found = basis >= 0 ? FindReceivedBase(history, basis) : default;
            PoseState state;
            if (found.Count > 0 && !reader.ReadBit())
            {
                state = ReadDelta(found, seq, orders, quadratic, wholeRotations);
            }
            else
            {
                state = ReadWhole();
            }

            staged.Add((key, state));
        }

        if (reader.BitsRemaining > 0 && reader.Read(reader.BitsRemaining) != 0)
        {
            throw new NetFormatException("a snapshot message ends in stray bits");
        }

        // Decoded completely: now it counts.
        foreach (var (k, s) in staged)
        {
            if (!received.TryGetValue(k, out var h))
            {
                h = new History();
                received[k] = h;
            }

            h.Add(seq, s);
            entries.Add((k, s));
        }

        var shift = receivedNewest < 0 ? Window : seq - receivedNewest;
        receivedMask = shift >= Window ? (ushort)1 : (ushort)((receivedMask << (int)shift) | 1);
        receivedNewest = seq;
        newSinceAck |= staged.Count > 0; // a message without entries (an acknowledgement) needs none back
        Acknowledge(ack16, mask);
        return true;
    }

    /// <summary>Drops the histories of objects no longer written or read (gone, or left out for long): none
    /// of their entries can be a baseline any more. An object that comes back is sent whole.</summary>
    private static void Prune(Dictionary<SnapshotKey, History> histories, long newest, List<SnapshotKey> scratch)
    {
        scratch.Clear();
        foreach (var (key, history) in histories)
        {
            if (history.Count == 0 || history[history.Count - 1].Seq < newest - HistoryLength)
            {
                scratch.Add(key);
            }
        }

        foreach (var key in scratch)
        {
            histories.Remove(key);
        }
    }

    private void Acknowledge(ushort newest16, ushort mask)
    {
        if (nextSequence == 0 || (mask & 1) == 0)
        {
            return;
        }

        // The acknowledged message is one this side sent: at most the last it wrote.
        var last = nextSequence - 1;
        var newest = last - (ushort)((ushort)last - newest16);
        if (newest < 0 || newest <= ackedNewest)
        {
            return;
        }

        ackedNewest = newest;
        ackedMask = mask;
    }

    private bool IsConfirmed(long seq) =>
        seq <= ackedNewest && ackedNewest - seq < Window && ((ackedMask >> (int)(ackedNewest - seq)) & 1) != 0;

    /// <summary>The sender's baseline: the newest three entries of the object the receiver confirmed.</summary>
    private Basis FindSentBase(History? history)
    {
        var b = default(Basis);
        if (history is null || baseline < 0)
        {
            return b;
        }

        for (var i = history.Count - 1; i >= 0 && b.Count < 3; i--)
        {
            var e = history[i];
            if (e.Seq <= baseline && IsConfirmed(e.Seq))
            {
                b.Add(e);
            }
        }

        return b;
    }

    /// <summary>The receiver's baseline: its newest three entries of the object at or before the named message,
    /// within the window (exactly the ones the sender saw acknowledged).</summary>
    private static Basis FindReceivedBase(History? history, long basis)
    {
        var b = default(Basis);
        if (history is null)
        {
            return b;
        }

        for (var i = history.Count - 1; i >= 0 && b.Count < 3; i--)
        {
            var e = history[i];
            if (e.Seq <= basis && basis - e.Seq < Window)
            {
                b.Add(e);
            }
        }

        return b;
    }

    // Keys: "1" the next object id, same component; "01" and natural(gap) an id further on, same component;
    // "00", natural(id difference) and natural(component) any other.
    private void WriteKey(SnapshotKey key)
    {
        if (hasPreviousKey && key.Component == previousKey.Component && key.Object > previousKey.Object)
        {
            var gap = key.Object - previousKey.Object - 1;
            if (gap == 0)
            {
                bits.WriteBit(true);
            }
            else
            {
                bits.Write(0b10, 2);
                bits.WriteNatural(gap - 1);
            }
        }
        else
        {
            bits.Write(0b00, 2);
            bits.WriteNatural(key.Object - (hasPreviousKey ? previousKey.Object : 0));
            bits.WriteNatural((ulong)key.Component);
        }

        previousKey = key;
        hasPreviousKey = true;
    }

    private int KeyBits(SnapshotKey key)
    {
        if (hasPreviousKey && key.Component == previousKey.Component && key.Object > previousKey.Object)
        {
            var gap = key.Object - previousKey.Object - 1;
            return gap == 0 ? 1 : 2 + NaturalBits(gap - 1);
        }

        return 2 + NaturalBits(key.Object - (hasPreviousKey ? previousKey.Object : 0)) + NaturalBits((ulong)key.Component);
    }

    private static int NaturalBits(ulong value) => (2 * (63 - System.Numerics.BitOperations.LeadingZeroCount(value + 1))) + 1;

    private SnapshotKey ReadKey(SnapshotKey previous, bool first)
    {
        if (reader.ReadBit())
        {
            if (first)
            {
                throw new NetFormatException("the first snapshot entry cannot follow a previous one");
            }

            return new SnapshotKey(previous.Object + 1, previous.Component);
        }

        if (reader.ReadBit())
        {
            if (first)
            {
                throw new NetFormatException("the first snapshot entry cannot follow a previous one");
            }

            return new SnapshotKey(previous.Object + 2 + reader.ReadNatural(40), previous.Component);
        }

        var delta = reader.ReadNatural(40);
        var component = reader.ReadNatural(16);
        return new SnapshotKey((first ? 0 : previous.Object) + delta, (int)component);
    }

    private static int WholeBits(in PoseState s) => BitWriter.SignedBits(s.Tick) + 72 + 32;

    private static int DeltaBits(in Pending e, int k)
    {
        var n = 1;
        for (var f = 0; f < 4; f++)
        {
            n += CodeBits(e.Linear[f], k);
        }

        if (e.RotationWhole)
        {
            return n + 32;
        }

        for (var f = 4; f < Fields; f++)
        {
            n += CodeBits(e.Linear[f], k);
        }

        return n;
    }

    private void WriteWhole(in PoseState s)
    {
        bits.WriteNatural((ulong)Math.Max(0, s.Tick));
        bits.Write((uint)s.X & 0xFFFFFF, 24);
        bits.Write((uint)s.Y & 0xFFFFFF, 24);
        bits.Write((uint)s.Z & 0xFFFFFF, 24);
        bits.Write(s.Rotation, 32);
    }

    private PoseState ReadWhole()
    {
        var tick = (long)reader.ReadNatural(TickBits);
        var x = (int)((uint)reader.Read(24) << 8) >> 8;
        var y = (int)((uint)reader.Read(24) << 8) >> 8;
        var z = (int)((uint)reader.Read(24) << 8) >> 8;
        var r = (uint)reader.Read(32);
        return new PoseState(tick, x, y, z, r);
    }

    private PoseState ReadDelta(in Basis basis, long seq, ReadOnlySpan<int> orders, ReadOnlySpan<bool> quadratic, bool wholeRotations)
    {
        var tick = PredictTick(basis.S1, seq) + (quadratic[0] ? ReadCode(orders[0], TickBits) : 0);
        Span<long> linear = stackalloc long[Fields];
        Span<long> quad = stackalloc long[Fields];
        PredictFields(basis, tick, linear, quad);
        var x = Axis((quadratic[1] ? quad[1] : linear[1]) + ReadCode(orders[1], 26));
        var y = Axis((quadratic[2] ? quad[2] : linear[2]) + ReadCode(orders[2], 26));
        var z = Axis((quadratic[3] ? quad[3] : linear[3]) + ReadCode(orders[3], 26));
        uint rotation;
        if (wholeRotations && reader.ReadBit())
        {
            rotation = (uint)reader.Read(32);
        }
        else
        {
            rotation = basis.S1.State.Rotation & 3;
            for (var i = 0; i < 3; i++)
            {
                var f = (quadratic[4 + i] ? quad[4 + i] : linear[4 + i]) + ReadCode(orders[4 + i], 12);
                if (f is < 0 or > FieldMax)
                {
                    throw new NetFormatException("a snapshot rotation component is out of range");
                }

                rotation |= (uint)f << (2 + (10 * i));
            }
        }

        return new PoseState(tick, x, y, z, rotation);
    }

    /// <summary>Exp-Golomb code of order k of a zig-zagged signed number: gamma(n / 2^k + 1), then n's k low bits.</summary>
    private void WriteCode(long value, int k)
    {
        var n = (ulong)((value << 1) ^ (value >> 63));
        bits.WriteGamma((n >> k) + 1);
        bits.Write(n & ((1UL << k) - 1), k);
    }

    private long ReadCode(int k, int maxBits)
    {
        var high = reader.ReadGamma(maxBits) - 1;
        var n = (high << k) | reader.Read(k);
        return (long)(n >> 1) ^ -(long)(n & 1);
    }

    private static int CodeBits(long value, int k)
    {
        var n = (ulong)((value << 1) ^ (value >> 63));
        var g = (n >> k) + 1;
        return (2 * (63 - System.Numerics.BitOperations.LeadingZeroCount(g))) + 1 + k;
    }

    private static int Axis(long value)
    {
        if (value is < -(1 << 23) or >= (1 << 23))
        {
            throw new NetFormatException("a snapshot position is out of range");
        }

        return (int)value;
    }

    private const int FieldMax = 1023;

    private static int Field(uint rotation, int i) => (int)((rotation >> (2 + (10 * i))) & FieldMax);

    private static bool SameLargest(uint a, uint b) => (a & 3) == (b & 3);

    private static long PredictTick(in Entry s1, long seq) => s1.State.Tick + (seq - s1.Seq);

    /// <summary>A field of a pose: 1-3 the position's axes, 4-6 the rotation's three smallest components.</summary>
    private static long Value(in PoseState s, int f) => f switch
    {
        1 => s.X,
        2 => s.Y,
        3 => s.Z,
        _ => Field(s.Rotation, f - 4),
    };

    /// <summary>Predicts fields 1-6 at <paramref name="tick"/>, both ends alike in integers: carrying on at the
    /// speed between the newest two confirmed poses (linear), and also at their change of speed when the three
    /// newest are evenly spaced (quadratic; otherwise the same as linear). Rotation components are predicted
    /// only from poses whose largest component is the same; anything missing falls back to the newest pose.</summary>
    private static void PredictFields(in Basis b, long tick, Span<long> linear, Span<long> quadratic)
    {
        var a = b.S1.State;
        var span = tick - a.Tick;
        var step = b.Count >= 2 ? a.Tick - b.S2.State.Tick : 0;
        var useLinear = b.Count >= 2 && span > 0 && span <= Window && step > 0 && step <= Window;
        var useQuadratic = useLinear && b.Count >= 3 && b.S2.State.Tick - b.S3.State.Tick == step;
        for (var f = 1; f < Fields; f++)
        {
            var rotation = f >= 4;
            var va = Value(a, f);
            linear[f] = quadratic[f] = va;
            if (!useLinear || (rotation && !SameLargest(a.Rotation, b.S2.State.Rotation)))
            {
                continue;
            }

            var vb = Value(b.S2.State, f);
            linear[f] = quadratic[f] = va + Scale(va - vb, span, step);
            if (useQuadratic && !(rotation && !SameLargest(a.Rotation, b.S3.State.Rotation)))
            {
                // Newton's forward form with u = span / step: a + u (a - b) + u (u + 1) / 2 (a - 2b + c).
                var vc = Value(b.S3.State, f);
                var n = (2 * span * step * (va - vb)) + (span * (span + step) * (va - (2 * vb) + vc));
                quadratic[f] = va + Scale(n, 1, 2 * step * step);
            }

            if (rotation)
            {
                linear[f] = Math.Clamp(linear[f], 0, FieldMax);
                quadratic[f] = Math.Clamp(quadratic[f], 0, FieldMax);
            }
            else
            {
                linear[f] = Math.Clamp(linear[f], -(1 << 23), (1 << 23) - 1);
                quadratic[f] = Math.Clamp(quadratic[f], -(1 << 23), (1 << 23) - 1);
            }
        }
    }

    /// <summary>difference × span / step, rounded half away from zero.</summary>
    private static long Scale(long difference, long span, long step)
    {
        var n = difference * span;
        return n >= 0 ? (n + (step / 2)) / step : -((-n + (step / 2)) / step);
    }

    /// <summary>Up to the three newest confirmed entries of one object, newest first.</summary>
    private struct Basis
    {
        public Entry S1;
        public Entry S2;
        public Entry S3;
        public int Count;

        public void Add(in Entry e)
        {
            switch (Count)
            {
                case 0: S1 = e; break;
                case 1: S2 = e; break;
                default: S3 = e; break;
            }

            Count++;
        }
    }

    private readonly record struct Entry(long Seq, PoseState State);

    /// <summary>An entry of the message being written, with its differences from the prediction.</summary>
    private struct Pending
    {
        public SnapshotKey Key;
        public PoseState State;
        public bool HasBase;
        public bool Delta;
        public bool RotationWhole;
        public Residuals Linear;
        public Residuals Quadratic;
    }

    [System.Runtime.CompilerServices.InlineArray(Fields)]
    private struct Residuals
    {
        private long first;
    }

    /// <summary>The newest entries of one object, oldest first.</summary>
    private sealed class History
    {
        private readonly Entry[] ring = new Entry[HistoryLength];
        private int start;

        public int Count { get; private set; }

        public Entry this[int i] => ring[(start + i) % HistoryLength];

        public void Add(long seq, in PoseState state)
        {
            if (Count == HistoryLength)
            {
                start = (start + 1) % HistoryLength;
                Count--;
            }

            ring[(start + Count) % HistoryLength] = new Entry(seq, state);
            Count++;
        }
    }
}
