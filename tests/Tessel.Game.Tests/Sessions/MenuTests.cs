/*
 * Drives the main menu by hand-stepped frames and checks what it lists, stores and opens. Lobbies
 * are written straight into the shared backend, a GamePeer loads scene 1, and the test then runs
 * frames until the menu has caught up. Outcomes are read from the scene objects, from the peer's
 * Settings, which carry the choice over to the riding scene, and from the backend's lobby records.
 * Settings, version and lobbies that the menu reads on opening have to be in place before Load.
 * Scene numbers stand for start-up (0), menu (1) and riding (2).
 */
using Tessel.Engine.UI;
using Tessel.Game.Content.Scenes;
using Tessel.Services;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Sessions;

/// <summary>The main menu: lobby list paging, stale memberships, the host form, list entries and the name field.</summary>
public sealed class MenuTests : SessionTestBase
{
    /// <summary>
    /// The version is set before Load so that the menu has it from its first frame. Three frames
    /// let the scene start but don't promise that lobbies have arrived, so callers that need
    /// entries wait for them with GamePeer.Until.
    /// </summary>
    private async Task<GamePeer> Menu(string? version = null)
    {
        var p = await Peer("menu", new Tessel.Net.Transport.InMemoryNetwork());
        if (version is not null) p.World.App.Version = version;
        p.Load(1);
        GamePeer.Run(3, 1f / 60f, p);
        return p;
    }

    /// <summary>
    /// The index goes into both owner and name, so it must differ between the lobbies of one test.
    /// The name ends in a zero-width space because the host form stores names that way. VERSION is
    /// public, so the menu can compare it without joining, while START_KEY is for members.
    /// </summary>
    private Lobby AddLobby(int i, string version, int maxPlayers = 5) =>
        backend.Lobbies.Create($"owner{i}", new CreateLobbyRequest($"Sala{i}\u200B", maxPlayers, false, new Dictionary<string, DataObject>
        {
            ["START_KEY"] = new(DataVisibility.Member, "ABCDEF"),
            ["VERSION"] = new(DataVisibility.Public, version),
        }));

    private static int Entries(MultiplayerManager m) => m.ContentParent!.Transform.ChildCount;

