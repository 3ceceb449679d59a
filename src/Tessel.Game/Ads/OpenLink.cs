// A button that opens a web address with the system's handler (http and https only).
using Tessel.Engine.Core;

public sealed class OpenLink : Component
{
    public string linkToOpen = "";

    public void OpenTheLink() => World.App.OpenUrl(linkToOpen);
}
