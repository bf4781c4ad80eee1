using System.Numerics;

namespace Mina.Platform.Landscape;

/// <summary>A height-field terrain at its node (the node's position is the terrain's corner; it is
/// not rotated or scaled). On creation it gives its object a mesh collider of the same triangles it
/// draws, and a child that draws the layers blended. The drawing sits on a child so that a ray hit on
/// the terrain's collider finds the terrain, not a picture.</summary>
public sealed class Terrain : Component
{
    public TerrainData? terrainData;
    /// <summary>Side of the picture the layers are blended into, in pixels.</summary>
    public int blendedTextureSize = 1024;
    public float smoothness;
    /// <summary>The surface is drawn in square patches of this many height cells a side, each culled on its own.</summary>
    public int patchCells = 32;
    /// <summary>Set before the component is created: the collider then joins physics when the game
    /// asks (<see cref="PendingJoins.JoinAll"/>) or the moment anything reaches it (a query, a body),
    /// not when the terrain is made. Navigation stands on it from the first bake all the same.</summary>
    public bool joinWhenAsked;

    private int _builtVersion = -1;
    private MeshCollider? _collider;
    private WaitingCollider? _waiting;

    /// <summary>The collider (joined into physics first if it is still waiting).</summary>
    public MeshCollider? Collider
    {
        get { Finish(); return _collider; }
        private set => _collider = value;
    }

    /// <summary>Joins a collider still waiting, now.</summary>
    public void Finish()
    {
        if (_waiting is { Joined: false } w && IsAttached) World.Pending.JoinNow(w);
    }

    protected override void OnDestroyed()
    {
        if (_waiting != null) World.Pending.Remove(_waiting);
    }
    /// <summary>The whole surface, as the collider has it.</summary>
    public Mesh? SurfaceMesh { get; private set; }
    /// <summary>The drawn patches of the surface.</summary>
    public List<MeshRenderer> SurfaceRenderers { get; } = new();

    protected override void OnCreated() => Rebuild();

    /// <summary>Builds the drawn surface and the collider again from the data (after it changed).</summary>
    public void Rebuild()
    {
        var data = terrainData;
        if (data == null)
        {
            Log.Warning($"Terrain '{Object.Name}' has no terrain data; nothing is drawn or collides");
            return;
        }
        if (_builtVersion == data.Version && SurfaceMesh != null) return;
        // Built again: a collider still waiting joins first, then takes the new mesh like any other.
        Finish();
        data.BuildSurface(out var v, out var normals, out var uv, out var idx);
        SurfaceMesh ??= new Mesh($"{Object.Name} surface");
        SurfaceMesh.SetData(v, normals, uv, idx);

        _collider ??= Object.GetComponent<MeshCollider>();
        MeshCollider? fresh = null;
        Task? preparing = null;
        if (_collider != null) _collider.SetMesh(v, idx, uv);
        else
        {
            // Filled before it joins the physics, which would refuse an empty mesh. Its triangles are
            // worked out on a worker while the picture below is made; it joins once both are done.
            _collider = fresh = new MeshCollider { Enabled = !joinWhenAsked };
            fresh.SetMesh(v, idx, uv);
            var scale = Node.LossyScale;
            preparing = Task.Run(() => fresh.Prepare(scale));
        }

        try
        {
            var mat = new Material(Material.LitShader) { Name = $"{Object.Name} blend" };
            if (World.IsLoading)
            {
                // Nothing is drawn before the build ends: the picture is made on a worker meanwhile
                // and put on the material as the build ends.
                int side = blendedTextureSize;
                var picture = Task.Run(() => BlendedTexture(data, side));
                World.Pending.Add(new PendingPicture($"Terrain '{Object.Name}' picture", mat, picture));
            }
            else mat.MainTexture = BlendedTexture(data, blendedTextureSize);
            if (smoothness > 0) mat.SetFloat("_Smoothness", smoothness);
            foreach (var r in SurfaceRenderers) World.Destroy(r.Object);
            SurfaceRenderers.Clear();
            int n = data.HeightmapResolution, step = Math.Max(2, patchCells);
            for (int z0 = 0; z0 < n - 1; z0 += step)
                for (int x0 = 0; x0 < n - 1; x0 += step)
                {
                    var patch = Patch(v, normals, uv, n, x0, z0, Math.Min(step, n - 1 - x0), Math.Min(step, n - 1 - z0));
                    var child = World.CreateObject($"{Object.Name} Surface {x0},{z0}", Node);
                    var r = child.AddComponent<MeshRenderer>();
                    r.Mesh = patch; r.Material = mat;
                    SurfaceRenderers.Add(r);
                }
        }
        finally
        {
            // A picture that failed still leaves the ground to stand on.
            if (fresh != null && joinWhenAsked)
            {
                // On its object but switched off: out of physics until it joins, there for navigation.
                Object.AddComponent(fresh);
                _waiting = new WaitingCollider($"Terrain '{Object.Name}'", fresh, preparing!, RegionOf(v, n: data.HeightmapResolution));
                World.Pending.Add(_waiting);
            }
            else if (fresh != null)
            {
                preparing!.GetAwaiter().GetResult();
                Object.AddComponent(fresh);
            }
        }
        _builtVersion = data.Version;
    }

    /// <summary>The blended picture, made on a worker, going onto its material at the end of the build.</summary>
    private sealed class PendingPicture(string name, Material material, Task<Texture> picture) : IPendingJoin
    {
        public string Name { get; } = name;
        public IReadOnlyList<Bounds> Region => [];
        public bool JoinWhenBuilt => true;
        public IReadOnlyList<Collider> NavigationColliders() => [];
        public void Join() => material.MainTexture = picture.GetAwaiter().GetResult();
    }

