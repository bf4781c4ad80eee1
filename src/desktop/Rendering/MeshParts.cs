namespace Mina.Desktop.Rendering;

/// <summary>A big mesh cut into parts side by side, each drawn on its own. Each part is shaded only by
/// the lights that reach its box, and one out of view or out of a light's cone is not drawn: on a
/// software GL a light costs every pixel of whatever it is handed to, and a rock chunk sixteen metres
/// long or a haulage's timbers in one mesh would take every lamp along the gallery on every pixel.</summary>
internal sealed class MeshParts
{
    /// <summary>One part: its triangles over its own vertices.</summary>
    public sealed class Part
    {
        /// <summary>Index in the whole mesh of each of the part's vertices.</summary>
        public required int[] Vertices;
        /// <summary>The part's triangles, as indices into <see cref="Vertices"/>.</summary>
        public required int[] Indices;
        /// <summary>Box of the part's vertices, in the mesh's space.</summary>
        public required Bounds Bounds;
    }

    public required Part[] Parts { get; init; }
    /// <summary>Side of the cubes the mesh was cut along, in the mesh's space.</summary>
    public float Cell { get; init; }

    /// <summary>Cuts the mesh along cubes of side <paramref name="cell"/>, each triangle going to the
    /// cube its middle lies in; null when it stays whole: no longer than one and a half cubes, or all
    /// in one. A mesh that would make more than <paramref name="maxParts"/> parts is cut along cubes
    /// as much bigger as that needs. Empty cubes make no part.</summary>
    public static MeshParts? Split(Mesh mesh, float cell, int maxParts)
    {
        var size = mesh.Bounds.Size;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (mesh.TriangleCount == 0 || !(cell > 0f) || longest <= cell * 1.5f || maxParts < 2) return null;
        // Cubes are made bigger until the box holds no more than maxParts of them; only filled cubes become parts.
        while (Cells(size, cell) > maxParts * 4L) cell *= 1.25f;

        var min = mesh.Bounds.Min;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        var partOf = new Dictionary<(int, int, int), int>();
        var triangles = new List<List<int>>();
        var tri = new int[mesh.TriangleCount];
        for (int t = 0; t < tri.Length; t++)
        {
            var mid = (vertices[indices[3 * t]] + vertices[indices[3 * t + 1]] + vertices[indices[3 * t + 2]]) / 3f - min;
            var key = ((int)MathF.Floor(mid.X / cell), (int)MathF.Floor(mid.Y / cell), (int)MathF.Floor(mid.Z / cell));
            if (!partOf.TryGetValue(key, out int p))
            {
                p = triangles.Count;
                partOf[key] = p;
                triangles.Add(new List<int>());
            }
            triangles[p].Add(t);
        }
        if (triangles.Count > maxParts) return Split(mesh, cell * 1.25f, maxParts);
        if (triangles.Count == 1) return null;

        var parts = new Part[triangles.Count];
        var local = new Dictionary<int, int>();
        for (int p = 0; p < parts.Length; p++)
        {
            local.Clear();
            var own = new List<int>();
            var list = triangles[p];
            var ind = new int[list.Count * 3];
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int k = 0; k < list.Count; k++)
                for (int c = 0; c < 3; c++)
                {
                    int src = indices[3 * list[k] + c];
                    if (!local.TryGetValue(src, out int dst))
                    {
                        dst = own.Count;
                        local[src] = dst;
                        own.Add(src);
                        lo = Vector3.Min(lo, vertices[src]);
                        hi = Vector3.Max(hi, vertices[src]);
                    }
                    ind[3 * k + c] = dst;
                }
            parts[p] = new Part { Vertices = own.ToArray(), Indices = ind, Bounds = Bounds.FromMinMax(lo, hi) };
        }
        return new MeshParts { Parts = parts, Cell = cell };
    }

    private static long Cells(Vector3 size, float cell) =>
        (long)(MathF.Floor(size.X / cell) + 1) * (long)(MathF.Floor(size.Y / cell) + 1) * (long)(MathF.Floor(size.Z / cell) + 1);
}
