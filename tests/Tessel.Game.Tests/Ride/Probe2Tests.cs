/*
 * Prints a close look at the first 1.5 s of acceleration of bike 0, in steps of a quarter second,
 * after one second of settling. It asserts nothing, so it fails only on an exception; its value is
 * the output on wheel places, gears and ground contact.
 */
using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.Physics;
using Xunit.Abstractions;

namespace Tessel.Game.Tests.Ride;

public class Probe2Tests(ITestOutputHelper output)
{
    [Fact]
    public void Probe2()
    {
        using var rig = new RideRig(0);
        rig.Ride(1f);
        rig.Hold(Key.W);
        for (int s = 0; s < 6; s++)
        {
            rig.Ride(0.25f);
            var c = rig.Controller;
            using var _ = rig.World.Enter();
            // The ray starts 1 m above the bike's position, so a distance near 1 means the surface
            // found is level with that position. Physics.Raycast takes no world, hence the entered
            // world around it.
            bool h = Physics.Raycast(rig.Position + Vector3.UnitY, -Vector3.UnitY, out var hit);
            var g = c.motoGeometry;
            output.WriteLine($"  rearW {rig.Bike.Transform.InverseTransformPoint(g.rPhysicsWheel!.Transform.Position)} frontW {rig.Bike.Transform.InverseTransformPoint(g.fPhysicsWheel!.Transform.Position)} arm {c.GetComponent<KestrelScripts.MotoSuspensionManager>()!.rSuspension!.Transform.LocalEulerAngles}");
            output.WriteLine($"t={s * 0.25f + 0.25f} y {rig.Position.Y:F2} z {rig.Position.Z:F1} v {rig.Speed:F2} cur {c.engineSettings.currentGear} curr {c.currGear} prev {c.prevGear} change {c.changeGear} ratio {c.engineSettings.gearRatio:F2} air {c.isAirborne} hit {h} {hit.Distance:F2} {hit.Collider?.Name}");
        }
    }
}
