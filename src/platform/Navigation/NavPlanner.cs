using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mina.Platform.Navigation;

/// <summary>A* over the nodes of one surface, then straightening by line of sight between turns.
/// Scratch arrays are kept between searches, so planning allocates nothing once warmed up.</summary>
internal sealed class NavPlanner
{
    private const float Sqrt2 = 1.41421356f;

    private readonly NavMesh _m;

    // The search works on slots: the first node of grid cell (x, z) is slot z·W + x, so its
    // neighbours are a fixed offset away; the cell's other floors get slots past the grid.
    // Per slot, bits 0–7 say which of the eight links exist and bits 8–15 which of them lead
    // somewhere other than the slot at the fixed offset (read from _oddLinks then). Ground that is
    // all one floor is searched with two bytes per cell and never touches the link table.
    private readonly ushort[] _mask;
    // Eight links per row: rows 0.. for the slots past the grid in order, then one for each ground
    // slot with such a link (found through _groundRow), so big sparse grids cost little.
    private int[] _oddLinks;
    private readonly Dictionary<int, int> _groundRow = new();
    private readonly int _cells;
    private readonly int[] _offset = new int[8];
    private readonly int[] _toMesh, _toSlot;
    private static readonly int[] StepX = { 1, 0, -1, 0, 1, 1, -1, -1 };
    private static readonly int[] StepZ = { 0, 1, 0, -1, 1, -1, 1, -1 };

    // Per slot: path cost so far and a mark (search number · 32, +16 when the parent is in
    // _oddParent, +8 once closed, plus the direction it was reached by). Eight bytes, so a cache line holds eight cells of a row.
    private struct State
    {
        public float G;
        public int Mark;
    }

    private readonly State[] _st;
    // Parents reached by a link off the fixed offsets (other floors) are kept here.
    private readonly int[] _oddParent;

    private struct HeapEntry
    {
        // f's bits over h's: for costs that are never negative, one integer compare orders by f, then h.
        public ulong Key;
        public int Node;
        public ushort X, Z;
    }
    private int _stamp;
    private HeapEntry[] _heap;
    private int _heapCount;
    private readonly List<int> _nodes;
    private readonly List<int> _turns = new(256);

    /// <summary>How far from the surface a start may be and still count as on it.</summary>
    internal const float StartSearch = 2f;
    /// <summary>How far from a destination the surface is looked for before settling for the nearest reachable point.</summary>
    internal const float GoalSearch = 2f;

    public NavPlanner(NavMesh mesh)
    {
        _m = mesh;
        int n = mesh.NodeCount;
        int w = mesh.W, cells = mesh.W * mesh.H;
        for (int d = 0; d < 8; d++) _offset[d] = StepZ[d] * w + StepX[d];
        int slots = cells + (n - CountFilledCells(mesh));
        _toSlot = GC.AllocateUninitializedArray<int>(n);
        _toMesh = new int[slots];
        // Room for a long, winding search across the level from the start: the first one of play grows nothing.
        _heap = new HeapEntry[Math.Clamp(slots / 8, 256, 4096)];
        _nodes = new List<int>(Math.Clamp(slots / 8, 256, 8192));
        Array.Fill(_toMesh, -1);
        int extra = cells;
        for (int c = 0; c < cells; c++)
        {
            for (int i = mesh.ColStart[c]; i < mesh.ColStart[c + 1]; i++)
            {
                int slot = i == mesh.ColStart[c] ? c : extra++;
                _toSlot[i] = slot;
                _toMesh[slot] = i;
            }
        }
        _mask = new ushort[slots];
        _cells = cells;
        int rows = slots - cells;
        _oddLinks = GC.AllocateUninitializedArray<int>(Math.Max(rows + 64, 64) * 8);
        Span<int> targets = stackalloc int[8];
        _st = new State[slots];
        _oddParent = GC.AllocateUninitializedArray<int>(slots);
        for (int slot = 0; slot < slots; slot++)
        {
            int i = _toMesh[slot];
            if (i < 0) continue;
            int mask = 0;
            for (int d = 0; d < 8; d++)
            {
                int l;
                if (d < 4) l = mesh.Links[i * 4 + d];
                else
                {
                    // A diagonal only where both ways round its corner are open and meet.
                    int q = d - 4;
                    int dxDir = q < 2 ? 0 : 2;
                    int dzDir = (q & 1) == 0 ? 1 : 3;
                    int a = mesh.Links[i * 4 + dxDir], b = mesh.Links[i * 4 + dzDir];
                    l = -1;
                    if (a >= 0 && b >= 0)
                    {
                        int c1 = mesh.Links[a * 4 + dzDir];
                        if (c1 >= 0 && c1 == mesh.Links[b * 4 + dxDir]) l = c1;
                    }
                }
                targets[d] = l < 0 ? -1 : _toSlot[l];
                if (l < 0) continue;
                mask |= 1 << d;
                if (targets[d] != slot + _offset[d]) mask |= 0x100 << d;
            }
            _mask[slot] = (ushort)mask;
            if ((mask & 0xFF00) == 0) continue;
            int row;
            if (slot >= cells) row = slot - cells;
            else
            {
                row = rows++;
                _groundRow[slot] = row;
                if ((row + 1) * 8 > _oddLinks.Length) Array.Resize(ref _oddLinks, _oddLinks.Length * 2);
            }
            targets.CopyTo(_oddLinks.AsSpan(row * 8, 8));
        }
    }

