// The world's clock. Game time is scaled by TimeScale; "real" time is the unscaled sum of frame times,
// so a world stepped by hand in a test has a deterministic real clock too.
namespace Tessel.Engine.Core;

public sealed class GameTime
{
    private float deltaTime;

    /// <summary>Scaled frame time; inside a physics step it reads as the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most physics steps one frame may run to catch up; the rest of a long frame is dropped.</summary>
    public int MaxCatchUpSteps { get; set; } = 8;

    /// <summary>Longest frame the clock accepts; longer frames (a stall, a debugger) count as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    private float timeScale = 1f;

    /// <summary>Game seconds since the world started (scaled).</summary>
    public double TimeSinceStart { get; private set; }

    public float Time => (float)TimeSinceStart;

    /// <summary>Unscaled seconds since the world started.</summary>
    public double RealTime { get; private set; }

    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal double PhysicsAccumulator;

    internal void BeginFrame(float unscaledDt)
    {
        if (unscaledDt < 0f || float.IsNaN(unscaledDt)) unscaledDt = 0f;
        unscaledDt = MathF.Min(unscaledDt, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDt;
        deltaTime = unscaledDt * timeScale;
        RealTime += unscaledDt;
        TimeSinceStart += deltaTime;
        PhysicsAccumulator += deltaTime;
        FrameCount++;
    }

    /// <summary>How many physics steps this frame runs; drops what is beyond the catch-up cap.</summary>
    internal int TakeDueSteps()
    {
        if (FixedDeltaTime <= 0f) return 0;
        int steps = (int)Math.Floor((PhysicsAccumulator + 1e-9) / FixedDeltaTime);
        if (steps > MaxCatchUpSteps)
        {
            steps = MaxCatchUpSteps;
            PhysicsAccumulator = 0;
            return steps;
        }

        PhysicsAccumulator -= steps * FixedDeltaTime;
        if (PhysicsAccumulator < 0) PhysicsAccumulator = 0;
        return steps;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;

    /// <summary>Fraction of a physics step that has passed since the last one, for drawing interpolation.</summary>
    public float PhysicsInterpolation => FixedDeltaTime <= 0f ? 1f : (float)Math.Clamp(PhysicsAccumulator / FixedDeltaTime, 0, 1);
}
