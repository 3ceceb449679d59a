/*
 * Checks how InputSystem turns the raw state of a simulator into per-frame edges, touches and
 * text. Each test sets state on the simulator, runs a frame so that the system reads it, and only
 * then asserts; state set after a frame is not seen until the next. Held state lasts until the
 * simulator changes it, while edges and typed text are gone one frame later.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Tests.Core;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

public class InputSystemTests
{
    /// <summary>
    /// Hands out the simulator behind the world's own input system, so what a test sets on it
    /// reaches that system at the next frame.
    /// </summary>
    private static (World, InputSystem, InputSimulator) Setup()
    {
        var world = TestWorld.Create();
        var input = world.GetSystem<InputSystem>();
        return (world, input, input.Simulator!);
    }

    [Fact]
    public void KeyEdgesLastExactlyOneFrame()
    {
        var (world, input, sim) = Setup();
        sim.SetKey(Key.R, true);
        world.Frame(1 / 60f);
        Assert.True(input.KeyWentDown(Key.R));
        Assert.True(input.IsKeyHeld(Key.R));
        world.Frame(1 / 60f);
        Assert.False(input.KeyWentDown(Key.R));
        Assert.True(input.IsKeyHeld(Key.R));
        sim.SetKey(Key.R, false);
        // Escape doubles as the back button. It is never released here, yet BackPressed is false
        // again a frame later, so it follows the press and not the hold.
        sim.SetKey(Key.Escape, true);
        world.Frame(1 / 60f);
        Assert.True(input.KeyWentUp(Key.R));
        Assert.True(input.BackPressed);
        world.Frame(1 / 60f);
        Assert.False(input.KeyWentUp(Key.R));
        Assert.False(input.BackPressed);
    }

    [Fact]
    public void MouseLeftButtonActsAsTouchZeroThroughItsPhases()
    {
        var (world, input, sim) = Setup();
        sim.SetPointer(new Vector2(100, 200), held: true);
        world.Frame(1 / 60f);
        var t = Assert.Single(input.Touches);
        Assert.Equal((0, PointerPhase.Began), (t.Id, t.Phase));
        Assert.True(input.PointerWentDown);

        // The delta is the new position less that of the frame before: (110 - 100, 195 - 200) =
        // (10, -5). The following frame sets nothing new, so the touch turns Stationary.
        sim.SetPointer(new Vector2(110, 195), held: true);
        world.Frame(1 / 60f);
        t = Assert.Single(input.Touches);
        Assert.Equal(PointerPhase.Moved, t.Phase);
        Assert.Equal(new Vector2(10, -5), t.Delta);
        Assert.Equal(new Vector2(10, -5), input.PointerDelta);

        world.Frame(1 / 60f);
        Assert.Equal(PointerPhase.Stationary, Assert.Single(input.Touches).Phase);

        sim.SetPointer(new Vector2(110, 195), held: false);
        world.Frame(1 / 60f);
        // A released touch stays in the list for one frame as Ended, so that code can react to it,
        // and is dropped in the next.
        t = Assert.Single(input.Touches);
        Assert.Equal(PointerPhase.Ended, t.Phase);
        Assert.True(input.PointerWentUp);
        world.Frame(1 / 60f);
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void RealTouchesReplaceTheMouseAndKeepTheirIds()
    {
        var (world, input, sim) = Setup();
        sim.SetPointer(new Vector2(5, 5), held: true);
        // The mouse button is held too and would count as touch 0. The list must hold just 3 and
        // 7, so real touches push it out.
        sim.SetTouches((3, new Vector2(10, 10)), (7, new Vector2(500, 300)));
        world.Frame(1 / 60f);
        Assert.Equal([3, 7], input.Touches.Select(t => t.Id).Order());
        // SetTouches replaces the whole set. Leaving out 3 lifts that finger, which is reported as
        // Ended, while 7 keeps its id and moves by 20.
        sim.SetTouches((7, new Vector2(520, 300)));
        world.Frame(1 / 60f);
        Assert.Contains(input.Touches, t => t.Id == 3 && t.Phase == PointerPhase.Ended);
        Assert.Contains(input.Touches, t => t.Id == 7 && t.Phase == PointerPhase.Moved && t.Delta == new Vector2(20, 0));
    }

    [Fact]
    public void TypedTextBelongsToOneFrameAndStaticAccessReadsTheCurrentWorld()
    {
        var (world, input, sim) = Setup();
        sim.Type("ação");
        sim.SetKey(Key.Space, true);
        world.Frame(1 / 60f);
        Assert.Equal("ação", input.TypedText);
        // The static Input class has no world of its own and reads the one entered here. The key
        // press is still visible because no further frame has run.
        using (world.Enter())
        {
            Assert.True(Tessel.Engine.Input.Input.GetKeyDown(Key.Space));
            Assert.Equal(new Vector2(1280, 720), Tessel.Engine.Input.Input.ScreenSize);
        }

        world.Frame(1 / 60f);
        Assert.Equal(string.Empty, input.TypedText);
    }
}
