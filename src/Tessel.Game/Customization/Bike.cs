// One bike on the selection screen. It is locked while it needs an unlock that has not happened yet.
using Tessel.Engine.Core;

public sealed class Bike
{
    public SceneObject? bikeObj;
    public bool needToUnlock;
    public bool isUnlocked;

    /// <summary>Index into <see cref="SelectMoto.SubscribePanels"/> of the panel that offers this bike's unlock.</summary>
    public int PanelSelected;

    public bool IsLocked => needToUnlock && !isUnlocked;
}
