/*
 * Exercises two pointer-driven widgets, the joystick and the colour picker, in a headless world
 * where scripted presses stand for fingers. Widgets are built under the harness canvas, stepped so
 * their screen rectangles exist, then pressed or dragged at points computed from those rectangles.
 * The grey-colour test needs no frame, because it reads back only what the Color setter stores.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class JoystickAndPickerTests
{
    [Fact]
    public void Joystick_reads_the_knob_direction_with_up_positive_and_returns_to_zero()
    {
        using var ui = new UiHarness();
        var stick = UiFactory.Joystick(ui.Root, 300);
        stick.RectTransform.Place(new Vector2(0, 0), new Vector2(100, 100));
        ui.Step();
        var c = UiHarness.CenterOf(stick.RectTransform);

        // The base is 300 wide, so its radius is 150 and a press 75 right of centre reads 75 / 150
        // = 0.5.
        ui.Down(c + new Vector2(75, 0), id: 0);
        Assert.Equal(0.5f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);
        // Screen Y grows downward while the stick's Y grows upward, so the 600 offset clamps to -1
        // and the handle stops at -150.
        ui.Move(c + new Vector2(0, 600), id: 0); // far below the base: full down
        Assert.Equal(0f, stick.Horizontal, 3);
        Assert.Equal(-1f, stick.Vertical, 3);
        Assert.Equal(-150f, stick.Handle!.AnchoredPosition.Y, 2);

        // A second finger on the stick does not take it over.
        ui.Down(c + new Vector2(150, 0), id: 1);
        Assert.Equal(-1f, stick.Vertical, 3);
        ui.Up(c, id: 1);
        Assert.True(stick.IsHeld);

        ui.Up(c + new Vector2(0, 600), id: 0);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, stick.Handle.AnchoredPosition);
    }

    [Fact]
    public void Colour_picker_reports_picked_colours_but_not_colours_set_from_code()
    {
        using var ui = new UiHarness();
        var picker = UiFactory.ColorPicker(ui.Root);
        picker.RectTransform.Place(new Vector2(0, 1), Vector2.Zero);
        var picked = new List<Color>();
        picker.OnColorChanged.AddListener(picked.Add);
        // The listener is already attached, so the empty list below shows that assigning Color
        // raises no event. Blue sits at 240 of 360 degrees, which is hue 2/3.
        picker.Color = new Color(0, 0, 1);
        ui.Step();
        Assert.Empty(picked);
        Assert.Equal(2f / 3f, picker.Hue, 3);

        // Top-right corner of the square: full saturation and value of the current hue.
        var sv = picker.SvArea!.RectTransform.ScreenRect;
        // One pixel inside the corner keeps the press within the square, and explains the
        // tolerances of 0.95 and 0.05.
        ui.Down(new Vector2(sv.XMax - 1, sv.Y + 1));
        ui.Up(new Vector2(sv.XMax - 1, sv.Y + 1));
        Assert.Single(picked);
        Assert.True(picked[0].B > 0.95f && picked[0].R < 0.05f, "blue stays blue at full saturation");

        // The left end of the hue bar is red; the square keeps its saturation and value.
        var hue = picker.HueArea!.RectTransform.ScreenRect;
        // The drag ends 50 pixels beyond the bar's left end, so the hue must clamp to 0 and not
        // wrap or stop updating.
        ui.Drag(new Vector2(hue.X + 200, hue.Center.Y), new Vector2(hue.X - 50, hue.Center.Y));
        var red = picked[^1];
        Assert.True(red.R > 0.95f && red.G < 0.05f && red.B < 0.05f, $"expected red, got {red}");
        Assert.Equal(red with { A = 1 }, picker.Preview!.Color);
    }

    [Fact]
    public void Grey_starting_colour_keeps_the_hue_the_player_had()
    {
        using var ui = new UiHarness();
        var picker = UiFactory.ColorPicker(ui.Root);
        picker.Color = new Color(0, 1, 0);
        // Grey has no hue of its own, so the setter must keep the 1/3 left by green while
        // saturation drops to 0.
        picker.Color = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(1f / 3f, picker.Hue, 3);
        Assert.Equal(0f, picker.Saturation, 3);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), picker.Color);
    }
}
