using System.Reflection;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Zolvani.Engine;

/// <summary>
/// Trigger overlaps and new solid contacts: recorded during the step (trigger hits possibly on worker
/// threads), turned into entries after it, and delivered to the components' hooks on the main thread.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> beginCollide;

    // Trigger overlaps: hits are recorded during the step (any thread); overlaps hold the pairs seen in the last step.
    private readonly object hitLock = new();
    private readonly List<TriggerHit> hits = new();
    private Dictionary<PairKey, TriggerHit> overlaps = new();
    private Dictionary<PairKey, TriggerHit> nextOverlaps = new();
    private readonly List<TriggerHit> entries = new();
    private readonly HashSet<ArbiterKey> newContactKeys = new();
    private readonly List<(ArbiterKey key, Collider a, Collider b)> newContacts = new();
    private readonly List<Component> deliverScratch = new();
    // Shared by the worlds of the process, which may look types up on their threads at the same time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Listens> listenerCache = new();

    private readonly struct PairKey(Collider trigger, PhysicsBody other) : IEquatable<PairKey>
    {
        public readonly Collider Trigger = trigger;
        public readonly PhysicsBody Other = other;

        public bool Equals(PairKey o) => ReferenceEquals(Trigger, o.Trigger) && ReferenceEquals(Other, o.Other);
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Trigger),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Other));
    }

    private readonly struct TriggerHit(Collider trigger, PhysicsBody triggerBody, ulong triggerShape, Collider other, PhysicsBody otherBody, ulong otherShape)
    {
        public readonly Collider Trigger = trigger;
        public readonly PhysicsBody TriggerBody = triggerBody;
        public readonly ulong TriggerShape = triggerShape;
        public readonly Collider Other = other;
        public readonly PhysicsBody OtherBody = otherBody;
        public readonly ulong OtherShape = otherShape;
    }

    private sealed class HitOrder : IComparer<TriggerHit>
    {
        public static readonly HitOrder Instance = new();
        public int Compare(TriggerHit x, TriggerHit y)
        {
            int c = x.TriggerShape.CompareTo(y.TriggerShape);
            return c != 0 ? c : x.OtherShape.CompareTo(y.OtherShape);
        }
    }

    /// <summary>Drops what the last step found (delivered or not) before the next one records its own.</summary>
    private void ForgetLastStepContacts()
    {
        entries.Clear();
        newContacts.Clear();
        newContactKeys.Clear();
        hits.Clear();
    }

    /// <summary>Called by the narrow-phase filter, possibly on a worker thread.</summary>
    internal void RecordTriggerHit(Collider trigger, RigidBodyShape triggerShape, Collider other, RigidBodyShape otherShape)
    {
        var tb = trigger.body;
        var ob = other.body;
        if (tb is null || ob is null) return;
        var hit = new TriggerHit(trigger, tb, triggerShape.ShapeId, other, ob, otherShape.ShapeId);
        lock (hitLock) hits.Add(hit);
    }

    private void UpdateTriggerOverlaps()
    {
        if (hits.Count == 0 && overlaps.Count == 0) return;
        var next = nextOverlaps;
        next.Clear();
        foreach (var hit in hits)
        {
            var key = new PairKey(hit.Trigger, hit.OtherBody);
            if (!next.TryGetValue(key, out var seen) || hit.OtherShape < seen.OtherShape) next[key] = hit;
        }
        hits.Clear();
        foreach (var (key, hit) in next)
            if (!overlaps.ContainsKey(key)) entries.Add(hit);
        // A pair Jitter did not look at this step (both bodies asleep or neither dynamic) still overlaps.
        foreach (var (key, hit) in overlaps)
            if (!next.ContainsKey(key) && StillAttached(hit) && !NarrowPhaseRan(hit.TriggerBody, hit.OtherBody))
                next[key] = hit;
        nextOverlaps = overlaps;
        overlaps = next;
        if (entries.Count > 1) entries.Sort(HitOrder.Instance);
    }

    /// <summary>
    /// Puts the step's new contacts in the order of their shapes. Jitter meets pairs in the order of its pair set,
    /// whose slots follow the process's hash seed: delivered as found, one step would call the components' hooks in
    /// another order in every process.
    /// </summary>
    private void OrderNewContacts()
    {
        if (newContacts.Count > 1) newContacts.Sort(ContactOrder.Instance);
    }

    private sealed class ContactOrder : IComparer<(ArbiterKey key, Collider a, Collider b)>
    {
        public static readonly ContactOrder Instance = new();
        public int Compare((ArbiterKey key, Collider a, Collider b) x, (ArbiterKey key, Collider a, Collider b) y)
        {
            int c = x.key.Key1.CompareTo(y.key.Key1);
            return c != 0 ? c : x.key.Key2.CompareTo(y.key.Key2);
        }
    }

    private static bool StillAttached(in TriggerHit h)
        => h.TriggerBody.alive && h.OtherBody.alive && h.Trigger.body == h.TriggerBody && h.Other.body == h.OtherBody && h.Trigger.isTrigger;

    private static bool NarrowPhaseRan(PhysicsBody a, PhysicsBody b)
    {
        bool anyActive = a.activeAtStep || b.activeAtStep;
        bool anyDynamic = a.jb.MotionType == MotionType.Dynamic || b.jb.MotionType == MotionType.Dynamic;
        return anyActive && anyDynamic;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!newContactKeys.Add(key)) return; // raised once for each of the two bodies
        if (shapeOwners.TryGetValue(key.Key1, out var a) && shapeOwners.TryGetValue(key.Key2, out var b))
            newContacts.Add((key, a, b));
    }

    // ---- dispatch (main thread, after the step) ----

    [Flags]
    private enum Listens : byte { None = 0, Trigger = 1, Collision = 2 }

    private static Listens ListenersOf(Type type)
    {
        if (listenerCache.TryGetValue(type, out var l)) return l;
        l = Listens.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var args = new[] { typeof(Collider) };
        if (type.GetMethod(nameof(Component.OnTriggerEnter), flags, args)?.DeclaringType != typeof(Component)) l |= Listens.Trigger;
        if (type.GetMethod(nameof(Component.OnCollisionEnter), flags, args)?.DeclaringType != typeof(Component)) l |= Listens.Collision;
        listenerCache[type] = l;
        return l;
    }

    /// <summary>Reports the last step's trigger entries and new solid contacts to the objects' components.</summary>
    internal void DispatchEvents()
    {
        if (disposed) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            DeliverBoth(e.Trigger, e.Other, Listens.Trigger);
        }
        entries.Clear();
        for (int i = 0; i < newContacts.Count; i++)
        {
            var (_, a, b) = newContacts[i];
            DeliverBoth(a, b, Listens.Collision);
        }
        newContacts.Clear();
    }

    private void DeliverBoth(Collider a, Collider b, Listens kind)
    {
        if (!Alive(a) || !Alive(b)) return;
        DeliverTo(a, b, kind);
        DeliverTo(b, a, kind);
    }

    /// <summary>Calls the hook on the components of <paramref name="self"/>'s object, and of its body's object when that is another one.</summary>
    private void DeliverTo(Collider self, Collider other, Listens kind)
    {
        var go = self.gameObject;
        Deliver(go, self, other, kind);
        var rbGo = self.body?.rigidbody?.gameObject;
        if (rbGo is not null && !ReferenceEquals(rbGo, go)) Deliver(rbGo, self, other, kind);
    }

    private void Deliver(GameObject go, Collider self, Collider other, Listens kind)
    {
        var list = deliverScratch;
        int start = list.Count;
        foreach (var c in go.components)
            if ((ListenersOf(c.GetType()) & kind) != 0) list.Add(c);
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                if (!Alive(self) || !Alive(other)) return;
                var c = list[i];
                if (!c.isActiveAndEnabled) continue;
                try
                {
                    if (kind == Listens.Trigger) c.OnTriggerEnter(other);
                    else c.OnCollisionEnter(other);
                }
                catch (Exception ex)
                {
                    runtime.Log.Exception(ex, $"{(kind == Listens.Trigger ? "OnTriggerEnter" : "OnCollisionEnter")} of {c.GetType().Name} on '{go.name}'");
                }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
    }

    /// <summary>In the world and not deactivated or marked for destruction (by itself or an ancestor).</summary>
    private static bool Alive(Collider c)
    {
        if (!c.enabledCalled || c.destroyed || c.destroyRequested) return false;
        for (var t = c.transform; t is not null; t = t.parentInternal)
            if (t.gameObject.destroyRequested || t.gameObject.destroyed) return false;
        return true;
    }
}
