/*
 * Checks that the host refuses client-written values, calls and poses outside their allowed
 * ranges, and that the session survives them. CheckedState declares the ranges and records the
 * calls that get through. Start spawns one object owned by the first client and returns that
 * client's copy, through which the tests misbehave. The first test applies one entry of Hostile at
 * a time and compares the other peers' state as text before and after. The second exceeds the call
 * quota, then keeps within it, then floods it until the client is disconnected.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

/// <summary>Owner-written state and calls whose declarations name their ranges.</summary>
internal sealed class CheckedState : NetworkComponent
{
    public const int Slots = 4;
    public static readonly Vector3 Edge = new(1000f, 1000f, 1000f);

    /// <summary>
    /// Speed and Turn name no range of their own, yet NaN, infinite and non-unit values are
    /// expected to be refused, so these two exercise the checks that need no Accept.
    /// </summary>
    public readonly Replicated<float> Speed = new(1f);
    public readonly Replicated<Quaternion> Turn = new(Quaternion.Identity);
    /// <summary>
    /// With Slots at 4, indices 0 to 3 pass; the requests below try 4 and -1.
    /// </summary>
    public readonly Replicated<int> Slot = new Replicated<int>(0).Accept(i => NetValueCheck.IsIndex(i, Slots));
    public readonly Replicated<string> Title = new Replicated<string>("a").Accept(t => t.Length <= 16);
    /// <summary>
    /// One bad axis is enough: (0, 5000, 0) has to be refused although X and Z fit.
    /// </summary>
    public readonly Replicated<Vector3> Aim = new Replicated<Vector3>(Vector3.Zero).Accept(v => NetValueCheck.IsWithin(v, -Edge, Edge));

    public CheckedState()
    {
        // The Accept check ignores the rotation, so a NaN rotation has to be caught without its
        // help, as for Turn. A refused call must not run the body and so leaves no entry in Calls.
        Drop = DeclareServerCall<Vector3, Quaternion, int>((p, r, i) => Calls.Add($"drop {p} {r} {i}"))
            .Accept((p, _, i) => NetValueCheck.IsWithin(p, -Edge, Edge) && NetValueCheck.IsIndex(i, Slots));
        // Five calls a second with a burst of ten: of 30 sent in one frame, the quota test expects
        // 10 to arrive.
        Honk = DeclareServerCall<int>(v => Calls.Add($"honk {v}")).Limit(5f, 10f);
    }

    public ServerCall<Vector3, Quaternion, int> Drop { get; }

    public ServerCall<int> Honk { get; }

    public List<string> Calls { get; } = [];

    /// <summary>
    /// The template adds CheckedState before ClientNetworkTransform, so a lookup in the constructor
    /// would come too early; by spawn time the object is complete. On an object without that
    /// component no position check is set.
    /// </summary>
    protected override void OnNetworkSpawn()
    {
        if (GetComponent<ClientNetworkTransform>() is { } nt)
        {
            nt.AcceptPosition = p => NetValueCheck.IsWithin(p, -Edge, Edge);
        }
    }
}

public class ValidationTests
{
    private const string Checked = "net-test.checked";

    /// <summary>
    /// A static constructor runs once, before the first test instance is created, so the template
    /// is registered a single time although xUnit builds an instance for each case.
    /// </summary>
    static ValidationTests()
    {
        NetworkTemplates.Register(Checked, () =>
        {
            var root = new SceneObject("Checked");
            root.AddComponent<CheckedState>();
            root.AddComponent<ClientNetworkTransform>();
            return root;
        });
    }

    /// <summary>
    /// Cases are passed by name and looked up in Hostile by the test, so a new entry there becomes
    /// a new case by itself.
    /// </summary>
    public static TheoryData<string> HostileRequests => [.. Hostile.Keys];

    // What a modified client can make its own copy send: every one must be refused by the server.
    private static readonly Dictionary<string, Action<CheckedState>> Hostile = new()
    {
        ["NaN float"] = c => c.Speed.Value = float.NaN,
        ["infinite float"] = c => c.Speed.Value = float.PositiveInfinity,
        ["NaN rotation"] = c => c.Turn.Value = new Quaternion(float.NaN, 0, 0, 1),
        ["rotation not of unit length"] = c => c.Turn.Value = new Quaternion(0, 0, 0, 3),
        ["zero rotation"] = c => c.Turn.Value = default,
        ["index past the list"] = c => c.Slot.Value = CheckedState.Slots,
        ["negative index"] = c => c.Slot.Value = -1,
        ["text too long"] = c => c.Title.Value = new string('x', 17),
        ["vector out of the world"] = c => c.Aim.Value = new Vector3(0, 5000, 0),
        ["infinite vector"] = c => c.Aim.Value = new Vector3(float.NegativeInfinity, 0, 0),
        ["call with a NaN position"] = c => c.Drop.Invoke(new Vector3(float.NaN, 0, 0), Quaternion.Identity, 0),
        ["call with a position out of the world"] = c => c.Drop.Invoke(new Vector3(0, 0, -2000), Quaternion.Identity, 0),
        ["call with a NaN rotation"] = c => c.Drop.Invoke(Vector3.Zero, new Quaternion(0, float.NaN, 0, 1), 0),
        ["call with a wrong index"] = c => c.Drop.Invoke(Vector3.Zero, Quaternion.Identity, 99),
        ["transform out of the world"] = c => c.Transform.Position = new Vector3(4000, 0, 0),
    };

    /// <summary>
    /// Spawns on the host and steps until both clients hold a copy, so callers can use
    /// SpawnedObjects without waiting. The returned state is the owning client's copy, not the
    /// host's. The caller must dispose the session.
    /// </summary>
    private static (NetSession Session, CheckedState Attacker) Start()
    {
        var s = new NetSession(clients: 2, playerTemplate: null);
        using (s.Host.World.Enter())
        {
            var obj = Templates.Instantiate(Checked, new Vector3(1, 2, 3), Quaternion.Identity).GetComponent<NetworkObject>()!;
            obj.SpawnWithOwnership(s.Clients[0].Manager.LocalClientId);
            s.StepUntil(() => s.Clients.All(c => c.Manager.SpawnedObjects.ContainsKey(obj.NetworkObjectId)));
            return (s, s.Clients[0].Manager.SpawnedObjects[obj.NetworkObjectId].GetComponent<CheckedState>()!);
        }
    }

    /// <summary>
    /// Puts the replicated values, the position and the calls run so far into one string, so a
    /// single comparison also catches side effects on fields the request did not name. Single
    /// throws unless exactly one object is spawned, which catches a despawn too.
    /// </summary>
    private static string StateOn(Peer p)
    {
        var c = p.Manager.SpawnedObjects.Values.Single().GetComponent<CheckedState>()!;
        return $"{c.Speed.Value} {c.Turn.Value} {c.Slot.Value} {c.Title.Value} {c.Aim.Value} {c.Transform.Position} [{string.Join(",", c.Calls)}]";
    }

    [Theory]
    [MemberData(nameof(HostileRequests))]
    public void AHostileValueIsRefusedAndTheSessionGoesOn(string name)
    {
        var (s, attacker) = Start();
        using (s)
        {
            var bystander = s.Clients[1];
            // Lets the traffic of spawning settle, so the texts taken next do not change for
            // reasons of their own.
            s.Step(5);
            var hostBefore = StateOn(s.Host);
            var bystanderBefore = StateOn(bystander);

            using (s.Clients[0].World.Enter())
            {
                Hostile[name](attacker);
            }

            // Gives the request time to reach the host and, if it were accepted, the bystander;
            // comparing at once could pass merely because nothing had arrived yet.
            s.Step(10);
            Assert.Equal(hostBefore, StateOn(s.Host));
            Assert.Equal(bystanderBefore, StateOn(bystander));
            Assert.Contains(s.Host.Logs, l => l.Message.Contains("not finite or out of range", StringComparison.Ordinal));
            Assert.Empty(s.All.SelectMany(p => p.Errors));

            // The attacker stays connected, and what it may do still reaches everyone.
            using (s.Clients[0].World.Enter())
            {
                // Slot 2 and index 1 lie within 0 to 3 and (1, 1, 1) lies inside the box, so both
                // must get through even after a refusal on the same variable or call.
                attacker.Slot.Value = 2;
                attacker.Drop.Invoke(Vector3.One, Quaternion.Identity, 1);
            }

            s.Step(10);
            Assert.True(s.Clients[0].Manager.IsConnectedClient);
            var hostCopy = s.Host.Manager.SpawnedObjects.Values.Single().GetComponent<CheckedState>()!;
            Assert.Equal(2, hostCopy.Slot.Value);
            Assert.Contains("drop <1, 1, 1> {X:0 Y:0 Z:0 W:1} 1", hostCopy.Calls);
            Assert.Equal(2, bystander.Manager.SpawnedObjects.Values.Single().GetComponent<CheckedState>()!.Slot.Value);
        }
    }

    [Fact]
    public void CallsBeyondTheQuotaAreDroppedAndAFloodDisconnects()
    {
        var (s, attacker) = Start();
        using (s)
        {
            var host = s.Host.Manager.SpawnedObjects.Values.Single().GetComponent<CheckedState>()!;

            // Within the burst everything arrives; past it the rest of one frame's calls are dropped.
            using (s.Clients[0].World.Enter())
            {
                for (var i = 0; i < 30; i++)
                {
                    attacker.Honk.Invoke(i);
                }
            }

            s.Step(5);
            // 30 calls against a burst of 10 leave 20 dropped. That alone must not disconnect the
            // client, and the drops share one log line.
            Assert.Equal(10, host.Calls.Count);
            Assert.True(s.Clients[0].Manager.IsConnectedClient);
            Assert.Single(s.Host.Logs, l => l.Message.Contains("over its quota", StringComparison.Ordinal));

            // Just under the quota's rate calls keep arriving.
            s.Step(60);
            // The idle frames just before let the used-up allowance recover. One call every 14
            // frames is about 4.3 a second, under the limit of 5, and two rounds of five add 10
            // calls to the first 10, giving the 20 expected below.
            for (var second = 0; second < 2; second++)
            {
                for (var i = 0; i < 5; i++)
                {
                    using (s.Clients[0].World.Enter())
                    {
                        attacker.Honk.Invoke(100 + i);
                    }

                    s.Step(14);
                }
            }

            Assert.Equal(20, host.Calls.Count);

            // Far beyond it the client is disconnected with a reason, and the others go on.
            for (var f = 0; f < 20 && s.Clients[0].Manager.IsListening; f++)
            {
                using (s.Clients[0].World.Enter())
                {
                    // 50 calls a frame is 3000 a second against a quota of 5. The outer loop stops
                    // early once the client is no longer listening.
                    for (var i = 0; i < 50; i++)
                    {
                        attacker.Honk.Invoke(i);
                    }
                }

                s.Step();
            }

            // The disconnect may still be on its way when the loop ends.
            s.StepUntil(() => !s.Clients[0].Manager.IsListening);
            Assert.Equal(NetworkManager.FloodDisconnectReason, s.Clients[0].Manager.DisconnectReason);
            // Id 0 is the host itself. Sorting makes the comparison independent of the order in
            // which ids are listed.
            Assert.Equal([0ul, s.Clients[1].Manager.LocalClientId], s.Host.Manager.ConnectedClientIds.Order());
            Assert.True(s.Clients[1].Manager.IsConnectedClient);
            Assert.Empty(s.All.SelectMany(p => p.Errors));
        }
    }
}
