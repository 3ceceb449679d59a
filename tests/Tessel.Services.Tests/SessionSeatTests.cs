/*
 * Checks that a seat in a lobby and a seat on the host's relay are won and lost together.
 * SeatWorld signs in a host, a member and another player to one backend, a real test server or the
 * fake, and its HostAsync opens the lobby and relay they share. The tests then remove a player,
 * release an allocation or run a sweep, and read the effect on the other side. Relay and Lobbies
 * are the backend's own managers, called directly to bring about what a lost connection or passing
 * time would.
 */
using Tessel.Services.Fakes;
using Tessel.Services.Server.Relay;

namespace Tessel.Services.Tests;

/// <summary>Lobby seats and relay seats follow each other, against the real server and the fake alike.</summary>
public sealed class SessionSeatTests
{
    /// <summary>
    /// False runs a test against the real server and true against the fake, so both must give the
    /// same messages and counts.
    /// </summary>
    public static TheoryData<bool> Backends => new() { false, true };

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task APlayerTheHostRemovesStaysOutOfTheLobbyAndTheRelayAndTheJoinCodeChanges(bool fake)
    {
        await using var world = await SeatWorld.StartAsync(fake);
        var (lobby, allocation, code) = await world.HostAsync(3);
        await world.Member.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var seat = await world.Member.Relay.JoinAllocationAsync(code);

        await world.Host.Lobbies.RemovePlayerAsync(lobby.Id, world.Member.Authentication.PlayerId!);

        var rejoin = await Assert.ThrowsAsync<LobbyServiceException>(() => world.Member.Lobbies.JoinLobbyByIdAsync(lobby.Id));
        var oldCode = await Assert.ThrowsAsync<RelayServiceException>(() => world.Member.Relay.JoinAllocationAsync(code));
        string newCode = await world.Host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        // The newcomer joins the lobby before the relay because the relay takes only members of
        // the host's lobby.
        var newcomer = await world.Other.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        await world.Other.Relay.JoinAllocationAsync(newCode);
        // The changed code is not the only barrier: the removed player is refused even when
        // holding the new one.
        var newCodeToo = await Assert.ThrowsAsync<RelayServiceException>(() => world.Member.Relay.JoinAllocationAsync(newCode));

        Assert.Equal("failed to join: the host removed this player from the lobby", rejoin.Message);
        Assert.Equal("failed to join relay: join code not found", oldCode.Message);
        Assert.NotEqual(code, newCode);
        // The test doesn't update the lobby after the removal, so the new code in its data was put
        // there by the backend.
        Assert.Equal(newCode, newcomer.Data["START_KEY"].Value);
        Assert.Equal("failed to join relay: the host removed this player", newCodeToo.Message);
        Assert.Null(world.Relay.Find(seat.AllocationId)); // the removed player's allocation can no longer bind
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task SeatsGoWithTheRelayConnectionAndTheLobbyWithTheHostsAllocation(bool fake)
    {
        await using var world = await SeatWorld.StartAsync(fake);
        var (lobby, allocation, code) = await world.HostAsync(2);
        // The code is valid, but this player has not joined the lobby, so the relay refuses it.
        var outsider = await Assert.ThrowsAsync<RelayServiceException>(() => world.Other.Relay.JoinAllocationAsync(code));
        await world.Member.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var seat = await world.Member.Relay.JoinAllocationAsync(code);

        world.Relay.Release(world.Relay.Find(seat.AllocationId)!); // what the relay does once a client's connection is gone
        // The host is already in the lobby, so this join adds nobody and serves to read its state:
        // one player left, and one of the two slots free.
        var afterLeaving = await world.Host.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        // A lost connection bars nobody: the member returns to lobby and relay with the same code,
        // unlike a player the host removed.
        var back = await world.Member.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var seatAgain = await world.Member.Relay.JoinAllocationAsync(code);
        await world.Member.Lobbies.RemovePlayerAsync(lobby.Id, world.Member.Authentication.PlayerId!);
        world.Lobbies.Sweep(); // leaving the lobby leaves the relay too, by the next sweep
        // Read before the host's allocation is released, so that only the sweep can explain a
        // missing seat.
        bool relaySeatKept = world.Relay.Find(seatAgain.AllocationId) is not null;
        world.Relay.Release(world.Relay.Find(allocation.AllocationId)!); // a host killed without leaving: its allocation times out
        var gone = await Assert.ThrowsAsync<LobbyServiceException>(() => world.Other.Lobbies.JoinLobbyByIdAsync(lobby.Id));

        Assert.Equal("failed to join relay: only the host's lobby members may join", outsider.Message);
        Assert.Equal((1, 1), (afterLeaving.Players.Count, afterLeaving.AvailableSlots));
        Assert.Equal(2, back.Players.Count);
        Assert.False(relaySeatKept, "a player that left the lobby should hold no relay seat");
        Assert.Equal("failed to join: lobby not found", gone.Message);
    }

    [Fact]
    public async Task AMemberWithoutARelaySeatIsDroppedAfterAMinuteAndARejoinKeepsOneSeat()
    {
        var time = new ManualTime();
        // Built here rather than by SeatWorld, so the test holds the clock that the backend runs
        // on and disposes the backend itself.
        using var backend = new FakeServicesBackend(time);
        await using var world = await SeatWorld.StartAsync(backend);
        var (lobby, _, code) = await world.HostAsync(3);
        await world.Member.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        await world.Other.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var first = await world.Member.Relay.JoinAllocationAsync(code);
        // This join replaces the player's first seat instead of adding one, as the two Find checks
        // below show.
        var again = await world.Member.Relay.JoinAllocationAsync(code); // the same player after a crash

        // 61 seconds is just past the minute a member may stay without a relay seat. The other
        // player took none and is dropped by the sweep; the member is kept by its second seat.
        time.Advance(TimeSpan.FromSeconds(61));
        backend.Lobbies.Sweep();
        var view = await world.Host.Lobbies.JoinLobbyByIdAsync(lobby.Id);

        Assert.Null(backend.Relay.Find(first.AllocationId));
        Assert.NotNull(backend.Relay.Find(again.AllocationId));
        Assert.Equal([world.Host.Authentication.PlayerId, world.Member.Authentication.PlayerId], view.Players.Select(p => p.Id));
    }

    /// <summary>A host, a member and another player signed in to one backend (real or fake).</summary>
    private sealed class SeatWorld : IAsyncDisposable
    {
        /// <summary>
        /// What DisposeAsync has to shut down; null when the caller made the backend and disposes
        /// it.
        /// </summary>
        private readonly IAsyncDisposable? owner;

        private SeatWorld(IOnlineServices host, IOnlineServices member, IOnlineServices other, RelayAllocations relay, IAsyncDisposable? owner)
        {
            // The relay must already be linked to its lobby manager when a world is built, since
            // the tests sweep that manager.
            Lobbies = relay.Lobbies!;
            Host = host;
            Member = member;
            Other = other;
            Relay = relay;
            this.owner = owner;
        }

        public IOnlineServices Host { get; }

        public IOnlineServices Member { get; }

        public IOnlineServices Other { get; }

        public RelayAllocations Relay { get; }

        public Tessel.Services.Server.Lobbies.LobbyManager Lobbies { get; }

        public static async Task<SeatWorld> StartAsync(bool fake)
        {
            if (fake)
            {
                var backend = new FakeServicesBackend();
                var world = await StartAsync(backend);
                // The inner world owns nothing, so its players are repacked with an owner that
                // disposes the backend made here.
                return new SeatWorld(world.Host, world.Member, world.Other, backend.Relay, new Disposer(backend.Dispose));
            }

            var services = await TestServices.StartAsync();
            return new SeatWorld(await services.ClientAsync("host"), await services.ClientAsync("member"), await services.ClientAsync("other"), services.Host.Relay, services);
        }

        public static async Task<SeatWorld> StartAsync(FakeServicesBackend backend)
        {
            var players = new IOnlineServices[3];
            for (int i = 0; i < players.Length; i++)
            {
                // Each player gets its own services object on the shared backend and is
                // initialized before it signs in.
                players[i] = new FakeOnlineServices(backend);
                await players[i].InitializeAsync();
                await players[i].Authentication.SignInAnonymouslyAsync();
            }

            return new SeatWorld(players[0], players[1], players[2], backend.Relay, null);
        }

        /// <summary>The game's hosting steps: allocation, join code, lobby carrying the code for members.</summary>
        public async Task<(Lobby Lobby, Allocation Allocation, string Code)> HostAsync(int maxPlayers)
        {
            var allocation = await Host.Relay.CreateAllocationAsync(maxPlayers);
            string code = await Host.Relay.GetJoinCodeAsync(allocation.AllocationId);
            var lobby = await Host.Lobbies.CreateLobbyAsync("Assentos", maxPlayers, new CreateLobbyOptions
            {
                Data = new Dictionary<string, DataObject>
                {
                    ["START_KEY"] = new(DataVisibility.Member, code),
                    ["VERSION"] = new(DataVisibility.Public, "1.0"),
                },
            });
            return (lobby, allocation, code);
        }

        public async ValueTask DisposeAsync()
        {
            if (owner is not null)
            {
                await owner.DisposeAsync();
            }
        }

        /// <summary>
        /// Adapts the backend's synchronous Dispose to IAsyncDisposable, so one owner field serves
        /// the fake and the real server.
        /// </summary>
        private sealed class Disposer(Action dispose) : IAsyncDisposable
        {
            public ValueTask DisposeAsync()
            {
                dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}
