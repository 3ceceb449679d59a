// "Ver replay" after a crash: shown while the local rider is thrown off, it opens the replay screen on the ride
// just ridden (the crash is in its last seconds), holding the ride and its respawn until the player comes back.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace Tessel.Game.Replays;

public sealed class CrashReplayButton : Component
{
    public const int SortingOrder = 21;

    public SceneObject? button;

    public static CrashReplayButton Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "Crash Replay Canvas", SortingOrder);
        var shower = canvas.SceneObject.AddComponent<CrashReplayButton>();
        var b = UiFactory.Button(canvas.Transform, ReplayScreen.WatchText, () => ReplayScreen.WatchRide(world), UiTheme.Accent, UiIcon.Play, "Watch Replay");
        // Under "Voltar à moto", where the riding buttons stood before they gave way to the crash.
        b.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -334), new Vector2(380, UiTheme.ControlHeight));
        b.SceneObject.SetActive(false);
        shower.button = b.SceneObject;
        return shower;
    }

    protected override void OnFrame()
    {
        if (button is null) return;
        bool thrown = MotoController.Owner is { SceneObject.IsAlive: true } bike && bike.GetComponent<MotoStatus>() is { } status && status.dislodged.Value;
        if (button.ActiveSelf != thrown) button.SetActive(thrown);
    }
}
