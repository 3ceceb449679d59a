/*
 * Exercises the smaller features around the ads, largely through what they write to the settings.
 * Tests about a restart run two harnesses one after the other over the same MemorySettingsStore,
 * so the second world knows only what the first left in the store. StartUpAndMenu prepares the two
 * scenes, and its callback lets a test put its own objects into the menu.
 */
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace Tessel.Game.Tests.Ads;

/// <summary>Consent and its reset, the control choice, the rating buttons, social rewards and links.</summary>
public sealed class PromotionTests
{
    private static AdHarness StartUpAndMenu(MemorySettingsStore store, Action<World>? menu = null)
    {
        var h = new AdHarness(store);
        // Registration order gives the build index: "start" becomes 0 and "menu" 1, the numbers
        // the tests pass to Load.
        h.World.Scenes.Register("start", w => new SceneObject(w, "Consent").AddComponent<ConsentScreen>());
        h.World.Scenes.Register("menu", w =>
        {
            _ = new SceneObject(w, "Wallet").AddComponent<DinheiroCarteira>();
            menu?.Invoke(w);
        });
        return h;
    }

    [Fact]
    public void Consent_is_asked_on_the_first_run_stored_and_not_asked_again()
    {
        var store = new MemorySettingsStore();
        using (var h = StartUpAndMenu(store))
        {
            h.World.Scenes.Load(0);
            h.Frames();
            var form = h.World.FindObjectOfType<ConsentScreen>()!.form!;
            h.World.Scenes.Load(1); // the start-up moves on; the form stays until answered
            h.Frames();
            Assert.True(form.IsOpen);
            form.Answer(false);
            // Refusing stores 1 and accepting stores 0; the fallback of 9 stands apart from both,
            // so a missing key cannot pass.
            Assert.Equal(1, h.World.Settings.GetInt("npa", 9));
            // This test never calls Save itself, so the saving has to come from the code it runs.
            // The second world depends on it.
            Assert.True(store.SaveCount > 0);
        }

        using (var h = StartUpAndMenu(store))
        {
            h.World.Scenes.Load(0);
            h.Frames();
            Assert.Null(h.World.FindObjectOfType<ConsentScreen>()!.form);
        }
    }

