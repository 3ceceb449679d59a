/*
 * Drives the ad system through a test world in which time passes only when a test runs frames of
 * 0.1 s. The constructor shortens the load, interstitial and reward delays, so a few frames cover
 * each of them. Most tests get an ad from LoadNow, show it, run frames past its countdown and
 * check its state and events. xUnit builds a new instance for each test case, so the world, the ad
 * system and the clock are never shared between them.
 */
using Tessel.Engine.Ads;
using Tessel.Engine.Core;
using Tessel.Engine.Tests.Core;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.Ads;

public sealed class AdSdkTests : IDisposable
{
    private readonly World world = TestWorld.Create();
    private readonly AdSystem ads;
    private DateTime now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    public AdSdkTests()
    {
        // The lambda reads the field on each call, so a test moves the app's clock by assigning to
        // now. Running frames does not change it.
        world.App.Clock = () => now;
        ads = AdSystem.Of(world);
        // At 0.1 s a frame, these delays are 3 frames for a load, 10 for an interstitial's close
        // button and 20 for a reward. The tests run at least one frame more, so that rounding in
        // the summed 0.1f steps cannot decide the result.
        ads.LoadSeconds = 0.3f;
        ads.InterstitialCloseSeconds = 1f;
        ads.RewardSeconds = 2f;
    }

