// Weighted sums of rotations for constraints with several sources.
using System.Numerics;

namespace Tessel.Engine.Animation;

internal struct QuaternionBlend
{
    private Quaternion sum;
    private bool any;

    public void Add(Quaternion q, float weight)
    {
        // Same hemisphere as the running sum, or opposite-signed equal rotations would cancel out.
        if (any && Quaternion.Dot(sum, q) < 0f) q = -q;
        sum += q * weight;
        any = true;
    }

    public readonly Quaternion Result(Quaternion fallback)
    {
        float len = sum.Length();
        return !any || len < 1e-8f ? fallback : sum * (1f / len);
    }
}
