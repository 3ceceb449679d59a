/*
 * Lets tests cross expiry and rate windows without waiting, by starting at a fixed UTC moment and
 * moving only through Advance.
 */
namespace Tessel.Services.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Guards the time because server threads may read it while the test moves it.
    /// </summary>
    private readonly Lock gate = new();
    private DateTimeOffset now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            return now;
        }
    }

    public void Advance(TimeSpan by)
    {
        lock (gate)
        {
            now += by;
        }
    }
}