    public void Dispose() => world.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Frame(0.1f);
    }

    /// <summary>
    /// Takes a static Load method, such as InterstitialAd.Load, and runs 4 frames, 0.4 s against a
    /// load delay of 0.3 s. It insists on exactly one callback carrying an ad or an error, and
    /// returns null when the load failed. Callers add "!" because they expect success.
    /// </summary>
    private T? LoadNow<T>(Action<string, AdRequest, Action<T?, LoadAdError?>> load)
        where T : class
    {
        T? got = null;
        LoadAdError? error = null;
        int calls = 0;
        load("unit", new AdRequest(), (a, e) => { got = a; error = e; calls++; });
        Frames(4);
        Assert.Equal(1, calls);
        Assert.True(got is not null || error is not null);
        return got;
    }

    [Fact]
    public void A_load_finishes_after_its_delay_and_not_before()
    {
        InterstitialAd? got = null;
        InterstitialAd.Load("unit", new AdRequest(), (a, _) => got = a);
        // 0.2 s is short of the 0.3 s delay; the two frames after the null check bring it to 0.4
        // s.
        Frames(2);
        Assert.Null(got);
        Frames(2);
        Assert.NotNull(got);
        Assert.True(got.CanShowAd());
        Assert.Equal("unit", got.GetResponseInfo().AdUnitId);
    }

    [Fact]
    public void A_failing_load_reports_an_error_and_no_ad()
    {
        // Set before the load starts, so the whole load runs under the forced failure.
        ads.FailLoads = true;
        InterstitialAd? got = null;
        LoadAdError? error = null;
        InterstitialAd.Load("unit", new AdRequest(), (a, e) => { got = a; error = e; });
        Frames(4);
        Assert.Null(got);
        Assert.NotNull(error);
        Assert.Equal(AdSystem.ErrorNoFill, error.Code);
    }

    [Fact]
    public void An_interstitial_opens_once_closes_after_its_countdown_and_is_spent()
    {
        var ad = LoadNow<InterstitialAd>(InterstitialAd.Load)!;
        var journal = new List<string>();
        ad.OnAdFullScreenContentOpened += () => journal.Add("opened");
        ad.OnAdImpressionRecorded += () => journal.Add("impression");
        ad.OnAdPaid += v => journal.Add("paid " + v.Value);
        ad.OnAdFullScreenContentClosed += () => journal.Add("closed");
        ad.OnAdFullScreenContentFailed += e => journal.Add("failed");
        ad.OnAdClicked += () => journal.Add("clicked");

        ad.Show();
        Assert.Same(ad, ads.Showing);
        Assert.False(ad.CanShowAd());
        Assert.NotNull(ad.Overlay);
        ad.Close(); // too early: the close button is not there yet
        Assert.Equal(FullScreenAdState.Showing, ad.State);
        // No frame runs between Show and this click, so the three journal entries before "clicked"
        // must be raised without waiting for one.
        ad.Click();
        // 1.1 s, just past the 1 s countdown.
        Frames(11);
        Assert.True(ad.CanClose);
        ad.Close();
        Assert.Equal(FullScreenAdState.Spent, ad.State);
        Assert.Null(ads.Showing);
        // Showing a spent ad raises the failed event and does not throw, which accounts for the
        // last journal entry.
        ad.Show();
        Assert.Equal(["opened", "impression", "paid 0", "clicked", "closed", "failed"], journal);
    }

    [Theory]
    [InlineData(false, "Anúncio")]
    [InlineData(true, "Anúncio de teste")]
    public void The_badge_says_when_the_ad_is_a_test_ad(bool testMode, string badge)
    {
        ads.TestMode = testMode;
        var ad = LoadNow<InterstitialAd>(InterstitialAd.Load)!;
        ad.Show();
        // The path of child names is part of what is tested: renaming Badge or Text in the overlay
        // breaks this lookup.
        Assert.Equal(badge, ad.Overlay!.Transform.Find("Badge/Text")!.SceneObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_close_button_closes_the_ad()
    {
        var ad = LoadNow<InterstitialAd>(InterstitialAd.Load)!;
        ad.Show();
        var overlay = ad.Overlay!;
        // The button object exists from the start but is inactive, so Find has to return inactive
        // children too.
        Assert.False(overlay.Transform.Find("Close")!.SceneObject.ActiveSelf);
        Frames(11);
        var close = overlay.Transform.Find("Close")!.SceneObject;
        Assert.True(close.ActiveSelf);
        close.GetComponent<Button>()!.Press();
        Assert.Equal(FullScreenAdState.Spent, ad.State);
        // The ad is spent as soon as the button is pressed, but the overlay object gets one frame
        // to go away.
        world.Frame(0.1f);
        Assert.False(overlay.IsAlive);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("pad-b")]
    public void The_game_holds_still_behind_the_ad_and_the_back_key_closes_it_once_it_may(string press)
    {
        var input = world.GetSystem<Tessel.Engine.Input.InputSystem>().Simulator!;
        // Holds the key or button down for one frame and up for the next, so a later call counts
        // as a new press. Releasing the one that was not pressed changes nothing. Each call takes
        // 0.2 s off the countdown.
        void Press()
        {
            if (press == "escape") input.SetKey(Tessel.Engine.Input.Key.Escape, true);
            else input.SetPadButton(Tessel.Engine.Input.PadButton.FaceRight, true);
            world.Frame(0.1f);
            input.SetKey(Tessel.Engine.Input.Key.Escape, false);
            input.SetPadButton(Tessel.Engine.Input.PadButton.FaceRight, false);
            world.Frame(0.1f);
        }

        // A value other than 1 shows that closing restores the earlier scale and does not merely
        // reset it to 1.
        world.Time.TimeScale = 0.5f;
        var ad = LoadNow<RewardedAd>(RewardedAd.Load)!;
        ad.Show(_ => { });
        Assert.Equal(0f, world.Time.TimeScale);
        Press(); // before the countdown ends the ad stays
        Assert.Equal(FullScreenAdState.Showing, ad.State);
        // The countdown ends although the time scale is 0, so it must run on unscaled time. With
        // the first press, 2.7 s have passed of the 2 s needed.
        Frames(25);
        Assert.True(ad.CanClose);
        Press();
        Assert.Equal(FullScreenAdState.Spent, ad.State);
        Assert.Equal(0.5f, world.Time.TimeScale); // the game's own scale comes back
    }

    [Fact]
    public void A_second_ad_cannot_open_over_one_that_shows()
    {
        var first = LoadNow<InterstitialAd>(InterstitialAd.Load)!;
        var second = LoadNow<InterstitialAd>(InterstitialAd.Load)!;
        AdError? error = null;
        second.OnAdFullScreenContentFailed += e => error = e;
        first.Show();
        second.Show();
        Assert.Equal(AdSystem.ErrorAlreadyShowing, error?.Code);
        // Being refused because another ad shows does not use the ad up, unlike the forced failure
        // in the next test.
        Assert.True(second.CanShowAd());
    }

    [Fact]
    public void A_failing_show_reports_the_failure_and_spends_the_ad()
    {
        var ad = LoadNow<InterstitialAd>(InterstitialAd.Load)!;
        // Set after loading, so only the show fails.
        ads.FailShows = true;
        int failed = 0;
        int opened = 0;
        ad.OnAdFullScreenContentFailed += _ => failed++;
        ad.OnAdFullScreenContentOpened += () => opened++;
        ad.Show();
        Assert.Equal((1, 0), (failed, opened));
        Assert.Null(ads.Showing);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void A_rewarded_ad_grants_its_reward_once_when_the_countdown_ends()
    {
        var ad = LoadNow<RewardedAd>(RewardedAd.Load)!;
        var rewards = new List<Reward>();
        ad.Show(rewards.Add);
        Frames(10); // 1 s of 2
        Assert.Empty(rewards);
        Assert.False(ad.CanClose);
        // 2.2 s in all, past the 2 s countdown. The reward arrives while the ad is still open,
        // before Close is called.
        Frames(12);
        Assert.Single(rewards);
        Assert.Equal(ads.RewardGranted, rewards[0]);
        Assert.True(ad.CanClose);
        ad.Close();
        Frames(5);
        // The ad is spent by now, so this show must not add a second reward, while RewardEarned
        // stays true.
        ad.Show(rewards.Add);
        Assert.Single(rewards);
        Assert.True(ad.RewardEarned);
    }

    [Fact]
    public void A_rewarded_ad_closed_by_destroying_it_early_grants_nothing()
    {
        var ad = LoadNow<RewardedAd>(RewardedAd.Load)!;
        int rewards = 0;
        int closed = 0;
        ad.OnAdFullScreenContentClosed += () => closed++;
        ad.Show(_ => rewards++);
        Frames(3);
        ad.Destroy();
        // Destroy came 0.3 s into the 2 s countdown. Another 3 s would have let the reward through
        // if the countdown were still running.
        Frames(30);
        Assert.Equal((0, 1), (rewards, closed));
        Assert.Null(ads.Showing);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3 * 60 + 59, true)]
    [InlineData(4 * 60, false)]
    [InlineData(30 * 60, false)]
    public void An_app_open_ad_goes_stale_four_hours_after_its_load(int minutesLater, bool showable)
    {
        var ad = LoadNow<AppOpenAd>(AppOpenAd.Load)!;
        // The load took 0.4 s of frames, but now has not moved, so the expiry can be compared
        // exactly.
        Assert.Equal(now + TimeSpan.FromHours(4), ad.ExpiresAt);
        now += TimeSpan.FromMinutes(minutesLater);
        // The limit itself is already stale: 239 minutes after loading the ad may show, at 240 it
        // may not.
        Assert.Equal(showable, ad.CanShowAd());
    }

    [Fact]
    public void An_app_open_ad_can_be_closed_at_once()
    {
        var ad = LoadNow<AppOpenAd>(AppOpenAd.Load)!;
        ad.Show();
        // No frame has run since Show, so this kind of ad has no countdown before closing.
        Assert.True(ad.CanClose);
        ad.Close();
        Assert.Equal(FullScreenAdState.Spent, ad.State);
    }

    [Fact]
    public void Minimising_and_restoring_reach_the_app_state_notifier_and_focus_changes_do_not()
    {
        var states = new List<AppState>();
        ads.AppStateNotifier.AppStateChanged += states.Add;
        world.App.SetFocus(false); // another window took the focus: still in the foreground
        world.App.SetFocus(true);
        Assert.Empty(states);
        world.App.SetInBackground(true);
        world.App.SetInBackground(false);
        // One entry for each change and in this order; the focus changes above left the list
        // empty.
        Assert.Equal([AppState.Background, AppState.Foreground], states);
    }

    [Fact]
    public void A_full_screen_ad_stays_over_a_scene_change()
    {
        world.Scenes.Register("a", w => _ = new SceneObject(w, "A"));
        world.Scenes.Register("b", w => _ = new SceneObject(w, "B"));
        world.Scenes.Load("a");
        world.Frame(0.1f);
        var ad = LoadNow<InterstitialAd>(InterstitialAd.Load)!;
        ad.Show();
        world.Scenes.Load("b");
        Frames(2);
        Assert.True(ad.Overlay!.IsAlive);
        // Finding B proves that the scene really changed, without which the surviving overlay
        // would prove nothing.
        Assert.NotNull(world.Find("B"));
    }

    [Fact]
    public void A_banner_draws_its_strip_once_loaded_and_removes_it_when_destroyed()
    {
        var banner = new BannerView("banner", AdSize.Banner, AdPosition.Top);
        int loaded = 0;
        banner.OnBannerAdLoaded += () => loaded++;
        banner.LoadAd(new AdRequest());
        // LoadAd only starts the load, so the banner is not ready in the same frame.
        Assert.False(banner.IsLoaded);
        Frames(4);
        Assert.Equal(1, loaded);
        var strip = banner.Strip!;
        Assert.True(strip.IsAlive);
        Assert.Contains(banner, ads.Banners);
        banner.Destroy();
        world.Frame(0.1f);
        Assert.False(strip.IsAlive);
        Assert.DoesNotContain(banner, ads.Banners);
    }

    [Fact]
    public void A_banner_destroyed_while_loading_never_shows()
    {
        var banner = new BannerView("banner", AdSize.Banner, AdPosition.Bottom);
        int events = 0;
        banner.OnBannerAdLoaded += () => events++;
        banner.OnBannerAdLoadFailed += _ => events++;
        banner.LoadAd(new AdRequest());
        banner.Destroy();
        // 0.5 s, well past the moment the load would have finished. Neither the loaded nor the
        // failed event may come after Destroy.
        Frames(5);
        Assert.Equal(0, events);
        Assert.Null(banner.Strip);
    }

    [Fact]
    public void A_failing_banner_load_reports_the_error()
    {
        ads.FailLoads = true;
        var banner = new BannerView("banner", AdSize.Banner, AdPosition.Top);
        LoadAdError? error = null;
        banner.OnBannerAdLoadFailed += e => error = e;
        banner.LoadAd(new AdRequest());
        Frames(4);
        Assert.NotNull(error);
        Assert.False(banner.IsLoaded);
    }

    [Fact]
    public void Initialisation_completes_at_the_next_frame_for_every_caller()
    {
        int done = 0;
        ads.Initialize(_ => done++);
        ads.Initialize(_ => done++);
        // The callbacks wait for the next frame, even for the first caller.
        Assert.Equal(0, done);
        world.Frame(0.1f);
        Assert.Equal(2, done);
        Assert.True(ads.IsInitialized);
        ads.Initialize(_ => done++);
        // Once initialised, the callback runs inside the call: the count rises with no frame in
        // between.
        Assert.Equal(3, done);
    }

    [Fact]
    public void House_ads_take_turns()
    {
        ads.Creatives.Add(new HouseAdCreative("one", "Um", "", "Ver", Tessel.Engine.Rendering.Color.White, Tessel.Engine.Rendering.Color.Black));
        ads.Creatives.Add(new HouseAdCreative("two", "Dois", "", "Ver", Tessel.Engine.Rendering.Color.White, Tessel.Engine.Rendering.Color.Black));
        // None of these ads is shown, so the turn passes without a show. The third load wraps
        // round to the first creative. ToArray runs the lazy query, loading the ads one after
        // another.
        var names = Enumerable.Range(0, 3).Select(_ => LoadNow<InterstitialAd>(InterstitialAd.Load)!.Creative.Name).ToArray();
        Assert.Equal(["one", "two", "one"], names);
    }

    [Fact]
    public void The_consent_form_returns_the_answer_once_and_closes()
    {
        var answers = new List<bool>();
        var form = ConsentForm.Show(world, answers.Add);
        form.Root.Transform.Find("Card/Accept")!.SceneObject.GetComponent<Button>()!.Press();
        // A different answer after the button was pressed is dropped, so the list keeps only the
        // first.
        form.Answer(false);
        Assert.Equal([true], answers);
        world.Frame(0.1f);
        Assert.False(form.IsOpen);
    }
}
