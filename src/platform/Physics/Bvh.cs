using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mina.Platform.Physics;

/// <summary>Tests what a ray reaches in a <see cref="Bvh"/> leaf.</summary>
internal interface ILeafVisitor
{
    /// <summary>Tests the item in one leaf slot (<see cref="Bvh.ItemAt"/>); returns the ray's new length (shorter after a hit).</summary>
    float Visit(int slot, float maxT);
}

/// <summary>A bounding-volume tree over numbered boxes, for rays: built in one go (surface-area
/// splits over binned centres), walked front to back, refitted when the boxes move.</summary>
internal sealed class Bvh
{
    private struct Node
    {
        public Vector3 Min, Max;
        public int Start;  // inner: index of the left child (the right one follows it); leaf: first slot
        public int Count;  // 0 for inner nodes
    }

    private Node[] _nodes = new Node[1];
    private int _nodeCount;
    // Leaf slots in tree order; each holds an item number.
    private int[] _order = [];
    private int _count;

    private readonly Stack<(int node, int start, int count)> _work = new();
    // Build scratch, in slot order.
    private Vector3[] _bmin = [], _bmax = [], _center = [];

    public int Count => _count;
    /// <summary>The item in a leaf slot; slots run in tree order, so neighbours in space sit close.</summary>
    public int ItemAt(int slot) => _order[slot];
    public bool IsEmpty => _nodeCount == 0;
    public Vector3 Min => _nodes[0].Min;
    public Vector3 Max => _nodes[0].Max;

