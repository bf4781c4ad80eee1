/*
 * Keeps a flat array of shapes and a binary tree of boxes over it, so a ray can skip whole groups
 * of shapes it cannot meet. Rebuild collects the shapes and lets Split reorder them in place until
 * each leaf owns one contiguous run of the array. Refit keeps that layout and only recomputes the
 * boxes from the shapes' current bounds. Ray walks the nodes with an explicit stack and hands leaf
 * shapes to a visitor, whose return value becomes the limit for the rest of the walk. The dirty
 * flags are cleared here but not consulted, so the caller decides when to rebuild or refit before
 * casting rays.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mina.Platform.Physics;

/// <summary>A bounding-volume tree over every shape in the physics world, for ray queries.
/// The simulation's own tree is built for pair finding; rays walk this flat one front to back,
/// several times faster. It is rebuilt when shapes come or go and refitted when they move.</summary>
internal sealed class QueryTree
{
    private struct Node
    {
        public Vector3 Min, Max;
        public int Start;  // inner: index of the left child (the right one follows it); leaf: first shape
        public int Count;  // 0 for inner nodes
    }

    private const int LeafSize = 1;

    /// <summary>
    /// Parallel to _centers: index i in both means the same shape, so every swap must move both
    /// entries. Leaves refer to ranges of this array, so its order must not change between
    /// rebuilds.
    /// </summary>
    private RigidBodyShape[] _shapes = Array.Empty<RigidBodyShape>();
    /// <summary>
    /// Used only while building; Refit leaves these centres as they were.
    /// </summary>
    private Vector3[] _centers = Array.Empty<Vector3>();
    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int _count;

    /// <summary>
    /// Rebuild clears both flags because it also computes fresh boxes; Refit clears only
    /// BoundsDirty, since it cannot account for added or removed shapes.
    /// </summary>
    public bool StructureDirty { get; set; } = true;
    public bool BoundsDirty { get; set; } = true;

    public int ShapeCount => _count;

    /// <summary>Rebuilds from the shapes of every binding.</summary>
    public void Rebuild(List<ColliderBinding> statics, List<ColliderBinding> movers)
    {
        int n = 0;
        foreach (var b in statics) n += b.Shapes.Length;
        foreach (var b in movers) n += b.Shapes.Length;
        // Growth at least doubles the arrays, so 12 shapes with room for 10 allocate 20, and
        // shapes added one at a time don't reallocate on each rebuild.
        if (_shapes.Length < n)
        {
            _shapes = new RigidBodyShape[Math.Max(n, _shapes.Length * 2)];
            _centers = new Vector3[_shapes.Length];
        }
        _count = 0;
        foreach (var b in statics) foreach (var s in b.Shapes) _shapes[_count++] = s;
        foreach (var b in movers) foreach (var s in b.Shapes) _shapes[_count++] = s;
        // Drops references left from a larger earlier build, so removed shapes can be garbage
        // collected.
        Array.Clear(_shapes, _count, _shapes.Length - _count);
        for (int i = 0; i < _count; i++)
        {
            var box = _shapes[i].WorldBoundingBox;
            _centers[i] = (PhysicsMath.V(box.Min) + PhysicsMath.V(box.Max)) * 0.5f;
        }
        // A binary tree with n leaves has 2n - 1 nodes: 5 shapes need at most 9, and 10 are
        // reserved. The room must exist up front because Split takes nodes without checking the
        // capacity.
        int maxNodes = Math.Max(1, 2 * _count);
        if (_nodes.Length < maxNodes) _nodes = new Node[maxNodes];
        _nodeCount = 0;
        if (_count > 0)
        {
            _nodeCount = 1;
            Split(0, 0, _count);
        }
        StructureDirty = false;
        BoundsDirty = false;
    }

    /// <summary>
    /// Needs count of at least 1. Fills the given node, then recurses on two non-empty halves of
    /// its range.
    /// </summary>
    private void Split(int node, int start, int count)
    {
        ref var nd = ref _nodes[node];
        Bound(start, count, out nd.Min, out nd.Max);
        if (count <= LeafSize)
        {
            nd.Start = start;
            nd.Count = count;
            return;
        }
        // Split where the surface-area cost is least, over 12 bins along the longest spread of centres.
        var cmin = _centers[start];
        var cmax = cmin;
        for (int i = start + 1; i < start + count; i++) { cmin = Vector3.Min(cmin, _centers[i]); cmax = Vector3.Max(cmax, _centers[i]); }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : (ext.Y >= ext.Z ? 1 : 2);
        float lo = Key(cmin, axis), span = Key(ext, axis);
        int mid;
        // The centres practically coincide, so no cut can part them and the division by span below
        // would be meaningless. Halving by count still ends the recursion: 5 shapes become 2 and
        // 3.
        if (span <= 1e-6f) mid = start + count / 2;
        else
        {
            const int Bins = 12;
            Span<int> binCount = stackalloc int[Bins];
            Span<Vector3> binMin = stackalloc Vector3[Bins];
            Span<Vector3> binMax = stackalloc Vector3[Bins];
            binCount.Clear();
            // Inverted boxes, so the first shape added to a bin replaces both corners.
            for (int b = 0; b < Bins; b++) { binMin[b] = new Vector3(float.MaxValue); binMax[b] = new Vector3(float.MinValue); }
            for (int i = start; i < start + count; i++)
            {
                // With lo 2 and span 6, a centre at 5 falls in bin 6. The farthest centre, at 8,
                // computes to 12 and is clamped into the last bin, 11.
                int b = Math.Min(Bins - 1, (int)((Key(_centers[i], axis) - lo) / span * Bins));
                var box = _shapes[i].WorldBoundingBox;
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], PhysicsMath.V(box.Min));
                binMax[b] = Vector3.Max(binMax[b], PhysicsMath.V(box.Max));
            }
            float best = float.MaxValue;
            int bestSplit = Bins / 2;
            for (int split = 1; split < Bins; split++)
            {
                int nl = 0, nr = 0;
                Vector3 lmin = new(float.MaxValue), lmax = new(float.MinValue), rmin = new(float.MaxValue), rmax = new(float.MinValue);
                for (int b = 0; b < split; b++) if (binCount[b] > 0) { nl += binCount[b]; lmin = Vector3.Min(lmin, binMin[b]); lmax = Vector3.Max(lmax, binMax[b]); }
                for (int b = split; b < Bins; b++) if (binCount[b] > 0) { nr += binCount[b]; rmin = Vector3.Min(rmin, binMin[b]); rmax = Vector3.Max(rmax, binMax[b]); }
                // An empty side separates nothing, and its box is still inverted, so its area has
                // no meaning.
                if (nl == 0 || nr == 0) continue;
                // Estimates the work of a ray: the chance of hitting a side grows with its
                // surface, and the tests there with its shape count. Three shapes with area 10 and
                // one with area 4 cost 34.
                float cost = nl * Area(lmin, lmax) + nr * Area(rmin, rmax);
                if (cost < best) { best = cost; bestSplit = split; }
            }
            float cut = lo + span * bestSplit / Bins;
            // Partition by the chosen cut.
            int i0 = start, i1 = start + count - 1;
            while (i0 <= i1)
            {
                // After a swap i0 stays put, because the element brought in from i1 has not been
                // examined yet. The loop ends with i0 at the first shape of the right half.
                if (Key(_centers[i0], axis) < cut) i0++;
                else
                {
                    (_centers[i0], _centers[i1]) = (_centers[i1], _centers[i0]);
                    (_shapes[i0], _shapes[i1]) = (_shapes[i1], _shapes[i0]);
                    i1--;
                }
            }
            mid = i0;
            // Rounding can put every centre on one side of the cut. An empty half would leave the
            // other with the same range to split again without end, so the median is used instead.
            if (mid == start || mid == start + count) { mid = start + count / 2; Select(start, start + count - 1, mid, axis); }
        }
        int half = mid - start;
        // Both children are reserved before recursing, which keeps them adjacent, so the parent
        // stores only the left index. It also gives them higher indices than their parent, which
        // Refit depends on.
        int left = _nodeCount;
        _nodeCount += 2;
        _nodes[node].Start = left;
        // Must be written, because the node array is reused and this slot may hold a leaf count
        // from an earlier build.
        _nodes[node].Count = 0;
        Split(left, start, half);
        Split(left + 1, mid, count - half);
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private static float Key(Vector3 v, int axis) => axis == 0 ? v.X : (axis == 1 ? v.Y : v.Z);

    /// <summary>Partial sort so the k-th centre along an axis is in place (Hoare selection).</summary>
    private void Select(int lo, int hi, int k, int axis)
    {
        while (lo < hi)
        {
            float pivot = Key(_centers[(lo + hi) >> 1], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(_centers[i], axis) < pivot) i++;
                while (Key(_centers[j], axis) > pivot) j--;
                if (i <= j)
                {
                    (_centers[i], _centers[j]) = (_centers[j], _centers[i]);
                    (_shapes[i], _shapes[j]) = (_shapes[j], _shapes[i]);
                    i++; j--;
                }
            }
            // Here lo..j holds keys no greater than the pivot, i..hi keys no smaller, and anything
            // between equals it. Only the side containing k needs more work; if k lies between, it
            // is already in place.
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    private void Bound(int start, int count, out Vector3 min, out Vector3 max)
    {
        var b = _shapes[start].WorldBoundingBox;
        min = PhysicsMath.V(b.Min);
        max = PhysicsMath.V(b.Max);
        for (int i = start + 1; i < start + count; i++)
        {
            b = _shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, PhysicsMath.V(b.Min));
            max = Vector3.Max(max, PhysicsMath.V(b.Max));
        }
    }

    /// <summary>Recomputes the boxes bottom-up (children always follow their parent).</summary>
    public void Refit()
    {
        // Backwards, so both children are current when their parent merges them.
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var nd = ref _nodes[i];
            if (nd.Count > 0) Bound(nd.Start, nd.Count, out nd.Min, out nd.Max);
            else
            {
                ref var l = ref _nodes[nd.Start];
                ref var r = ref _nodes[nd.Start + 1];
                nd.Min = Vector3.Min(l.Min, r.Min);
                nd.Max = Vector3.Max(l.Max, r.Max);
            }
        }
        BoundsDirty = false;
    }

    /// <summary>Visits shapes whose boxes the ray crosses before <paramref name="maxT"/>, nearest boxes first.
    /// The visitor returns the new limit (a hit shortens the ray) or the old one.</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    public void Ray<TVisitor>(Vector3 origin, Vector3 dir, float maxT, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (_nodeCount == 0) return;
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        if (!Slab(ref _nodes[0], origin, inv, maxT, out _)) return;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var nd = ref _nodes[stack[--sp]];
            if (nd.Count > 0)
            {
                for (int i = nd.Start; i < nd.Start + nd.Count; i++) maxT = visitor.Visit(_shapes[i], maxT);
                continue;
            }
            int l = nd.Start, r = nd.Start + 1;
            bool hl = Slab(ref _nodes[l], origin, inv, maxT, out float tl);
            bool hr = Slab(ref _nodes[r], origin, inv, maxT, out float tr);
            if (hl && hr)
            {
                // No room for two more entries: both subtrees are walked recursively without box
                // tests, which costs time but misses no shape.
                if (sp + 2 > stack.Length) { VisitAll(l, ref visitor, ref maxT); VisitAll(r, ref visitor, ref maxT); continue; }
                // Nearer child on top of the stack.
                if (tl <= tr) { stack[sp++] = r; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = r; }
            }
            else if (hl) stack[sp++] = l;
            else if (hr) stack[sp++] = r;
        }
    }

    private void VisitAll<TVisitor>(int node, ref TVisitor visitor, ref float maxT) where TVisitor : struct, IRayVisitor
    {
        ref var nd = ref _nodes[node];
        if (nd.Count > 0)
        {
            for (int i = nd.Start; i < nd.Start + nd.Count; i++) maxT = visitor.Visit(_shapes[i], maxT);
            return;
        }
        VisitAll(nd.Start, ref visitor, ref maxT);
        VisitAll(nd.Start + 1, ref visitor, ref maxT);
    }

    /// <summary>
    /// Intersects the ray's intervals between the three pairs of box planes. For a box spanning X 2
    /// to 4, a ray from 0 along +X enters at 2 and leaves at 4; with maxT 1 the exit becomes 1 and
    /// it misses. Distances are in multiples of the direction's length.
    /// </summary>
    private static bool Slab(ref Node nd, Vector3 o, Vector3 inv, float maxT, out float tEnter)
    {
        var t1 = (nd.Min - o) * inv;
        var t2 = (nd.Max - o) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // The floor of 0 makes an origin inside the box enter at 0, and rejects a box behind the
        // origin, whose exit is negative.
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        tEnter = enter;
        return enter <= exit;
    }

    // A zero direction component becomes a tiny one, so slab tests never meet 0 × ∞.
    private static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e-20f : 1e-20f) : d);
}

/// <summary>
/// Implemented by structs and passed by reference, so what a visitor records in one call is still
/// there in the next and for the caller afterwards.
/// </summary>
internal interface IRayVisitor
{
    /// <summary>Tests one shape; returns the ray's new length.</summary>
    float Visit(RigidBodyShape shape, float maxT);
}
