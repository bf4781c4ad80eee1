using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mina.Platform;

/// <summary>A* over the nodes of one surface, then straightening by line of sight between turns.
/// Scratch arrays are kept between searches, so planning allocates nothing once warmed up.</summary>
internal sealed class NavPlanner
{
    private const float Sqrt2 = 1.41421356f;

    private readonly NavMesh _m;
    // Everything a search keeps per node in one place, so a visit touches one cache line.
    private struct State
    {
        public float G;
        public int Parent;
        // 2 × search number when seen in that search, one more once closed.
        public int Mark;
    }

    private readonly State[] _st;

    private struct NodeInfo
    {
        public ushort X, Z;
    }

    private readonly NodeInfo[] _info;
    // Eight neighbours per node: +x, +z, −x, −z, then the diagonals (+x+z, +x−z, −x+z, −x−z),
    // a diagonal only where both ways round its corner are open and meet.
    private readonly int[] _links8;
    private readonly int[] _toMesh, _toLocal;

    private struct HeapEntry
    {
        public float F, H;
        public int Node;
    }
    private int _stamp;
    private HeapEntry[] _heap = new HeapEntry[256];
    private int _heapCount;
    private readonly List<int> _nodes = new();
    private readonly List<int> _turns = new();

    /// <summary>How far from the surface a start may be and still count as on it.</summary>
    internal const float StartSearch = 2f;
    /// <summary>How far from a destination the surface is looked for before settling for the nearest reachable point.</summary>
    internal const float GoalSearch = 2f;

    public NavPlanner(NavMesh mesh)
    {
        _m = mesh;
        int n = mesh.NodeCount;
        _st = new State[n];
        _info = new NodeInfo[n];
        _links8 = GC.AllocateUninitializedArray<int>(n * 8);
        // The search numbers nodes tile by tile (16 × 16 cells), so the nodes around one lie close in memory.
        _toMesh = GC.AllocateUninitializedArray<int>(n);
        _toLocal = GC.AllocateUninitializedArray<int>(n);
        int tilesW = (mesh.W + 15) >> 4, tiles = tilesW * ((mesh.H + 15) >> 4);
        var start = new int[tiles + 1];
        for (int i = 0; i < n; i++) start[(mesh.Iz[i] >> 4) * tilesW + (mesh.Ix[i] >> 4) + 1]++;
        for (int t = 0; t < tiles; t++) start[t + 1] += start[t];
        for (int i = 0; i < n; i++)
        {
            int k = start[(mesh.Iz[i] >> 4) * tilesW + (mesh.Ix[i] >> 4)]++;
            _toMesh[k] = i;
            _toLocal[i] = k;
        }
        for (int k = 0; k < n; k++)
        {
            int i = _toMesh[k];
            _info[k] = new NodeInfo { X = (ushort)mesh.Ix[i], Z = (ushort)mesh.Iz[i] };
            for (int d = 0; d < 4; d++) { int l = mesh.Links[i * 4 + d]; _links8[k * 8 + d] = l >= 0 ? _toLocal[l] : -1; }
            for (int d = 0; d < 4; d++)
            {
                int dxDir = d < 2 ? 0 : 2;
                int dzDir = (d & 1) == 0 ? 1 : 3;
                int a = mesh.Links[i * 4 + dxDir], b = mesh.Links[i * 4 + dzDir];
                int c = -1;
                if (a >= 0 && b >= 0)
                {
                    int c1 = mesh.Links[a * 4 + dzDir];
                    if (c1 >= 0 && c1 == mesh.Links[b * 4 + dxDir]) c = c1;
                }
                _links8[k * 8 + 4 + d] = c >= 0 ? _toLocal[c] : -1;
            }
        }
    }

    public int LastExpanded { get; private set; }
    public long TotalExpanded { get; private set; }

