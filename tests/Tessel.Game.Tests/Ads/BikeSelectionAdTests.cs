/*
 * Checks how a rewarded ad hangs on the bike selection's select button and how a link button
 * unlocks the shown bike. The constructor registers a small selection scene, loads it and runs
 * three frames, so each test begins with the selection open and an ad loaded. The fields are
 * filled while that scene is being built, and the tests use them to press, move and reopen the
 * selection.
 */
using Tessel.Engine.Core;
using Tessel.Engine.UI;
using Tessel.Game.Content.Scenes;

namespace Tessel.Game.Tests.Ads;

/// <summary>The rewarded ad on the bike selection's select button and the unlock panel's link button.</summary>
public sealed class BikeSelectionAdTests : IDisposable
{
    private readonly AdHarness h = new();
    private SelectMoto selection = null!;
    private SelectMotoHandle handle = null!;
    private Button select = null!;

    public BikeSelectionAdTests()
    {
        h.World.Scenes.Register("selection", w =>
        {
            var screen = new SceneObject(w, "Selection");
            selection = screen.AddComponent<SelectMoto>();
            var locked = new SceneObject(w, "Locked Bike");
            // The order matters: index 0 is the free bike and index 1 the locked one, which the
            // tests reach through MoveIndex and the "bikeUnlocked1" key.
            selection.bikes = [new global::Bike { bikeObj = new SceneObject(w, "Free Bike") }, new global::Bike { bikeObj = locked, needToUnlock = true }];
            selection.SubscribePanels = [new SceneObject(w, "Unlock Panel")];
            var button = new SceneObject(w, "Select");
            select = button.AddComponent<Button>();
            select.OnClick.AddListener(selection.MotoSelect);
            selection.SelectBtn = button;
            handle = AdsContent.BikeSelection(selection);
        });
        h.World.Scenes.Load("selection");
        h.Frames();
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void Opening_the_selection_loads_a_rewarded_ad_and_the_select_button_shows_it()
    {
        Assert.Same(select, handle.selectButton);
        Assert.Equal(1, h.Count("Loading the rewarded ad.")); // the opening's load; the placement's start does not repeat it
        selection.MoveIndex(0);
        select.Press();
        // The fallback of 9 tells a stored 0 from a key that was never written.
        Assert.Equal(0, h.World.Settings.GetInt("IdBike", 9)); // chosen at once, without waiting for the ad
        Assert.NotNull(h.Ads.Showing);
    }

    [Fact]
    public void The_rewarded_ad_says_only_that_it_ended_since_the_game_grants_nothing_for_it()
    {
        selection.MoveIndex(0);
        select.Press();
        Assert.NotNull(h.Ads.Showing);
        h.Frames(200);
        List<string> shown;
        // The query is copied into a list inside the scope, because a lazy one would run only
        // later, in the assertions, after the scope has ended.
        using (h.World.Enter()) shown = [.. h.World.FindObjectsOfType<Label>().Select(l => l.Text)];
        Assert.DoesNotContain(shown, t => t.Contains("Recompensa", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("Anúncio concluído", shown);
    }

    [Fact]
    public void Every_opening_loads_again_and_a_press_shows_at_most_one_ad()
    {
        int before = h.Count("Loading the rewarded ad.");
        int opened = 0;
        handle.ad!.OnAdFullScreenContentOpened.AddListener(() => opened++);
        // Each off-and-on cycle counts as an opening and loads once, so three cycles add three
        // loads. The ad handler must not pile up with them: one added per opening would leave
        // several on the button.
        for (int i = 0; i < 3; i++)
        {
            selection.SceneObject.SetActive(false);
            h.Frames(1);
            selection.SceneObject.SetActive(true);
            h.Frames(2);
        }

        Assert.Equal(before + 3, h.Count("Loading the rewarded ad."));
        Assert.Equal(1, select.OnClick.ListenerCount - 1); // MotoSelect and one ad handler
        select.Press();
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Nothing_to_show_leaves_the_selection_working()
    {
        using (h.World.Enter())
        {
            // Destroying the held ad takes away what the constructor's load provided, while the
            // placement and its handler stay in place.
            Rewarded._rewardedAd!.Destroy();
        }

        handle.AdHandle();
        Assert.Null(h.Ads.Showing);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("https://tessel.example/instagram", 1)]
    public void The_link_button_unlocks_the_shown_bike_and_opens_its_link(string url, int opened)
    {
        selection.MoveIndex(1);
        Assert.False(select.Interactable);
        var button = new SceneObject(h.World, "Link Button").AddComponent<Button>();
        AdsContent.UnlockButton(button, url);
        button.Press();
        // Both rows expect the unlock, whether or not a link was opened, so it must not depend on
        // the link.
        Assert.True(selection.bikes[1].isUnlocked);
        Assert.Equal(1, h.World.Settings.GetInt("bikeUnlocked1"));
        // No frame runs and the selection does not move after the press, so the unlock itself has
        // to enable the select button again.
        Assert.True(select.Interactable);
        Assert.Equal(opened, h.Opened.Count);
    }
}
