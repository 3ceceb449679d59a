// The unlock panel's link button: unlocks the bike shown on the selection and opens the panel's link.
using Tessel.Engine.Core;

public sealed class Link : Component
{
    public string LinkToOpen = "";

    public void UnlockMoto() => World.FindObjectOfType<SelectMoto>()?.UnlockMoto(LinkToOpen);
}
