/*
 * Sends relay requests as JSON POSTs over the shared ServicesConnection, so a signed-in player is
 * required. Fail makes errors surface as RelayServiceException. It only obtains allocations and
 * join codes; no relay traffic passes through here.
 */
namespace Tessel.Services;

internal sealed class HttpRelayService(Func<ServicesConnection> connection) : IRelayService
{
    private static readonly ServicesConnection.Failure Fail = (code, status, message, inner) => new RelayServiceException(code, status, message, inner);

    public Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null, CancellationToken cancellationToken = default) =>
        connection().SendAsync<Allocation>(HttpMethod.Post, "relay/allocations", new CreateAllocationRequest(maxConnections, region), Fail, cancellationToken);

    /// <summary>
    /// The allocation id travels in the body, and only the code is taken from the reply.
    /// </summary>
    public async Task<string> GetJoinCodeAsync(Guid allocationId, CancellationToken cancellationToken = default) =>
        (await connection().SendAsync<JoinCodeResponse>(HttpMethod.Post, "relay/joincode", new JoinCodeRequest(allocationId), Fail, cancellationToken).ConfigureAwait(false)).JoinCode;

    public Task<JoinAllocation> JoinAllocationAsync(string joinCode, CancellationToken cancellationToken = default) =>
        connection().SendAsync<JoinAllocation>(HttpMethod.Post, "relay/join", new JoinAllocationRequest(joinCode), Fail, cancellationToken);
}
