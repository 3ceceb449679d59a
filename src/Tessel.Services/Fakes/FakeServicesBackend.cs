using Tessel.Services.Server;
using Tessel.Services.Server.Lobbies;
using Tessel.Services.Server.Relay;

namespace Tessel.Services.Fakes;

/// <summary>
/// The services' rules without HTTP or sockets, shared by every fake client of one test so
/// several game worlds see one lobby list. Relay allocations exist but no relay runs.
/// </summary>
public sealed class FakeServicesBackend : IDisposable
{
    public FakeServicesBackend(TimeProvider? time = null, ServiceQuotas? quotas = null)
    {
        Time = time ?? TimeProvider.System;
        Relay = new RelayAllocations(Time, quotas);
        Lobbies = new LobbyManager(new InMemoryLobbyStore(), Time, quotas) { Relay = Relay };
        Relay.Lobbies = Lobbies;
    }

    /// <summary>The address every fake client calls from (one machine, as in a test).</summary>
    public string Address { get; set; } = "127.0.0.1";

    public TimeProvider Time { get; }

    public LobbyManager Lobbies { get; }

    public RelayAllocations Relay { get; }

    /// <summary>While true every call fails as if the services could not be reached.</summary>
    public bool Offline { get; set; }

    public string RelayHost { get; set; } = "127.0.0.1";

    public int RelayPort { get; set; } = 7781;

    public void Dispose() => Relay.Dispose();

    internal async Task<T> Call<T>(Func<T> operation, ServicesConnection.Failure fail)
    {
        await Task.Yield();
        if (Offline)
        {
            throw fail(ServiceErrorCode.ServiceUnavailable, 0, "the online services cannot be reached", null);
        }

        try
        {
            return operation();
        }
        catch (ServiceError error)
        {
            throw fail(error.Code, error.Status, error.Message, null);
        }
    }
}