    public bool Plan(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (_m.IsEmpty || !PhysicsMath.IsFinite(from) || !PhysicsMath.IsFinite(to)) return false;
        int s = _m.FindNearest(from, StartSearch, -1, out var startAt, out _);
        if (s < 0) return false;
        int region = _m.Comp[s];
        int g = _m.FindNearest(to, GoalSearch, -1, out var goalAt, out _);
        var status = NavPathStatus.Complete;
        if (g < 0 || _m.Comp[g] != region)
        {
            g = _m.FindNearest(to, float.PositiveInfinity, region, out goalAt, out _);
            status = NavPathStatus.Partial;
            if (g < 0) return false;
        }
        // In plain sight: no search needed.
        int ls = _toLocal[s], lg = _toLocal[g];
        if (Sight(ls, lg))
        {
            path.CornerList.Add(startAt);
            path.CornerList.Add(goalAt);
            path.Status = status;
            return true;
        }
        if (!Search(ls, lg)) return false;

        // Nodes from start to goal.
        _nodes.Clear();
        for (int n = lg; n != ls; n = _st[n].Parent) _nodes.Add(n);
        _nodes.Add(ls);
        _nodes.Reverse();

        // Turning points are the only candidates for corners.
        _turns.Clear();
        _turns.Add(_nodes[0]);
        for (int i = 1; i < _nodes.Count - 1; i++)
        {
            int a = _nodes[i - 1], b = _nodes[i], c = _nodes[i + 1];
            int d1x = _info[b].X - _info[a].X, d1z = _info[b].Z - _info[a].Z;
            int d2x = _info[c].X - _info[b].X, d2z = _info[c].Z - _info[b].Z;
            if (d1x != d2x || d1z != d2z) _turns.Add(b);
        }
        if (_nodes.Count > 1) _turns.Add(_nodes[^1]);

        // From each corner, the farthest turn in sight becomes the next corner (found by halving:
        // along a path that hugs what it goes round, sight is lost once and not regained).
        var corners = path.CornerList;
        corners.Add(startAt);
        int last = _turns.Count - 1, anchor = 0;
        while (anchor < last && !Sight(_turns[anchor], _turns[last]))
        {
            int lo = anchor + 1, hi = last;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (Sight(_turns[anchor], _turns[mid])) lo = mid; else hi = mid;
            }
            corners.Add(_m.NodePosition(_toMesh[_turns[lo]]));
            anchor = lo;
        }
        if (Vector3.DistanceSquared(goalAt, corners[^1]) > 1e-10f || corners.Count == 1) corners.Add(goalAt);
        path.Status = status;
        return true;
    }

    private bool Search(int start, int goal)
    {
        if (++_stamp >= int.MaxValue / 2 - 1)
        {
            Array.Clear(_st);
            _stamp = 1;
        }
        int expanded = 0;
        var info = _info;
        var links = _links8;
        var st = _st;
        int seen = _stamp * 2, closed = seen + 1;
        ref int linkBase = ref MemoryMarshal.GetArrayDataReference(links);
        ref State stBase = ref MemoryMarshal.GetArrayDataReference(st);
        ref NodeInfo infoBase = ref MemoryMarshal.GetArrayDataReference(info);
        int gx = info[goal].X, gz = info[goal].Z;
        float cell = _m.Cell;
        // Steps cost their length over the ground; heights differ by less than a step and are left out.
        float straight = cell, diagonal = cell * Sqrt2;
        _heapCount = 0;
        st[start] = new State { G = 0f, Parent = start, Mark = seen };
        float h0 = Heuristic(info[start].X, info[start].Z, gx, gz, cell);
        Push(start, h0, h0);
        while (_heapCount > 0)
        {
            int n = Pop();
            ref var sn = ref st[n];
            if (sn.Mark == closed) continue;
            sn.Mark = closed;
            expanded++;
            if (n == goal) { LastExpanded = expanded; TotalExpanded += expanded; return true; }
            float gn = sn.G;
            // The links of a node are valid node numbers or −1, so the reads below need no bounds checks.
            ref int ln = ref Unsafe.Add(ref linkBase, n * 8);
            for (int d = 0; d < 8; d++)
            {
                int nb = Unsafe.Add(ref ln, d);
                if (nb < 0) continue;
                ref var sb = ref Unsafe.Add(ref stBase, nb);
                if (sb.Mark == closed) continue;
                ref var ib = ref Unsafe.Add(ref infoBase, nb);
                float cost = gn + (d < 4 ? straight : diagonal);
                if (sb.Mark == seen && sb.G <= cost) continue;
                sb.Mark = seen;
                sb.G = cost;
                sb.Parent = n;
                float h = Heuristic(ib.X, ib.Z, gx, gz, cell);
                Push(nb, cost + h, h);
            }
        }
        LastExpanded = expanded;
        return false;
    }

    /// <summary>Whether a straight walk between two nodes (search indices) stays on linked cells.</summary>
    private bool Sight(int a, int b)
    {
        var info = _info;
        var links = _links8;
        int bx = info[b].X, bz = info[b].Z;
        int cx = info[a].X, cz = info[a].Z;
        int ddx = bx - cx, ddz = bz - cz;
        int stepX = Math.Sign(ddx), stepZ = Math.Sign(ddz);
        int dirX = stepX > 0 ? 0 : 2, dirZ = stepZ > 0 ? 1 : 3;
        int diag = 4 + (stepX > 0 ? 0 : 2) + (stepZ > 0 ? 0 : 1);
        float tDeltaX = ddx != 0 ? 1f / Math.Abs(ddx) : float.PositiveInfinity;
        float tDeltaZ = ddz != 0 ? 1f / Math.Abs(ddz) : float.PositiveInfinity;
        float tMaxX = 0.5f * tDeltaX, tMaxZ = 0.5f * tDeltaZ;
        int cur = a;
        int guard = Math.Abs(ddx) + Math.Abs(ddz) + 2;
        while ((cx != bx || cz != bz) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: the diagonal link exists only when both ways round are open.
                cur = links[cur * 8 + diag];
                if (cur < 0) return false;
                cx += stepX; cz += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                cur = links[cur * 8 + dirX];
                if (cur < 0) return false;
                cx += stepX; tMaxX += tDeltaX;
            }
            else
            {
                cur = links[cur * 8 + dirZ];
                if (cur < 0) return false;
                cz += stepZ; tMaxZ += tDeltaZ;
            }
        }
        return cur == b;
    }

    // A hair over the octile distance: among the many equally short ways across open ground the
    // search follows the one heading for the goal instead of widening, for a path at most 0.1 % longer.
    private const float Greed = 1.5f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Heuristic(int x, int z, int gx, int gz, float cell)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return cell * Greed * (hi + (Sqrt2 - 1f) * lo);
    }

    // Binary heap on (f, then h): among equal totals the node nearer the goal comes first.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(int node, float f, float h)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heapCount * 2);
        var heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(f, h, heap[p].F, heap[p].H)) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = new HeapEntry { F = f, H = h, Node = node };
    }

    private int Pop()
    {
        var heap = _heap;
        int top = heap[0].Node;
        int last = --_heapCount;
        if (last == 0) return top;
        var moving = heap[last];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= last) break;
            int r = l + 1;
            int c = r < last && Less(heap[r].F, heap[r].H, heap[l].F, heap[l].H) ? r : l;
            if (!Less(heap[c].F, heap[c].H, moving.F, moving.H)) break;
            heap[i] = heap[c];
            i = c;
        }
        heap[i] = moving;
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Less(float f1, float h1, float f2, float h2) => f1 < f2 || (f1 == f2 && h1 < h2);
}
