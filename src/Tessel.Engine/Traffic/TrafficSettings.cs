// How much traffic there is and how it drives. Density sets how crowded the streets near the viewer are:
// vehicles are kept on the nearest lanes, so that there are Density vehicles per kilometre of lane there.
namespace Tessel.Engine.Traffic;

public sealed class TrafficSettings
{
    /// <summary>Vehicles driving at once.</summary>
    public int VehicleCount { get; set; } = 40;

    /// <summary>Vehicles per kilometre of lane around the viewer.</summary>
    public float Density { get; set; } = 12f;

    /// <summary>Seconds without moving after which a vehicle is taken away and put elsewhere.</summary>
    public float StuckSeconds { get; set; } = 20f;

    /// <summary>Time gap kept to the vehicle ahead, seconds.</summary>
    public float TimeGap { get; set; } = 1.4f;

    /// <summary>Gap kept when standing, metres.</summary>
    public float StandingGap { get; set; } = 2.5f;

    /// <summary>A vehicle never appears or vanishes nearer than this to the viewer.</summary>
    public float HiddenDistance { get; set; } = 60f;

    /// <summary>Relative share of each model, in VehicleKind order (sedan, hatchback, van, bus).</summary>
    public float[] KindWeights { get; set; } = [5f, 4f, 2f, 1f];
}
