// Turns an unexpected logged error into a test failure. Errors are collected as they are logged (from any
// thread) and raised at the start of the next frame and when the world is disposed: throwing where the error
// is logged would run into the game's own catch blocks (service calls, joins) and change what the test sees.
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Tessel.Engine.Core;

namespace Tessel.Testing;

/// <summary>An error the test did not declare it expects.</summary>
public sealed class UnexpectedErrorException(string world, string message)
    : Exception($"World '{world}' {Marker} (declare it with ExpectError if the test provokes it): {message}")
{
    public const string Marker = "logged an unexpected error";
}

internal sealed class LogGuard
{
    private static readonly ConditionalWeakTable<World, LogGuard> Guards = [];

    private readonly object gate = new();
    private readonly List<string> expected = [];
    private const int RecentLines = 12;

    private readonly List<string> unexpected = [];
    private readonly Queue<string> recent = new();
    private int raised;
    private ExceptionDispatchInfo? failure;
    private World? world;

    public IReadOnlyList<string> Unexpected
    {
        get
        {
            lock (gate) return [.. unexpected];
        }
    }

    public static LogGuard Of(World world) =>
        Guards.TryGetValue(world, out var guard) ? guard : throw new InvalidOperationException($"World '{world.Name}' was not made by TestWorld.Create.");

    public void Attach(World world)
    {
        this.world = world;
        Guards.Add(world, this);
        world.GetSystem<LogGuardSystem>().Guard = this;
    }

    public void Expect(string fragment)
    {
        lock (gate) expected.Add(fragment);
    }

    public void Written(LogEntry entry)
    {
        ExceptionDispatchInfo? pass;
        lock (gate)
        {
            recent.Enqueue($"[{entry.Level}] {entry.Message}");
            if (recent.Count > RecentLines) recent.Dequeue();
            if (entry.Level != LogLevel.Error) return;
            pass = failure;
            if (pass is null || !entry.Message.Contains(UnexpectedErrorException.Marker, StringComparison.Ordinal))
            {
                if (!expected.Exists(f => entry.Message.Contains(f, StringComparison.Ordinal)))
                {
                    unexpected.Add($"{entry.Message}\nThe world's last lines up to it:\n{string.Join('\n', recent)}");
                }

                return;
            }
        }

        // The world caught the raised failure and logged it: send it on out of the frame, on the world's thread only.
        if (world is not null && World.Current == world) pass.Throw();
    }

    /// <summary>Raises the first error that has not been raised yet.</summary>
    public void RaisePending()
    {
        ExceptionDispatchInfo raise;
        lock (gate)
        {
            if (raised >= unexpected.Count) return;
            raise = ExceptionDispatchInfo.Capture(new UnexpectedErrorException(world?.Name ?? "?", unexpected[raised]));
            raised = unexpected.Count;
            failure = raise;
        }

        raise.Throw();
    }
}

/// <summary>Raises the errors logged since the last check, first thing every frame and last thing at disposal.</summary>
internal sealed class LogGuardSystem : WorldSystem
{
    public LogGuard? Guard { get; set; }

    public override int Order => int.MinValue;

    protected override void EarlyFrame() => Guard?.RaisePending();

    protected override void OnDispose() => Guard?.RaisePending();
}
