namespace Tessel.Engine.Rendering;

/// <summary>
/// The graphics quality list, highest first (level 0 high, 1 medium, 2 low), and the level in use. Switching takes
/// effect at the next drawn frame.
/// </summary>
public sealed class QualitySettings
{
    private int level;

    public IReadOnlyList<QualityLevel> Levels { get; private set; } =
    [
        new("Alto", 2048, 80f, 1, 4, 1f, DepthPrepass: true),
        new("Médio", 1024, 60f, 1, 0, 0.75f, DepthPrepass: true),
        new("Baixo", 512, 40f, 0, 0, 0.5f, DepthPrepass: true, MovingShadows: false, RenderScale: 0.75f),
    ];

    /// <summary>Replaces the quality list (highest first); the current level is clamped into it.</summary>
    public void Configure(IReadOnlyList<QualityLevel> levels)
    {
        ArgumentOutOfRangeException.ThrowIfZero(levels.Count);
        Levels = [.. levels];
        int clamped = Math.Clamp(level, 0, Levels.Count - 1);
        level = clamped;
        Changed?.Invoke(level);
    }

    public int Level => level;

    public QualityLevel Current => Levels[level];

    /// <summary>Raised after the level changed, with the new index.</summary>
    public event Action<int>? Changed;

    /// <summary>Selects a level; an index outside the list is clamped to its ends.</summary>
    public void SetLevel(int index)
    {
        int clamped = Math.Clamp(index, 0, Levels.Count - 1);
        if (clamped == level)
        {
            return;
        }

        level = clamped;
        Changed?.Invoke(level);
    }
}
