/*
 * Drives the garage workshop through a simulated pad: Scene places the garage and builds its
 * screens, the test brings the garage to the host's bike, and button taps must switch the bike's
 * isOnShop value on and off.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Mathematics;
using Tessel.Game.Tests.Customization;

namespace Tessel.Game.Tests.Controls;

public class PadWorkshopTests
{
    private static void Scene(World world)
    {
        var place = new SceneObject(world, WorkshopScreens.PlaceName);
        place.Transform.SetPositionAndRotation(new Vector3(1f, 0f, 0f), Euler.ToQuaternion(0f, 90f, 0f));
        WorkshopScreens.Build(world, place, new SceneObject(world, "Controls"), new SceneObject(world, "Traffic"));
    }

    [Fact]
    public void AtTheGarageThePadEntersTheWorkshopAndBLeavesIt()
    {
        using var s = new WorkshopSession(0, Scene);
        var world = s.Host.World;
        var system = world.FindObjectOfType<OficinaSystem>()!;
        var bike = s.Host.OwnBike.GetComponent<OficinaController>()!;
        var pad = world.GetSystem<InputSystem>().Simulator!;
        // Press and release each get a step of their own, so the session sees the button down and
        // then up, and the next tap counts as a new press.
        void Tap(PadButton b)
        {
            pad.SetPadButton(b, true);
            s.Step(1);
            pad.SetPadButton(b, false);
            s.Step(1);
        }

        // The garage moves to the bike rather than the reverse, and two steps pass before the
        // enter button must be active.
        s.Host.Run(() => system.oficinaPlace!.Transform.Position = bike.Transform.Position + new Vector3(1f, 0f, 0f));
        s.Step(2);
        Assert.True(system.enterOficinaBtn!.ActiveSelf);
        Tap(PadButton.LeftStickPress);
        Assert.True(bike.isOnShop.Value, "L3 at the garage should open the workshop");
        Tap(PadButton.FaceRight);
        Assert.False(bike.isOnShop.Value, "B should leave the workshop");
    }
}
