/*
 * Holds the default request limits as plain data, one rule per operation, which an initializer can
 * override singly. The counting happens in RateLimiter.Check, which takes one rule and returns at
 * once, counting nothing, when it is null.
 */
namespace Tessel.Services.Server;

/// <summary>
/// The window opens at a caller's first request. With 2 permits per 6 seconds, calls at 0 and 1 s
/// pass, one at 2 s is refused with 4 s to wait, and one at 6 s opens a new window.
/// </summary>
public sealed record RateLimitRule(int Permits, TimeSpan Window);

/// <summary>Per-player request limits (sign-in is limited per address and per address range). Null turns a limit off.</summary>
public sealed record RateLimits
{
    public RateLimitRule? SignIn { get; init; } = new(30, TimeSpan.FromMinutes(1));

    /// <summary>Sign-ins from one address range (see <see cref="CallerAddress.RangeOf"/>), so many addresses of one network add up.</summary>
    public RateLimitRule? SignInPerRange { get; init; } = new(120, TimeSpan.FromMinutes(1));

    public RateLimitRule? CreateLobby { get; init; } = new(2, TimeSpan.FromSeconds(6));

    public RateLimitRule? QueryLobbies { get; init; } = new(1, TimeSpan.FromSeconds(1));

    public RateLimitRule? JoinLobby { get; init; } = new(4, TimeSpan.FromSeconds(6));

    public RateLimitRule? Heartbeat { get; init; } = new(5, TimeSpan.FromSeconds(30));

    public RateLimitRule? RemovePlayer { get; init; } = new(5, TimeSpan.FromSeconds(1));

    public RateLimitRule? DeleteLobby { get; init; } = new(5, TimeSpan.FromSeconds(1));

    public RateLimitRule? JoinedLobbies { get; init; } = new(2, TimeSpan.FromSeconds(1));

    public RateLimitRule? CreateAllocation { get; init; } = new(60, TimeSpan.FromMinutes(1));

    public RateLimitRule? JoinCode { get; init; } = new(60, TimeSpan.FromMinutes(1));

    public RateLimitRule? JoinAllocation { get; init; } = new(60, TimeSpan.FromMinutes(1));

    /// <summary>
    /// Each limit has to be nulled here by name, because a property left out keeps its default
    /// rule; a new limit needs its own line.
    /// </summary>
    public static RateLimits Unlimited { get; } = new()
    {
        SignIn = null,
        SignInPerRange = null,
        CreateLobby = null,
        QueryLobbies = null,
        JoinLobby = null,
        Heartbeat = null,
        RemovePlayer = null,
        DeleteLobby = null,
        JoinedLobbies = null,
        CreateAllocation = null,
        JoinCode = null,
        JoinAllocation = null,
    };
}
