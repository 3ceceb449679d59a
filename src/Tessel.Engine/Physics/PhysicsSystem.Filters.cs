// Layer collision matrix, collider pairs that ignore each other, and body pairs kept apart by joints.
namespace Tessel.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Entry a has bit b set while layers a and b collide. Writers change both entries of a pair,
    /// which lets ShouldCollide read just one of them.
    /// </summary>
    private readonly int[] layerMasks = new int[32];
    /// <summary>
    /// Keyed by collider ids, not shape ids: RebuildShapes replaces the shapes, while a collider
    /// keeps its id.
    /// </summary>
    private readonly HashSet<(long, long)> ignoredColliders = [];
    /// <summary>
    /// The value counts how many requests keep the pair apart, so two joints between the same
    /// bodies can each release their own.
    /// </summary>
    private readonly Dictionary<(long, long), int> ignoredBodies = [];

    private void ResetLayerMatrix() => Array.Fill(layerMasks, ~0);

    /// <summary>Makes two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            // For layers 3 and 5 this clears bit 5 of entry 3, and the next line bit 3 of entry 5.
            layerMasks[layerA] &= ~(1 << layerB);
            layerMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1 << layerB;
            layerMasks[layerB] |= 1 << layerA;
        }

        // A body asleep on a layer that no longer holds it would otherwise stay hanging there.
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (layerMasks[layerA] & (1 << layerB)) == 0;
    }

    /// <summary>The layers that a layer collides with, one bit per layer.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return layerMasks[layer];
    }

    /// <summary>Makes two colliders pass through each other (or touch again). The choice lasts while both exist.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // Id 0 means none assigned yet. Colliders not yet registered get theirs here, and
        // AddCollider keeps it, so the pair still matches later.
        if (a.Id == 0) a.Id = NextColliderId();
        if (b.Id == 0) b.Id = NextColliderId();
        var key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            ignoredColliders.Add(key);
            DropContacts(a, b);
        }
        else
        {
            ignoredColliders.Remove(key);
        }
        if (b.Body is { IsStatic: false }) b.Body.Jitter.SetActivationState(true);
        if (a.Body is { IsStatic: false }) a.Body.Jitter.SetActivationState(true);
    }

    /// <summary>Contacts that exist already would keep pushing for a few steps; they go at once.</summary>
    private void DropContacts(Collider a, Collider b)
    {
        foreach (var sa in a.Shapes)
        {
            foreach (var sb in b.Shapes)
            {
                // The order in which the pair's shapes were stored is not known here, so both are
                // tried.
                if (jitter.GetArbiter(sa.ShapeId, sb.ShapeId, out var arbiter) || jitter.GetArbiter(sb.ShapeId, sa.ShapeId, out arbiter))
                {
                    jitter.Remove(arbiter);
                }
            }
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.Id != 0 && b.Id != 0 && ignoredColliders.Contains(PairKey(a.Id, b.Id));

    /// <summary>
    /// Layers are tested first, then the collider pair, then the body pair; the Count checks avoid
    /// building and hashing keys while a set is empty. Masking with 31 keeps the index in range, so
    /// layer 33 would count as layer 1.
    /// </summary>
    internal bool ShouldCollide(Collider a, Collider b)
    {
        if ((layerMasks[a.SceneObject.Layer & 31] & (1 << (b.SceneObject.Layer & 31))) == 0) return false;
        if (ignoredColliders.Count > 0 && ignoredColliders.Contains(PairKey(a.Id, b.Id))) return false;
        if (ignoredBodies.Count > 0 && a.Body is { } ba && b.Body is { } bb
            && ignoredBodies.ContainsKey(PairKey(ba.Jitter.RigidBodyId, bb.Jitter.RigidBodyId))) return false;
        return true;
    }

    internal void IgnoreBodyPair(PhysicsBody a, PhysicsBody b, bool ignore)
    {
        var key = PairKey(a.Jitter.RigidBodyId, b.Jitter.RigidBodyId);
        if (ignore)
        {
            // Two ignore calls give 2; the first release leaves 1 and the pair stays apart, the
            // second removes the entry. Releasing an unknown pair does nothing.
            ignoredBodies[key] = ignoredBodies.GetValueOrDefault(key) + 1;
        }
        else if (ignoredBodies.TryGetValue(key, out int n))
        {
            if (n <= 1) ignoredBodies.Remove(key);
            else ignoredBodies[key] = n - 1;
        }
    }

    /// <summary>
    /// Smaller id first, so (7, 3) and (3, 7) give the same key.
    /// </summary>
    private static (long, long) PairKey(long a, long b) => a < b ? (a, b) : (b, a);

    private static (long, long) PairKey(ulong a, ulong b) => PairKey((long)a, (long)b);

    private void WakeAll()
    {
        foreach (var b in movingBodies) b.Jitter.SetActivationState(true);
    }

    private static void CheckLayer(int layer)
    {
        // The cast turns negative numbers into huge ones (-1 becomes 4294967295), so one
        // comparison checks both ends.
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }
}
