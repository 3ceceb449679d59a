// The banner placement: loads a banner every time it starts; the SDK shows it once loaded. No retry.
using Tessel.Engine.Ads;
using Tessel.Engine.Core;

/// <summary>
/// Holds at most one banner view: OnStart prepares the ads and loads, each load replaces the
/// current view with a fresh one, and OnDestroy disposes of whatever is left.
/// </summary>
public sealed class Banner : Component
{
    public string bannerId = "tessel-banner";
    public BannerView? bannerView;
    public AdPosition bannerPosition = AdPosition.Top;

    protected override void OnStart()
    {
        AdStartup.Begin(World);
        LoadBannerAd();
    }

    protected override void OnDestroy() => DestroyBannerAd();

    public void LoadBannerAd()
    {
        CreateBannerView();
        if (bannerView is null) CreateBannerView();
        var request = AdStartup.Request(World);
        World.Log.Info("Loading Banner Ad");
        bannerView?.LoadAd(request);
    }

    public void CreateBannerView()
    {
        // The old view must be destroyed before the field is overwritten, since the field is the
        // only reference kept here.
        if (bannerView is not null) DestroyBannerAd();
        using (World.Enter())
        {
            bannerView = new BannerView(bannerId, AdSize.Banner, bannerPosition);
        }
    }

    public void DestroyBannerAd()
    {
        if (bannerView is null) return;
        World.Log.Info("Destroying banner ad");
        bannerView.Destroy();
        // Null marks the view as gone, so a repeated call returns early.
        bannerView = null;
    }
}
