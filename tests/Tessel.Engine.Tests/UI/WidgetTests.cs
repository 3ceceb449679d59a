/*
 * Drives buttons, sliders, toggles, dropdowns and images through a UiHarness and checks their
 * values, events and drawing. Each test owns its harness, creates its widgets under the harness
 * root with UiFactory, and disposes the harness when the method ends. Tests that aim the pointer
 * at a widget call Step first and then read its rectangle; tests that only set values or call
 * Press need no step. Recorded events are compared as whole lists, so an extra notification fails
 * a test just as a missing one does.
 */
using System.Numerics;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Button_listeners_can_be_removed_and_bound_again()
    {
        using var ui = new UiHarness();
        var calls = new List<string>();
        var b = UiFactory.Button(ui.Root, "Seta");
        // A named local function, because RemoveListener has to be given a delegate equal to the
        // one that was added. The inline lambda below leaves nothing to pass, so it goes only with
        // RemoveAllListeners.
        void Left() => calls.Add("left");
        b.OnClick.AddListener(Left);
        b.OnClick.AddListener(() => calls.Add("other"));
        ui.Step();
        var at = UiHarness.CenterOf(b.RectTransform);
        ui.Click(at);
        b.OnClick.RemoveListener(Left);
        ui.Click(at);
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => calls.Add("right"));
        ui.Click(at);
        b.Interactable = false;
        ui.Click(at);
        // The first click adds "left" and "other", the second "other", the third "right", and the
        // fourth nothing because the button is no longer interactable.
        Assert.Equal(["left", "other", "other", "right"], calls);
    }

    [Fact]
    public void Listener_that_rebinds_its_button_during_a_click_runs_once()
    {
        using var ui = new UiHarness();
        int runs = 0;
        var b = UiFactory.Button(ui.Root, "X");
        b.OnClick.AddListener(() =>
        {
            runs++;
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => runs += 10);
        });
        // The listener replaces itself while the event is still being raised. If the new listener
        // also ran in this press, runs would be 11 here instead of 1.
        b.Press();
        Assert.Equal(1, runs);
        b.Press();
        Assert.Equal(11, runs);
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a clamp made of plain
    /// comparisons would let it through. Infinity must end at the maximum even when whole numbers
    /// are on, and 4.6 rounds up to 5 only because whole is true.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 5f, 5f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(-180f, 180f, false, 0f, 0f)]
    [InlineData(1f, 5f, true, float.PositiveInfinity, 5f)]
    public void Slider_clamps_and_rounds_its_value(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiHarness();
        var s = UiFactory.Slider(ui.Root, min, max);
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_only_real_changes()
    {
        using var ui = new UiHarness();
        var s = UiFactory.Slider(ui.Root, 50, 500, 200);
        // Placed from the top left corner, the slider covers x 100 to 1000 and y 100 to 160 on
        // screen, so the pointer's y of 130 runs along its middle.
        s.RectTransform.Place(new Vector2(0, 1), new Vector2(100, -100), new Vector2(900, 60));
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        ui.Step();
        s.SetValueWithoutNotify(300);
        // The silent setter has already moved the value to 300, so this assignment changes nothing
        // and must not notify.
        s.Value = 300;
        Assert.Empty(values);

        ui.Down(new Vector2(100 + 450, 130)); // the middle of the track
        // Halfway along the track gives 50 + 0.5 × (500 - 50) = 275.
        Assert.Equal(275f, s.Value, 3);
        // x is 1200 here, 200 beyond the right edge, so the value stops at 500. Releasing at the
        // same point adds no third event.
        ui.Move(new Vector2(100 + 900 + 200, 130)); // past the end
        ui.Up(new Vector2(1200, 130));
        Assert.Equal([275f, 500f], values);
    }

    [Fact]
    public void Toggle_flips_on_click_and_can_be_set_silently()
    {
        using var ui = new UiHarness();
        var t = UiFactory.Toggle(ui.Root, "Tráfego", true);
        var states = new List<bool>();
        t.OnValueChanged.AddListener(states.Add);
        ui.Step();
        ui.Click(UiHarness.CenterOf(t.RectTransform));
        t.SetIsOnWithoutNotify(true);
        t.IsOn = false;
        // The click turns true into false, and the silent call puts it back to true. Without that
        // reset the assignment of false would be no change, and the list would hold one entry.
        Assert.Equal([false, false], states);
        Assert.False(t.IsOn);
    }

    [Fact]
    public void Dropdown_keeps_its_index_when_the_options_change()
    {
        using var ui = new UiHarness();
        var dd = UiFactory.Dropdown(ui.Root, ["Primary", "Secondary", "Terceira"]);
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        dd.Value = 1;
        ui.Step();

        dd.ClearOptions();
        Assert.Equal(1, dd.Value);
        dd.AddOptions(["A", "B", "C"]);
        Assert.Equal(1, dd.Value);
        Assert.Equal("B", dd.CaptionText!.Text);

        dd.ClearOptions();
        dd.AddOptions(["Só uma"]);
        Assert.Equal(1, dd.Value);           // index kept even past the end ...
        Assert.Equal("Só uma", dd.SelectedText); // ... and the caption shows the last option
        // The single entry comes from setting Value to 1 at the start. Clearing and refilling the
        // options raises nothing, even when the index ends up past the last option.
        Assert.Equal([1], picked);
    }

    [Fact]
    public void Dropdown_opens_a_list_over_other_ui_and_reports_the_picked_index()
    {
        using var ui = new UiHarness();
        var dd = UiFactory.Dropdown(ui.Root, ["Primary", "Secondary"]);
        dd.RectTransform.Place(new Vector2(0, 1), new Vector2(100, -100), new Vector2(480, 96));
        var higher = UiFactory.Canvas(ui.World, "Hud", 100);
        // The stretched panel covers the dropdown, so its image gives up raycasts; otherwise it
        // could take the clicks meant for the box.
        UiFactory.Panel(higher.Transform, "Cover").RectTransform.Stretch().SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        ui.Step();

        ui.Click(UiHarness.CenterOf(dd.RectTransform));
        Assert.True(dd.IsExpanded);
        ui.Step();
        // The list object is looked up only after the dropdown has opened, and the step before
        // this lets the list be laid out before its rectangle is read. Items count from zero, so
        // "Item 1" is "Secondary".
        var item = dd.ListObject!.Transform.Find("List/Scroll View/Viewport/Content/Item 1")!.SceneObject.GetComponent<RectTransform>()!;
        // Screen y grows downwards, so below the box means a larger y than its bottom edge.
        Assert.True(item.ScreenRect.Y > dd.RectTransform.ScreenRect.YMax, "the list opens below the box");
        ui.Click(UiHarness.CenterOf(item));
        ui.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal([1], picked);
        Assert.Equal("Secondary", dd.CaptionText!.Text);

        // A click outside the open list closes it without changing the value.
        ui.Click(UiHarness.CenterOf(dd.RectTransform));
        ui.Click(new Vector2(1800, 1000));
        ui.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal([1], picked);
    }

    [Fact]
    public void Dropdown_without_options_does_not_open_or_fail()
    {
        using var ui = new UiHarness();
        var dd = UiFactory.Dropdown(ui.Root);
        dd.Value = 3;
        ui.Step();
        ui.Click(UiHarness.CenterOf(dd.RectTransform));
        Assert.False(dd.IsExpanded);
        // An index chosen earlier survives ClearOptions, but one assigned while there are no
        // options reads back as 0.
        Assert.Equal(0, dd.Value);
        Assert.Equal("", dd.SelectedText);
    }

    [Fact]
    public void Image_with_missing_sprite_draws_its_colour()
    {
        using var ui = new UiHarness();
        // Recording is switched on before the step, since the commands checked below are the ones
        // that step draws.
        ui.Screen.Recording = true;
        var img = UiFactory.Panel(ui.Root, "Icon", Tessel.Engine.Rendering.Color.Red, 0);
        img.Sprite = null;
        ui.Step();
        Assert.Contains(ui.Screen.Commands, c => c.Kind == Tessel.Engine.Rendering.CanvasCommandKind.Rect && c.Color == Tessel.Engine.Rendering.Color.Red);
    }
}
