// Tells the rider what just happened: a "+R$ 35,06" pop-up beside the balance when a delivery pays, a banner
// naming the trick as it starts, the siren switch lit while the siren sounds, the indicator and hazard switches
// edged in their lamp's colour while they are on (and, while keys drive and those switches have faded, the
// indicators flashing beside the speed read-out), and a wider view at speed.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public sealed class RideFeedback : Component
{
    /// <summary>How long a pop-up or banner stays, seconds (it rises and fades over that time).</summary>
    public const float ShowTime = 1.8f;

    /// <summary>Degrees the riding view widens by at the bike's top speed.</summary>
    public const float SpeedWidening = 8f;

    /// <summary>Where the payout pop-up starts, canvas units from the top centre: beside the balance on its left,
    /// between it and the map, clear of the speed and mission cards under the balance. Its text ends at the
    /// right edge of a 400-unit box, just short of the balance card.</summary>
    public static readonly Vector2 PayoutHome = new(-390f, -75f);

    public DeliverySystem? deliveries;
    public Label? payout;
    public Label? banner;
    public Button? sirenButton;

    /// <summary>The left indicator, hazard and right indicator switches of the riding HUD.</summary>
    public Image?[] indicatorSwitches = [];

    /// <summary>The read-out's left and right indicator marks.</summary>
    public Image? leftMark;
    public Image? rightMark;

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
    private Color switchEdge;
    private int shownIndicators = -1;
    private PiscaAlertaSetasSystem? lights;
    private MotoController? lightsBike;

    /// <summary>The pop-up text of a payment: the amount as the balance shows money, with a plus.</summary>
    public static string PayoutText(float amount) => "+" + DeliverySystem.BalanceText(amount);

    protected override void OnStart()
    {
        if (sirenButton?.TargetGraphic is { } g) sirenOffColor = g.Color;
        if (indicatorSwitches.Length > 0 && indicatorSwitches[0] is { } first) switchEdge = first.OutlineColor;
    }

    protected override void OnFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        Payout(dt);
        Trick(dt);
        Siren();
        Indicators();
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

        Animate(payout, ref payoutAge, dt, PayoutHome, 40f);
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

    /// <summary>Which indicator mode is on, as a bit set: 1 left, 2 hazard, 4 right.</summary>
    public static int IndicatorBits(PiscaAlertaSetasSystem? lights) =>
        lights is null ? 0 : (lights.left.Value ? 1 : 0) | (lights.piscaAlerta.Value ? 2 : 0) | (lights.right.Value ? 4 : 0);

    private void Indicators()
    {
        var bike = MotoController.Owner is { IsAlive: true } b ? b : null;
        if (!ReferenceEquals(bike, lightsBike))
        {
            lightsBike = bike;
            lights = bike?.GetComponent<PiscaAlertaSetasSystem>();
        }

        int on = IndicatorBits(lights is { IsAlive: true } ? lights : null);
        if (on != shownIndicators)
        {
            shownIndicators = on;
            for (int i = 0; i < indicatorSwitches.Length; i++)
            {
                if (indicatorSwitches[i] is not { } edge) continue;
                bool lit = (on & (1 << i)) != 0;
                edge.OutlineColor = !lit ? switchEdge : i == 1 ? PiscaAlertaSetasSystem.HazardIconLit : PiscaAlertaSetasSystem.IconLit;
            }
        }

        // With the switches faded the read-out flashes in step with the lamps (the light system tints its icons).
        bool desk = PadFade.DrivenWithoutPointer(World.GetSystem<InputSystem>()) && !OficinaController.isOnOficina;
        Mark(leftMark, desk && (on & 3) != 0, lights?.SetaEsquerda ?? lights?.PiscaAlerta);
        Mark(rightMark, desk && (on & 6) != 0, lights?.SetaDireita ?? lights?.PiscaAlerta);
    }

    private static void Mark(Image? mark, bool shown, Image? lamp)
    {
        if (mark is null) return;
        if (mark.SceneObject.ActiveSelf != shown) mark.SceneObject.SetActive(shown);
        if (!shown) return;
        bool lit = lamp is not null && lamp.Color != PiscaAlertaSetasSystem.IconDark;
        mark.Color = lit ? PiscaAlertaSetasSystem.IconLit : PiscaAlertaSetasSystem.IconLit with { A = 0.25f };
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
        feedback.payout = Floating(canvas.Transform, "Payout", UiTheme.HeadingSize, UiTheme.Success, PayoutHome);
        feedback.payout.Alignment = TextAnchor.MiddleRight;
        feedback.payout.RectTransform.SizeDelta = new Vector2(400f, 90f);
        feedback.banner = Floating(canvas.Transform, "TrickBanner", UiTheme.HeadingSize + 8, UiTheme.Accent, new Vector2(0f, -250f));
        feedback.sirenButton = world.Find("SireneButton")?.GetComponent<Button>();
        feedback.indicatorSwitches = [.. new[] { "SetaEsquerdaButton", "PiscaAlertaButton", "SetaDireitaButton" }.Select(n => world.Find(n)?.GetComponent<Image>())];
        feedback.leftMark = IndicatorMark(canvas.Transform, UiIcon.ChevronLeft, "LeftIndicatorMark", -1f);
        feedback.rightMark = IndicatorMark(canvas.Transform, UiIcon.ChevronRight, "RightIndicatorMark", 1f);
        return feedback;
    }

    // Beside the compact read-out's speed line, one on each side.
    private static Image IndicatorMark(Transform canvas, UiIcon icon, string name, float side)
    {
        var mark = UiFactory.Icon(canvas, icon, PiscaAlertaSetasSystem.IconLit, 50, name);
        mark.RaycastTarget = false;
        mark.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(side * 215f, -122f), new Vector2(50f, 50f));
        mark.SceneObject.SetActive(false);
        return mark;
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
