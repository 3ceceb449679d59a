/*
 * Runs the game's own start-up, menu, ride and bike selection scenes in a GamePeer and checks
 * which ads appear there and what the "Mais" panel does. The constructor builds the peer on a fake
 * backend with in-memory settings, records opened links, and loads the menu as scene 1. Tests then
 * press buttons found by path, change the app's focus or background state, or load another scene.
 * The peer is disposed before the backend it was built on.
 */
using Tessel.Engine.Ads;
using Tessel.Engine.Core;
using Tessel.Engine.UI;
using Tessel.Game.Tests.Sessions;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Ads;

/// <summary>The ads and the "Mais" panel as the start-up and menu scenes place them.</summary>
public sealed class MenuAdsTests : IDisposable
{
    private readonly FakeServicesBackend backend = new();
    private readonly GamePeer p;
    private readonly List<Uri> opened = [];

    public MenuAdsTests()
    {
        p = new GamePeer("menu", new FakeOnlineServices(backend), settings: new MemorySettingsStore());
        p.World.App.LinkOpener = u => { opened.Add(u); return true; };
        // Set before the menu loads, because its placements begin to load ads once they start.
        AdSystem.Of(p.World).LoadSeconds = 0f;
        p.Load(1);
        GamePeer.Run(3, 1f / 60f, p);
    }

    public void Dispose()
    {
        p.Dispose();
        backend.Dispose();
    }

    private Button ButtonAt(string path)
    {
        var canvas = p.World.Find("Menu Canvas")!.Transform;
        // Paths are made of object names below the menu canvas, so a renamed or moved object
        // surfaces here as a null reference and not as a failed assertion.
        return canvas.Find(path)!.SceneObject.GetComponent<Button>()!;
    }

    [Fact]
    public void Clicking_back_into_the_window_shows_no_app_open_ad_and_restoring_it_does()
    {
        var ads = AdSystem.Of(p.World);
        // An ad must be held first; otherwise showing nothing after the focus change would prove
        // nothing.
        Assert.True(GamePeer.Until(() => Held() is not null, p));
        // Losing and regaining focus must not count as coming back to the foreground. Only the
        // background round trip below does.
        p.World.App.SetFocus(false);
        GamePeer.Run(2, 1f / 60f, p);
        p.World.App.SetFocus(true);
        GamePeer.Run(2, 1f / 60f, p);
        Assert.Null(ads.Showing);

        p.World.App.SetInBackground(true);
        GamePeer.Run(2, 1f / 60f, p);
        p.World.App.SetInBackground(false);
        GamePeer.Run(2, 1f / 60f, p);
        Assert.IsType<AppOpenAd>(ads.Showing);
    }

    [Fact]
    public void After_a_scene_change_a_fresh_app_open_ad_keeps_its_own_four_hours()
    {
        var ads = AdSystem.Of(p.World);
        var now = new DateTime(2026, 12, 25, 8, 0, 0);
        p.World.App.Clock = () => now;
        Assert.True(GamePeer.Until(() => Held() is not null, p));
        p.Load(2); // a ride and back: the menu's placement is built again and takes the held ad
        GamePeer.Run(5, 1f / 60f, p);
        p.Load(1);
        GamePeer.Run(5, 1f / 60f, p);

        now = now.AddHours(1);
        Away(p);
        var first = Assert.IsType<AppOpenAd>(ads.Showing);
        // Waits until the ad reports that it may be closed, as a player would have to.
        Assert.True(GamePeer.Until(() => first.CanClose, p));
        using (p.World.Enter()) first.Close();
        // The comparison with first is needed because a held ad alone could still be the one just
        // closed.
        Assert.True(GamePeer.Until(() => Held() is { } fresh && fresh != first, p), "a fresh ad is loaded after the first closes");

        // The clock now reads 12:30. Four hours counted from 8:00 would have ended at 12:00, but
        // the replacement loaded at 9:00 lasts until 13:00, so an ad shows only if the limit
        // follows the replacement's own load.
        now = now.AddHours(3.5); // 4.5 h after the first load, 3.5 h after the fresh one
        Away(p);
        Assert.IsType<AppOpenAd>(ads.Showing);
    }

    private AppOpenAd? Held()
    {
        using (p.World.Enter()) return LoadAd._appOpenAd;
    }

