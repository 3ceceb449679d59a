// Shows or hides an object from its start state, then flips it on each Toggle.
using Tessel.Engine.Core;

public sealed class ToggleObject : Component
{
    public SceneObject? Object2Toggle;
    public bool StartActive;
    public bool toggle;

    public void Toggle()
    {
        toggle = !toggle;
        Object2Toggle?.SetActive(toggle);
    }

    protected override void OnStart()
    {
        toggle = StartActive;
        Object2Toggle?.SetActive(StartActive);
    }
}
