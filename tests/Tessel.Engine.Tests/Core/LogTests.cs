/*
 * Checks that the log limits floods of similar lines and keeps its file within a size cap. The
 * first test drives the repeat window with a fake clock and listens to Written; the second writes
 * real files in a temporary folder and reads them after the log is closed.
 */
using Tessel.Engine.Core;
using Xunit;

namespace Tessel.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void AFloodOfOneKindOfLineIsCutToTheLimitAndCountedWhenItsWindowEnds()
    {
        double now = 0;
        var seen = new List<string>();
        // The clock reads the local variable, so adding to now moves the log's time without
        // waiting.
        using var log = new Log { ToStandardError = false, Clock = () => now };
        log.Written += e => seen.Add(e.Message);

        for (int i = 0; i < 3000; i++)
        {
            // Slot and texture numbers change on each pass, yet the lines count as one kind. The
            // 3000 passes cover 3 s of fake time, which must fit in one window for the counts
            // below to hold.
            log.Info($"[MaterialLoader] Textura aplicada ao slot {i % 7}: textura{i}");
            if (i % 10 == 0) log.Warning("client 2 sent something else");
            now += 0.001;
        }

        Assert.Equal(log.RepeatLimit, seen.Count(l => l.StartsWith("[MaterialLoader]", StringComparison.Ordinal)));
        Assert.Equal(log.RepeatLimit, seen.Count(l => l.StartsWith("client 2", StringComparison.Ordinal)));

        now += log.RepeatWindowSeconds;
        log.Info("[MaterialLoader] Textura aplicada ao slot 1: textura1");
        Assert.Contains($"{3000 - log.RepeatLimit} more lines like \"[MaterialLoader] Textura aplicada ao slot 1: textura1\" were left out of the log", seen);
        // The summary of left-out lines is written before the line that triggers it, so the new
        // line comes last.
        Assert.Equal("[MaterialLoader] Textura aplicada ao slot 1: textura1", seen[^1]);
    }

    [Fact]
    public void TheFileRollsOverAtItsSizeCap()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-log-");
        try
        {
            string path = Path.Combine(dir.FullName, "tessel.log");
            // Repeat limiting is switched off in effect, so all 5000 lines reach the file. Leaving
            // the block closes it before its size is read.
            using (var log = new Log { ToStandardError = false, MaxFileBytes = 20_000, RepeatLimit = int.MaxValue })
            {
                log.OpenFile(path);
                for (int i = 0; i < 5000; i++) log.Info($"line {i} of a long flood of lines");
            }

            Assert.InRange(new FileInfo(path).Length, 1, 20_000);
            Assert.InRange(new FileInfo(path + ".1").Length, 1, 20_000);
            Assert.EndsWith("line 4999 of a long flood of lines", File.ReadAllLines(path)[^1]);
            // At 31 characters or more a line, the flood is over 150,000 bytes and rolls over many
            // times, but just the current file and one older one remain.
            Assert.Equal(2, dir.GetFiles().Length);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