    /// <summary>
    /// Sends the app to the background and back, with two frames after each switch. It leaves the
    /// clock alone, so callers move the time beforehand.
    /// </summary>
    private static void Away(GamePeer p)
    {
        p.World.App.SetInBackground(true);
        GamePeer.Run(2, 1f / 60f, p);
        p.World.App.SetInBackground(false);
        GamePeer.Run(2, 1f / 60f, p);
    }

    [Fact]
    public void The_menu_shows_a_banner_and_holds_an_interstitial_and_an_app_open_ad()
    {
        var ads = AdSystem.Of(p.World);
        Assert.Single(ads.Banners);
        Assert.True(ads.Banners[0].IsLoaded);
        using (p.World.Enter())
        {
            Assert.NotNull(Interstial._interstitialAd);
            Assert.NotNull(LoadAd._appOpenAd);
        }
    }

    [Fact]
    public void Playing_alone_shows_the_interstitial_and_starting_a_ride_counts_an_event_for_the_rating_prompt()
    {
        ButtonAt("Online Panel/Host Form/Host").Press();
        // Hosting must leave the screen free of ads, while playing alone brings up the
        // interstitial. The two presses together leave the event counter at 2.
        Assert.Null(AdSystem.Of(p.World).Showing);
        ButtonAt("Play Panel/Single Player").Press();
        Assert.IsType<InterstitialAd>(AdSystem.Of(p.World).Showing);
        Assert.Equal(2, p.World.GetSystem<RateGamePrompt>().CustomEvents);
    }

    [Fact]
    public void The_more_panel_opens_pays_the_instagram_reward_once_and_opens_its_channel()
    {
        var panel = p.World.FindObjectOfType<UIManager>()!.panelMenu!;
        Assert.False(panel.ActiveSelf);
        ButtonAt("More").Press();
        Assert.True(panel.ActiveSelf);
        var insta = ButtonAt("Panel Menu/Card/Instagram");
        insta.Press();
        // The control is hidden in a later frame, not by the press itself, so frames run before
        // its state is checked.
        GamePeer.Run(2, 1f / 60f, p);
        Assert.Equal(100, DinheiroCarteira.dinheiro!.money);
        Assert.False(insta.SceneObject.ActiveSelf);
        Assert.Equal([new Uri(Tessel.Game.Content.Scenes.AdsContent.InstagramUrl)], opened);
        ButtonAt("Panel Menu/Card/Controls/Arrows").Press();
        // The fallback of 1 for "jm" makes a missing key fail, so the 0 must really have been
        // stored.
        Assert.Equal((1, 0), (p.Settings.GetInt("idcontros"), p.Settings.GetInt("jm", 1)));
    }

    [Fact]
    public void The_ad_settings_entry_goes_back_to_the_start_up_scene_where_consent_is_asked()
    {
        // Stores an answer first, since the start-up scene does not ask while one exists. The form
        // found at the end therefore proves that the button reset it.
        p.Settings.SetInt("npa", 1);
        ButtonAt("More").Press();
        ButtonAt("Panel Menu/Card/Ad Settings").Press();
        GamePeer.Run(2, 1f / 60f, p);
        Assert.Equal(0, p.Scene);
        Assert.NotNull(p.World.FindObjectOfType<ConsentScreen>()!.form);
    }

    [Fact]
    public void The_bike_selection_screen_shows_a_rewarded_ad_on_select_and_its_link_button_unlocks()
    {
        p.World.Scenes.Load(BikeSelectionScene.Name);
        GamePeer.Run(3, 1f / 60f, p);
        var canvas = p.World.Find("Selection Canvas")!.Transform;
        canvas.Find("Bike Info/Select")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.IsType<RewardedAd>(AdSystem.Of(p.World).Showing);
        Assert.Equal(0, p.Settings.GetInt("IdBike", 9));

        var selection = p.World.FindObjectOfType<SelectMoto>()!;
        selection.MoveIndex(1);
        // PanelSelected is an index into SubscribePanels, so the bike decides which unlock panel
        // is shown for it.
        var panel = selection.SubscribePanels[selection.bikes[1].PanelSelected];
        Assert.True(panel.ActiveSelf);
        panel.Transform.Find("Unlock")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.True(selection.bikes[1].isUnlocked);
        Assert.Single(opened);
    }
}
