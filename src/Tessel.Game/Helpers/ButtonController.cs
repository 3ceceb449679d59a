// Hides an object while its UI element is held and shows it again on release.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class ButtonController : Component, IPointerDownHandler, IPointerUpHandler
{
    public SceneObject? objectToToggle;

    public void OnPointerDown(PointerEventData e) => objectToToggle?.SetActive(false);

    public void OnPointerUp(PointerEventData e) => objectToToggle?.SetActive(true);

    protected override void OnStart()
    {
        if (objectToToggle is null) World.Log.Error("O objectToToggle não foi atribuído ao ButtonController.");
    }
}
