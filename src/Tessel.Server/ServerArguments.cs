using System.Globalization;
using System.Net;

namespace Tessel.Server;

/// <summary>
/// Command line of the standalone services:
/// --urls URL[;URL] --relay-port PORT --relay-bind ADDRESS --public-address HOST --certificate PFX
/// --key-file FILE. The certificate's password comes from TESSEL_CERTIFICATE_PASSWORD (never the
/// command line); the key file holds the secret that signs session tokens (made on first start).
/// </summary>
internal sealed record ServerArguments
{
    public const string CertificatePasswordVariable = "TESSEL_CERTIFICATE_PASSWORD";

    public IReadOnlyList<string> Urls { get; init; } = ["http://0.0.0.0:7780"];

    public int RelayPort { get; init; } = 7781;

    public IPAddress RelayBind { get; init; } = IPAddress.Any;

    public string? PublicAddress { get; init; }

    public string? CertificatePath { get; init; }

    public string KeyFile { get; init; } = Path.Combine(Tessel.Services.SessionTokenStore.DefaultDirectory, "services.key");

    public static ServerArguments Parse(IReadOnlyList<string> args)
    {
        var result = new ServerArguments();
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
                "--public-address" => result with { PublicAddress = value },
                "--certificate" => result with { CertificatePath = value },
                "--key-file" => result with { KeyFile = value },
                _ => throw new ArgumentException($"unknown option {name}"),
            };
        }

        return result;
    }

    private static int ParsePort(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 0 and <= 65535
            ? port
            : throw new ArgumentException("--relay-port needs a port number");
}
