/*
 * Runs a one-player game in process, on a fake services backend and an in-memory network, so that
 * a test can press keys, step frames and read the bike. StartAsync is the way in, since the
 * constructor is private: it signs the peer in, loads scene 2 and returns once a live bike exists.
 * The bike's parts are looked up again on each read through MotoController.Owner, inside
 * World.Enter(). Run, Seconds, Until and Tap all step the peer through GamePeer.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Physics;
using Tessel.Game.Content.City;
using Tessel.Game.Content.Scenes;
using Tessel.Game.Tests.Sessions;
using Tessel.Net.Transport;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Ride;

/// <summary>A single-player ride in the real riding scene (scene 2, on the plain ground), with the player's
/// spawned bike at hand.</summary>
internal sealed class SoloRide : IDisposable
{
    private readonly FakeServicesBackend backend;

    private SoloRide(FakeServicesBackend backend, GamePeer peer)
    {
        this.backend = backend;
        Peer = peer;
    }

    public GamePeer Peer { get; }

    public World World => Peer.World;

    public InputSimulator Input => World.GetSystem<InputSystem>().Simulator!;

    public MotoController Moto
    {
        get
        {
            using (World.Enter()) return MotoController.Owner!;
        }
    }

    public SceneObject Bike => Moto.SceneObject;

    public MotoStatus Status => Bike.GetComponent<MotoStatus>()!;

    public MotoAnimController Anim => Bike.GetComponentInChildren<MotoAnimController>(includeInactive: true)!;

    public RigidBody Body => Bike.GetComponent<RigidBody>()!;

    /// <summary>
    /// The city scene, the settings and beforeLoad all come before Load(2), so the scene loads with
    /// them in place. The wait for the bike is followed by 30 more frames, half a second, before
    /// the test gets the ride.
    /// </summary>
    public static async Task<SoloRide> StartAsync(Action<GamePeer>? beforeLoad = null, int bike = 0, CityOptions? city = null)
    {
        var backend = new FakeServicesBackend();
        var peer = await GamePeer.SignedInAsync("solo", backend, new InMemoryNetwork());
        if (city is not null)
        {
            using (peer.World.Enter()) peer.World.Scenes.Register(RidingScene.Name, w => RidingScene.Build(w, new RidingOptions { City = city }));
        }

        peer.Settings.SetInt("Mode", 2);
        peer.Settings.SetInt("IdBike", bike);
        beforeLoad?.Invoke(peer);
        peer.Load(2);
        var ride = new SoloRide(backend, peer);
        Assert.True(GamePeer.Until(() => ride.HasBike, peer), "the player should get a bike");
        GamePeer.Run(30, 1f / 60f, peer);
        return ride;
    }

    /// <summary>
    /// False both while there is no owner and when the owner's scene object is no longer alive.
    /// </summary>
    private bool HasBike
    {
        get
        {
            using (World.Enter()) return MotoController.Owner is { SceneObject.IsAlive: true };
        }
    }

    public void Run(int frames, float dt = 1f / 60f) => GamePeer.Run(frames, dt, Peer);

    /// <summary>
    /// Rounds to whole frames: 1.5 s at 60 fps is 90 steps of 1/60 s, while 0.005 s rounds to none.
    /// </summary>
    public void Seconds(float seconds, float fps = 60f) => Run((int)MathF.Round(seconds * fps), 1f / fps);

    public bool Until(Func<bool> condition, int maxFrames = 600) => GamePeer.Until(condition, 1f / 60f, maxFrames, Peer);

    /// <summary>
    /// Steps one frame with the key down and one with it up, so two taps in a row are two separate
    /// presses.
    /// </summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Run(1);
        Input.SetKey(key, false);
        Run(1);
    }

    public T Add<T>()
        where T : Component, new()
    {
        using (World.Enter()) return Bike.AddComponent<T>();
    }

    public void Dispose()
    {
        // The peer goes first, as it was signed in on this backend.
        Peer.Dispose();
        backend.Dispose();
    }
}
