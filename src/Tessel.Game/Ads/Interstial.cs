// The interstitial placement: loads once per run and again after every show; a scene control shows it.
using Tessel.Engine.Ads;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

/// <summary>
/// Keeps an interstitial ad ready: OnStart begins the first load of the run, the load callback
/// stores the ad and wires its events, ShowInterstitialAd presents it, and closing or failing to
/// open starts the next load. The ad and the loaded flag sit in static holders that instances
/// share, so a later instance can show what an earlier one fetched. The UiEvent properties belong
/// to each instance, which relays the ad's events through them. With isOnEditor set, loading and
/// showing return at once.
/// </summary>
public sealed class Interstial : Component
{
    private static readonly WorldStatic<InterstitialAd> Held = new();
    private static readonly WorldStatic<bool> LoadStarted = new();

    public string _adUnitId = "tessel-interstitial";
    public bool isOnEditor;

    /// <summary>The loaded ad, shared by every instance and kept across scene changes.</summary>
    public static InterstitialAd? _interstitialAd
    {
        get => Held.Value;
        set => Held.Value = value;
    }

    public UiEvent<AdValue> OnAdPaid { get; } = new();

    public UiEvent OnAdImpressionRecorded { get; } = new();

    public UiEvent OnAdClicked { get; } = new();

    public UiEvent OnAdFullScreenContentOpened { get; } = new();

    public UiEvent OnAdFullScreenContentClosed { get; } = new();

    public UiEvent<AdError> OnAdFullScreenContentFailed { get; } = new();

    /// <summary>A load has been started in this run.</summary>
    public static bool loaded
    {
        get => LoadStarted.Value;
        set => LoadStarted.Value = value;
    }

    protected override void OnStart()
    {
        AdStartup.Begin(World);
        if (!loaded) LoadInterstitialAd();
        // Needed when isOnEditor makes the load return before it sets the flag itself.
        loaded = true;
    }

    public void LoadInterstitialAd()
    {
        if (isOnEditor) return;
        using var scope = World.Enter();
        if (_interstitialAd is { } old)
        {
            _interstitialAd = null;
            old.Destroy();
        }

        loaded = true;
        World.Log.Info("Loading the interstitial ad.");
        var world = World;
        InterstitialAd.Load(_adUnitId, AdStartup.Request(world), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                world.Log.Error("interstitial ad failed to load an ad with error : " + (error?.GetMessage() ?? "no ad"));
                return;
            }

            world.Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            // Loads can overlap: if A is stored and B then arrives, A is destroyed before B
            // replaces it. An ad on screen is spared and only leaves the holder.
            if (_interstitialAd is { State: not FullScreenAdState.Showing } earlier) earlier.Destroy();
            _interstitialAd = ad;
            RegisterEventHandlers(ad);
            RegisterReloadHandler(ad);
        });
    }

    public void ShowInterstitialAd()
    {
        if (isOnEditor) return;
        using var scope = World.Enter();
        if (_interstitialAd is { } ad && ad.CanShowAd())
        {
            ad.Show();
        }
        else
        {
            World.Log.Error("Interstitial ad is not ready yet.");
        }
    }

    /// <summary>
    /// The ad gets delegates to the events of the instance that loaded it, so listeners on another
    /// instance hear nothing from it, even if that instance shows it.
    /// </summary>
    public void RegisterEventHandlers(InterstitialAd ad)
    {
        ad.OnAdPaid += OnAdPaid.Invoke;
        ad.OnAdImpressionRecorded += OnAdImpressionRecorded.Invoke;
        ad.OnAdClicked += OnAdClicked.Invoke;
        ad.OnAdFullScreenContentOpened += OnAdFullScreenContentOpened.Invoke;
    }

    public void RegisterReloadHandler(InterstitialAd ad)
    {
        ad.OnAdFullScreenContentClosed += () =>
        {
            // Listeners run before the reload, because the load destroys the ad still held.
            OnAdFullScreenContentClosed.Invoke();
            LoadInterstitialAd();
        };
        ad.OnAdFullScreenContentFailed += e =>
        {
            OnAdFullScreenContentFailed.Invoke(e);
            LoadInterstitialAd();
        };
    }
}
