// The practice ride with one delivery route straight ahead, for a look at the ghost in the window ("--scene
// ghost-run"): as soon as the bike stands it is put at the middle of the ground, the parcel is taken and the
// drop waits 70 m ahead. Ridden twice with the same settings folder, the second run races the first as its ghost.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Game.Content.Scenes;

namespace Tessel.Game.Replays;

public sealed class GhostDemo : Component
{
    public const string SceneName = "ghost-run";
    public const float RouteLength = 70f;

    private bool started;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, w =>
    {
        PlayScene.Build(w);
        new SceneObject(w, "Ghost Demo").AddComponent<GhostDemo>();
    });

    protected override void OnFrame()
    {
        if (started || World.FindObjectOfType<DeliverySystem>() is not { firstTime: true } system || MotoController.Owner is not { } bike) return;
        if (World.Time.TimeSinceStart < 1.0) return; // the bike settles on its wheels first
        started = true;
        // Every run starts at the same place, heading the same way, so the route is the same each time.
        SpawnPlacement.Place(bike, new Vector3(0f, OficinaController.RideHeight(bike), 0f), Quaternion.Identity);
        var drop = new SceneObject(World, "Demo drop");
        drop.Transform.Position = new Vector3(0f, 0f, RouteLength);
        system.deliverPoints = [drop, drop];
        system.RandomizeDeliverPackagePoint();
    }
}
