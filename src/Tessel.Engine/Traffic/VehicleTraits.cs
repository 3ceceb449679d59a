// Size and temperament of one vehicle model, as the driving logic needs them.
namespace Tessel.Engine.Traffic;

public sealed record VehicleTraits
{
    public VehicleKind Kind { get; init; }

    /// <summary>Bumper to bumper, metres.</summary>
    public float Length { get; init; } = 4.5f;

    public float Width { get; init; } = 1.8f;

    public float Height { get; init; } = 1.45f;

    /// <summary>Distance between the front and rear axles.</summary>
    public float WheelBase { get; init; } = 2.7f;

    public float WheelRadius { get; init; } = 0.32f;

    /// <summary>Comfortable acceleration, m/s².</summary>
    public float Acceleration { get; init; } = 2f;

    /// <summary>Comfortable braking, m/s²; emergencies brake harder.</summary>
    public float Braking { get; init; } = 3f;

    /// <summary>Fraction of the lane's speed limit this model likes to drive at.</summary>
    public float SpeedFactor { get; init; } = 1f;

    public float Mass { get; init; } = 1300f;

    public static VehicleTraits Sedan { get; } = new() { Kind = VehicleKind.Sedan };

    public static VehicleTraits Hatchback { get; } = new()
    {
        Kind = VehicleKind.Hatchback, Length = 3.9f, Width = 1.7f, Height = 1.5f, WheelBase = 2.45f, WheelRadius = 0.3f,
        Acceleration = 2.2f, Mass = 1050f,
    };

    public static VehicleTraits Van { get; } = new()
    {
        Kind = VehicleKind.Van, Length = 5.2f, Width = 2f, Height = 2.3f, WheelBase = 3.2f, WheelRadius = 0.36f,
        Acceleration = 1.5f, SpeedFactor = 0.9f, Mass = 2200f,
    };

    public static VehicleTraits Bus { get; } = new()
    {
        Kind = VehicleKind.Bus, Length = 11f, Width = 2.5f, Height = 3.1f, WheelBase = 6.2f, WheelRadius = 0.5f,
        Acceleration = 1f, Braking = 2.5f, SpeedFactor = 0.8f, Mass = 11000f,
    };

    public static VehicleTraits For(VehicleKind kind) => kind switch
    {
        VehicleKind.Hatchback => Hatchback,
        VehicleKind.Van => Van,
        VehicleKind.Bus => Bus,
        _ => Sedan,
    };
}
