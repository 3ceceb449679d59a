// Shows or hides the object a button passes.
using Tessel.Engine.Core;

public sealed class AbrirFechar : Component
{
    public void showIt(SceneObject? obj) => obj?.SetActive(true);

    public void hideIt(SceneObject? obj) => obj?.SetActive(false);
}
