// Demo scenes for looking at the ads in the window: the menu with a full-screen ad, the consent form or the
// "Mais" panel opened as soon as they can be.
using Tessel.Engine.Ads;
using Tessel.Engine.Core;

namespace Tessel.Game.Content.Scenes;

/// <summary>
/// Opens one ad, form or panel by itself for viewing. Register adds a scene per kind, named "ads-"
/// plus the kind, which builds the menu and an object carrying this component. OnFrame then checks
/// each frame whether the chosen item is ready, opens it and sets done, so it is not opened again.
/// </summary>
public sealed class AdsDemo : Component
{
    public string show = "interstitial";
    private bool done;

    public static void Register(SceneManager scenes)
    {
        foreach (string kind in new[] { "interstitial", "rewarded", "app-open", "consent", "more" })
        {
            scenes.Register("ads-" + kind, w =>
            {
                MenuScene.Build(w);
                var demo = new SceneObject(w, "Ads Demo");
                demo.AddComponent<AdsDemo>().show = kind;
                // OnFrame looks for Rewarded on this same object, so without it here the
                // "rewarded" case would never match.
                if (kind == "rewarded") demo.AddComponent<Rewarded>();
            });
        }
    }

    protected override void OnFrame()
    {
        if (done) return;
        switch (show)
        {
            case "interstitial" when Interstial._interstitialAd is { } ad && ad.CanShowAd():
                ad.Show();
                done = true;
                break;
            case "rewarded" when Rewarded._rewardedAd is { } && GetComponent<Rewarded>() is { } r:
                // A false result leaves done unset, so the next frame tries again, just as it does
                // when a case's condition is not met yet.
                done = r.ShowRewardedAd();
                break;
            case "app-open" when LoadAd._appOpenAd is { } && World.FindObjectOfType<LoadAd>() is { IsAdAvailable: true } placement:
                placement.OnAppStateChanged(AppState.Foreground);
                done = true;
                break;
            case "consent":
                ConsentForm.Show(World, _ => { });
                done = true;
                break;
            case "more" when World.FindObjectOfType<UIManager>() is { } manager:
                manager.ShowMenu();
                done = true;
                break;
        }
    }
}
