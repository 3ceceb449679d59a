// Start-up: initialises the online services and signs the player in anonymously. A failure is only logged;
// hosting signs in again and the lobby list stays empty while nobody is signed in.
using Tessel.Engine.Core;
using Tessel.Game.Sessions;

public sealed class Initialize : Component
{
    protected override void OnStart() => _ = Run();

    private async Task Run()
    {
        var services = OnlineServicesSystem.For(World);
        var log = World.Log;
        try
        {
            await services.InitializeAsync();
            await services.Authentication.SignInAnonymouslyAsync();
            log.Info("Signed in as " + services.Authentication.PlayerId);
        }
        catch (Exception e)
        {
            log.Error("Online services: " + e.Message);
        }
    }
}
