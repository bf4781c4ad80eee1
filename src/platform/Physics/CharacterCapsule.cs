using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Mina.Platform.Physics;

/// <summary>An upright capsule moved by displacements rather than forces: it slides along what it hits,
/// climbs steps up to <see cref="StepOffset"/>, refuses slopes steeper than <see cref="SlopeLimit"/>
/// and keeps <see cref="SkinWidth"/> away from everything. It is a solid collider for rays, triggers
/// and rigid bodies. Switched off, it neither moves nor collides.</summary>
public sealed class CharacterCapsule : Collider
{
    private float _height = 2f;
    private float _radius = 0.5f;
    private float _slopeLimit = 45f;
    private float _stepOffset = 0.3f;
    private float _skinWidth = 0.02f;

    private const int SlideIterations = 5;
    private const float Epsilon = 1e-5f;

    public float Height
    {
        get => _height;
        set { if (!CheckPositive(value, "height")) return; if (_height == value) return; _height = value; GeometryChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { if (!CheckPositive(value, "radius")) return; if (_radius == value) return; _radius = value; GeometryChanged(); }
    }

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 90f) { Warn($"slope limit {value} is not 0 to 90 degrees; keeping {_slopeLimit}"); return; }
            _slopeLimit = value;
        }
    }

    /// <summary>Tallest step the capsule climbs without a jump.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Warn($"step offset {value} is not zero or more; keeping {_stepOffset}"); return; }
            _stepOffset = value;
        }
    }

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            if (!float.IsFinite(value) || value < 0.001f) { Warn($"skin width {value} is below 0.001; keeping {_skinWidth}"); return; }
            _skinWidth = value;
        }
    }

    /// <summary>Touched ground below during the last move (which had a downward component).</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Displacement of the last move divided by that frame's time.</summary>
    public Vector3 Velocity { get; private set; }

    private readonly List<CapsuleHit> _hits = new();
    private int _moveDepth;
    private Vector3 _moveDirection;
    private float _travelled;
    private float _cosSlope;
    private bool _downward;

    /// <summary>Moves by <paramref name="displacement"/> (world units) and reports what it touched.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!IsActiveAndEnabled || Registry == null || Binding == null) return CollisionFlags.None;
        if (!PhysicsMath.IsFinite(displacement))
        {
            Warn($"move {displacement} is not a number; the capsule stays");
            return CollisionFlags.None;
        }
        var phys = Registry;
        var node = Node;
        GetDimensions(out float r, out float half);
        var start = node.TransformPoint(Center);

        List<CapsuleHit> hits = _moveDepth == 0 ? _hits : new List<CapsuleHit>();
        hits.Clear();
        _moveDepth++;
        try
        {
            _cosSlope = MathF.Cos(_slopeLimit * MathUtil.Deg2Rad);
            _downward = displacement.Y < 0f;
            _moveDirection = MathUtil.Normalized(displacement);
            _travelled = 0f;

            var pos = phys.Depenetrate(this, r, half, start, _skinWidth);

            var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
            bool tryStep = horizontal.LengthSquared() > Epsilon * Epsilon && displacement.Y <= 0f && _stepOffset > 0f;
            CollisionFlags flags;
            Vector3 end;
            if (tryStep)
            {
                int mark = hits.Count;
                float travelledMark = _travelled;
                bool valid = TryMove(phys, r, half, pos, horizontal, displacement.Y, _stepOffset, hits, out end, out flags);
                if (!valid)
                {
                    // The step would have put the capsule on ground too steep to stand on: walk as if there were no step.
                    hits.RemoveRange(mark, hits.Count - mark);
                    _travelled = travelledMark;
                    TryMove(phys, r, half, pos, horizontal, displacement.Y, 0f, hits, out end, out flags);
                }
            }
            else TryMove(phys, r, half, pos, horizontal, displacement.Y, 0f, hits, out end, out flags);

            if (!_downward) flags &= ~CollisionFlags.Below;

            // Never leave the capsule inside static geometry.
            if (phys.StaticPenetration(this, r, half, end) > 0.005f)
            {
                end = phys.Depenetrate(this, r, half, end, _skinWidth);
                if (phys.StaticPenetration(this, r, half, end) > 0.005f) end = pos;
            }

            var moved = end - start;
            if (moved != Vector3.Zero) node.Position += moved;
            phys.CapsuleMoved(this);

            float dt = World.Time.DeltaTime;
            Velocity = dt > 0f ? moved / dt : Vector3.Zero;
            CollisionFlags = flags;
            IsGrounded = (flags & CollisionFlags.Below) != 0;
        }
        finally { _moveDepth--; }

        for (int i = 0; i < hits.Count; i++) phys.DeliverCapsuleHit(this, hits[i]);
        return CollisionFlags;
    }

    /// <summary>Up (step and rise), across, then down (step back and fall). False when a step ended on a slope too steep.</summary>
    private bool TryMove(PhysicsWorld phys, float r, float half, Vector3 from, Vector3 horizontal, float dy, float step,
        List<CapsuleHit> hits, out Vector3 end, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        var p = from;
        float raised = 0f;
        float up = step + MathF.Max(dy, 0f);
        if (up > 0f)
        {
            var before = p;
            p = Slide(phys, r, half, p, new Vector3(0f, up, 0f), Pass.Up, hits, ref flags, out _, out _);
            raised = MathF.Max(0f, p.Y - before.Y);
        }
        float stepRaised = MathF.Min(step, raised);

        if (horizontal != Vector3.Zero)
            p = Slide(phys, r, half, p, horizontal, Pass.Side, hits, ref flags, out _, out _);

        float down = stepRaised + MathF.Max(-dy, 0f);
        Vector3? ground = null, groundPoint = null;
        if (down > 0f)
            p = Slide(phys, r, half, p, new Vector3(0f, -down, 0f), Pass.Down, hits, ref flags, out ground, out groundPoint);
        end = p;
        if (step <= 0f) return true;
        // A step is taken only onto ground one can stand on, and no taller than the step offset.
        if (ground is Vector3 n && n.Y < _cosSlope - 1e-4f && end.Y > from.Y + 1e-4f) return false;
        float bottom = from.Y - half - r;
        if (groundPoint is Vector3 gp && gp.Y > bottom + _stepOffset + _skinWidth) return false;
        return true;
    }

    private enum Pass { Up, Side, Down }

    /// <summary>Moves along <paramref name="delta"/>, sliding along what it meets. <paramref name="ground"/> is the
    /// normal of the last surface met below during a downward pass, <paramref name="groundPoint"/> where.</summary>
    private Vector3 Slide(PhysicsWorld phys, float r, float half, Vector3 p, Vector3 delta, Pass pass,
        List<CapsuleHit> hits, ref CollisionFlags flags, out Vector3? ground, out Vector3? groundPoint)
    {
        ground = null;
        groundPoint = null;
        var remaining = delta;
        var original = delta;
        Vector3 firstPlane = default;
        int planes = 0;
        for (int iter = 0; iter < SlideIterations; iter++)
        {
            float len = remaining.Length();
            if (len < Epsilon) break;
            var dir = remaining / len;
            if (!phys.SweepCapsule(this, r, half, p, dir, len + _skinWidth, out var hit))
            {
                p += remaining;
                _travelled += len;
                break;
            }
            float moveDist = MathUtil.Clamp(hit.Distance - _skinWidth, 0f, len);
            p += dir * moveDist;
            _travelled += moveDist;

            var n = hit.Normal;
            flags |= Classify(hit.Point, n, p, half);
            Record(hits, hit);

            if (pass == Pass.Down && n.Y > 0f)
            {
                // Resting on an edge: what counts is the face under it, not the slant of the contact.
                var face = FaceNormal(phys, hit, p);
                ground = face;
                groundPoint = hit.Point;
                if (face.Y >= _cosSlope - 1e-4f) break; // standing on walkable ground
            }

            // Too steep to walk up: treat as an upright wall so the capsule is not lifted by it.
            if (pass == Pass.Side && n.Y >= 0f && n.Y < _cosSlope - 1e-4f)
            {
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }

            remaining = dir * (len - moveDist);
            float into = Vector3.Dot(remaining, n);
            if (into < 0f) remaining -= n * into;

            if (planes == 1)
            {
                // Two planes: follow their crease, or stop in a corner.
                if (Vector3.Dot(remaining, firstPlane) < -Epsilon)
                {
                    var crease = Vector3.Cross(firstPlane, n);
                    float cl = crease.Length();
                    if (cl < 1e-5f) break;
                    crease /= cl;
                    remaining = crease * Vector3.Dot(remaining, crease);
                }
            }
            else if (planes >= 2)
            {
                if (Vector3.Dot(remaining, firstPlane) < -Epsilon) break;
            }
            if (planes == 0) firstPlane = n;
            planes++;

            // Never turn back against the asked direction (no jitter in corners).
            if (Vector3.Dot(remaining, original) <= 0f) break;
            if (pass == Pass.Up && remaining.Y <= 0f) break;
        }
        return p;
    }

    /// <summary>Normal of the face of the hit collider just beyond the contact, seen from above.</summary>
    private Vector3 FaceNormal(PhysicsWorld phys, in SweepHit hit, Vector3 center)
    {
        var outward = new Vector3(hit.Point.X - center.X, 0f, hit.Point.Z - center.Z);
        outward = MathUtil.Normalized(outward);
        var origin = hit.Point + outward * 0.01f + new Vector3(0f, 0.05f, 0f);
        if (phys.RaycastOne(hit.Collider, origin, -Vector3.UnitY, 0.1f, out var probe) && probe.Normal.Y > 0f) return probe.Normal;
        return hit.Normal;
    }

    private static CollisionFlags Classify(Vector3 point, Vector3 normal, Vector3 center, float half)
    {
        if (normal.Y > 1e-3f && point.Y <= center.Y - half + 1e-3f) return CollisionFlags.Below;
        if (normal.Y < -1e-3f && point.Y >= center.Y + half - 1e-3f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    private void Record(List<CapsuleHit> hits, in SweepHit hit)
    {
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].Collider == hit.Collider) return;
        hits.Add(new CapsuleHit(hit.Collider, hit.Point, hit.Normal, _moveDirection, _travelled));
    }

    /// <summary>Scaled radius and the half length of the cylinder part.</summary>
    internal void GetDimensions(out float radius, out float halfCylinder)
    {
        var s = Vector3.Abs(Node.LossyScale);
        radius = MathF.Max(_radius * MathF.Max(s.X, s.Z), 1e-3f);
        float h = MathF.Max(_height * s.Y, 2f * radius);
        halfCylinder = h * 0.5f - radius;
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out string? problem)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        problem = null;
        GetDimensions(out float r, out float half);
        return new OwnedCapsule(this, r, 2f * half);
    }

    internal override Bounds ComputeBounds()
    {
        GetDimensions(out float r, out float half);
        return new Bounds(Node.TransformPoint(Center), new Vector3(r, half + r, r));
    }

    private bool CheckPositive(float v, string what)
    {
        if (float.IsFinite(v) && v > 0f) return true;
        Warn($"{what} {v} is not a positive number; keeping the old value");
        return false;
    }

    private void Warn(string what)
    {
        if (IsAttached) Log.Warning($"CharacterCapsule on '{Object.Name}': {what}");
    }
}

/// <summary>One hit of a capsule sweep.</summary>
internal struct SweepHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal facing the capsule.</summary>
    public Vector3 Normal;
    public float Distance;
}
