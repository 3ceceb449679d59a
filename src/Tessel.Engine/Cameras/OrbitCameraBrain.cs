using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Cameras;

/// <summary>
/// Put on a camera's object to let orbit follow cameras drive it: after every component's frame work the live
/// orbit camera with the highest priority sets this camera's pose and lens. With none live the camera is left alone.
/// </summary>
public sealed class OrbitCameraBrain : Component
{
    public Camera? Camera { get; private set; }

    /// <summary>The orbit camera that drove this camera at the last frame, or null.</summary>
    public OrbitFollowCamera? Live { get; internal set; }

    protected override void OnEnable()
    {
        Camera ??= GetComponent<Camera>();
        World.GetSystem<OrbitCameraSystem>().Add(this);
    }

    protected override void OnDisable()
    {
        Live = null;
        World.GetSystem<OrbitCameraSystem>().Remove(this);
    }
}
