using Tessel.Services.Fakes;

namespace Tessel.Services.Tests;

/// <summary>The fake keeps the real rules, so menu tests see the same texts as the game online.</summary>
public sealed class FakeServicesTests
{
    [Fact]
    public async Task FakeClientsShareOneLobbyListWithTheRealRules()
    {
        using var backend = new FakeServicesBackend();
        using var host = new FakeOnlineServices(backend);
        using var guest = new FakeOnlineServices(backend);
        using var late = new FakeOnlineServices(backend);
        foreach (var services in new[] { host, guest, late })
        {
            await services.InitializeAsync();
            await services.Authentication.SignInAnonymouslyAsync();
        }

        // The lobby has two places, so host and guest fill it and the third client must be
        // refused.
        var allocation = await host.Relay.CreateAllocationAsync(2);
        string code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        var lobby = await host.Lobbies.CreateLobbyAsync("Fake", 2, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["START_KEY"] = new(DataVisibility.Member, code) },
        });
        var listed = Assert.Single((await guest.Lobbies.QueryLobbiesAsync()).Results);
        var joined = await guest.Lobbies.JoinLobbyByIdAsync(listed.Id);
        var full = await Assert.ThrowsAsync<LobbyServiceException>(() => late.Lobbies.JoinLobbyByIdAsync(lobby.Id));

        // The listing was taken before the guest joined, so the member-only entry is absent; the
        // copy returned by the join contains it.
        Assert.False(listed.Data.ContainsKey("START_KEY"));
        Assert.Equal(code, joined.Data["START_KEY"].Value);
        Assert.Contains("lobby is full", full.Message, StringComparison.Ordinal);
        Assert.Equal(allocation.AllocationId, (await guest.Relay.JoinAllocationAsync(code)).HostAllocationId);
    }

    [Fact]
    public async Task AnOfflineBackendFailsEveryCallAsUnreachable()
    {
        using var backend = new FakeServicesBackend();
        using var services = new FakeOnlineServices(backend);
        await services.InitializeAsync();
        await services.Authentication.SignInAnonymouslyAsync();
        // Set only after sign-in, so the failures below come from the lobby and relay calls
        // themselves.
        backend.Offline = true;

        // Each service throws its own exception type, but both carry the same code, so callers can
        // handle an outage uniformly.
        var lobby = await Assert.ThrowsAsync<LobbyServiceException>(() => services.Lobbies.QueryLobbiesAsync());
        var relay = await Assert.ThrowsAsync<RelayServiceException>(() => services.Relay.CreateAllocationAsync(2));

        Assert.Equal(ServiceErrorCode.ServiceUnavailable, lobby.Code);
        Assert.Equal(ServiceErrorCode.ServiceUnavailable, relay.Code);
    }
}
