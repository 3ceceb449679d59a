// The world's online services (sign-in, lobbies, relay) and how sessions open their transports.
// The game uses the services client for the configured address; tests put a fake in its place.
using Tessel.Engine.Core;
using Tessel.Net.Transport;
using Tessel.Services;

namespace Tessel.Game.Sessions;

/// <summary>Where a session's transport leads: the relay allocation of the host, or a plain address.</summary>
public readonly record struct SessionLink(Guid HostAllocationId, string Address, ushort Port)
{
    public bool IsRelay => HostAllocationId != Guid.Empty;
}

public sealed class OnlineServicesSystem : WorldSystem
{
    private IOnlineServices? services;

    /// <summary>The services every menu and session component of this world calls.</summary>
    public IOnlineServices Services
    {
        get => services ??= CreateDefault();
        set => services = value;
    }

    /// <summary>Services address from the command line; otherwise the environment, the stored setting or the default.</summary>
    public Uri? Address { get; set; }

    /// <summary>Folder of this installation's sign-in token; the user's config folder when null.</summary>
    public string? TokenDirectory { get; set; }

    /// <summary>When set, sessions open this transport instead of the relay or UDP one (tests). The flag tells the host side.</summary>
    public Func<SessionLink, bool, ITransport>? TransportOverride { get; set; }

    public static IOnlineServices For(World world) => world.GetSystem<OnlineServicesSystem>().Services;

    /// <summary>Signed in (false while the services are not initialised yet).</summary>
    public static bool IsSignedIn(World world)
    {
        var s = For(world);
        return s.IsInitialized && s.Authentication.IsSignedIn;
    }

    /// <summary>The signed-in player's id, or null.</summary>
    public static string? PlayerId(World world)
    {
        var s = For(world);
        return s.IsInitialized ? s.Authentication.PlayerId : null;
    }

    protected override void OnDispose() => services?.Dispose();

    private ServicesClient CreateDefault()
    {
        var address = Address ?? ServicesAddress.Resolve(
            [],
            Environment.GetEnvironmentVariable(ServicesAddress.EnvironmentVariable),
            World.Settings.GetString(ServicesAddress.SettingKey, string.Empty));
        return new ServicesClient(new ServicesClientOptions { Address = address, TokenDirectory = TokenDirectory });
    }
}