    /// <summary>Boxes round the surface, a patch of cells each, in world space: what a query must reach
    /// for the collider to be needed.</summary>
    private Bounds[] RegionOf(Vector3[] v, int n)
    {
        int step = Math.Max(2, patchCells);
        var boxes = new List<Bounds>();
        var at = Node.Position;
        var grow = new Vector3(0.05f);
        for (int z0 = 0; z0 < n - 1; z0 += step)
            for (int x0 = 0; x0 < n - 1; x0 += step)
            {
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                for (int z = z0; z <= Math.Min(z0 + step, n - 1); z++)
                    for (int x = x0; x <= Math.Min(x0 + step, n - 1); x++)
                    {
                        var p = v[z * n + x];
                        min = Vector3.Min(min, p);
                        max = Vector3.Max(max, p);
                    }
                boxes.Add(Bounds.FromMinMax(at + min - grow, at + max + grow));
            }
        return boxes.ToArray();
    }

    /// <summary>The cells from (x0, z0), cut the same way as the whole surface.</summary>
    private Mesh Patch(Vector3[] v, Vector3[] normals, Vector2[] uv, int stride, int x0, int z0, int w, int h)
    {
        var pv = new Vector3[(w + 1) * (h + 1)]; var pn = new Vector3[pv.Length]; var pu = new Vector2[pv.Length];
        for (int z = 0; z <= h; z++)
            for (int x = 0; x <= w; x++)
            {
                int src = (z0 + z) * stride + x0 + x, dst = z * (w + 1) + x;
                pv[dst] = v[src]; pu[dst] = uv[src]; pn[dst] = normals[src];
            }
        var idx = new int[w * h * 6];
        int k = 0;
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int i00 = z * (w + 1) + x, i10 = i00 + 1, i01 = i00 + w + 1, i11 = i01 + 1;
                idx[k++] = i00; idx[k++] = i11; idx[k++] = i10;
                idx[k++] = i00; idx[k++] = i01; idx[k++] = i11;
            }
        var m = new Mesh($"{Object.Name} patch {x0},{z0}");
        m.SetData(pv, pn, pu, idx);
        return m;
    }

    /// <summary>World height of the surface under a world point.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (terrainData == null) return Node.Position.Y;
        var p = worldPosition - Node.Position;
        return Node.Position.Y + terrainData.GetInterpolatedHeight(p.X, p.Z);
    }

    /// <summary>Whether a world point lies over the terrain's area.</summary>
    public bool Covers(Vector3 worldPosition)
    {
        if (terrainData == null) return false;
        var p = worldPosition - Node.Position;
        return p.X >= 0 && p.Z >= 0 && p.X <= terrainData.size.X && p.Z <= terrainData.size.Z;
    }

    /// <summary>The layers' pictures mixed by the blend map into one picture covering the whole terrain,
    /// each layer repeating at its own tile size.</summary>
    public static Texture BlendedTexture(TerrainData data, int side)
    {
        side = Math.Clamp(side, 16, 4096);
        var layers = data.terrainLayers;
        var pics = new (byte[] px, int w, int h)[layers.Length];
        for (int l = 0; l < layers.Length; l++)
        {
            var t = layers[l].diffuseTexture;
            if (t?.Pixels != null && t.Pixels.Length == t.Width * t.Height * 4) pics[l] = (t.Pixels, t.Width, t.Height);
            else if (t != null) pics[l] = (TextureLibrary.Generate(t.Name, t.Width, t.Height), Math.Clamp(t.Width, 1, 4096), Math.Clamp(t.Height, 1, 4096));
            else pics[l] = ([255, 255, 255, 255], 1, 1);
        }
        var outPx = new byte[side * side * 4];
        // Each pixel on its own: rows on other threads give the very same picture.
        Parallel.For(0, side, () => new float[Math.Max(1, layers.Length)], (y, _, w) =>
        {
            // Row 0 is the top of the picture, which is the terrain's far (+z) edge.
            float lz = (1f - (y + 0.5f) / side) * data.size.Z;
            for (int x = 0; x < side; x++)
            {
                float lx = (x + 0.5f) / side * data.size.X;
                var c = Vector3.Zero;
                if (layers.Length > 0)
                {
                    data.SampleWeights(lx, lz, w);
                    for (int l = 0; l < layers.Length; l++)
                    {
                        if (w[l] <= 0.001f) continue;
                        var ts = layers[l].tileSize;
                        float u = lx / MathF.Max(ts.X, 0.01f), v = -lz / MathF.Max(ts.Y, 0.01f);
                        var (px, pw, ph) = pics[l];
                        int sx = (int)((u - MathF.Floor(u)) * pw) % pw, sy = (int)((v - MathF.Floor(v)) * ph) % ph;
                        int i = (sy * pw + sx) * 4;
                        var tint = layers[l].tint;
                        c += w[l] * new Vector3(px[i] * tint.X, px[i + 1] * tint.Y, px[i + 2] * tint.Z);
                    }
                }
                else c = new Vector3(255);
                int o = (y * side + x) * 4;
                outPx[o] = (byte)Math.Clamp(c.X, 0, 255);
                outPx[o + 1] = (byte)Math.Clamp(c.Y, 0, 255);
                outPx[o + 2] = (byte)Math.Clamp(c.Z, 0, 255);
                outPx[o + 3] = 255;
            }
            return w;
        }, _ => { });
        return new Texture("terrain-blend", side, side) { Pixels = outPx, Repeat = false };
    }
}
