using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mina.Platform.Landscape;

/// <summary>The rock surface of a <see cref="TunnelNetwork"/>: one mesh of the whole (for the collider)
/// and the same triangles cut into chunks (for drawing), fronts facing the open space.</summary>
public sealed class RockSurface
{
    /// <summary>
    /// Normals, Uvs and Colors run parallel to this array, so one index serves all four.
    /// </summary>
    public required Vector3[] Vertices { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] Uvs { get; init; }
    /// <summary>Baked shading: darker in crevices and hollows.</summary>
    public required Vector4[] Colors { get; init; }
    /// <summary>
    /// Three entries per triangle, wound so that the cross product of its edges points to the open
    /// side.
    /// </summary>
    public required int[] Indices { get; init; }
    public required List<Mesh> Chunks { get; init; }
}

/// <summary>Turns the network's distance field into a surface: the field is sampled on a grid, and
/// every grid cell the surface passes through gets one vertex where the surface crosses its edges
/// (a surface net), joined to its neighbours across each crossed edge. Junctions, rooms and shafts
/// simply fall out of where the open space meets.</summary>
public static class RockMesher
{
    /// <summary>
    /// Field value where no shape's box reaches: positive, so it reads as rock, and large, so the
    /// first real distance replaces it.
    /// </summary>
    private const float Solid = 1e3f;

    /// <summary>Builds the surface on as many threads as the machine offers; the result does not depend on how many.
    /// Pure: it reads only the network, so it may run off the main thread.</summary>
    public static RockSurface Build(TunnelNetwork net, string name = "rock") => Build(net, name, -1);

    /// <param name="threads">At most this many threads (−1: no limit).</param>
    internal static RockSurface Build(TunnelNetwork net, string name, int threads)
    {
        float s = MathF.Max(net.cellSize, 0.05f);
        var shapes = net.Shapes();
        if (shapes.Count == 0) return Empty();
        var lo = shapes[0].box.Min; var hi = shapes[0].box.Max;
        foreach (var shape in shapes) { var box = shape.box; lo = Vector3.Min(lo, box.Min); hi = Vector3.Max(hi, box.Max); }
        lo -= new Vector3(2 * s); hi += new Vector3(2 * s);
        int nx = (int)MathF.Ceiling((hi.X - lo.X) / s) + 1, ny = (int)MathF.Ceiling((hi.Y - lo.Y) / s) + 1, nz = (int)MathF.Ceiling((hi.Z - lo.Z) / s) + 1;
        if ((long)nx * ny * nz > 40_000_000)
            throw new ArgumentException($"The tunnels span {hi - lo} m, too large at {s} m cells; use larger cells or fewer galleries");

        var grid = new Grid(net, shapes, lo, s, nx, ny, nz);
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        // Every pass works on slices of constant z, each slice on its own; what a slice makes is
        // joined in slice order, so the result is the same as one thread going through them in turn.
        Parallel.For(0, nz, options, () => new float[nx * ny], (z, _, noise) => { grid.Field(z, noise); return noise; }, _ => { });

        // One vertex per cell the surface passes through.
        var sliceVerts = new List<Vector3>?[nz];
        Parallel.For(0, nz - 1, options, z => sliceVerts[z] = grid.CellVertices(z));
        var sliceStart = new int[nz];
        int vertCount = 0;
        for (int z = 0; z < nz - 1; z++) { sliceStart[z] = vertCount; vertCount += sliceVerts[z]!.Count; }
        var v = new Vector3[vertCount];
        Parallel.For(0, nz - 1, options, z => CollectionsMarshal.AsSpan(sliceVerts[z]).CopyTo(v.AsSpan(sliceStart[z])));
        grid.SliceStart = sliceStart;
        grid.Verts = v;

        // A quad across every grid edge the surface crosses, front towards the open end.
        var sliceIdx = new List<int>?[nz];
        Parallel.For(1, nz - 1, options, z => sliceIdx[z] = grid.Quads(z));
        var idxStart = new int[nz];
        int idxCount = 0;
        for (int z = 1; z < nz - 1; z++) { idxStart[z] = idxCount; idxCount += sliceIdx[z]!.Count; }
        var ind = new int[idxCount];
        Parallel.For(1, nz - 1, options, z => CollectionsMarshal.AsSpan(sliceIdx[z]).CopyTo(ind.AsSpan(idxStart[z])));

        // Smooth normals: the faces are worked out side by side, then summed in triangle order.
        int triCount = ind.Length / 3;
        var faces = new Vector3[triCount];
        Parallel.For(0, Blocks(triCount), options, blk => FaceNormals(v, ind, faces, blk * Block, Math.Min(triCount, blk * Block + Block)));
        var normals = SumNormals(v.Length, ind, faces);

        var uvs = new Vector2[v.Length];
        var colors = new Vector4[v.Length];
        float tex = 1f / MathF.Max(net.textureSize, 0.1f);
        Parallel.For(0, Blocks(v.Length), options, blk => grid.Shade(blk * Block, Math.Min(v.Length, blk * Block + Block), normals, uvs, colors, tex));

        return new RockSurface { Vertices = v, Normals = normals, Uvs = uvs, Colors = colors, Indices = ind, Chunks = Chunk(net, name, v, normals, uvs, colors, ind, options) };
    }

