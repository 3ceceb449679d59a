// Spring and damper (N/m and N·s/m, or N·m/rad and N·m·s/rad) as the softness and bias of a Jitter constraint.
// Softness acts per substep and bias per step, hence the two time steps.
namespace Tessel.Engine.Physics;

internal static class Springs
{
    public static (float Softness, float Bias) Soft(float spring, float damper, float dt, int substeps)
    {
        float k = MathF.Max(0f, spring), c = MathF.Max(0f, damper);
        float h = dt / Math.Max(1, substeps);
        float d = c + h * k;
        if (!(d > 0f)) return (float.MaxValue, 0f);
        return (1f / d, dt * k / d);
    }

    public static float Limit(float maximum) => maximum >= float.MaxValue || float.IsNaN(maximum) ? float.PositiveInfinity : MathF.Max(0f, maximum);
}
