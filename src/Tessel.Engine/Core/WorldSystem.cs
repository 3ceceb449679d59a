// A per-world service that takes part in the frame: physics, rendering, audio, input, networking.
namespace Tessel.Engine.Core;

public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Systems run in ascending order, then in creation order.</summary>
    public virtual int Order => 0;

    protected internal virtual void OnAttach()
    {
    }

    /// <summary>Frame step 1: read input, take network messages.</summary>
    protected internal virtual void EarlyFrame()
    {
    }

    /// <summary>Once per physics step, after every component's physics-step moment.</summary>
    protected internal virtual void PhysicsStep(float dt)
    {
    }

    /// <summary>After the frame moments and routines, before the after-frame moments: animation poses the
    /// bones here, so after-frame code sees (and may override) this frame's pose.</summary>
    protected internal virtual void Animate()
    {
    }

    /// <summary>After the frame moments, routines and after-frame moments: the network tick.</summary>
    protected internal virtual void LateFrame()
    {
    }

    /// <summary>Draw the 3D view, then the UI.</summary>
    protected internal virtual void Draw()
    {
    }

    /// <summary>After end-of-frame destruction and scene loads.</summary>
    protected internal virtual void EndFrame()
    {
    }

    protected internal virtual void OnDispose()
    {
    }
}
