using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Mina.Desktop.Rendering;

/// <summary>A mesh on the GPU: its vertex array and how to draw it.</summary>
internal sealed class GpuMesh
{
    public RlMesh Mesh;
    /// <summary>
    /// The source mesh's Version at upload time; MeshOf compares it to detect a stale copy.
    /// </summary>
    public int Version;
    public bool Indexed;
    /// <summary>
    /// Number of indices when Indexed, otherwise number of vertices.
    /// </summary>
    public int DrawCount;
}

/// <summary>A mesh on the GPU in the parts it is drawn in (one, for a mesh that stays whole), each with
/// its box in the mesh's space.</summary>
internal sealed class GpuParts
{
    public required GpuMesh[] Meshes;
    public required Bounds[] Bounds;
    public int Version;
    public int Count => Meshes.Length;
}

/// <summary>Meshes and textures uploaded once and kept by the scene object that describes them.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<Mina.Platform.Rendering.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mina.Platform.Rendering.Mesh, GpuParts> _parts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mina.Platform.Rendering.Texture, RlTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, RlTexture> _named = new(StringComparer.Ordinal);
    private readonly Log _log;
    private RlTexture _white, _grey;

    public GpuResources(Log log) { _log = log; }

    public int MeshCount => _meshes.Count;

    /// <summary>A 1×1 white picture for untextured materials.</summary>
    public RlTexture White
    {
        get
        {
            if (_white.Id == 0) _white = Upload([255, 255, 255, 255], 1, 1, repeat: true, mipmaps: false);
            return _white;
        }
    }

    /// <summary>A 1×1 mid-grey picture: water without a ripple picture lies flat under it.</summary>
    public RlTexture Grey
    {
        get
        {
            if (_grey.Id == 0) _grey = Upload([128, 128, 128, 255], 1, 1, repeat: true, mipmaps: false);
            return _grey;
        }
    }

    public GpuMesh MeshOf(Mina.Platform.Rendering.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) return g;
            // The stale copy is unloaded before the new upload, so a GpuMesh kept by a caller from
            // an earlier call is no longer drawable after this.
            Raylib.UnloadMesh(g.Mesh);
            _meshes.Remove(mesh);
        }
        g = Upload(mesh);
        _meshes[mesh] = g;
        return g;
    }

    /// <summary>Side of the cubes big meshes are drawn in, in the mesh's units (metres, for the
    /// levels' meshes): about half a lamp's reach, so a part takes the two or three lamps near it and
    /// not every one along a gallery.</summary>
    public const float PartCell = 4f;
    /// <summary>No mesh is cut into more draws than this (a terrain is cut along bigger cubes).</summary>
    public const int MaxParts = 64;

    /// <summary>The mesh in the parts it is drawn in: cut along cubes of about <see cref="PartCell"/>
    /// into at most <see cref="MaxParts"/>, or whole (see <see cref="MeshParts"/>).</summary>
    public GpuParts PartsOf(Mina.Platform.Rendering.Mesh mesh)
    {
        if (_parts.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) return g;
            Unload(g);
            _parts.Remove(mesh);
        }
        var split = MeshParts.Split(mesh, PartCell, MaxParts);
        if (split == null) g = new GpuParts { Meshes = [MeshOf(mesh)], Bounds = [mesh.Bounds], Version = mesh.Version };
        else
        {
            var meshes = new GpuMesh[split.Parts.Length];
            var bounds = new Bounds[meshes.Length];
            for (int i = 0; i < meshes.Length; i++)
            {
                meshes[i] = Upload(mesh, split.Parts[i].Vertices, split.Parts[i].Indices);
                bounds[i] = split.Parts[i].Bounds;
            }
            g = new GpuParts { Meshes = meshes, Bounds = bounds, Version = mesh.Version };
        }
        _parts[mesh] = g;
        return g;
    }

    // A whole mesh's one part is its MeshOf entry, which stays.
    private static void Unload(GpuParts g)
    {
        if (g.Count > 1) foreach (var m in g.Meshes) Raylib.UnloadMesh(m.Mesh);
    }

    private static GpuMesh Upload(Mina.Platform.Rendering.Mesh src) => Upload(src, null, src.Indices);

    /// <summary>Uploads the mesh's vertices <paramref name="vertices"/> (all, when null) with triangles
    /// indexing into them.</summary>
    private static GpuMesh Upload(Mina.Platform.Rendering.Mesh src, int[]? vertices, IReadOnlyList<int> indices)
    {
        int own = vertices?.Length ?? src.VertexCount;
        // 16-bit indices on the GPU: a bigger mesh goes up as a plain triangle list.
        bool indexed = own <= ushort.MaxValue;
        int vcount = indexed ? own : indices.Count;
        var m = new RlMesh { VertexCount = vcount, TriangleCount = indices.Count / 3 };
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocColors();
        var col = new Span<byte>(m.Colors, vcount * 4);
        bool colored = src.Colors.Count == src.VertexCount;
        var srcPos = src.Vertices; var srcNor = src.Normals; var srcUv = src.Uvs; var srcCol = src.Colors;
        var pos = new Span<float>(m.Vertices, vcount * 3);
        var uv = new Span<float>(m.TexCoords, vcount * 2);
        var nor = new Span<float>(m.Normals, vcount * 3);
        for (int i = 0; i < vcount; i++)
        {
            int s = indexed ? i : indices[i];
            if (vertices != null) s = vertices[s];
            var p = srcPos[s]; var n = srcNor[s]; var t = srcUv[s];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            nor[i * 3] = n.X; nor[i * 3 + 1] = n.Y; nor[i * 3 + 2] = n.Z;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
            // Always a colour, white without one: a missing attribute reads as black on some drivers.
            var c = colored ? srcCol[s] : System.Numerics.Vector4.One;
            col[i * 4] = ToByte(c.X); col[i * 4 + 1] = ToByte(c.Y); col[i * 4 + 2] = ToByte(c.Z); col[i * 4 + 3] = ToByte(c.W);
        }
        if (indexed)
        {
            m.AllocIndices();
            var idx = new Span<ushort>(m.Indices, indices.Count);
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)indices[i];
        }
        Raylib.UploadMesh(ref m, false);
        return new GpuMesh { Mesh = m, Version = src.Version, Indexed = indexed, DrawCount = indexed ? indices.Count : vcount };
    }

    /// <summary>
    /// Clamps, then rounds to nearest: 0.5 gives 127.5 + 0.5 = 128, and 1 gives 255.5, cut to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public RlTexture TextureOf(Mina.Platform.Rendering.Texture? tex)
    {
        if (tex == null) return White;
        // Textures carry no version check here, so pixels changed after the first request are not
        // uploaded again.
        if (_textures.TryGetValue(tex, out var t)) return t;
        if (tex.Pixels == null)
        {
            // Named pictures are generated once per name and size, however many Texture objects ask.
            string key = $"{tex.Name}@{tex.Width}x{tex.Height}:{tex.Repeat}";
            // Repeat is part of the key because the wrap mode is set on the GPU texture itself, so
            // a repeating and a clamped use need separate ones.
            if (!_named.TryGetValue(key, out t))
            {
                if (!TextureLibrary.IsKnown(tex.Name))
                    _log.Warning($"Texture '{tex.Name}' is not one of the generated textures ({string.Join(", ", TextureLibrary.Names)}); it shows as a checker");
                t = UploadGenerated(tex.Name, tex.Width, tex.Height, tex.Repeat);
                _named[key] = t;
            }
        }
        else if (tex.Pixels.Length != tex.Width * tex.Height * 4)
        {
            _log.Warning($"Texture '{tex.Name}' has {tex.Pixels.Length} bytes for {tex.Width}x{tex.Height} RGBA pixels; it shows as a checker");
            t = Upload(TextureLibrary.Generate("", 64, 64), 64, 64, true, mipmaps: false);
        }
        else t = Upload(tex.Pixels, tex.Width, tex.Height, tex.Repeat, mipmaps: true);
        _textures[tex] = t;
        return t;
    }

    /// <summary>A named picture with its smaller copies, from the disk cache when an earlier run made it.</summary>
    private static RlTexture UploadGenerated(string name, int w, int h, bool repeat)
    {
        // The generator makes no larger pictures than this.
        w = Math.Clamp(w, 1, 4096);
        h = Math.Clamp(h, 1, 4096);
        // The level count fixes the byte size asked of the cache, so it must be worked out from
        // the clamped size, the same one used for building and writing.
        int levels = MipChain.Levels(w, h);
        var chain = TextureCache.TryRead(name, w, h, MipChain.Bytes(w, h, levels));
        if (chain == null)
        {
            chain = MipChain.Build(TextureLibrary.Generate(name, w, h), w, h, out levels);
            TextureCache.Write(name, w, h, chain);
        }
        return UploadLevels(chain, w, h, levels, repeat);
    }

    private static RlTexture Upload(byte[] rgba, int w, int h, bool repeat, bool mipmaps)
    {
        // Without mipmaps the bytes are already a complete chain of one level.
        if (!mipmaps) return UploadLevels(rgba, w, h, 1, repeat);
        var chain = MipChain.Build(rgba, w, h, out int levels);
        return UploadLevels(chain, w, h, levels, repeat);
    }

    private static RlTexture UploadLevels(byte[] levelsData, int w, int h, int levels, bool repeat)
    {
        RlTexture t;
        fixed (byte* p = levelsData)
        {
            // Mipmaps tells raylib how many levels follow one another in the data, largest first.
            // The pointer is valid only inside the fixed block, so the upload has to finish there.
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Raylib.UnloadMesh(g.Mesh);
        _meshes.Clear();
        foreach (var g in _parts.Values) Unload(g);
        _parts.Clear();
        var seen = new HashSet<uint>();
        foreach (var t in _textures.Values) if (seen.Add(t.Id)) Raylib.UnloadTexture(t);
        foreach (var t in _named.Values) if (seen.Add(t.Id)) Raylib.UnloadTexture(t);
        if (_white.Id != 0 && seen.Add(_white.Id)) Raylib.UnloadTexture(_white);
        if (_grey.Id != 0 && seen.Add(_grey.Id)) Raylib.UnloadTexture(_grey);
        _textures.Clear(); _named.Clear(); _white = default; _grey = default;
    }
}
