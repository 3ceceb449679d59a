namespace Tessel.Services;

/// <summary>Machine-readable reason of a service failure (the "code" member of a problem response).</summary>
public enum ServiceErrorCode
{
    Unknown = 0,
    InvalidRequest,
    Unauthorized,
    Forbidden,
    RateLimited,
    LobbyNotFound,
    LobbyFull,
    AllocationNotFound,
    JoinCodeNotFound,
    AllocationFull,
    AlreadySignedIn,
    LimitReached,
    ServiceUnavailable,
}
