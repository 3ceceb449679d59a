// Developer log: information, warning, error to stderr and optional extra sinks (the log file, test capture).
// Never shown to the player. Lines of one kind (the same text, numbers aside) beyond RepeatLimit in a
// RepeatWindowSeconds window are counted instead of written, and the file rolls over to "<name>.1" at
// MaxFileBytes, so no flood of one message can fill the disk.
using System.Text;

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
    private readonly Dictionary<string, Repeats> repeats = [];
    private readonly StringBuilder kindBuilder = new();
    private StreamWriter? file;
    private string? filePath;
    private long fileBytes;

    /// <summary>Lines of one kind written per window; the rest are counted and reported when the window ends.</summary>
    public int RepeatLimit { get; set; } = 20;

    public double RepeatWindowSeconds { get; set; } = 10;

    /// <summary>Size at which the log file is moved to "&lt;name&gt;.1" and a new one begun.</summary>
    public long MaxFileBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Seconds on a steady clock; tests replace it to step time.</summary>
    public Func<double> Clock { get; set; } = () => Environment.TickCount64 / 1000.0;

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
        string? summary;
        lock (gate)
        {
            if (!Admit(message, out summary)) return;
        }

        if (summary is not null) Emit(LogLevel.Warning, summary);
        Emit(level, message);
    }

    private void Emit(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        string line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{Label(level)}] {message}";
        Action<LogEntry>[] copy;
        lock (gate)
        {
            if (ToStandardError) Console.Error.WriteLine(line);
            WriteToFile(line);
            copy = [.. sinks];
        }

        foreach (var sink in copy) sink(entry);
    }

    // Under the lock. False when the line is one too many of its kind; the summary of a finished window
    // of suppressed lines comes back to be written first.
    private bool Admit(string message, out string? summary)
    {
        summary = null;
        double now = Clock();
        string kind = KindOf(message);
        if (!repeats.TryGetValue(kind, out var r))
        {
            if (repeats.Count >= MaxKinds) ForgetQuietKinds(now);
            r = new Repeats { WindowStart = now };
            repeats[kind] = r;
        }

        if (now - r.WindowStart >= RepeatWindowSeconds)
        {
            if (r.Suppressed > 0) summary = $"{r.Suppressed} more lines like \"{Shorten(message)}\" were left out of the log";
            r.WindowStart = now;
            r.Count = 0;
            r.Suppressed = 0;
        }

        if (r.Count >= RepeatLimit)
        {
            r.Suppressed++;
            return false;
        }

        r.Count++;
        return true;
    }

    private const int MaxKinds = 2048;

    private void ForgetQuietKinds(double now)
    {
        foreach (var (kind, r) in repeats.ToArray())
        {
            if (now - r.WindowStart >= RepeatWindowSeconds && r.Suppressed == 0) repeats.Remove(kind);
        }

        // Thousands of kinds all busy at once: start counting afresh rather than grow.
        if (repeats.Count >= MaxKinds) repeats.Clear();
    }

    // The text with every run of digits as one '#', cut short: lines that differ only in numbers are one kind.
    private string KindOf(string message)
    {
        kindBuilder.Clear();
        bool inDigits = false;
        for (int i = 0; i < message.Length && kindBuilder.Length < 160; i++)
        {
            char c = message[i];
            if (char.IsAsciiDigit(c))
            {
                if (!inDigits) kindBuilder.Append('#');
                inDigits = true;
            }
            else
            {
                kindBuilder.Append(c);
                inDigits = false;
            }
        }

        return kindBuilder.ToString();
    }

    private static string Shorten(string message) => message.Length <= 120 ? message : message[..120] + "...";

    private void WriteToFile(string line)
    {
        if (file is null) return;
        try
        {
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (fileBytes + bytes > MaxFileBytes && fileBytes > 0) RollOver();
            file?.WriteLine(line);
            fileBytes += bytes;
        }
        catch (IOException)
        {
            file = null; // a full disk must not take the game down
        }
    }

    // Keeps the current file as "<name>.1" (replacing an older one) and starts an empty one.
    private void RollOver()
    {
        file?.Dispose();
        file = null;
        if (filePath is null) return;
        File.Move(filePath, filePath + ".1", overwrite: true);
        file = Open(filePath);
        fileBytes = 0;
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    private sealed class Repeats
    {
        public double WindowStart;
        public int Count;
        public int Suppressed;
    }

    /// <summary>Appends every line to a file as well (created with its folder if missing).</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            filePath = Path.GetFullPath(path);
            file = Open(filePath);
            fileBytes = new FileInfo(filePath).Length;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var (kind, r) in repeats)
            {
                if (r.Suppressed > 0) WriteToFile($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [WARN] {r.Suppressed} more lines like \"{Shorten(kind)}\" were left out of the log");
            }

            repeats.Clear();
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
