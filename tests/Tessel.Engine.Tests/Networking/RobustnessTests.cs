/*
 * Sends a host forged, mutated and broken messages from a raw client and checks that nothing
 * changes that the sender does not own. Each test builds a NetSession without player objects,
 * spawns guarded objects where it needs a target, sends bytes through a raw transport and steps
 * the session so that the host handles them. The guarded component logs each change and call, and
 * the tests compare that log and the values with what they were. Other tests check when such a
 * sender is disconnected, and that the remaining client can go on writing.
 */
using System.Numerics;
using System.Text;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Serialization;
using Tessel.Net.Transport;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

/// <summary>Only owner- and server-written state and owner-only calls: nothing a stranger may touch.</summary>
internal sealed class GuardedState : NetworkComponent
{
    public readonly Replicated<int> Count = new(1);
    public readonly Replicated<float> Level = new(2f, ReplicatedWrite.Server);
    public readonly Replicated<Tessel.Net.Text.FixedText32> Title = new("nome");
    public readonly Replicated<Quaternion> Turn = new(Quaternion.Identity);

    /// <summary>
    /// The handlers write to Log, so a value that was changed and put back, or a call that ran,
    /// still leaves a trace for the tests to find. Log has its initial list before this body runs.
    /// </summary>
    public GuardedState()
    {
        Poke = DeclareServerCall<int, Vector3>((a, b) => Log.Add($"poke {a} {b}"));
        Tell = DeclareClientCall<int>(a => Log.Add($"tell {a}"));
        Count.OnValueChanged += (a, b) => Log.Add($"count {a}->{b}");
        Level.OnValueChanged += (a, b) => Log.Add($"level {a}->{b}");
        Title.OnValueChanged += (a, b) => Log.Add($"title {a}->{b}");
        Turn.OnValueChanged += (a, b) => Log.Add($"turn {a}->{b}");
    }

    public ServerCall<int, Vector3> Poke { get; }

    public ClientCall<int> Tell { get; }

    public List<string> Log { get; } = [];
}

public class RobustnessTests
{
    private const string Guarded = "net-test.guarded";

    static RobustnessTests()
    {
        NetworkTemplates.Register(Guarded, () =>
        {
            // The order of these two components matters: the forged variable writes and calls
            // address component 0, and the forged transforms pass 1.
            var root = new SceneObject("Guarded");
            root.AddComponent<GuardedState>();
            root.AddComponent<ClientNetworkTransform>();
            return root;
        });
    }

    /// <summary>
    /// Creates the object inside the host's world and returns the host's copy, which is the one the
    /// tests hold against forged messages.
    /// </summary>
    private static NetworkObject SpawnGuarded(NetSession s, ulong owner, Vector3 at)
    {
        using (s.Host.World.Enter())
        {
            var obj = Templates.Instantiate(Guarded, at, Quaternion.Identity).GetComponent<NetworkObject>()!;
            obj.SpawnWithOwnership(owner);
            return obj;
        }
    }

    /// <summary>
    /// Turns the state of each peer into one text, so that a single comparison covers owners,
    /// positions, values, logs and connected ids. Objects and ids are sorted because the order of a
    /// dictionary is not a promise. Each spawned object must carry a GuardedState, which is why the
    /// sessions here have no player template.
    /// </summary>
    private static string Snapshot(NetSession s)
    {
        var sb = new StringBuilder();
        foreach (var p in s.All)
        {
            foreach (var (id, obj) in p.Manager.SpawnedObjects.OrderBy(kv => kv.Key))
            {
                var g = obj.GetComponent<GuardedState>()!;
                sb.Append($"{p.World.Name} {id} owner {obj.OwnerClientId} at {obj.Transform.Position} {obj.Transform.Rotation} ");
                sb.Append($"{g.Count.Value} {g.Level.Value} {g.Title.Value} {g.Turn.Value} [{string.Join(",", g.Log)}]\n");
            }

            sb.Append($"{p.World.Name} clients {string.Join(",", p.Manager.ConnectedClientIds.Order())}\n");
        }

        return sb.ToString();
    }

    private static List<byte[]> ValidLookingMessages(IEnumerable<NetworkObject> targets)
    {
        var list = new List<byte[]>();
        foreach (var o in targets)
        {
            // One write for each of the four replicated values of GuardedState.
            for (var v = 0; v < 4; v++)
            {
                list.Add(Wire.VariableWrite(o.NetworkObjectId, 0, v, 5));
            }

            // Built by hand because the arguments must match Poke: an int, then a vector. With
            // both present, an unmutated call can be read to its end and is refused for its
            // sender, not for its form.
            var call = new NetWriter();
            call.WriteByte(11);
            call.WriteVarUInt(o.NetworkObjectId);
            call.WriteVarUInt(0);
            call.WriteVarUInt(0);
            call.WriteVarInt(3);
            call.WriteVector3(Vector3.One);
            list.Add(call.WrittenSpan.ToArray());
            list.Add(Wire.Transform(o.NetworkObjectId, 1, 7));
        }

        var hello = new NetWriter();
        hello.WriteByte(1);
        hello.WriteUInt32(0x314C5354);
        hello.WriteUInt16(NetworkManager.ProtocolVersion);
        hello.WriteString("1.0");
        list.Add(hello.WrittenSpan.ToArray());
        list.Add([3, 1, 0]);
        list.Add([4, 1]);
        list.Add([13, 1, 0, 0]);
        return list;
    }

