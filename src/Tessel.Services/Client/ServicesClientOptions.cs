namespace Tessel.Services;

public sealed record ServicesClientOptions
{
    /// <summary>Options for the game: the address from the command line, TESSEL_SERVICES or the stored setting.</summary>
    public static ServicesClientOptions ForGame(IReadOnlyList<string> args, string? storedAddress) => new()
    {
        Address = ServicesAddress.Resolve(args, Environment.GetEnvironmentVariable(ServicesAddress.EnvironmentVariable), storedAddress),
    };

    /// <summary>Services address, usually from <see cref="ServicesAddress.Resolve"/>.</summary>
    public Uri Address { get; init; } = ServicesAddress.Default;

    /// <summary>Start the services in this process when nothing answers at the address.
    /// Null means: only for the default address.</summary>
    public bool? StartEmbeddedWhenSilent { get; init; }

    /// <summary>UDP port of an embedded relay.</summary>
    public int EmbeddedRelayPort { get; init; } = 7781;

    /// <summary>Folder of the session token file; the user's config folder when null.</summary>
    public string? TokenDirectory { get; init; }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>For tests: the HTTP handler to use (not disposed by the client).</summary>
    public HttpMessageHandler? Handler { get; init; }
}
