// The "city-riders" look: a ride in the real riding scene whose riding camera watches the computer riders
// instead of the player's standing bike, each for a while in turn (going over to one that pulls a wheelie or
// falls), so their riding, signals, wheelies and falls can be seen (and taken as screenshots) without playing.
// Alone by default; with a stored host mode ("Mode" 0) it hosts a room, with a stored join ("Mode" 1 and the lobby
// "ID") it joins that room and watches the host's riders as a client sees them.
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

    private readonly List<MotoController> riders = [];
    private MotoController? watched;
    private SceneObject? pivot;
    private float onIt;
    private int next;

    public MotoController? Watched => watched;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, w =>
        {
            int mode = w.Settings.GetInt(SettingKeys.Mode, SettingKeys.Modes.SinglePlayer);
            if (mode is not (SettingKeys.Modes.Host or SettingKeys.Modes.Join)) w.Settings.SetInt(SettingKeys.Mode, SettingKeys.Modes.SinglePlayer);
            if (w.Settings.GetInt(SettingKeys.CityRiders, -1) < 1) w.Settings.SetInt(SettingKeys.CityRiders, 6);
            RidingScene.Build(w);
            new SceneObject(w, "Rider Watch").AddComponent<RiderWatch>();
        });
    }

    // A wheelie or a fall, as every copy of the bike knows it.
    private static bool Busy(MotoController m) =>
        m.isOnWheelieNet.Value || m.GetComponent<MotoStatus>() is { dislodged.Value: true };

    protected override void OnFrame()
    {
        onIt += World.Time.DeltaTime;
        if (MotoController.Owner is not { } own) return;
        riders.Clear();
        foreach (var bike in World.GetSystem<BikeRegistry>().Bikes)
        {
            if (bike.computerRider && bike.IsAlive) riders.Add(bike);
        }

        if (riders.Count == 0) return;
        MotoController? showing = null;
        foreach (var r in riders)
        {
            if (r != watched && Busy(r)) showing = r;
        }

        bool busy = watched is { IsAlive: true } w && Busy(w);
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
