// Holds a camera object for scene wiring; no behaviour of its own.
using Tessel.Engine.Core;

public sealed class CameraHolder : Component
{
    public SceneObject? camera;
}
