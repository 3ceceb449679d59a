// Hides its own object a set time after each activation; deactivating it earlier ends the wait with it.
using System.Collections;
using Tessel.Engine.Core;

public sealed class DisableAndEnable : Component
{
    public float time = 1f;

    protected override void OnEnable() => StartRoutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(time);
        SceneObject.SetActive(false);
    }
}
