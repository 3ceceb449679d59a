// A full-screen house ad the player chooses to watch: it counts down, grants its reward once, then closes.
namespace Tessel.Engine.Ads;

public sealed class RewardedAd : FullScreenAd
{
    private Action<Reward>? rewardCallback;

    private RewardedAd(AdSystem system, string adUnitId, HouseAdCreative creative)
        : base(system, adUnitId, creative)
    {
    }

    public bool RewardEarned { get; private set; }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> callback)
    {
        _ = request;
        var system = AdSystem.Current;
        system.Load(adUnitId, (creative, error) => callback(creative is null ? null : new RewardedAd(system, adUnitId, creative), error));
    }

    public void Show(Action<Reward>? userRewardEarnedCallback)
    {
        // On this path the new callback is not stored, so a refused show cannot pay out through
        // it.
        if (!CanShowAd() || System.Showing is not null || System.FailShows)
        {
            ShowCore(0f, string.Empty); // reports the failure
            return;
        }

        // Stored before showing, so it is in place whenever the countdown ends.
        rewardCallback = userRewardEarnedCallback;
        ShowCore(System.RewardSeconds, "Fechar");
        // With no countdown to wait for, the reward is granted here, but only if the ad really is
        // showing.
        if (State == FullScreenAdState.Showing && System.RewardSeconds <= 0f) OnCountdownDone();
    }

    private protected override void OnCountdownDone()
    {
        // The flag is set before the callback runs, so a repeated or nested call grants nothing
        // more, even if the callback throws.
        if (RewardEarned) return;
        RewardEarned = true;
        var cb = rewardCallback;
        rewardCallback = null;
        cb?.Invoke(System.RewardGranted);
    }
}
