// Where a rider sits on one bike model, in the bike root's space (X right, Y up, Z forward), and its skin
// colour (clothes come from the wardrobe). The bike templates fill one in and call RiderKit.Install.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class RiderSeat
{
    /// <summary>The hips' place on the saddle.</summary>
    public Vector3 Hips { get; set; } = new(0f, 0.95f, -0.2f);

    /// <summary>How far ahead of <see cref="Hips"/> the rider actually sits, up against the tank; the saddle
    /// place itself (where the bag rides behind) stays.</summary>
    public float SitForward { get; set; }

    public Vector3 LeftPeg { get; set; } = new(-0.2f, 0.35f, 0.05f);

    public Vector3 RightPeg { get; set; } = new(0.2f, 0.35f, 0.05f);

    /// <summary>Grips in the bike's space at set-up; they then move with <see cref="Handlebar"/> when given.</summary>
    public Vector3 LeftGrip { get; set; } = new(-0.28f, 1.12f, 0.38f);

    public Vector3 RightGrip { get; set; } = new(0.28f, 1.12f, 0.38f);

    public SceneObject? Handlebar { get; set; }

    /// <summary>Height of the ground in the bike's space (negative when the root sits at axle height).</summary>
    public float Ground { get; set; }

    /// <summary>Forward tilt of the rider when not on a wheelie, degrees.</summary>
    public float ForwardTilt { get; set; } = 12f;

    /// <summary>How far back the rider slides on a wheelie, metres behind the saddle place.</summary>
    public float WheelieShift { get; set; } = 0.08f;

    public Color Skin { get; set; } = new(0.85f, 0.65f, 0.5f);
}
