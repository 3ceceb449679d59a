/*
 * Crashes a rider in a running solo ride and checks which camera renders before, during and after,
 * once from each view. The chosen camera is recorded first, the crash is forced through the
 * dislodged flag, and the main camera must then follow the hips of the ragdoll. Once the flag
 * clears, the recorded camera must be active again.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Tests.Ride;

/// <summary>After a crash in the riding scene the view follows the thrown rider, in either view, and the
/// chosen view comes back with the rider.</summary>
public class CrashViewTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheCrashViewFollowsTheThrownRiderAndTheChosenViewReturnsAfterTheRespawn(bool firstPerson)
    {
        using var ride = await SoloRide.StartAsync();
        var render = ride.World.GetSystem<RenderSystem>();
        var main = ride.World.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
        // Inactive objects are searched too, so the camera is found whether or not its object is
        // switched on. Single fails on a second match.
        var first = ride.Bike.GetComponentsInChildren<Camera>(includeInactive: true).Single(c => c.Tag == CameraSettingsAdjuster.FirstPersonTag);
        if (firstPerson) ride.Tap(Key.V);
        var chosen = firstPerson ? first : main;
        Assert.Same(chosen, render.ActiveCamera);

        using (ride.World.Enter())
        {
            ride.Body.Velocity = new Vector3(0f, 4f, 14f);
            // The flag alone starts the crash, so no collision has to be staged.
            ride.Status.dislodged.Value = true;
        }

        ride.Run(50); // most of the two seconds before the rider is back
        Assert.True(ride.Status.dislodged.Value);
        var hips = ride.Status.instantiatedRagdoll!.GetComponentsInChildren<Tessel.Engine.Physics.RigidBody>()
            .Select(b => b.Transform).First(t => t.SceneObject.Name == MotoRagdollJointImitation.HipsBone);
        // Starting in first person this demands a switch of camera; starting in third person the
        // camera stays and its target changes.
        Assert.Same(main, render.ActiveCamera);
        var follow = main.GetComponent<MotoCamera>()!;
        Assert.True(follow.Enabled);
        Assert.Same(hips, follow.target);
        float toRider = Vector3.Distance(main.Transform.Position, hips.Position);
        Assert.True(toRider < 10f, $"the view should stay near the thrown rider, {toRider:F1} m away");

        Assert.True(ride.Until(() => !ride.Status.dislodged.Value), "the rider should be back on the bike");
        ride.Run(3);
        Assert.Same(chosen, render.ActiveCamera);
        // Back on the bike, MotoCamera hands the main camera over to OrbitCameraBrain, with its
        // own target already returned to the bike.
        Assert.False(follow.Enabled);
        Assert.Same(ride.Bike.Transform, follow.target);
        Assert.True(main.GetComponent<OrbitCameraBrain>()!.Enabled);
    }
}
