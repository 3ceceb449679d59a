/*
 * Plays a host and two clients in the riding scene and lets one client send too many requests or
 * values outside the permitted ranges. Session brings the three peers to the point where each sees
 * three bikes; the tests then act inside the sender's world and run frames on the peers. What the
 * host and the bystander hold is read through BikesOf, RagdollsOf, ChatLinesFrom and SeenOf, which
 * look at one player's objects in one peer's scene. The sender's own scene is not the measure,
 * since it may show what the others refused.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Networking;
using Tessel.Engine.UI;
using Tessel.Game.Sessions;
using Tessel.Net.Text;

namespace Tessel.Game.Tests.Sessions;

/// <summary>One player flooding the host with ragdoll, spawn and chat requests in the riding scene: the host's
/// and the other player's scenes keep what one player may make, and the session goes on.</summary>
public sealed class FloodTests : SessionTestBase
{
    private const float Dt = 1f / 60f;

    private async Task<(GamePeer Host, GamePeer Attacker, GamePeer Bystander)> Session()
    {
        var host = await Peer("host");
        host.Load(2);
        // The host has to be up before anyone joins, because Join reads the lobby id from its
        // relay.
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        var attacker = await Join("attacker", host);
        var bystander = await Join("bystander", host);
        // Every peer must see three bikes, not just be connected, since the tests look up bikes by
        // owner with Single, which throws when there is none.
        Assert.True(GamePeer.Until(() => new[] { host, attacker, bystander }.All(p => p.FindAll<MotoController>().Count == 3), host, attacker, bystander));
        GamePeer.Run(30, Dt, host, attacker, bystander);
        return (host, attacker, bystander);
    }

    private async Task<GamePeer> Join(string name, GamePeer host)
    {
        // Only sets up the join and loads the riding scene; the connection is made in the frames
        // that Session runs afterwards.
        var p = await Peer(name);
        p.Settings.SetInt("Mode", 1);
        p.Settings.SetString("ID", host.Relay!.lobby!.Id);
        p.Settings.SetString("playername", name);
        p.Load(2);
        return p;
    }

    /// <summary>
    /// Needs a live manager, so the tests read the id while the player is still connected and use
    /// the stored number after it has left.
    /// </summary>
    private static ulong IdOf(GamePeer p) => p.Manager!.LocalClientId;

    private static int BikesOf(GamePeer seen, ulong owner) => seen.FindAll<MotoController>().Count(b => b.IsAlive && b.OwnerClientId == owner);

    /// <summary>
    /// Like BikesOf, this counts only objects that are still alive. The owner of a ragdoll is
    /// itself a networked value, hence the extra Value.
    /// </summary>
    private static int RagdollsOf(GamePeer seen, ulong owner) =>
        seen.FindAll<MotoRagdollJointImitation>().Count(r => r.IsAlive && r.OwnerClientId.Value == owner);

    /// <summary>
    /// A shown line starts with the sender's name and ": ", so the name must be the one given to
    /// Join.
    /// </summary>
    private static int ChatLinesFrom(GamePeer seen, string name) =>
        seen.FindAll<Label>().Count(l => l.IsAlive && l.Text.StartsWith(name + ": ", StringComparison.Ordinal));

    // One frame of the attacker's flood: what its own modified game can make its copies send.
    private static void Flood(GamePeer attacker, int ragdolls, int spawns, int chats, ref int serial)
    {
        using (attacker.World.Enter())
        {
            var bike = attacker.FindAll<MotoController>().Single(b => b.IsOwner);
            var status = bike.GetComponent<MotoStatus>()!;
            // Requests go out through the bike and the spawner this player owns; Single fails if
            // either is missing or doubled, for example after a disconnect.
            var spawner = attacker.FindAll<PlayerSpawner>().Single(s => s.IsOwner);
            var id = (int)IdOf(attacker);
            for (int i = 0; i < ragdolls; i++) status.SpawnRagdollServerRpc.Invoke(bike.Transform.Position, Quaternion.Identity, id);
            for (int i = 0; i < spawns; i++) spawner.SpawnPlayerServerRpc((ulong)id, 0, 0);
            // The growing serial makes each text new. A repeated text would not change the value
            // and would bring no line.
            for (int i = 0; i < chats; i++) bike.message.Value = new FixedText512($"spam {serial++}");
        }
    }

    [Fact]
    public async Task AFloodLeavesOneBikeOneRagdollAndAFewChatLinesAndTheSessionGoesOn()
    {
        var (host, attacker, bystander) = await Session();
        var all = new[] { host, attacker, bystander };
        ulong a = IdOf(attacker);
        int serial = 0;

        // Two seconds of requests a few times faster than anyone plays: dropped past the quotas, not disconnected.
        for (int f = 0; f < 120; f++)
        {
            // Over 120 frames this makes 30 ragdoll requests, 30 spawn requests and 20 chat texts,
            // or 15, 15 and 10 a second.
            Flood(attacker, ragdolls: f % 4 == 0 ? 1 : 0, spawns: f % 4 == 0 ? 1 : 0, chats: f % 6 == 0 ? 1 : 0, ref serial);
            GamePeer.Run(1, Dt, all);
        }

        GamePeer.Run(30, Dt, all);
        Assert.True(attacker.Manager!.IsConnectedClient);
        foreach (var seen in new[] { host, bystander })
        {
            Assert.Equal(1, BikesOf(seen, a));
            Assert.True(RagdollsOf(seen, a) <= 1, $"{seen.World.Name} holds {RagdollsOf(seen, a)} ragdolls of one player");
            int lines = ChatLinesFrom(seen, "attacker");
            // The flood and the 30 frames after it last 2.5 seconds, counted here as 3: a sender
            // may use the burst once and then the steady rate. The lower bound shows that chat
            // within the quota still gets through.
            Assert.InRange(lines, 1, (int)(MotoController.ChatBurst + (3 * MotoController.ChatPerSecond)));
        }

        // The ragdoll of a rider who never fell goes by itself.
        GamePeer.Run((int)((MotoStatus.OrphanRagdollSeconds + 1f) / Dt), Dt, all);
        Assert.Equal(0, RagdollsOf(host, a));
        Assert.Equal(0, RagdollsOf(bystander, a));

        // The same flood at the rates players measured against the old host: the attacker is put out with a
        // reason, everything it made goes with it, and the others ride on.
        for (int f = 0; f < 60 && attacker.Manager?.IsListening == true; f++)
        {
            // At 60 frames a second this asks for 120 ragdolls, 240 spawns and 1500 chat writes a
            // second. The loop ends early once the manager has stopped or is gone, because Flood
            // needs the player's own bike.
            Flood(attacker, ragdolls: 2, spawns: 4, chats: 25, ref serial);
            GamePeer.Run(1, Dt, all);
        }

        // The manager may already be gone with the scene, so a null counts as disconnected. The
        // bikes are awaited in the same condition because their removal has to reach the bystander
        // too.
        Assert.True(GamePeer.Until(() => attacker.Manager?.IsConnectedClient != true && BikesOf(host, a) == 0 && BikesOf(bystander, a) == 0, all));
        // The label must be active in the hierarchy, so a text that is set but hidden does not
        // count as a reason given to the player.
        Assert.True(GamePeer.Until(() => attacker.FindAll<Label>().Any(l => l.IsAlive && l.SceneObject.ActiveInHierarchy && l.Text == TesselRelay.FloodedText), all));
        Assert.Contains(host.Log, l => l.StartsWith($"client {a} disconnected:", StringComparison.Ordinal));
        Assert.Equal(0, RagdollsOf(host, a));
        Assert.Equal(0, RagdollsOf(bystander, a));
        Assert.True(bystander.Manager!.IsConnectedClient);
        // The host's bike and the bystander's bike remain.
        Assert.Equal(2, host.FindAll<MotoController>().Count(b => b.IsAlive));
        Assert.Equal(2, bystander.FindAll<MotoController>().Count(b => b.IsAlive));
        // Chat lines stay on the console after their sender has gone, up to the limit for the
        // whole console.
        Assert.InRange(ChatLinesFrom(host, "attacker"), 1, Console.MaxLines);
    }

    /// <summary>
    /// Only the names are theory data; the test finds the action in Hostile by its name, so a new
    /// entry there becomes a case by itself. Each action receives the bike its sender owns.
    /// </summary>
    public static TheoryData<string> HostileRequests => [.. Hostile.Keys];

    // What a modified game can make the attacker's own copies send.
    private static readonly Dictionary<string, Action<MotoController>> Hostile = new()
    {
        ["crash velocity of NaN"] = b => b.GetComponent<MotoStatus>()!.crashVelocity.Value = new Vector3(float.NaN, 0, 0),
        ["crash velocity of infinity"] = b => b.GetComponent<MotoStatus>()!.crashVelocity.Value = new Vector3(0, float.PositiveInfinity, 0),
        ["ragdoll at a NaN position"] = b => b.GetComponent<MotoStatus>()!.SpawnRagdollServerRpc.Invoke(new Vector3(float.NaN, 0, 0), Quaternion.Identity, (int)b.OwnerClientId),
        ["ragdoll with a NaN rotation"] = b => b.GetComponent<MotoStatus>()!.SpawnRagdollServerRpc.Invoke(b.Transform.Position, new Quaternion(float.NaN, 0, 0, 1), (int)b.OwnerClientId),
        ["ragdoll with an unnormalised rotation"] = b => b.GetComponent<MotoStatus>()!.SpawnRagdollServerRpc.Invoke(b.Transform.Position, new Quaternion(0, 0, 0, 40), (int)b.OwnerClientId),
        ["ragdoll out of the world"] = b => b.GetComponent<MotoStatus>()!.SpawnRagdollServerRpc.Invoke(new Vector3(0, 0, 1e9f), Quaternion.Identity, (int)b.OwnerClientId),
        ["ragdoll far from the bike"] = b => b.GetComponent<MotoStatus>()!.SpawnRagdollServerRpc.Invoke(b.Transform.Position + new Vector3(300, 0, 0), Quaternion.Identity, (int)b.OwnerClientId),
        ["wheel spin of NaN"] = b => b.deltaAngularVelocity.Value = float.NaN,
        ["lean of infinity"] = b => b.dsMPIKH!.leanFowardAngle.Value = float.NegativeInfinity,
        ["lean far out of range"] = b => b.dsMPIKH!.leanSidewaysAngle.Value = 1e30f,
        ["trick past the list"] = b => b.ChangeTrick!.GetComponent<TricksController>()!.Active.Value = 99,
        ["workshop part past the list"] = b => b.GetComponentsInChildren<Category>(true).First().active.Value = 99,
        ["paint of NaN"] = b => b.GetComponentsInChildren<ModPiece>(true).First().primary.Value = new Tessel.Engine.Rendering.Color(float.NaN, 0, 0),
        ["bike index past the templates"] = b => b.World.FindObjectsOfType<PlayerSpawner>().Single(s => s.IsOwner).SpawnPlayerServerRpc(b.OwnerClientId, 99, 0),
        ["spawn point past the list"] = b => b.World.FindObjectsOfType<PlayerSpawner>().Single(s => s.IsOwner).SpawnPlayerServerRpc(b.OwnerClientId, 0, 99),
        ["bike pose out of the world"] = b => b.Transform.Position = new Vector3(0, 0, 6000),
        ["chat line with a line break"] = b => b.message.Value = new FixedText512("oi\nhost: o servidor vai fechar"),
        ["name with a line break"] = b => b.playerName.Value = new FixedText32("a\nhost"),
    };

    /// <summary>
    /// Puts into one string the values that stay still while nobody acts, so that a single
    /// comparison before and after finds a change in any of them. Position, wheel spin and lean are
    /// left out because riding changes them, and the test checks those against NetLimits.
    /// </summary>
    private static string SeenOf(GamePeer seen, ulong owner)
    {
        var b = seen.FindAll<MotoController>().Single(m => m.OwnerClientId == owner);
        var status = b.GetComponent<MotoStatus>()!;
        var parts = string.Join(",", b.GetComponentsInChildren<Category>(true).Select(c => c.active.Value));
        var paint = string.Join(",", b.GetComponentsInChildren<ModPiece>(true).Select(m => m.primary.Value));
        return $"{status.crashVelocity.Value} {b.ChangeTrick!.GetComponent<TricksController>()!.Active.Value} [{parts}] [{paint}] "
            + $"ragdolls {RagdollsOf(seen, owner)} bikes {BikesOf(seen, owner)} name '{b.playerName.Value}' said '{b.message.Value}'";
    }

    [Theory]
    [MemberData(nameof(HostileRequests))]
    public async Task AHostileValueFromAPlayerIsRefusedAndTheRideGoesOn(string name)
    {
        var (host, attacker, bystander) = await Session();
        var all = new[] { host, attacker, bystander };
        ulong a = IdOf(attacker);
        var hostBefore = SeenOf(host, a);
        var bystanderBefore = SeenOf(bystander, a);

        // The value is written in the sender's own world, then half a second of frames gives it
        // time to travel before the others are compared with their earlier state.
        using (attacker.World.Enter()) Hostile[name](attacker.FindAll<MotoController>().Single(b => b.IsOwner));
        GamePeer.Run(30, Dt, all);

        Assert.Equal(hostBefore, SeenOf(host, a));
        Assert.Equal(bystanderBefore, SeenOf(bystander, a));
        foreach (var seen in new[] { host, bystander })
        {
            var copy = seen.FindAll<MotoController>().Single(m => m.OwnerClientId == a);
            Assert.True(NetLimits.InWorld(copy.Transform.Position), $"{seen.World.Name} shows the bike at {copy.Transform.Position}");

            // Values riding changes all the time stay what riding makes of them.
            Assert.True(NetLimits.Spin(copy.deltaAngularVelocity.Value));
            Assert.True(NetLimits.Angle(copy.dsMPIKH!.leanFowardAngle.Value) && NetLimits.Angle(copy.dsMPIKH.leanSidewaysAngle.Value));
            // A log line that mentions "finite" is accepted only if it also says "refused" or
            // "ignored", meaning the number was turned away; other such lines fail the test.
            Assert.DoesNotContain(seen.Log, l => l.Contains("finite", StringComparison.Ordinal) && !l.Contains("refused", StringComparison.Ordinal) && !l.Contains("ignored", StringComparison.Ordinal));
        }

        Assert.True(attacker.Manager!.IsConnectedClient);
        Assert.True(bystander.Manager!.IsConnectedClient);

        // What the attacker may do still reaches everyone.
        using (attacker.World.Enter()) attacker.FindAll<MotoController>().Single(b => b.IsOwner).message.Value = new FixedText512("ainda aqui");
        // Exactly one line also proves that the value under test left no chat line of its own,
        // which matters for the text with a line break.
        Assert.True(GamePeer.Until(() => ChatLinesFrom(host, "attacker") == 1 && ChatLinesFrom(bystander, "attacker") == 1, all));
    }

    [Fact]
    public async Task AFallenRidersRagdollGoesWhenTheRiderLeaves()
    {
        var (host, attacker, bystander) = await Session();
        ulong a = IdOf(attacker);
        int serial = 0;
        // A single ragdoll request is within the quota, so the ragdoll must first appear on both
        // peers; otherwise its later absence would prove nothing.
        Flood(attacker, ragdolls: 1, spawns: 0, chats: 0, ref serial);
        Assert.True(GamePeer.Until(() => RagdollsOf(host, a) == 1 && RagdollsOf(bystander, a) == 1, host, attacker, bystander));

        attacker.Manager!.Shutdown();
        // Only the two remaining peers run frames, so the ragdoll has to go without further help
        // from the player who left.
        Assert.True(GamePeer.Until(() => RagdollsOf(host, a) == 0 && RagdollsOf(bystander, a) == 0, host, bystander));
        Assert.True(bystander.Manager!.IsConnectedClient);
    }

    [Fact]
    public async Task TheChatKeepsTheLastLinesOnly()
    {
        var host = await Peer("host");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true && host.Find<Console>() is not null, host));
        var console = host.Find<Console>()!;
        using (host.World.Enter())
        {
            // The lines are numbered from 0 to MaxLines + 299. Keeping the last MaxLines drops 0
            // to 299, so 300 is the oldest one left.
            for (int i = 0; i < Console.MaxLines + 300; i++) console.MessageAppend($"linha {i}");
        }

        // Frames run before the count, and dead labels are filtered out, so lines that have been
        // removed are not counted.
        GamePeer.Run(2, Dt, host);
        var lines = host.FindAll<Label>().Where(l => l.IsAlive && l.Text.StartsWith("linha ", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(Console.MaxLines, lines.Count);
        Assert.Contains($"linha {Console.MaxLines + 299}", lines);
        Assert.DoesNotContain("linha 299", lines);
    }
}
