/*
 * Checks the arithmetic that turns a button or stick into a smooth axis, with no world or frames.
 * The button follower updates the caller's axis by reference, so repeated calls carry the state
 * on.
 */
using KestrelScripts;

namespace Tessel.Game.Tests.Bike;

public class MobileAxisTests
{
    /// <summary>
    /// Growth is 2 × 3 × 0.1 = 0.6 per call, while release takes off 3 × 0.1 = 0.3, so 0.5 falls to
    /// 0.2 and 0.1 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 3f, 3f, 0.1f, 0.6f)]      // grows by 2 × sensitivity × dt
    [InlineData(1, 0.9f, 3f, 3f, 0.1f, 1f)]      // clamped at 1
    [InlineData(-1, 0f, 3f, 3f, 0.1f, -0.6f)]
    [InlineData(0, 0.5f, 3f, 3f, 0.1f, 0.2f)]    // released: back toward 0 by gravity × dt
    [InlineData(0, -0.5f, 3f, 3f, 0.1f, -0.2f)]
    [InlineData(0, 0.1f, 3f, 3f, 0.1f, 0f)]      // never past 0
    [InlineData(0, -0.1f, 3f, 3f, 0.1f, 0f)]
    [InlineData(0, 0f, 3f, 3f, 0.1f, 0f)]
    public void Axis_follower(int instruction, float axis, float sensitivity, float gravity, float dt, float expected)
    {
        float result = MobileAxis.Follow(instruction, ref axis, sensitivity, gravity, isRaw: false, dt);
        Assert.Equal(expected, result, 4);
        Assert.Equal(result, axis);
    }

    [Fact]
    public void Raw_axis_jumps_to_twice_the_instruction_unclamped()
    {
        float axis = 0f;
        Assert.Equal(-2f, MobileAxis.Follow(-1, ref axis, 1f, 1f, isRaw: true, 0.016f));
    }

    [Fact]
    public void Steering_button_held_a_tenth_of_a_second_reaches_0_6()
    {
        float axis = 0f;
        // Ten steps of 2 × 3 × 0.01 = 0.06 give the same 0.6 as one step of 0.1 s.
        for (int i = 0; i < 10; i++) MobileAxis.Follow(1, ref axis, 3f, 3f, false, 0.01f);
        Assert.Equal(0.6f, axis, 4);
    }

    [Fact]
    public void Stick_follow_reaches_63_percent_after_0_4_s()
    {
        float v = 0f;
        // 240 steps of 1/600 s make 0.4 s, one time constant at 2.5 per second, so about 1 - 1/e =
        // 0.632 is reached.
        for (int i = 0; i < 240; i++) v = MobileAxis.FollowStick(v, 1f, 1f / 600f);
        Assert.InRange(v, 0.62f, 0.64f);
        Assert.Equal(1f, MobileAxis.FollowStick(0f, 1f, 1f));   // fraction capped at 1: no overshoot
    }
}
