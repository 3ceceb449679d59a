// Surface properties of colliders. One instance may be shared by many colliders; changes take effect at the
// next physics step, also for contacts that already touch.
namespace Tessel.Engine.Physics;

public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

public sealed class PhysicsMaterial
{
    /// <summary>The material of colliders that have none.</summary>
    internal static readonly PhysicsMaterial Default = new("Default");

    public PhysicsMaterial(string name = "PhysicsMaterial")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Friction while the surfaces do not slide against each other.</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>Friction while the surfaces slide.</summary>
    public float DynamicFriction { get; set; } = 0.6f;

    /// <summary>0 = no bounce, 1 = no energy lost.</summary>
    public float Bounciness { get; set; }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    /// <summary>Combines two values; the pair uses the larger of the two combine modes (Average &lt; Minimum &lt; Multiply &lt; Maximum).</summary>
    internal static float Combine(float a, PhysicsMaterialCombine ma, float b, PhysicsMaterialCombine mb)
    {
        var mode = (PhysicsMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
