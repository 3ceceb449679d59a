using System.Diagnostics;
using System.Text;

namespace Tessel.Server.Tests;

/// <summary>The standalone server run as its own process, its output kept, stopped by signal or killed at the end.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private const string Banner = "Tessel services on ";
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    private readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => OnLine(e.Data, output, isOutput: true);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data, errors, isOutput: false);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Starts the server with the given arguments (the key file is always one of the test's own).</summary>
    public static ServerProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ServerArguments).Assembly.Location);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove(ServerArguments.RedisVariable);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return new ServerProcess(Process.Start(start)!);
    }

    /// <summary>The HTTP address from the start-up line; throws when the server ends or says nothing in time.</summary>
    public async Task<Uri> AddressAsync()
    {
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(address.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        return first == address.Task
            ? await address.Task
            : throw new InvalidOperationException($"the server did not start: {Output}{Errors}");
    }

    /// <summary>Sends a signal by name (TERM, INT) the way an operator or a service manager does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
    }

    /// <summary>True when the process ended within the time.</summary>
    public async Task<bool> ExitsWithinAsync(TimeSpan time)
    {
        using var limit = new CancellationTokenSource(time);
        try
        {
            await process.WaitForExitAsync(limit.Token);
            process.WaitForExit(); // the output's last lines
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
    }

    private void OnLine(string? line, StringBuilder into, bool isOutput)
    {
        if (line is null)
        {
            return;
        }

        lock (into)
        {
            into.AppendLine(line);
        }

        if (isOutput && line.StartsWith(Banner, StringComparison.Ordinal))
        {
            address.TrySetResult(new Uri(line[Banner.Length..].Split(' ')[0]));
        }
    }
}
