/*
 * Checks when the rating popup may appear and what its buttons do to later requests. Launches and
 * custom events are counted first, ShowPopup then answers whether it opened, and pointer clicks on
 * the popup drive the rest. Counts and the dismissal time live in the world's settings, which the
 * tests read or overwrite to imitate passing time.
 */
using System.Numerics;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class RateGamePromptTests
{
    /// <summary>
    /// Brings the prompt exactly to the threshold, 2 launches and 3 events, so that a later refusal
    /// must come from a rating or a dismissal and not from the counts.
    /// </summary>
    static RateGamePrompt Ready(UiHarness ui)
    {
        var p = ui.World.GetSystem<RateGamePrompt>();
        p.RecordLaunch();
        p.RecordLaunch();
        for (int i = 0; i < 3; i++)
        {
            p.IncreaseCustomEvents();
        }

        return p;
    }

    /// <summary>
    /// The first row meets both minimums; each of the others falls one short on a single count, so
    /// neither count can make up for the other.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(1, 3, false)]
    [InlineData(2, 2, false)]
    public void Popup_shows_only_once_launches_and_custom_events_are_enough(int launches, int events, bool shows)
    {
        using var ui = new UiHarness();
        var p = ui.World.GetSystem<RateGamePrompt>();
        for (int i = 0; i < launches; i++)
        {
            p.RecordLaunch();
        }

        for (int i = 0; i < events; i++)
        {
            p.IncreaseCustomEvents();
        }

        Assert.Equal(shows, p.ShowPopup());
        // The stored count stays as it was whether or not the popup opened.
        Assert.Equal(events, ui.World.Settings.GetInt(RateGamePrompt.CustomEventsKey));
    }

    [Fact]
    public void Rating_with_the_stars_is_stored_and_the_prompt_never_shows_again()
    {
        using var ui = new UiHarness();
        var p = Ready(ui);
        p.StoreUrl = "https://example.org/tessel";
        var opened = new List<Uri>();
        // Replacing the opener records the address and keeps the test from launching a browser;
        // returning true reports the link as opened.
        ui.World.App.LinkOpener = u =>
        {
            opened.Add(u);
            return true;
        };
        int rated = 0;
        p.Rated += n => rated = n;
        Assert.True(p.ShowPopup());
        // The popup needs a frame of layout before its buttons have screen rectangles to click.
        ui.Step();

        var avaliar = p.Popup!.Transform.Find("Card/Avaliar")!.SceneObject.GetComponent<Button>()!;
        ui.Click(UiHarness.CenterOf(avaliar.RectTransform));
        Assert.True(p.IsShowing); // no star chosen yet: the button is off
        var star = p.Popup!.Transform.Find("Card/Stars/Star 5")!.SceneObject.GetComponent<RectTransform>()!;
        ui.Click(UiHarness.CenterOf(star));
        Assert.Equal(5, p.SelectedStars);
        ui.Click(UiHarness.CenterOf(avaliar.RectTransform));

        Assert.False(p.IsShowing);
        Assert.Equal(5, rated);
        Assert.Single(opened);
        Assert.True(p.AlreadyRated);
        // The counts are still sufficient, so only the stored rating can be refusing here.
        Assert.False(p.ShowPopup());
    }

    [Fact]
    public void Not_now_waits_the_configured_days_before_asking_again()
    {
        using var ui = new UiHarness();
        var p = Ready(ui);
        Assert.True(p.ShowPopup());
        ui.Step();
        var later = p.Popup!.Transform.Find("Card/Agora nao")!.SceneObject.GetComponent<RectTransform>()!;
        ui.Click(UiHarness.CenterOf(later));
        Assert.False(p.IsShowing);
        Assert.False(p.ShowPopup());

        // Moves the stored dismissal four days back instead of waiting. The round-trip "o" format
        // with the invariant culture keeps the text independent of the machine's language.
        ui.World.Settings.SetString(RateGamePrompt.DismissedAtKey, DateTime.Now.AddDays(-4).ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(p.ShowPopup());
        _ = Vector2.Zero;
    }
}
