// Times each delivery run from the pickup to the delivery and races it against the best run of the same
// pickup-delivery pair: that run rides along as a translucent ghost bike, and a small panel shows the ghost's
// time, the run's time and how far ahead or behind the player is. The gap is measured where the player is:
// the moment the ghost passed the nearest point of its path, against the time now. A faster run becomes the
// pair's ghost (GhostBook). The clock is the game's, so a run watched in a replay waits with the ride.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Replays;

public sealed class GhostRuns : Component
{
    public const string GhostText = "Fantasma";
    public const string RecordText = "Novo recorde!";

    /// <summary>How long the result stays up after a delivery.</summary>
    public const float ResultSeconds = 5f;

    /// <summary>Farther than this from the ghost's path the player is on another way: the gap is not shown.</summary>
    public const float OffPathDistance = 40f;

    private double started;
    private double nextSample;
    private int matched;
    private float resultUntil = float.NegativeInfinity;

    public SceneObject? panel;
    public Label? ghostLabel;
    public Label? timeLabel;
    public Label? gapLabel;

    /// <summary>The ghost folder; the settings folder's when not set. Without either, runs are timed but not kept.</summary>
    public string? Folder { get; set; }

    public bool Running { get; private set; }

    public int Pickup { get; private set; } = -1;

    public int Drop { get; private set; } = -1;

    /// <summary>Seconds since the pickup of the run in progress (or the last run's time once delivered).</summary>
    public float Elapsed { get; private set; }

    /// <summary>The best run of the pair being ridden, if one is stored.</summary>
    public RideFrames? Best { get; private set; }

    /// <summary>Seconds behind the ghost (negative: ahead); null when there is no ghost or the player is off its path.</summary>
    public float? Gap { get; private set; }

    /// <summary>True when the last delivered run became the pair's best.</summary>
    public bool LastWasRecord { get; private set; }

    public ReplayStage? Ghost { get; private set; }

    private RideFrames? run;
    private RidePlayback? bestPlayback;
    private DeliverySystem? deliveries;

