// A look at the rider on the track without touching the controls: a pilot rides the local bike (throttle,
// then a wheelie with the "Sem mãos" trick chosen) until the wheelie ends in a crash, the ragdoll and the
// return onto the bike, watched from the side. Scene "rider-demo".
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Content;

public sealed class RiderDemoPilot : Component
{
    public const string SceneName = "rider-demo";

    private float clock = -1f;
    private bool crashed;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, w =>
    {
        TrackScene.Build(w);
        new SceneObject(w, "RiderDemoPilot").AddComponent<RiderDemoPilot>();
    });

    protected override void OnFrame()
    {
        var bike = MotoController.Owner;
        if (bike is null) return;
        if (clock < 0f)
        {
            clock = 0f;
            if (bike.GetComponent<MobileController0>() is { } touch) touch.Enabled = false;
            if (World.FindObjectOfType<MotoCamera>() is { } follow) follow.Enabled = false;
        }

        clock += World.Time.DeltaTime;
        bool throttle = clock is > 1f and < 5.6f;
        bike.customAccelerationAxis = throttle ? 1f : 0f;
        bike.rawCustomAccelerationAxis = throttle ? 2f : 0f;
        bike.wheelieInput = clock is > 3.5f and < 4.6f;
        // Picks "Sem mãos" through the HUD's selection, as a player would.
        if (clock > 2f && World.Find("TrickSelector")?.GetComponent<Dropdown>() is { Value: 0 } selector) selector.Value = 3;
        if (!crashed && clock > 4.9f && bike.GetComponent<MotoStatus>() is { } status)
        {
            crashed = true;
            status.AngleLimit = 30f;
        }

        if (crashed && clock > 7f && bike.GetComponent<MotoStatus>() is { dislodged.Value: false } back) back.AngleLimit = 100f;
    }

    // A side view shows the pitch, the trick and the fall best.
    protected override void OnAfterFrame()
    {
        if (MotoController.Owner is not { } bike || World.FindWithTag(Camera.MainCameraTag) is not { } cam) return;
        var at = bike.Transform.Position;
        cam.Transform.Position = at + new Vector3(-6.5f, 1.6f, -1.5f);
        cam.Transform.LookAt(at + new Vector3(0f, 0.6f, 0.5f));
    }
}