    private static int CountFilledCells(NavMesh mesh)
    {
        int filled = 0;
        for (int c = 0; c < mesh.W * mesh.H; c++) if (mesh.ColStart[c + 1] > mesh.ColStart[c]) filled++;
        return filled;
    }

    /// <summary>The slot one link away in direction <paramref name="d"/>, or −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Step(int slot, int d)
    {
        int m = _mask[slot];
        if ((m & (1 << d)) == 0) return -1;
        return (m & (0x100 << d)) == 0 ? slot + _offset[d] : OddLink(slot, d);
    }

    private int OddLink(int slot, int d) =>
        _oddLinks[(slot >= _cells ? slot - _cells : _groundRow[slot]) * 8 + d];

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
        int ls = _toSlot[s], lg = _toSlot[g];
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
        for (int n = lg; n != ls; n = Parent(n)) _nodes.Add(n);
        _nodes.Add(ls);
        _nodes.Reverse();

        // Turning points are the only candidates for corners.
        _turns.Clear();
        _turns.Add(_nodes[0]);
        for (int i = 1; i < _nodes.Count - 1; i++)
        {
            // The direction each node was reached by; a change of it is a turn.
            int b = _nodes[i], c = _nodes[i + 1];
            if ((_st[b].Mark & 7) != (_st[c].Mark & 7)) _turns.Add(b);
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

    private int Parent(int n)
    {
        int mark = _st[n].Mark;
        int d = mark & 7;
        return (mark & 0x10) != 0 ? _oddParent[n] : n - _offset[d];
    }

    private bool Search(int start, int goal)
    {
        if (++_stamp >= int.MaxValue / 32 - 1)
        {
            Array.Clear(_st);
            _stamp = 1;
        }
        int expanded = 0;
        var st = _st;
        // Mark: search number · 32, +16 when the parent is kept aside, +8 when closed, low bits the direction.
        int seen = _stamp << 5;
        ref State stBase = ref MemoryMarshal.GetArrayDataReference(st);
        ref ushort maskBase = ref MemoryMarshal.GetArrayDataReference(_mask);
        ref int offBase = ref MemoryMarshal.GetArrayDataReference(_offset);
        var oddParent = _oddParent;
        int sm = _toMesh[start], gm = _toMesh[goal];
        int gx = _m.Ix[gm], gz = _m.Iz[gm];
        float cell = _m.Cell;
        // Steps cost their length over the ground; heights differ by less than a step and are left out.
        float straight = cell, diagonal = cell * Sqrt2;
        _heapCount = 0;
        st[start] = new State { G = 0f, Mark = seen };
        int sx = _m.Ix[sm], sz = _m.Iz[sm];
        float h0 = Heuristic(sx, sz, gx, gz, cell);
        Push(start, sx, sz, Key(h0, h0));
        // The best neighbour found by an expansion is usually the very next node to expand; it is
        // held back and taken straight away when nothing in the heap comes before it, which saves
        // a push and a pop for most steps across open ground.
        bool holding = false;
        int n = 0, x = 0, z = 0;
        while (true)
        {
            if (!holding)
            {
                if (_heapCount == 0) break;
                n = Pop(out x, out z);
            }
            holding = false;
            ref var sn = ref Unsafe.Add(ref stBase, n);
            if ((sn.Mark & 8) != 0) continue;
            sn.Mark |= 8;
            expanded++;
            if (n == goal) { LastExpanded = expanded; TotalExpanded += expanded; return true; }
            float gn = sn.G;
            int m = Unsafe.Add(ref maskBase, n);
            int heldNode = 0, heldX = 0, heldZ = 0;
            ulong heldKey = ulong.MaxValue;
            // Slots named by the mask are valid, so the reads below need no bounds checks.
            for (int bits = m & 0xFF; bits != 0; bits &= bits - 1)
            {
                int d = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bool odd = (m & (0x100 << d)) != 0;
                int nb = odd ? OddLink(n, d) : n + Unsafe.Add(ref offBase, d);
                ref var sb = ref Unsafe.Add(ref stBase, nb);
                int mb = sb.Mark;
                bool seenNow = (mb & ~31) == seen;
                if (seenNow && (mb & 8) != 0) continue;
                float cost = gn + (d < 4 ? straight : diagonal);
                if (seenNow && sb.G <= cost) continue;
                sb.G = cost;
                if (odd) { sb.Mark = seen | 16 | d; oddParent[nb] = n; }
                else sb.Mark = seen | d;
                int nx = x + StepX[d], nz = z + StepZ[d];
                float h = Heuristic(nx, nz, gx, gz, cell);
                ulong key = Key(cost + h, h);
                if (key < heldKey)
                {
                    if (holding) Push(heldNode, heldX, heldZ, heldKey);
                    holding = true;
                    heldNode = nb; heldX = nx; heldZ = nz; heldKey = key;
                }
                else Push(nb, nx, nz, key);
            }
            if (holding)
            {
                if (_heapCount == 0 || heldKey < _heap[0].Key) { n = heldNode; x = heldX; z = heldZ; }
                else { Push(heldNode, heldX, heldZ, heldKey); holding = false; }
            }
        }
        LastExpanded = expanded;
        return false;
    }

    /// <summary>Whether a straight walk between two slots stays on linked cells.</summary>
    private bool Sight(int a, int b)
    {
        int am = _toMesh[a], bm = _toMesh[b];
        int bx = _m.Ix[bm], bz = _m.Iz[bm];
        int cx = _m.Ix[am], cz = _m.Iz[am];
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
                cur = Step(cur, diag);
                if (cur < 0) return false;
                cx += stepX; cz += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                cur = Step(cur, dirX);
                if (cur < 0) return false;
                cx += stepX; tMaxX += tDeltaX;
            }
            else
            {
                cur = Step(cur, dirZ);
                if (cur < 0) return false;
                cz += stepZ; tMaxZ += tDeltaZ;
            }
        }
        return cur == b;
    }

    // Half again the octile distance: the search heads for the goal instead of widening round every
    // obstacle. Its way may be longer than the shortest; straightening takes most of that back (on a
    // field of scattered blocks, about 1 % longer than a near-exact search, for a tenth of the nodes).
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
    private static ulong Key(float f, float h) =>
        (ulong)BitConverter.SingleToUInt32Bits(f) << 32 | BitConverter.SingleToUInt32Bits(h);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(int node, int x, int z, ulong key)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heapCount * 2);
        ref HeapEntry heap = ref MemoryMarshal.GetArrayDataReference(_heap);
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            ref HeapEntry parent = ref Unsafe.Add(ref heap, p);
            if (key >= parent.Key) break;
            Unsafe.Add(ref heap, i) = parent;
            i = p;
        }
        Unsafe.Add(ref heap, i) = new HeapEntry { Key = key, Node = node, X = (ushort)x, Z = (ushort)z };
    }

    private int Pop(out int x, out int z)
    {
        ref HeapEntry heap = ref MemoryMarshal.GetArrayDataReference(_heap);
        int top = heap.Node;
        x = heap.X;
        z = heap.Z;
        int last = --_heapCount;
        if (last == 0) return top;
        var moving = Unsafe.Add(ref heap, last);
        int i = 0;
        // Entries below _heapCount are live, so the reads need no bounds checks.
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= last) break;
            int c = l;
            if (l + 1 < last && Unsafe.Add(ref heap, l + 1).Key < Unsafe.Add(ref heap, l).Key) c = l + 1;
            ref HeapEntry child = ref Unsafe.Add(ref heap, c);
            if (child.Key >= moving.Key) break;
            Unsafe.Add(ref heap, i) = child;
            i = c;
        }
        Unsafe.Add(ref heap, i) = moving;
        return top;
    }
}
