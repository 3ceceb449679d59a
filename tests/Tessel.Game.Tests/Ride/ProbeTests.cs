/*
 * Prints how a bike behaves through a fixed programme: settle, ten seconds of throttle, a right
 * turn, a wheelie attempt and four seconds of braking. It makes no assertions and serves for
 * reading the numbers of each model. The phases run on the same rig, so each starts from the speed
 * and attitude the one before left behind.
 */
using Tessel.Engine.Input;
using Xunit.Abstractions;

namespace Tessel.Game.Tests.Ride;

public class ProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Probe(int id)
    {
        using var rig = new RideRig(id);
        output.WriteLine($"start pos {rig.Position} tilt {rig.Tilt:F1}");
        rig.Ride(1f);
        output.WriteLine($"settled pos {rig.Position} tilt {rig.Tilt:F1} speed {rig.Speed:F2}");
        rig.Hold(Key.W);
        for (int s = 0; s < 10; s++)
        {
            rig.Ride(1f);
            output.WriteLine($"t={s + 1} pos {rig.Position} speed {rig.Speed:F2} gear {rig.Controller.engineSettings.currentGear} tilt {rig.Tilt:F1} air {rig.Controller.isAirborne}");
        }
        rig.Hold(Key.W, Key.D);
        rig.Ride(1.5f);
        output.WriteLine($"steer: pos {rig.Position} speed {rig.Speed:F2} tilt {rig.Tilt:F1} heading {rig.Bike.Transform.EulerAngles.Y:F1}");
        rig.Hold(Key.W, Key.Space);
        for (int i = 0; i < 6; i++)
        {
            rig.Ride(0.25f);
            // The pitch is the raw Euler angle, where nose up counts down from 360: 340 means the
            // front is about 20° up.
            output.WriteLine($"wheelie: pitch {rig.Bike.Transform.EulerAngles.X:F1} on {rig.Controller.isOnWheelie} speed {rig.Speed:F2}");
        }
        rig.Hold(Key.S);
        for (int i = 0; i < 8; i++)
        {
            rig.Ride(0.5f);
            output.WriteLine($"brake: pitch {rig.Bike.Transform.EulerAngles.X:F1} speed {rig.Speed:F2} tilt {rig.Tilt:F1}");
        }
    }
}
