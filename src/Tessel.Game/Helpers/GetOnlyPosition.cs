// Follows another object's world position only; its own rotation and scale stay as they are.
using Tessel.Engine.Core;

public sealed class GetOnlyPosition : Component
{
    public SceneObject? parent;

    protected override void OnFrame()
    {
        if (parent is not null) Transform.Position = parent.Transform.Position;
    }
}
