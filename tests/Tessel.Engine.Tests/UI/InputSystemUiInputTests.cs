/*
 * Checks how the engine's InputSystem feeds the UI, using its simulator in a real world in place
 * of the UI test harness. The tests set mouse, touch or key state on the simulator, and the next
 * world frame carries it to the UI. That state stays as set until it is changed, which is what
 * makes held keys possible.
 */
using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.Tests.Core;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class InputSystemUiInputTests
{
    [Fact]
    public void Mouse_is_pointer_minus_one_and_real_touches_keep_their_ids()
    {
        using var world = TestWorld.Create();
        var ui = world.GetSystem<UiSystem>();
        var sim = world.GetSystem<InputSystem>().Simulator!;
        int presses = 0;
        var canvas = UiFactory.Canvas(world, "C");
        var b = UiFactory.Button(canvas.Transform, "Ok", () => presses++);
        // One frame lays out the canvas, so that ScreenRect is valid when it is read.
        world.Frame(1 / 60f);
        var at = b.RectTransform.ScreenRect.Center;

        sim.SetPointer(at, true);
        world.Frame(1 / 60f);
        Assert.Equal(1, ui.Input.PointerCount); // the mouse's stand-in touch is not a second pointer
        Assert.Equal(new UiPointer(-1, at, true), ui.Input.GetPointer(0));
        Assert.True(Ui.IsPointerOverUi());
        sim.SetPointer(at, false);
        world.Frame(1 / 60f);
        Assert.Equal(1, presses);

        // Parks the mouse away from the button, so that the next press can come only from touch 3.
        sim.SetPointer(new Vector2(5, 5), false);
        sim.SetTouches((3, at), (7, new Vector2(10, 10)));
        world.Frame(1 / 60f);
        Assert.Equal([-1, 3, 7], Enumerable.Range(0, ui.Input.PointerCount).Select(i => ui.Input.GetPointer(i).Id));
        Assert.True(ui.IsPointerOverUi(3));
        Assert.False(ui.IsPointerOverUi(7));
        // An empty list lifts both touches. Touch 3 was on the button, so its disappearance counts
        // as a release there and gives the second press.
        sim.SetTouches();
        world.Frame(1 / 60f);
        Assert.Equal(2, presses);
    }

    [Fact]
    public void Backspace_held_repeats_after_a_delay()
    {
        using var world = TestWorld.Create();
        var sim = world.GetSystem<InputSystem>().Simulator!;
        var canvas = UiFactory.Canvas(world, "C");
        var field = UiFactory.InputField(canvas.Transform);
        field.Text = "abcdefghij";
        field.ActivateInputField();
        sim.SetKey(Key.Backspace, true);
        world.Frame(0.1f);
        // The first frame with the key down deletes one character at once, taking ten down to
        // nine.
        Assert.Equal("abcdefghi", field.Text);
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Equal("abcdefghi", field.Text); // still inside the repeat delay
        // Four more frames bring the hold to 0.7 s. Ending below 8 characters takes at least two
        // repeats from the nine that were left.
        for (int i = 0; i < 4; i++)
        {
            world.Frame(0.1f);
        }

        Assert.True(field.Text.Length < 8, $"repeats should have deleted more, left '{field.Text}'");
        sim.SetKey(Key.Backspace, false);
        world.Frame(0.1f);
        // Measured one frame after the release, so that the next frame shows whether deleting has
        // really stopped.
        int left = field.Text.Length;
        world.Frame(0.1f);
        Assert.Equal(left, field.Text.Length);
    }
}
