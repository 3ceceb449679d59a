// The menu panel with the ad-settings button: that button clears the consent answer and returns to the
// start-up scene, where the consent form asks again.
using Tessel.Engine.Core;

public sealed class UIManager : Component
{
    public SceneObject? panelMenu;

    protected override void OnCreate() => panelMenu?.SetActive(false);

    public void ShowMenu() => panelMenu?.SetActive(true);

    public void HideMenu() => panelMenu?.SetActive(false);

    public void OnUserClickAdsSettings()
    {
        World.Settings.SetInt(ConsentScreen.NpaKey, ConsentScreen.Reset);
        World.Scenes.Load(SceneIndex.Loading);
    }
}
