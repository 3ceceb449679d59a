// Friction of the physics wheels: written into their materials each step, and the sideways grip they give.
using System.Numerics;
using Tessel.Engine.Physics;

namespace KestrelScripts;

public sealed class WheelFrictionSettings
{
    /// <summary>Material of the front physics wheel (and of the optional second front wheel).</summary>
    public PhysicsMaterial? fPhysicMaterial;

    public PhysicsMaterial? rPhysicMaterial;

    /// <summary>x = static, y = dynamic friction of the front wheel.</summary>
    public Vector2 fFriction;

    public Vector2 rFriction;
}
