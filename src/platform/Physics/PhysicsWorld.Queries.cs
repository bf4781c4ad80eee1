/*
 * Answers rays, sphere and capsule casts and sphere overlaps against the world's colliders. A ray
 * is checked and stored in the _q fields by PrepareRay, then runs through two query trees with a
 * visitor that keeps the nearest hit or one hit for each collider; boxes, spheres and capsules are
 * solved here. Shape casts and overlaps go to Jitter2's dynamic tree, filtered through the same
 * fields. Pending rock is joined before a search of the world's trees. The settings, best hits and
 * scratch lists are shared, so one query must end before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Filters are made once; a query's settings live in these fields, so a query allocates nothing.
    private DynamicTree.SweepCastFilterPre _castPre = null!;
    private DynamicTree.SweepCastFilterPost _castPost = null!;
    private DynamicTree.SweepCastFilterPre _moverPre = null!;
    private DynamicTree.SweepCastFilterPost _moverPost = null!;

    /// <summary>
    /// Settings of the running query, written by PrepareRay or SphereOverlaps before Accepts reads
    /// them. A non-null _qOnly narrows the query to that collider.
    /// </summary>
    private int _qMask;
    private bool _qTriggers;
    private Collider? _qOnly;
    private Vector3 _qOrigin, _qDir;
    private float _qMax;
    private readonly List<RaycastHit> _allHits = new();

    // Best mesh-triangle hit of the running ray (tested here: edges count as inside).
    private bool _meshFound;
    /// <summary>
    /// Distance of the mesh hit. It holds the ray's full length until _meshFound is set, so it
    /// means nothing without that flag.
    /// </summary>
    private float _meshT;
    private OwnedTriangle? _meshTri;
    private Vector3 _meshNormal, _meshBary;

    // The running capsule sweep.
    private CharacterCapsule? _sSelf;
    /// <summary>
    /// Set by SweepCapsule and read back by the mover filters while the tree runs them.
    /// </summary>
    private Vector3 _sPos, _sDir;
    private float _sRadius, _sHalf;
    private bool _sOverlapTaken;
    private Vector3 _sOverlapNormal, _sOverlapPoint;

    /// <summary>
    /// Must run before the first cast, as the filter fields are null until then.
    /// </summary>
    private void InitQueries()
    {
        _castPre = CastPre;
        _castPost = r => r.Lambda > 0f; // colliders already overlapping the shape at the start are passed over
        _moverPre = MoverPre;
        _moverPost = MoverPost;
    }

    private bool ResolveTriggers(QueryTriggers q) => q switch
    {
        QueryTriggers.Ignore => false,
        QueryTriggers.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// The one test of whether a query may see a collider, shared by rays, casts and overlaps so
    /// that they agree. A collider without a binding is refused, whatever its layer.
    /// </summary>
    private bool Accepts(Collider c)
    {
        var b = c.Binding;
        if (b == null) return false;
        if (_qOnly != null && c != _qOnly) return false;
        if (b.IsTrigger && !_qTriggers) return false;
        return Layers.Includes(_qMask, c.Object.Layer);
    }

    // ---------------------------------------------------------------- rays

    /// <summary>Casts a ray and reports the nearest collider it hits.</summary>
    /// <param name="maxDistance">Length of the ray (infinite unless given).</param>
    /// <param name="layerMask">Layers the ray sees; every layer but "Ignore Raycast" by default.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, layerMask, triggers, null)) return false;
        // Comes after PrepareRay, which stores the ray being followed, and before RunRay brings
        // the trees up to date, so that joined rock can be hit by this same ray.
        JoinPendingAlong(0f);
        return RunRay(out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray (the nearest hit of each), nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(origin, direction, maxDistance, layerMask, triggers, null)) return 0;
        JoinPendingAlong(0f);
        _allHits.Clear();
        EnsureQueryTree();
        var all = new AllVisitor { W = this };
        // Both trees get the full length: a hit must not hide the colliders behind it, so the
        // still world's hits do not shorten the second search as they do in RunRay.
        _staticTree.Ray(_qOrigin, _qDir, _qMax, ref all);
        _moverTree.Ray(_qOrigin, _qDir, _qMax, ref all);
        // Insertion sort: short lists, no allocation.
        for (int i = 1; i < _allHits.Count; i++)
        {
            var h = _allHits[i];
            int j = i - 1;
            // The strict comparison leaves hits at equal distance in the order they were found.
            // Distances 5, 2, 7 become 2, 5, 7 after one shift.
            while (j >= 0 && _allHits[j].Distance > h.Distance) { _allHits[j + 1] = _allHits[j]; j--; }
            _allHits[j + 1] = h;
        }
        results.AddRange(_allHits);
        _allHits.Clear();
        return results.Count;
    }

    /// <summary>Allocating form of <see cref="RaycastAll(Vector3, Vector3, List{RaycastHit}, float, int, QueryTriggers)"/>.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>
    /// Tests a single collider whatever its layer, and even if it is a trigger, through AllMask and
    /// Collide. It joins no pending rock, and a collider without a binding has no shapes and so is
    /// missed.
    /// </summary>
    internal bool RaycastOne(Collider only, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, Layers.AllMask, QueryTriggers.Collide, only)) return false;
        // One collider: its own shapes, no tree.
        _bestCollider = null;
        float maxT = _qMax;
        // A mesh has to go through its own triangle tree, because VisitNearest passes over
        // triangle shapes.
        if (only.Binding is { MeshTree: not null } mb)
        {
            var nearest = new NearestVisitor { W = this };
            QueryTree.MeshRay(mb, _qOrigin, _qDir, maxT, ref nearest);
        }
        else
        {
            var shapes = only.Binding?.Shapes ?? Array.Empty<RigidBodyShape>();
            // Each hit shortens the ray for the shapes after it, so the last one accepted is the
            // nearest.
            for (int i = 0; i < shapes.Length; i++) maxT = VisitNearest(shapes[i], maxT);
        }
        _qOnly = null;
        return TakeNearest(out hit);
    }

    /// <summary>
    /// Checks and stores a ray and clears the last mesh hit; false means that there is nothing to
    /// cast. Non-finite vectors, a zero direction and a length that is NaN, zero or negative are
    /// refused, while an infinite length passes. The direction is normalized so that distances are
    /// in world units: (0, 0, 5) with length 10 reaches 10 units, not 50.
    /// </summary>
    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, Collider? only)
    {
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        var dir = MathUtil.Normalized(direction);
        if (dir == Vector3.Zero) return false;
        _qOrigin = origin;
        _qDir = dir;
        _qMax = maxDistance;
        _qMask = mask;
        _qTriggers = ResolveTriggers(triggers);
        _qOnly = only;
        _meshFound = false;
        _meshT = maxDistance;
        _meshTri = null;
        return true;
    }

    // Rock still being made off the main thread joins before a query reaches where it will be, so a
    // query answers the same whenever the worker finished.
    private void JoinPendingAlong(float grow)
    {
        if (World.Pending.Count > 0) World.Pending.JoinAlongRay(_qOrigin, _qDir, _qMax, grow);
    }

    private void JoinPendingIn(Vector3 min, Vector3 max)
    {
        if (World.Pending.Count > 0) World.Pending.JoinTouching(min, max);
    }

    /// <summary>
    /// Gives Jitter2's casts a finite length: infinity times a zero direction component is NaN,
    /// while 1e30 times zero is zero.
    /// </summary>
    private static float Lambda(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? 1e30f : maxDistance;

    private bool RunRay(out RaycastHit hit)
    {
        hit = default;
        EnsureQueryTree();
        _bestCollider = null;
        var nearest = new NearestVisitor { W = this };
        _staticTree.Ray(_qOrigin, _qDir, _qMax, ref nearest);
        // What the still world already hit shortens the ray through the moving one.
        float limit = _qMax;
        // Mesh hits and convex hits are recorded apart, so both can be set. With a mesh hit at 6
        // and then a box at 4, the moving tree is searched up to 4.
        if (_meshFound) limit = MathF.Min(limit, _meshT);
        if (_bestCollider != null) limit = MathF.Min(limit, _bestT);
        _moverTree.Ray(_qOrigin, _qDir, limit, ref nearest);
        _qOnly = null;
        return TakeNearest(out hit);
    }

    /// <summary>
    /// Chooses between the best mesh hit and the best convex hit, since a nearer hit of one kind
    /// does not clear the other. At equal distance the mesh wins, which keeps its triangle index
    /// and texture coordinate.
    /// </summary>
    private bool TakeNearest(out RaycastHit hit)
    {
        hit = default;
        if (_meshFound && (_bestCollider == null || _meshT <= _bestT))
        {
            hit = MeshHit(_meshTri!, _meshT, _meshNormal, _meshBary);
            return true;
        }
        if (_bestCollider == null) return false;
        hit = new RaycastHit
        {
            Point = _qOrigin + _qDir * _bestT,
            Normal = _bestNormal,
            Distance = _bestT,
            Collider = _bestCollider,
            TriangleIndex = -1,
        };
        return true;
    }

    /// <summary>Brings the query trees up to date now (after a big change, such as rock joining),
    /// rather than in the first query of play.</summary>
    internal void PrepareQueries()
    {
        EnsureQueryTree();
        RoomForSleepingIslands();
    }

    /// <summary>
    /// A changed set of shapes calls for a rebuild, and moved shapes for the cheaper refit. A
    /// rebuild is tested first and takes the place of the refit. Rays depend on this having run, as
    /// they read the trees' stored bounds.
    /// </summary>
    private void EnsureQueryTree()
    {
        if (_staticTree.StructureDirty) _staticTree.Rebuild(_statics, NoBindings);
        else if (_staticTree.BoundsDirty) _staticTree.Refit();
        if (_moverTree.StructureDirty) _moverTree.Rebuild(NoBindings, _movers);
        else if (_moverTree.BoundsDirty) _moverTree.Refit();
    }

    // Two trees: the still world (a mine's thousands of triangles) is refitted only when a static
    // collider is moved, the few moving shapes after every step.
    private readonly QueryTree _staticTree = new();
    private readonly QueryTree _moverTree = new();
    // The few moving shapes of play.
    private const int MoverRoom = 64;
    /// <summary>
    /// Fills the argument a tree has no use for: the still tree takes no movers, the moving one no
    /// statics. Worlds share this list, so it must stay empty.
    /// </summary>
    private static readonly List<ColliderBinding> NoBindings = new();
    private Collider? _bestCollider;
    /// <summary>
    /// Distance of the best convex hit, which holds for the running ray once _bestCollider is set.
    /// </summary>
    private float _bestT;
    private Vector3 _bestNormal;

    /// <summary>
    /// Hands each hit's distance back as the new limit, so the rest of the walk looks for something
    /// nearer.
    /// </summary>
    private struct NearestVisitor : IRayVisitor
    {
        public PhysicsWorld W;
        public float Visit(RigidBodyShape shape, float maxT) => W.VisitNearest(shape, maxT);
        public bool WantsMesh(Collider mesh) => W.Accepts(mesh);

        /// <summary>
        /// Stores the hit without comparing distances, so the tree walk must report triangles that
        /// are nearer than the current limit.
        /// </summary>
        public float MeshHit(OwnedTriangle triangle, float t, Vector3 normal, Vector3 barycentric, float maxT)
        {
            W._meshFound = true;
            W._meshT = t;
            W._meshTri = triangle;
            W._meshNormal = normal;
            W._meshBary = barycentric;
            return t;
        }
    }

    /// <summary>
    /// Hands the limit back unchanged, so the walk goes on past each hit. AddAllHit sorts out
    /// several hits on one collider.
    /// </summary>
    private struct AllVisitor : IRayVisitor
    {
        public PhysicsWorld W;
        public bool WantsMesh(Collider mesh) => W.Accepts(mesh);

        public float MeshHit(OwnedTriangle triangle, float t, Vector3 normal, Vector3 barycentric, float maxT)
        {
            W.AddAllHit(W.MeshHit(triangle, t, normal, barycentric));
            return maxT;
        }
        public float Visit(RigidBodyShape shape, float maxT)
        {
            W.VisitAll(shape, maxT);
            return maxT;
        }
    }

    /// <summary>
    /// Returns the limit for the rest of the walk: the hit's distance, or maxT as it came when the
    /// shape is refused or missed. ShapeRay reports hits nearer than maxT, so the stored best can
    /// be overwritten without a comparison.
    /// </summary>
    private float VisitNearest(RigidBodyShape shape, float maxT)
    {
        // Mesh triangles come through their mesh's own tree (MeshHit), never one by one.
        if (shape is not IOwnedShape owned || shape is OwnedTriangle || !Accepts(owned.Owner)) return maxT;
        if (!ShapeRay(shape, maxT, out float lambda, out var n)) return maxT;
        _bestCollider = owned.Owner;
        _bestT = lambda;
        _bestNormal = n;
        return lambda;
    }

    /// <summary>
    /// Cuts the stretch from enter to exit down to the part between the planes at -e and +e of one
    /// axis; false means nothing is left. With o = -5, d = 1 and e = 1 the planes are met at 4 and
    /// 6, so enter becomes 4 and this axis is noted as the face hit.
    /// </summary>
    private static bool Slab(float o, float d, float e, int axisIndex, ref float enter, ref float exit, ref int axis)
    {
        // A ray parallel to the planes stays between them for its whole length or not at all, and
        // the division below would blow up.
        if (MathF.Abs(d) < 1e-12f) return MathF.Abs(o) <= e;
        float inv = 1f / d;
        float a = (-e - o) * inv, b = (e - o) * inv;
        // A ray going the negative way meets the +e plane first.
        if (a > b) (a, b) = (b, a);
        if (a > enter) { enter = a; axis = axisIndex; }
        if (b < exit) exit = b;
        return enter <= exit;
    }

    /// <summary>The running ray against one convex shape; a ray starting inside the shape misses it.</summary>
    private bool ShapeRay(RigidBodyShape shape, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // The binding already holds this box's centre, axes and half size, which saves turning a
        // rotation into axes for each test. The cached values must match where the box stands when
        // the ray runs.
        if (shape is OwnedBox cached && cached.Owner.Binding is { BoxCached: true } sb)
            return RayBox(sb.BoxCenter, sb.BoxAxisX, sb.BoxAxisY, sb.BoxAxisZ, sb.BoxHalf, maxT, out t, out normal);

        // Where the shape is: on its body, or placed on a body that carries several colliders.
        RigidBodyShape inner = shape;
        var body = shape.RigidBody;
        var c = PhysicsMath.V(body.Position);
        var q = PhysicsMath.Q(body.Orientation);
        if (shape is OwnedTransformed placed && placed.Owner.Binding is ColliderBinding pb)
        {
            inner = placed.OriginalShape;
            // The offset is in the body's frame, so it is turned by the body's rotation alone and
            // must be added before q takes in the shape's own turn. In the product below, the
            // shape's turn applies first and the body's second.
            c += Vector3.Transform(pb.RelPosition, q);
            q *= pb.RelRotation;
        }
        switch (inner)
        {
            case BoxShape box:
            {
                // The rows of the matrix are the box's local axes in world space.
                var m = Matrix4x4.CreateFromQuaternion(q);
                return RayBox(c, new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33),
                    PhysicsMath.V(box.Size) * 0.5f, maxT, out t, out normal);
            }
            case SphereShape sphere:
                return RaySphere(c, sphere.Radius, maxT, out t, out normal);
            case CapsuleShape capsule:
                // Length covers the straight part between the end-sphere centres, so half of it
                // reaches from the middle to either one.
                return RayCapsule(c, Vector3.Transform(Vector3.UnitY, q), capsule.Length * 0.5f, capsule.Radius, maxT, out t, out normal);
            default:
            {
                var o = PhysicsMath.J(_qOrigin);
                var d = PhysicsMath.J(_qDir);
                // Asks the outer shape, not inner, so that its placement on the body is taken into
                // account.
                if (!shape.RayCast(o, d, out var n, out float lambda)) return false;
                // This call is not given the limit, so hits at or beyond it are dropped here, as
                // are hits without a usable normal.
                if (n.LengthSquared() <= 0f || lambda >= maxT) return false;
                t = lambda;
                normal = MathUtil.Normalized(PhysicsMath.V(n));
                return true;
            }
        }
    }

    /// <summary>
    /// Intersects the stretches of the ray inside three slabs. For a unit-axis box of half size 1
    /// at the origin, a ray from (-5, -3, 0) along (0.8, 0.6, 0) is within x from 5 to 7.5 and
    /// within y from 3.33 to 6.67. The later entry wins, so t is 5 and the normal is -ax.
    /// </summary>
    private bool RayBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 e, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // In the box's own frame: three slabs.
        var rel = _qOrigin - center;
        // Dot products with the axes give coordinates in the box's frame. The axes must be
        // perpendicular and of unit length, or distances there would differ from world distances.
        var o = new Vector3(Vector3.Dot(rel, ax), Vector3.Dot(rel, ay), Vector3.Dot(rel, az));
        var d = new Vector3(Vector3.Dot(_qDir, ax), Vector3.Dot(_qDir, ay), Vector3.Dot(_qDir, az));
        if (MathF.Abs(o.X) <= e.X && MathF.Abs(o.Y) <= e.Y && MathF.Abs(o.Z) <= e.Z) return false; // starting inside
        float enter = 0f, exit = maxT;
        int axis = -1;
        if (!Slab(o.X, d.X, e.X, 0, ref enter, ref exit, ref axis)) return false;
        if (!Slab(o.Y, d.Y, e.Y, 1, ref enter, ref exit, ref axis)) return false;
        if (!Slab(o.Z, d.Z, e.Z, 2, ref enter, ref exit, ref axis)) return false;
        // With no face entered there is no normal to report.
        if (axis < 0 || enter >= maxT) return false;
        t = enter;
        // The face hit looks back at the ray: a ray heading toward +x enters through the -x face.
        normal = axis switch
        {
            0 => d.X > 0f ? -ax : ax,
            1 => d.Y > 0f ? -ay : ay,
            _ => d.Z > 0f ? -az : az,
        };
        return true;
    }

    /// <summary>
    /// With a unit direction, the distances to the surface solve t² + 2bt + c2 = 0, and the smaller
    /// root is the near side. For a centre 5 ahead and radius 1, b is -5, c2 is 24 and disc is 1,
    /// so t is 4.
    /// </summary>
    private bool RaySphere(Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = _qOrigin - c;
        float c2 = Vector3.Dot(m, m) - r * r;
        if (c2 <= 0f) return false; // starting inside
        float b = Vector3.Dot(m, _qDir);
        // The origin is outside by now, so a ray leading away from the centre cannot come back to
        // the sphere.
        if (b > 0f) return false;
        float disc = b * b - c2;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t >= maxT) return false;
        // The vector from the centre to the hit point has length r, so dividing by r gives a unit
        // normal.
        normal = (m + _qDir * t) / r;
        return true;
    }

    /// <summary>A capsule: the segment centre ± axis × half, swept by radius r.</summary>
    private bool RayCapsule(Vector3 c, Vector3 axis, float half, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = _qOrigin - c;
        float md = Vector3.Dot(m, axis);
        // Starting inside: within the radius of the nearest point of the segment.
        var nearest = c + axis * MathUtil.Clamp(md, -half, half);
        if (Vector3.DistanceSquared(_qOrigin, nearest) <= r * r) return false;
        float nd = Vector3.Dot(_qDir, axis);
        // Taking out the parts along the axis leaves a circle of radius r to hit in the plane
        // across it. For an upright capsule at the origin with half 1 and r 0.5, a ray from (-3,
        // 0.5, 0) along +x gives a = 1, bq = -3, cq = 8.75 and disc = 0.25, so tc is 2.5.
        var mp = m - axis * md;
        var np = _qDir - axis * nd;
        float best = maxT;
        bool found = false;
        float a = Vector3.Dot(np, np);
        // A ray running along the axis has no sideways part to divide by and cannot enter through
        // the side, so the caps alone decide.
        if (a > 1e-12f)
        {
            float bq = Vector3.Dot(mp, np);
            float cq = Vector3.Dot(mp, mp) - r * r;
            float disc = bq * bq - a * cq;
            if (disc >= 0f)
            {
                float tc = (-bq - MathF.Sqrt(disc)) / a;
                // Height of the hit along the axis, measured from the middle. Beyond half either
                // way, the ray met the endless cylinder where the capsule has no side.
                float along = md + tc * nd;
                if (tc >= 0f && tc < best && along >= -half && along <= half)
                {
                    best = tc;
                    found = true;
                    // Removing the part along the axis leaves the outward vector of length r.
                    normal = (m + _qDir * tc - axis * along) / r;
                }
            }
        }
        // The end caps.
        for (int end = -1; end <= 1; end += 2)
        {
            var cap = c + axis * (half * end);
            // The best distance so far is the limit here, so a cap replaces the side or the other
            // cap when it is nearer.
            if (RaySphere(cap, r, best, out float ts, out var ns) && ts < best)
            {
                // Only the outer half of a cap belongs to the capsule.
                var hit = _qOrigin + _qDir * ts;
                // The sign of end turns the test outward for both caps. The small slack keeps
                // rounding from opening a gap at the seam between cap and side.
                if (Vector3.Dot(hit - cap, axis) * end >= -1e-5f) { best = ts; found = true; normal = ns; }
            }
        }
        if (!found) return false;
        t = best;
        return true;
    }

    private void VisitAll(RigidBodyShape shape, float maxT)
    {
        if (shape is not IOwnedShape owned || shape is OwnedTriangle || !Accepts(owned.Owner)) return;
        if (!ShapeRay(shape, maxT, out float lambda, out var n)) return;
        AddAllHit(new RaycastHit
        {
            Point = _qOrigin + _qDir * lambda,
            Normal = n,
            Distance = lambda,
            Collider = owned.Owner,
            TriangleIndex = -1,
        });
    }

    /// <summary>
    /// The weights blend the triangle's corner coordinates, so they must belong to the same
    /// triangle as the index passed with them.
    /// </summary>
    private RaycastHit MeshHit(OwnedTriangle tri, float t, Vector3 normal, Vector3 bary) => new()
    {
        Point = _qOrigin + _qDir * t,
        Normal = normal,
        Distance = t,
        Collider = tri.Owner,
        TriangleIndex = tri.SourceTriangle,
        Barycentric = bary,
        TextureCoord = tri.MeshOwner.TextureCoordAt(tri.SourceTriangle, bary),
    };

    /// <summary>
    /// Keeps the nearest hit of each collider, which may be struck through several shapes or
    /// triangles. Hits at 7, 3 and 5 on one collider leave the one at 3.
    /// </summary>
    private void AddAllHit(in RaycastHit h)
    {
        for (int i = 0; i < _allHits.Count; i++)
        {
            if (_allHits[i].Collider != h.Collider) continue;
            if (h.Distance < _allHits[i].Distance) _allHits[i] = h;
            return;
        }
        _allHits.Add(h);
    }

    // ---------------------------------------------------------------- shape casts and overlaps

    /// <summary>Sweeps a sphere along a direction; colliders it overlaps at the start are passed over.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        // Written as a negated comparison so that a NaN radius is refused along with zero and
        // negative ones.
        if (!(radius > 0f) || !PrepareRay(origin, direction, maxDistance, layerMask, triggers, null)) return false;
        JoinPendingAlong(radius);
        var o = PhysicsMath.J(origin);
        var d = PhysicsMath.J(_qDir);
        bool found = _jw.DynamicTree.SweepCastSphere(radius, o, d, Lambda(_qMax), _castPre, _castPost,
            out var proxy, out _, out var pb, out var n, out float lambda);
        return CastResult(found, proxy, pb, n, lambda, out hit);
    }

    /// <summary>Sweeps a capsule with end-sphere centres <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (!(radius > 0f) || !PhysicsMath.IsFinite(point1) || !PhysicsMath.IsFinite(point2)) return false;
        var center = (point1 + point2) * 0.5f;
        // The stored ray is the path of the capsule's middle, so the reported distance is how far
        // the capsule travels.
        if (!PrepareRay(center, direction, maxDistance, layerMask, triggers, null)) return false;
        var axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        // Radius plus half reaches the capsule's farthest point whichever way it is turned.
        JoinPendingAlong(radius + half);
        // The cast capsule stands along local y, so it is turned onto the line between the points.
        // Points (0, 0, 0) and (0, 0, 2) give half 1 and the axis (0, 0, 1). Points that coincide
        // have no axis, and the capsule is then a sphere that needs no turn.
        var rot = half > 1e-6f ? FromTo(Vector3.UnitY, axis / (2f * half)) : Quaternion.Identity;
        var q = PhysicsMath.J(rot);
        var o = PhysicsMath.J(center);
        var d = PhysicsMath.J(_qDir);
        bool found = _jw.DynamicTree.SweepCastCapsule(radius, half, q, o, d, Lambda(_qMax), _castPre, _castPost,
            out var proxy, out _, out var pb, out var n, out float lambda);
        return CastResult(found, proxy, pb, n, lambda, out hit);
    }

    /// <summary>
    /// Turns a tree result into a RaycastHit. The tree's normal points from the cast shape toward
    /// the collider, so it is negated to face the query. On a mesh the triangle index is filled in,
    /// but Barycentric and TextureCoord stay zero, unlike for a ray.
    /// </summary>
    private bool CastResult(bool found, IDynamicTreeProxy? proxy, in JVector pointB, in JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (!found || proxy is not IOwnedShape owned) return false;
        hit = new RaycastHit
        {
            Point = PhysicsMath.V(pointB),
            Normal = -MathUtil.Normalized(PhysicsMath.V(normal)),
            Distance = lambda,
            Collider = owned.Owner,
            TriangleIndex = proxy is OwnedTriangle t ? t.SourceTriangle : -1,
        };
        return true;
    }

    private bool CastPre(IDynamicTreeProxy proxy) => proxy is IOwnedShape owned && Accepts(owned.Owner);

    /// <summary>Colliders overlapping a sphere, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Cleared before the input is checked, so a refused radius or centre leaves an empty list
        // rather than old results.
        results.Clear();
        SphereOverlaps(center, radius, layerMask, triggers, results);
        return results.Count;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        SphereOverlaps(center, radius, layerMask, triggers, null);

    /// <summary>Colliders a sphere overlaps: all of them into <paramref name="results"/>, or, without
    /// a list, only whether there is one (it stops at the first).</summary>
    private bool SphereOverlaps(Vector3 center, float radius, int layerMask, QueryTriggers triggers, List<Collider>? results)
    {
        if (!(radius > 0f) || !PhysicsMath.IsFinite(center)) return false;
        JoinPendingIn(center - new Vector3(radius), center + new Vector3(radius));
        _qMask = layerMask;
        _qTriggers = ResolveTriggers(triggers);
        _qOnly = null;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var c = PhysicsMath.J(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        _jw.DynamicTree.Query(_candidates, box);
        var identity = JQuaternion.Identity;
        bool any = false;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || shape is not IOwnedShape owned) continue;
            var col = owned.Owner;
            // A collider with several shapes is listed once. Looking it up before the narrow phase
            // spares an exact test for its further shapes.
            if (!Accepts(col) || (results != null && results.Contains(col))) continue;
            var body = shape.RigidBody;
            // The candidates came from a box around the sphere, whose corners reach beyond it, so
            // each needs the exact test.
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, c, body.Position)) continue;
            any = true;
            if (results == null) break;
            results.Add(col);
        }
        // Lets go of the shapes, so the shared list does not keep them alive between queries.
        _candidates.Clear();
        return any;
    }

    /// <summary>
    /// The shortest turn from one unit vector to another, about their cross product. From y to z
    /// the axis is x and the angle is a quarter turn.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite vectors have a cross product near zero, which cannot be normalized. A half turn
        // about x does the job for a from vector at right angles to x, such as the unit y that
        // CapsuleCast passes.
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
