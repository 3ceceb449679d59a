// References into the bike's scene tree that the controller drives.
using Tessel.Engine.Core;

namespace KestrelScripts;

public sealed class MotoGeometry
{
    /// <summary>Handlebar and fork, turned by steering.</summary>
    public SceneObject? handles;

    /// <summary>Drawn front wheel; its first child spins.</summary>
    public SceneObject? fVisualWheel;

    public SceneObject? rVisualWheel;

    public SceneObject? fPhysicsWheel;

    public SceneObject? rPhysicsWheel;

    /// <summary>Pedal crank of a bicycle; optional.</summary>
    public SceneObject? Pedals;

    public float pedalSpeed;

    public SceneObject? secondaryFVisualWheel;

    public SceneObject? secondaryFPhysicsWheel;

    /// <summary>The second front wheel takes part only when both of its references are set.</summary>
    public bool HasSecondaryFrontWheel => secondaryFVisualWheel is not null && secondaryFPhysicsWheel is not null;
}
