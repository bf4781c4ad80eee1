using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Mina.Platform.Navigation;

/// <summary>Bakes a <see cref="NavMesh"/>: rasterizes static colliders into solid spans per grid
/// column, keeps span tops that are walkable and have head room, links neighbours within a step,
/// keeps agents their radius away from edges, and labels connected regions.</summary>
/// <remarks>The rasterizing runs in bands of grid rows side by side. Each band goes through every
/// collider in the same order and keeps only the cells in its rows, so each column receives the
/// same spans in the same order as on one thread, and the result does not depend on the bands.</remarks>
internal sealed class NavMeshBuilder
{
    private readonly NavMeshSettings _s;
    private readonly float _cell;
    /// <summary>
    /// The slope limit as a cosine, so a surface passes when its unit normal's Y is at least this.
    /// For 45 degrees it is about 0.707.
    /// </summary>
    private readonly float _cosSlope;
    private float _ox, _oz;
    private int _w, _h;

    // Solid spans, one sorted linked list per column.
    private int[] _head = Array.Empty<int>();
    private float[] _min = Array.Empty<float>();
    private float[] _max = Array.Empty<float>();
    private bool[] _walk = Array.Empty<bool>();
    private int[] _next = Array.Empty<int>();

    /// <summary>
    /// Solids whose vertical gap is no more than this count as touching, so a hairline crack
    /// between stacked pieces leaves no separate span.
    /// </summary>
    private const float MergeGap = 0.01f;
    /// <summary>
    /// Tops this close count as one surface, which is walkable if either solid is.
    /// </summary>
    private const float TopMerge = 0.05f;

    private NavMeshBuilder(NavMeshSettings s)
    {
        _s = s;
        _cell = s.CellSize;
        _cosSlope = MathF.Cos(s.MaxSlope * MathUtil.Deg2Rad);
    }

    private static int _warming;

    /// <summary>Compiles the bake's hot code on a worker while the scene is still being built, as the
    /// bake runs once and early, when its threads would otherwise all wait on the compiler for it.
    /// With a kept surface to read, what reads it comes first, and the bake's own code only when
    /// there is no such file yet.</summary>
    internal static void WarmUp(string? cacheFile)
    {
        if (Interlocked.Exchange(ref _warming, 1) != 0) return;
        bool reading = cacheFile != null && File.Exists(cacheFile);
        var thread = new Thread(() =>
        {
            try
            {
                if (cacheFile != null)
                {
                    NavMeshCache.Warm();
                    Prepare(typeof(NavMeshBuilder), nameof(ToWorld));
                    Prepare(typeof(NavMeshCache), null);
                }
                if (reading) return;
                Prepare(typeof(NavMeshBuilder), null);
                Prepare(typeof(Band), null);
            }
            catch (Exception) { } // only ever a head start: the bake compiles what it needs itself
        }) { IsBackground = true, Name = "Navigation warm-up" };
        thread.Start();
    }

