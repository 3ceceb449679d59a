// The replay screen: plays a recording with the replay's own camera and a drawn copy of the ride (ReplayStage),
// with play and pause, a timeline to scrub, slow motion, five cameras and saving to the replay folder. Opened
// over a live ride it holds the ride: riding alone the world's clock stands still (the bike, the traffic, the
// crash timers wait); in a session, where the others ride on and a host's computer riders must too, only the
// player's bike is held where it is, its speed kept for the return. The ride's canvases and live bikes and cars
// are hidden, and leaving puts all of it back as it was.
//
// Keys: Space plays and pauses, Left and Right step two seconds, 1 to 5 choose the camera, Home goes to the
// start, Escape leaves. The free camera flies with W A S D and Page Up / Page Down; dragging the picture turns
// the orbit and free cameras, the wheel brings the orbit camera closer.
using System.Globalization;
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Tessel.Engine.Traffic;
using Tessel.Engine.UI;

namespace Tessel.Game.Replays;

public sealed class ReplayScreen : Component
{
    public const string Title = "Replay";
    public const string WatchText = "Ver replay";
    public const string SavedMessage = "Replay salvo: ";
    public const int SortingOrder = 30;

    /// <summary>The playback speeds offered, slowest first.</summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f];

    public static readonly string[] CameraNames = ["Seguir", "Órbita", "1ª pessoa", "Livre", "Pista"];

    public const float StepSeconds = 2f;
    public const float FlySpeed = 14f;

    private readonly ReplayCameraRig rig = new();
    private readonly List<SceneObject> hiddenCanvases = [];
    private readonly List<Renderer> hiddenRenderers = [];
    private readonly List<Component> pausedComponents = [];
    private readonly List<(RigidBody Body, Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin)> heldBodies = [];
    private float heldTimeScale = 1f;
    private bool holding;

    public Camera? view;
    public Slider? timeline;
    public Label? timeLabel;
    public Label? stateLabel;
    public Label? message;
    public Label? playLabel;
    public Image[] speedButtons = [];
    public Image[] cameraButtons = [];

    /// <summary>What leaving does after the screen has closed (the replay scene goes back to the menu).</summary>
    public Action? AfterLeave { get; set; }

    public RidePlayback? Playback { get; private set; }

    /// <summary>Where saved replays go; the settings folder's replay folder when not set.</summary>
    public string? Folder { get; set; }

    public ReplayStage? Stage { get; private set; }

    public ReplayCameraRig Cameras => rig;

    public bool IsOpen => SceneObject.ActiveSelf && Playback is not null;

    /// <summary>True while the screen holds a live ride it was opened over.</summary>
    public bool HoldsRide => holding;

    public float Time { get; private set; }

    public bool Playing { get; private set; }

    public float Speed { get; private set; } = 1f;

    public static ReplayScreen? Of(World world) => world.FindObjectOfType<ReplayScreen>(includeInactive: true);

    /// <summary>Opens the screen on the last minutes of the live ride (the ride's recorder), holding the ride;
    /// false when nothing is recorded yet.</summary>
    public static bool WatchRide(World world)
    {
        if (Of(world) is not { } screen || world.FindObjectOfType<RideRecorder>() is not { } recorder || recorder.Frames.Count < 2) return false;
        screen.Open(recorder.TakeRecording(), holdRide: true);
        return true;
    }

    /// <summary>Shows <paramref name="frames"/> from their start, paused at the beginning of the last ten seconds
    /// when they come from the live ride (what was just ridden).</summary>
    public void Open(RideFrames frames, bool holdRide)
    {
        if (IsOpen) Close();
        Playback = new RidePlayback(frames);
        SceneObject.Destroy(Stage?.Root);
        Stage = ReplayStage.Build(World, frames.BikeModel);
        rig.PlanTrackside(frames);
        if (holdRide) Hold();
        SceneObject.SetActive(true);
        view?.Enabled = true;
        Stage.SetShown(true);
        Speed = 1f;
        Playing = true;
        Say(null);
        if (timeline is not null)
        {
            timeline.MinValue = Playback.StartTime;
            timeline.MaxValue = MathF.Max(Playback.EndTime, Playback.StartTime + 0.01f);
        }

        Seek(holdRide ? MathF.Max(Playback.StartTime, Playback.EndTime - 10f) : Playback.StartTime);
        Show(0f);
    }

    /// <summary>Closes the screen and gives the ride back as it was, then does <see cref="AfterLeave"/>.</summary>
    public void Leave()
    {
        Close();
        AfterLeave?.Invoke();
    }

    public void TogglePlay()
    {
        if (Playback is null) return;
        // At the end, play starts again from the beginning.
        if (!Playing && Time >= Playback.EndTime) Time = Playback.StartTime;
        Playing = !Playing;
    }

