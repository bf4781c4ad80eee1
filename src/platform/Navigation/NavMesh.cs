using System.Numerics;

namespace Mina.Platform.Navigation;

/// <summary>The walkable surface of a level as a grid of cells, baked from its static colliders.
/// Each walkable cell holds one node per floor level; nodes link to their four neighbours when an
/// agent can step between them. Paths are planned with A* and then straightened.</summary>
public sealed class NavMesh
{
    // Grid.
    internal readonly float OriginX, OriginZ, Cell;
    internal readonly int W, H;
    // Nodes, sorted by column (z-major); ColStart[c]..ColStart[c+1] are the nodes of column c.
    internal readonly int[] ColStart;
    internal readonly int[] Ix, Iz;
    internal readonly float[] Y;
    internal readonly int[] Links; // 4 per node: +x, +z, −x, −z; −1 when blocked
    internal readonly int[] Comp;

    private NavPlanner? _planner;
    private Task<NavPlanner>? _planning;

    // The search's own index of the nodes is made on the first path asked for, unless it is being made already.
    private NavPlanner Planner => _planner ??= _planning?.GetAwaiter().GetResult() ?? new NavPlanner(this);

    /// <summary>Makes the search's index on a worker now, for the first path asked for later (which
    /// waits for it if it is not done, or makes it itself if the worker has not begun). Called before
    /// the surface is handed to the thread that plans on it.</summary>
    internal void PlanAhead()
    {
        if (_planner == null && _planning == null && !IsEmpty) _planning = Task.Run(() => new NavPlanner(this));
    }

    public NavMeshSettings Settings { get; }
    /// <summary>Nodes expanded by all path searches so far (a measure of search effort).</summary>
    public long SearchEffort => _planner?.TotalExpanded ?? 0;
    public int NodeCount => Y.Length;
    public bool IsEmpty => Y.Length == 0;
    public float CellSize => Cell;
    /// <summary>Number of separate walkable regions.</summary>
    public int RegionCount { get; }

    internal NavMesh(NavMeshSettings settings, float originX, float originZ, float cell, int w, int h,
        int[] colStart, int[] ix, int[] iz, float[] y, int[] links, int[] comp, int regions)
    {
        Settings = settings;
        OriginX = originX; OriginZ = originZ; Cell = cell; W = w; H = h;
        ColStart = colStart; Ix = ix; Iz = iz; Y = y; Links = links; Comp = comp;
        RegionCount = regions;
    }

    public static NavMesh Empty(NavMeshSettings settings) =>
        new(settings, 0f, 0f, settings.CellSize, 0, 0, new int[1], Array.Empty<int>(), Array.Empty<int>(),
            Array.Empty<float>(), Array.Empty<int>(), Array.Empty<int>(), 0);

    internal static readonly int[] DirX = { 1, 0, -1, 0 };
    internal static readonly int[] DirZ = { 0, 1, 0, -1 };

    internal Vector3 NodePosition(int n) => new(OriginX + (Ix[n] + 0.5f) * Cell, Y[n], OriginZ + (Iz[n] + 0.5f) * Cell);

    /// <summary>The point of a node's cell top nearest to <paramref name="p"/> (horizontally).</summary>
    internal Vector3 ClosestOnNode(int n, Vector3 p)
    {
        float x0 = OriginX + Ix[n] * Cell, z0 = OriginZ + Iz[n] * Cell;
        return new Vector3(MathUtil.Clamp(p.X, x0, x0 + Cell), Y[n], MathUtil.Clamp(p.Z, z0, z0 + Cell));
    }

    internal int Link(int n, int dir) => Links[n * 4 + dir];

    /// <summary>Nearest point on the surface within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    /// <param name="areaMask">Areas to look in; −1 for all (the surface has one area, bit 0).</param>
    public bool SamplePosition(Vector3 point, out NavHit hit, float maxDistance, int areaMask = -1)
    {
        hit = default;
        if ((areaMask & 1) == 0 || IsEmpty || !PhysicsMath.IsFinite(point) || !(maxDistance >= 0f)) return false;
        int n = FindNearest(point, maxDistance, -1, out var at, out float dist);
        if (n < 0) return false;
        hit = new NavHit { Position = at, Normal = Vector3.UnitY, Distance = dist, Mask = 1, Hit = true };
        return true;
    }