    public static GhostRuns Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "Ghost Canvas", 12);
        var runs = canvas.SceneObject.AddComponent<GhostRuns>();
        // Under the minimap, clear of the controls; it only shows text.
        var box = UiFactory.Panel(canvas.Transform, "Ghost Panel", UiTheme.Panel);
        box.RaycastTarget = false;
        box.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -400), new Vector2(470, 170));
        runs.ghostLabel = Line(box.Transform, "Ghost", 16, UiTheme.Secondary);
        runs.timeLabel = Line(box.Transform, "Time", 66, UiTheme.Text);
        runs.gapLabel = Line(box.Transform, "Gap", 116, UiTheme.Text);
        runs.gapLabel.Bold = true;
        box.SceneObject.SetActive(false);
        runs.panel = box.SceneObject;
        return runs;
    }

    private static Label Line(Transform box, string name, float top, Color color)
    {
        var l = UiFactory.Text(box, "", UiTheme.SmallSize + 4, color, TextAnchor.MiddleLeft, name);
        l.RaycastTarget = false;
        l.RectTransform.Place(new Vector2(0, 1), new Vector2(24, -top), new Vector2(430, 44));
        return l;
    }

    private string? GhostFolder => Folder ?? (World.Settings.Folder is { } settings ? GhostBook.FolderIn(settings) : null);

    protected override void OnFrame()
    {
        if (deliveries is null && World.FindObjectOfType<DeliverySystem>() is { } found)
        {
            deliveries = found;
            found.PickedUp += Start;
            found.Delivered += Finish;
        }

        // A run given up (a new pickup placed without a delivery) is dropped.
        if (Running && DeliveryController.Instance is { } local && !local.isOnDelivery.Value) Stop();
        if (Running) Elapsed = (float)(World.Time.TimeSinceStart - started);
        ShowGhost();
        ShowPanel();
    }

    protected override void OnAfterFrame()
    {
        if (!Running || run is null || World.Time.TimeSinceStart < nextSample) return;
        nextSample = World.Time.TimeSinceStart + (1.0 / GhostBook.SampleRate);
        if (run.Count < run.Capacity - 1) Sample(Elapsed);
    }

    protected override void OnDestroy()
    {
        if (deliveries is null) return;
        deliveries.PickedUp -= Start;
        deliveries.Delivered -= Finish;
    }

    private void Start(int pickup, int drop)
    {
        Pickup = pickup;
        Drop = drop;
        Running = true;
        started = World.Time.TimeSinceStart;
        nextSample = started;
        Elapsed = 0f;
        matched = 0;
        LastWasRecord = false;
        resultUntil = float.NegativeInfinity;
        run = new RideFrames(GhostBook.Capacity, GhostBook.SampleRate)
        {
            BikeModel = Math.Clamp(World.Settings.GetInt(SettingKeys.IdBike, 0), 0, Math.Max(0, BikeCatalog.Bikes.Count - 1)),
        };
        Sample(0f); // the pose at the pickup starts the run at time 0
        nextSample = started + (1.0 / GhostBook.SampleRate);
        Best = GhostFolder is { } folder ? GhostBook.Best(folder, pickup, drop, World.Log) : null;
        bestPlayback = Best is null ? null : new RidePlayback(Best);
        SceneObject.Destroy(Ghost?.Root);
        Ghost = Best is null ? null : ReplayStage.BuildGhost(World, Best.BikeModel);
    }

    private void Finish()
    {
        if (!Running || run is null) return;
        Elapsed = (float)(World.Time.TimeSinceStart - started);
        bool complete = run.Count < run.Capacity - 1;
        if (Elapsed > run.EndTime) Sample(Elapsed); // the run's time is its last frame's
        LastWasRecord = complete && GhostFolder is { } folder && GhostBook.Offer(folder, Pickup, Drop, run, World.Log);
        Stop();
        resultUntil = World.Time.Time + ResultSeconds;
    }

    private void Stop()
    {
        Running = false;
        run = null;
        Gap = null;
        Ghost?.SetShown(false);
    }

    private void Sample(float time)
    {
        if (run is null || MotoController.Owner is not { SceneObject.IsAlive: true } bike) return;
        run.Append(time, RideFlags.None, PackedPose.Pack(bike.Transform.Position, bike.Transform.Rotation));
    }

    private void ShowGhost()
    {
        if (!Running || bestPlayback is null || Ghost is null)
        {
            Gap = null;
            return;
        }

        if (bestPlayback.Sample(Elapsed) is { } pose)
        {
            Ghost.Show(pose);
            Ghost.SetShown(true);
        }

        Gap = MotoController.Owner is { SceneObject.IsAlive: true } bike ? GapAt(bike.Transform.Position) : null;
    }

    // The nearest point of the ghost's path a little behind to well ahead of the last match (so a path that
    // crosses itself is followed in order), and the time the ghost was there.
    private float? GapAt(Vector3 position)
    {
        var best = Best!;
        int from = Math.Max(0, matched - (2 * GhostBook.SampleRate));
        int to = Math.Min(best.Count - 1, matched + (30 * GhostBook.SampleRate));
        int nearest = -1;
        float nearestD = float.MaxValue;
        for (int i = from; i <= to; i++)
        {
            float d = Vector3.DistanceSquared(best.BikeAt(i).Position, position);
            if (d < nearestD)
            {
                nearestD = d;
                nearest = i;
            }
        }

        if (nearest < 0 || nearestD > OffPathDistance * OffPathDistance) return null;
        matched = nearest;
        return Elapsed - best.TimeAt(nearest);
    }

    private void ShowPanel()
    {
        bool result = !Running && World.Time.Time < resultUntil;
        bool shown = Running || result;
        if (panel is not null && panel.ActiveSelf != shown) panel.SetActive(shown);
        if (!shown) return;
        if (ghostLabel is not null)
        {
            ghostLabel.Text = Best is { } b ? GhostText + ": " + ReplayScreen.Clock(b.EndTime) : "Sem fantasma nesta rota";
        }

        timeLabel?.Text = "Entrega: " + ReplayScreen.Clock(Elapsed);
        if (gapLabel is null) return;
        if (result)
        {
            gapLabel.Text = LastWasRecord ? RecordText : Best is { } held ? "Recorde: " + ReplayScreen.Clock(held.EndTime) : "";
            gapLabel.Color = LastWasRecord ? UiTheme.Star : UiTheme.TextMuted;
        }
        else if (Gap is { } gap)
        {
            gapLabel.Text = GapText(gap);
            gapLabel.Color = gap <= 0f ? UiTheme.Success : UiTheme.Danger;
        }
        else
        {
            gapLabel.Text = "";
        }
    }

    /// <summary>"0,8 s à frente" or "1,2 s atrás".</summary>
    public static string GapText(float gap)
    {
        float s = MathF.Abs(gap);
        string amount = s.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture).Replace('.', ',');
        return gap <= 0f ? amount + " s à frente" : amount + " s atrás";
    }
}
