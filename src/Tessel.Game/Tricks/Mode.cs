/// <summary>How a trick's progress follows the bike's pitch.</summary>
public enum Mode
{
    /// <summary>Progress is the pitch's position between start and end.</summary>
    WheelieAngle = 0,

    /// <summary>Progress ramps up while the pitch is at or above start, down below it.</summary>
    AfterValue = 1,
}
