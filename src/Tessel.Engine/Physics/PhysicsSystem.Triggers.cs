// Trigger overlaps: the contact filter records overlapping pairs during the step; afterwards new pairs are
// entries and missing pairs exits. Pairs that were not tested this step (both sides asleep or static) still count
// as overlapping, so a body resting in a trigger does not seem to leave it.
using Tessel.Engine.Core;

namespace Tessel.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Pairs as of the last delivery. Between steps this is the set that DropTriggerPairs edits.
    /// </summary>
    private HashSet<TriggerPair> overlapping = [];
    private HashSet<TriggerPair> overlappingNow = [];
    private readonly List<(Collider Self, Collider Other, bool Enter)> triggerEvents = [];

    /// <summary>
    /// The set collapses repeated reports, so two colliders make one pair however often they are
    /// recorded in a step.
    /// </summary>
    internal void RecordTriggerPair(Collider a, Collider b) => overlappingNow.Add(new TriggerPair(a, b));

    private void DeliverTriggers()
    {
        foreach (var p in overlapping)
        {
            if (overlappingNow.Contains(p)) continue;
            // A missing pair is an exit only if a side was awake to be tested or a collider is no
            // longer registered. A body asleep in a static trigger is carried over here, so it
            // gets neither an exit now nor a second enter on waking.
            if (p.A.Registered && p.B.Registered && !Tested(p)) overlappingNow.Add(p);
            else triggerEvents.Add((p.A, p.B, false));
        }

        foreach (var p in overlappingNow)
        {
            if (!overlapping.Contains(p)) triggerEvents.Add((p.A, p.B, true));
        }

        (overlapping, overlappingNow) = (overlappingNow, overlapping);
        // Swapped and cleared before handlers run, so a handler that removes a collider edits the
        // current set.
        overlappingNow.Clear();
        RaiseTriggerEvents();
    }

    private static bool Tested(TriggerPair p)
    {
        static bool Awake(Collider c) => c.Body is { IsStatic: false } b && b.Jitter.IsActive && b.Owner is { IsKinematic: false };
        return Awake(p.A) || Awake(p.B);
    }

    /// <summary>A collider that goes away leaves every trigger it was in.</summary>
    private void DropTriggerPairs(Collider c)
    {
        if (overlapping.Count == 0) return;
        // The predicate also queues an exit for each pair it removes; handlers wait until the set
        // is no longer being modified.
        overlapping.RemoveWhere(p =>
        {
            if (p.A != c && p.B != c) return false;
            triggerEvents.Add((p.A, p.B, false));
            return true;
        });
        RaiseTriggerEvents();
    }

    private void RaiseTriggerEvents()
    {
        if (triggerEvents.Count == 0) return;
        // Handlers may remove colliders and re-enter this method through DropTriggerPairs, so the
        // shared list is copied and emptied first. Nested events are delivered before the rest of
        // this batch.
        var events = triggerEvents.ToArray();
        triggerEvents.Clear();
        foreach (var (a, b, enter) in events)
        {
            Notify(a, b, enter);
            Notify(b, a, enter);
        }
    }

    private void Notify(Collider self, Collider other, bool enter)
    {
        try
        {
            if (enter) self.RaiseTriggerEnter(other);
            else self.RaiseTriggerExit(other);
        }
        catch (Exception e)
        {
            World.Log.Error($"trigger handler of {self} failed: {e}");
        }

        NotifyObject(self.SceneObject, other, enter);
        var rbObject = self.AttachedRigidBody?.SceneObject;
        // A child collider's events also reach its rigid body's object; the comparison prevents
        // telling the same object twice.
        if (rbObject is not null && rbObject != self.SceneObject) NotifyObject(rbObject, other, enter);
    }

    private void NotifyObject(SceneObject target, Collider other, bool enter)
    {
        if (!target.IsAlive) return;
        // Collected before any call, so handlers can change the component list without disturbing
        // the enumeration.
        List<ITriggerHandler>? handlers = null;
        foreach (var comp in target.Components)
        {
            if (comp is ITriggerHandler h && comp.IsActiveAndEnabled) (handlers ??= []).Add(h);
        }

        if (handlers is null) return;
        foreach (var h in handlers)
        {
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                World.Log.Error($"trigger handler {h} failed: {e}");
            }
        }
    }

    private readonly record struct TriggerPair
    {
        /// <summary>
        /// Ordered by Id so both argument orders give one key: Ids 7 and 3 store 3 as A and 7 as B.
        /// </summary>
        public TriggerPair(Collider a, Collider b)
        {
            (A, B) = a.Id <= b.Id ? (a, b) : (b, a);
        }

        public Collider A { get; }

        public Collider B { get; }

        public bool Equals(TriggerPair other) => A == other.A && B == other.B;

        /// <summary>
        /// Hashes by Id, so a collider's Id must not change while a set holds its pair.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }
}
