// The "city-riders" look: a solo ride in the real riding scene whose riding camera watches the computer riders
// instead of the player's standing bike, each for a while in turn (going over to one that pulls a wheelie or
// falls), so their riding, signals, wheelies and falls can be seen (and taken as screenshots) without playing.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Game.Content.Scenes;

namespace Tessel.Game.Bots;

public sealed class RiderWatch : Component
{
    public const string SceneName = "city-riders";

    /// <summary>Seconds on one rider before the next.</summary>
    public float secondsEach = 25f;

    private RiderBrain? watched;
    private SceneObject? pivot;
    private float onIt;
    private int next;

    public RiderBrain? Watched => watched;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, w =>
        {
            w.Settings.SetInt(SettingKeys.Mode, SettingKeys.Modes.SinglePlayer);
            if (w.Settings.GetInt(SettingKeys.CityRiders, -1) < 1) w.Settings.SetInt(SettingKeys.CityRiders, 6);
            RidingScene.Build(w);
            new SceneObject(w, "Rider Watch").AddComponent<RiderWatch>();
        });
    }

    protected override void OnFrame()
    {
        onIt += World.Time.DeltaTime;
        var riders = World.FindObjectOfType<CityRiders>()?.Riders;
        if (riders is null || riders.Count == 0 || MotoController.Owner is not { } own) return;
        // A rider pulling a wheelie or falling is worth a look: the view goes over after a few seconds on another.
        RiderBrain? showing = null;
        foreach (var r in riders)
        {
            if (r.IsAlive && r != watched && r.Activity is RiderActivity.Wheelie or RiderActivity.Fallen) showing = r;
        }

        bool busy = watched is { IsAlive: true, Activity: RiderActivity.Wheelie or RiderActivity.Fallen };
        if (watched is { IsAlive: true } && onIt < secondsEach && (busy || showing is null || onIt < 4f)) return;
        watched = showing ?? riders[next++ % riders.Count];
        onIt = 0f;
        if (pivot is { IsAlive: true }) SceneObject.Destroy(pivot);
        pivot = new SceneObject(World, "Watch pivot", watched.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        foreach (var orbit in own.SceneObject.GetComponentsInChildren<OrbitFollowCamera>(includeInactive: true))
        {
            orbit.Follow = pivot.Transform;
            orbit.LookAt = pivot.Transform;
        }
    }
}
