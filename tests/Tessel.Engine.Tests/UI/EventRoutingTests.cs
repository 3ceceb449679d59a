/*
 * Checks which element receives pointer events when elements overlap, when a pointer leaves the
 * one it pressed, when several pointers are down, and when scroll views or canvas groups step in.
 * Each test builds its elements in a fresh UiHarness, sends simulated pointer actions through it
 * and compares the recorded events or counted clicks. Coordinates start at the top left with y
 * growing downwards, and the pointer id is -1 unless a test passes another.
 */
using System.Numerics;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// Creates an element that pointers can hit, with a logging component of type T on it. The
    /// position counts from the top left: the anchor (0, 1) is the parent's upper left corner, and
    /// y is negated because the layout's y axis points up.
    /// </summary>
    static (RectTransform Rt, T Log) Target<T>(UiHarness ui, string name, Vector2 pos, Vector2 size)
        where T : Tessel.Engine.Core.Component, new()
    {
        var rt = UiFactory.Element(ui.Root, name).Place(new Vector2(0, 1), new Vector2(pos.X, -pos.Y), size);
        rt.SceneObject.AddComponent<Image>();
        return (rt, rt.SceneObject.AddComponent<T>());
    }

    [Fact]
    public void Click_goes_to_the_topmost_element_and_bubbles_to_the_handler_parent()
    {
        using var ui = new UiHarness();
        var (under, underLog) = Target<PointerLog>(ui, "Under", new(100, 100), new(400, 400));
        var (over, overLog) = Target<PointerLog>(ui, "Over", new(150, 150), new(200, 200));
        // The child covers all of Over and has an image but no handler. It takes the hit at (200,
        // 200), and the events must climb to Over, not fall through to Under, which also contains
        // that point.
        var child = UiFactory.Element(over.Transform, "Child").Stretch();
        child.SceneObject.AddComponent<Image>();

        ui.Click(new Vector2(200, 200));
        Assert.Equal(["down:-1", "up:-1", "click:-1"], overLog.Events);
        Assert.Empty(underLog.Events);
        Assert.True(ui.Ui.IsPointerOverUi(-1));

        ui.Move(new Vector2(1500, 900));
        Assert.False(ui.Ui.IsPointerOverUi(-1));
    }

    [Fact]
    public void Press_that_leaves_the_element_still_ends_on_it_but_gives_no_click()
    {
        using var ui = new UiHarness();
        var (_, look) = Target<PressLog>(ui, "LookPanel", new(0, 0), new(900, 1080));
        var (_, button) = Target<PointerLog>(ui, "Button", new(1200, 400), new(300, 200));

        ui.Down(new Vector2(400, 500), id: 0);
        ui.Move(new Vector2(900, 500), id: 0);
        ui.Move(new Vector2(1300, 500), id: 0); // now over the button
        ui.Up(new Vector2(1300, 500), id: 0);

        // The panel pressed first keeps the pointer until release, so the up event arrives there
        // although the pointer is by then over the button.
        Assert.Equal(["down:0", "up:0"], look.Events);
        Assert.Empty(button.Events);
    }

    [Fact]
    public void Drag_that_starts_on_an_element_keeps_belonging_to_it_across_other_ui()
    {
        using var ui = new UiHarness();
        var (_, owner) = Target<PointerLog>(ui, "Owner", new(0, 0), new(600, 600));
        var (_, other) = Target<PointerLog>(ui, "Other", new(700, 0), new(600, 600));

        // The drag ends at x = 1000, inside Other, which spans 700 to 1300.
        ui.Drag(new Vector2(300, 300), new Vector2(1000, 300));

        // The order matters to handlers: the release is reported before the end of the drag.
        Assert.Equal(["down:-1", "begin:-1", "drag:-1", "up:-1", "end:-1"], owner.Events);
        Assert.Equal(new Vector2(1000, 300), owner.LastPosition);
        Assert.Empty(other.Events);
    }

    [Fact]
    public void Several_pointers_are_routed_independently()
    {
        using var ui = new UiHarness();
        var (throttle, throttleLog) = Target<PressLog>(ui, "Throttle", new(1500, 700), new(300, 300));
        var (look, lookLog) = Target<PressLog>(ui, "Look", new(0, 0), new(900, 1080));
        // Runs a step first so that the layout is in place when CenterOf reads the rectangle.
        ui.Step();

        ui.Down(UiHarness.CenterOf(throttle), id: 0);
        ui.Down(new Vector2(400, 400), id: 1);
        Assert.Equal(new Vector2(400, 400), lookLog.DownPosition);
        ui.Up(new Vector2(400, 400), id: 1);
        Assert.Equal(["down:0"], throttleLog.Events);
        Assert.Equal(["down:1", "up:1"], lookLog.Events);

        // A finger lifted from the screen (the touch disappears) releases its element too.
        ui.Input.RemovePointer(0);
        ui.Step();
        Assert.Equal(["down:0", "up:0"], throttleLog.Events);
        _ = look;
    }

    [Fact]
    public void Drag_on_a_button_inside_a_scroll_view_scrolls_and_cancels_the_click()
    {
        using var ui = new UiHarness();
        var scroll = UiFactory.ScrollView(ui.Root, out var content);
        scroll.RectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(600, 400));
        int clicks = 0;
        // Ten buttons of height 100 need about 1000 units in a view 400 high, so there is
        // something to scroll.
        for (int i = 0; i < 10; i++)
        {
            var b = UiFactory.Button(content.Transform, "Item " + i, () => clicks++);
            b.RectTransform.SizeDelta = new Vector2(0, 100);
        }

        ui.Step();
        // The pointer goes down on a button and moves 200 units up. The scroll view takes the
        // gesture over, and the normalised position falls below 1, its value at the top.
        ui.Drag(new Vector2(300, 350), new Vector2(300, 150));
        Assert.Equal(0, clicks);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);

        // A plain click at the same spot still works, so the drag cancelled only its own click.
        ui.Click(new Vector2(300, 350));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_group_can_let_pointers_through_or_switch_widgets_off()
    {
        using var ui = new UiHarness();
        int under = 0, over = 0;
        var bottom = UiFactory.Button(ui.Root, "Baixo", () => under++);
        var top = UiFactory.Button(ui.Root, "Cima", () => over++);
        // Both buttons sit at the same default place with the later one on top, and the group
        // governs only that one.
        var group = top.SceneObject.AddComponent<CanvasGroup>();
        ui.Step();
        var at = UiHarness.CenterOf(top.RectTransform);

        ui.Click(at);
        Assert.Equal((0, 1), (under, over));

        group.BlocksRaycasts = false;
        ui.Click(at);
        // With BlocksRaycasts off, the click passes through the top button to the one below.
        Assert.Equal((1, 1), (under, over));

        group.BlocksRaycasts = true;
        group.Interactable = false;
        ui.Click(at);
        // With Interactable off, the top button still catches the click but does not act on it, so
        // neither count changes.
        Assert.Equal((1, 1), (under, over));
        Assert.False(top.IsInteractable());
        _ = bottom;
    }

    [Fact]
    public void Hover_enters_and_exits_with_the_mouse()
    {
        using var ui = new UiHarness();
        var b = UiFactory.Button(ui.Root, "Oi");
        ui.Step();
        ui.Move(UiHarness.CenterOf(b.RectTransform));
        Assert.True(b.IsHovered);
        ui.Move(new Vector2(5, 5));
        Assert.False(b.IsHovered);
    }
}