    public void Seek(float time)
    {
        if (Playback is null || !float.IsFinite(time)) return;
        Time = Math.Clamp(time, Playback.StartTime, Playback.EndTime);
        timeline?.SetValueWithoutNotify(Time);
    }

    public void SetSpeed(float speed)
    {
        if (float.IsFinite(speed)) Speed = Math.Clamp(speed, 0.05f, 4f);
    }

    public void SetCamera(ReplayCameraMode mode)
    {
        if (mode == ReplayCameraMode.FreeFly && rig.Mode != ReplayCameraMode.FreeFly) rig.StartFreeFly();
        rig.Mode = mode;
    }

    /// <summary>Saves the recording shown in the settings folder's replay folder under a name from the clock;
    /// the name, or null when it could not be saved (the screen says why).</summary>
    public string? Save()
    {
        if (Playback is null) return null;
        if ((Folder ?? (World.Settings.Folder is { } settings ? ReplayFile.FolderIn(settings) : null)) is not { } folder)
        {
            Say(ReplayFile.NotSavedMessage);
            return null;
        }

        string name = "replay-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(ReplayFile.PathFor(folder, name)) && n < 100; n++) name = name.Split('_')[0] + "_" + n.ToString(CultureInfo.InvariantCulture);
        if (ReplayFile.Save(folder, name, Playback.Frames, World.Log) is { } failed)
        {
            Say(failed);
            return null;
        }

        Say(SavedMessage + name);
        return name;
    }

