/*
 * Covers the small helpers around the clothing screen: a marker that shows its canvas near a
 * tagged object, and the canvas controller that exists once per world, toggles groups of controls
 * and slides buttons. Each test builds just the objects its helper needs, assigns their fields and
 * steps frames by hand, since the marker and the slide do their work during a frame.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace Tessel.Game.Tests.Customization;

public class ScreenHelperTests
{
    /// <summary>
    /// The limit is inclusive: 5 still shows the marker and 5.01 hides it. The marker stays at the
    /// origin, so the player's Z is the distance.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.01f, false)]
    [InlineData(1f, true)]
    public void TheMarkerShowsUpToItsDistance(float distance, bool shown)
    {
        using var world = TestWorld.Create();
        var player = new SceneObject(world, "Player") { Tag = "Player" };
        var canvas = new SceneObject(world, "BlipCanvas");
        var blip = new SceneObject(world, "Blip").AddComponent<ClothingBlip>();
        blip.blipCanvas = canvas;
        // Lets the marker start and find the player before the player is moved.
        world.Frame(1 / 60f);
        player.Transform.Position = new Vector3(0, 0, distance);
        world.Frame(1 / 60f);
        Assert.Equal(shown, canvas.ActiveSelf);
    }

    [Fact]
    public void AMarkerWithoutItsTargetStaysHiddenAndSaysWhy()
    {
        var log = new List<LogEntry>();
        using var world = TestWorld.Create(log: log.Add).ExpectError("Objeto com a tag 'Moto' não encontrado!");
        var canvas = new SceneObject(world, "BlipCanvas");
        var blip = new SceneObject(world, "Blip").AddComponent<ClothingBlip>();
        blip.blipCanvas = canvas;
        // Replaces the tag before the first frame, when the target is looked up; no object here
        // carries it.
        blip.distanceObjectTag = "Moto";
        world.Frame(1 / 60f);
        world.Frame(1 / 60f);
        Assert.False(canvas.ActiveSelf);
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Message == "Objeto com a tag 'Moto' não encontrado!");
    }

    [Fact]
    public void ASecondSwitcherRemovesItselfAndTheFirstStays()
    {
        using var world = TestWorld.Create();
        var first = new SceneObject(world, "A").AddComponent<CanvasControllerUI>();
        var second = new SceneObject(world, "B").AddComponent<CanvasControllerUI>();
        world.Frame(1 / 60f);
        using (world.Enter()) Assert.Same(first, CanvasControllerUI.Instance);
        // The duplicate takes its whole scene object with it, not just the component.
        Assert.False(second.SceneObject.IsAlive);
    }

    [Fact]
    public void ControlGroupsToggleTogether()
    {
        using var world = TestWorld.Create();
        var ui = new SceneObject(world, "UI").AddComponent<CanvasControllerUI>();
        ui.forward = new SceneObject(world, "F");
        ui.getoff = new SceneObject(world, "G");
        ui.Jump = new SceneObject(world, "J");
        ui.MiniMap = new SceneObject(world, "M");
        // These two calls hide the riding controls and the map but must leave Jump, which belongs
        // to the third-person group.
        ui.ActiveMotorcycleUI(false);
        ui.ActiveGameplayUI(false);
        Assert.False(ui.forward.ActiveSelf || ui.getoff.ActiveSelf || ui.MiniMap.ActiveSelf);
        Assert.True(ui.Jump.ActiveSelf);
        ui.ActiveThirdPersonUI(false);
        Assert.False(ui.Jump.ActiveSelf);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.03f)]
    [InlineData(0.07f)]
    public void ASlideReachesItsTargetExactlyAtItsLastStep(float frame)
    {
        using var world = TestWorld.Create();
        var ui = new SceneObject(world, "UI").AddComponent<CanvasControllerUI>();
        var button = UiFactory.Element(new SceneObject(world, "Canvas").Transform, "Btn");
        button.AnchoredPosition = new Vector2(10, 20);
        ui.animatedButtons = [new ButtonAnimation { Button = button.SceneObject, Initial = new Vector3(10, 20, 0), End = new Vector3(110, -80, 5) }];
        world.Frame(frame);
        ui.AnimateButtonsState(true);
        var positions = new List<Vector2>();
        // Twelve frames of 1/60 s make 0.2 s, so the slide has to be over within that time even at
        // the shortest frame.
        for (int i = 0; i < 12; i++)
        {
            world.Frame(frame);
            positions.Add(button.AnchoredPosition);
        }

        Assert.Equal(new Vector2(110, -80), positions[^1]);
        // Long frames such as 0.07 s must not carry the button past its end, so every X stays
        // between start and target.
        Assert.All(positions, p => Assert.InRange(p.X, 10f, 110f));
    }
}
