// The app-open placement: holds one app-open ad per run and shows it when the game comes back to the
// foreground, while it is fresh (four hours after its load).
using Tessel.Engine.Ads;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class LoadAd : Component
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(4);

    private static readonly WorldStatic<AppOpenAd> Held = new();
    private AdSystem? subscribed;

    public string _adUnitId = "tessel-app-open";

    /// <summary>The held ad, shared by every instance and kept across scene changes.</summary>
    public static AppOpenAd? _appOpenAd
    {
        get => Held.Value;
        set => Held.Value = value;
    }

    /// <summary>Local time after which the held ad is stale: four hours after that ad's load, whichever scene
    /// or instance loaded it (a reload finished after a scene change brings its own, later expiry).</summary>
    public DateTime _expireTime => _appOpenAd is { } ad ? ad.LoadedAt + Lifetime : DateTime.MinValue;

    public UiEvent<AdValue> OnAdPaid { get; } = new();

    public UiEvent OnAdImpressionRecorded { get; } = new();

    public UiEvent OnAdClicked { get; } = new();

    public UiEvent OnAdFullScreenContentOpened { get; } = new();

    public UiEvent OnAdFullScreenContentClosed { get; } = new();

    public UiEvent<AdError> OnAdFullScreenContentFailed { get; } = new();

    public bool IsAdAvailable => _appOpenAd is { } ad && ad.CanShowAd() && World.App.Now < _expireTime;

    protected override void OnCreate()
    {
        subscribed = AdSystem.Of(World);
        subscribed.AppStateNotifier.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.AppStateNotifier.AppStateChanged -= OnAppStateChanged;
        subscribed = null;
    }

    protected override void OnStart()
    {
        AdStartup.Begin(World);
        if (_appOpenAd is null) LoadAppOpenAd();
    }

    public void LoadAppOpenAd()
    {
        using var scope = World.Enter();
        if (_appOpenAd is { } old)
        {
            _appOpenAd = null;
            old.Destroy();
        }

        var world = World;
        AppOpenAd.Load(_adUnitId, AdStartup.Request(world), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                world.Log.Error("AdLoad failed, error: " + (error?.GetMessage() ?? "no ad"));
                return;
            }

            world.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "loaded ad, response: {0}", ad.GetResponseInfo()));
            _appOpenAd = ad;
            RegisterEventHandlers(ad);
            // A shown ad is spent; without a reload no other return to the game would show one this run.
            RegisterReloadHandler(ad);
        });
    }

    public void ShowAppOpenAd()
    {
        using var scope = World.Enter();
        if (_appOpenAd is { } ad && ad.CanShowAd())
        {
            ad.Show();
        }
        else
        {
            World.Log.Error("App open ad is not ready yet.");
        }
    }

    public void OnAppStateChanged(AppState state)
    {
        World.Log.Info("App State changed to : " + state);
        if (state == AppState.Foreground && IsAdAvailable) ShowAppOpenAd();
    }

    public void RegisterEventHandlers(AppOpenAd ad)
    {
        ad.OnAdPaid += OnAdPaid.Invoke;
        ad.OnAdImpressionRecorded += OnAdImpressionRecorded.Invoke;
        ad.OnAdClicked += OnAdClicked.Invoke;
        ad.OnAdFullScreenContentOpened += OnAdFullScreenContentOpened.Invoke;
        ad.OnAdFullScreenContentClosed += OnAdFullScreenContentClosed.Invoke;
        ad.OnAdFullScreenContentFailed += OnAdFullScreenContentFailed.Invoke;
    }

    public void RegisterReloadHandler(AppOpenAd ad)
    {
        ad.OnAdFullScreenContentClosed += () =>
        {
            World.Log.Info("App open ad full screen content closed.");
            LoadAppOpenAd();
        };
        ad.OnAdFullScreenContentFailed += e =>
        {
            World.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "App open ad failed to open full screen content with error: {0}", e.GetMessage()));
            LoadAppOpenAd();
        };
    }
}
