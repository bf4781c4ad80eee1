/*
 * Builds plant meshes out of a few simple solids. A plant method makes a Builder from its seed,
 * adds limbs, cones, blobs or blades to it, and ends with Build, which turns the gathered vertices
 * and colours into one mesh. Randomness comes from that Builder's own generator, so the same
 * arguments repeat the same plant, but adding, removing or reordering a draw changes whatever is
 * drawn after it. Nothing is cached here: a call makes a new mesh, and a caller that wants plants
 * to share one must keep it.
 */
namespace Mina.Scenes.Assets;

/// <summary>Procedural plant shapes, coloured per vertex (no pictures: at night in the fog the shape
/// and its shading read, a texture would not). Each is built once and shared by every plant of its kind.</summary>
public static class Plants
{
    /// <summary>
    /// Gathers one plant's geometry. B and C run in parallel, colour i belonging to vertex i, so
    /// vertices must go in through V and not straight into B.
    /// </summary>
    private sealed class Builder
    {
        public readonly MeshBuilder B = new();
        public readonly List<Vector4> C = new();
        private readonly Random _rng;
        public Builder(int seed) { _rng = new Random(seed); }
        /// <summary>
        /// Scales a draw from 0 to 1 onto the range a to b. It advances the shared generator even
        /// when the result hardly matters.
        /// </summary>
        public float R(float a, float b) => a + (float)_rng.NextDouble() * (b - a);

        /// <summary>
        /// Returns the new vertex's index for use in triangles. The texture coordinate is zero
        /// throughout, so a picture on the material could not spread over the plant.
        /// </summary>
        public int V(Vector3 p, Vector3 n, Vector4 c) { C.Add(c); return B.AddVertex(p, n, Vector2.Zero); }