    // The passes run once, while the program is young: compiled optimised from the start, since
    // the quick first compilation would run them several times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FaceNormals(Vector3[] v, int[] ind, Vector3[] faces, int from, int to)
    {
        for (int t = from; t < to; t++)
            faces[t] = Vector3.Cross(v[ind[3 * t + 1]] - v[ind[3 * t]], v[ind[3 * t + 2]] - v[ind[3 * t]]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3[] SumNormals(int vertexCount, int[] ind, Vector3[] faces)
    {
        var normals = new Vector3[vertexCount];
        for (int t = 0; t < faces.Length; t++)
        {
            var face = faces[t];
            normals[ind[3 * t]] += face; normals[ind[3 * t + 1]] += face; normals[ind[3 * t + 2]] += face;
        }
        return normals;
    }

    private const int Block = 4096;
    private static int Blocks(int n) => (n + Block - 1) / Block;

    /// <summary>The sampled distance field and the passes over it.</summary>
    private sealed class Grid(TunnelNetwork net, List<TunnelNetwork.Shape> shapes, Vector3 lo, float s, int nx, int ny, int nz)
    {
        // Written whole, slice by slice, before anything reads them.
        private readonly float[] _f = GC.AllocateUninitializedArray<float>(nx * ny * nz);
        // Per cell: 1 + the number of its vertex within its slice, or 0 when it has none.
        private readonly int[] _cellVertex = GC.AllocateUninitializedArray<int>(nx * ny * nz);
        public int[] SliceStart = [];
        public Vector3[] Verts = [];

        private int Idx(int x, int y, int z) => (z * ny + y) * nx + x;
        private Vector3 At(int x, int y, int z) => lo + new Vector3(x, y, z) * s;

        /// <summary>The field on one slice: the nearest open space of every shape whose box reaches it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Field(int z, float[] noise)
        {
            var f = _f;
            int slice = z * ny * nx;
            f.AsSpan(slice, nx * ny).Fill(Solid);
            noise.AsSpan().Fill(float.NaN);
            foreach (var shape in CollectionsMarshal.AsSpan(shapes))
            {
                var box = shape.box;
                int z0 = Math.Max(0, (int)((box.Min.Z - lo.Z) / s)), z1 = Math.Min(nz - 1, (int)((box.Max.Z - lo.Z) / s) + 1);
                if (z < z0 || z > z1) continue;
                int x0 = Math.Max(0, (int)((box.Min.X - lo.X) / s)), x1 = Math.Min(nx - 1, (int)((box.Max.X - lo.X) / s) + 1);
                int y0 = Math.Max(0, (int)((box.Min.Y - lo.Y) / s)), y1 = Math.Min(ny - 1, (int)((box.Max.Y - lo.Y) / s) + 1);
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int j = y * nx + x;
                        var p = At(x, y, z);
                        if (float.IsNaN(noise[j])) noise[j] = net.Noise(p);
                        float d = net.ShapeDistance(shape, p, noise[j]);
                        if (d < f[slice + j]) f[slice + j] = d;
                    }
            }
        }

        /// <summary>The vertices of one slice of cells, in x-fastest order, placed at the mean of the edge crossings.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public List<Vector3> CellVertices(int z)
        {
            var f = _f;
            var list = new List<Vector3>();
            Span<float> c = stackalloc float[8];
            int dy = nx, dz = nx * ny;
            for (int y = 0; y < ny - 1; y++)
            {
                int row = Idx(0, y, z);
                for (int x = 0; x < nx - 1; x++)
                {
                    int i = row + x;
                    c[0] = f[i]; c[1] = f[i + 1]; c[2] = f[i + dy]; c[3] = f[i + dy + 1];
                    c[4] = f[i + dz]; c[5] = f[i + dz + 1]; c[6] = f[i + dz + dy]; c[7] = f[i + dz + dy + 1];
                    int inside = 0;
                    for (int k = 0; k < 8; k++) if (c[k] < 0) inside++;
                    if (inside == 0 || inside == 8) { _cellVertex[i] = 0; continue; }
                    var sum = Vector3.Zero;
                    int crossings = 0;
                    for (int k = 0; k < 8; k++)
                        for (int axis = 0; axis < 3; axis++)
                        {
                            int bit = 1 << axis;
                            if ((k & bit) != 0) continue;
                            float a = c[k], b = c[k | bit];
                            if ((a < 0) == (b < 0)) continue;
                            float t = a / (a - b);
                            var pa = new Vector3(k & 1, (k >> 1) & 1, (k >> 2) & 1);
                            var dir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                            sum += pa + dir * t;
                            crossings++;
                        }
                    list.Add(lo + (new Vector3(x, y, z) + sum / crossings) * s);
                    _cellVertex[i] = list.Count;
                }
            }
            return list;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool TryVertex(int x, int y, int z, out int vertex)
        {
            int local = _cellVertex[Idx(x, y, z)];
            vertex = SliceStart[z] + local - 1;
            return local > 0;
        }

        /// <summary>The triangles of the grid edges that start in one slice.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public List<int> Quads(int z)
        {
            var f = _f;
            var verts = Verts;
            var idx = new List<int>();
            Span<int> q = stackalloc int[4];
            for (int y = 1; y < ny - 1; y++)
                for (int x = 1; x < nx - 1; x++)
                {
                    float a = f[Idx(x, y, z)];
                    for (int axis = 0; axis < 3; axis++)
                    {
                        int bx = x + (axis == 0 ? 1 : 0), by = y + (axis == 1 ? 1 : 0), bz = z + (axis == 2 ? 1 : 0);
                        if (bx >= nx || by >= ny || bz >= nz) continue;
                        float b = f[Idx(bx, by, bz)];
                        if ((a < 0) == (b < 0)) continue;
                        // The four cells around the edge, in turn about the axis.
                        bool ok = true;
                        for (int k = 0; k < 4; k++)
                        {
                            int du = (k == 1 || k == 2) ? 1 : 0, dv = k >= 2 ? 1 : 0;
                            int cx = x, cy = y, cz = z;
                            if (axis == 0) { cy -= du; cz -= dv; }
                            else if (axis == 1) { cz -= du; cx -= dv; }
                            else { cx -= du; cy -= dv; }
                            if (!TryVertex(cx, cy, cz, out q[k])) { ok = false; break; }
                        }
                        if (!ok) continue;
                        var axisDir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                        // Open at the far end: the front faces +axis.
                        var want = a < 0 ? -axisDir : axisDir;
                        var n = Vector3.Cross(verts[q[1]] - verts[q[0]], verts[q[2]] - verts[q[0]]) + Vector3.Cross(verts[q[2]] - verts[q[0]], verts[q[3]] - verts[q[0]]);
                        if (Vector3.Dot(n, want) < 0) { (q[1], q[3]) = (q[3], q[1]); }
                        // Split along the shorter diagonal, which keeps the surface from folding.
                        if (Vector3.DistanceSquared(verts[q[0]], verts[q[2]]) <= Vector3.DistanceSquared(verts[q[1]], verts[q[3]]))
                        { idx.Add(q[0]); idx.Add(q[1]); idx.Add(q[2]); idx.Add(q[0]); idx.Add(q[2]); idx.Add(q[3]); }
                        else
                        { idx.Add(q[0]); idx.Add(q[1]); idx.Add(q[3]); idx.Add(q[1]); idx.Add(q[2]); idx.Add(q[3]); }
                    }
                }
            return idx;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private float Sample(Vector3 p)
        {
            var f = _f;
            var g = (p - lo) / s;
            int x = Math.Clamp((int)g.X, 0, nx - 2), y = Math.Clamp((int)g.Y, 0, ny - 2), z = Math.Clamp((int)g.Z, 0, nz - 2);
            float fx = Math.Clamp(g.X - x, 0, 1), fy = Math.Clamp(g.Y - y, 0, 1), fz = Math.Clamp(g.Z - z, 0, 1);
            static float L(float a, float b, float t) => a + (b - a) * t;
            float c00 = L(f[Idx(x, y, z)], f[Idx(x + 1, y, z)], fx), c10 = L(f[Idx(x, y + 1, z)], f[Idx(x + 1, y + 1, z)], fx);
            float c01 = L(f[Idx(x, y, z + 1)], f[Idx(x + 1, y, z + 1)], fx), c11 = L(f[Idx(x, y + 1, z + 1)], f[Idx(x + 1, y + 1, z + 1)], fx);
            return L(L(c00, c10, fy), L(c01, c11, fy), fz);
        }

        /// <summary>Unit normal, texture coordinate and baked shade of a run of vertices.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Shade(int from, int to, Vector3[] normals, Vector2[] uvs, Vector4[] colors, float tex)
        {
            for (int i = from; i < to; i++) Shade(i, normals, uvs, colors, tex);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Shade(int i, Vector3[] normals, Vector2[] uvs, Vector4[] colors, float tex)
        {
            var n = MathUtil.Normalized(normals[i]);
            normals[i] = n;
            var p = Verts[i];
            var an = Vector3.Abs(n);
            uvs[i] = an.Y > 0.7f ? new Vector2(p.X, p.Z) * tex : an.X > an.Z ? new Vector2(p.Z, -p.Y) * tex : new Vector2(p.X, -p.Y) * tex;
            // Open space close in front of the surface means a crevice or a corner: less light gets there.
            float o1 = Math.Clamp(-Sample(p + n * 0.35f) / 0.35f, 0f, 1f);
            float o2 = Math.Clamp(-Sample(p + n * 0.9f) / 0.9f, 0f, 1f);
            float ao = 0.5f * o1 + 0.5f * o2;
            // Hollows of the roughness are darker and damper than the bulges.
            float rough = net.Noise(p);
            float shade = Math.Clamp((0.3f + 0.7f * ao * ao) * (1f + 0.35f * rough), 0.12f, 1.15f);
            colors[i] = new Vector4(shade, shade, shade * 1.03f, 1);
        }
    }

    private static RockSurface Empty() => new() { Vertices = [], Normals = [], Uvs = [], Colors = [], Indices = [], Chunks = [] };

    /// <summary>Each triangle goes to the chunk its middle lies in; the chunks are cut side by side.</summary>
    private static List<Mesh> Chunk(TunnelNetwork net, string name, Vector3[] v, Vector3[] n, Vector2[] uv, Vector4[] col, int[] ind, ParallelOptions options)
    {
        float size = MathF.Max(net.chunkSize, 1f);
        var groups = new Dictionary<(int, int, int), List<int>>();
        for (int t = 0; t < ind.Length; t += 3)
        {
            var mid = (v[ind[t]] + v[ind[t + 1]] + v[ind[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(mid.X / size), (int)MathF.Floor(mid.Y / size), (int)MathF.Floor(mid.Z / size));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<int>();
            list.Add(t);
        }
        var ordered = groups.OrderBy(g => g.Key).ToArray();
        var meshes = new Mesh[ordered.Length];
        Parallel.For(0, ordered.Length, options, c => meshes[c] = ChunkMesh(name, ordered[c].Key, ordered[c].Value, v, n, uv, col, ind));
        return [.. meshes];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Mesh ChunkMesh(string name, (int, int, int) key, List<int> tris, Vector3[] v, Vector3[] n, Vector2[] uv, Vector4[] col, int[] ind)
    {
        var map = new Dictionary<int, int>(tris.Count);
        var cv = new List<Vector3>(tris.Count); var cn = new List<Vector3>(tris.Count); var cu = new List<Vector2>(tris.Count); var cc = new List<Vector4>(tris.Count);
        var ci = new int[tris.Count * 3];
        int w = 0;
        foreach (int t in tris)
            for (int k = 0; k < 3; k++)
            {
                int src = ind[t + k];
                if (!map.TryGetValue(src, out int dst))
                {
                    dst = cv.Count; map[src] = dst;
                    cv.Add(v[src]); cn.Add(n[src]); cu.Add(uv[src]); cc.Add(col[src]);
                }
                ci[w++] = dst;
            }
        var m = new Mesh($"{name} {key.Item1},{key.Item2},{key.Item3}");
        m.Adopt(cv.ToArray(), cn.ToArray(), cu.ToArray(), ci);
        m.SetColors(cc);
        return m;
    }
}
