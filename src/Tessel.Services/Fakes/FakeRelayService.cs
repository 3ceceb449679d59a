/*
 * Answers relay calls from the backend's in-memory allocations, without a socket. The backend
 * supplies the relay address, and its Call method turns a ServiceError into a
 * RelayServiceException through Fail. The expected order is that a host creates an allocation,
 * asks for its join code, and another player joins with that code.
 */
namespace Tessel.Services.Fakes;

internal sealed class FakeRelayService(FakeServicesBackend backend, FakeAuthenticationService auth) : IRelayService
{
    private static readonly ServicesConnection.Failure Fail = (code, status, message, inner) => new RelayServiceException(code, status, message, inner);

    public Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null, CancellationToken cancellationToken = default) =>
        backend.Call(
            () =>
            {
                // Host and port come from the backend's settings, not from the allocation, so a
                // test that changes them affects later results.
                var allocation = backend.Relay.Create(Player(), maxConnections, backend.Address);
                return new Allocation(allocation.Id, allocation.Key, backend.RelayHost, backend.RelayPort, allocation.MaxConnections, "local");
            },
            Fail);

    public Task<string> GetJoinCodeAsync(Guid allocationId, CancellationToken cancellationToken = default) =>
        backend.Call(() => backend.Relay.GetJoinCode(Player(), allocationId), Fail);

    public Task<JoinAllocation> JoinAllocationAsync(string joinCode, CancellationToken cancellationToken = default) =>
        backend.Call(
            () =>
            {
                var allocation = backend.Relay.Join(Player(), joinCode, backend.Address);
                // Id and Key belong to the joining player's own allocation; Host.Id names the
                // host's.
                return new JoinAllocation(allocation.Id, allocation.Key, backend.RelayHost, backend.RelayPort, allocation.Host.Id, "local");
            },
            Fail);

    private string Player() => auth.PlayerId ?? throw Fail(ServiceErrorCode.Unauthorized, 401, "a valid session token is required", null);
}
