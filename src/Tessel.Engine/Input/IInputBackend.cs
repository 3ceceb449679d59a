namespace Tessel.Engine.Input;

/// <summary>Fills one frame's raw input: from the window, or from a test's script.</summary>
public interface IInputBackend
{
    void Read(RawInput into);
}
