// The best delivery runs, one replay file per pickup-delivery pair in the settings folder's ghost folder: the
// bike's poses from the pickup (time 0) to the delivery (the last frame's time is the run's time). A run is
// kept only when it beats the stored one; a stored file that is damaged, foreign or implausible counts as no
// best at all, so the next run replaces it. The folder holds at most MaxFiles runs, each at most MaxSeconds.
using System.Globalization;
using Tessel.Engine.Core;

namespace Tessel.Game.Replays;

public static class GhostBook
{
    public const string FolderName = "ghosts";

    /// <summary>Poses a second a ghost keeps: enough for a bike seen from behind, a tenth of a replay's size.</summary>
    public const int SampleRate = 10;

    /// <summary>Longest run kept as a ghost; a longer one is timed but not stored.</summary>
    public const float MaxSeconds = 600f;

    /// <summary>Most runs the folder keeps; the least recently written go first.</summary>
    public const int MaxFiles = 64;

    /// <summary>Frames a run's recording may hold: <see cref="MaxSeconds"/> at <see cref="SampleRate"/> and the last pose.</summary>
    public static int Capacity => ((int)MaxSeconds * SampleRate) + 2;

    public static string FolderIn(string settingsFolder) => Path.Combine(settingsFolder, FolderName);

    public static string NameFor(int pickup, int drop) => string.Create(CultureInfo.InvariantCulture, $"rota-{pickup}-{drop}");

    /// <summary>The stored best run of the pair, or null when there is none or it cannot be trusted.</summary>
    public static RideFrames? Best(string folder, int pickup, int drop, Log log)
    {
        if (pickup < 0 || drop < 0) return null;
        string path = ReplayFile.PathFor(folder, NameFor(pickup, drop));
        if (!File.Exists(path)) return null;
        var opened = ReplayFile.Open(path, log);
        if (opened.Frames is not { } frames) return null;
        if (frames.StartTime != 0f || frames.EndTime <= 0f || frames.EndTime > MaxSeconds + 1f || frames.Count > Capacity)
        {
            log.Warning($"Ghost {path} refused: it runs from {frames.StartTime} s to {frames.EndTime} s in {frames.Count} frames.");
            return null;
        }

        return frames;
    }

    /// <summary>Stores <paramref name="run"/> as the pair's best when it is faster than the stored best (or there is
    /// none that can be read). True when it was stored.</summary>
    public static bool Offer(string folder, int pickup, int drop, RideFrames run, Log log)
    {
        if (pickup < 0 || drop < 0 || run.Count < 2 || run.StartTime != 0f || run.EndTime > MaxSeconds + 1f) return false;
        if (Best(folder, pickup, drop, log) is { } best && best.EndTime <= run.EndTime) return false;
        if (ReplayFile.Save(folder, NameFor(pickup, drop), run, log) is not null) return false;
        Trim(folder, log);
        return true;
    }

    private static void Trim(string folder, Log log)
    {
        try
        {
            var files = new DirectoryInfo(folder).GetFiles("*" + ReplayFile.Extension).OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            foreach (var old in files.Skip(MaxFiles)) old.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Ghost folder {folder} could not be trimmed: {e.Message}");
        }
    }
}
