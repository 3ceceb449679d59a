/*
 * Checks that a host or a client can leave for the menu while the lobby service is offline, with
 * networking shut down and the lobby failure written to the log.
 */
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;

namespace Tessel.Game.Tests.Sessions;

/// <summary>"Sair" always ends in the menu, whatever the lobby service answers.</summary>
public sealed class LeavingTests : SessionTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task LeavingWithTheLobbyServiceDownStillShutsTheSessionAndOpensTheMenu(bool asHost)
    {
        var host = await Peer("host");
        host.Settings.SetInt("Mode", 0);
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        var leaver = host;
        GamePeer[] all = [host];
        if (!asHost)
        {
            // The client joins while the service still answers, since it needs the lobby id; the
            // backend goes offline only afterwards.
            leaver = await Peer("client");
            leaver.Settings.SetInt("Mode", 1);
            leaver.Settings.SetString("ID", host.Relay!.lobby!.Id);
            leaver.Load(2);
            all = [host, leaver];
            Assert.True(GamePeer.Until(() => leaver.Manager?.IsConnectedClient == true, all));
        }

        // Kept here because the Manager property searches the current scene and may find nothing
        // once the menu is open.
        var manager = leaver.Manager!;
        backend.Offline = true;
        using (leaver.World.Enter()) leaver.Relay!.DestroyThis();

        // 600 frames give leaving ten seconds of game time.
        Assert.True(GamePeer.Until(() => leaver.Scene == 1, 1f / 60f, 600, all), "leaving should open the menu");
        Assert.False(manager.IsListening, "the networking should be shut down");
        Assert.Contains(leaver.Log, l => l.Contains("lobby", StringComparison.OrdinalIgnoreCase) && l.Contains("Sair", StringComparison.Ordinal));
    }
}
