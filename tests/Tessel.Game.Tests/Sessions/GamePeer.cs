/*
 * Wraps one game world so that a test can run several players side by side in one process. The
 * constructor configures the world and hands it its online services and, if given, an in-memory
 * network. After that a test changes Settings, calls Load and moves the peers on with Until or
 * Run, as no peer advances by itself. The finders read the world's current objects, so their
 * results change with the scene.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Boot;
using Tessel.Game.Content.Scenes;
using Tessel.Game.Sessions;
using Tessel.Net.Transport;
using Tessel.Services;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Sessions;

/// <summary>One game instance with the game's scenes, online services of the test's choice and, when
/// given, an in-memory network in place of the relay and loopback transports.</summary>
internal sealed class GamePeer : IDisposable
{
    public GamePeer(string name, IOnlineServices services, InMemoryNetwork? network = null, IStoredSettingsStore? settings = null)
    {
        // Log has its initializer run before the constructor body, so it can already take messages
        // while the world is being created.
        World = TestWorld.Create(settings, e => Log.Add(e.Message), name);
        using (World.Enter())
        {
            GameBoot.Configure(World);
            World.Scenes.Register(RidingScene.Name, w => RidingScene.Build(w, new RidingOptions { City = null }));
            var system = World.GetSystem<OnlineServicesSystem>();
            system.Services = services;
            if (network is not null)
            {
                system.TransportOverride = (link, _) =>
                {
                    Links.Add(link);
                    return network.CreateTransport(link.IsRelay ? link.HostAllocationId.ToString() : $"{link.Address}:{link.Port}");
                };
            }
        }

        Services = services;
    }

    public World World { get; }

    public IOnlineServices Services { get; }

    public List<string> Log { get; } = [];

    public List<SessionLink> Links { get; } = [];

    public StoredSettings Settings => World.Settings;

    public int Scene => World.Scenes.Current.BuildIndex;

    /// <summary>
    /// Searched again on each read, so it can turn null when the scene changes; a test that needs
    /// the manager after leaving must keep a reference.
    /// </summary>
    public NetworkManager? Manager => World.FindObjectOfType<NetworkManager>();

    public TesselRelay? Relay => World.FindObjectOfType<TesselRelay>();

    public static async Task<GamePeer> SignedInAsync(string name, FakeServicesBackend backend, InMemoryNetwork? network = null)
    {
        // Peers made with the same backend share its state, though each has its own services
        // object.
        var services = new FakeOnlineServices(backend);
        await services.InitializeAsync();
        await services.Authentication.SignInAnonymouslyAsync();
        return new GamePeer(name, services, network);
    }

    public void Load(int scene)
    {
        using (World.Enter()) World.Scenes.Load(scene);
    }

    public T? Find<T>()
        where T : class
    {
        using (World.Enter()) return World.FindObjectOfType<T>(includeInactive: true);
    }

    public List<T> FindAll<T>()
        where T : class
    {
        using (World.Enter()) return World.FindObjectsOfType<T>();
    }

    public void Dispose() => World.Dispose();

    /// <summary>Runs frames of all peers until the condition holds; false after a generous frame budget.</summary>
    public static bool Until(Func<bool> condition, params GamePeer[] peers) => Until(condition, 1f / 60f, 3000, peers);

    public static bool Until(Func<bool> condition, float dt, int maxFrames, params GamePeer[] peers)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // Checked before each frame and once more after the last, so a condition that already
            // holds runs no frames. Peers not passed in stand still.
            if (condition()) return true;
            foreach (var p in peers) p.World.Frame(dt);
        }

        return condition();
    }

    /// <summary>Runs a fixed number of frames on all peers.</summary>
    public static void Run(int frames, float dt, params GamePeer[] peers)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in peers) p.World.Frame(dt);
        }
    }
}
