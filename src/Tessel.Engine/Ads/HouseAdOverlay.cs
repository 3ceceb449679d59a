// Draws a full-screen house ad: the creative's backdrop, a bike drawn from shapes, title, text and a
// call-to-action, and the close button that appears when the countdown ends.
using System.Globalization;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Engine.Ads;

/// <summary>
/// Owns the countdown and the scene object tree of one ad. It only reports through the ad: both
/// buttons call the ad's own methods, and time moves only when Tick is called.
/// </summary>
internal sealed class HouseAdOverlay
{
    public const int SortingOrder = 31000;

    private readonly FullScreenAd ad;
    private readonly Label countdown;
    private readonly Button close;
    private readonly bool rewarded;
    /// <summary>
    /// Seconds until the ad may be closed. Tick stops it at exactly 0, and at 0 or below CanClose
    /// is true.
    /// </summary>
    private float left;

    public HouseAdOverlay(World world, FullScreenAd ad, float closeAfterSeconds, string closeCaption, bool testMode)
    {
        this.ad = ad;
        // The ad's type changes only the countdown's wording, in Refresh; the timing is the same
        // for both kinds.
        rewarded = ad is RewardedAd;
        left = closeAfterSeconds;
        var c = ad.Creative;
        var canvas = UiFactory.Canvas(world, "House Ad", SortingOrder);
        Root = canvas.SceneObject;
        Root.SurviveLoads(); // a full-screen ad stays over a scene change, as on a phone
        var t = canvas.Transform;

        var back = UiFactory.Element(t, "Backdrop").Stretch().SceneObject.AddComponent<Image>();
        // The gradient runs from the creative's background to the same colour at 45 percent
        // brightness.
        back.Sprite = new Sprite(TextureGenerator.Gradient(4, 256, c.Background, Darken(c.Background, 0.45f), true, "House Ad Backdrop"));
        back.RaycastTarget = true; // nothing under the ad takes clicks

        var badge = UiFactory.Panel(t, "Badge", Color.FromHex("#FFC83D"), 14);
        // The test caption is longer, so its badge is 360 wide instead of 200.
        badge.RectTransform.Place(new Vector2(0, 1), new Vector2(50, -40), new Vector2(testMode ? 360 : 200, 60));
        var badgeText = UiFactory.Text(badge.Transform, testMode ? "Anúncio de teste" : "Anúncio", UiTheme.SmallSize, Color.FromHex("#141A26"), TextAnchor.MiddleCenter);
        badgeText.Bold = true;
        badgeText.RectTransform.Stretch();

        DrawBike(t, c.Accent);

        var title = UiFactory.Text(t, c.Title, 84, UiTheme.Text, TextAnchor.MiddleLeft, "Title");
        title.Bold = true;
        title.ShadowColor = UiTheme.Shadow;
        // Centred at x 460 and 820 wide, the title spans 50 to 870. The call-to-action, at 300 and
        // 500 wide, starts at 50 too, so the column shares one left edge.
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(460, 190), new Vector2(820, 220));
        var body = UiFactory.Text(t, c.Body, UiTheme.BodySize + 4, UiTheme.TextMuted, TextAnchor.UpperLeft, "Body");
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(460, -20), new Vector2(820, 200));
        var cta = UiFactory.Button(t, c.CallToAction, ad.Click, c.Accent, UiIcon.ChevronRight, "Call To Action");
        cta.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, -230), new Vector2(500, UiTheme.ControlHeight));

        countdown = UiFactory.Text(t, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleRight, "Countdown");
        countdown.Bold = true;
        countdown.ShadowColor = UiTheme.Shadow;
        countdown.RectTransform.Place(new Vector2(1, 1), new Vector2(-50, -40), new Vector2(700, 80));
        close = UiFactory.Button(t, closeCaption, ad.Close, Color.FromHex("#000000B0"), UiIcon.Close, "Close");
        // The width grows with the caption but never drops below 300. "Fechar" has 6 letters, 60 +
        // 132 = 192, so it gets 300; from 11 letters the formula takes over, with 302.
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-50, -40), new Vector2(Math.Max(300, 60 + (closeCaption.Length * 22)), 84));
        // Sets the first text and hides or shows the button. It must come last, as it uses both
        // controls, and with a wait of 0 Tick would never refresh them.
        Refresh();
    }

    public SceneObject Root { get; }

    public bool CanClose => left <= 0f;

    public void Tick(float dt)
    {
        // Once the wait is over the controls are final, so later ticks change nothing.
        if (left <= 0f) return;
        // Clamping makes the last step land on 0: with 0.01 left and a step of 0.016, the close
        // button shows in that same tick.
        left = Math.Max(0f, left - dt);
        Refresh();
    }

    public void Remove()
    {
        // Does nothing when the root has already been destroyed by other means.
        if (Root.IsAlive) SceneObject.Destroy(Root);
    }

    /// <summary>The rewarded ad's line once it has played to its end.</summary>
    public const string RewardedDoneText = "Anúncio concluído";

    /// <summary>
    /// Derives all the visible state from the remaining time, so the constructor and Tick share one
    /// rule and the button and text cannot disagree.
    /// </summary>
    private void Refresh()
    {
        close.SceneObject.SetActive(CanClose);
        // Rounding up shows 4.2 as 5 and keeps 1 on screen until the wait ends; a 0 is never
        // displayed, because CanClose switches the text first.
        string seconds = Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
        // Only what happens: the ad plays to its end and can then be closed; whatever watching earns is the
        // game's to grant and to say.
        countdown.Text = rewarded
            ? (CanClose ? RewardedDoneText : $"Fim do anúncio em {seconds} s")
            : (CanClose ? "" : $"Fechar em {seconds}");
        // The end line stays under the close button once it shows.
        countdown.RectTransform.AnchoredPosition = new Vector2(-50, CanClose ? -140 : -40);
    }

    private static void DrawBike(Transform parent, Color accent)
    {
        // The art spans x -850 to -30, left of the text column that starts at 50. Every shape
        // below is placed relative to the centre of this element, so moving it moves the whole
        // bike.
        var art = UiFactory.Element(parent, "Art").Place(new Vector2(0.5f, 0.5f), new Vector2(-440, 0), new Vector2(820, 520));
        var t = art.Transform;
        // Keeps the accent's red, green and blue and replaces only its alpha.
        var glow = UiFactory.Panel(t, "Glow", accent with { A = 0.18f });
        glow.Circle = true;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(640, 520));
        // At y -130 with a diameter of 230 the wheels reach down to -245, just inside the art's
        // half height of 260.
        Wheel(t, new Vector2(-230, -130));
        Wheel(t, new Vector2(230, -130));
        Box(t, "Swing Arm", new Vector2(-120, -120), new Vector2(240, 26), Color.FromHex("#3A4458"), 13);
        Box(t, "Fork", new Vector2(190, -40), new Vector2(30, 200), Color.FromHex("#A9B2C3"), 14);
        Box(t, "Engine", new Vector2(-10, -70), new Vector2(190, 110), Color.FromHex("#2A3142"), 24);
        Box(t, "Tank", new Vector2(40, 40), new Vector2(300, 110), accent, 50);
        Box(t, "Tail", new Vector2(-190, 50), new Vector2(200, 60), accent, 26);
        Box(t, "Seat", new Vector2(-100, 95), new Vector2(220, 40), Color.FromHex("#141A26"), 20);
        Box(t, "Bars", new Vector2(200, 80), new Vector2(110, 22), Color.FromHex("#141A26"), 11);
        var lamp = Box(t, "Headlight", new Vector2(250, 30), new Vector2(56, 56), Color.FromHex("#FFF3B0"), 0);
        lamp.Circle = true;
    }

    private static void Wheel(Transform parent, Vector2 at)
    {
        var tyre = Box(parent, "Wheel", at, new Vector2(230, 230), Color.FromHex("#0B0F18"), 0);
        tyre.Circle = true;
        tyre.OutlineColor = Color.FromHex("#3A4458");
        tyre.OutlineWidth = 10;
        // The hub is a child of the tyre, so a zero offset centres it and it follows the tyre.
        var hub = Box(tyre.Transform, "Hub", Vector2.Zero, new Vector2(70, 70), Color.FromHex("#A9B2C3"), 0);
        hub.Circle = true;
    }

    /// <summary>
    /// Shapes ignore clicks, leaving them to the backdrop. The image is returned so that a caller
    /// can turn it into a circle or outline it.
    /// </summary>
    private static Image Box(Transform parent, string name, Vector2 at, Vector2 size, Color color, float radius)
    {
        var img = UiFactory.Panel(parent, name, color, radius);
        img.RaycastTarget = false;
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        return img;
    }

    /// <summary>
    /// Scales the colour channels and leaves alpha alone, so an opaque background stays opaque:
    /// with f 0.45 a channel of 0.4 becomes 0.18.
    /// </summary>
    private static Color Darken(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