        /// <summary>A tapered prism from <paramref name="a"/> to <paramref name="b"/>.</summary>
        public void Limb(Vector3 a, Vector3 b, float ra, float rb, int sides, Vector4 ca, Vector4 cb)
        {
            var axis = Vector3.Normalize(b - a);
            // The helper vector must not be parallel to the axis, or the cross product is zero and
            // cannot be normalised. A near-vertical trunk therefore uses X, and other limbs use Y.
            // The two ends must also differ, for the same reason.
            var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, axis));
            var up = Vector3.Cross(axis, side);
            int start = B.Vertices.Count;
            // Runs one step past the last side, so the ring closes on its own extra pair of
            // vertices. Six sides give 14 vertices and 12 triangles; the ends stay open.
            for (int s = 0; s <= sides; s++)
            {
                float t = s * MathF.Tau / sides;
                var d = side * MathF.Cos(t) + up * MathF.Sin(t);
                V(a + d * ra, d, Shade(ca, R(0.85f, 1.1f)));
                V(b + d * rb, d, cb);
            }
            for (int s = 0; s < sides; s++)
            {
                // Vertices alternate between the a end (even offsets) and the b end (odd), so a
                // side spans offsets 0 to 3 from here.
                int i = start + s * 2;
                B.AddTriangle(i, i + 2, i + 3);
                B.AddTriangle(i, i + 3, i + 1);
            }
        }

        /// <summary>A cone of needles: a ragged skirt from its rim up to its tip, with its underside.</summary>
        public void Cone(Vector3 baseCentre, float radius, float height, int sides, Vector4 top, Vector4 rim, Vector4 under)
        {
            int tip = V(baseCentre + new Vector3(0, height, 0), Vector3.UnitY, top);
            // Set above the base by 15% of the height, which makes the underside hollow.
            int centre = V(baseCentre + new Vector3(0, height * 0.15f, 0), -Vector3.UnitY, under);
            int first = B.Vertices.Count;
            for (int s = 0; s < sides; s++)
            {
                // With 8 sides the step is about 0.79 radians, so a jitter of 0.15 either way
                // cannot make neighbours swap places.
                float t = s * MathF.Tau / sides + R(-0.15f, 0.15f);
                float r = radius * R(0.8f, 1.1f);
                var d = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
                var p = baseCentre + d * r + new Vector3(0, R(-0.25f, 0.05f) * height, 0);
                // Perpendicular to the smooth cone's slope: the line from rim to tip is -radius
                // outwards and +height upwards, and its dot product with this vector is zero.
                var n = Vector3.Normalize(d * height + new Vector3(0, radius, 0));
                V(p, n, Shade(rim, R(0.8f, 1.15f)));
                V(p, -Vector3.UnitY, under);
            }
            for (int s = 0; s < sides; s++)
            {
                // The modulo leads the last side back to the first rim pair, so the ragged edge
                // closes without a gap. Even offsets carry the skirt, odd ones the underside.
                int a = first + s * 2, b = first + ((s + 1) % sides) * 2;
                B.AddTriangle(tip, a, b);
                B.AddTriangle(centre, b + 1, a + 1);
            }
        }

        /// <summary>A rough ball of leaves.</summary>
        public void Blob(Vector3 centre, Vector3 radii, Vector4 top, Vector4 bottom)
        {
            const int slices = 6, stacks = 3;
            int start = B.Vertices.Count;
            for (int st = 0; st <= stacks; st++)
                for (int s = 0; s <= slices; s++)
                {
                    float phi = st * MathF.PI / stacks, th = s * MathF.Tau / slices;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                    float j = st == 0 || st == stacks || s == slices ? 1f : R(0.8f, 1.15f);
                    var c = Vector4.Lerp(bottom, top, (n.Y + 1) * 0.5f) * R(0.85f, 1.1f);
                    // The random factor above scales alpha too, so it is put back to 1.
                    V(centre + n * radii * j, n, c with { W = 1 });
                }
            for (int st = 0; st < stacks; st++)
                for (int s = 0; s < slices; s++)
                {
                    int a = start + st * (slices + 1) + s, b = a + slices + 1;
                    // At the poles a whole row of vertices falls on one point, so the triangle
                    // with two corners there is skipped. That leaves 6 + 12 + 6 = 24.
                    if (st > 0) B.AddTriangle(a, a + 1, b + 1);
                    if (st < stacks - 1) B.AddTriangle(a, b + 1, b);
                }
        }

        /// <summary>A blade seen from both sides.</summary>
        public void Blade(Vector3 root, Vector3 tip, float width, Vector4 low, Vector4 high)
        {
            var along = Vector3.Normalize(tip - root);
            // The nudge keeps an upright blade from being parallel to Y, which would give a zero
            // cross product.
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along + new Vector3(0.3f, 0, 0.2f)));
            var n = Vector3.Normalize(Vector3.Cross(side, along));
            foreach (var face in new[] { n, -n })
            {
                // The width is measured from the centre line, so 0.03 gives a base 0.06 across.
                int a = V(root - side * width, face, low), b = V(root + side * width, face, low), c = V(tip, face, high);
                B.AddTriangle(a, b, c);
            }
        }

        public Mesh Build(string name)
        {
            var m = B.Build(name);
            m.SetColors(C);
            return m;
        }
    }

    /// <summary>A colour made lighter or darker, still opaque.</summary>
    private static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, 1);

    private static readonly Vector4 Bark = new(0.22f, 0.16f, 0.11f, 1);
    private static readonly Vector4 DeadBark = new(0.3f, 0.28f, 0.25f, 1);

    /// <summary>A spruce about 9 m tall: a thin trunk under five ragged tiers of needles.</summary>
    public static Mesh Pine(int seed = 1)
    {
        var b = new Builder(seed);
        b.Limb(Vector3.Zero, new Vector3(0, 8.5f, 0), 0.2f, 0.04f, 6, Bark, Shade(Bark, 0.8f));
        var needles = new Vector4(0.09f, 0.16f, 0.1f, 1);
        for (int i = 0; i < 5; i++)
        {
            // Bases rise 1.35 a tier while heights shrink from 2.4 to 1.8, so tiers overlap: the
            // first tip is at 4.1, the second base at 3.05. The last tip, at 8.9, tops the trunk's
            // 8.5.
            float y = 1.7f + i * 1.35f;
            float r = 2.1f - i * 0.36f;
            b.Cone(new Vector3(b.R(-0.1f, 0.1f), y, b.R(-0.1f, 0.1f)), r, 2.4f - i * 0.15f, 8,
                Shade(needles, 1.25f), needles, new Vector4(0.03f, 0.05f, 0.035f, 1));
        }
        return b.Build("pine");
    }

    /// <summary>A dead tree: a bare grey trunk with a few crooked branches.</summary>
    public static Mesh DeadTree(int seed = 2)
    {
        var b = new Builder(seed);
        var top = new Vector3(0.3f, 6.5f, -0.2f);
        b.Limb(Vector3.Zero, new Vector3(0.1f, 3.2f, 0), 0.24f, 0.16f, 6, Shade(DeadBark, 0.8f), DeadBark);
        // Starts at the lower trunk's end point with the same 0.16 radius; change both together or
        // the joint shows.
        b.Limb(new Vector3(0.1f, 3.2f, 0), top, 0.16f, 0.04f, 6, DeadBark, Shade(DeadBark, 1.1f));
        for (int i = 0; i < 6; i++)
        {
            float y = 2.2f + i * 0.65f;
            float a = b.R(0, MathF.Tau);
            var from = new Vector3(0.1f * y / 3.2f, y, 0);
            var to = from + new Vector3(MathF.Sin(a) * b.R(1.0f, 2.2f), b.R(0.6f, 1.6f), MathF.Cos(a) * b.R(1.0f, 2.2f));
            b.Limb(from, to, 0.08f, 0.015f, 4, DeadBark, DeadBark);
            var twig = to + new Vector3(b.R(-0.6f, 0.6f), b.R(0.2f, 0.7f), b.R(-0.6f, 0.6f));
            b.Limb(to, twig, 0.02f, 0.008f, 3, DeadBark, DeadBark);
        }
        return b.Build("dead tree");
    }

    /// <summary>A low bush of three leafy clumps.</summary>
    public static Mesh Bush(int seed = 3)
    {
        var b = new Builder(seed);
        var top = new Vector4(0.12f, 0.18f, 0.09f, 1); var low = new Vector4(0.04f, 0.06f, 0.035f, 1);
        for (int i = 0; i < 3; i++)
        {
            // 2.1 radians is about 120 degrees, which spreads the three clumps evenly round the
            // centre.
            float a = i * 2.1f;
            b.Blob(new Vector3(MathF.Sin(a) * 0.35f, 0.35f + b.R(0, 0.15f), MathF.Cos(a) * 0.35f), new Vector3(b.R(0.5f, 0.7f), b.R(0.35f, 0.5f), b.R(0.5f, 0.7f)), top, low);
        }
        return b.Build("bush");
    }

    /// <summary>A tuft of tall grass blades.</summary>
    public static Mesh Grass(int seed = 4)
    {
        var b = new Builder(seed);
        for (int i = 0; i < 6; i++)
        {
            float a = b.R(0, MathF.Tau), lean = b.R(0.05f, 0.3f);
            var root = new Vector3(b.R(-0.12f, 0.12f), 0, b.R(-0.12f, 0.12f));
            float h = b.R(0.3f, 0.6f);
            var tip = root + new Vector3(MathF.Sin(a) * lean, h, MathF.Cos(a) * lean);
            b.Blade(root, tip, 0.03f, new Vector4(0.08f, 0.11f, 0.05f, 1), new Vector4(0.32f, 0.38f, 0.2f, 1));
        }
        return b.Build("grass");
    }

    /// <summary>A curtain of vines hanging from a line <paramref name="width"/> wide, <paramref name="height"/> down.</summary>
    public static Mesh Vines(float width, float height, int seed = 5)
    {
        var b = new Builder(seed);
        var stem = new Vector4(0.1f, 0.12f, 0.06f, 1);
        var leaf = new Vector4(0.1f, 0.2f, 0.08f, 1);
        // Roughly one strand per 0.12 of width: 1.5 gives 12. The minimum of 2 keeps a very narrow
        // curtain from being empty.
        int strands = Math.Max(2, (int)(width / 0.12f));
        for (int s = 0; s < strands; s++)
        {
            // Each strand stays within the middle of its own slot, so strands neither bunch up nor
            // cross at the top.
            float x = -width * 0.5f + (s + b.R(0.2f, 0.8f)) * width / strands;
            float len = height * b.R(0.6f, 1f);
            var p = new Vector3(x, 0, b.R(-0.05f, 0.05f));
            // Segments have a fixed drop, so a strand can overshoot its length: 1.0 takes three
            // segments and hangs 1.05.
            for (float y = 0; y < len; y += 0.35f)
            {
                var q = p + new Vector3(b.R(-0.06f, 0.06f), -0.35f, b.R(-0.04f, 0.04f));
                b.Blade(q, p, 0.012f, stem, stem);
                // A leaf now and then, turned to face out of the curtain.
                if (b.R(0, 1) < 0.7f)
                {
                    var l = p + new Vector3(b.R(-0.12f, 0.12f), -0.12f, -0.03f);
                    b.Blade(p, l, 0.05f, Shade(leaf, b.R(0.7f, 1.2f)), leaf);
                }
                p = q;
            }
        }
        return b.Build("vines");
    }

    /// <summary>Vertex colours carry the plants: a white, matte material.</summary>
    public static Material Foliage() => new(Material.LitShader) { Name = "foliage" };
}
