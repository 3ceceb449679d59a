using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering;

/// <summary>Turns its object each frame so its forward points the way the drawing camera looks (labels, plates).</summary>
public sealed class Billboard : Component
{
    /// <summary>Keep the object upright (turn about Y only).</summary>
    public bool Upright { get; set; } = true;

    protected override void OnAfterFrame()
    {
        var cam = World.GetSystem<RenderSystem>().ActiveCamera;
        if (cam is null)
        {
            return;
        }

        var look = Transform.Position - cam.Transform.Position;
        if (Upright)
        {
            look.Y = 0f;
        }

        if (look.LengthSquared() > 1e-8f)
        {
            Transform.LookAt(Transform.Position + look);
        }
    }
}
