/*
 * Finds which colliders touch or overlap and tells the scene's components what changed.
 * UpdateContacts tests each mover's shapes against those near it and stamps the pairs it finds in
 * _pairs: a new pair queues an entered or collided event, and a trigger pair with an old stamp
 * queues a left event. EndPairs queues the same left events for a collider that is leaving, while
 * DropPairsOfDestroyed forgets pairs silently. FlushEvents delivers the queue to components
 * through World.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A pair keeps the sides and the Trigger value it was first seen with, so it ends as the kind
    /// it began as. Stamp is the number of the last UpdateContacts pass that found it touching.
    /// </summary>
    private struct Pair
    {
        public Collider A, B;
        public bool Trigger;
        public int Stamp;
    }

    /// <summary>
    /// Solid pairs have no event for their end: Collided is queued when contact begins, and the
    /// pair is later dropped without a report.
    /// </summary>
    private enum EventKind : byte { Entered, Left, Collided }

    /// <summary>
    /// The contact fields are filled for Collided and stay zero for the other kinds. Normal points
    /// from B toward A, and RelativeVelocity is A's velocity minus B's.
    /// </summary>
    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    // Solid shapes this close count as touching; Jitter2 keeps resting bodies within about a centimetre.
    private const float ContactMargin = 0.01f;

    // Sized for a level's worth of overlaps and reports at once, so the first crowded step of play grows nothing.
    private readonly Dictionary<long, Pair> _pairs = new(64);
    /// <summary>
    /// Keys picked out while walking _pairs and removed after the walk. Three methods share the
    /// list, so each clears it first.
    /// </summary>
    private readonly List<long> _stale = new(64);
    private readonly List<PhysicsEvent> _events = new(64);
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private int _stamp;
    private bool _flushing;
    // One report object, filled anew for each delivery.
    private readonly Collision _report = new(null!, default, default, default);

    /// <summary>Pairs currently overlapping or touching (for tests and tools).</summary>
    internal int PairCount => _pairs.Count;

    /// <summary>Reports raised so far, by kind (for tests and tools).</summary>
    internal long EnteredCount, LeftCount, CollidedCount;

    /// <summary>
    /// The smaller id goes in the high half, so both orders give one key: 7 and 3, or 3 and 7, give
    /// 3 × 2^32 + 7. The uint cast stops a negative low id from spreading its sign bits over the
    /// high half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Compares this step's overlaps with the last step's and queues the reports.
    /// Only pairs with a moving side (a body or a character capsule) are watched.</summary>
    private void UpdateContacts()
    {
        // Raising the stamp makes the pairs of earlier passes count as ended unless this pass
        // finds them again.
        _stamp++;
        var tree = _jw.DynamicTree;
        for (int mi = 0; mi < _movers.Count; mi++)
        {
            var m = _movers[mi];
            if (m.Shapes.Length == 0) continue;
            var box = m.Shapes[0].WorldBoundingBox;
            for (int s = 1; s < m.Shapes.Length; s++)
            {
                var sb = m.Shapes[s].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, sb, out box);
            }
            // The search box grows by one ContactMargin more than the mover's own touching margin,
            // so the tree does not miss a pair at its edge. With a skin of 0.08 the box grows by
            // 0.10 and the margin is 0.09.
            float grow = m.IsCapsule ? ((CharacterCapsule)m.Collider).SkinWidth + 2f * ContactMargin : 2f * ContactMargin;
            box.Min -= new JVector(grow);
            box.Max += new JVector(grow);
            _candidates.Clear();
            tree.Query(_candidates, box);
            for (int ci = 0; ci < _candidates.Count; ci++)
            {
                if (_candidates[ci] is not RigidBodyShape other || other is not IOwnedShape owned) continue;
                var oc = owned.Owner;
                var ob = oc.Binding;
                if (ob == null || oc == m.Collider) continue;
                // Colliders carried by the same body do not report each other.
                if (m.Rigidbody != null && ob.Rigidbody == m.Rigidbody) continue;
                long key = PairKey(m.Collider.Id, oc.Id);
                // Two movers meet this pair once from each side, and a collider with several
                // shapes comes up once for each. The first shape found touching settles the pair
                // for this pass.
                if (_pairs.TryGetValue(key, out var known) && known.Stamp == _stamp) continue;
                bool trigger = m.IsTrigger || ob.IsTrigger;
                float margin = ContactMargin;
                if (m.Collider is CharacterCapsule mc) margin = mc.SkinWidth + ContactMargin;
                else if (oc is CharacterCapsule occ) margin = occ.SkinWidth + ContactMargin;

                for (int s = 0; s < m.Shapes.Length; s++)
                {
                    if (!Touching(m.Shapes[s], other, trigger, margin, out var point, out var normal)) continue;
                    // This reference points into the table's own storage, so nothing may add to or
                    // remove from _pairs until the stamp below is written.
                    ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
                    if (!exists)
                    {
                        pair.A = m.Collider;
                        pair.B = oc;
                        pair.Trigger = trigger;
                        var e = new PhysicsEvent { Kind = trigger ? EventKind.Entered : EventKind.Collided, A = m.Collider, B = oc };
                        if (!trigger)
                        {
                            e.Point = point;
                            e.Normal = normal;
                            e.RelativeVelocity = VelocityOf(m.Collider) - VelocityOf(oc);
                        }
                        _events.Add(e);
                    }
                    pair.Stamp = _stamp;
                    break;
                }
            }
        }

        _stale.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.Stamp != _stamp) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            _pairs.Remove(_stale[i], out var p);
            // Solid pairs go without a report.
            if (p.Trigger) _events.Add(new PhysicsEvent { Kind = EventKind.Left, A = p.A, B = p.B });
        }
    }

    /// <summary>Overlap for triggers; for solids, contact within the margin, with a point and a normal from B toward A.</summary>
    private static bool Touching(RigidBodyShape a, RigidBodyShape b, bool trigger, float margin, out Vector3 point, out Vector3 normal)
    {
        point = default;
        normal = default;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (trigger)
            return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
        if (!NarrowPhase.Collision(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
                out var pa, out var pb, out var n, out float penetration))
            return false;
        // Negative penetration is a gap: with a margin of 0.01, a gap of 0.008 still counts as
        // contact and one of 0.02 does not.
        if (penetration < -margin) return false;
        point = (PhysicsMath.V(pa) + PhysicsMath.V(pb)) * 0.5f;
        // The narrow phase normal runs from A toward B, hence the sign change.
        normal = -MathUtil.Normalized(PhysicsMath.V(n));
        return true;
    }

    /// <summary>
    /// A collider with no body counts as standing still.
    /// </summary>
    private static Vector3 VelocityOf(Collider c) => c switch
    {
        CharacterCapsule cc => cc.Velocity,
        _ => c.Binding?.Rigidbody is Rigidbody rb ? rb.Velocity : Vector3.Zero,
    };

    /// <summary>A collider leaves: its overlaps end with a left report.</summary>
    private void EndPairs(Collider c)
    {
        // The left events are queued here and go out with the next FlushEvents, or with the one
        // already running.
        if (_pairs.Count == 0) return;
        _stale.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.A == c || kv.Value.B == c) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            _pairs.Remove(_stale[i], out var p);
            if (p.Trigger) _events.Add(new PhysicsEvent { Kind = EventKind.Left, A = p.A, B = p.B });
        }
    }

    /// <summary>
    /// A side that is destroyed or registered elsewhere ends the pair with no left event, unlike
    /// EndPairs.
    /// </summary>
    private void DropPairsOfDestroyed()
    {
        _stale.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.A.IsDestroyed || kv.Value.B.IsDestroyed || kv.Value.A.Registry != this || kv.Value.B.Registry != this)
                _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++) _pairs.Remove(_stale[i]);
    }

    /// <summary>Delivers queued reports. Reports raised while delivering (a handler switching a
    /// collider off) join the queue and go out in the same pass.</summary>
    private void FlushEvents()
    {
        // A handler that leads back here returns at once. The loop already running reads the count
        // on each turn and so reaches whatever was queued meanwhile.
        if (_flushing || _events.Count == 0) return;
        _flushing = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                switch (e.Kind)
                {
                    case EventKind.Entered:
                        EnteredCount++;
                        DeliverTrigger(e.A, e.B, entered: true);
                        DeliverTrigger(e.B, e.A, entered: true);
                        break;
                    case EventKind.Left:
                        LeftCount++;
                        DeliverTrigger(e.A, e.B, entered: false);
                        DeliverTrigger(e.B, e.A, entered: false);
                        break;
                    case EventKind.Collided:
                        CollidedCount++;
                        _report.Set(e.B, e.Point, e.Normal, e.RelativeVelocity);
                        DeliverCollision(e.A, _report);
                        // The other side gets the mirrored view in the same object, which
                        // overwrites what the first side was handed.
                        _report.Set(e.A, e.Point, -e.Normal, -e.RelativeVelocity);
                        DeliverCollision(e.B, _report);
                        break;
                }
            }
        }
        finally
        {
            // This also runs when a handler throws: the reports not yet delivered are dropped, and
            // later flushes are not locked out.
            _events.Clear();
            _flushing = false;
        }
    }

    // A report reaches every component of the collider's object, switched off or not, while the
    // object is active; and the components of the body's object when the collider sits below it.
    private void DeliverTrigger(Collider to, Collider other, bool entered)
    {
        if (!to.IsAttached) return;
        var o = to.Object;
        TriggerToObject(o, other, entered);
        // A collider that has left its registry may have no binding, so its body is then looked up
        // through AttachedRigidbody. That lets a left report still reach the body's object.
        var rbObj = to.Binding?.Rigidbody?.Object ?? (to.Registry == null ? to.AttachedRigidbody?.Object : null);
        if (rbObj != null && rbObj != o) TriggerToObject(rbObj, other, entered);
    }

    private void TriggerToObject(SceneObject o, Collider other, bool entered)
    {
        // Tested for each object in turn, because handlers on the collider's object may have
        // switched off or destroyed the body's.
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // An earlier handler in this walk may have destroyed the component.
            if (c.IsDestroyed) continue;
            if (entered) World.DeliverOverlapEntered(c, other);
            else World.DeliverOverlapLeft(c, other);
        }
    }

    /// <summary>
    /// There is no AttachedRigidbody fallback here: without a binding, the collider's own object is
    /// the one told.
    /// </summary>
    private void DeliverCollision(Collider to, Collision collision)
    {
        if (!to.IsAttached) return;
        var o = to.Object;
        CollisionToObject(o, collision);
        var rbObj = to.Binding?.Rigidbody?.Object;
        if (rbObj != null && rbObj != o) CollisionToObject(rbObj, collision);
    }

    private void CollisionToObject(SceneObject o, Collision collision)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed) World.DeliverCollided(c, collision);
        }
    }

    /// <summary>
    /// Bypasses the event queue, so the handlers have run by the time this returns. The capsule's
    /// own object is told, not the collider it hit.
    /// </summary>
    internal void DeliverCapsuleHit(CharacterCapsule capsule, CapsuleHit hit)
    {
        if (!capsule.IsAttached) return;
        var o = capsule.Object;
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed) World.DeliverCapsuleHit(c, hit);
        }
    }
}
