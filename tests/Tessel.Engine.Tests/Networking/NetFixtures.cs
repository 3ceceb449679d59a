/*
 * Provides the networked components and object templates that the networking tests spawn.
 * TestState turns value changes and received calls into text lists, which lets a test compare what
 * a peer saw and in what order. Templates are registered by static constructors, and a test calls
 * Ensure before spawning by name so that registration has taken place. Requester builds on this by
 * having the server spawn the Bike template when its owner asks.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;
using Tessel.Net.Text;

namespace Tessel.Engine.Tests.Networking;

/// <summary>A networked component with one variable and call of each kind the tests need.</summary>
internal sealed class TestState : NetworkComponent
{
    public readonly Replicated<int> Score = new(0);
    public readonly Replicated<FixedText512> Message = new(default);
    /// <summary>
    /// The server alone may write this one; the other variables use the default write rule.
    /// </summary>
    public readonly Replicated<float> ServerValue = new(1.5f, ReplicatedWrite.Server);
    public readonly Replicated<Color> Paint = new(new Color(1, 0, 0));
    public readonly Replicated<Vector3> Offset = new(Vector3.One);
    public readonly Replicated<ulong> Ragdoll = new(0);

    public TestState()
    {
        // Handlers run where the call arrives, so a line appears in the receiving copy's list,
        // with CallSender naming the caller. The lists already exist here because property
        // initialisers run before the constructor body.
        Ping = DeclareServerCall<int>(v => Calls.Add($"ping {v} from {CallSender}"));
        // Dropping the ownership requirement lets a client call this on an object it does not own,
        // in contrast to Ping.
        OpenPing = DeclareServerCall<int>(v => Calls.Add($"open {v} from {CallSender}"), requireOwnership: false);
        Broadcast = DeclareClientCall<ulong, int>((target, v) => Calls.Add($"broadcast {target} {v}"));
        Score.OnValueChanged += (a, b) => Changes.Add($"score {a}->{b}");
        Message.OnValueChanged += (a, b) => Changes.Add($"message '{a}'->'{b}'");
        ServerValue.OnValueChanged += (a, b) => Changes.Add($"server {a}->{b}");
    }

    public ServerCall<int> Ping { get; }

    public ServerCall<int> OpenPing { get; }

    public ClientCall<ulong, int> Broadcast { get; }

    public List<string> Changes { get; } = [];

    public List<string> Calls { get; } = [];

    public int Spawns { get; private set; }

    protected override void OnNetworkSpawn() => Spawns++;
}

/// <summary>The owner moves it; everyone else follows.</summary>
internal sealed class ClientNetworkTransform : NetworkTransform
{
    /// <summary>
    /// Returning false hands authority over the pose to the owner instead of the server.
    /// </summary>
    protected override bool OnIsServerAuthoritative() => false;
}

internal static class TestTemplates
{
    public const string Player = "net-test.player";
    public const string Thing = "net-test.thing";
    public const string Bike = "net-test.bike";

    static TestTemplates()
    {
        NetworkTemplates.Register(Player, () =>
        {
            var root = new SceneObject("Player");
            root.AddComponent<NetworkObject>();
            root.AddComponent<TestState>();
            root.AddComponent<ClientNetworkTransform>();
            return root;
        });
        NetworkTemplates.Register(Bike, () =>
        {
            var root = new SceneObject("Bike");
            root.AddComponent<TestState>();
            root.AddComponent<ClientNetworkTransform>();
            return root;
        });
        NetworkTemplates.Register(Thing, () =>
        {
            var root = new SceneObject("Thing");
            // The state sits on a child, so this template covers a networked component below the
            // root.
            var child = new SceneObject("Inner", root.Transform);
            child.AddComponent<TestState>();
            return root;
        });
    }

    /// <summary>
    /// The empty body is deliberate: calling it forces the static constructor to run. Using the
    /// name constants would not, because they are compiled into the caller as literals.
    /// </summary>
    public static void Ensure()
    {
    }
}

/// <summary>Asks the server, from the owner's copy, for a second object spawned as its player object.</summary>
internal sealed class Requester : NetworkComponent
{
    public Requester()
    {
        Request = DeclareServerCall<ulong>(playerId =>
        {
            // The id is an argument that the caller chooses, so it is checked against the actual
            // sender; a mismatch is dropped without a reply, and nobody can request a bike for
            // another player.
            if (playerId != CallSender)
            {
                return;
            }

            // Using the id as the x coordinate puts bikes of different players in different
            // places.
            var bike = Templates.Instantiate(TestTemplates.Bike, new Vector3(playerId, 0, 0), Quaternion.Identity);
            bike.GetComponent<NetworkObject>()!.SpawnAsPlayerObject(playerId);
        });
    }

    public ServerCall<ulong> Request { get; }

    protected override void OnStart()
    {
        // Copies on other peers start too, so without this test each of them would send a request.
        if (IsOwner)
        {
            Request.Invoke(NetworkManager!.LocalClientId);
        }
    }
}

internal static class RequesterTemplates
{
    public const string Requester = "net-test.requester";

    static RequesterTemplates()
    {
        // The Bike template must be registered before a request arrives, because the server call
        // instantiates it by name.
        TestTemplates.Ensure();
        NetworkTemplates.Register(Requester, () =>
        {
            var root = new SceneObject("Requester");
            root.AddComponent<Requester>();
            return root;
        });
    }

    /// <summary>
    /// Works as TestTemplates.Ensure does, and through the static constructor it registers those
    /// templates as well.
    /// </summary>
    public static void Ensure()
    {
    }
}
