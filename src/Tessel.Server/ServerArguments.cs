using System.Globalization;
using System.Net;

namespace Tessel.Server;

/// <summary>
/// Command line of the standalone services:
/// --urls URL[;URL] --relay-port PORT --relay-bind ADDRESS --public-address HOST --certificate PFX
/// --key-file FILE. The certificate's password comes from TESSEL_CERTIFICATE_PASSWORD (never the
/// command line); the key file holds the secret that signs session tokens (made on first start).
/// --redis HOST:PORT (or TESSEL_REDIS) shares lobbies, limits and relay allocations with every
/// node on that Redis (its password, if any, in TESSEL_REDIS_PASSWORD); --node-name names this
/// node among them. Without --relay-bind the relay listens on the HTTP side's address.
/// </summary>
internal sealed record ServerArguments
{
    public const string CertificatePasswordVariable = "TESSEL_CERTIFICATE_PASSWORD";
    public const string RedisVariable = "TESSEL_REDIS";
    public const string RedisPasswordVariable = "TESSEL_REDIS_PASSWORD";
    public const string Usage =
        "usage: Tessel.Server [--urls URL[;URL]] [--relay-port PORT] [--relay-bind ADDRESS] [--public-address HOST] [--certificate PFX] [--key-file FILE] [--redis HOST:PORT] [--redis-prefix PREFIX] [--node-name NAME]";

    public IReadOnlyList<string> Urls { get; init; } = ["http://0.0.0.0:7780"];

    public int RelayPort { get; init; } = 7781;

    public IPAddress RelayBind { get; init; } = IPAddress.Any;

    public string? PublicAddress { get; init; }

    public string? CertificatePath { get; init; }

    /// <summary>HOST:PORT of the shared Redis, or null for everything in this process.</summary>
    public string? Redis { get; init; }

    /// <summary>What every key of this deployment starts with (two deployments may share one Redis).</summary>
    public string RedisPrefix { get; init; } = Tessel.Services.Server.Redis.RedisConnection.DefaultPrefix;

    public string? NodeName { get; init; }

    /// <summary>The node's name: the one given, else this machine's and the relay port's.</summary>
    public string EffectiveNodeName => NodeName ?? $"{Environment.MachineName}-{RelayPort}";

    public string KeyFile { get; init; } = Path.Combine(Tessel.Services.SessionTokenStore.DefaultDirectory, "services.key");

    public static ServerArguments Parse(IReadOnlyList<string> args, string? redisFromEnvironment = null)
    {
        var result = new ServerArguments { Redis = string.IsNullOrWhiteSpace(redisFromEnvironment) ? null : redisFromEnvironment.Trim() };

        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string value = i + 1 < args.Count ? args[i + 1] : throw new ArgumentException($"{name} needs a value");
            i++;
            result = name switch
            {
                "--urls" => result with { Urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) },
                "--relay-port" => result with { RelayPort = ParsePort(value) },
                "--relay-bind" => result with { RelayBind = IPAddress.TryParse(value, out var ip) ? ip : throw new ArgumentException("--relay-bind needs an IP address") },
                "--redis" => result with { Redis = Tessel.Services.Server.Redis.RedisConnection.TryParseEndpoint(value, out _, out _) ? value : throw new ArgumentException("--redis needs HOST:PORT") },
                "--redis-prefix" => result with { RedisPrefix = value.Length <= 64 && IsNodeName(value.Replace(':', '.')) ? value : throw new ArgumentException("--redis-prefix needs 1 to 64 letters, digits, '-', '_', '.' or ':'") },
                "--node-name" => result with { NodeName = IsNodeName(value) ? value : throw new ArgumentException("--node-name needs 1 to 64 letters, digits, '-', '_' or '.'") },
                "--public-address" => result with { PublicAddress = value },
                "--certificate" => result with { CertificatePath = value },
                "--key-file" => result with { KeyFile = value },
                _ => throw new ArgumentException($"unknown option {name}"),
            };
        }

        if (result.Redis is { } redis && !Tessel.Services.Server.Redis.RedisConnection.TryParseEndpoint(redis, out _, out _))
        {
            throw new ArgumentException($"{RedisVariable} needs HOST:PORT");
        }

        return args.Contains("--relay-bind") ? result : result with { RelayBind = BindOf(result.Urls) };
    }

    /// <summary>The address the first URL listens on, when it names one (a host name listens everywhere).</summary>
    private static IPAddress BindOf(IReadOnlyList<string> urls)
    {
        if (urls.Count == 0 || !Uri.TryCreate(urls[0].Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri))
        {
            return IPAddress.Any;
        }

        if (uri.IsLoopback)
        {
            return IPAddress.Loopback;
        }

        return IPAddress.TryParse(uri.Host, out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? address : IPAddress.Any;
    }

    private static bool IsNodeName(string value) =>
        value.Length is >= 1 and <= 64 && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    private static int ParsePort(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 0 and <= 65535
            ? port
            : throw new ArgumentException("--relay-port needs a port number");
}
