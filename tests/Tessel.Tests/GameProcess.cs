/*
 * Starts the game for the process tests and hands back its exit code and both output streams. A
 * test usually takes a folder from TempDir, passes it as the settings folder to Run, and reads the
 * log or screenshot there afterwards. WindowFactAttribute uses HasDisplay to skip tests that need
 * a window.
 */
using System.Diagnostics;

namespace Tessel.Tests;

/// <summary>Runs the built game executable as a child process with a time-out.</summary>
internal static class GameProcess
{
    public static (int ExitCode, string StdOut, string StdErr) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Tessel.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        }

        using var p = Process.Start(psi)!;
        // Both pipes are read while the game runs; a full pipe would block the child, and the wait
        // below would then time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // The whole tree is killed so that processes started by the game don't outlive the
            // test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }

        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string TempDir()
    {
        // A new name for each call keeps settings and logs of separate tests apart, even when they
        // run in parallel.
        string d = Path.Combine(Path.GetTempPath(), "tessel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>A fact that needs an X display; skipped with the reason when there is none.</summary>
public sealed class WindowFactAttribute : Xunit.FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.HasDisplay) Skip = "needs a display (DISPLAY is unset); CI runs these under xvfb-run";
    }
}
