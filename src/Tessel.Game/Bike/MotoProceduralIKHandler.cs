// The rider's procedural pose component. The bike controller writes the rider's lean targets here each frame;
// the other copies read them to pose the rider the same way.
using Tessel.Engine.Networking;

namespace KestrelScripts;

public sealed class MotoProceduralIKHandler : NetworkComponent
{
    public NoiseProperties noiseProperties = new();

    /// <summary>Forward lean of the rider's upper body, degrees.</summary>
    public readonly Replicated<float> leanFowardAngle = new();

    /// <summary>Sideways lean of the rider's upper body, degrees.</summary>
    public readonly Replicated<float> leanSidewaysAngle = new();

    public readonly Replicated<bool> isOnWheelie = new();
}
