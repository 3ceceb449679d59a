/*
 * Checks canvas scaling, anchoring, layout groups, draw order and world-space canvases by
 * comparing computed rectangles and recorded draw commands with hand-worked numbers. Tests build
 * elements under the harness canvas, run a frame so that layout happens, then read ScreenRect,
 * which is in pixels with Y growing downward. On the default 1920×1080 screen one canvas unit is
 * one pixel; the tests that pass another size must convert. Draw checks need Recording switched on
 * before the frame they inspect.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(2400, 1080, 1.118034f)] // wide phone: geometric blend of 1.25 and 1
    public void Canvas_scales_from_the_reference_resolution(float w, float h, float expected)
    {
        using var ui = new UiHarness(w, h);
        // Turning ExpandToFit off selects the blended scale: 2400 / 1920 = 1.25 and 1080 / 1080 =
        // 1 give the square root of 1.25 × 1, which is 1.118034.
        ui.Canvas.ExpandToFit = false;
        ui.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// The smaller of the two ratios wins. For 1024×768 they are 1024 / 1920 = 0.5333 and 768 /
    /// 1080 = 0.7111, so the scale is 0.5333; for 2560×1080 they are 1.3333 and 1, so it is 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2560, 1080, 1f)]      // wider: the height rules, the spare width goes to the sides
    [InlineData(1024, 768, 0.533333f)] // narrower: the width rules, the spare height goes to the top and bottom
    public void A_canvas_that_expands_to_fit_keeps_the_whole_reference_resolution_on_screen(float w, float h, float expected)
    {
        using var ui = new UiHarness(w, h);
        ui.Step();
        Assert.True(ui.Canvas.ExpandToFit, "the widget builders' canvases fit the reference resolution");
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Anchored_position_places_an_element_from_its_anchor_and_pivot()
    {
        using var ui = new UiHarness(1280, 720);
        // The anchor (1, 0) also serves as the pivot, so the offset is measured to the element's
        // own lower-right corner. At scale 2/3 the offset (-30, 60) becomes 20 left and 40 up, and
        // the size 300×150 becomes 200×100.
        var rt = UiFactory.Element(ui.Root, "Corner").Place(new Vector2(1, 0), new Vector2(-30, 60), new Vector2(300, 150));
        ui.Step();
        // Canvas units are 2/3 of a pixel here; the element hugs the lower-right corner, 30 left and 60 up.
        var r = rt.ScreenRect;
        Assert.Equal(1280 - 20 - 200, r.X, 3);
        Assert.Equal(720 - 40 - 100, r.Y, 3);
        Assert.Equal(200, r.Width, 3);
        Assert.Equal(100, r.Height, 3);
    }

    [Fact]
    public void Stretched_element_with_offsets_follows_the_parent_and_scale_grows_about_the_pivot()
    {
        using var ui = new UiHarness();
        var panel = UiFactory.Element(ui.Root, "Panel").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var inner = UiFactory.Element(panel.Transform, "Inner").Stretch(10);
        // Scaling about the centre pivot doubles 400×200 to 800×400, so the left edge is (1920 -
        // 800) / 2 = 560 and the top (1080 - 400) / 2 = 340. The scale reaches the child too: its
        // inset of 10 becomes 20 on each side, giving 760×360 at (580, 360).
        panel.Scale = new Vector2(2, 2);
        ui.Step();
        Assert.Equal(new Rect(560, 340, 800, 400), panel.ScreenRect);
        Assert.Equal(new Rect(580, 360, 760, 360), inner.ScreenRect);
    }

    [Fact]
    public void Vertical_list_stacks_children_from_the_top_and_its_content_grows_with_them()
    {
        using var ui = new UiHarness();
        // The list starts with height 0, so any height read later comes from the fitter. Its
        // top-left anchor makes ScreenRect.Y of the rows equal their distance from the list's top.
        var list = UiFactory.Element(ui.Root, "List").Place(new Vector2(0, 1), Vector2.Zero, new Vector2(500, 0));
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The arguments run left, right, top, bottom: the assertions below depend on 20 above the
        // first row and 30 under the last.
        layout.Padding = new UiPadding(10, 10, 20, 30);
        layout.Spacing = 8;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            rows.Add(UiFactory.Element(list.Transform, "Row" + i, new Vector2(50, 100 + (i * 10))));
        }

        var hidden = UiFactory.Element(list.Transform, "Hidden", new Vector2(50, 500));
        // An inactive child must add neither its 500 of height nor a spacing gap, or the total of
        // 396 below would be exceeded.
        hidden.SceneObject.SetActive(false);
        ui.Step();

        Assert.Equal(20 + 100 + 8 + 110 + 8 + 120 + 30, list.Height, 3);
        float y = 20;
        foreach (var row in rows)
        {
            var r = row.ScreenRect;
            Assert.Equal(y, r.Y, 3);
            Assert.Equal(10, r.X, 3);
            Assert.Equal(480, r.Width, 3); // width controlled and expanded to the padded inner width
            y += r.Height + 8;
        }

        // Hiding the middle row removes its 110 and one gap of 8, so the third row moves up from
        // 246 to 128 on the next layout.
        rows[1].SceneObject.SetActive(false);
        ui.Step();
        Assert.Equal(20 + 100 + 8, rows[2].ScreenRect.Y, 3);
    }

    [Fact]
    public void Horizontal_row_places_children_left_to_right_and_centres_them_when_asked()
    {
        using var ui = new UiHarness();
        var row = UiFactory.Element(ui.Root, "Row").Place(new Vector2(0, 1), Vector2.Zero, new Vector2(1000, 200));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // With height control off the children keep their own 50 and 80, and the middle alignment
        // centres them in 200: (200 - 50) / 2 = 75 and (200 - 80) / 2 = 60.
        layout.ChildControlHeight = false;
        var a = UiFactory.Element(row.Transform, "A", new Vector2(100, 50));
        var b = UiFactory.Element(row.Transform, "B", new Vector2(200, 80));
        ui.Step();
        // 320 wide in total, centred in 1000: starts at 340.
        Assert.Equal(new Rect(340, 75, 100, 50), a.ScreenRect);
        // The second child starts after the first and the gap: 340 + 100 + 20 = 460.
        Assert.Equal(new Rect(460, 60, 200, 80), b.ScreenRect);
    }

    [Fact]
    public void Wrapped_label_gives_its_height_to_the_list()
    {
        using var ui = new UiHarness();
        var list = UiFactory.Element(ui.Root, "List").Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 0));
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Height flows upward here: the list's width of 300 wraps the label, the line count sets
        // the label's preferred height, and the fitter copies the sum to the list. A line takes 30
        // × 1.2 = 36 units, so three lines would make 108.
        layout.ChildControlHeight = true;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var label = UiFactory.Text(list.Transform, "uma frase bem comprida que precisa quebrar em linhas", 30);
        ui.Step();
        Assert.True(label.Lines.Count >= 3, "the text should wrap inside 300 units");
        Assert.Equal(label.Lines.Count * 30 * 1.2f, list.Height, 2);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_faded_groups_are_skipped()
    {
        using var ui = new UiHarness();
        ui.Screen.Recording = true;
        // The canvas with order 10 is created and filled before the other text, so creation order
        // alone would put "cima" first; the expected list passes only if sorting order decides.
        var top = UiFactory.Canvas(ui.World, "Top", 10);
        UiFactory.Text(top.Transform, "cima");
        UiFactory.Text(ui.Root, "baixo");
        var faded = UiFactory.Element(ui.Root, "Faded");
        var group = faded.SceneObject.AddComponent<CanvasGroup>();
        UiFactory.Text(faded.Transform, "sumiu");
        // At alpha 0 the group's text must produce no draw command at all, not a transparent one.
        group.Alpha = 0;
        ui.Step();
        var texts = ui.Screen.Commands.Where(c => c.Kind == CanvasCommandKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(["baixo", "cima"], texts);

        // The group's alpha must reach the colour of the text drawn inside it, so the recorded
        // command carries 0.5.
        group.Alpha = 0.5f;
        ui.Screen.Commands.Clear();
        ui.Step();
        var half = ui.Screen.Commands.Single(c => c.Text == "sumiu");
        Assert.Equal(0.5f, half.Color.A, 3);
    }

    [Fact]
    public void Zero_width_space_is_kept_in_the_text_but_not_drawn()
    {
        using var ui = new UiHarness();
        ui.Screen.Recording = true;
        // The character stays in the Text property, so code reading the label gets back what it
        // set; only the string handed to the painter loses it.
        var label = UiFactory.Text(ui.Root, "Ana\u200B");
        ui.Step();
        Assert.Equal("Ana\u200B", label.Text);
        Assert.Contains(ui.Screen.Commands, c => c.Text == "Ana");
    }
}

public class WorldCanvasTests
{
    [Fact]
    public void World_canvas_floats_at_its_position_shrinks_with_distance_and_hides_behind_the_camera()
    {
        using var ui = new UiHarness(1280, 720);
        var cam = new Tessel.Engine.Core.SceneObject(ui.World, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 60;
        var plate = UiFactory.Canvas(ui.World, "Name Plate");
        plate.RenderMode = CanvasRenderMode.WorldSpace;
        // At 0.01 metre per canvas unit, the 200×50 plate measures 2 by 0.5 metres in the world.
        plate.Transform.LocalScale = new Vector3(0.01f);
        plate.Transform.Position = new Vector3(0, 0, 10);
        plate.RectTransform.SizeDelta = new Vector2(200, 50); // 2 m × 0.5 m
        var label = UiFactory.Text(plate.Transform, "Piloto", 30, align: TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        ui.Screen.Recording = true;
        ui.Step();

        // A 60-degree field of view sees 2 × 10 × tan(30°) = 11.547 metres of height at distance
        // 10, so 720 pixels give about 62.35 per metre and the plate is about 124.7 wide.
        float pxPerMetre = 720 / (2 * 10 * MathF.Tan(MathF.PI / 6));
        var r = plate.RectTransform.ScreenRect;
        Assert.Equal(640, r.Center.X, 1);
        Assert.Equal(360, r.Center.Y, 1);
        Assert.Equal(2 * pxPerMetre, r.Width, 1);
        Assert.Contains(ui.Screen.Commands, c => c.Text == "Piloto");

        // Twice the distance halves the size, so the 2-metre plate now covers what 1 metre covered
        // before.
        plate.Transform.Position = new Vector3(0, 0, 20);
        ui.Step();
        Assert.Equal(pxPerMetre, plate.RectTransform.ScreenRect.Width, 1);

        plate.Transform.Position = new Vector3(0, 0, -5);
        // Emptying the recording first limits the check to what is drawn while the plate is behind
        // the camera; the earlier frames did draw "Piloto".
        ui.Screen.Commands.Clear();
        ui.Step();
        Assert.DoesNotContain(ui.Screen.Commands, c => c.Text == "Piloto");
    }
}
