// The ad consent of the start-up scene: asks once, and again after the ad-settings button reset "npa" to -1.
// The answer is stored under "npa": 0 personalised ads allowed, 1 non-personalised only.
using Tessel.Engine.Ads;
using Tessel.Engine.Core;

public sealed class ConsentScreen : Component
{
    public const string NpaKey = SettingKeys.AdConsent;
    public const int Reset = -1;

    /// <summary>The open form, while the player has not answered.</summary>
    public ConsentForm? form;

    public static bool NeedsAnswer(World world) => !world.Settings.HasKey(NpaKey) || world.Settings.GetInt(NpaKey, Reset) == Reset;

    protected override void OnStart()
    {
        if (!NeedsAnswer(World)) return;
        var world = World;
        // The form outlives this scene: the start-up moves on to the menu behind it.
        form = ConsentForm.Show(world, personalised =>
        {
            world.Settings.SetInt(NpaKey, personalised ? 0 : 1);
            world.Settings.Save();
            world.Log.Info(personalised ? "Consent: personalised ads allowed." : "Consent: non-personalised ads only.");
        });
    }
}
