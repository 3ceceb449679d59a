// Per-moment lists of the components that override that moment, so a frame never calls empty methods.
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessel.Engine.Core;

/// <summary>
/// The numeric values index Component.Slots, and the MomentMask flags are 1 shifted left by them:
/// AfterFrame = 2 gives 1 &lt;&lt; 2 = 4. Change both enums together.
/// </summary>
internal enum MomentKind
{
    PhysicsStep = 0,
    Frame = 1,
    AfterFrame = 2,
}

[Flags]
internal enum MomentMask
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    AfterFrame = 4,
}

internal static class MomentTypes
{
    /// <summary>
    /// Reflection is slow and its answer depends only on the type, so it runs once per type; racing
    /// threads may both compute it but get the same mask.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MomentMask> Cache = new();

    public static MomentMask For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var mask = MomentMask.None;
        if (Overrides(t, "OnPhysicsStep")) mask |= MomentMask.PhysicsStep;
        if (Overrides(t, "OnFrame")) mask |= MomentMask.Frame;
        if (Overrides(t, "OnAfterFrame")) mask |= MomentMask.AfterFrame;
        return mask;
    });

    /// <summary>
    /// Reflection finds the most derived version, so an override inherited from an intermediate
    /// class counts too; only a method still declared by Component itself gives false.
    /// </summary>
    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Components registered for one moment, in registration order. Removal leaves a hole that is
/// compacted after the pass, so lists can change while they are being walked.</summary>
internal sealed class MomentList
{
    private readonly int kind;
    private Component?[] items = new Component?[64];
    private int holes;
    /// <summary>
    /// Depth of nested Invoke calls; above zero, no component may change its index.
    /// </summary>
    private int walking;

    public MomentList(MomentKind kind)
    {
        this.kind = (int)kind;
    }

    public int Count { get; private set; }

    /// <summary>
    /// A slot of 0 or more means already listed, so adding twice is harmless. New entries go at the
    /// end, which leaves a running walk's indexes valid.
    /// </summary>
    public void Add(Component c)
    {
        if (c.Slots[kind] >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        c.Slots[kind] = Count;
        items[Count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = c.Slots[kind];
        if (slot < 0) return;
        items[slot] = null;
        c.Slots[kind] = -1;
        holes++;
        // Compacting during a walk would shift unvisited components below the walker's index and
        // skip them, so the outermost Invoke does it instead.
        if (walking == 0) Compact();
    }

    public void Invoke(Log log)
    {
        var k = (MomentKind)kind;
        walking++;
        try
        {
            // Count is read every pass so components registered during the walk run too.
            for (int i = 0; i < Count; i++)
            {
                var c = items[i];
                if (c is null || !c.Alive || !c.Running) continue;
                try
                {
                    c.InvokeStep(k);
                }
                catch (Exception e)
                {
                    log.Error($"{k} of {c} failed: {e}");
                }
            }
        }
        finally
        {
            walking--;
        }

        if (walking == 0 && holes > 0) Compact();
    }

    /// <summary>
    /// Closes holes in order and rewrites the moved slots. Example: [A, null, C] becomes [A, C],
    /// C's slot goes from 2 to 1, and index 2 is cleared so the array holds no stale reference.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            c.Slots[kind] = w;
            items[w++] = c;
        }

        Array.Clear(items, w, Count - w);
        Count = w;
        holes = 0;
    }
}
