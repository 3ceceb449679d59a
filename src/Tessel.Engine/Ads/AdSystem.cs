// The ad SDK of the desktop build: serves our own house ads, drawn in code, with the load, show and close
// events of a mobile ad network. Nothing goes over the network and nothing about the player is recorded.
// Loads finish after a short real-time delay at the start of a frame; test switches make them fail.
// Needs: Core (time, focus, links); HouseAdOverlay draws the ads with the UI. Does not: fetch, track or pay.
using Tessel.Engine.Core;
using Tessel.Engine.Input;

namespace Tessel.Engine.Ads;

public sealed class AdSystem : WorldSystem
{
    public const int ErrorNoFill = 3;
    public const int ErrorNotReady = 4;
    public const int ErrorAlreadyShowing = 5;

    private readonly List<Pending> pending = [];
    private readonly List<Pending> due = [];
    private readonly List<BannerView> banners = [];
    private readonly List<Action<InitializationStatus>> initWaiters = [];
    private int nextCreative;
    private bool initializing;

    /// <summary>Seconds of real time a load takes; 0 finishes it at the start of the next frame.</summary>
    public float LoadSeconds { get; set; } = 0.4f;

    /// <summary>Test switch: every load reports "no fill" while set.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Test switch: every show reports a failure to open while set.</summary>
    public bool FailShows { get; set; }

    /// <summary>Marks the house ads as test ads on screen.</summary>
    public bool TestMode { get; set; }

    /// <summary>Kept for parity with mobile SDKs, whose events arrive on other threads; ours are always raised
    /// on the world's thread, inside the frame.</summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseSeconds { get; set; } = 3f;

    /// <summary>Seconds a rewarded ad counts down before it grants its reward and can be closed.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>How long a loaded app-open ad stays showable.</summary>
    public TimeSpan AppOpenLifetime { get; set; } = TimeSpan.FromHours(4);

    public Reward RewardGranted { get; set; } = new("recompensa", 1);

    /// <summary>The game's own house ads, shown in turn; the default one when empty.</summary>
    public List<HouseAdCreative> Creatives { get; } = [];

    public AppStateEventNotifier AppStateNotifier { get; } = new();

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public FullScreenAd? Showing { get; internal set; }

    public IReadOnlyList<BannerView> Banners => banners;

    public int PendingLoads => pending.Count;

    public static AdSystem Of(World world) => world.GetSystem<AdSystem>();

    internal static AdSystem Current => Of(World.Current ?? throw new InvalidOperationException("Ads need a current world."));

    public override int Order => 900;

    // Background and foreground are the application being minimised and restored, not the window's focus:
    // clicking back into the window must not count as coming back to the app.
    protected internal override void OnAttach() => World.App.BackgroundChanged += OnBackground;

    protected internal override void OnDispose() => World.App.BackgroundChanged -= OnBackground;

    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs at the start of the next frame (at once when ready).</summary>
    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        if (IsInitialized)
        {
            onComplete?.Invoke(new InitializationStatus());
            return;
        }

        if (onComplete is not null) initWaiters.Add(onComplete);
        if (initializing) return;
        initializing = true;
        Enqueue(0f, () =>
        {
            IsInitialized = true;
            var waiters = initWaiters.ToArray();
            initWaiters.Clear();
            foreach (var w in waiters) w(new InitializationStatus());
        });
    }

    /// <summary>Raises the app-state change by hand (tests and platforms without focus events).</summary>
    public void RaiseAppState(AppState state) => AppStateNotifier.Raise(state);

    internal HouseAdCreative NextCreative()
    {
        if (Creatives.Count == 0) return HouseAdCreative.Default;
        var c = Creatives[nextCreative % Creatives.Count];
        nextCreative++;
        return c;
    }

    /// <summary>Schedules a load; <paramref name="done"/> gets a creative or a load error.</summary>
    internal void Load(string adUnitId, Action<HouseAdCreative?, LoadAdError?> done)
    {
        Enqueue(LoadSeconds, () =>
        {
            if (FailLoads)
            {
                done(null, new LoadAdError(ErrorNoFill, $"No fill for ad unit '{adUnitId}'."));
            }
            else
            {
                done(NextCreative(), null);
            }
        });
    }

    internal void AddBanner(BannerView b) => banners.Add(b);

    internal void RemoveBanner(BannerView b) => banners.Remove(b);

    private void Enqueue(float seconds, Action action) => pending.Add(new Pending(seconds, action));

    private void OnBackground(bool background) => AppStateNotifier.Raise(background ? AppState.Background : AppState.Foreground);

    protected internal override void EarlyFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        due.Clear();
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            p.Seconds -= dt;
            if (p.Seconds <= 0f) due.Add(p);
        }

        foreach (var p in due)
        {
            pending.Remove(p);
            p.Action();
        }

        Showing?.Tick(dt);
        // Once it may be closed, the back key or the pad's B closes a full-screen ad as its close button does; the
        // press is the ad's, so the screen under it does not also take it.
        if (Showing is { CanClose: true } shown && World.GetSystem<InputSystem>() is { } input
            && (input.BackPressed || input.PadButtonWentDown(PadButton.FaceRight) || input.PadButtonWentDown(PadButton.Back)))
        {
            input.TakeBack();
            shown.Close();
        }
    }

    private sealed class Pending(float seconds, Action action)
    {
        public float Seconds { get; set; } = seconds;

        public Action Action { get; } = action;
    }
}
