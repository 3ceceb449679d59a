/*
 * Measures a host world fed by 16 bare in-memory transports that speak just enough of the wire
 * format to join and to write variables. Setup connects them, spawns one object per client and
 * builds two packets for each, so that Tick only sends bytes, runs one server frame and empties
 * the clients' queues. Entries at the same index in raws, packets and riders belong to the same
 * client. Tick also drives the handshake in Setup, while packets is still empty.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Serialization;
using Tessel.Net.Transport;

namespace Tessel.Benchmarks.Networking;

/// <summary>One server tick with 16 clients, each owning one object with 30 replicated variables that
/// all change every tick (one message per client): the server receives 480 writes, checks and applies them, and passes each on
/// to the 15 other clients. Target: at most 1 ms per tick.</summary>
[MemoryDiagnoser]
public class ServerTickBenchmarks
{
    private const string Template = "bench.rider";
    private const int Clients = 16;

    private readonly List<ITransport> raws = [];
    private readonly List<byte[][]> packets = [];
    private readonly List<ThirtyValues> riders = [];
    private World world = null!;
    /// <summary>
    /// Picks which of a client's two packets goes out, so each tick's values differ from the last
    /// and count as changes.
    /// </summary>
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        NetworkTemplates.Register(Template, () =>
        {
            var root = new SceneObject("Rider");
            root.AddComponent<ThirtyValues>();
            return root;
        });
        var network = new InMemoryNetwork();
        world = new World(new WorldOptions { LogToStandardError = false, Name = "server" });
        NetworkManager manager;
        using (world.Enter())
        {
            var root = new SceneObject("Network");
            root.AddComponent<NetworkTransport>().SetTransportFactory(_ => network.CreateTransport());
            manager = root.AddComponent<NetworkManager>();
            manager.ApplicationVersion = "bench";
            manager.StartHost();
        }

        for (var i = 0; i < Clients; i++)
        {
            var raw = network.CreateTransport();
            raw.Connect();
            var hello = new NetWriter();
            hello.WriteByte(1);
            hello.WriteUInt32(0x314C5354);
            hello.WriteUInt16(NetworkManager.ProtocolVersion);
            // Same text as the manager's ApplicationVersion above; change both together.
            hello.WriteString("bench");
            raw.Send(0, Frame(hello.WrittenSpan), Delivery.ReliableOrdered);
            raws.Add(raw);
        }

        // These ticks send nothing; they give the server frames in which to handle the hellos.
        for (var i = 0; i < 10; i++)
        {
            Tick();
        }

        // The host lists itself as a client too, so it is left out. Sorting pairs ids[c] with
        // raws[c], which relies on ids rising in the order the transports connected.
        var ids = manager.ConnectedClientIds.Where(id => id != NetworkManager.ServerClientId).Order().ToList();
        for (var c = 0; c < Clients; c++)
        {
            NetworkObject obj;
            using (world.Enter())
            {
                obj = Templates.Instantiate(Template, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkObject>()!;
                obj.SpawnWithOwnership(ids[c]);
            }

            packets.Add([Writes(obj.NetworkObjectId, 1f), Writes(obj.NetworkObjectId, 2f)]);
            riders.Add(obj.GetComponent<ThirtyValues>()!);
        }

        for (var i = 0; i < 10; i++)
        {
            Tick();
        }

        // V0 alternates between 1 and 2, so ten applied ticks give ten changes. X9 is written as
        // entry 29 and holds 1 + 29 = 30 or 2 + 29 = 31. Lower numbers mean that writes were lost
        // or refused, and the benchmark would be timing less work.
        if (riders.Any(r => r.Changes < 10 || r.X9.Value < 30f))
        {
            throw new InvalidOperationException("the clients' writes did not reach the server");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Tick()
    {
        flip = !flip;
        for (var c = 0; c < packets.Count; c++)
        {
            raws[c].Send(0, packets[c][flip ? 0 : 1], Delivery.ReliableOrdered);
        }

        world.Frame(1f / 30f);
        // Draining each client keeps relayed messages from piling up from one tick to the next.
        foreach (var raw in raws)
        {
            raw.Poll(static _ => { });
        }
    }

    /// <summary>One changed-variables message writing all 30 values of the object.</summary>
    private static byte[] Writes(ulong objectId, float baseValue)
    {
        // The entries go into their own writer first because their length in bytes must precede
        // them in the message.
        var entries = new NetWriter();
        for (var v = 0; v < 30; v++)
        {
            entries.WriteVarUInt((uint)v);
            entries.WriteSingle(baseValue + v);
        }

        var message = new NetWriter();
        message.WriteByte(10);
        message.WriteVarUInt(objectId);
        message.WriteVarUInt((uint)entries.Length);
        message.WriteBytes(entries.WrittenSpan);
        return Frame(message.WrittenSpan);
    }

    /// <summary>
    /// Puts the message's length in front of it, as both the hello and the writes need, and copies
    /// the result to an array that can be kept and sent again.
    /// </summary>
    private static byte[] Frame(ReadOnlySpan<byte> message)
    {
        var w = new NetWriter();
        w.WriteVarUInt((uint)message.Length);
        w.WriteBytes(message);
        return w.WrittenSpan.ToArray();
    }

    private sealed class ThirtyValues : NetworkComponent
    {
        public readonly Replicated<float> V0 = new(), V1 = new(), V2 = new(), V3 = new(), V4 = new(), V5 = new(), V6 = new(), V7 = new(), V8 = new(), V9 = new();
        public readonly Replicated<float> W0 = new(), W1 = new(), W2 = new(), W3 = new(), W4 = new(), W5 = new(), W6 = new(), W7 = new(), W8 = new(), W9 = new();
        public readonly Replicated<float> X0 = new(), X1 = new(), X2 = new(), X3 = new(), X4 = new(), X5 = new(), X6 = new(), X7 = new(), X8 = new(), X9 = new();

        public ThirtyValues()
        {
            V0.OnValueChanged += (_, _) => Changes++;
        }

        public int Changes { get; private set; }
    }
}