    private static void Prepare(Type type, string? only)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(all))
            if ((m.MethodImplementationFlags & System.Reflection.MethodImplAttributes.AggressiveOptimization) != 0 && (only == null || m.Name == only))
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }

    /// <summary>Static, solid colliders that shape the surface.</summary>
    internal static bool Counts(Collider c) =>
        c.Binding is ColliderBinding b && b.OwnsBody && !b.IsTrigger && c is not CharacterCapsule;

    /// <param name="waiting">Static mesh colliders not in physics yet that count all the same.</param>
    /// <param name="cache">Where a surface baked before for the very same colliders and settings is kept (none: always bake).</param>
    public static NavMesh Build(IReadOnlyList<Collider> colliders, NavMeshSettings settings, Log? log, IReadOnlyList<Collider>? waiting = null, NavMeshCache? cache = null) =>
        Build(colliders, settings, log, 0, waiting, cache);

    /// <param name="rowsPerBand">Grid rows each band rasterizes (0: a size that keeps every core busy).</param>
    internal static NavMesh Build(IReadOnlyList<Collider> colliders, NavMeshSettings settings, Log? log, int rowsPerBand, IReadOnlyList<Collider>? waiting = null, NavMeshCache? cache = null)
    {
        if (!(settings.CellSize > 0.01f) || !(settings.AgentHeight > 0f) || !(settings.AgentRadius >= 0f) || !(settings.MaxClimb >= 0f))
        {
            log?.Error($"Navigation settings are not usable (cell {settings.CellSize}, radius {settings.AgentRadius}, height {settings.AgentHeight}, climb {settings.MaxClimb}); nothing was baked");
            return NavMesh.Empty(settings);
        }
        var list = new List<Collider>();
        for (int i = 0; i < colliders.Count; i++) if (Counts(colliders[i])) list.Add(colliders[i]);
        if (waiting != null) list.AddRange(waiting);
        if (list.Count == 0) return NavMesh.Empty(settings);
        var b = new NavMeshBuilder(settings);
        return b.Run(list, log, rowsPerBand, cache);
    }

    private NavMesh Run(List<Collider> colliders, Log? log, int rowsPerBand, NavMeshCache? cache)
    {
        // What the colliders are, read from the scene here on the calling thread; the bands only read these.
        var shapes = new Shape[colliders.Count];
        for (int i = 0; i < colliders.Count; i++) shapes[i] = Describe(colliders[i]);

        var bounds = BoundsOf(colliders[0], shapes[0]);
        for (int i = 1; i < colliders.Count; i++)
        {
            var cb = BoundsOf(colliders[i], shapes[i]);
            bounds = Bounds.FromMinMax(Vector3.Min(bounds.Min, cb.Min), Vector3.Max(bounds.Max, cb.Max));
        }
        _ox = MathF.Floor(bounds.Min.X / _cell) * _cell - _cell;
        _oz = MathF.Floor(bounds.Min.Z / _cell) * _cell - _cell;
        double w = Math.Ceiling((bounds.Max.X - _ox) / _cell) + 1, h = Math.Ceiling((bounds.Max.Z - _oz) / _cell) + 1;
        if (!(w * h <= _s.MaxColumns) || w > ushort.MaxValue || h > ushort.MaxValue)
        {
            log?.Error($"The level is too large to bake for navigation ({bounds.Size.X:0} × {bounds.Size.Z:0} m at {_cell} m cells); agents will not move");
            return NavMesh.Empty(_s);
        }
        _w = (int)w;
        _h = (int)h;
        byte[]? key = null;
        if (cache != null)
        {
            var kept = cache.Load(() => Key(shapes), _s, _ox, _oz, _cell, _w, _h, out key);
            if (kept != null) return kept;
        }

        int bandRows = rowsPerBand > 0 ? Math.Min(rowsPerBand, _h) : Math.Max(8, (_h + 63) / 64);
        var bands = new Band[(_h + bandRows - 1) / bandRows];
        for (int i = 0; i < shapes.Length; i++)
            if (shapes[i].Kind == Kind.Mesh) SortIntoBands(ref shapes[i], bandRows, bands.Length);
        var head = new int[_w * _h];
        Parallel.For(0, bands.Length, i =>
        {
            var band = new Band(this, head, i, i * bandRows, Math.Min(_h, (i + 1) * bandRows) - 1);
            band.Raster(shapes);
            bands[i] = band;
        });
        Join(bands, head);
        var mesh = MakeNodes();
        if (cache != null) cache.SaveLater(key!, mesh);
        return mesh;
    }

    /// <summary>A collider's bounds; a mesh's as found while its corners were put in world space.</summary>
    private static Bounds BoundsOf(Collider c, in Shape shape) =>
        shape.Kind == Kind.Mesh && shape.World is { Length: > 0 } ? shape.Bounds : c.Bounds;

    /// <summary>What the bake reads, as one hash: the format, the settings, the grid and every shape
    /// as the rasterizer sees it, corners and all. A surface kept under this key is the one a bake would make.</summary>
    private byte[] Key(Shape[] shapes)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The settings, the grid and each shape's plain numbers first, in one piece; then the meshes' corners and triangles.
        var head = new KeyHead
        {
            Version = NavMeshCache.FormatVersion,
            CellSize = _s.CellSize, AgentRadius = _s.AgentRadius, AgentHeight = _s.AgentHeight, MaxClimb = _s.MaxClimb,
            MaxSlope = _s.MaxSlope, WalkableLayers = _s.WalkableLayers, MaxColumns = _s.MaxColumns,
            OriginX = _ox, OriginZ = _oz, W = _w, H = _h, Shapes = shapes.Length,
        };
        hash.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<KeyHead>(in head)));
        var plain = new KeyShape[shapes.Length];
        for (int i = 0; i < shapes.Length; i++)
        {
            ref readonly var s = ref shapes[i];
            plain[i] = new KeyShape
            {
                Kind = (int)s.Kind, WalkLayer = s.WalkLayer ? 1 : 0, C = s.C, E = s.E, Low = s.Low, High = s.High, Q = s.Q, R = s.R,
                Corners = s.World?.Length ?? -1, Indices = s.Indices?.Length ?? -1,
            };
        }
        hash.AppendData(MemoryMarshal.AsBytes(plain.AsSpan()));
        // The corners and triangles in pieces hashed side by side, then the pieces' hashes in order:
        // as strong a key, in a fraction of the time a rock's megabytes take in one go.
        var pieces = new List<(Array Data, int Start, int Length)>();
        foreach (ref readonly var s in shapes.AsSpan())
        {
            if (s.Kind != Kind.Mesh) continue;
            Cut(pieces, s.World!, s.World!.Length * 12);
            Cut(pieces, s.Indices!, s.Indices!.Length * 4);
        }
        var digests = new byte[pieces.Count * 32];
        Parallel.For(0, pieces.Count, i =>
        {
            var (data, start, length) = pieces[i];
            var bytes = data is Vector3[] v ? MemoryMarshal.AsBytes(v.AsSpan()) : MemoryMarshal.AsBytes(((int[])data).AsSpan());
            SHA256.HashData(bytes.Slice(start, length), digests.AsSpan(i * 32, 32));
        });
        hash.AppendData(digests);
        return hash.GetHashAndReset();
    }

    private const int KeyPiece = 128 * 1024;

    private static void Cut(List<(Array, int, int)> pieces, Array data, int bytes)
    {
        for (int at = 0; at < bytes; at += KeyPiece) pieces.Add((data, at, Math.Min(KeyPiece, bytes - at)));
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct KeyHead
    {
        public int Version;
        public float CellSize, AgentRadius, AgentHeight, MaxClimb, MaxSlope;
        public int WalkableLayers, MaxColumns;
        public float OriginX, OriginZ;
        public int W, H, Shapes;
    }

    /// <summary>The plain numbers of a shape, laid out without gaps for hashing.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct KeyShape
    {
        public int Kind, WalkLayer;
        public Vector3 C, E, Low, High;
        public Quaternion Q;
        public float R;
        public int Corners, Indices;
    }

    /// <summary>Which bands each triangle of a mesh reaches, so a band looks only at its own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortIntoBands(ref Shape shape, int bandRows, int bandCount)
    {
        var world = shape.World!;
        var idx = shape.Indices!;
        int tris = idx.Length / 3;
        var first = new int[tris];
        var last = new int[tris];
        var start = new int[bandCount + 1];
        for (int t = 0; t < tris; t++)
        {
            first[t] = 1; last[t] = 0;
            int a = idx[3 * t], b = idx[3 * t + 1], c = idx[3 * t + 2];
            if ((uint)a >= (uint)world.Length || (uint)b >= (uint)world.Length || (uint)c >= (uint)world.Length) continue;
            float minZ = MathF.Min(world[a].Z, MathF.Min(world[b].Z, world[c].Z)), maxZ = MathF.Max(world[a].Z, MathF.Max(world[b].Z, world[c].Z));
            // The rows as the rasterizer works them out, widened by one for safety at band edges.
            int z0 = Math.Max(0, (int)MathF.Floor((minZ - _oz) / _cell) - 1), z1 = Math.Min(_h - 1, (int)MathF.Floor((maxZ - _oz) / _cell) + 1);
            if (z0 > z1) continue;
            first[t] = z0 / bandRows;
            last[t] = z1 / bandRows;
            for (int k = first[t]; k <= last[t]; k++) start[k + 1]++;
        }
        for (int k = 0; k < bandCount; k++) start[k + 1] += start[k];
        var list = new int[start[bandCount]];
        var fill = start.AsSpan(0, bandCount).ToArray();
        for (int t = 0; t < tris; t++)
            for (int k = first[t]; k <= last[t]; k++) list[fill[k]++] = t;
        shape.BandStart = start;
        shape.BandTriangles = list;
    }

    /// <summary>Puts the bands' spans into one store, column by column, in list order.</summary>
    private void Join(Band[] bands, int[] bandHead)
    {
        int total = 0;
        foreach (var b in bands) total += b.Live;
        _head = GC.AllocateUninitializedArray<int>(_w * _h);
        _min = GC.AllocateUninitializedArray<float>(Math.Max(1, total));
        _max = GC.AllocateUninitializedArray<float>(Math.Max(1, total));
        _walk = GC.AllocateUninitializedArray<bool>(Math.Max(1, total));
        _next = GC.AllocateUninitializedArray<int>(Math.Max(1, total));
        int k = 0;
        foreach (var b in bands)
            for (int col = b.Z0 * _w; col < (b.Z1 + 1) * _w; col++)
            {
                int sp = bandHead[col];
                if (sp < 0) { _head[col] = -1; continue; }
                _head[col] = k;
                for (; sp != -1; sp = b.Next[sp])
                {
                    _min[k] = b.Min[sp]; _max[k] = b.Max[sp]; _walk[k] = b.Walk[sp];
                    _next[k] = b.Next[sp] != -1 ? k + 1 : -1;
                    k++;
                }
            }
    }

    // ---------------------------------------------------------------- shapes

    private enum Kind : byte { Box, TiltedBox, Round, LyingCapsule, Mesh }

    /// <summary>A collider as the rasterizer needs it, in world space.</summary>
    private struct Shape
    {
        public Kind Kind;
        public bool WalkLayer;
        public Vector3 C, E, Low, High;
        public Quaternion Q;
        public float R;
        public Vector3[]? World;
        public int[]? Indices;
        /// <summary>Mesh: per band, the first triangles of its run in <see cref="BandTriangles"/> (one more entry than bands).</summary>
        public int[]? BandStart;
        /// <summary>Mesh: triangle numbers by band, each band's in mesh order.</summary>
        public int[]? BandTriangles;
        /// <summary>Mesh: the bounds of <see cref="World"/>.</summary>
        public Bounds Bounds;
    }

    /// <summary>A mesh's corners in world space, and their bounds worked out as the collider's own
    /// are (the same sums in the same order), so they need not be transformed twice.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3[] ToWorld(Vector3[] verts, Vector3 center, Matrix4x4 m, out Bounds bounds)
    {
        var world = new Vector3[verts.Length];
        bounds = default;
        if (world.Length == 0) return world;
        world[0] = Vector3.Transform(verts[0] + center, m);
        var b = new Bounds { Center = world[0] };
        for (int i = 1; i < world.Length; i++)
        {
            var p = Vector3.Transform(verts[i] + center, m);
            world[i] = p;
            b = b.Encapsulate(p);
        }
        bounds = b;
        return world;
    }

    private Shape Describe(Collider c)
    {
        var shape = new Shape { WalkLayer = Layers.Includes(_s.WalkableLayers, c.Object.Layer) };
        switch (c)
        {
            case BoxCollider box:
            {
                var node = box.Node;
                shape.Q = node.Rotation;
                shape.C = node.TransformPoint(box.Center);
                shape.E = Vector3.Abs(box.Size * node.LossyScale) * 0.5f;
                var up = Vector3.Transform(Vector3.UnitY, shape.Q);
                shape.Kind = MathF.Abs(up.Y) > 0.9999f ? Kind.Box : Kind.TiltedBox;
                break;
            }
            case SphereCollider sphere:
            {
                var ctr = sphere.Node.TransformPoint(sphere.Center);
                shape.Kind = Kind.Round;
                shape.Low = shape.High = ctr;
                shape.R = sphere.ScaledRadius(sphere.Node.LossyScale);
                break;
            }
            case CapsuleCollider cap:
            {
                var node = cap.Node;
                cap.Scaled(node.LossyScale, out float r, out float height);
                var ctr = node.TransformPoint(cap.Center);
                var axis = Vector3.Transform(Vector3.Transform(Vector3.UnitY, PhysicsMath.AxisRotation(cap.Direction)), node.Rotation);
                float half = MathF.Max(0f, height * 0.5f - r);
                shape.R = r;
                if (MathF.Abs(axis.Y) > 0.9999f)
                {
                    shape.Kind = Kind.Round;
                    shape.Low = ctr - Vector3.UnitY * half;
                    shape.High = ctr + Vector3.UnitY * half;
                }
                else
                {
                    // A lying capsule: its bounding box, solid and not walkable on top.
                    shape.Kind = Kind.LyingCapsule;
                    shape.C = ctr;
                    shape.E = Vector3.Abs(axis) * half + new Vector3(r);
                }
                break;
            }
            case MeshCollider mesh:
            {
                shape.Kind = Kind.Mesh;
                var verts = mesh.Vertices as Vector3[] ?? [.. mesh.Vertices];
                shape.Indices = mesh.Indices as int[] ?? [.. mesh.Indices];
                shape.World = ToWorld(verts, mesh.Center, mesh.Node.LocalToWorld, out shape.Bounds);
                break;
            }
            default:
                shape.Kind = (Kind)255;
                break;
        }
        return shape;
    }

    /// <summary>The spans of a run of grid rows.</summary>
    private sealed class Band(NavMeshBuilder b, int[] head, int index, int z0, int z1)
    {
        public readonly int Z0 = z0, Z1 = z1;
        private readonly float _cell = b._cell, _ox = b._ox, _oz = b._oz, _cosSlope = b._cosSlope;
        private readonly int _w = b._w, _h = b._h;
        public float[] Min = [];
        public float[] Max = [];
        public bool[] Walk = [];
        public int[] Next = [];
        private int _count;
        private int _free = -1;
        /// <summary>Spans in the lists (not counting freed ones).</summary>
        public int Live;

        // Rasterizing runs once per bake, mostly while the program is young: compiled optimised from the start.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Raster(Shape[] shapes)
        {
            head.AsSpan(Z0 * _w, (Z1 - Z0 + 1) * _w).Fill(-1);
            // Room for the spans up front: a triangle leaves a few, so the store seldom grows.
            int expect = 1024;
            foreach (ref readonly var s in shapes.AsSpan())
                if (s.Kind == Kind.Mesh) expect += 4 * (s.BandStart![index + 1] - s.BandStart[index]);
            if (expect > Min.Length) { Min = new float[expect]; Max = new float[expect]; Walk = new bool[expect]; Next = new int[expect]; }
            foreach (ref readonly var s in shapes.AsSpan())
            {
                switch (s.Kind)
                {
                    case Kind.Box: RasterBox(s.C, s.E, s.Q, s.WalkLayer); break;
                    case Kind.TiltedBox: RasterTiltedBox(s.C, s.E, s.Q, s.WalkLayer); break;
                    case Kind.Round: RasterRound(s.Low, s.High, s.R, s.WalkLayer); break;
                    case Kind.LyingCapsule:
                    {
                        CellRange(s.C.X - s.E.X, s.C.X + s.E.X, s.C.Z - s.E.Z, s.C.Z + s.E.Z, out int x0, out int x1, out int zz0, out int zz1);
                        ClipRows(ref zz0, ref zz1);
                        for (int z = zz0; z <= zz1; z++)
                            for (int x = x0; x <= x1; x++)
                                AddSpan(x, z, s.C.Y - s.E.Y, s.C.Y + s.E.Y, false);
                        break;
                    }
                    case Kind.Mesh: RasterMesh(s.World!, s.Indices!, s.BandTriangles.AsSpan(s.BandStart![index], s.BandStart[index + 1] - s.BandStart[index]), s.WalkLayer); break;
                }
            }
        }

        private void ClipRows(ref int z0, ref int z1)
        {
            z0 = Math.Max(z0, Z0);
            z1 = Math.Min(z1, Z1);
        }

        private int NewSpan()
        {
            Live++;
            if (_free >= 0) { int f = _free; _free = Next[f]; return f; }
            if (_count == Min.Length)
            {
                int n = Math.Max(1024, _count * 2);
                Array.Resize(ref Min, n); Array.Resize(ref Max, n); Array.Resize(ref Walk, n); Array.Resize(ref Next, n);
            }
            return _count++;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void AddSpan(int x, int z, float ymin, float ymax, bool walkable)
        {
            if ((uint)x >= (uint)_w || (uint)z >= (uint)_h) return;
            int col = z * _w + x;
            int prev = -1, cur = head[col];
            while (cur != -1)
            {
                if (Min[cur] > ymax + MergeGap) break;
                if (Max[cur] < ymin - MergeGap) { prev = cur; cur = Next[cur]; continue; }
                // Overlapping solids merge; the higher top decides walkability, close tops share it.
                if (MathF.Abs(Max[cur] - ymax) <= TopMerge) walkable |= Walk[cur];
                else if (Max[cur] > ymax) walkable = Walk[cur];
                ymin = MathF.Min(ymin, Min[cur]);
                ymax = MathF.Max(ymax, Max[cur]);
                int nx = Next[cur];
                Next[cur] = _free; _free = cur;
                Live--;
                if (prev < 0) head[col] = nx; else Next[prev] = nx;
                cur = nx;
            }
            int s = NewSpan();
            Min[s] = ymin; Max[s] = ymax; Walk[s] = walkable; Next[s] = cur;
            if (prev < 0) head[col] = s; else Next[prev] = s;
        }

        private void CellRange(float minX, float maxX, float minZ, float maxZ, out int x0, out int x1, out int z0, out int z1)
        {
            x0 = Math.Max(0, (int)MathF.Floor((minX - _ox) / _cell));
            x1 = Math.Min(_w - 1, (int)MathF.Floor((maxX - _ox) / _cell));
            z0 = Math.Max(0, (int)MathF.Floor((minZ - _oz) / _cell));
            z1 = Math.Min(_h - 1, (int)MathF.Floor((maxZ - _oz) / _cell));
        }

        /// <summary>Upright: a flat top over a (turned) rectangle.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void RasterBox(Vector3 c, Vector3 e, Quaternion q, bool walkLayer)
        {
            var ax = Vector3.Transform(Vector3.UnitX, q) * e.X;
            var az = Vector3.Transform(Vector3.UnitZ, q) * e.Z;
            float top = c.Y + e.Y, bottom = c.Y - e.Y;
            float hx = MathF.Abs(ax.X) + MathF.Abs(az.X), hz = MathF.Abs(ax.Z) + MathF.Abs(az.Z);
            CellRange(c.X - hx, c.X + hx, c.Z - hz, c.Z + hz, out int x0, out int x1, out int z0, out int z1);
            ClipRows(ref z0, ref z1);
            var u = new Vector2(ax.X, ax.Z);
            var v = new Vector2(az.X, az.Z);
            float eu = u.Length(), ev = v.Length();
            if (eu > 0f) u /= eu;
            if (ev > 0f) v /= ev;
            float half = _cell * 0.5f;
            const float shrink = 1e-4f; // touching a cell's edge is not covering it
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float cx = _ox + (x + 0.5f) * _cell - c.X, cz = _oz + (z + 0.5f) * _cell - c.Z;
                    if (MathF.Abs(cx) > hx + half - shrink || MathF.Abs(cz) > hz + half - shrink) continue;
                    // Separating axes of the box footprint.
                    float ru = half * (MathF.Abs(u.X) + MathF.Abs(u.Y));
                    if (MathF.Abs(cx * u.X + cz * u.Y) > eu + ru - shrink) continue;
                    float rv = half * (MathF.Abs(v.X) + MathF.Abs(v.Y));
                    if (MathF.Abs(cx * v.X + cz * v.Y) > ev + rv - shrink) continue;
                    AddSpan(x, z, bottom, top, walkLayer);
                }
        }

        /// <summary>Tilted: its twelve triangles.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void RasterTiltedBox(Vector3 c, Vector3 e, Quaternion q, bool walkLayer)
        {
            Span<Vector3> k = stackalloc Vector3[8];
            int i = 0;
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                    for (int sz = -1; sz <= 1; sz += 2)
                        k[i++] = c + Vector3.Transform(new Vector3(sx * e.X, sy * e.Y, sz * e.Z), q);
            // Corner index = (sx>0)*4 + (sy>0)*2 + (sz>0).
            ReadOnlySpan<int> faces = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
            for (int f = 0; f < faces.Length; f += 3)
                RasterTriangle(k[faces[f]], k[faces[f + 1]], k[faces[f + 2]], walkLayer);
        }

        /// <summary>An upright sphere-swept segment from <paramref name="low"/> to <paramref name="high"/> (a sphere when equal).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void RasterRound(Vector3 low, Vector3 high, float r, bool walkLayer)
        {
            CellRange(low.X - r, low.X + r, low.Z - r, low.Z + r, out int x0, out int x1, out int z0, out int z1);
            ClipRows(ref z0, ref z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    // Nearest point of the cell to the axis: the tallest part of the shape over the cell.
                    float minX = _ox + x * _cell, minZ = _oz + z * _cell;
                    float px = MathUtil.Clamp(low.X, minX, minX + _cell), pz = MathUtil.Clamp(low.Z, minZ, minZ + _cell);
                    float d2 = (px - low.X) * (px - low.X) + (pz - low.Z) * (pz - low.Z);
                    if (d2 >= r * r) continue;
                    float hh = MathF.Sqrt(r * r - d2);
                    // The top at the cell centre decides whether it can be stood on.
                    float ccx = minX + _cell * 0.5f - low.X, ccz = minZ + _cell * 0.5f - low.Z;
                    float dc2 = ccx * ccx + ccz * ccz;
                    bool walk = walkLayer && dc2 < r * r && MathF.Sqrt(r * r - dc2) / r >= _cosSlope;
                    AddSpan(x, z, low.Y - hh, high.Y + hh, walk);
                }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void RasterMesh(Vector3[] world, int[] idx, ReadOnlySpan<int> triangles, bool walkLayer)
        {
            foreach (int t in triangles)
            {
                int a = idx[3 * t], b = idx[3 * t + 1], c = idx[3 * t + 2];
                RasterTriangle(world[a], world[b], world[c], walkLayer);
            }
        }

        /// <summary>Clips the triangle against every cell it covers and adds the height range it has there.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void RasterTriangle(Vector3 a, Vector3 b, Vector3 c, bool walkLayer)
        {
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) return;
            n /= len;
            // Only faces looking up can be stood on (faces run outward, normal cross(b − a, c − a)).
            bool walk = walkLayer && n.Y >= _cosSlope;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            CellRange(minX, maxX, minZ, maxZ, out int x0, out int x1, out int z0, out int z1);
            if (x0 > x1 || z0 > z1) return;
            if (z1 < Z0 || z0 > Z1) return;

            Span<Vector3> inBuf = stackalloc Vector3[12];
            Span<Vector3> row = stackalloc Vector3[12];
            Span<Vector3> rest = stackalloc Vector3[12];
            Span<Vector3> cellPoly = stackalloc Vector3[12];
            Span<Vector3> tmp = stackalloc Vector3[12];
            inBuf[0] = a; inBuf[1] = b; inBuf[2] = c;
            int nIn = 3;
            // Rows are cut off one after another from the first, also those before the band,
            // so a row's piece is the very same as when all rows are done in one go.
            int last = Math.Min(z1, Z1);
            for (int z = z0; z <= last; z++)
            {
                float zEdge = _oz + (z + 1) * _cell;
                // Split the remaining polygon into this row and the rest.
                Divide(inBuf[..nIn], row, out int nRow, rest, out int nRest, zEdge, axisZ: true);
                rest[..nRest].CopyTo(inBuf);
                nIn = nRest;
                if (nRow < 3 || z < Z0) continue;
                var rowPoly = row[..nRow];
                for (int x = x0; x <= x1; x++)
                {
                    float xEdge = _ox + (x + 1) * _cell;
                    Divide(rowPoly, cellPoly, out int nCell, tmp, out int nTmp, xEdge, axisZ: false);
                    tmp[..nTmp].CopyTo(row);
                    rowPoly = row[..nTmp];
                    if (nCell < 3) continue;
                    float ymin = cellPoly[0].Y, ymax = ymin;
                    for (int i = 1; i < nCell; i++) { ymin = MathF.Min(ymin, cellPoly[i].Y); ymax = MathF.Max(ymax, cellPoly[i].Y); }
                    AddSpan(x, z, ymin, ymax, walk);
                }
            }
        }
    }

    /// <summary>Splits a convex polygon by a line of constant x or z: the part below into <paramref name="lo"/>, above into <paramref name="hi"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Divide(ReadOnlySpan<Vector3> poly, Span<Vector3> lo, out int nLo, Span<Vector3> hi, out int nHi, float edge, bool axisZ)
    {
        nLo = 0;
        nHi = 0;
        int n = poly.Length;
        if (n == 0) return;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float di = (axisZ ? poly[i].Z : poly[i].X) - edge;
            float dj = (axisZ ? poly[j].Z : poly[j].X) - edge;
            // A point exactly on the line counts as above, so each corner goes to one side only.
            bool inI = di < 0f, inJ = dj < 0f;
            if (inI != inJ)
            {
                // The signs differ here, so the divisor is not zero. With dj = -1 and di = 3, t is
                // 0.25, a quarter of the way from j to i.
                float t = dj / (dj - di);
                var p = poly[j] + (poly[i] - poly[j]) * t;
                // The crossing point goes to both halves, so they meet along the cut without a
                // gap.
                if (nLo < lo.Length) lo[nLo++] = p;
                if (nHi < hi.Length) hi[nHi++] = p;
            }
            if (inI) { if (nLo < lo.Length) lo[nLo++] = poly[i]; }
            else if (nHi < hi.Length) hi[nHi++] = poly[i];
        }
    }

    // ---------------------------------------------------------------- nodes

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private NavMesh MakeNodes()
    {
        float height = _s.AgentHeight, climb = _s.MaxClimb;
        int cols = _w * _h;
        // Walkable span tops with head room become nodes. The big arrays below are written whole
        // before they are read, so they are not cleared first.
        var colStart = new int[cols + 1];
        // This pass only counts, so the arrays can be sized exactly. Its tests must match those of
        // the filling pass below, or the indices would run out of step with colStart.
        int count = 0;
        for (int col = 0; col < cols; col++)
        {
            colStart[col] = count;
            for (int sp = _head[col]; sp != -1; sp = _next[sp])
            {
                if (!_walk[sp]) continue;
                // Head room ends at the underside of the next span up and is unlimited under open
                // sky. A top at 0 below an underside at 1.5 is no place for an agent 2 tall.
                float ceil = _next[sp] != -1 ? _min[_next[sp]] : float.PositiveInfinity;
                if (ceil - _max[sp] >= height) count++;
            }
        }
        // The extra last entry lets colStart[c + 1] end the range of the last column too.
        colStart[cols] = count;
        var y = GC.AllocateUninitializedArray<float>(count);
        var ceilings = GC.AllocateUninitializedArray<float>(count);
        var ix = GC.AllocateUninitializedArray<int>(count);
        var iz = GC.AllocateUninitializedArray<int>(count);
        int k = 0;
        for (int col = 0; col < cols; col++)
            for (int sp = _head[col]; sp != -1; sp = _next[sp])
            {
                if (!_walk[sp]) continue;
                float ceil = _next[sp] != -1 ? _min[_next[sp]] : float.PositiveInfinity;
                if (ceil - _max[sp] < height) continue;
                // Nodes are numbered column by column, row after row, and upward within a column.
                // The distance passes and the column ranges rely on this order.
                y[k] = _max[sp]; ceilings[k] = ceil; ix[k] = col % _w; iz[k] = col / _w;
                k++;
            }

        // Links to the neighbour on the nearest level within a step, with head room across.
        var links = GC.AllocateUninitializedArray<int>(count * 4);
        for (int n = 0; n < count; n++)
            for (int d = 0; d < 4; d++)
            {
                int best = -1;
                float bestDy = float.MaxValue;
                int x = ix[n] + NavMesh.DirX[d], z = iz[n] + NavMesh.DirZ[d];
                if ((uint)x < (uint)_w && (uint)z < (uint)_h)
                {
                    int c = z * _w + x;
                    for (int m = colStart[c]; m < colStart[c + 1]; m++)
                    {
                        float dy = MathF.Abs(y[m] - y[n]);
                        if (dy > climb || dy >= bestDy) continue;
                        // The opening between two cells runs from the higher floor to the lower
                        // ceiling. Floors at 0 and 0.3 under ceilings at 2.1 and 3 leave only 1.8,
                        // so an agent 2 tall gets no link although it fits in each cell.
                        if (MathF.Min(ceilings[n], ceilings[m]) - MathF.Max(y[n], y[m]) < height) continue;
                        best = m;
                        bestDy = dy;
                    }
                }
                links[n * 4 + d] = best;
            }

        // Keep agents their radius away from edges: distance to the nearest border, in half cells
        // (straight steps 2, diagonal 3), two passes over the grid.
        var dist = GC.AllocateUninitializedArray<int>(count);
        for (int n = 0; n < count; n++)
        {
            bool border = links[n * 4] < 0 || links[n * 4 + 1] < 0 || links[n * 4 + 2] < 0 || links[n * 4 + 3] < 0;
            // Half the maximum stands for "not reached yet" and leaves room to add a step without
            // overflow.
            dist[n] = border ? 0 : int.MaxValue / 2;
        }
        // The forward pass looks to -X and -Z, whose nodes have lower indices and are already
        // updated. Diagonals are reached through two links, so a missing link also blocks the
        // diagonal behind it.
        for (int n = 0; n < count; n++)
        {
            int d = dist[n];
            int a = links[n * 4 + 2];
            if (a >= 0) { d = Math.Min(d, dist[a] + 2); int aa = links[a * 4 + 3]; if (aa >= 0) d = Math.Min(d, dist[aa] + 3); }
            int b = links[n * 4 + 3];
            if (b >= 0) { d = Math.Min(d, dist[b] + 2); int bb = links[b * 4 + 0]; if (bb >= 0) d = Math.Min(d, dist[bb] + 3); }
            dist[n] = d;
        }
        // The backward pass mirrors the first with +X and +Z, so it must run from the highest
        // index down, carrying distances from borders on the other sides.
        for (int n = count - 1; n >= 0; n--)
        {
            int d = dist[n];
            int a = links[n * 4 + 0];
            if (a >= 0) { d = Math.Min(d, dist[a] + 2); int aa = links[a * 4 + 1]; if (aa >= 0) d = Math.Min(d, dist[aa] + 3); }
            int b = links[n * 4 + 1];
            if (b >= 0) { d = Math.Min(d, dist[b] + 2); int bb = links[b * 4 + 2]; if (bb >= 0) d = Math.Min(d, dist[bb] + 3); }
            dist[n] = d;
        }
        // Rounds the radius up to whole cells: 0.5 with cells of 0.2 gives 3, so a node must be at
        // distance 6 or more. The small deduction keeps an exact multiple from rounding up through
        // float error. A zero radius keeps border nodes as well.
        int radiusCells = (int)MathF.Ceiling(_s.AgentRadius / _cell - 1e-4f);
        int threshold = radiusCells * 2;

        // Compact the kept nodes.
        var remap = GC.AllocateUninitializedArray<int>(count);
        int kept = 0;
        // Maps each old index to its new one, or -1 if dropped. Numbering in the old order keeps
        // the nodes sorted by column.
        for (int n = 0; n < count; n++) remap[n] = dist[n] >= threshold ? kept++ : -1;
        var fy = GC.AllocateUninitializedArray<float>(kept);
        var fix = GC.AllocateUninitializedArray<int>(kept);
        var fiz = GC.AllocateUninitializedArray<int>(kept);
        var fLinks = GC.AllocateUninitializedArray<int>(kept * 4);
        var fColStart = new int[cols + 1];
        // Visits nodes in the same order as the remap loop, so w equals remap[n] for each kept
        // node and the remapped links point at the right entries.
        int w = 0;
        for (int col = 0; col < cols; col++)
        {
            fColStart[col] = w;
            for (int n = colStart[col]; n < colStart[col + 1]; n++)
            {
                if (remap[n] < 0) continue;
                fy[w] = y[n]; fix[w] = ix[n]; fiz[w] = iz[n];
                for (int d = 0; d < 4; d++)
                {
                    int l = links[n * 4 + d];
                    // A link to a dropped node becomes a blocked one, so kept nodes link only to
                    // kept nodes.
                    fLinks[w * 4 + d] = l >= 0 ? remap[l] : -1;
                }
                w++;
            }
        }
        fColStart[cols] = w;

        // Connected regions.
        var comp = GC.AllocateUninitializedArray<int>(kept);
        Array.Fill(comp, -1);
        // A node is labelled when it is queued and so enters only once; one slot per kept node is
        // enough, and each region can start again at slot 0.
        var queue = GC.AllocateUninitializedArray<int>(Math.Max(1, kept));
        int regions = 0;
        // Each node still unlabelled starts a new region, and a breadth-first walk along the links
        // gives its number to every node reached. NavMesh.FindNearest can use these labels to
        // limit its search to one region.
        for (int s = 0; s < kept; s++)
        {
            if (comp[s] >= 0) continue;
            int qh = 0, qt = 0;
            queue[qt++] = s;
            comp[s] = regions;
            while (qh < qt)
            {
                int n = queue[qh++];
                for (int d = 0; d < 4; d++)
                {
                    int l = fLinks[n * 4 + d];
                    if (l >= 0 && comp[l] < 0) { comp[l] = regions; queue[qt++] = l; }
                }
            }
            regions++;
        }
        return new NavMesh(_s, _ox, _oz, _cell, _w, _h, fColStart, fix, fiz, fy, fLinks, comp, regions);
    }
}
