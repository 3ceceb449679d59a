// The small values the ad SDK hands to the game: requests, errors, paid values, rewards, response facts.
namespace Tessel.Engine.Ads;

/// <summary>What a load asks for. House ads are never personalised; the flag records the player's consent answer.</summary>
public sealed class AdRequest
{
    public bool NonPersonalized { get; init; }
}

public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

public enum AppState
{
    Foreground,
    Background,
}

/// <summary>A banner's size in canvas units (1920×1080 reference).</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>The standard phone banner (320×50 dp, scaled to the 1080-high canvas).</summary>
    public static readonly AdSize Banner = new(600, 94);
}

public class AdError(int code, string message)
{
    public int Code { get; } = code;

    public string Message { get; } = message;

    public string GetMessage() => Message;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

public sealed class LoadAdError(int code, string message) : AdError(code, message);

public enum AdValuePrecision
{
    Unknown,
    Estimated,
    PublisherProvided,
    Precise,
}

/// <summary>Earnings of one impression in micros of the currency; house ads earn nothing.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode, AdValuePrecision Precision);

public readonly record struct Reward(string Type, double Amount);

public sealed class ResponseInfo(string adUnitId, string creative)
{
    public string AdUnitId { get; } = adUnitId;

    public string Creative { get; } = creative;

    public override string ToString() => $"house ad '{Creative}' for unit '{AdUnitId}'";
}

public sealed class InitializationStatus
{
    public bool Ready { get; init; } = true;
}

/// <summary>Raises the application's foreground and background changes (window focus on the desktop).</summary>
public sealed class AppStateEventNotifier
{
    public event Action<AppState>? AppStateChanged;

    internal void Raise(AppState state) => AppStateChanged?.Invoke(state);

    public int ListenerCount => AppStateChanged?.GetInvocationList().Length ?? 0;
}
