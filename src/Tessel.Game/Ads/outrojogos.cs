// One-time rewards for following the game's Instagram and YouTube channels (100 money each, once per
// installation) and a link to the makers' other games.
using Tessel.Engine.Core;

#pragma warning disable CS8981 // the scene binds this class by its lower-case name
public sealed class outrojogos : Component
{
    public const int RewardMoney = 100;

    public string link = "";
    public SceneObject? istaa;
    public int ista;
    public SceneObject? yt;
    public int yts;

    protected override void OnStart()
    {
        ista = World.Settings.GetInt(SettingKeys.SocialFollow, 0);
        yts = World.Settings.GetInt(SettingKeys.SecondChannel, 0);
    }

    protected override void OnFrame()
    {
        if (ista == 1) istaa?.SetActive(false);
        if (yts == 1) yt?.SetActive(false);
    }

    public void istagam()
    {
        if (ista == 1) return; // a second press before the control hides must not pay again
        ista = 1;
        World.Settings.SetInt(SettingKeys.SocialFollow, 1);
        DinheiroCarteira.dinheiro?.Dinheiro(RewardMoney);
    }

    public void youtube()
    {
        if (yts == 1) return;
        yts = 1;
        World.Settings.SetInt(SettingKeys.SecondChannel, 1);
        DinheiroCarteira.dinheiro?.Dinheiro(RewardMoney);
    }

    public void linkSend() => World.App.OpenUrl(link);
}
#pragma warning restore CS8981
