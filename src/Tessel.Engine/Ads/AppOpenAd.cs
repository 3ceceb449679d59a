// A full-screen house ad shown when the player comes back to the game; it can be closed at once and
// goes stale some hours after its load.
namespace Tessel.Engine.Ads;

public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(AdSystem system, string adUnitId, HouseAdCreative creative)
        : base(system, adUnitId, creative)
    {
    }

    public DateTime ExpiresAt => LoadedAt + System.AppOpenLifetime;

    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback)
    {
        _ = request;
        var system = AdSystem.Current;
        system.Load(adUnitId, (creative, error) => callback(creative is null ? null : new AppOpenAd(system, adUnitId, creative), error));
    }

    public override bool CanShowAd() => base.CanShowAd() && System.World.App.Now < ExpiresAt;

    public void Show() => ShowCore(0f, "Continuar para o jogo");
}
