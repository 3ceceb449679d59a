// A full-screen house ad between moments of play; it can be closed after a few seconds.
namespace Tessel.Engine.Ads;

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdSystem system, string adUnitId, HouseAdCreative creative)
        : base(system, adUnitId, creative)
    {
    }

    /// <summary>Loads an ad in the current world; <paramref name="callback"/> gets the ad or an error.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback)
    {
        _ = request;
        var system = AdSystem.Current;
        system.Load(adUnitId, (creative, error) => callback(creative is null ? null : new InterstitialAd(system, adUnitId, creative), error));
    }

    public void Show() => ShowCore(System.InterstitialCloseSeconds, "Fechar");
}
