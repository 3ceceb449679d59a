using System.Numerics;

namespace Tessel.Engine.Input;

/// <summary>One finger (or the mouse's left button as touch 0): screen pixels, top-left origin, y down.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, PointerPhase Phase);
