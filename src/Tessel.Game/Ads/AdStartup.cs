// What every ad placement does when it starts: events on the main thread, then the SDK's start-up.
using Tessel.Engine.Ads;
using Tessel.Engine.Core;

internal static class AdStartup
{
    public static void Begin(World world)
    {
        var ads = AdSystem.Of(world);
        ads.RaiseAdEventsOnMainThread = true;
        ads.Initialize(_ => world.Log.Info("ADS INITIALIZED!!!!!"));
    }

    /// <summary>A request that carries the player's consent answer: personalised only after an explicit "npa" 0.</summary>
    public static AdRequest Request(World world) => new() { NonPersonalized = world.Settings.GetInt(ConsentScreen.NpaKey, ConsentScreen.Reset) != 0 };
}
