using System.Net;
using Microsoft.Extensions.Logging;
using Tessel.Services.Server.Lobbies;
using Tessel.Services.Server.Redis;

namespace Tessel.Services.Server.Hosting;

public sealed record ServicesHostOptions
{
    /// <summary>HTTP(S) addresses to listen on; port 0 picks a free one.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:7780"];

    public IPAddress RelayBindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>UDP port of the relay; 0 picks a free one.</summary>
    public int RelayPort { get; init; } = 7781;

    /// <summary>When the relay port is taken, listen on a free one instead (allocations carry the port).</summary>
    public bool RelayPortFallback { get; init; }

    /// <summary>Relay address handed out in allocations; by default the address the caller reached us at.</summary>
    public string? PublicAddress { get; init; }

    /// <summary>PFX certificate for HTTPS addresses, with its password.</summary>
    public string? CertificatePath { get; init; }

    public string? CertificatePassword { get; init; }

    public RateLimits RateLimits { get; init; } = new();

    public ServiceQuotas Quotas { get; init; } = new();

    /// <summary>
    /// File holding the secret that signs session tokens (made on first start). With none, a new
    /// secret lives as long as the process, and its players need a fresh sign-in after a restart.
    /// </summary>
    public string? KeyFilePath { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Lobby storage; the shared store on <see cref="Redis"/> when that is set, else in memory.</summary>
    public ILobbyStore? Store { get; init; }

    /// <summary>
    /// The Redis every node of a deployment shares (lobbies, rate limits, relay allocations). Null
    /// keeps everything in this process. The host does not own the connection.
    /// </summary>
    public RedisConnection? Redis { get; init; }

    /// <summary>This node's name among the nodes sharing one Redis (its relay allocations carry it).</summary>
    public string NodeName { get; init; } = Environment.MachineName;

    /// <summary>Where logs go; none when null (the embedded services stay quiet).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>How often expired lobbies are deleted.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(30);
}
