/*
 * Checks the camera's pure arithmetic with plain numbers and no world: placement behind the
 * target, height following, look smoothing and clamping, and direction.
 */
using System.Numerics;
using KestrelScripts;

namespace Tessel.Game.Tests.Cameras;

public class MotoCameraMathTests
{
    [Fact]
    public void Camera_sits_behind_the_target_along_its_heading()
    {
        var p = MotoCameraMath.Position(new Vector3(10, 0, 5), 2f, 90f, 4f);
        Assert.Equal(6f, p.X, 4);   // heading 90°: forward is +x, so behind is −x
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(5f, p.Z, 4);
    }

    /// <summary>
    /// The fraction is damping * step: 5 * 0.02 = 0.1 of the way to 10 gives 1, while 100 * 0.02 =
    /// 2 would overshoot.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.02f, 1f)]
    [InlineData(0f, 10f, 100f, 0.02f, 10f)]   // fraction capped at 1
    public void Height_follows_by_a_capped_fraction(float current, float wanted, float damping, float step, float expected) =>
        Assert.Equal(expected, MotoCameraMath.FollowHeight(current, wanted, damping, step), 4);

    [Fact]
    public void Look_input_is_smoothed_and_clamped_per_axis()
    {
        // X moves by 6 / 3 = 2. For Y, 6 / 0.5 would overshoot to 12, so the step stops at the
        // input, 6.
        var s = MotoCameraMath.SmoothLook(Vector2.Zero, new Vector2(6, 6), new Vector2(3, 0.5f));
        Assert.Equal(new Vector2(2, 6), s);
        // A range of 90 means 45 to either side, so 80 becomes 45; a range of 360 leaves 400
        // untouched.
        Assert.Equal(new Vector2(400, 45), MotoCameraMath.ClampLook(new Vector2(400, 80), new Vector2(360, 90)));
        // Two equal points have no direction, and the result is zero instead of NaN.
        Assert.Equal(Vector3.Zero, MotoCameraMath.Direction(Vector3.One, Vector3.One));
    }
}
