namespace Tessel.Engine.Audio;

/// <summary>The engine loops the bikes use: idle, open throttle, throttle release and rev limiter cut-off.</summary>
public enum EngineTimbre
{
    Idle,
    Throttle,
    Release,
    CutOff,
}
