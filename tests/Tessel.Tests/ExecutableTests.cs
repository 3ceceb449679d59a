/*
 * Checks the executable's command line from outside, through exit codes, error output and the
 * files a run leaves behind. An exit code of 0 means a normal run, 2 a rejected option and 3 a
 * missing display. Only the screenshot test needs a window; the others run on a machine without
 * one.
 */
using Xunit;

namespace Tessel.Tests;

public class ExecutableTests
{
    [WindowFact]
    public void WindowRunWritesAScreenshotOfTheRequestedFrames()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "shot.png");
        var (code, _, err) = GameProcess.Run(["--frames", "20", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 1000);
        // The first four bytes of the PNG signature, which show that the file really is in that
        // format.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        Assert.True(File.Exists(Path.Combine(dir, "tessel.log")));
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoInOneLineAndFails()
    {
        // A null value makes GameProcess.Run remove DISPLAY from the child's environment, so this
        // holds even where the tests themselves have a display.
        var (code, _, err) = GameProcess.Run(["--frames", "1", "--settings-dir", GameProcess.TempDir()], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(3, code);
        // Trim drops the final line break, which would otherwise add an empty second entry.
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("no display", err);
    }

    /// <summary>
    /// These cases also run without a display, so a bad option has to end with 2 before a missing
    /// display could end the run with 3.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    [InlineData("--fixed-frame-time", "0")]
    [InlineData("--scene", "nowhere", "--headless")]
    [InlineData("--services", "ftp://example.com")]
    public void BadOptionsGetAClearMessage(params string[] args)
    {
        var (code, _, err) = GameProcess.Run([.. args, "--settings-dir", GameProcess.TempDir()]);
        Assert.Equal(2, code);
        Assert.Contains("Tessel: ", err);
    }

    [Fact]
    public void ServicesOptionIsAccepted()
    {
        var (code, _, err) = GameProcess.Run(["--headless", "--frames", "5", "--services", "http://127.0.0.1:9", "--settings-dir", GameProcess.TempDir()]);
        Assert.True(code == 0, err);
    }

    [Fact]
    public void PhysicsDebugOptionIsAccepted()
    {
        var (code, _, err) = GameProcess.Run(["--headless", "--frames", "5", "--physics-debug", "--settings-dir", GameProcess.TempDir()]);
        Assert.True(code == 0, err);
    }

    [Fact]
    public void HeadlessRunStopsAfterTheFramesAndSavesSettings()
    {
        string dir = GameProcess.TempDir();
        var (code, _, err) = GameProcess.Run(["--headless", "--frames", "30", "--settings-dir", dir]);
        Assert.True(code == 0, err);
        Assert.Contains("Quit requested", File.ReadAllText(Path.Combine(dir, "tessel.log")));
    }
}