    /// <summary>Builds over items 0..n−1 with these boxes; leaves hold at most <paramref name="leafSize"/> items.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max, int leafSize)
    {
        int n = min.Length;
        _count = n;
        if (_order.Length < n || _bmin.Length < n)
        {
            int cap = Math.Max(n, _order.Length * 2);
            _order = new int[cap];
            _bmin = new Vector3[cap];
            _bmax = new Vector3[cap];
            _center = new Vector3[cap];
        }
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            _bmin[i] = min[i];
            _bmax[i] = max[i];
            _center[i] = (min[i] + max[i]) * 0.5f;
        }
        int maxNodes = Math.Max(1, 2 * n);
        if (_nodes.Length < maxNodes) _nodes = new Node[maxNodes];
        _nodeCount = 0;
        if (n == 0) return;
        _nodeCount = 1;
        // Explicit work list: a lopsided set of boxes cannot run the call stack out.
        var work = _work;
        work.Clear();
        work.Push((0, 0, n));
        while (work.Count > 0)
        {
            var (node, start, count) = work.Pop();
            int mid = SplitPoint(node, start, count, Math.Max(1, leafSize));
            if (mid < 0) continue;
            int left = _nodeCount;
            _nodeCount += 2;
            _nodes[node].Start = left;
            _nodes[node].Count = 0;
            work.Push((left + 1, mid, start + count - mid));
            work.Push((left, start, mid - start));
        }
    }

    /// <summary>Lets go of the build's working arrays (a tree built once keeps only what rays need).</summary>
    public void ReleaseScratch()
    {
        _bmin = [];
        _bmax = [];
        _center = [];
    }

    /// <summary>Bounds the node; for a leaf returns −1, otherwise partitions its slots and returns where the right half starts.</summary>
    private int SplitPoint(int node, int start, int count, int leafSize)
    {
        ref var nd = ref _nodes[node];
        var bmin = _bmin[start];
        var bmax = _bmax[start];
        var cmin = _center[start];
        var cmax = cmin;
        for (int i = start + 1; i < start + count; i++)
        {
            bmin = Vector3.Min(bmin, _bmin[i]);
            bmax = Vector3.Max(bmax, _bmax[i]);
            cmin = Vector3.Min(cmin, _center[i]);
            cmax = Vector3.Max(cmax, _center[i]);
        }
        nd.Min = bmin;
        nd.Max = bmax;
        if (count <= leafSize)
        {
            nd.Start = start;
            nd.Count = count;
            return -1;
        }
        // Split where the surface-area cost is least, over 12 bins along the longest spread of centres.
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : (ext.Y >= ext.Z ? 1 : 2);
        float lo = Key(cmin, axis), span = Key(ext, axis);
        if (span <= 1e-6f)
        {
            // Centres all in one place: halve the run as it is.
            return start + count / 2;
        }
        const int Bins = 12;
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        binCount.Clear();
        for (int b = 0; b < Bins; b++) { binMin[b] = new Vector3(float.MaxValue); binMax[b] = new Vector3(float.MinValue); }
        float scale = Bins / span;
        for (int i = start; i < start + count; i++)
        {
            int b = Math.Min(Bins - 1, (int)((Key(_center[i], axis) - lo) * scale));
            binCount[b]++;
            binMin[b] = Vector3.Min(binMin[b], _bmin[i]);
            binMax[b] = Vector3.Max(binMax[b], _bmax[i]);
        }
        // Areas of every prefix and suffix of bins, then the cheapest cut between them.
        Span<float> rightArea = stackalloc float[Bins];
        Span<int> rightCount = stackalloc int[Bins];
        {
            int nr = 0;
            Vector3 rmin = new(float.MaxValue), rmax = new(float.MinValue);
            for (int b = Bins - 1; b > 0; b--)
            {
                if (binCount[b] > 0) { nr += binCount[b]; rmin = Vector3.Min(rmin, binMin[b]); rmax = Vector3.Max(rmax, binMax[b]); }
                rightArea[b] = nr > 0 ? Area(rmin, rmax) : 0f;
                rightCount[b] = nr;
            }
        }
        float best = float.MaxValue;
        int bestSplit = -1;
        {
            int nl = 0;
            Vector3 lmin = new(float.MaxValue), lmax = new(float.MinValue);
            for (int split = 1; split < Bins; split++)
            {
                int b = split - 1;
                if (binCount[b] > 0) { nl += binCount[b]; lmin = Vector3.Min(lmin, binMin[b]); lmax = Vector3.Max(lmax, binMax[b]); }
                int nr = rightCount[split];
                if (nl == 0 || nr == 0) continue;
                float cost = nl * Area(lmin, lmax) + nr * rightArea[split];
                if (cost < best) { best = cost; bestSplit = split; }
            }
        }
        if (bestSplit < 0)
        {
            int half = start + count / 2;
            Select(start, start + count - 1, half, axis);
            return half;
        }
        int i0 = start, i1 = start + count - 1;
        while (i0 <= i1)
        {
            // The same bin formula as above, so an item goes to the side its bin was counted on.
            int b = Math.Min(Bins - 1, (int)((Key(_center[i0], axis) - lo) * scale));
            if (b < bestSplit) i0++;
            else { Swap(i0, i1); i1--; }
        }
        int mid = i0;
        if (mid == start || mid == start + count)
        {
            mid = start + count / 2;
            Select(start, start + count - 1, mid, axis);
        }
        return mid;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Swap(int i, int j)
    {
        (_order[i], _order[j]) = (_order[j], _order[i]);
        (_bmin[i], _bmin[j]) = (_bmin[j], _bmin[i]);
        (_bmax[i], _bmax[j]) = (_bmax[j], _bmax[i]);
        (_center[i], _center[j]) = (_center[j], _center[i]);
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Key(Vector3 v, int axis) => axis == 0 ? v.X : (axis == 1 ? v.Y : v.Z);

    /// <summary>Partial sort so the k-th centre along an axis is in place (Hoare selection).</summary>
    private void Select(int lo, int hi, int k, int axis)
    {
        while (lo < hi)
        {
            float pivot = Key(_center[(lo + hi) >> 1], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(_center[i], axis) < pivot) i++;
                while (Key(_center[j], axis) > pivot) j--;
                if (i <= j) { Swap(i, j); i++; j--; }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>Recomputes the node boxes from the boxes now, given by leaf slot rather than by item
    /// (children always follow their parent).</summary>
    public void RefitBySlot(ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max)
    {
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var nd = ref _nodes[i];
            if (nd.Count > 0)
            {
                Vector3 bmin = min[nd.Start], bmax = max[nd.Start];
                for (int k = nd.Start + 1; k < nd.Start + nd.Count; k++)
                {
                    bmin = Vector3.Min(bmin, min[k]);
                    bmax = Vector3.Max(bmax, max[k]);
                }
                nd.Min = bmin;
                nd.Max = bmax;
            }
            else
            {
                ref var l = ref _nodes[nd.Start];
                ref var r = ref _nodes[nd.Start + 1];
                nd.Min = Vector3.Min(l.Min, r.Min);
                nd.Max = Vector3.Max(l.Max, r.Max);
            }
        }
    }

    /// <summary>Visits items whose boxes the ray crosses before <paramref name="maxT"/>, nearest boxes first.
    /// The visitor returns the new limit (a hit shortens the ray) or the old one.</summary>
    [SkipLocalsInit]
    public float Ray<TVisitor>(Vector3 origin, Vector3 dir, float maxT, ref TVisitor visitor) where TVisitor : struct, ILeafVisitor
    {
        if (_nodeCount == 0) return maxT;
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        if (!Slab(ref _nodes[0], origin, inv, maxT, out _)) return maxT;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var nd = ref _nodes[stack[--sp]];
            if (nd.Count > 0)
            {
                for (int i = nd.Start; i < nd.Start + nd.Count; i++) maxT = visitor.Visit(i, maxT);
                continue;
            }
            int l = nd.Start, r = nd.Start + 1;
            bool hl = Slab(ref _nodes[l], origin, inv, maxT, out float tl);
            bool hr = Slab(ref _nodes[r], origin, inv, maxT, out float tr);
            if (hl && hr)
            {
                if (sp + 2 > stack.Length) { VisitAll(l, ref visitor, ref maxT); VisitAll(r, ref visitor, ref maxT); continue; }
                // Nearer child on top of the stack.
                if (tl <= tr) { stack[sp++] = r; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = r; }
            }
            else if (hl) stack[sp++] = l;
            else if (hr) stack[sp++] = r;
        }
        return maxT;
    }

    private void VisitAll<TVisitor>(int node, ref TVisitor visitor, ref float maxT) where TVisitor : struct, ILeafVisitor
    {
        ref var nd = ref _nodes[node];
        if (nd.Count > 0)
        {
            for (int i = nd.Start; i < nd.Start + nd.Count; i++) maxT = visitor.Visit(i, maxT);
            return;
        }
        VisitAll(nd.Start, ref visitor, ref maxT);
        VisitAll(nd.Start + 1, ref visitor, ref maxT);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(ref Node nd, Vector3 o, Vector3 inv, float maxT, out float tEnter)
    {
        var t1 = (nd.Min - o) * inv;
        var t2 = (nd.Max - o) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        tEnter = enter;
        return enter <= exit;
    }

    // A zero direction component becomes a tiny one, so slab tests never meet 0 × ∞.
    private static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e-20f : 1e-20f) : d);
}
