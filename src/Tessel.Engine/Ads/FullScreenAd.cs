// What the three full-screen formats share: a held house ad that can be shown once, its events, and the
// overlay that draws it until the player closes it.
using Tessel.Engine.Core;

namespace Tessel.Engine.Ads;

public enum FullScreenAdState
{
    Ready,
    Showing,
    Spent,
    Destroyed,
}

public abstract class FullScreenAd
{
    private HouseAdOverlay? overlay;
    private float heldTimeScale = 1f;

    private protected FullScreenAd(AdSystem system, string adUnitId, HouseAdCreative creative)
    {
        System = system;
        AdUnitId = adUnitId;
        Creative = creative;
        LoadedAt = system.World.App.Now;
    }

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public string AdUnitId { get; }

    public HouseAdCreative Creative { get; }

    public DateTime LoadedAt { get; }

    public FullScreenAdState State { get; private set; } = FullScreenAdState.Ready;

    /// <summary>The drawn ad while it shows (its close and call-to-action buttons).</summary>
    public SceneObject? Overlay => overlay?.Root;

    internal AdSystem System { get; }

    /// <summary>True once the player may close the ad.</summary>
    public bool CanClose => overlay is { CanClose: true };

    public virtual bool CanShowAd() => State == FullScreenAdState.Ready;

    public ResponseInfo GetResponseInfo() => new(AdUnitId, Creative.Name);

    public void Destroy()
    {
        if (State == FullScreenAdState.Destroyed) return;
        bool wasShowing = State == FullScreenAdState.Showing;
        State = FullScreenAdState.Destroyed;
        RemoveOverlay();
        if (wasShowing) OnAdFullScreenContentClosed?.Invoke();
    }

    /// <summary>Closes the ad as the close button does; ignored until closing is allowed.</summary>
    public void Close()
    {
        if (State != FullScreenAdState.Showing || !CanClose) return;
        State = FullScreenAdState.Spent;
        RemoveOverlay();
        OnAdFullScreenContentClosed?.Invoke();
    }

    /// <summary>The call-to-action: counts a click; a house ad leads nowhere outside the game.</summary>
    public void Click()
    {
        if (State == FullScreenAdState.Showing) OnAdClicked?.Invoke();
    }

    private protected void ShowCore(float closeAfterSeconds, string closeCaption)
    {
        if (!CanShowAd())
        {
            OnAdFullScreenContentFailed?.Invoke(new AdError(AdSystem.ErrorNotReady, "The ad is not ready to be shown."));
            return;
        }

        if (System.Showing is not null)
        {
            OnAdFullScreenContentFailed?.Invoke(new AdError(AdSystem.ErrorAlreadyShowing, "Another full-screen ad is showing."));
            return;
        }

        if (System.FailShows)
        {
            State = FullScreenAdState.Spent;
            OnAdFullScreenContentFailed?.Invoke(new AdError(AdSystem.ErrorNotReady, "The ad failed to show (test)."));
            return;
        }

        State = FullScreenAdState.Showing;
        System.Showing = this;
        // The game holds still behind a full-screen ad, as a phone's does behind the ad's own screen: keys pressed
        // at the ad move no bike, and the ride starts where it was when the ad is closed.
        heldTimeScale = System.World.Time.TimeScale;
        System.World.Time.TimeScale = 0f;
        overlay = new HouseAdOverlay(System.World, this, closeAfterSeconds, closeCaption, System.TestMode);
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(new AdValue(0, "BRL", AdValuePrecision.Precise));
    }

    internal void Tick(float dt)
    {
        if (overlay is null) return;
        bool ready = overlay.CanClose;
        overlay.Tick(dt);
        if (!ready && overlay.CanClose) OnCountdownDone();
    }

    /// <summary>Called once when the close button becomes available.</summary>
    private protected virtual void OnCountdownDone()
    {
    }

    private void RemoveOverlay()
    {
        if (overlay is not null) System.World.Time.TimeScale = heldTimeScale;
        overlay?.Remove();
        overlay = null;
        if (System.Showing == this) System.Showing = null;
    }
}
