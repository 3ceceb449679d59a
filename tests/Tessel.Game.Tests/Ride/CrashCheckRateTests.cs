using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

namespace Tessel.Game.Tests.Ride;

/// <summary>The crash tests of the spawned bike give the same answer at any frame rate.</summary>
public class CrashCheckRateTests
{
    public static TheoryData<float, float, bool> Turns()
    {
        var data = new TheoryData<float, float, bool>();
        foreach (float fps in new[] { 30f, 50f, 60f, 144f })
        {
            data.Add(fps, 0.85f, false);
            data.Add(fps, 1.15f, true);
        }

        return data;
    }

    /// <summary>Speed lost in each of two steps, as a share of the impact limit: a hard stop and a sudden impact.</summary>
    public static TheoryData<float, float, bool> Stops()
    {
        var data = new TheoryData<float, float, bool>();
        foreach (float fps in new[] { 30f, 50f, 60f, 144f })
        {
            data.Add(fps, 0.6f, false);
            data.Add(fps, 1.25f, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public async Task ASteadyTurnThrowsTheRiderOffOnlyAboveTheAngularLimit(float fps, float ofLimit, bool crash)
    {
        using var ride = await SoloRide.StartAsync();
        var drive = Float(ride);
        drive.Spin = new Vector3(0f, ride.Status.angularThreshold * ofLimit * MathF.PI / 180f, 0f);
        ride.Seconds(0.5f, fps);
        Assert.Equal(crash, ride.Status.dislodged.Value);
    }

    [Theory]
    [MemberData(nameof(Stops))]
    public async Task ASpeedLossThrowsTheRiderOffOnlyWhenOneStepLosesMoreThanTheImpactLimit(float fps, float ofLimit, bool crash)
    {
        using var ride = await SoloRide.StartAsync();
        var drive = Float(ride, 25f);
        float perStep = ride.Status.impactThreshold * ofLimit;
        drive.Speeds = [25f, 25f, 25f, 25f - perStep, 25f - 2 * perStep, 25f - 2 * perStep];
        ride.Seconds(0.5f, fps);
        Assert.Equal(crash, ride.Status.dislodged.Value);
    }

    // The bike floats high above the ground with its controller off, so only the driver moves it.
    private static StepDriver Float(SoloRide ride, float speed = 0f)
    {
        using (ride.World.Enter())
        {
            ride.Status.safeTime = 1f; // the lift and the set speed are no crash
            ride.Moto.Enabled = false;
            ride.Body.UseGravity = false;
            ride.Body.AngularDrag = 0f;
            ride.Body.Drag = 0f;
            ride.Body.MaxAngularVelocity = 100f;
            ride.Bike.Transform.Position += new Vector3(0f, 30f, 0f);
            ride.Body.Velocity = new Vector3(0f, 0f, speed);
            ride.Body.AngularVelocity = Vector3.Zero;
        }

        ride.Run(3);
        ride.Status.safeTime = 0f;
        return ride.Add<StepDriver>();
    }

    /// <summary>Holds the chassis at a set spin, and walks its forward speed through a list, one value a step.</summary>
    private sealed class StepDriver : Component
    {
        public Vector3 Spin;
        public float[] Speeds = [];
        private int step;

        protected override void OnPhysicsStep()
        {
            var rb = GetComponent<RigidBody>()!;
            rb.AngularVelocity = Spin;
            if (Speeds.Length > 0) rb.Velocity = new Vector3(0f, 0f, Speeds[Math.Min(step, Speeds.Length - 1)]);
            step++;
        }
    }
}
