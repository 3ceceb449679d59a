// The tag a recorded traffic vehicle carries: its car model in the low bits, its brake lamps in the top bit.
using Tessel.Engine.Traffic;

namespace Tessel.Game.Replays;

public static class TrafficTag
{
    public const byte BrakeLamps = 0x80;

    public static byte Of(VehicleKind kind, bool braking) => (byte)((byte)kind | (braking ? BrakeLamps : 0));

    /// <summary>The model, or null for a tag no model of this game has (a file from elsewhere).</summary>
    public static VehicleKind? Kind(byte tag) => Enum.IsDefined((VehicleKind)(tag & 0x7F)) ? (VehicleKind)(tag & 0x7F) : null;

    public static bool Braking(byte tag) => (tag & BrakeLamps) != 0;
}
