// How the bike behaves off the ground: orientation easing and stunt-mode pitch control.
namespace KestrelScripts;

public sealed class AirTimeSettings
{
    /// <summary>Off: the chassis orientation is set outright each step. On: it eases, and stunts are possible.</summary>
    public bool freestyle;

    public float airTimeRotationSensitivity;

    /// <summary>Ground ray distance (from 1 m above the bike) above which stunt mode is on.</summary>
    public float heightThreshold;

    public float groundSnapSensitivity;
}
