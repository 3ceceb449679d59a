/*
 * Checks when banner, interstitial, app-open and rewarded placements load, show and replace their
 * ads, and when the ragdoll counter wraps. A test adds a placement, or loads registered scenes
 * that hold one, and runs frames so that it starts and its load finishes. Results are read from
 * the ad system's state and from counted log messages, so the exact message texts matter here. The
 * interstitial and app-open ads are held in static members, read inside World.Enter, and outlive
 * the scene that loaded them.
 */
using Tessel.Engine.Ads;
using Tessel.Engine.Core;

namespace Tessel.Game.Tests.Ads;

/// <summary>When each placement loads, shows and reloads.</summary>
public sealed class AdPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so no world is
    /// shared between them.
    /// </summary>
    private readonly AdHarness h = new();

    public void Dispose() => h.Dispose();

    private void SceneWith<T>(string scene)
        where T : Component, new()
    {
        // The object carries the scene's name, so a later Find by that name shows which scene is
        // present.
        h.World.Scenes.Register(scene, w => new SceneObject(w, scene).AddComponent<T>());
    }

    [Fact]
    public void Every_placement_starts_the_sdk_and_logs_its_start()
    {
        h.Add<Banner>();
        h.Add<Interstial>();
        h.Frames();
        Assert.True(h.Ads.IsInitialized);
        Assert.True(h.Ads.RaiseAdEventsOnMainThread);
        Assert.Equal(2, h.Count("ADS INITIALIZED!!!!!"));
    }

    [Fact]
    public void The_interstitial_loads_once_per_run_across_scenes_and_placements()
    {
        SceneWith<Interstial>("a");
        SceneWith<Interstial>("b");
        h.World.Scenes.Load("a");
        h.Frames();
        h.World.Scenes.Load("b");
        h.Frames();
        // Both scenes start a placement, but only the first start loads. The second finds that the
        // run has already had its load.
        Assert.Equal(1, h.Count("Loading the interstitial ad."));
        Assert.True(Interstial.loaded);
        Assert.NotNull(h.World.Find("b"));
        using (h.World.Enter()) Assert.NotNull(Interstial._interstitialAd);
    }

    [Fact]
    public void A_failed_interstitial_load_is_not_retried_and_showing_then_reports_not_ready()
    {
        h.Ads.FailLoads = true;
        h.World.ExpectError("interstitial ad failed to load").ExpectError("Interstitial ad is not ready yet.");
        var ad = h.Add<Interstial>();
        // Ten frames leave ample room for a retry, which is what gives the count of one its
        // meaning.
        h.Frames(10);
        Assert.Equal(1, h.Count(LogLevel.Error, "interstitial ad failed to load an ad with error : "));
        ad.ShowInterstitialAd();
        Assert.Equal(1, h.Count(LogLevel.Error, "Interstitial ad is not ready yet."));
        Assert.Null(h.Ads.Showing);
        // Asking to show an ad that is not there logs an error but does not start a load either.
        Assert.Equal(1, h.Count("Loading the interstitial ad."));
    }

    [Fact]
    public void Closing_the_interstitial_raises_the_hook_and_loads_the_next_at_once()
    {
        var placement = h.Add<Interstial>();
        var journal = new List<string>();
        placement.OnAdFullScreenContentOpened.AddListener(() => journal.Add("opened"));
        placement.OnAdFullScreenContentClosed.AddListener(() => journal.Add("closed"));
        placement.OnAdImpressionRecorded.AddListener(() => journal.Add("impression"));
        h.Frames();
        placement.ShowInterstitialAd();
        var shown = h.Ads.Showing!;
        // Six frames make 0.6 s, which passes the harness's close delay of 0.5 s.
        h.Frames(6);
        shown.Close();
        Assert.Equal(["opened", "impression", "closed"], journal);
        // Counted before another frame runs, so the second load must begin within Close itself.
        // The frames that follow only let it finish.
        Assert.Equal(2, h.Count("Loading the interstitial ad."));
        h.Frames();
        using (h.World.Enter())
        {
            Assert.NotSame(shown, Interstial._interstitialAd);
            Assert.True(Interstial._interstitialAd!.CanShowAd());
        }
    }

    [Fact]
    public void A_failure_to_show_the_interstitial_raises_the_hook_and_reloads()
    {
        var placement = h.Add<Interstial>();
        AdError? failed = null;
        placement.OnAdFullScreenContentFailed.AddListener(e => failed = e);
        h.Frames();
        // Set after the load has finished, so that an ad is held and it is the show that fails,
        // not a missing ad.
        h.Ads.FailShows = true;
        placement.ShowInterstitialAd();
        Assert.NotNull(failed);
        Assert.Equal(2, h.Count("Loading the interstitial ad."));
    }

    [Fact]
    public void An_interstitial_in_the_editor_neither_loads_nor_shows()
    {
        using (h.World.Build())
        {
            // The flag is set inside the build scope, before any frame has run, so the placement
            // already has it when it would otherwise load.
            new SceneObject(h.World, "P").AddComponent<Interstial>().isOnEditor = true;
        }

        h.Frames();
        h.World.Find("P")!.GetComponent<Interstial>()!.ShowInterstitialAd();
        Assert.Equal(0, h.Count("Loading the interstitial ad."));
        // The prefix would match "Interstitial ad is not ready yet.", so this also proves that the
        // show call returns quietly in the editor.
        Assert.Equal(0, h.Count(LogLevel.Error, "Interstitial"));
    }

    /// <summary>
    /// An ad stays fresh for four hours with the end excluded: after 239 minutes it is shown, after
    /// exactly 240 it is not.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(239, true)]
    [InlineData(240, false)]
    [InlineData(600, false)]
    public void The_app_open_ad_shows_on_return_only_while_fresh(int minutesAway, bool shown)
    {
        var placement = h.Add<LoadAd>();
        h.Frames();
        Assert.Equal(1, h.Count(LogLevel.Info, "loaded ad, response: "));
        Assert.True(placement.IsAdAvailable);
        h.World.App.SetInBackground(true);
        h.Now += TimeSpan.FromMinutes(minutesAway);
        h.World.App.SetInBackground(false);
        Assert.Equal(shown, h.Ads.Showing is AppOpenAd);
        Assert.Equal(1, h.Count("App State changed to : Background"));
        Assert.Equal(1, h.Count("App State changed to : Foreground"));
    }

    [Fact]
    public void The_app_open_ad_shows_once_then_a_fresh_one_is_loaded_after_it_closes()
    {
        var placement = h.Add<LoadAd>();
        int opened = 0;
        placement.OnAdFullScreenContentOpened.AddListener(() => opened++);
        h.Frames();
        var first = LoadAdHeld();
        h.Ads.RaiseAppState(AppState.Foreground);
        h.Ads.RaiseAppState(AppState.Foreground); // already showing: a spent ad is not shown twice
        Assert.Equal(1, opened);
        first.Close();
        Assert.Equal(1, h.Count("App open ad full screen content closed."));
        // The replacement needs frames to load. Comparing references afterwards shows that the
        // held ad is a new one and not the closed one.
        h.Frames();
        Assert.NotSame(first, LoadAdHeld());
        Assert.True(placement.IsAdAvailable);
    }

    [Fact]
    public void Going_to_the_background_only_logs()
    {
        h.Add<LoadAd>();
        h.Frames();
        h.Ads.RaiseAppState(AppState.Background);
        Assert.Null(h.Ads.Showing);
        Assert.Equal(1, h.Count("App State changed to : Background"));
    }

    [Fact]
    public void A_later_scene_keeps_the_held_app_open_ad_and_can_still_show_it()
    {
        SceneWith<LoadAd>("a");
        SceneWith<LoadAd>("b");
        h.World.Scenes.Load("a");
        h.Frames();
        var held = LoadAdHeld();
        h.World.Scenes.Load("b");
        h.Frames();
        // The same instance and a single load message together show that the placement in scene b
        // takes over the held ad instead of loading its own.
        Assert.Same(held, LoadAdHeld());
        Assert.Equal(1, h.Count(LogLevel.Info, "loaded ad, response: "));
        h.Ads.RaiseAppState(AppState.Foreground);
        Assert.Same(held, h.Ads.Showing);
    }

    [Fact]
    public void A_destroyed_app_open_placement_no_longer_listens()
    {
        var placement = h.Add<LoadAd>();
        h.Frames();
        SceneObject.Destroy(placement.SceneObject);
        // Frames run before the check so that the destruction takes effect. A listener left behind
        // would keep reacting to app state after its object is gone.
        h.Frames();
        Assert.Equal(0, h.Ads.AppStateNotifier.ListenerCount);
    }

    [Fact]
    public void The_app_open_load_failure_is_logged_as_an_error()
    {
        h.Ads.FailLoads = true;
        h.World.ExpectError("AdLoad failed").ExpectError("App open ad is not ready yet.");
        var placement = h.Add<LoadAd>();
        h.Frames();
        Assert.Equal(1, h.Count(LogLevel.Error, "AdLoad failed, error: "));
        Assert.False(placement.IsAdAvailable);
        placement.ShowAppOpenAd();
        Assert.Equal(1, h.Count(LogLevel.Error, "App open ad is not ready yet."));
    }

    [Fact]
    public void Showing_a_rewarded_ad_with_nothing_loaded_returns_false()
    {
        h.Ads.FailLoads = true;
        h.World.ExpectError("Rewarded ad failed to load");
        var placement = h.Add<Rewarded>();
        LoadAdError? failed = null;
        placement.OnAdFailedToLoad.AddListener(e => failed = e);
        h.Frames();
        Assert.NotNull(failed);
        // With nothing held, the return value alone reports the failure; the load error is the
        // only one this test expects in the log.
        Assert.False(placement.ShowRewardedAd());
        Assert.Null(h.Ads.Showing);
    }

    [Fact]
    public void A_watched_rewarded_ad_rewards_once_and_is_spent()
    {
        var placement = h.Add<Rewarded>();
        h.Frames();
        Assert.True(placement.ShowRewardedAd());
        Assert.False(placement.ShowRewardedAd()); // on screen: not again
        // Fifteen frames are 1.5 s, past the 1 s reward time, so the reward has been given before
        // the ad is closed.
        h.Frames(15);
        h.Ads.Showing!.Close();
        h.Frames(5);
        // Unlike the interstitial, a closed rewarded ad gets no successor: the show still fails
        // five frames later and the load count stays at one.
        Assert.False(placement.ShowRewardedAd());
        Assert.Equal(1, h.Count("Rewarded ad rewarded the user. Type: recompensa, amount: 1."));
        Assert.Equal(1, h.Count("Loading the rewarded ad."));
    }

    [Fact]
    public void The_rewarded_ad_loads_once_per_run_until_asked_again()
    {
        SceneWith<Rewarded>("a");
        SceneWith<Rewarded>("b");
        h.World.Scenes.Load("a");
        h.Frames();
        h.World.Scenes.Load("b");
        h.Frames();
        Assert.Equal(1, h.Count("Loading the rewarded ad."));
        // A direct call loads again; the once-per-run rule holds back only the load at a
        // placement's start.
        h.World.Find("b")!.GetComponent<Rewarded>()!.LoadRewardedAd();
        h.Frames();
        Assert.Equal(2, h.Count("Loading the rewarded ad."));
    }

    [Fact]
    public void The_banner_loads_at_every_start_and_goes_with_its_scene()
    {
        SceneWith<Banner>("a");
        SceneWith<Interstial>("b");
        h.World.Scenes.Load("a");
        h.Frames();
        var view = h.World.Find("a")!.GetComponent<Banner>()!.bannerView!;
        Assert.True(view.IsLoaded);
        // The strip is kept in a local while scene a is present, so that its end can be checked
        // after the scene and its banner are gone.
        var strip = view.Strip!;
        h.World.Scenes.Load("b");
        h.Frames();
        Assert.Equal(1, h.Count("Destroying banner ad"));
        Assert.False(strip.IsAlive);
        Assert.Empty(h.Ads.Banners);
        h.World.Scenes.Load("a");
        h.Frames();
        // The banner has no once-per-run rule, so coming back to scene a loads a second one, and
        // only that one is listed.
        Assert.Equal(2, h.Count("Loading Banner Ad"));
        Assert.Single(h.Ads.Banners);
    }

    [Fact]
    public void The_ragdoll_counter_wraps_at_its_limit()
    {
        var counter = h.Add<RagdollAd>();
        counter.SceneObject.AddComponent<Rewarded>();
        h.Frames(1);
        Assert.NotNull(counter.r);
        // Reaching the limit exactly is enough: the next frame sets the counter back to 0.
        counter.amountFall = counter.Limit;
        h.Frames(1);
        Assert.Equal(0, counter.amountFall);
    }

    private AppOpenAd LoadAdHeld()
    {
        // The null-forgiving operator hides a missing ad from the compiler, so callers must first
        // run frames that let one load.
        using (h.World.Enter()) return LoadAd._appOpenAd!;
    }
}
