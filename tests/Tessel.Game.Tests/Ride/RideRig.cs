/*
 * Runs a bike on the test track without a display, for tests that step time themselves. The
 * constructor writes the settings, loads the track scene and picks out the bike, its controller
 * and the input simulator. A test then sets keys with Hold and advances the world with Ride;
 * nothing moves between those calls. The rig owns its world, so it has to be disposed.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Game.Content;

namespace Tessel.Game.Tests.Ride;

/// <summary>A headless world with the test track and one bike, ridden with simulated keys at 60 frames a second.</summary>
internal sealed class RideRig : IDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// The settings go in before the scene is loaded, so they are in place when it is built. A null
    /// scheme leaves "jm" untouched. Two frames run before the lookups, so a new rig is already
    /// 2/60 s into its scene.
    /// </summary>
    public RideRig(int bikeId = 0, bool startSession = false, int? scheme = 0)
    {
        World = TestWorld.Create();
        World.Settings.SetInt("IdBike", bikeId);
        if (scheme is { } jm) World.Settings.SetInt("jm", jm);
        World.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession));
        World.Scenes.Load(TrackScene.Name);
        World.Frame(FrameTime);
        World.Frame(FrameTime);
        Session = World.FindObjectOfType<TrackSession>()!;
        Bike = Session.Bike!;
        Controller = Bike.GetComponent<MotoController>()!;
        Input = World.GetSystem<InputSystem>().Simulator!;
    }

    public World World { get; }

    public TrackSession Session { get; }

    public SceneObject Bike { get; }

    public MotoController Controller { get; }

    public InputSimulator Input { get; }

    /// <summary>
    /// Length of the full velocity, vertical part included, so a falling bike has speed too.
    /// </summary>
    public float Speed => Controller.rb!.Velocity.Length();

    public Vector3 Position => Bike.Transform.Position;

    /// <summary>Tilt of the bike's up axis from the vertical, degrees.</summary>
    public float Tilt => Tessel.Engine.Mathematics.Angles.Between(Bike.Transform.Up, Vector3.UnitY);

    /// <summary>
    /// Replaces the whole set of held keys: a key not named is let go, and a call without keys
    /// releases everything.
    /// </summary>
    public void Hold(params Key[] keys)
    {
        Input.ReleaseAll();
        foreach (var k in keys) Input.SetKey(k, true);
    }

    /// <summary>
    /// Rounds to whole frames, so 0.25 s is 15 frames and anything under half a frame runs none.
    /// The callback comes after each frame and sees its result; keys it changes take effect from
    /// the next frame.
    /// </summary>
    public void Ride(float seconds, Action? each = null)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            World.Frame(FrameTime);
            each?.Invoke();
        }
    }

    public void Dispose() => World.Dispose();
}
