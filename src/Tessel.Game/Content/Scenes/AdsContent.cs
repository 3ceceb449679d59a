// The ad placements and promotion screens of each scene: the consent and app-open ad at start-up; the
// banner, interstitial, app-open ad and the "Mais" panel (ad settings, controls, social rewards, links) in
// the menu; the rewarded ad on the bike selection's select button.
using System.Numerics;
using Tessel.Engine.Ads;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace Tessel.Game.Content.Scenes;

public static class AdsContent
{
    // Filled in with the build's real channels.
    public const string InstagramUrl = "https://tessel.example/instagram";
    public const string YouTubeUrl = "https://tessel.example/youtube";
    public const string OtherGamesUrl = "https://tessel.example/jogos";

    /// <summary>Scene 0: the consent form (when unanswered or reset) and the app-open placement.</summary>
    public static void StartUp(World world)
    {
        var ads = new SceneObject(world, "Ads");
        ads.AddComponent<ConsentScreen>();
        ads.AddComponent<LoadAd>();
    }

    /// <summary>Scene 1: banner on top, interstitial, app-open ad, and the "Mais" button with its panel.
    /// <paramref name="singlePlayer"/> shows the interstitial as the ride starts; it and <paramref name="host"/>
    /// each count one event for the rating prompt. Returns the interstitial placement.</summary>
    public static Interstial Menu(World world, Transform root, Button? singlePlayer, Button? host)
    {
        var ads = new SceneObject(world, "Ads");
        var banner = ads.AddComponent<Banner>();
        banner.bannerPosition = AdPosition.Top;
        var interstitial = ads.AddComponent<Interstial>();
        ads.AddComponent<LoadAd>();
        var rating = MorePanel(world, root);
        singlePlayer?.OnClick.AddListener(rating.IncreaseCustomEvents);
        singlePlayer?.OnClick.AddListener(interstitial.ShowInterstitialAd);
        // Hosting may still be refused (lobby name), so it shows no ad.
        host?.OnClick.AddListener(rating.IncreaseCustomEvents);
        return interstitial;
    }

    /// <summary>The bike selection: a rewarded placement beside <paramref name="selection"/>, shown by its select
    /// button (call after <see cref="SelectMoto.SelectBtn"/> is set).</summary>
    public static SelectMotoHandle BikeSelection(SelectMoto selection)
    {
        var rewarded = selection.SceneObject.AddComponent<Rewarded>();
        var handle = selection.SceneObject.AddComponent<SelectMotoHandle>();
        handle.motoSelect = selection;
        handle.ad = rewarded;
        return handle;
    }

    /// <summary>Makes <paramref name="button"/> an unlock panel's link button: it unlocks the shown bike and opens <paramref name="url"/>.</summary>
    public static Link UnlockButton(Button button, string url)
    {
        var link = button.SceneObject.AddComponent<Link>();
        link.LinkToOpen = url;
        button.OnClick.AddListener(link.UnlockMoto);
        return link;
    }

    private static Avaliacao MorePanel(World world, Transform root)
    {
        var manager = new SceneObject(world, "UI Manager").AddComponent<UIManager>();
        var rating = manager.SceneObject.AddComponent<Avaliacao>();
        var more = UiFactory.Button(root, "Mais", manager.ShowMenu, UiTheme.PanelRaised, UiIcon.Gear, "More");
        more.OnClick.AddListener(rating.ShowPopup); // the prompt shows itself only when its conditions hold
        more.RectTransform.Place(new Vector2(0, 1), new Vector2(400, -45), new Vector2(230, 76));

        var shade = UiFactory.Panel(root, "Panel Menu", UiTheme.Overlay, 0);
        shade.RectTransform.Stretch();
        manager.panelMenu = ModalPanel.Mark(shade.SceneObject);
        var card = UiFactory.Panel(shade.Transform, "Card", UiTheme.PanelRaised);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -45), new Vector2(900, 850)); // below the banner
        var col = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        col.Padding = UiPadding.All(30);
        col.Spacing = 14;
        col.ChildForceExpandHeight = false;

        var title = UiFactory.Text(card.Transform, "Mais", UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleLeft, "Heading");
        title.Bold = true;
        title.RectTransform.SizeDelta = new Vector2(0, 64);

        var controls = card.SceneObject.AddComponent<ADSMD>();
        var row = UiFactory.Element(card.Transform, "Controls", new Vector2(0, UiTheme.ControlHeight));
        controls.ativaoudesativacontrolers = row.SceneObject;
        var caption = UiFactory.Text(row.Transform, "Controles", UiTheme.BodySize, UiTheme.TextMuted, TextAnchor.MiddleLeft, "Caption");
        caption.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(220, 60));
        var joystick = UiFactory.Button(row.Transform, "Joystick", controls.joyti, UiTheme.Secondary, null, "Joystick");
        joystick.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-300, 0), new Vector2(290, UiTheme.ControlHeight));
        var arrows = UiFactory.Button(row.Transform, "Setas", controls.setas, UiTheme.Secondary, null, "Arrows");
        arrows.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(290, UiTheme.ControlHeight));
        // The ride's touch controller keeps its own scheme ("jm": 1 joystick, 0 buttons); the menu choice sets it too.
        joystick.OnClick.AddListener(() => world.Settings.SetInt(SettingKeys.ControlScheme, 1));
        arrows.OnClick.AddListener(() => world.Settings.SetInt(SettingKeys.ControlScheme, 0));
        var view = row.SceneObject.AddComponent<ControlChoiceView>();
        view.choice = controls;
        view.joystick = joystick.TargetGraphic as Image;
        view.arrows = arrows.TargetGraphic as Image;

        var promo = card.SceneObject.AddComponent<outrojogos>();
        promo.link = OtherGamesUrl;
        var insta = Entry(card.Transform, "Seguir no Instagram  +R$ 100", UiTheme.Accent, UiIcon.Plus, "Instagram", promo.istagam, InstagramUrl);
        var yt = Entry(card.Transform, "Inscrever-se no YouTube  +R$ 100", UiTheme.Danger, UiIcon.Play, "YouTube", promo.youtube, YouTubeUrl);
        promo.istaa = insta.SceneObject;
        promo.yt = yt.SceneObject;
        Entry(card.Transform, "Outros jogos", UiTheme.Track, UiIcon.ChevronRight, "Other Games", promo.linkSend, null);
        Entry(card.Transform, "Configurações de anúncios", UiTheme.Track, UiIcon.Gear, "Ad Settings", manager.OnUserClickAdsSettings, null);
        Entry(card.Transform, "Fechar", UiTheme.Field, UiIcon.Close, "Close", manager.HideMenu, null).IsCancel = true; // Escape or the pad's B closes
        return rating;
    }

    /// <summary>A full-width button; with <paramref name="url"/> it also opens that link through an <see cref="OpenLink"/>.</summary>
    private static Button Entry(Transform parent, string text, Tessel.Engine.Rendering.Color color, UiIcon icon, string name, Action onClick, string? url)
    {
        var button = UiFactory.Button(parent, text, onClick, color, icon, name);
        button.RectTransform.SizeDelta = new Vector2(0, UiTheme.ControlHeight);
        if (url is not null)
        {
            var link = button.SceneObject.AddComponent<OpenLink>();
            link.linkToOpen = url;
            button.OnClick.AddListener(link.OpenTheLink);
        }

        return button;
    }
}
