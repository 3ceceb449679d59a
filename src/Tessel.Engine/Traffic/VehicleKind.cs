namespace Tessel.Engine.Traffic;

/// <summary>The car models traffic is made of.</summary>
public enum VehicleKind
{
    Sedan,
    Hatchback,
    Van,
    Bus,
}
