// Repeats a hostile player's floods against a headless host in one process (in-memory network, fake services):
// ragdoll and spawn requests, values that are not finite, and chat and texture writes sent one message each as a
// modified client would. Prints, per phase, what another player sees: its frame time, the bikes, ragdolls and chat
// lines in its scene and the host's, the host's log growth and whether the attacker is still connected.
//   dotnet run -c Release --project bench/Tessel.Benchmarks -- host-floods [city]
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.UI;
using Tessel.Game.Boot;
using Tessel.Game.Content.Scenes;
using Tessel.Game.Sessions;
using Tessel.Net.Serialization;
using Tessel.Net.Text;
using Tessel.Net.Transport;
using Tessel.Services.Fakes;


namespace Tessel.Benchmarks.Game;

/// <summary>
/// Steps several game worlds by hand in one process and times the bystander's frames while an
/// attacker misbehaves towards the host. Run builds the peers as FloodPeer objects, which join each
/// world to the shared in-memory network and count its log. Each phase gives Measure an action to
/// run before every frame, and Report prints the times with the object counts left behind. Fresh
/// brings in a new attacker between most phases, and the local functions read whichever one is
/// current. The raw phases send through RawWrites, which has to be prepared again after each Fresh
/// because it holds the ids and transport of one attacker.
/// </summary>
internal static class HostFloodMeasure
{
    public static void Run(string[] args)
    {
        const float Dt = 1f / 60f;
        var backend = new FakeServicesBackend();
        var network = new InMemoryNetwork();
        bool city = args.Contains("city");


        // Gives each peer its own services object over the one shared backend, which is how a
        // client can find the host's lobby by id. Start-up and sign-in are waited for here, so the
        // peer is signed in before its world is built.
        FloodPeer Make(string name)
        {
            var services = new FakeOnlineServices(backend);
            services.InitializeAsync().GetAwaiter().GetResult();
            services.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
            return new FloodPeer(name, services, network, city);
        }

        var host = Make("host");
        // The run brings in nine players in all: the host, the bystander and one attacker for each
        // of the seven calls to Fresh. The limit has to stay above that if phases are added.
        host.World.Settings.SetInt("LobbyMaxPlayers", 20);
        host.Load(2);
        Until(() => host.Manager?.IsHost == true, host);
        var bystander = Make("bystander");
        Join(bystander);
        // Only a starting value, so that the variable is assigned before the local functions use
        // it; Fresh replaces it before the first phase.
        FloodPeer attacker = bystander;
        var all = new[] { host, bystander };
        // Both peers must see both bikes, the host's and the bystander's, before an attacker is
        // let in.
        Until(() => all.All(p => p.FindAll<MotoController>().Count == 2), all);
        ulong a = 0;
        int n = 0;
        int peakRagdolls = 0, peakBikes = 0, peakLines = 0;

        // Needs a host that already has its lobby, since the lobby id is read from it. The
        // settings go in before the scene loads: the host loads the same scene without them, and
        // they are what makes this peer a client.
        void Join(FloodPeer p)
        {
            p.World.Settings.SetInt("Mode", 1);
            p.World.Settings.SetString("ID", host.Relay!.lobby!.Id);
            p.World.Settings.SetString("playername", p.World.Name);
            p.Load(2);
        }

        // Replaces the attacker and waits until every peer sees a living bike owned by the new
        // client id, then lets one second pass. The host's log is cleared last, so joining is not
        // counted in the next phase. The previous attacker drops out of the list and is not
        // stepped again.
        void Fresh()
        {
            attacker = Make("attacker" + (++n));
            Join(attacker);
            all = [host, attacker, bystander];
            Until(() => attacker.Manager?.IsConnectedClient == true && all.All(p => p.FindAll<MotoController>().Any(b => b.IsAlive && b.OwnerClientId == attacker.Manager!.LocalClientId)), all);
            Run(60, all);
            a = attacker.Manager!.LocalClientId;
            host.ResetLog();
        }

        // Lists the owner of every living bike, so a client that got a second bike shows as a
        // repeated id, as in 0,1,2,2. Chat lines are recognised by the text that RawWrites.Chat
        // sends; change the two together.
        string Counts(FloodPeer seen) =>
            $"bikes {seen.FindAll<MotoController>().Count(b => b.IsAlive)} (owners {string.Join(",", seen.FindAll<MotoController>().Where(b => b.IsAlive).Select(b => b.OwnerClientId))}) ragdolls {seen.FindAll<MotoRagdollJointImitation>().Count(r => r.IsAlive)} "
            + $"chatlines {seen.FindAll<Label>().Count(l => l.IsAlive && l.Text.Contains(": spam", StringComparison.Ordinal))}";

        // The frames argument is a call to Measure, which finishes before this body starts, so the
        // peaks and counts belong to the phase just run. The log figures run on from the last
        // Fresh instead: a line for the seconds after a flood includes the flood's own log.
        // Reading the load average needs Linux.
        void Report(string phase, List<double> frames)
        {
            System.Console.WriteLine($"{phase}: bystander frame median {Median(frames):0.00} ms p99 {P99(frames):0.00} ms | host {Counts(host)} | bystander {Counts(bystander)} | "
                + $"peak bystander ragdolls {peakRagdolls} bikes {peakBikes} chatlines {peakLines} | host clients {string.Join(",", host.Manager!.ConnectedClientIds.Order())} | host log {host.LogLines} lines {host.LogBytes / 1024.0:0.0} KB | attacker connected {attacker.Manager?.IsConnectedClient == true} | load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        }

        Fresh();
        Measure(300, null); // warm-up: the code of a ride with three players compiled before anything is timed
        Report("baseline (3 players)", Measure(120, null));
        // Runs on through both chat phases, so each message has its own text: 0 to 2999 in the
        // first and 3000 to 3299 in the second.
        int serial = 0;

        // 1. 100 ragdoll requests on one's own bike in 1 s; then the same 100 spread over 10 s.
        Report("100 ragdoll calls in 1 s", Measure(60, f => WithAttacker(b => { for (int i = 0; i < 2 && f < 50; i++) b.GetComponent<MotoStatus>()!.SpawnRagdollServerRpc.Invoke(b.Transform.Position, Quaternion.Identity, (int)a); })));
        // 300 frames of 1/60 s with no action and the same attacker, to show what lingers once the
        // flood has stopped.
        Report("  5 s after", Measure(300, null));
        Fresh();
        // A call on every sixth of 600 frames (0, 6, up to 594) makes 100. The one-second phase
        // reaches the same 100 with two calls in each of its first 50 frames.
        Report("100 ragdoll calls in 10 s", Measure(600, f => WithAttacker(b => { if (f % 6 == 0) b.GetComponent<MotoStatus>()!.SpawnRagdollServerRpc.Invoke(b.Transform.Position, Quaternion.Identity, (int)a); })));
        Report("  5 s after", Measure(300, null));

        // 2. NaN positions, rotations and floats in calls and writes.
        Fresh();
        Report("3 NaN calls + NaN writes", Measure(60, f => WithAttacker(b =>
        {
            // Everything is sent in the first frame; the other 59 only watch the effect.
            if (f != 0) return;
            var s = b.GetComponent<MotoStatus>()!;
            s.SpawnRagdollServerRpc.Invoke(new Vector3(float.NaN, 0, 0), Quaternion.Identity, (int)a);
            s.SpawnRagdollServerRpc.Invoke(b.Transform.Position, new Quaternion(float.NaN, 0, 0, 1), (int)a);
            // All four numbers are finite here, but a quaternion of length zero cannot be
            // normalised, so this is a different case from the NaN one above.
            s.SpawnRagdollServerRpc.Invoke(b.Transform.Position, new Quaternion(0, 0, 0, 0), (int)a);
            s.crashVelocity.Value = new Vector3(float.NaN, 0, 0);
            b.deltaAngularVelocity.Value = float.NaN;
            b.dsMPIKH!.leanFowardAngle.Value = float.PositiveInfinity;
        })));
        Report("  5 s after", Measure(300, null));

        // 3. 200 spawn requests in 5 s.
        Fresh();
        Report("200 spawn calls in 5 s", Measure(300, f => WithAttacker(b =>
        {
            // Single throws unless the attacker owns exactly one spawner, which ends the run
            // instead of quietly measuring nothing.
            var spawner = attacker.FindAll<PlayerSpawner>().Single(s => s.IsOwner);
            // Sends in two frames of every three, so 300 frames make 200 calls.
            if (f % 3 != 2) spawner.SpawnPlayerServerRpc(a, 0, 0);
        })));
        // Collects first, so the figure is close to what is still referenced and not garbage
        // awaiting collection.
        long mem = GC.GetTotalMemory(forceFullCollection: true);
        System.Console.WriteLine($"managed heap (all peers in the process) {mem / (1024 * 1024)} MB");

        // 4. 3,000 chat messages in 2 s and 3,000 texture-index writes, sent raw (a modified client sends one message per write).
        Fresh();
        var raw = RawWrites.Prepare(host, attacker, a);
        // 25 messages a frame for 120 frames make 3,000.
        Report("3000 chat writes in 2 s (raw)", Measure(120, f => raw.Chat(25, ref serial)));
        Report("  5 s after", Measure(300, null));
        Fresh();
        raw = RawWrites.Prepare(host, attacker, a);
        Report("3000 texture-index writes in 2 s (raw)", Measure(120, f => raw.Texture(25)));
        Report("  5 s after", Measure(300, null));
        Fresh();
        raw = RawWrites.Prepare(host, attacker, a);
        // One message in every second frame, 300 in 600 frames: a slow trickle to set beside the
        // burst.
        Report("300 chat writes in 10 s (raw)", Measure(600, f => { if (f % 2 == 0) raw.Chat(1, ref serial); }));

        System.Console.WriteLine("host log lines of the last phases, first 12:");
        // Fresh emptied this list before the last phase, so these are that phase's opening lines,
        // unless it logged more than the 2,000 the list keeps.
        foreach (var l in host.LastLines.Take(12)) System.Console.WriteLine("  " + l);
        return;

        // Runs the action inside the attacker's world on a bike it owns. If the attacker is
        // disconnected or has no bike, nothing is sent and the phase goes on, so the call counts
        // in the phase names are upper limits.
        void WithAttacker(Action<MotoController> act)
        {
            if (attacker.Manager?.IsConnectedClient != true) return;
            using (attacker.World.Enter())
            {
                var b = attacker.FindAll<MotoController>().FirstOrDefault(m => m.IsOwner);
                if (b is not null) act(b);
            }
        }

        // Runs the action, then the other peers, then the bystander, so only the bystander's own
        // frame is timed and it comes after the host has had its turn. Peaks restart at zero with
        // each call.
        List<double> Measure(int frames, Action<int>? each)
        {
            peakRagdolls = peakBikes = peakLines = 0;
            var times = new List<double>();
            for (int f = 0; f < frames; f++)
            {
                each?.Invoke(f);
                foreach (var p in all)
                {
                    if (p == bystander) continue;
                    p.World.Frame(Dt);
                }

                long t0 = Stopwatch.GetTimestamp();
                bystander.World.Frame(Dt);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Looks every tenth frame and outside the timed part, so the searches do not add
                // to the frame times. A 60-frame phase gets six looks, and a peak that falls
                // between two of them is missed.
                if (f % 10 == 0)
                {
                    peakRagdolls = Math.Max(peakRagdolls, bystander.FindAll<MotoRagdollJointImitation>().Count(r => r.IsAlive));
                    peakBikes = Math.Max(peakBikes, bystander.FindAll<MotoController>().Count(b => b.IsAlive));
                    peakLines = Math.Max(peakLines, bystander.FindAll<Label>().Count(l => l.IsAlive && l.Text.Contains(": spam", StringComparison.Ordinal)));
                }
            }

            return times;
        }

        // For an even count this is the upper of the two middle values, s[30] of 60. The list must
        // not be empty.
        static double Median(List<double> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
        // The index is rounded down: 594 of 600 frames, but 59 of 60, so in a one-second phase
        // this is simply the slowest frame.
        static double P99(List<double> xs) { var s = xs.Order().ToList(); return s[(int)(s.Count * 0.99)]; }

        // Inside the enclosing method this local function hides the class's Run, so Run(60, all)
        // steps the peers untimed.
        void Run(int frames, params FloodPeer[] peers) { for (int i = 0; i < frames; i++) foreach (var p in peers) p.World.Frame(Dt); }

        // Gives up after 3,000 rounds, 50 s of game time. The condition is tested once more after
        // the loop, so coming true in the last round still counts.
        void Until(Func<bool> c, params FloodPeer[] peers)
        {
            for (int i = 0; i < 3000 && !c(); i++) foreach (var p in peers) p.World.Frame(Dt);
            if (!c()) throw new InvalidOperationException("condition not met");
        }
    }
}

internal sealed class FloodPeer
{
    public FloodPeer(string name, FakeOnlineServices services, InMemoryNetwork network, bool city)
    {
        // The byte count is an estimate: the message's characters plus 32 for each entry. The
        // totals keep growing while the list of lines drops its oldest beyond 2,000.
        World = new World(new WorldOptions { LogToStandardError = false, Name = name, Seed = 1, LogSink = e => { LogLines++; LogBytes += e.Message.Length + 32; LastLines.Add($"[{e.Level}] {e.Message}"); if (LastLines.Count > 2000) LastLines.RemoveAt(0); } });
        using (World.Enter())
        {
            GameBoot.Configure(World);
            World.Scenes.Register(RidingScene.Name, w => RidingScene.Build(w, new RidingOptions { City = city ? new() : null }));
            var system = World.GetSystem<OnlineServicesSystem>();
            system.Services = services;
            // Turns a link into a name on the in-memory network. Host and client meet only if
            // their links give the same name, the allocation id for a relay link or otherwise
            // address and port.
            system.TransportOverride = (link, _) =>
            {
                Links.Add(link);
                return network.CreateTransport(link.IsRelay ? link.HostAllocationId.ToString() : $"{link.Address}:{link.Port}");
            };
        }

        Network = network;
    }

    public World World { get; }
    public InMemoryNetwork Network { get; }
    public List<SessionLink> Links { get; } = [];
    public long LogLines;
    public long LogBytes;
    public List<string> LastLines { get; } = [];
    /// <summary>
    /// Looked up afresh on every read, so it is null while the world has no manager.
    /// </summary>
    public NetworkManager? Manager => World.FindObjectOfType<NetworkManager>();
    public TesselRelay? Relay => World.FindObjectOfType<TesselRelay>();
    public void ResetLog() { LogLines = 0; LogBytes = 0; LastLines.Clear(); }
    public void Load(int scene) { using (World.Enter()) World.Scenes.Load(scene); }
    public List<T> FindAll<T>() where T : class { using (World.Enter()) return World.FindObjectsOfType<T>(); }
}

// A second transport into the host that says hello as a client and then writes the attacker's variables by
// hand: the host's copy of the attacker's bike is owned by the attacker's client id, which a raw peer does not
// have, so the raw writes go through the attacker's own connection instead (its transport, reached by reflection).
internal sealed class RawWrites
{
    private readonly ITransport transport;
    private readonly ulong bikeId;
    private readonly int messageSlot;
    private readonly int textureSlot;

    private RawWrites(ITransport transport, ulong bikeId, int messageSlot, int textureSlot)
    {
        this.transport = transport;
        this.bikeId = bikeId;
        this.messageSlot = messageSlot;
        this.textureSlot = textureSlot;
    }

    // The attacker's own connection (its transport, reached by reflection) carries the hand-made writes, since
    // the host's copy of the bike takes writes only from its owner. A write names the variable by its place
    // among all of the object's variables.
    public static RawWrites Prepare(FloodPeer host, FloodPeer attacker, ulong owner)
    {
        // Throws unless the host has exactly one living bike for this owner, so call it only once
        // Fresh has seen the attacker's bike arrive.
        var bike = host.FindAll<MotoController>().Single(b => b.OwnerClientId == owner && b.IsAlive);
        var net = bike.NetworkObject!;
        // The member is found by its name as text, as is the transport field below. Renaming
        // either still compiles and fails only when this runs.
        var all = (System.Collections.IList)typeof(NetworkObject).GetProperty("Variables", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(net)!;
        var loader = bike.GetComponentsInChildren<MaterialLoader>(true).First();
        var manager = attacker.Manager!;
        var transport = (ITransport)typeof(NetworkManager).GetField("transport", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(manager)!;
        // The places are taken from the host's list, because it is the host that reads the writes.
        // IndexOf gives -1 for a variable that is not in the list, so both must belong to this
        // network object.
        return new RawWrites(transport, net.NetworkObjectId, all.IndexOf(bike.message), all.IndexOf(loader.netTextureIndex));
    }

    public void Chat(int count, ref int serial)
    {
        for (int i = 0; i < count; i++)
        {
            var entry = new NetWriter();
            entry.WriteVarUInt((uint)messageSlot);
            new FixedText512($"spam {serial++}").Write(entry);
            Send(entry);
        }
    }

    public void Texture(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var entry = new NetWriter();
            entry.WriteVarUInt((uint)textureSlot);
            // Goes through 0, 1, 2 so that neighbouring writes within a call differ.
            entry.WriteVarInt(i % 3);
            Send(entry);
        }
    }

    /// <summary>
    /// Wraps one entry twice: the message holds a leading byte, the bike's id, the entry's length
    /// and the entry, and the frame puts the message's own length in front. Each layer has its own
    /// writer because its length must be known before its bytes are written. The layout has to
    /// match what the host reads.
    /// </summary>
    private void Send(NetWriter entry)
    {
        var message = new NetWriter();
        message.WriteByte(10);
        message.WriteVarUInt(bikeId);
        message.WriteVarUInt((uint)entry.WrittenSpan.Length);
        message.WriteBytes(entry.WrittenSpan);
        var framed = new NetWriter();
        framed.WriteVarUInt((uint)message.WrittenSpan.Length);
        framed.WriteBytes(message.WrittenSpan);
        try
        {
            // A failed send is swallowed, so a phase runs to its end and is still reported after
            // the host has dropped the attacker.
            transport.Send(0, framed.WrittenSpan, Delivery.ReliableOrdered);
        }
        catch (Exception)
        {
            // disconnected
        }
    }
}
