/*
 * Drives the free-flying camera with simulated keys and pointer, stepping the world so that each
 * input is seen in a frame. Movement comes first, while the camera still faces along +Z, because
 * the later drag turns it.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Game.Content.City;
using Xunit;

namespace Tessel.Game.Tests.Content;

public sealed class FreeFlyCameraTests : IDisposable
{
    private readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    [Fact]
    public void KeysMoveItAndADragTurnsIt()
    {
        var cam = new SceneObject(world, "Camera").AddComponent<FreeFlyCamera>();
        var input = world.GetSystem<InputSystem>().Simulator!;
        world.Frame(0.02f);
        input.SetKey(Key.W, true);
        // 50 frames of 0.02 make one second, so reaching 20 fixes the speed at 20 units a second.
        for (int i = 0; i < 50; i++) world.Frame(0.02f);
        input.SetKey(Key.W, false);
        Assert.Equal(20f, cam.Transform.Position.Z, 1);

        // The press gets its own frame to set the starting point. The next frame then sees a 300
        // pixel move with the button held, and the release ends the drag before the lift is
        // tested.
        input.SetPointer(new Vector2(600, 300), true);
        world.Frame(0.02f);
        input.SetPointer(new Vector2(900, 300), true);
        world.Frame(0.02f);
        input.SetPointer(new Vector2(900, 300), false);
        world.Frame(0.02f);
        Assert.True(cam.Transform.Forward.X > 0.5f, $"dragging right should turn the view right, forward is {cam.Transform.Forward}");
        input.SetKey(Key.E, true);
        world.Frame(0.5f);
        Assert.True(cam.Transform.Position.Y > 5f, "E should lift the camera");
    }
}
