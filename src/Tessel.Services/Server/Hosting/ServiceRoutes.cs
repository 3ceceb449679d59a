/*
 * Maps the HTTP API onto the session signer, lobby manager, relay cluster and rate limiter. Map
 * registers the routes, and all but health run through Handle, which turns a ServiceError into a
 * problem response. Routes that need a player go through Authorized, which resolves the bearer
 * token, applies the operation's rate limit and only then runs the action with the player id.
 * Route bodies therefore just read the request, call a manager and shape the result, and refuse by
 * throwing ServiceError.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tessel.Services.Server.Auth;
using Tessel.Services.Server.Lobbies;
using Tessel.Services.Server.Relay;

namespace Tessel.Services.Server.Hosting;

/// <summary>The HTTP routes. Every route but sign-in and health needs a bearer session token.</summary>
internal sealed class ServiceRoutes(
    SessionTokenSigner sessions,
    LobbyManager lobbies,
    RelayCluster relay,
    RateLimiter limiter,
    ServicesHostOptions options)
{
    public const string HealthBody = "tessel-services";
    private const string Region = "local";

    public void Map(IEndpointRouteBuilder app)
    {
        var limits = options.RateLimits;
        // Stays outside Handle and the limiter, so it answers without a token or a quota.
        app.MapGet("/health", () => Results.Json(new { service = HealthBody }));

        app.MapPost("/auth/anonymous", context => Handle(context, async () =>
        {
            var remote = context.Connection.RemoteIpAddress;
            limiter.Check("signin", CallerAddress.KeyOf(remote), limits.SignIn, "too many sign-ins from this address");
            limiter.Check("signin.range", CallerAddress.RangeOf(remote), limits.SignInPerRange, "too many sign-ins from this network");
            // An explicit length of 0 means no earlier token, and the signer then makes a new
            // player. A missing Content-Length is null, not 0, so that body is still read.
            var request = context.Request.ContentLength is 0 ? null : await ServicesProblems.ReadBody<SignInRequest>(context);
            return Results.Json(sessions.SignIn(request?.Token), ServicesJson.Options);
        }));

        // The caller's network key goes along with the player id, in the same form the sign-in
        // limit uses: an IPv6 caller is named by its /64, not its full address.
        app.MapPost("/lobbies", context => Authorized(context, "lobby.create", limits.CreateLobby, async player =>
            Results.Json(lobbies.Create(player, await ServicesProblems.ReadBody<CreateLobbyRequest>(context), AddressOf(context)), ServicesJson.Options)));

        app.MapPost("/lobbies/query", context => Authorized(context, "lobby.query", limits.QueryLobbies, async player =>
            Results.Json(lobbies.Query(player, await ServicesProblems.ReadBody<QueryLobbiesOptions>(context)), ServicesJson.Options)));

        app.MapGet("/lobbies/joined", context => Authorized(context, "lobby.joined", limits.JoinedLobbies, player =>
            ValueTask.FromResult(Results.Json(new JoinedLobbiesResponse(lobbies.JoinedBy(player)), ServicesJson.Options))));

        app.MapPost("/lobbies/{id}/join", (HttpContext context, string id) => Authorized(context, "lobby.join", limits.JoinLobby, player =>
            ValueTask.FromResult(Results.Json(lobbies.Join(player, id), ServicesJson.Options))));

        app.MapPost("/lobbies/{id}/heartbeat", (HttpContext context, string id) => Authorized(context, "lobby.heartbeat", limits.Heartbeat, player =>
        {
            lobbies.Heartbeat(player, id);
            return ValueTask.FromResult(Results.NoContent());
        }));

        app.MapDelete("/lobbies/{id}", (HttpContext context, string id) => Authorized(context, "lobby.delete", limits.DeleteLobby, player =>
        {
            lobbies.Delete(player, id);
            return ValueTask.FromResult(Results.NoContent());
        }));

        app.MapDelete("/lobbies/{id}/players/{playerId}", (HttpContext context, string id, string playerId) => Authorized(context, "lobby.remove", limits.RemovePlayer, player =>
        {
            // The first argument is the caller from the token, the last the player to remove from
            // the path; the two may differ, so keep their order.
            lobbies.RemovePlayer(player, id, playerId);
            return ValueTask.FromResult(Results.NoContent());
        }));

        app.MapPost("/relay/allocations", context => Authorized(context, "relay.allocate", limits.CreateAllocation, async player =>
        {
            var request = await ServicesProblems.ReadBody<CreateAllocationRequest>(context);
            var grant = relay.Create(player, request.MaxConnections, AddressOf(context), request.Region);
            // A grant that names no relay host falls back to an address worked out from this
            // request, while the port always comes from the grant.
            return Results.Json(
                new Allocation(grant.Id, grant.Key, grant.RelayHost ?? RelayHost(context), grant.RelayPort, grant.MaxConnections, RegionOf(grant)),
                ServicesJson.Options);
        }));

        app.MapPost("/relay/joincode", context => Authorized(context, "relay.joincode", limits.JoinCode, async player =>
        {
            var request = await ServicesProblems.ReadBody<JoinCodeRequest>(context);
            return Results.Json(new JoinCodeResponse(relay.GetJoinCode(player, request.AllocationId)), ServicesJson.Options);
        }));

        app.MapPost("/relay/join", context => Authorized(context, "relay.join", limits.JoinAllocation, async player =>
        {
            var request = await ServicesProblems.ReadBody<JoinAllocationRequest>(context);
            var grant = relay.Join(player, request.JoinCode, AddressOf(context));
            // The client gets its own id and key, plus the host's allocation id to address the
            // host by.
            return Results.Json(
                new JoinAllocation(grant.Id, grant.Key, grant.RelayHost ?? RelayHost(context), grant.RelayPort, grant.HostAllocationId, RegionOf(grant)),
                ServicesJson.Options);
        }));
    }

    /// <summary>
    /// Only ServiceError becomes a problem response; other exceptions pass on to the web server's
    /// pipeline.
    /// </summary>
    private static async Task Handle(HttpContext context, Func<ValueTask<IResult>> action)
    {
        IResult result;
        try
        {
            result = await action();
        }
        catch (ServiceError error)
        {
            result = ServicesProblems.From(error, context);
        }

        // Outside the try, so an error while writing the response does not start a second one.
        await result.ExecuteAsync(context);
    }

    /// <summary>
    /// Throws from the token and limit checks happen inside the delegate, so Handle's catch sees
    /// them.
    /// </summary>
    private Task Authorized(HttpContext context, string operation, RateLimitRule? rule, Func<string, ValueTask<IResult>> action) =>
        Handle(context, () =>
        {
            string? player = sessions.PlayerOf(BearerToken(context));
            if (player is null)
            {
                throw new ServiceError(StatusCodes.Status401Unauthorized, ServiceErrorCode.Unauthorized, "a valid session token is required");
            }

            // Counted per operation and player, so the token must be resolved first, and heavy use
            // of one route does not use up another's allowance.
            limiter.Check(operation, player, rule);
            return action(player);
        });

    // One node answers for "local"; nodes sharing a Redis name the relay node that holds the allocation.
    private string RegionOf(RelayGrant grant) => options.Redis is null ? Region : grant.Node;

    private static string AddressOf(HttpContext context) => CallerAddress.KeyOf(context.Connection.RemoteIpAddress);

    private static string? BearerToken(HttpContext context)
    {
        string? header = context.Request.Headers.Authorization;
        const string scheme = "Bearer ";
        // The scheme matches in any letter case, so "bearer abc " gives "abc". A missing header or
        // another scheme gives null, which ends as a 401.
        return header is not null && header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    /// <summary>
    /// Picks the host clients are told to reach the relay at: the configured public address if set,
    /// otherwise the local address this request arrived on.
    /// </summary>
    private string RelayHost(HttpContext context)
    {
        if (options.PublicAddress is { Length: > 0 } configured)
        {
            return configured;
        }

        var local = context.Connection.LocalIpAddress;
        if (local is null || local.Equals(IPAddress.Any) || local.Equals(IPAddress.IPv6Any))
        {
            return IPAddress.Loopback.ToString();
        }

        return (local.IsIPv4MappedToIPv6 ? local.MapToIPv4() : local).ToString();
    }
}