    /// <summary>
    /// One time in ten gives 0 to 39 random bytes; otherwise copies a seed and makes one to three
    /// edits. The copy keeps the seeds whole for later calls. Most results stay close to a valid
    /// message, so they get further into the host's reading than pure noise would.
    /// </summary>
    private static byte[] Mutate(Random random, List<byte[]> seeds)
    {
        if (random.Next(10) == 0)
        {
            var garbage = new byte[random.Next(0, 40)];
            random.NextBytes(garbage);
            return garbage;
        }

        var m = seeds[random.Next(seeds.Count)].ToList();
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            switch (random.Next(5))
            {
                case 0 when m.Count > 0:
                    m[random.Next(m.Count)] = (byte)random.Next(256);
                    break;
                case 1 when m.Count > 1:
                    m.RemoveRange(random.Next(1, m.Count), m.Count - random.Next(1, m.Count) > 0 ? 1 : 0);
                    break;
                case 2:
                    m.Insert(random.Next(m.Count + 1), (byte)random.Next(256));
                    break;
                // Removal starts at index 1, so the first byte stays and a message cannot shrink
                // to nothing. For [4, 1] the index can only be 1, which leaves [4]; a further
                // removal then fails the guard and falls to the default, which appends a byte.
                case 3 when m.Count > 1:
                    m.RemoveRange(random.Next(1, m.Count), 1);
                    break;
                default:
                    m.Add((byte)random.Next(256));
                    break;
            }
        }

