// Tells the rider what just happened: a "+R$ 35,06" pop-up over the balance when a delivery pays, a banner
// naming the trick as it starts, the siren switch lit while the siren sounds, and a wider view at speed.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public sealed class RideFeedback : Component
{
    /// <summary>How long a pop-up or banner stays, seconds (it rises and fades over that time).</summary>
    public const float ShowTime = 1.8f;

    /// <summary>Degrees the riding view widens by at the bike's top speed.</summary>
    public const float SpeedWidening = 8f;

    public DeliverySystem? deliveries;
    public Label? payout;
    public Label? banner;
    public Button? sirenButton;

    private float lastBalance = float.NaN;
    private float payoutAge = float.PositiveInfinity;
    private float bannerAge = float.PositiveInfinity;
    private bool wasOnTrick;
    private bool sirenShownOn;
    private Color sirenOffColor;
    private OrbitFollowCamera? orbit;
    private MotoController? tricksBike;
    private TricksController? tricks;
    private float baseFieldOfView;

    /// <summary>The pop-up text of a payment: the amount as the balance shows money, with a plus.</summary>
    public static string PayoutText(float amount) => "+" + DeliverySystem.BalanceText(amount);

    protected override void OnStart()
    {
        if (sirenButton?.TargetGraphic is { } g) sirenOffColor = g.Color;
    }

    protected override void OnFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        Payout(dt);
        Trick(dt);
        Siren();
        Widen();
    }

    private void Payout(float dt)
    {
        if (deliveries is not null)
        {
            float balance = deliveries.moneyAmount;
            if (float.IsFinite(lastBalance) && balance > lastBalance + 0.004f && payout is not null)
            {
                payout.Text = PayoutText(balance - lastBalance);
                payoutAge = 0f;
            }

            lastBalance = balance;
        }

        Animate(payout, ref payoutAge, dt, new Vector2(0f, -130f), 70f);
    }

    private void Trick(float dt)
    {
        bool onTrick = false;
        string name = "";
        if (MotoController.Owner is { IsAlive: true } bike && TricksOf(bike) is { } tricks)
        {
            int i = tricks.Active.Value;
            if (i >= 0 && i < tricks.tricks.Length && tricks.tricks[i] is { onTrick: true })
            {
                onTrick = true;
                name = i < TrickKit.Names.Length ? TrickKit.Names[i] : "";
            }
        }

        if (onTrick && !wasOnTrick && banner is not null)
        {
            banner.Text = "Manobra: " + name + "!";
            bannerAge = 0f;
        }

        wasOnTrick = onTrick;
        Animate(banner, ref bannerAge, dt, new Vector2(0f, -250f), 50f);
    }

    // Looked up once per bike, not every frame.
    private TricksController? TricksOf(MotoController bike)
    {
        if (!ReferenceEquals(bike, tricksBike))
        {
            tricksBike = bike;
            tricks = bike.GetComponentInChildren<TricksController>();
        }

        return tricks is { IsAlive: true } t ? t : null;
    }

    private void Siren()
    {
        if (sirenButton?.TargetGraphic is not { } g || MotoController.Owner is not { IsAlive: true } bike) return;
        bool on = bike.GetComponent<SirenSystem>()?.sirenActive.Value == true || bike.GetComponent<SireneController>()?.isSireneActive.Value == true;
        if (on == sirenShownOn) return;
        sirenShownOn = on;
        g.Color = on ? UiTheme.Danger : sirenOffColor;
    }

    private void Widen()
    {
        if (MotoController.Owner is not { IsAlive: true } bike) return;
        if (orbit is null || !orbit.IsAlive)
        {
            orbit = LocalBikeCameras.ThirdPerson();
            if (orbit is null) return;
            baseFieldOfView = orbit.Lens.FieldOfView;
        }

        float top = MathF.Max(1f, bike.engineSettings.topSpeed);
        float speed = bike.rb?.Velocity.Length() ?? 0f;
        float k = Math.Clamp((speed - (top * 0.4f)) / (top * 0.6f), 0f, 1f);
        orbit.Lens.FieldOfView = baseFieldOfView + (SpeedWidening * k * k);
    }

    // Rises from the label's home by `rise` over its life and fades out in its last half.
    private static void Animate(Label? label, ref float age, float dt, Vector2 home, float rise)
    {
        if (label is null) return;
        bool shown = age < ShowTime;
        if (label.SceneObject.ActiveSelf != shown) label.SceneObject.SetActive(shown);
        if (!shown) return;
        age += dt;
        float t = Math.Clamp(age / ShowTime, 0f, 1f);
        label.RectTransform.AnchoredPosition = home + new Vector2(0f, rise * t);
        var c = label.Color;
        label.Color = c with { A = t < 0.5f ? 1f : 1f - ((t - 0.5f) * 2f) };
    }

    public static RideFeedback Build(World world, DeliverySystem? deliveries)
    {
        var canvas = UiFactory.Canvas(world, "Feedback", sortingOrder: 14);
        var feedback = canvas.SceneObject.AddComponent<RideFeedback>();
        feedback.deliveries = deliveries;
        feedback.payout = Floating(canvas.Transform, "Payout", UiTheme.HeadingSize, UiTheme.Success, new Vector2(0f, -130f));
        feedback.banner = Floating(canvas.Transform, "TrickBanner", UiTheme.HeadingSize + 8, UiTheme.Accent, new Vector2(0f, -250f));
        feedback.sirenButton = world.Find("SireneButton")?.GetComponent<Button>();
        return feedback;
    }

    private static Label Floating(Transform canvas, string name, float size, Color color, Vector2 at)
    {
        var label = UiFactory.Text(canvas, "", size, color, TextAnchor.MiddleCenter, name);
        label.Bold = true;
        label.WordWrap = false;
        label.RaycastTarget = false;
        label.RectTransform.Place(new Vector2(0.5f, 1f), at, new Vector2(900f, 90f));
        label.SceneObject.SetActive(false);
        return label;
    }
}