    /// <summary>Plans a path. A destination that cannot be reached gives a partial path to the
    /// reachable point nearest to it; a start off the surface gives an invalid, empty path.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Planner.Plan(from, to, path);
    }

    /// <summary>Nearest node to a point within a distance (optionally in one region), or −1.</summary>
    internal int FindNearest(Vector3 p, float maxDistance, int region, out Vector3 at, out float distance)
    {
        at = default;
        distance = 0f;
        if (IsEmpty) return -1;
        float fx = (p.X - OriginX) / Cell, fz = (p.Z - OriginZ) / Cell;
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        // Rings closer than the grid hold nothing; rings beyond its far corner hold nothing either.
        int outX = cx < 0 ? -cx : (cx >= W ? cx - W + 1 : 0);
        int outZ = cz < 0 ? -cz : (cz >= H ? cz - H + 1 : 0);
        int rMin = Math.Max(outX, outZ);
        int rFar = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - W + 1)), Math.Max(Math.Abs(cz), Math.Abs(cz - H + 1)));
        float maxD = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        long rLimit = (long)MathF.Ceiling(MathF.Min(maxD / Cell, 1e8f)) + 1;
        int rMax = (int)Math.Min(rFar, rLimit);
        int best = -1;
        float bestD2 = maxD * maxD;
        Vector3 bestAt = default;
        for (int r = rMin; r <= rMax; r++)
        {
            if (best >= 0)
            {
                float ring = (r - 1) * Cell;
                if (ring > 0f && ring * ring > bestD2) break;
            }
            if (r == 0) { Consider(cx, cz); continue; }
            for (int x = cx - r; x <= cx + r; x++) { Consider(x, cz - r); Consider(x, cz + r); }
            for (int z = cz - r + 1; z <= cz + r - 1; z++) { Consider(cx - r, z); Consider(cx + r, z); }
        }
        if (best < 0) return -1;
        at = bestAt;
        distance = MathF.Sqrt(bestD2);
        return best;

        void Consider(int x, int z)
        {
            if ((uint)x >= (uint)W || (uint)z >= (uint)H) return;
            int c = z * W + x;
            for (int n = ColStart[c]; n < ColStart[c + 1]; n++)
            {
                if (region >= 0 && Comp[n] != region) continue;
                var q = ClosestOnNode(n, p);
                float d2 = Vector3.DistanceSquared(q, p);
                if (d2 <= bestD2 && (best < 0 || d2 < bestD2 || n < best))
                {
                    best = n;
                    bestD2 = d2;
                    bestAt = q;
                }
            }
        }
    }

    /// <summary>The node under a point, on the floor level nearest to its height, at most
    /// <paramref name="maxRise"/> above it and <paramref name="maxDrop"/> below it (or −1).</summary>
    internal int NodeAt(Vector3 p, float maxRise, float maxDrop)
    {
        int x = (int)MathF.Floor((p.X - OriginX) / Cell), z = (int)MathF.Floor((p.Z - OriginZ) / Cell);
        if ((uint)x >= (uint)W || (uint)z >= (uint)H) return -1;
        int c = z * W + x, best = -1;
        float bestDy = float.MaxValue;
        for (int n = ColStart[c]; n < ColStart[c + 1]; n++)
        {
            float dy = MathF.Abs(Y[n] - p.Y);
            if (dy < bestDy && Y[n] <= p.Y + maxRise && Y[n] >= p.Y - maxDrop) { bestDy = dy; best = n; }
        }
        return best;
    }

    /// <summary>Surface height under a point, blended between neighbouring cells so ramps read smooth.</summary>
    internal float HeightAt(Vector3 p, int node)
    {
        float fx = (p.X - OriginX) / Cell - (Ix[node] + 0.5f);
        float fz = (p.Z - OriginZ) / Cell - (Iz[node] + 0.5f);
        int dx = fx >= 0f ? 0 : 2, dz = fz >= 0f ? 1 : 3;
        float ax = MathF.Min(MathF.Abs(fx), 1f), az = MathF.Min(MathF.Abs(fz), 1f);
        float h00 = Y[node];
        int nx = Link(node, dx), nz = Link(node, dz);
        float h10 = nx >= 0 ? Y[nx] : h00;
        float h01 = nz >= 0 ? Y[nz] : h00;
        int nxz = nx >= 0 ? Link(nx, dz) : (nz >= 0 ? Link(nz, dx) : -1);
        float h11 = nxz >= 0 ? Y[nxz] : h10 + h01 - h00;
        float a = h00 + (h10 - h00) * ax;
        float b = h01 + (h11 - h01) * ax;
        return a + (b - a) * az;
    }
}
