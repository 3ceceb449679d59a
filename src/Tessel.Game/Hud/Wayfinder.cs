// Guides the rider to the current pickup or delivery: a badge with a chevron and the distance at the screen
// edge while the marker is out of view (hidden while it is in view, where its own sign shows), measured from
// the local bike and projected through whichever camera draws, so it works in every view.
using System.Globalization;
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public sealed class Wayfinder : Component
{
    /// <summary>Canvas units between the badge's centre and each screen edge: below the top band of the HUD
    /// (balance, speed, minimap and its legend), clear of the side columns' edges, and above the bottom row of
    /// indicator and hazard switches (150 units tall), which the badge covered while touch drives.</summary>
    public static readonly EdgeInsets Insets = new(110f, 400f, 110f, 230f);

    /// <summary>The middle column between the map with its legend and the right-hand buttons (canvas units from
    /// the left and from the right edge), whose own top band, the balance, speed and mission cards, ends higher:
    /// a marker seen there, up the road ahead, needs no badge standing over the rider. Its own sign, drawn above
    /// it, shows once the marker stands low enough for the sign to clear the cards (SignClearTop); above that the
    /// beacon itself is in plain view and the read-out gives the distance.</summary>
    public const float MiddleLeft = 520f, MiddleRight = 700f, MiddleTop = 250f, SignClearTop = 460f;

    public DeliverySystem? deliveries;
    public RectTransform? badge;
    public Image? chevron;
    public Label? label;
    public Canvas? canvas;

    private RenderSystem? render;
    private DeliveryDistance? signOf;
    private Canvas? sign;
    private string shownTitle = "";
    private int shownMetres = -1;

    /// <summary>The marker the rider is heading for now, and its title; none between markers.</summary>
    public (Vector3 Position, string Title)? Target
    {
        get
        {
            if (deliveries is null) return null;
            if (deliveries.deliver is { IsAlive: true } drop) return (drop.Transform.Position, "Entrega");
            if (deliveries.getPackage is { IsAlive: true } pickup) return (pickup.Transform.Position, "Coleta");
            return null;
        }
    }

    protected override void OnAfterFrame()
    {
        if (badge is null) return;
        var cam = (render ??= World.GetSystem<RenderSystem>()).ActiveCamera;
        if (OficinaController.isOnOficina)
        {
            // The workshop frames the bike: neither the badge nor the marker's sign may stand over it.
            Show(false);
            SignShown(false);
            return;
        }

        if (Target is not { } target || cam is null || MotoController.Owner is not { IsAlive: true } bike || canvas is null)
        {
            Show(false);
            return;
        }

        float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        var size = cam.ScreenSize;
        var seen = cam.WorldToScreenPoint(target.Position + new Vector3(0f, 1.5f, 0f));
        var place = Placement(seen, size, scale);
        Show(!place.OnScreen);
        // While the badge points the way the marker's own floating sign stands down, so the two never double up
        // and a far sign never covers the HUD's top band.
        SignShown(SignFits(place, seen, scale));
        if (place.OnScreen) return;

        // Canvas units from the bottom-left corner; the screen's origin is top-left.
        badge.AnchoredPosition = new Vector2(place.Position.X, size.Y - place.Position.Y) / scale;
        if (chevron is not null) chevron.Sprite = UiIcons.Get(place.Chevron);
        int metres = (int)Vector3.Distance(bike.Transform.Position, target.Position);
        if (label is not null && (metres != shownMetres || !ReferenceEquals(target.Title, shownTitle)))
        {
            shownMetres = metres;
            shownTitle = target.Title;
            label.Text = target.Title + "\n" + metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
    }

    /// <summary>Where the badge goes for a target seen at <paramref name="screen"/> (pixels, top-left origin, and
    /// depth), on a screen of <paramref name="size"/> pixels with <paramref name="scale"/> pixels per canvas unit;
    /// on screen when the marker's own sign shows instead.</summary>
    public static EdgePlacement Placement(Vector3 screen, Vector2 size, float scale)
    {
        var insets = new EdgeInsets(Insets.Left * scale, Insets.Top * scale, Insets.Right * scale, Insets.Bottom * scale);
        var place = EdgePointer.Place(screen, size, insets);
        bool middle = screen.Z > 0f && screen.X >= MiddleLeft * scale && screen.X <= size.X - (MiddleRight * scale)
            && screen.Y >= MiddleTop * scale && screen.Y <= size.Y - insets.Bottom;
        return middle && !place.OnScreen ? new EdgePlacement(new Vector2(screen.X, screen.Y), UiIcon.ChevronDown, true) : place;
    }

    /// <summary>Whether the marker's own sign shows for a placement: only on screen, and never reaching up into
    /// the middle cards.</summary>
    public static bool SignFits(EdgePlacement place, Vector3 screen, float scale) => place.OnScreen && screen.Y >= SignClearTop * scale;

    private void SignShown(bool shown)
    {
        var marker = deliveries?.deliver is { IsAlive: true } drop ? drop : deliveries?.getPackage;
        if (marker is null || !marker.IsAlive) return;
        if (!ReferenceEquals(marker, signOf))
        {
            signOf = marker;
            sign = marker.GetComponent<Canvas>();
        }

        if (sign is not null && sign.Enabled != shown) sign.Enabled = shown;
    }

    private void Show(bool shown)
    {
        if (badge is not null && badge.SceneObject.ActiveSelf != shown) badge.SceneObject.SetActive(shown);
    }

    public static Wayfinder Build(World world, DeliverySystem deliveries)
    {
        // Above the riding controls, so the pointer reads over them; it takes no clicks.
        var canvas = UiFactory.Canvas(world, "Wayfinder", sortingOrder: 13);
        var finder = canvas.SceneObject.AddComponent<Wayfinder>();
        finder.canvas = canvas;
        finder.deliveries = deliveries;
        var badge = UiFactory.Panel(canvas.Transform, "Pointer", UiTheme.Panel with { A = 0.86f }, 20);
        badge.RaycastTarget = false;
        badge.OutlineColor = UiTheme.Accent;
        badge.OutlineWidth = 4;
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = Vector2.Zero;
        badge.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        badge.RectTransform.SizeDelta = new Vector2(170, 150);
        var icon = UiFactory.Element(badge.Transform, "Chevron", new Vector2(56, 56));
        icon.Place(new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(56, 56));
        var image = icon.SceneObject.AddComponent<Image>();
        image.Sprite = UiIcons.Get(UiIcon.ChevronUp);
        image.Color = UiTheme.Accent;
        image.RaycastTarget = false;
        var text = UiFactory.Text(badge.Transform, "", UiTheme.SmallSize - 4, UiTheme.Text, TextAnchor.MiddleCenter, "Distance");
        text.WordWrap = false;
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(160, 80));
        finder.badge = badge.RectTransform;
        finder.chevron = image;
        finder.label = text;
        badge.SceneObject.SetActive(false);
        return finder;
    }
}
