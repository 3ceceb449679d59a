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

public enum SignInState
{
    /// <summary>Nothing asked yet.</summary>
    Idle,
    Connecting,

    /// <summary>The last attempt failed; the next one waits its pause.</summary>
    Waiting,
    SignedIn,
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

    /// <summary>Seconds before each new sign-in attempt after a failure; the last one repeats.</summary>
    public static readonly float[] RetryDelays = [2f, 4f, 8f, 16f, 30f];

    /// <summary>Where the start-up sign-in stands.</summary>
    public SignInState State { get; private set; }

    /// <summary>Failed attempts in a row.</summary>
    public int Failures { get; private set; }

    /// <summary>Real seconds left before the next attempt while <see cref="State"/> is waiting.</summary>
    public float SecondsToRetry => State == SignInState.Waiting ? MathF.Max(0f, (float)(retryAt - World.Time.RealTime)) : 0f;

    private double retryAt;

    /// <summary>Initialises the services and signs in; a failure is tried again after a growing pause, so a
    /// menu opened while the services were down fills its list once they answer.</summary>
    public void SignIn()
    {
        if (State is SignInState.Connecting or SignInState.SignedIn) return;
        _ = Attempt();
    }

    private async Task Attempt()
    {
        State = SignInState.Connecting;
        var s = Services;
        try
        {
            if (!s.IsInitialized) await s.InitializeAsync();
            if (!s.Authentication.IsSignedIn) await s.Authentication.SignInAnonymouslyAsync();
            State = SignInState.SignedIn;
            Failures = 0;
            World.Log.Info("Signed in as " + s.Authentication.PlayerId);
        }
        catch (Exception e)
        {
            float delay = RetryDelays[Math.Min(Failures, RetryDelays.Length - 1)];
            Failures++;
            retryAt = World.Time.RealTime + delay;
            State = SignInState.Waiting;
            World.Log.Warning($"Online services: {e.Message} (trying again in {delay:0} s)");
        }
    }

    protected override void EarlyFrame()
    {
        if (State == SignInState.Waiting && World.Time.RealTime >= retryAt) _ = Attempt();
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
