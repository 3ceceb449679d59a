// What a recorded frame says about the bike besides its pose: the states a replay shows (wheelie, lamps,
// siren, the rider thrown off) and whether the rider's bones were recorded in that frame.
namespace Tessel.Game.Replays;

[Flags]
public enum RideFlags : byte
{
    None = 0,
    Wheelie = 1,
    Siren = 2,
    LeftSignal = 4,
    RightSignal = 8,
    Hazard = 16,
    BrakeLight = 32,
    Dislodged = 64,

    /// <summary>The frame holds the rider's bone poses (the live rider, or the ragdoll once thrown).</summary>
    RiderPosed = 128,
}