        return [.. m];
    }

    [Fact]
    public void RandomAndMutatedMessagesNeverThrowNorChangeState()
    {
        using var s = new NetSession(clients: 1, playerTemplate: null);
        // One object belongs to the host and one to client 1, so the raw client owns neither.
        var objects = new[] { SpawnGuarded(s, 0, new Vector3(1, 0, 0)), SpawnGuarded(s, 1, new Vector3(2, 0, 0)) };
        // Both limits are lifted so that the raw client stays connected for the whole run. A
        // disconnect would cut the test short and change the connected ids in the snapshot.
        s.Host.Manager.MaxMalformedMessages = int.MaxValue;
        s.Host.Manager.QuotaDisconnectFactor = float.PositiveInfinity;
        var raw = s.AddRawClient();
        s.Step(10);
        var before = Snapshot(s);
        var seeds = ValidLookingMessages(objects);
        // A fixed seed makes a failing run repeat with the same messages.
        var random = new Random(1234);

        var sent = 0;
        var frame = new List<byte[]>();
        // Each pass sends 1000 datagrams of one to three messages before the host takes a step.
        // The total is looked at between passes, so the last one may go past 100,000.
        while (sent < 100_000)
        {
            for (var d = 0; d < 1000; d++)
            {
                frame.Clear();
                var count = random.Next(1, 4);
                for (var i = 0; i < count; i++)
                {
                    frame.Add(Mutate(random, seeds));
                }

                if (random.Next(20) == 0)
                {
                    // A datagram whose framing itself is broken.
                    var broken = new byte[random.Next(1, 30)];
                    random.NextBytes(broken);
                    raw.Send(0, broken, random.Next(2) == 0 ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced);
                }
                else
                {
                    NetSession.SendMessages(raw, [.. frame]);
                }

                sent += count;
            }

            s.Step();
        }

        s.Step(10);
        Assert.Equal(before, Snapshot(s));
        Assert.Empty(s.All.SelectMany(p => p.Errors));
        Assert.True(s.Host.Manager.IsListening);
        // These logs show that the forged writes, calls and transforms each reached their own
        // check. Without them, the test would also pass if everything were dropped unread.
        foreach (var refusal in new[] { "may not write", "does not own", "no authority", "malformed" })
        {
            Assert.Contains(s.Host.Logs, l => l.Message.Contains(refusal, StringComparison.Ordinal));
        }

        // The session still works for honest peers.
        s.Clients[0].Manager.SpawnedObjects[objects[1].NetworkObjectId].GetComponent<GuardedState>()!.Count.Value = 42;
        s.Step(5);
        Assert.Equal(42, objects[1].GetComponent<GuardedState>()!.Count.Value);
    }

    [Fact]
    public void APeerThatKeepsSendingMalformedMessagesIsDisconnected()
    {
        using var s = new NetSession(clients: 1, playerTemplate: null);
        var raw = s.AddRawClient(out var rawEvents);
        for (var i = 0; i < 5; i++)
        {
            raw.Send(0, [0xFF, 0xFF, 0xFF], Delivery.ReliableOrdered);
        }

        s.Step(5);
        Assert.Contains(rawEvents, e => e.Kind == TransportEventKind.Disconnected && e.Reason == "malformed messages");
        Assert.Equal([0ul, 1ul], s.Host.Manager.ConnectedClientIds.Order());
        // Five bad messages give one log line, so a bad sender cannot fill the log.
        Assert.Single(s.Host.Logs, l => l.Message.Contains("sent a malformed message", StringComparison.Ordinal));
    }

    /// <summary>
    /// Must be public and static for MemberData to find it.
    /// </summary>
    public static TheoryData<string> RefusedKinds => ["write", "call", "transform"];

    [Theory]
    [MemberData(nameof(RefusedKinds))]
    public void AFloodOfRefusedRequestsDisconnectsWithAReason(string kind)
    {
        using var s = new NetSession(clients: 1, playerTemplate: null);
        var target = SpawnGuarded(s, 1, new Vector3(2, 0, 0));
        var raw = s.AddRawClient(out var rawEvents);
        s.Step(10);
        // Raised before each use, so no two forged transforms carry the same tick. At most 240 +
        // 6000 are made, far from where a ushort wraps.
        ushort tick = 0;
        byte[] Refused() => kind switch
        {
            "write" => Wire.VariableWrite(target.NetworkObjectId, 0, 0, 99),
            "call" => [.. Wire.ServerCall(target.NetworkObjectId, 0, 0, 99), .. VectorBytes(Vector3.One)],
            _ => Wire.Transform(target.NetworkObjectId, 1, ++tick),
        };

        // A stray refused request or two a frame, as around an ownership change, is only ignored.
        for (var f = 0; f < 120; f++)
        {
            NetSession.SendMessages(raw, Refused(), Refused());
            s.Step();
        }

        // Host, client and raw sender are all still there after 240 refusals spread over 120
        // frames.
        Assert.Equal(3, s.Host.Manager.ConnectedClientIds.Count);

        // Hundreds a frame, for long, disconnect the sender with a reason; the others go on.
        for (var f = 0; f < 60 && !rawEvents.Any(e => e.Kind == TransportEventKind.Disconnected); f++)
        {
            // Refused runs once per element, so a hundred transforms get a hundred different
            // ticks.
            NetSession.SendMessages(raw, [.. Enumerable.Range(0, 100).Select(_ => Refused())]);
            s.Step();
        }

        s.Step(5);
        Assert.Contains(rawEvents, e => e.Kind == TransportEventKind.Disconnected && e.Reason == NetworkManager.FloodDisconnectReason);
        Assert.Equal([0ul, 1ul], s.Host.Manager.ConnectedClientIds.Order());
        Assert.Equal(1, target.GetComponent<GuardedState>()!.Count.Value);
        // An empty log means that no call ran and no value changed, even for a moment.
        Assert.Empty(target.GetComponent<GuardedState>()!.Log);
        Assert.Equal(new Vector3(2, 0, 0), target.Transform.Position);
        s.Clients[0].Manager.SpawnedObjects[target.NetworkObjectId].GetComponent<GuardedState>()!.Count.Value = 42;
        s.Step(5);
        Assert.Equal(42, target.GetComponent<GuardedState>()!.Count.Value);
        Assert.Empty(s.All.SelectMany(p => p.Errors));
    }

    /// <summary>
    /// Gives the second argument of Poke, which the caller appends because the ready-made call
    /// message carries just the int.
    /// </summary>
    private static byte[] VectorBytes(Vector3 v)
    {
        var w = new NetWriter();
        w.WriteVector3(v);
        return w.WrittenSpan.ToArray();
    }

    [Fact]
    public void APeerThatNeverSaysHelloIsDropped()
    {
        using var s = new NetSession(clients: 0, playerTemplate: null);
        s.Host.Manager.HandshakeTimeoutSeconds = 0.5f;
        // A bare transport is used because clients from AddRawClient are counted as connected. It
        // sends nothing after connecting, and the test polls it by hand. Sixty frames make one
        // second, twice the timeout set above.
        var raw = s.Network.CreateTransport();
        Assert.True(raw.Connect());
        var rawEvents = new List<TransportEvent>();
        for (var i = 0; i < 60; i++)
        {
            s.Step();
            raw.Poll(e => rawEvents.Add(e));
        }

        Assert.Contains(rawEvents, e => e.Kind == TransportEventKind.Disconnected);
    }
}
