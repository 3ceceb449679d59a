// The ranges the host holds every player's replicated values and requests to. Generous for honest play
// (the riding scene and the track sit far inside the world box), tight enough that no value a modified
// client sends can throw the host's physics or scene out of shape.
using System.Numerics;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Sessions;

public static class NetLimits
{
    /// <summary>Steps the bike's and rider's pose values are held on and go on the wire in, far below what shows:
    /// degrees, pose factors, suspension travel in metres, m/s and wheel spin in rad/s.</summary>
    public const float AngleStep = 0.01f;
    public const float TravelStep = 0.0001f;
    public const float FactorStep = 0.001f;
    public const float SpeedStep = 0.01f;
    public const float SpinStep = 0.05f;

    /// <summary>Corners of the box every networked position stays in, metres.</summary>
    public static readonly Vector3 WorldMin = new(-4000f, -1000f, -4000f);
    public static readonly Vector3 WorldMax = new(4000f, 4000f, 4000f);

    /// <summary>Fastest a bike or rider may move, m/s.</summary>
    public const float MaxSpeed = 300f;

    /// <summary>Fastest a wheel may spin, rad/s.</summary>
    public const float MaxSpin = 3000f;

    /// <summary>Largest rider or suspension angle, degrees.</summary>
    public const float MaxAngle = 720f;

    /// <summary>Largest control axis or pose factor.</summary>
    public const float MaxFactor = 100f;

    /// <summary>How far from the host's copy of a bike its rider's ragdoll may be asked for, metres.</summary>
    public const float RagdollReach = 30f;

    public static bool InWorld(Vector3 p) => NetValueCheck.IsWithin(p, WorldMin, WorldMax);

    public static bool Speed(float v) => NetValueCheck.IsWithin(v, -MaxSpeed, MaxSpeed);

    public static bool Velocity(Vector3 v) => NetValueCheck.IsFinite(v) && v.Length() <= MaxSpeed;

    public static bool Spin(float v) => NetValueCheck.IsWithin(v, -MaxSpin, MaxSpin);

    public static bool Angle(float v) => NetValueCheck.IsWithin(v, -MaxAngle, MaxAngle);

    public static bool Factor(float v) => NetValueCheck.IsWithin(v, -MaxFactor, MaxFactor);

    public static bool Direction(Vector3 v) => NetValueCheck.IsFinite(v) && v.Length() <= MaxSpeed;

    public static bool Paint(Color c) => Channel(c.R) && Channel(c.G) && Channel(c.B) && Channel(c.A);

    /// <summary>An index into a list of <paramref name="count"/>, or −1 for none when <paramref name="noneAllowed"/>.</summary>
    public static bool Index(int i, int count, bool noneAllowed = false) => NetValueCheck.IsIndex(i, count) || (noneAllowed && i == -1);

    /// <summary>Text shown to other players: no line breaks or other control characters, which could make one
    /// chat line look like several from other players.</summary>
    public static bool PlainText(string text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c)) return false;
        }

        return true;
    }

    /// <summary>Largest clothing choice a player may publish. Choices are published as stored and every peer shows
    /// them clamped to its list, so the bound only keeps the number sane.</summary>
    public const int MaxStoredChoice = 1023;

    public static bool StoredChoice(int i) => i >= 0 && i <= MaxStoredChoice;

    private static bool Channel(float v) => NetValueCheck.IsWithin(v, 0f, 8f);
}
