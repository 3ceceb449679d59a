// The rewarded placement: loads once per run and whenever the bike selection opens; the selection's
// select button shows it. It grants nothing itself.
using System.Globalization;
using Tessel.Engine.Ads;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class Rewarded : Component
{
    private static readonly WorldStatic<RewardedAd> Held = new();
    private static readonly WorldStatic<bool> LoadStarted = new();

    public string _adUnitId = "tessel-rewarded";

    /// <summary>The loaded ad, shared by every instance and kept across scene changes.</summary>
    public static RewardedAd? _rewardedAd
    {
        get => Held.Value;
        set => Held.Value = value;
    }

    /// <summary>For the scene's own listeners; the placement never raises it.</summary>
    public UiEvent select { get; } = new();

    public UiEvent<AdValue> OnAdPaid { get; } = new();

    public UiEvent OnAdImpressionRecorded { get; } = new();

    public UiEvent OnAdClicked { get; } = new();

    public UiEvent OnAdFullScreenContentOpened { get; } = new();

    public UiEvent OnAdFullScreenContentClosed { get; } = new();

    public UiEvent<AdError> OnAdFullScreenContentFailed { get; } = new();

    public UiEvent<LoadAdError> OnAdFailedToLoad { get; } = new();

    /// <summary>A load has been started in this run.</summary>
    public static bool loaded
    {
        get => LoadStarted.Value;
        set => LoadStarted.Value = value;
    }

    protected override void OnStart()
    {
        AdStartup.Begin(World);
        if (!loaded) LoadRewardedAd();
        loaded = true;
    }

    public void LoadRewardedAd()
    {
        using var scope = World.Enter();
        if (_rewardedAd is { } old)
        {
            _rewardedAd = null;
            old.Destroy();
        }

        loaded = true; // a load is under way: the start-time load would only repeat it
        World.Log.Info("Loading the rewarded ad.");
        var world = World;
        RewardedAd.Load(_adUnitId, AdStartup.Request(world), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                var e = error ?? new LoadAdError(AdSystem.ErrorNoFill, "no ad");
                world.Log.Error("Rewarded ad failed to load an ad with error : " + e.GetMessage());
                OnAdFailedToLoad.Invoke(e);
                return;
            }

            world.Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            // Two loads under way at once: the later answer replaces the earlier ad, which is let go.
            if (_rewardedAd is { State: not FullScreenAdState.Showing } earlier) earlier.Destroy();
            _rewardedAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    /// <summary>Shows the held ad; false when there was nothing to show.</summary>
    public bool ShowRewardedAd()
    {
        using var scope = World.Enter();
        if (_rewardedAd is not { } ad || !ad.CanShowAd()) return false;
        var world = World;
        ad.Show(reward => world.Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount)));
        return true;
    }

    public void ShowRewardedAdVoid() => ShowRewardedAd();

    public void RegisterEventHandlers(RewardedAd ad)
    {
        ad.OnAdPaid += OnAdPaid.Invoke;
        ad.OnAdImpressionRecorded += OnAdImpressionRecorded.Invoke;
        ad.OnAdClicked += OnAdClicked.Invoke;
        ad.OnAdFullScreenContentOpened += OnAdFullScreenContentOpened.Invoke;
        ad.OnAdFullScreenContentClosed += OnAdFullScreenContentClosed.Invoke;
        ad.OnAdFullScreenContentFailed += OnAdFullScreenContentFailed.Invoke;
    }
}
