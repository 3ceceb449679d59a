// Developer log: information, warning, error to stderr and optional extra sinks (the log file, test capture).
// Never shown to the player.
namespace Tessel.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

public sealed class Log : IDisposable
{
    private readonly List<Action<LogEntry>> sinks = [];
    private readonly object gate = new();
    private StreamWriter? file;

    /// <summary>Write to stderr (on by default; tests may turn it off to keep output quiet).</summary>
    public bool ToStandardError { get; set; } = true;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public event Action<LogEntry> Written
    {
        add { lock (gate) sinks.Add(value); }
        remove { lock (gate) sinks.Remove(value); }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(DateTime.Now, level, message);
        string line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{Label(level)}] {message}";
        Action<LogEntry>[] copy;
        lock (gate)
        {
            if (ToStandardError) Console.Error.WriteLine(line);
            try
            {
                file?.WriteLine(line);
            }
            catch (IOException)
            {
                file = null; // a full disk must not take the game down
            }

            copy = [.. sinks];
        }

        foreach (var sink in copy) sink(entry);
    }

    /// <summary>Appends every line to a file as well (created with its folder if missing).</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };
}
