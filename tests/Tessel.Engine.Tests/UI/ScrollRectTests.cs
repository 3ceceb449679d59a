/*
 * Checks how a scroll view turns drags, wheel notches, flicks and assigned positions into a
 * content offset, and when it reports changes. The List helper builds most of the scenes: a view
 * 400 high over rows of 100, at scale 1, so pixels and units agree. With ten rows the content is
 * 1000 high and can travel 600, which gives most expected numbers: the normalized position is 1 at
 * offset 0 and 0 at offset 600. Layout and notifications happen during a frame, so tests step
 * before reading the recorded changes.
 */
using System.Numerics;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400-unit-high list at the top-left with <paramref name="rows"/> rows of 100 (spacing 0).</summary>
    static (ScrollRect Scroll, RectTransform Content, List<Vector2> Changes) List(UiHarness ui, int rows)
    {
        var scroll = UiFactory.ScrollView(ui.Root, out var content);
        scroll.RectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(600, 400));
        // Without inertia a drag leaves the content exactly where the pointer left it, so
        // positions can be checked closely; the flick test switches it back on.
        scroll.Inertia = false;
        content.GetComponent<VerticalLayoutGroup>()!.Spacing = 0;
        for (int i = 0; i < rows; i++)
        {
            UiFactory.Element(content.Transform, "Row" + i, new Vector2(0, 100)).SceneObject.AddComponent<Image>();
        }

        var changes = new List<Vector2>();
        // Listening before the first frame captures the report caused by the initial layout, so
        // tests can read the last entry straight away.
        scroll.OnValueChanged.AddListener(changes.Add);
        ui.Step();
        return (scroll, content, changes);
    }

    [Fact]
    public void Position_is_one_at_the_top_and_zero_at_the_bottom()
    {
        using var ui = new UiHarness();
        var (scroll, content, changes) = List(ui, 10);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(1f, changes[^1].Y, 4);

        scroll.VerticalNormalizedPosition = 0;
        // Assigning the position moves the content at once, so this and the offset can be read
        // without a frame; the listener hears of it only in the next one.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(600f, content.AnchoredPosition.Y, 3); // 1000 of content in 400 of view
        ui.Step();
        Assert.Equal(0f, changes[^1].Y, 4);

        scroll.VerticalNormalizedPosition = 0.5f;
        ui.Step();
        Assert.Equal(0.5f, changes[^1].Y, 4);
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Value_changed_fires_only_when_something_moved_or_resized()
    {
        using var ui = new UiHarness();
        var (_, content, changes) = List(ui, 10);
        // The first layout has already been reported, so idle frames are counted from here.
        int before = changes.Count;
        ui.Step(3);
        Assert.Equal(before, changes.Count);

        // Content growing (a page of entries appended) is reported with the current position.
        UiFactory.Element(content.Transform, "More", new Vector2(0, 100));
        ui.Step();
        // One extra row makes one extra report, although the position itself is still 1: the size
        // change alone triggers it.
        Assert.Equal(before + 1, changes.Count);
        Assert.Equal(1f, changes[^1].Y, 4);
    }

    [Fact]
    public void Dragging_up_scrolls_down_and_stops_at_the_end()
    {
        using var ui = new UiHarness();
        var (scroll, _, changes) = List(ui, 10);
        // Moving up 300 pixels out of 600 of travel gives 1 - 300 / 600 = 0.5, so the distance
        // spent reaching the drag threshold is not lost.
        ui.Drag(new Vector2(300, 350), new Vector2(300, 50));
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0.5f, changes[^1].Y, 3);

        // The 990 pixels far exceed the 300 still left, so the content must clamp at the end.
        ui.Drag(new Vector2(300, 390), new Vector2(300, -600));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Mouse_wheel_scrolls_by_the_sensitivity()
    {
        using var ui = new UiHarness();
        var (scroll, content, _) = List(ui, 10);
        // The wheel acts on what is under the pointer, so the pointer is placed over the list
        // first, unpressed.
        ui.Move(new Vector2(300, 200));
        // Two notches give 120, that is 60 units for one notch.
        ui.Input.WheelDelta = -2; // two notches toward the user: scroll down
        ui.Step();
        Assert.Equal(120f, content.AnchoredPosition.Y, 3);
        // Five notches back would be 300 units with only 120 to undo, so the position clamps at
        // the top.
        ui.Input.WheelDelta = 5;
        ui.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Content_shorter_than_the_view_reads_zero_and_stays_pinned_to_the_top()
    {
        using var ui = new UiHarness();
        // Two rows make 200 in a view of 400, leaving nothing to scroll. The position then reads 0
        // even though the content sits at the top, so 0 alone does not prove that the user
        // scrolled down.
        var (scroll, content, changes) = List(ui, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Equal(0f, changes[^1].Y);
        ui.Drag(new Vector2(300, 150), new Vector2(300, 50));
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Rows_outside_the_view_are_clipped_for_pointers()
    {
        using var ui = new UiHarness();
        // Rows add 1 and the button below adds 100, so the total tells which one was hit, or
        // whether both were.
        int clicks = 0;
        var scroll = UiFactory.ScrollView(ui.Root, out var content);
        scroll.RectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(600, 400));
        var below = UiFactory.Button(ui.Root, "Below", () => clicks += 100);
        below.RectTransform.Place(new Vector2(0, 1), new Vector2(0, -400), new Vector2(600, 300));
        // Being lower in draw order, the button would lose to a row at the same point; it can get
        // the click only if the viewport clips the row.
        below.SceneObject.Transform.SiblingIndex = 0; // drawn under the list
        for (int i = 0; i < 10; i++)
        {
            UiFactory.Button(content.Transform, "Row" + i, () => clicks++).RectTransform.SizeDelta = new Vector2(0, 100);
        }

        ui.Step();
        ui.Click(new Vector2(300, 500)); // a list row lies here, but outside the viewport
        Assert.Equal(100, clicks);
    }

    [Fact]
    public void A_flick_keeps_coasting_after_release_and_slows_to_a_stop()
    {
        using var ui = new UiHarness();
        var (scroll, content, _) = List(ui, 30);
        scroll.Inertia = true;
        // Three moves of 60 pixels, one a frame, give the list a speed of about 3600 units a
        // second at release.
        ui.Drag(new Vector2(300, 380), new Vector2(300, 200), steps: 3);
        float released = content.AnchoredPosition.Y;
        ui.Step(5);
        float coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > released + 10, $"the list should coast on (from {released} to {coasted})");
        // Ten seconds is ample for the slowing to finish. The comparison after it has no
        // tolerance, so the list must truly stop and not creep.
        ui.Step(600);
        float rest = content.AnchoredPosition.Y;
        ui.Step(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Log_kept_at_its_end_follows_new_lines_only_while_the_bottom_is_in_view()
    {
        using var ui = new UiHarness();
        var (scroll, content, _) = List(ui, 3);
        scroll.KeepAtEnd = true;
        // The log starts at 300, shorter than the view, and grows to 800. A frame after each line
        // lets the list move to its new end before the next one arrives.
        for (int i = 0; i < 5; i++)
        {
            UiFactory.Element(content.Transform, "Line" + i, new Vector2(0, 100));
            ui.Step();
        }

        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 1; // the player scrolled up to read
        ui.Step();
        // The new line must leave the position at 1, because the bottom was not in view when it
        // was added.
        UiFactory.Element(content.Transform, "Late", new Vector2(0, 100));
        ui.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }
}
