/*
 * Sweeps the character capsule through the solid world and measures how deep it sits in other
 * colliders. SweepCapsule puts its arguments in the _s fields, which MoverPre and MoverPost read
 * while Jitter2's tree runs the cast, and then turns the tree's answer into a SweepHit.
 * Depenetrate and StaticPenetration both rest on Penetration, which gathers shapes by box and
 * tests each in the narrow phase. The _s fields and _candidates belong to the world, so one of
 * these calls must end before another begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mina.Platform.Physics;

// The character capsule's own queries: its sweep against solid obstacles, and pushing it out of them.
public sealed partial class PhysicsWorld
{
    /// <summary>Sweeps an upright capsule against solid colliders other than the capsule's own object.
    /// A collider it already overlaps counts only when the move goes deeper into it.</summary>
    internal bool SweepCapsule(CharacterCapsule self, float radius, float half, Vector3 pos, Vector3 dir, float maxDistance, out SweepHit hit)
    {
        hit = default;
        if (World.Pending.Count > 0)
        {
            // The box covers the whole path, widened by the capsule's reach. An infinite move is
            // cut to 10,000 units for this box, since infinity times a zero direction component
            // would make its corners NaN.
            var reach = new Vector3(radius, half + radius, radius);
            var end = pos + dir * (float.IsFinite(maxDistance) ? maxDistance : 1e4f);
            JoinPendingIn(Vector3.Min(pos, end) - reach, Vector3.Max(pos, end) + reach);
        }
        _sSelf = self;
        _sPos = pos;
        _sDir = dir;
        _sRadius = radius;
        _sHalf = half;
        _sOverlapTaken = false;
        var q = JQuaternion.Identity;
        var o = PhysicsMath.J(pos);
        var d = PhysicsMath.J(dir);
        bool found = _jw.DynamicTree.SweepCastCapsule(radius, half, q, o, d, maxDistance, _moverPre, _moverPost,
            out var proxy, out _, out var pb, out var n, out float lambda);
        _sSelf = null;
        if (!found || proxy is not IOwnedShape owned) return false;
        hit.Collider = owned.Owner;
        // A start in overlap takes the normal and point that MoverPost worked out, not the cast's
        // own.
        if (lambda <= 1e-6f && _sOverlapTaken)
        {
            hit.Normal = _sOverlapNormal;
            hit.Point = _sOverlapPoint;
            hit.Distance = 0f;
        }
        else
        {
            hit.Normal = -MathUtil.Normalized(PhysicsMath.V(n));
            hit.Point = PhysicsMath.V(pb);
            hit.Distance = lambda;
        }
        // A normal that came out zero is replaced by one facing straight back along the move.
        if (hit.Normal == Vector3.Zero) hit.Normal = -dir;
        return true;
    }

    /// <summary>
    /// Shared by the sweep's first filter and Penetration, so both agree on what blocks the
    /// capsule.
    /// </summary>
    private bool IsSolidObstacle(IDynamicTreeProxy proxy, CharacterCapsule self)
    {
        if (proxy is not IOwnedShape owned) return false;
        var c = owned.Owner;
        var b = c.Binding;
        if (b == null || b.IsTrigger || c == self) return false;
        // The capsule's own object and what hangs below it never block it.
        return !c.Node.IsChildOf(self.Node);
    }

    private bool MoverPre(IDynamicTreeProxy proxy) => IsSolidObstacle(proxy, _sSelf!);

    /// <summary>
    /// Decides whether a cast result blocks. A start in overlap does so if the move heads into the
    /// obstacle: sunk slightly in a floor, where toward is (0, -1, 0), a move along x gives a dot
    /// product of 0 and passes, a move down gives 1 and is stopped.
    /// </summary>
    private bool MoverPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 1e-6f) return true;
        if (_sOverlapTaken || r.Entity is not RigidBodyShape shape) return false;
        var cap = SupportPrimitives.CreateCapsule(_sRadius, _sHalf);
        var body = shape.RigidBody;
        var pos = PhysicsMath.J(_sPos);
        if (!NarrowPhase.Collision(cap, shape, JQuaternion.Identity, body.Orientation, pos, body.Position,
                out _, out var pb, out var n, out _))
            return false;
        var toward = MathUtil.Normalized(PhysicsMath.V(n));
        if (Vector3.Dot(toward, _sDir) <= 1e-3f) return false; // moving away or along: not in the way
        _sOverlapTaken = true;
        _sOverlapNormal = -toward;
        _sOverlapPoint = PhysicsMath.V(pb);
        return true;
    }

    /// <summary>Pushes an upright capsule out of solid colliders it overlaps (deepest first).</summary>
    internal Vector3 Depenetrate(CharacterCapsule self, float radius, float half, Vector3 pos, float skin)
    {
        // Leaving one collider may enter another, so each round measures afresh. Four rounds bound
        // the work, and some overlap may remain after them.
        for (int iter = 0; iter < 4; iter++)
        {
            float deepest = Penetration(self, radius, half, pos, skin, staticOnly: false, out var push);
            if (deepest <= 1e-4f) break;
            // Half the skin is added to leave a gap: depth 0.05 with skin 0.02 moves 0.06.
            pos += push * (deepest + skin * 0.5f);
        }
        return pos;
    }

    /// <summary>Deepest overlap of the capsule with static geometry.</summary>
    internal float StaticPenetration(CharacterCapsule self, float radius, float half, Vector3 pos) =>
        Penetration(self, radius, half, pos, 0f, staticOnly: true, out _);

    /// <summary>
    /// Returns the greatest depth and the unit direction out of it, or zero for both. The grow
    /// value widens the search box but not the tested capsule.
    /// </summary>
    private float Penetration(CharacterCapsule self, float radius, float half, Vector3 pos, float grow, bool staticOnly, out Vector3 push)
    {
        push = Vector3.Zero;
        var cap = SupportPrimitives.CreateCapsule(radius, half);
        var o = PhysicsMath.J(pos);
        var ext = new JVector(radius + grow, half + radius + grow, radius + grow);
        var box = new JBoundingBox(o - ext, o + ext);
        JoinPendingIn(PhysicsMath.V(box.Min), PhysicsMath.V(box.Max));
        _candidates.Clear();
        _jw.DynamicTree.Query(_candidates, box);
        float deepest = 0f;
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!IsSolidObstacle(proxy, self) || proxy is not RigidBodyShape shape) continue;
            if (staticOnly && ((IOwnedShape)shape).Owner.Binding!.IsMover) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Collision(cap, shape, identity, body.Orientation, o, body.Position, out _, out _, out var n, out float pen)) continue;
            // Starting from zero, this also drops shapes that are apart, whose depth is negative.
            if (pen <= deepest) continue;
            var away = -MathUtil.Normalized(PhysicsMath.V(n));
            if (away == Vector3.Zero) continue;
            deepest = pen;
            push = away;
        }
        _candidates.Clear();
        return deepest;
    }
}