    /// <summary>Turns the orbit or free camera by a drag of <paramref name="pixels"/>.</summary>
    public void Turn(Vector2 pixels)
    {
        if (!float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y)) return;
        if (rig.Mode == ReplayCameraMode.Orbit)
        {
            rig.OrbitYaw += pixels.X * 0.3f;
            rig.OrbitPitch += pixels.Y * 0.2f;
        }
        else if (rig.Mode == ReplayCameraMode.FreeFly)
        {
            rig.FlyYaw += pixels.X * 0.15f;
            rig.FlyPitch += pixels.Y * 0.15f;
        }
    }

    public void Zoom(float steps)
    {
        if (float.IsFinite(steps)) rig.OrbitDistance = Math.Clamp(rig.OrbitDistance - steps, 2f, 30f);
    }

    protected override void OnFrame()
    {
        if (Playback is null) return;
        float dt = World.Time.UnscaledDeltaTime;
        Keys(dt, out var fly);
        if (Playing)
        {
            Time += dt * Speed;
            if (Time >= Playback.EndTime)
            {
                Time = Playback.EndTime;
                Playing = false;
            }

            timeline?.SetValueWithoutNotify(Time);
        }

        Show(dt, fly);
    }

    protected override void OnDestroy()
    {
        // A scene left with the screen open (the session ended) must not leave the clock stopped.
        if (holding)
        {
            World.Time.TimeScale = heldTimeScale;
            World.FindSystem<NamePlateOverlay>()?.Hidden = false;
        }

        holding = false;
    }

    private void Show(float dt, Vector3 fly = default)
    {
        if (Playback?.Sample(Time) is not { } pose || Stage is null) return;
        Stage.Show(pose);
        rig.Update(pose, dt, fly);
        if (view is not null)
        {
            view.Transform.SetPositionAndRotation(rig.Position, rig.Rotation);
            view.FieldOfView = rig.FieldOfView(pose.BikePosition);
        }

        if (timeLabel is not null) timeLabel.Text = Clock(Time - Playback.StartTime) + " / " + Clock(Playback.Frames.Duration);
        if (stateLabel is not null)
        {
            stateLabel.Text = (pose.Flags & RideFlags.Dislodged) != 0 ? "Queda!" : (pose.Flags & RideFlags.Wheelie) != 0 ? "Empinando" : "";
        }

        playLabel?.Text = Playing ? "Pausar" : "Continuar";
        for (int i = 0; i < speedButtons.Length; i++) speedButtons[i].Color = MathF.Abs(Speeds[i] - Speed) < 1e-3f ? UiTheme.Accent : UiTheme.PanelRaised;
        for (int i = 0; i < cameraButtons.Length; i++) cameraButtons[i].Color = i == (int)rig.Mode ? UiTheme.Secondary : UiTheme.PanelRaised;
    }

    private void Keys(float dt, out Vector3 fly)
    {
        fly = Vector3.Zero;
        var input = World.GetSystem<InputSystem>();
        if (input.BackPressed)
        {
            input.TakeBack(); // the press is the replay's: nothing under it opens or quits
            Leave();
            return;
        }

        if (input.KeyWentDown(Key.Space)) TogglePlay();
        if (input.KeyWentDown(Key.Left)) Seek(Time - StepSeconds);
        if (input.KeyWentDown(Key.Right)) Seek(Time + StepSeconds);
        if (input.KeyWentDown(Key.Home) && Playback is not null) Seek(Playback.StartTime);
        for (int i = 0; i < CameraNames.Length; i++)
        {
            if (input.KeyWentDown(Key.Digit1 + i)) SetCamera((ReplayCameraMode)i);
        }

        if (rig.Mode != ReplayCameraMode.FreeFly) return;
        var move = Vector3.Zero;
        if (input.IsKeyHeld(Key.W)) move.Z += 1f;
        if (input.IsKeyHeld(Key.S)) move.Z -= 1f;
        if (input.IsKeyHeld(Key.D)) move.X += 1f;
        if (input.IsKeyHeld(Key.A)) move.X -= 1f;
        if (input.IsKeyHeld(Key.PageUp)) move.Y += 1f;
        if (input.IsKeyHeld(Key.PageDown)) move.Y -= 1f;
        if (move != Vector3.Zero) fly = Vector3.Normalize(move) * FlySpeed * (input.IsKeyHeld(Key.LeftShift) ? 3f : 1f) * dt;
    }

    private void Close()
    {
        if (Playback is null && !SceneObject.ActiveSelf) return;
        Playing = false;
        view?.Enabled = false;
        Stage?.SetShown(false);
        SceneObject.SetActive(false);
        Release();
    }

    // Stops the live ride's clock and hides what the replay draws a copy of, remembering each thing it changed.
    private void Hold()
    {
        holding = true;
        heldTimeScale = World.Time.TimeScale;
        if (World.Settings.GetInt(SettingKeys.Mode, SettingKeys.Modes.Host) == SettingKeys.Modes.SinglePlayer) World.Time.TimeScale = 0f;
        else HoldBike();
        World.GetSystem<NamePlateOverlay>().Hidden = true;
        var myCanvas = SceneObject.GetComponentInParent<Canvas>();
        foreach (var canvas in World.GetSystem<UiSystem>().Canvases.ToList())
        {
            if (ReferenceEquals(canvas, myCanvas) || !canvas.IsRoot || !canvas.SceneObject.ActiveSelf) continue;
            canvas.SceneObject.SetActive(false);
            hiddenCanvases.Add(canvas.SceneObject);
        }

        foreach (var bike in World.GetSystem<BikeRegistry>().Bikes)
        {
            Hide(bike.SceneObject);
            if (bike.GetComponent<MotoStatus>()?.instantiatedRagdoll is { IsAlive: true } ragdoll) Hide(ragdoll);
        }

        if (TrafficManager.Of(World) is { } traffic)
        {
            foreach (var car in traffic.Vehicles)
            {
                if (car.Enabled)
                {
                    car.Enabled = false;
                    pausedComponents.Add(car);
                }

                Hide(car.SceneObject);
            }
        }
    }

    // The player's bike (and its wheels) stand still as bodies that nothing moves, until the player is back.
    private void HoldBike()
    {
        if (MotoController.Owner is not { SceneObject.IsAlive: true } bike) return;
        foreach (var body in bike.GetComponentsInChildren<RigidBody>(includeInactive: true))
        {
            if (body.IsKinematic) continue;
            heldBodies.Add((body, body.Position, body.Rotation, body.Velocity, body.AngularVelocity));
            body.IsKinematic = true;
        }
    }

    private void Hide(SceneObject o)
    {
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.Enabled) continue;
            r.Enabled = false;
            hiddenRenderers.Add(r);
        }
    }

    private void Release()
    {
        if (!holding) return;
        holding = false;
        foreach (var r in hiddenRenderers)
        {
            if (r.IsAlive) r.Enabled = true;
        }

        foreach (var c in pausedComponents)
        {
            if (c.IsAlive) c.Enabled = true;
        }

        foreach (var o in hiddenCanvases)
        {
            if (o.IsAlive) o.SetActive(true);
        }

        foreach (var (body, position, rotation, velocity, spin) in heldBodies)
        {
            if (!body.IsAlive) continue;
            body.IsKinematic = false;
            body.Position = position;
            body.Rotation = rotation;
            body.Velocity = velocity;
            body.AngularVelocity = spin;
        }

        hiddenRenderers.Clear();
        pausedComponents.Clear();
        hiddenCanvases.Clear();
        heldBodies.Clear();
        World.Time.TimeScale = heldTimeScale;
        World.GetSystem<NamePlateOverlay>().Hidden = false;
    }

    private void Say(string? text)
    {
        if (message is null) return;
        message.Text = text ?? "";
        message.SceneObject.SetActive(text is not null);
    }

    public static string Clock(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        int whole = (int)seconds;
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00},{(int)((seconds - whole) * 10f)}");
    }
}