    [Fact]
    public void The_ad_settings_button_resets_consent_and_returns_to_the_start_up_scene()
    {
        var store = new MemorySettingsStore();
        UIManager? manager = null;
        using var h = StartUpAndMenu(store, w =>
        {
            var panel = new SceneObject(w, "Panel Menu");
            manager = new SceneObject(w, "UI Manager").AddComponent<UIManager>();
            manager.panelMenu = panel;
        });
        h.World.Settings.SetInt("npa", 0);
        h.World.Scenes.Load(1);
        h.Frames();
        // Nothing in the test hides the panel, so the manager must have done it by the time the
        // menu has run its first frames.
        Assert.False(manager!.panelMenu!.ActiveSelf);
        manager.ShowMenu();
        Assert.True(manager.panelMenu.ActiveSelf);
        manager.HideMenu();
        Assert.False(manager.panelMenu.ActiveSelf);

        manager.OnUserClickAdsSettings();
        // -1 is neither of the two answers, so the start-up scene asks again. The setting is read
        // at once, but the scene change is checked only after frames have run.
        Assert.Equal(-1, h.World.Settings.GetInt("npa"));
        h.Frames();
        Assert.Equal(0, h.World.Scenes.Current.BuildIndex);
        var form = h.World.FindObjectOfType<ConsentScreen>()!.form!;
        form.Answer(true);
        Assert.Equal(0, h.World.Settings.GetInt("npa", 9));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_control_choice_is_stored_and_read_back(bool arrows, int stored)
    {
        var store = new MemorySettingsStore();
        using (var h = new AdHarness(store))
        {
            var choice = h.Add<ADSMD>();
            h.Frames(1);
            Assert.Equal(0, choice.idcontros);
            // joyti stores 0, which is also the starting value, so the fallback of 9 below is what
            // proves that the choice was written.
            if (arrows) choice.setas();
            else choice.joyti();
            Assert.Equal(stored, choice.idcontros);
            Assert.Equal(stored, h.World.Settings.GetInt("idcontros", 9));
            h.World.Settings.Save();
        }

        using (var h = new AdHarness(store))
        {
            var choice = h.Add<ADSMD>();
            h.Frames(1);
            Assert.Equal(stored, choice.idcontros);
        }
    }

    [Fact]
    public void The_rating_buttons_count_events_and_ask_the_prompt()
    {
        using var h = new AdHarness();
        var rate = h.Add<Avaliacao>();
        var prompt = h.World.GetSystem<RateGamePrompt>();
        // With two launches recorded, missing events are all that keeps the prompt closed: adding
        // MinCustomEvents of them is enough to make it show.
        prompt.RecordLaunch();
        prompt.RecordLaunch();
        rate.ShowPopup();
        Assert.False(prompt.IsShowing); // not enough events yet: the prompt's own rule
        for (int i = 0; i < prompt.MinCustomEvents; i++) rate.IncreaseCustomEvents();
        Assert.Equal(prompt.MinCustomEvents, prompt.CustomEvents);
        rate.ShowPopup();
        Assert.True(prompt.IsShowing);
    }

    [Fact]
    public void Each_social_reward_pays_once_hides_its_control_and_stays_claimed()
    {
        var store = new MemorySettingsStore();
        // These stay null until the menu scene is loaded, because its callback assigns them. The
        // second harness assigns them anew with its own objects.
        SceneObject? insta = null;
        SceneObject? yt = null;
        outrojogos? promo = null;
        using (var h = StartUpAndMenu(store, w => (promo, insta, yt) = Promo(w)))
        {
            h.World.Scenes.Load(1);
            h.Frames();
            var wallet = DinheiroCarteira.dinheiro!;
            Assert.True(insta!.ActiveSelf);
            Assert.True(yt!.ActiveSelf);

            promo!.istagam();
            promo.istagam(); // pressed twice before it hides
            // The first press records the claim immediately, so the second pays nothing and the
            // balance is 100, not 200.
            Assert.Equal(100, wallet.money);
            Assert.Equal(1, h.World.Settings.GetInt("ista"));
            h.Frames(1);
            Assert.False(insta.ActiveSelf);
            Assert.True(yt.ActiveSelf);

            promo.youtube();
            h.Frames(1);
            Assert.Equal(200, wallet.money);
            Assert.False(yt.ActiveSelf);
            h.World.Settings.Save();
        }

        using (var h = StartUpAndMenu(store, w => (promo, insta, yt) = Promo(w)))
        {
            h.World.Scenes.Load(1);
            h.Frames(1);
            // Promo builds both controls afresh, and one frame is enough for the stored claims to
            // hide them.
            Assert.False(insta!.ActiveSelf);
            Assert.False(yt!.ActiveSelf);
            Assert.Equal(200, DinheiroCarteira.dinheiro!.money);
            Assert.Equal(1, DinheiroCarteira.dinheiro.ista);
        }
    }

    /// <summary>
    /// The file row shows that a well-formed address is not enough: its scheme must be a web one.
    /// </summary>
    [Theory]
    [InlineData("https://www.youtube.com/@tessel", true)]
    [InlineData("http://example.com/jogos", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void Link_buttons_open_only_web_addresses(string url, bool opened)
    {
        using var h = new AdHarness();
        var link = h.Add<OpenLink>();
        link.linkToOpen = url;
        var other = h.Add<outrojogos>("Other");
        other.link = url;
        link.OpenTheLink();
        other.linkSend();
        // Both components get the same address, so the count is 2 or 0. A count of 1 would mean
        // that they judge it differently.
        Assert.Equal(opened ? 2 : 0, h.Opened.Count);
    }

    /// <summary>
    /// The last two tuple items share a type, so swapping them would still compile but exchange the
    /// two controls in the callers.
    /// </summary>
    private static (outrojogos, SceneObject, SceneObject) Promo(World w)
    {
        var insta = new SceneObject(w, "Instagram");
        var yt = new SceneObject(w, "YouTube");
        var promo = new SceneObject(w, "Promo").AddComponent<outrojogos>();
        promo.istaa = insta;
        promo.yt = yt;
        return (promo, insta, yt);
    }
}