    /// <summary>
    /// Waits by the wall clock instead of a number of frames, sleeping between frames so that work
    /// finishing off the test's thread gets time. The last call of the condition catches a change
    /// made by the final frame.
    /// </summary>
    private static bool UntilReal(Func<bool> condition, GamePeer p)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            p.World.Frame(1f / 60f);
            Thread.Sleep(5);
        }

        return condition();
    }

    [Fact]
    public async Task TheListPagesThroughEveryLobbyNewestFirstAndStopsAtTheLastPage()
    {
        // With ten entries a page, 23 lobbies make two full pages and a short one, so the count
        // goes 10, 20, 23.
        for (int i = 0; i < 23; i++) AddLobby(i, "0.1.0");
        var p = await Menu("0.1.0");
        var m = p.Find<MultiplayerManager>()!;
        Assert.True(GamePeer.Until(() => Entries(m) == 10, p), "the first page should be listed once signed in");

        // The argument is the scroll position, with 0 at the bottom: 0.5 is too far up to load
        // anything, 0.05 is near enough. The flag is checked without running a frame, so Continue
        // has to set it before it returns.
        m.Continue(0.5f);
        Assert.False(m.refreshing);
        m.Continue(0.05f);
        Assert.True(m.refreshing);
        m.Continue(0.0f); // a second scroll to the bottom while loading starts nothing
        Assert.True(UntilReal(() => !m.refreshing, p));
        GamePeer.Run(1, 1f / 60f, p);
        Assert.Equal(20, Entries(m));

        m.Continue(0.05f);
        Assert.True(UntilReal(() => !m.refreshing, p));
        GamePeer.Run(1, 1f / 60f, p);
        Assert.Equal(23, Entries(m));
        Assert.Null(m.response!.ContinuationToken);

        // With no continuation token left, reaching the bottom must not start another query.
        m.Continue(0.05f);
        Assert.False(m.refreshing);
        var names = m.ContentParent!.Transform.Children.Select(c => c.SceneObject.GetComponent<ServerPanelManager>()!.lobby!.Name).ToList();
        // Distinct names show that no lobby was listed twice where two pages meet. Sala22 was
        // created last, so finding it first shows the order.
        Assert.Equal(23, names.Distinct().Count());
        Assert.Equal("Sala22\u200B", names[0]);

        // Refresh replaces the list with the first page.
        using (p.World.Enter()) _ = m.Refresh();
        // Falling from 23 to 10 can only happen if the old entries are removed. The task of
        // Refresh is discarded, hence the wait.
        Assert.True(GamePeer.Until(() => Entries(m) == 10, p));
    }

    [Fact]
    public async Task OpeningTheMenuLeavesEveryLobbyThePlayerStillBelongsTo()
    {
        var first = AddLobby(1, "0.1.0");
        var second = AddLobby(2, "0.1.0");
        // Signed in before the menu exists, because the player's id is needed to put it into both
        // lobbies behind the menu's back.
        var services = new FakeOnlineServices(backend);
        await services.InitializeAsync();
        await services.Authentication.SignInAnonymouslyAsync();
        string me = services.Authentication.PlayerId!;
        backend.Lobbies.Join(me, first.Id);
        backend.Lobbies.Join(me, second.Id);
        Assert.Equal(2, backend.Lobbies.JoinedBy(me).Count);

        var p = new GamePeer("menu", services);
        peers.Add(p);
        p.Load(1);
        Assert.True(GamePeer.Until(() => backend.Lobbies.JoinedBy(me).Count == 0, p), "stale memberships should be dropped");
        // Only the memberships may go: both lobbies belong to other owners and must still be
        // listed.
        Assert.Equal(2, backend.Lobbies.Query("owner1", null).Results.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AMenuOpenedBeforeSignInAsksNothingUntilSignedInThenDropsStaleMemberships(bool initialised)
    {
        var stale = AddLobby(1, "0.1.0");
        var services = new FakeOnlineServices(backend);
        if (initialised) await services.InitializeAsync();
        var p = new GamePeer("menu", services);
        peers.Add(p);
        p.Load(1);
        // Ten frames without an unexpected error show that the menu holds back its service calls,
        // both with services not initialised and with services initialised but signed out.
        GamePeer.Run(10, 1f / 60f, p);
        Assert.Empty(p.World.UnexpectedErrors());

        if (!initialised) await services.InitializeAsync();
        await services.Authentication.SignInAnonymouslyAsync();
        string me = services.Authentication.PlayerId!;
        // No frame runs between sign-in and this join, so the membership exists by the menu's next
        // frame.
        backend.Lobbies.Join(me, stale.Id);
        Assert.True(GamePeer.Until(() => backend.Lobbies.JoinedBy(me).Count == 0, p), "stale memberships should be dropped once signed in");
    }

    /// <summary>
    /// Allowed characters run from '0' to 'z' in code order, which takes in '[', ']' and '_'. Space
    /// and '-' come before '0', and 'é' comes after 'z'. Eleven letters pass and twelve fail.
    /// </summary>
    [Theory]
    [InlineData("a", true)]
    [InlineData("abcdefghijk", true)]
    [InlineData("abcdefghijkl", false)]
    [InlineData("", false)]
    [InlineData("ab c", false)]
    [InlineData("pé", false)]
    [InlineData("x-y", false)]
    [InlineData("[Moto]_9", true)]
    public async Task TheHostFormAcceptsOneToElevenCharactersFromZeroToZ(string typed, bool accepted)
    {
        var p = await Menu();
        var m = p.Find<MultiplayerManager>()!;
        var field = m.ServerName!.SceneObject.GetComponentInParent<InputField>()!;
        field.Text = typed;
        m.PlayerAmount!.Text = "7";

        m.Host();
        GamePeer.Run(1, 1f / 60f, p);

        Assert.Equal(accepted ? 2 : 1, p.Scene);
        // An accepted name loads scene 2 and the menu's objects die with scene 1, so IsAlive is
        // tested before the warning is touched.
        Assert.Equal(!accepted, m.IsAlive && m.warning!.ActiveSelf);
        if (accepted)
        {
            Assert.Equal((0, typed + "\u200B", 7), (p.Settings.GetInt("Mode", -1), p.Settings.GetString("LobbyName"), p.Settings.GetInt("LobbyMaxPlayers")));
        }
        else
        {
            Assert.False(p.Settings.HasKey("LobbyName"));
        }
    }

    /// <summary>
    /// Version parts compare as numbers: 1.0.10 is newer than 1.0.9 although it sorts first as
    /// text. A version that isn't numeric, such as "dev", still makes the entry red but raises no
    /// notice, since neither side can be called newer.
    /// </summary>
    [Theory]
    [InlineData("0.1.0", "0.1.0", false, false)]
    [InlineData("1.0.10", "1.0.9", true, false)]
    [InlineData("1.0.9", "1.0.10", true, true)]
    [InlineData("dev", "1.0.0", true, false)]
    [InlineData("1.0.0", "DEV", true, false)]
    public async Task AnEntryOfAnotherVersionIsRedAndNotJoinableAndANewerOneRaisesTheNotice(string mine, string theirs, bool red, bool notice)
    {
        var lobby = AddLobby(1, theirs);
        var p = await Menu(mine);
        var m = p.Find<MultiplayerManager>()!;
        Assert.True(GamePeer.Until(() => Entries(m) == 1, p));
        GamePeer.Run(2, 1f / 60f, p);
        var entry = m.ContentParent!.Transform.GetChild(0).SceneObject;
        var panel = entry.GetComponent<ServerPanelManager>()!;

        Assert.Equal(red, entry.GetComponent<Image>()!.Color == new Engine.Rendering.Color(1f, 0f, 0f, 1f));
        Assert.Equal("v" + theirs, panel.Version!.Text);
        // The owner counts as the first player, out of the default five of AddLobby.
        Assert.Equal("1/5", panel.PlayerCount!.GetComponent<Engine.UI.Label>()!.Text);
        Assert.Equal(notice, m.DesatualizadoMessage!.ActiveSelf);
        Assert.Equal(0, p.Settings.GetInt("message", 0));

        panel.Join();
        GamePeer.Run(1, 1f / 60f, p);
        Assert.Equal(red ? 1 : 2, p.Scene);
        if (!red) Assert.Equal((1, lobby.Id), (p.Settings.GetInt("Mode", -1), p.Settings.GetString("ID")));
    }

    [Fact]
    public async Task AStoredErrorAndTheWelcomeShowOneAtATime()
    {
        var p = await Peer("menu", new Tessel.Net.Transport.InMemoryNetwork());
        p.Settings.SetString("error", "O Host fechou o servidor.");
        p.Load(1);
        GamePeer.Run(5, 1f / 60f, p);
        var welcome = p.World.Find("Start Panel");
        var error = p.Find<DinheiroCarteira>()!.errorBox!;
        // The xor fails when both show and when neither does. Which one comes first is left open,
        // so the closing step below has to branch on it.
        Assert.True(welcome is not null ^ error.ActiveSelf, "exactly one of the welcome and the error should show");
        // Closing the one in front brings the other.
        using (p.World.Enter())
        {
            if (welcome is not null) p.Find<PanelInicial>()!.FecharPanel();
            else error.SetActive(false);
        }

        GamePeer.Run(3, 1f / 60f, p);
        Assert.True(p.World.Find("Start Panel") is not null ^ error.ActiveSelf, "the other dialog should follow");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(32, true)]
    [InlineData(33, false)]
    public async Task TheNameFieldStoresTwoToThirtyTwoUnits(int length, bool stored)
    {
        var p = await Menu();
        var select = p.Find<NameSelect>()!;
        // A first run gets a Portuguese name with a number, stored at once.
        string given = select.name!.Text;
        Assert.Matches("^Piloto [0-9]{4}$", given);
        Assert.Equal(given, p.Settings.GetString("playername", "Guest"));
        // 'ç' is one UTF-16 unit but two bytes in UTF-8, so a limit counted in bytes would wrongly
        // refuse the 32-unit case.
        string typed = new('ç', length);
        select.name.Text = typed;

        select.SaveName();

        // A refused name must leave the earlier one stored, not clear it.
        Assert.Equal(stored ? typed : given, p.Settings.GetString("playername", "Guest"));
        Assert.Equal(!stored, select.warning!.ActiveSelf);
    }

    [Fact]
    public async Task TheMenuBikePickerSkipsLockedBikes()
    {
        var p = await Menu();
        var controls = p.Find<Tessel.Game.Flow.MenuControls>()!;
        controls.StepBike(1);
        Assert.Equal(3, p.Settings.GetInt("IdBike", -1)); // 1 and 2 wait for their unlocks
        controls.StepBike(1);
        Assert.Equal(3, p.Settings.GetInt("IdBike", -1)); // no wrap past the last bike
        // The unlock is written while the menu is open, so the picker must read it at the time of
        // the step. Stepping back from 3 then stops at 2, and the next step passes the locked 1
        // and lands on 0.
        p.Settings.SetInt(SelectMoto.UnlockedKey(2), 1);
        controls.StepBike(-1);
        Assert.Equal(2, p.Settings.GetInt("IdBike", -1));
        controls.StepBike(-1);
        Assert.Equal(0, p.Settings.GetInt("IdBike", -1));
    }

    [Fact]
    public async Task SinglePlayerLeavesModeTwoAndOpensTheRidingScene()
    {
        var p = await Menu();
        p.Find<Tessel.Game.Flow.MenuControls>()!.PlayAlone();
        GamePeer.Run(1, 1f / 60f, p);
        Assert.Equal((2, 2), (p.Settings.GetInt("Mode", -1), p.Scene));
    }

    [Fact]
    public void StartUpOpensTheMenuAfterTheDelay()
    {
        using var p = new GamePeer("boot", new FakeOnlineServices(backend));
        p.Load(0);
        // 110 frames are about 1.8 seconds, still inside the start-up delay.
        GamePeer.Run(110, 1f / 60f, p);
        Assert.Equal(0, p.Scene);
        Assert.True(GamePeer.Until(() => p.Scene == 1, p), "the menu should follow");
        Assert.True(p.Services.Authentication.IsSignedIn);
        Assert.Equal(MenuScene.Name, p.World.Scenes.Current.Name);
    }
}
