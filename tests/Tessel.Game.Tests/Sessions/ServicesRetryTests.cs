/*
 * Puts the menu on top of ScriptedServices to check that its lobby list survives a bad start and
 * answers in the wrong order. One test makes the first sign-ins fail and follows the status text
 * until the list fills. The other holds two overlapping queries and releases the newer one first.
 * Both judge the result by the entries in the scene.
 */
using Tessel.Engine.UI;
using Tessel.Game.Flow;
using Tessel.Services;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Sessions;

/// <summary>The menu's lobby list against services that fail at first or answer out of order.</summary>
public sealed class ServicesRetryTests : IDisposable
{
    private readonly FakeServicesBackend backend = new();
    private readonly List<GamePeer> peers = [];

    /// <summary>
    /// Peers go first because their services still work against the backend.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        backend.Dispose();
    }

    private void AddLobbies(int count)
    {
        for (int i = 0; i < count; i++)
        {
            backend.Lobbies.Create($"owner{i}", new CreateLobbyRequest($"Sala{i}\u200B", 5, false, new Dictionary<string, DataObject>
            {
                ["START_KEY"] = new(DataVisibility.Member, "ABCDEF"),
                ["VERSION"] = new(DataVisibility.Public, "0.1.0"),
            }));
        }
    }

    private GamePeer Peer(ScriptedServices services)
    {
        var p = new GamePeer("menu", services);
        // The same version as the lobbies made by AddLobbies, so that no entry counts as belonging
        // to another version.
        p.World.App.Version = "0.1.0";
        peers.Add(p);
        return p;
    }

    private static string Status(GamePeer p) => p.Find<MenuControls>()!.statusLabel!.Text;

    private static int Entries(GamePeer p) => p.Find<MultiplayerManager>()!.ContentParent!.Transform.ChildCount;

    [Fact]
    public void AFailedStartUpSignInIsTriedAgainTheMenuSaysSoAndTheListFillsOnceTheServicesAnswer()
    {
        AddLobbies(3);
        var services = new ScriptedServices(new FakeOnlineServices(backend)) { FailSignIns = 2 };
        var p = Peer(services);
        p.Load(0); // start-up signs in, then opens the menu
        Assert.True(GamePeer.Until(() => p.Scene == 1 && services.SignInAttempts >= 1, p));
        Assert.True(GamePeer.Until(() => Status(p).Contains("indisponíveis", StringComparison.Ordinal), p), $"the menu should say the services are down, says '{Status(p)}'");
        Assert.Equal(0, Entries(p));

        // The longer limit, 1200 frames or 20 seconds of game time, leaves room for the waits
        // between sign-in attempts.
        Assert.True(GamePeer.Until(() => Entries(p) == 3, 1f / 60f, 60 * 20, p), "the list should fill once the services answer");
        // Two scripted failures and one success: once signed in, the menu must stop trying.
        Assert.Equal(3, services.SignInAttempts);
        Assert.Equal("Online", Status(p));
    }

    [Fact]
    public async Task ALateAnswerOfAnOlderRefreshIsDroppedAndTheListHoldsOneCopyOfThePage()
    {
        AddLobbies(4);
        var fake = new FakeOnlineServices(backend);
        await fake.InitializeAsync();
        await fake.Authentication.SignInAnonymouslyAsync();
        var services = new ScriptedServices(fake) { HoldQueries = true };
        var p = Peer(services);
        p.Load(1);
        Assert.True(GamePeer.Until(() => services.HeldQueries.Count == 1, p), "the menu lists once signed in");
        // Called directly, so the second query goes out while the first is still unanswered.
        using (p.World.Enter()) p.Find<MenuControls>()!.RefreshList(); // a second refresh while the first is out
        // Exactly one entry after the first means exactly two queries are out.
        Assert.Single(services.HeldQueries.Skip(1));

        await services.HeldQueries[1](); // the newer answer first
        Assert.True(GamePeer.Until(() => Entries(p) == 4, p));
        await services.HeldQueries[0](); // then the older one, late
        GamePeer.Run(5, 1f / 60f, p); // its continuation runs at the next frame
        // Both answers carry the same four lobbies, so taking in the late one as well would show
        // eight entries.
        Assert.Equal(4, Entries(p));
    }
}
