// Runs the orbit follow cameras at frame step 5 (after the frame's component updates, so targets have moved,
// and before drawing), and hands the winning camera's pose and lens to each brain's camera.
// Needs: Core, Rendering's cameras, Physics' ray casts for blocked views. Does not: read input (the game does).
using Tessel.Engine.Core;

namespace Tessel.Engine.Cameras;

public sealed class OrbitCameraSystem : WorldSystem
{
    private readonly List<OrbitFollowCamera> cameras = [];
    private readonly List<OrbitCameraBrain> brains = [];

    public IReadOnlyList<OrbitFollowCamera> Cameras => cameras;

    /// <summary>The live orbit camera with the highest priority (the latest enabled on a tie), or null.</summary>
    public OrbitFollowCamera? Live
    {
        get
        {
            OrbitFollowCamera? best = null;
            foreach (var c in cameras)
            {
                if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder)) best = c;
            }

            return best;
        }
    }

    internal void Add(OrbitFollowCamera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(OrbitFollowCamera c) => cameras.Remove(c);

    internal void Add(OrbitCameraBrain b)
    {
        if (!brains.Contains(b)) brains.Add(b);
    }

    internal void Remove(OrbitCameraBrain b) => brains.Remove(b);

    protected internal override void LateFrame()
    {
        if (brains.Count == 0) return;
        var live = Live;
        live?.UpdateState(World.Time.DeltaTime);
        foreach (var brain in brains)
        {
            brain.Live = live;
            if (live is null || brain.Camera is not { IsAlive: true } camera) continue;
            camera.Transform.SetPositionAndRotation(live.StatePosition, live.StateRotation);
            camera.FieldOfView = live.Lens.FieldOfView;
            camera.NearClipPlane = live.Lens.NearClipPlane;
            camera.FarClipPlane = live.Lens.FarClipPlane;
        }
    }
}
