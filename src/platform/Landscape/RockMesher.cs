/*
 * Builds the triangle surface between solid rock and the open space of a tunnel network. Build
 * samples the field on a padded grid, places one vertex in each cell with mixed corners, joins
 * those vertices into quads, then derives normals, texture coordinates and baked shading from the
 * result. Negative field values mean open space and the rest mean rock, and every later step leans
 * on that sign. Chunk runs last, because it copies the finished vertex data into separate meshes.
 */
using System.Numerics;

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

    public static RockSurface Build(TunnelNetwork net, string name = "rock")
    {
        float s = MathF.Max(net.cellSize, 0.05f);
        var shapes = net.Shapes();
        if (shapes.Count == 0) return Empty();
        var lo = shapes[0].box.Min; var hi = shapes[0].box.Max;
        foreach (var (box, _) in shapes) { lo = Vector3.Min(lo, box.Min); hi = Vector3.Max(hi, box.Max); }
        // Two spare cells on each side keep the outermost samples at Solid. The surface therefore
        // closes inside the grid, and each crossed edge has cells all round it.
        lo -= new Vector3(2 * s); hi += new Vector3(2 * s);
        int nx = (int)MathF.Ceiling((hi.X - lo.X) / s) + 1, ny = (int)MathF.Ceiling((hi.Y - lo.Y) / s) + 1, nz = (int)MathF.Ceiling((hi.Z - lo.Z) / s) + 1;
        // Multiplied as long, since the int product could overflow and slip past the limit. At the
        // limit the two float arrays below take about 320 MB together.
        if ((long)nx * ny * nz > 40_000_000)
            throw new ArgumentException($"The tunnels span {hi - lo} m, too large at {s} m cells; use larger cells or fewer galleries");

        var f = new float[nx * ny * nz];
        Array.Fill(f, Solid);
        var noise = new float[f.Length];
        // NaN marks noise not yet worked out, so a sample covered by several overlapping boxes
        // asks the network for it once.
        Array.Fill(noise, float.NaN);
        // x runs fastest, then y, then z. The same number also names a cell by its lowest corner,
        // which is how cellVertex is keyed.
        int Idx(int x, int y, int z) => (z * ny + y) * nx + x;
        Vector3 At(int x, int y, int z) => lo + new Vector3(x, y, z) * s;

        foreach (var (box, dist) in shapes)
        {
            // The cast rounds down and the + 1 takes in the sample past the box's far side; the
            // clamps keep both ends on the grid.
            int x0 = Math.Max(0, (int)((box.Min.X - lo.X) / s)), x1 = Math.Min(nx - 1, (int)((box.Max.X - lo.X) / s) + 1);
            int y0 = Math.Max(0, (int)((box.Min.Y - lo.Y) / s)), y1 = Math.Min(ny - 1, (int)((box.Max.Y - lo.Y) / s) + 1);
            int z0 = Math.Max(0, (int)((box.Min.Z - lo.Z) / s)), z1 = Math.Min(nz - 1, (int)((box.Max.Z - lo.Z) / s) + 1);
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int i = Idx(x, y, z);
                        var p = At(x, y, z);
                        if (float.IsNaN(noise[i])) noise[i] = net.Noise(p);
                        float d = dist(p, noise[i]);
                        // Keeping the minimum joins the shapes: where one gives 0.4 (rock) and
                        // another -0.2 (open), the sample is open.
                        if (d < f[i]) f[i] = d;
                    }
        }

        // One vertex per cell the surface passes through.
        var cellVertex = new Dictionary<int, int>();
        var verts = new List<Vector3>();
        Span<float> c = stackalloc float[8];
        for (int z = 0; z < nz - 1; z++)
            for (int y = 0; y < ny - 1; y++)
                for (int x = 0; x < nx - 1; x++)
                {
                    int inside = 0;
                    for (int k = 0; k < 8; k++)
                    {
                        // The bits of k pick the corner: bit 0 is x, bit 1 is y, bit 2 is z, so k
                        // = 5 is corner (1, 0, 1).
                        c[k] = f[Idx(x + (k & 1), y + ((k >> 1) & 1), z + ((k >> 2) & 1))];
                        if (c[k] < 0) inside++;
                    }
                    // Corners all alike mean no surface here. Mixed corners guarantee at least one
                    // crossed edge, so the division by crossings below is never by zero.
                    if (inside == 0 || inside == 8) continue;
                    var sum = Vector3.Zero;
                    int crossings = 0;
                    for (int k = 0; k < 8; k++)
                        for (int axis = 0; axis < 3; axis++)
                        {
                            int bit = 1 << axis;
                            // Takes each of the cell's 12 edges from its lower end only, so none
                            // is counted twice.
                            if ((k & bit) != 0) continue;
                            float a = c[k], b = c[k | bit];
                            if ((a < 0) == (b < 0)) continue;
                            // Where the field reaches zero between the two corners, taken as
                            // linear: a = -0.2 and b = 0.6 give t = 0.25. The signs differ, so a -
                            // b cannot be zero.
                            float t = a / (a - b);
                            var pa = new Vector3(k & 1, (k >> 1) & 1, (k >> 2) & 1);
                            var dir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                            sum += pa + dir * t;
                            crossings++;
                        }
                    cellVertex[Idx(x, y, z)] = verts.Count;
                    // The mean of the crossings is in cell units from 0 to 1, so the vertex stays
                    // within its own cell.
                    verts.Add(lo + (new Vector3(x, y, z) + sum / crossings) * s);
                }

        // A quad across every grid edge the surface crosses, front towards the open end.
        var idx = new List<int>();
        Span<int> q = stackalloc int[4];
        // Starts at 1 because the cells around an edge reach one step back on the other two axes.
        for (int z = 1; z < nz - 1; z++)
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
                            // Gives the offsets (0,0), (1,0), (1,1), (0,1), a walk round the edge,
                            // so q[0] and q[2] end up as opposite corners.
                            int du = (k == 1 || k == 2) ? 1 : 0, dv = k >= 2 ? 1 : 0;
                            int cx = x, cy = y, cz = z;
                            if (axis == 0) { cy -= du; cz -= dv; }
                            else if (axis == 1) { cz -= du; cx -= dv; }
                            else { cx -= du; cy -= dv; }
                            if (!cellVertex.TryGetValue(Idx(cx, cy, cz), out q[k])) { ok = false; break; }
                        }
                        if (!ok) continue;
                        var axisDir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                        // Open at the far end: the front faces +axis.
                        var want = a < 0 ? -axisDir : axisDir;
                        // The sum of both triangles' normals, since the four corners need not lie
                        // in one plane.
                        var n = Vector3.Cross(verts[q[1]] - verts[q[0]], verts[q[2]] - verts[q[0]]) + Vector3.Cross(verts[q[2]] - verts[q[0]], verts[q[3]] - verts[q[0]]);
                        // Swapping q[1] and q[3] reverses the winding but leaves both diagonals as
                        // they were, so the split below still holds.
                        if (Vector3.Dot(n, want) < 0) { (q[1], q[3]) = (q[3], q[1]); }
                        // Split along the shorter diagonal, which keeps the surface from folding.
                        if (Vector3.DistanceSquared(verts[q[0]], verts[q[2]]) <= Vector3.DistanceSquared(verts[q[1]], verts[q[3]]))
                        { idx.Add(q[0]); idx.Add(q[1]); idx.Add(q[2]); idx.Add(q[0]); idx.Add(q[2]); idx.Add(q[3]); }
                        else
                        { idx.Add(q[0]); idx.Add(q[1]); idx.Add(q[3]); idx.Add(q[1]); idx.Add(q[2]); idx.Add(q[3]); }
                    }
                }

        var v = verts.ToArray();
        var ind = idx.ToArray();
        var normals = new Vector3[v.Length];
        for (int t = 0; t < ind.Length; t += 3)
        {
            // Left at its raw length, which is twice the triangle's area, so large triangles weigh
            // more in the vertex normal. The length is taken out in the loop below.
            var face = Vector3.Cross(v[ind[t + 1]] - v[ind[t]], v[ind[t + 2]] - v[ind[t]]);
            normals[ind[t]] += face; normals[ind[t + 1]] += face; normals[ind[t + 2]] += face;
        }
        // Reads the field between grid samples by blending the eight corners of a cell. The index
        // stops at nx - 2 so that x + 1 exists, and points off the grid take the value at its
        // border.
        float Sample(Vector3 p)
        {
            var g = (p - lo) / s;
            int x = Math.Clamp((int)g.X, 0, nx - 2), y = Math.Clamp((int)g.Y, 0, ny - 2), z = Math.Clamp((int)g.Z, 0, nz - 2);
            float fx = Math.Clamp(g.X - x, 0, 1), fy = Math.Clamp(g.Y - y, 0, 1), fz = Math.Clamp(g.Z - z, 0, 1);
            float L(float a, float b, float t) => a + (b - a) * t;
            float c00 = L(f[Idx(x, y, z)], f[Idx(x + 1, y, z)], fx), c10 = L(f[Idx(x, y + 1, z)], f[Idx(x + 1, y + 1, z)], fx);
            float c01 = L(f[Idx(x, y, z + 1)], f[Idx(x + 1, y, z + 1)], fx), c11 = L(f[Idx(x, y + 1, z + 1)], f[Idx(x + 1, y + 1, z + 1)], fx);
            return L(L(c00, c10, fy), L(c01, c11, fy), fz);
        }
        var uvs = new Vector2[v.Length];
        var colors = new Vector4[v.Length];
        float tex = 1f / MathF.Max(net.textureSize, 0.1f);
        for (int i = 0; i < v.Length; i++)
        {
            var n = MathUtil.Normalized(normals[i]);
            normals[i] = n;
            var p = v[i];
            var an = Vector3.Abs(n);
            // Projects along the axis the normal mostly follows: floors and ceilings use x and z,
            // walls use height and the level axis they run along. With a textureSize of 4, a run
            // of 10 m covers 2.5 repeats.
            uvs[i] = an.Y > 0.7f ? new Vector2(p.X, p.Z) * tex : an.X > an.Z ? new Vector2(p.Z, -p.Y) * tex : new Vector2(p.X, -p.Y) * tex;
            // Open space close in front of the surface means a crevice or a corner: less light gets there.
            float o1 = Math.Clamp(-Sample(p + n * 0.35f) / 0.35f, 0f, 1f);
            // Compares the open depth at the probe with the distance stepped: -0.45 at 0.9 m gives
            // 0.5, and a probe that lands in rock gives 0. Higher means more open, hence lighter.
            float o2 = Math.Clamp(-Sample(p + n * 0.9f) / 0.9f, 0f, 1f);
            float ao = 0.5f * o1 + 0.5f * o2;
            // Hollows of the roughness are darker and damper than the bulges.
            float rough = net.Noise(p);
            // With o1 = 1 and o2 = 0.5, ao is 0.75 and the first factor about 0.69; roughness then
            // shifts that by up to 35% if the noise stays in [-1, 1]. The lower clamp keeps deep
            // corners from going black.
            float shade = Math.Clamp((0.3f + 0.7f * ao * ao) * (1f + 0.35f * rough), 0.12f, 1.15f);
            colors[i] = new Vector4(shade, shade, shade * 1.03f, 1);
        }

        return new RockSurface { Vertices = v, Normals = normals, Uvs = uvs, Colors = colors, Indices = ind, Chunks = Chunk(net, name, v, normals, uvs, colors, ind) };
    }

    private static RockSurface Empty() => new() { Vertices = [], Normals = [], Uvs = [], Colors = [], Indices = [], Chunks = [] };

    /// <summary>Each triangle goes to the chunk its middle lies in.</summary>
    private static List<Mesh> Chunk(TunnelNetwork net, string name, Vector3[] v, Vector3[] n, Vector2[] uv, Vector4[] col, int[] ind)
    {
        // At least 1 m, which also keeps a zero or negative setting out of the divisions below.
        float size = MathF.Max(net.chunkSize, 1f);
        var groups = new Dictionary<(int, int, int), List<int>>();
        for (int t = 0; t < ind.Length; t += 3)
        {
            var mid = (v[ind[t]] + v[ind[t + 1]] + v[ind[t + 2]]) / 3f;
            // Floor, not a plain cast, which rounds towards zero: at size 16 a middle at x = -3
            // belongs to chunk -1, but a cast would put it in chunk 0 with x = 3.
            var key = ((int)MathF.Floor(mid.X / size), (int)MathF.Floor(mid.Y / size), (int)MathF.Floor(mid.Z / size));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<int>();
            // Stores where the triangle starts in ind, not a triangle number.
            list.Add(t);
        }
        var meshes = new List<Mesh>();
        // Sorted by key so that the order of the chunks does not rest on the dictionary's.
        foreach (var (key, tris) in groups.OrderBy(g => g.Key))
        {
            // Maps a vertex of the whole surface to its place in this chunk. Triangles within the
            // chunk share vertices; one on a border is copied into each chunk with the same normal
            // and colour, so shading matches across the seam.
            var map = new Dictionary<int, int>();
            var cv = new List<Vector3>(); var cn = new List<Vector3>(); var cu = new List<Vector2>(); var cc = new List<Vector4>(); var ci = new List<int>();
            foreach (int t in tris)
                for (int k = 0; k < 3; k++)
                {
                    int src = ind[t + k];
                    if (!map.TryGetValue(src, out int dst))
                    {
                        dst = cv.Count; map[src] = dst;
                        cv.Add(v[src]); cn.Add(n[src]); cu.Add(uv[src]); cc.Add(col[src]);
                    }
                    ci.Add(dst);
                }
            var m = new Mesh($"{name} {key.Item1},{key.Item2},{key.Item3}");
            m.SetData(cv, cn, cu, ci);
            m.SetColors(cc);
            meshes.Add(m);
        }
        return meshes;
    }
}
