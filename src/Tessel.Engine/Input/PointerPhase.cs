namespace Tessel.Engine.Input;

public enum PointerPhase
{
    /// <summary>Touched down this frame.</summary>
    Began,
    Moved,
    Stationary,
    /// <summary>Lifted this frame (the touch is listed once more, at its last position).</summary>
    Ended,
}
