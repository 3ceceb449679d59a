// A button that shows and hides an object in turn; the first click shows it.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class ActivateObject : Component
{
    public SceneObject? objectToActivate;
    public Button? button;
    public bool isObjectActive;

    public void ToggleObjectActivation()
    {
        isObjectActive = !isObjectActive;
        objectToActivate?.SetActive(isObjectActive);
    }

    protected override void OnStart() => button?.OnClick.AddListener(ToggleObjectActivation);
}
