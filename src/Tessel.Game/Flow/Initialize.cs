// Start-up: initialises the online services and signs the player in anonymously. The services system keeps
// trying after a failure, with a growing pause, so the menu's list fills once the services answer; hosting
// signs in again and the lobby list stays empty while nobody is signed in.
using Tessel.Engine.Core;
using Tessel.Game.Sessions;

public sealed class Initialize : Component
{
    protected override void OnStart() => World.GetSystem<OnlineServicesSystem>().SignIn();
}
