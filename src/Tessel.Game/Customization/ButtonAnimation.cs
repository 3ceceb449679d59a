// A gameplay button that slides between two anchored positions (x, y; z unused).
using System.Numerics;
using Tessel.Engine.Core;

public sealed class ButtonAnimation
{
    public SceneObject? Button;
    public Vector3 Initial;
    public Vector3 End;
}
