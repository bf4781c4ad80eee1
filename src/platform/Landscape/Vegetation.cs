using System.Numerics;

namespace Mina.Platform.Landscape;

/// <summary>One kind of plant a <see cref="Forest"/> scatters: its shape, how many, where it may grow.</summary>
public sealed class VegetationKind
{
    public string name = "plant";
    public Mesh? mesh;
    public Material? material;
    /// <summary>How many to place over the whole terrain (fewer if there is no room).</summary>
    public int count = 100;
    public float minScale = 0.8f, maxScale = 1.2f;
    /// <summary>Steepest ground, in degrees, it grows on.</summary>
    public float maxSlope = 30f;
    /// <summary>Least distance between two of this kind.</summary>
    public float spacing = 2f;
    /// <summary>How far from a path's middle it keeps, beyond the path's half width.</summary>
    public float pathMargin = 0.5f;
    /// <summary>Radius of the trunk's collider at scale 1; 0 for plants one walks through.</summary>
    public float trunkRadius;
    public float trunkHeight = 4f;
    /// <summary>Beyond this distance from the camera its patches are not drawn (0: always drawn):
    /// grass a few centimetres tall is lost in the dark long before the trees are.</summary>
    public float drawDistance;
}

/// <summary>A way through the forest that nothing grows on: a line of points and its width.</summary>
public sealed class ForestPath
{
    public List<Vector3> points = new();
    public float width = 2.5f;

    /// <summary>Horizontal distance from a point to the path's middle line.</summary>
    public float DistanceTo(Vector3 p)
    {
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 1; i < points.Count; i++)
        {
            var a = new Vector2(points[i - 1].X, points[i - 1].Z); var b = new Vector2(points[i].X, points[i].Z);
            var ab = b - a;
            float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        if (points.Count == 1) best = Vector2.Distance(q, new Vector2(points[0].X, points[0].Z));
        return best;
    }
}

/// <summary>Where one plant stands.</summary>
public readonly record struct PlantInstance(int kind, Vector3 position, float yaw, float scale);

/// <summary>Seeded placement of plants on a terrain: the same seed always gives the same forest.</summary>
public static class Scatter
{
    /// <summary>Places every kind in turn. A spot is refused on ground steeper than the kind allows,
    /// on or near a path, or too close to one of its own kind or to any trunk already placed.</summary>
    public static List<PlantInstance> Place(TerrainData data, Vector3 corner, IReadOnlyList<VegetationKind> kinds, IReadOnlyList<ForestPath> paths, int seed)
    {
        // A kind without trunks looks only at its own plants, so those kinds are placed side by side
        // on other threads; kinds with trunks keep clear of the trunks before them, so they go in turn.
        var placed = new List<PlantInstance>[kinds.Count];
        var alone = Task.Run(() => Parallel.For(0, kinds.Count, k =>
        {
            if (!(kinds[k].trunkRadius > 0)) placed[k] = PlaceKind(data, corner, kinds[k], k, paths, seed, null);
        }));
        int trunkRoom = 0;
        foreach (var kind in kinds) if (kind.trunkRadius > 0) trunkRoom += Math.Max(kind.count, 0);
        var trunks = new Spots(data.size, 2f, trunkRoom);
        for (int k = 0; k < kinds.Count; k++)
            if (kinds[k].trunkRadius > 0) placed[k] = PlaceKind(data, corner, kinds[k], k, paths, seed, trunks);
        alone.GetAwaiter().GetResult();
        var result = new List<PlantInstance>();
        foreach (var list in placed) result.AddRange(list);
        return result;
    }

    private static List<PlantInstance> PlaceKind(TerrainData data, Vector3 corner, VegetationKind kind, int k, IReadOnlyList<ForestPath> paths, int seed,
        Spots? trunks)
    {
        var result = new List<PlantInstance>();
        // Each kind draws from its own sequence, so adding a kind leaves the others where they were.
        var rng = new Random(unchecked(seed * 7919 + k * 104729));
        float cell = MathF.Max(kind.spacing, 0.05f);
        // Cells of a metre at least: close spacings look in a few more cells, and the cells stay few.
        var own = new Spots(data.size, MathF.Max(cell, 1f), kind.count);
        int placed = 0;
        int tries = kind.count * 30;
        for (int t = 0; t < tries && placed < kind.count; t++)
        {
            float lx = (float)rng.NextDouble() * data.size.X, lz = (float)rng.NextDouble() * data.size.Z;
            float yaw = (float)rng.NextDouble() * 360f;
            float scale = kind.minScale + (float)rng.NextDouble() * (kind.maxScale - kind.minScale);
            if (data.GetSteepness(lx, lz) > kind.maxSlope) continue;
            var world = corner + new Vector3(lx, data.GetInterpolatedHeight(lx, lz), lz);
            bool blocked = false;
            foreach (var p in paths)
                if (p.DistanceTo(world) < p.width * 0.5f + kind.pathMargin + kind.trunkRadius * scale) { blocked = true; break; }
            if (blocked) continue;
            var q = new Vector2(lx, lz);
            if (own.Crowds(q, cell)) continue;
            if (trunks != null && trunks.Blocks(q, kind.trunkRadius * scale)) continue;
            own.Add(q, 0f);
            trunks?.Add(q, kind.trunkRadius * scale);
            result.Add(new PlantInstance(k, world, yaw, scale));
            placed++;
        }
        return result;
    }

    /// <summary>Plants placed so far (a kind's own, or every trunk) by square cells of the ground: a
    /// spot is checked only against those in the cells within its reach. Plain arrays, sized once:
    /// this runs while the program is young, before generic collections of new types are compiled well.</summary>
    private sealed class Spots
    {
        private readonly float _cell;
        private readonly int _columns, _rows;
        // Each cell's first spot, counted from one (0: none), and each spot's next in its cell, likewise.
        private readonly int[] _first, _next;
        private readonly Vector2[] _at;
        private readonly float[] _r;
        private int _count;
        private float _widest;

        /// <param name="cell">The least side of a cell; coarser on a ground so big that the cells would fill memory.</param>
        /// <param name="room">The most spots that will be added.</param>
        public Spots(Vector3 size, float cell, int room)
        {
            _cell = MathF.Max(cell, MathF.Max(size.X, size.Z) / 1024f);
            _columns = Math.Max(1, (int)MathF.Ceiling(size.X / _cell) + 1);
            _rows = Math.Max(1, (int)MathF.Ceiling(size.Z / _cell) + 1);
            _first = new int[_columns * _rows];
            room = Math.Max(room, 0);
            _next = new int[room];
            _at = new Vector2[room];
            _r = new float[room];
        }

        private int Column(float x) => Math.Clamp((int)MathF.Floor(x / _cell), 0, _columns - 1);
        private int Row(float z) => Math.Clamp((int)MathF.Floor(z / _cell), 0, _rows - 1);

        public void Add(Vector2 at, float r)
        {
            ref int first = ref _first[Row(at.Y) * _columns + Column(at.X)];
            _at[_count] = at;
            _r[_count] = r;
            _next[_count] = first;
            first = ++_count;
            _widest = MathF.Max(_widest, r);
        }

        /// <summary>Whether a spot lies nearer <paramref name="q"/> than <paramref name="spacing"/>.</summary>
        public bool Crowds(Vector2 q, float spacing)
        {
            // Nothing farther than this along either axis can be near enough; a little over, for rounding.
            float reach = spacing + 0.01f;
            int x0 = Column(q.X - reach), x1 = Column(q.X + reach), z0 = Row(q.Y - reach), z1 = Row(q.Y + reach);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    for (int i = _first[z * _columns + x]; i != 0; i = _next[i - 1])
                        if (Vector2.DistanceSquared(_at[i - 1], q) < spacing * spacing) return true;
            return false;
        }

        /// <summary>Whether a trunk stands too close to a plant of trunk radius <paramref name="radius"/> at <paramref name="q"/>.</summary>
        public bool Blocks(Vector2 q, float radius)
        {
            float reach = _widest + radius + 0.3f + 0.01f;
            int x0 = Column(q.X - reach), x1 = Column(q.X + reach), z0 = Row(q.Y - reach), z1 = Row(q.Y + reach);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    for (int i = _first[z * _columns + x]; i != 0; i = _next[i - 1])
                        if (Vector2.DistanceSquared(_at[i - 1], q) < MathF.Pow(_r[i - 1] + radius + 0.3f, 2)) return true;
            return false;
        }
    }
}

/// <summary>A forest on a terrain: plants scattered by seed, drawn as one merged mesh per kind per
/// patch of ground (a thousand trees cost a few dozen draws, each culled by its patch), with a
/// capsule collider on every trunk and none on the undergrowth.</summary>
/// <remarks>The scattering and the patches' meshes are worked out on a worker while the scene is
/// still being built (from <see cref="StartGrowing"/>, or the component's preparation) and taken at
/// the forest's creation, which waits for them if need be; the objects, trunks and patches, are made
/// there, on the world's thread. A forest set differently by then is grown again at its creation, so
/// what it grows never depends on the worker.</remarks>
public sealed class Forest : Component
{
    public Terrain? terrain;
    public List<VegetationKind> kinds = new();
    public List<ForestPath> paths = new();
    public int seed = 1;
    /// <summary>Side of the square patches the forest is drawn in.</summary>
    public float patchSize = 24f;

    public List<PlantInstance> Plants { get; } = new();
    public int TrunkColliders { get; private set; }
    public int PatchRenderers { get; private set; }
    /// <summary>Whether the forest took what a worker grew (false: grown at its creation).</summary>
    internal bool GrewAhead { get; private set; }

    private Plan? _plan;
    private Task<Grown>? _growing;

    /// <summary>Starts the scattering and the patches' meshes on a worker now, for a head start on the
    /// forest's creation. Set the terrain (and its heights), the kinds, paths, seed and patch size first.</summary>
    public void StartGrowing()
    {
        if (_growing != null || Created || !IsAttached) return;
        Plan? plan;
        // A forest set up wrong is left to its creation to report, once.
        try { plan = PlanNow(); }
        catch (Exception) { return; }
        if (plan == null) return;
        _plan = plan;
        _growing = Task.Run(() => Grow(plan));
    }

    // Prepared during a build: the worker runs while the rest of the scene is made and woken.
    protected override void OnPrepare()
    {
        if (World.IsLoading) StartGrowing();
    }

    protected override void OnCreated()
    {
        var data = terrain?.terrainData;
        if (data == null) { Log.Warning($"Forest '{Object.Name}' has no terrain to grow on"); return; }
        var grown = TakeGrown() ?? Grow(PlanNow()!);
        Plants.AddRange(grown.Plants);

        var trunks = World.CreateObject("Trunks", Node);
        foreach (var p in Plants)
        {
            var kind = kinds[p.kind];
            if (kind.trunkRadius > 0)
            {
                var t = World.CreateObject(kind.name, trunks.Node);
                t.Node.Position = p.position + new Vector3(0, kind.trunkHeight * p.scale * 0.5f, 0);
                // Sized before it is added: it joins the physics once, rather than again at each setting.
                float radius = kind.trunkRadius * p.scale;
                t.AddComponent(new CapsuleCollider { Radius = radius, Height = MathF.Max(kind.trunkHeight * p.scale, 2 * radius) });
                TrunkColliders++;
            }
        }
        float patch = MathF.Max(patchSize, 2f);
        for (int i = 0; i < grown.Patches.Length; i++)
        {
            var (k, x, z) = grown.Patches[i];
            var o = World.CreateObject($"{kinds[k].name} {x},{z}", Node);
            var r = o.AddComponent<MeshRenderer>();
            var m = grown.Meshes[i];
            r.Mesh = m; r.Material = kinds[k].material;
            PatchRenderers++;
            if (kinds[k].drawDistance > 0)
            {
                // Measured to the patch's edge, so a patch shows before the camera is inside it.
                float reach = kinds[k].drawDistance + patch * 0.71f;
                _limited.Add((r, m.Bounds.Center + o.Node.Position, reach * reach));
            }
        }
    }

    /// <summary>What the worker grew, if it was grown from the forest as it is now (waiting for it).</summary>
    private Grown? TakeGrown()
    {
        var growing = _growing;
        var plan = _plan;
        _growing = null;
        _plan = null;
        if (growing == null || plan == null || !plan.Same(PlanNow())) return null;
        var grown = growing.GetAwaiter().GetResult();
        GrewAhead = true;
        return grown;
    }

    /// <summary>Everything the growing reads, copied (the terrain's heights and the kinds' meshes by
    /// their versions): null without a terrain.</summary>
    private Plan? PlanNow()
    {
        var data = terrain?.terrainData;
        if (data == null) return null;
        var k = new KindPlan[kinds.Count];
        for (int i = 0; i < k.Length; i++) k[i] = new KindPlan(kinds[i]);
        var p = new PathPlan[paths.Count];
        for (int i = 0; i < p.Length; i++) p[i] = new PathPlan(paths[i]);
        return new Plan(data, data.Version, terrain!.Node.Position, Node.Position, seed, patchSize, k, p);
    }

    // Compared field by field, by hand: the check runs on the build's critical path, and generic
    // comparers over these types would be compiled there on first use.
    private sealed class KindPlan(VegetationKind v)
    {
        private readonly string _name = v.name;
        private readonly Mesh? _mesh = v.mesh;
        private readonly int _meshVersion = v.mesh?.Version ?? 0, _count = v.count;
        private readonly float _minScale = v.minScale, _maxScale = v.maxScale, _maxSlope = v.maxSlope, _spacing = v.spacing,
            _pathMargin = v.pathMargin, _trunkRadius = v.trunkRadius, _trunkHeight = v.trunkHeight;

        public bool Same(KindPlan o) => _name == o._name && ReferenceEquals(_mesh, o._mesh) && _meshVersion == o._meshVersion && _count == o._count
            && _minScale.Equals(o._minScale) && _maxScale.Equals(o._maxScale) && _maxSlope.Equals(o._maxSlope) && _spacing.Equals(o._spacing)
            && _pathMargin.Equals(o._pathMargin) && _trunkRadius.Equals(o._trunkRadius) && _trunkHeight.Equals(o._trunkHeight);

        public VegetationKind Make() => new()
        {
            name = _name, mesh = _mesh, count = _count, minScale = _minScale, maxScale = _maxScale, maxSlope = _maxSlope,
            spacing = _spacing, pathMargin = _pathMargin, trunkRadius = _trunkRadius, trunkHeight = _trunkHeight,
        };
    }

    private sealed class PathPlan(ForestPath p)
    {
        private readonly Vector3[] _points = [.. p.points];
        private readonly float _width = p.width;

        public bool Same(PathPlan o)
        {
            if (!_width.Equals(o._width) || _points.Length != o._points.Length) return false;
            for (int i = 0; i < _points.Length; i++) if (!_points[i].Equals(o._points[i])) return false;
            return true;
        }

        public ForestPath Make() => new() { points = [.. _points], width = _width };
    }

    private sealed class Plan(TerrainData data, int dataVersion, Vector3 corner, Vector3 origin, int seed, float patchSize, KindPlan[] kinds, PathPlan[] paths)
    {
        public readonly TerrainData Data = data;
        public readonly int DataVersion = dataVersion;
        public readonly Vector3 Corner = corner, Origin = origin;
        public readonly int Seed = seed;
        public readonly float PatchSize = patchSize;
        public readonly KindPlan[] Kinds = kinds;
        public readonly PathPlan[] Paths = paths;

        public bool Same(Plan? o)
        {
            if (o == null || !ReferenceEquals(Data, o.Data) || DataVersion != o.DataVersion || !Corner.Equals(o.Corner) || !Origin.Equals(o.Origin)
                || Seed != o.Seed || !PatchSize.Equals(o.PatchSize) || Kinds.Length != o.Kinds.Length || Paths.Length != o.Paths.Length) return false;
            for (int i = 0; i < Kinds.Length; i++) if (!Kinds[i].Same(o.Kinds[i])) return false;
            for (int i = 0; i < Paths.Length; i++) if (!Paths[i].Same(o.Paths[i])) return false;
            return true;
        }
    }

    /// <summary>What the growing makes: the plants, and each patch's key and mesh in the patches' order.</summary>
    private sealed class Grown(List<PlantInstance> plants, (int kind, int x, int z)[] patches, Mesh[] meshes)
    {
        public readonly List<PlantInstance> Plants = plants;
        public readonly (int kind, int x, int z)[] Patches = patches;
        public readonly Mesh[] Meshes = meshes;
    }

    /// <summary>The scattering and the patches' meshes, from the plan alone: on any thread.</summary>
    private static Grown Grow(Plan plan)
    {
        var kinds = Array.ConvertAll(plan.Kinds, k => k.Make());
        var paths = Array.ConvertAll(plan.Paths, p => p.Make());
        var plants = Scatter.Place(plan.Data, plan.Corner, kinds, paths, plan.Seed);

        float patch = MathF.Max(plan.PatchSize, 2f);
        // Each drawn plant's patch as one number that sorts as (kind, x, z) do, the plant's place
        // in the list beside it: sorted, each patch is a run of its own plants.
        var keys = new long[plants.Count];
        var order = new int[plants.Count];
        int drawn = 0;
        for (int i = 0; i < plants.Count; i++)
        {
            var p = plants[i];
            if (kinds[p.kind].mesh == null) continue;
            keys[drawn] = PatchKey(p.kind, (int)MathF.Floor((p.position.X - plan.Corner.X) / patch), (int)MathF.Floor((p.position.Z - plan.Corner.Z) / patch));
            order[drawn++] = i;
        }
        Array.Sort(keys, order, 0, drawn);
        var runs = new List<(int start, int count)>();
        for (int i = 0; i < drawn;)
        {
            int j = i + 1;
            while (j < drawn && keys[j] == keys[i]) j++;
            // The sort keeps no order among equals: a patch's plants go in the forest's order.
            Array.Sort(order, i, j - i);
            runs.Add((i, j - i));
            i = j;
        }

        // Each patch's mesh is its own plants in their order, so patches made side by side on other
        // threads come out the same; the objects are made later, in the patches' order.
        var patches = new (int kind, int x, int z)[runs.Count];
        var meshes = new Mesh[runs.Count];
        Parallel.For(0, runs.Count, r =>
        {
            var (start, count) = runs[r];
            var (k, x, z) = patches[r] = FromPatchKey(keys[start]);
            int vertices = 0, indices = 0;
            for (int j = start; j < start + count; j++)
            {
                var m = kinds[plants[order[j]].kind].mesh!;
                vertices += m.VertexCount;
                indices += m.Indices.Count;
            }
            var into = new Merged(vertices, indices);
            for (int j = start; j < start + count; j++)
            {
                var p = plants[order[j]];
                var at = Matrix4x4.CreateScale(p.scale) * Matrix4x4.CreateRotationY(p.yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(p.position - plan.Origin);
                into.Append(kinds[p.kind].mesh!, at);
            }
            meshes[r] = into.Build($"{kinds[k].name} {x},{z}");
        });
        return new Grown(plants, patches, meshes);
    }

    // A terrain is far smaller than a million patches a side, and a forest has fewer kinds.
    private const int PatchBits = 21;
    private const int PatchBias = 1 << (PatchBits - 1);
    private const long PatchMask = (1L << PatchBits) - 1;

    private static long PatchKey(int kind, int x, int z) =>
        ((long)kind << (2 * PatchBits)) | ((long)(x + PatchBias) << PatchBits) | (long)(z + PatchBias);

    private static (int kind, int x, int z) FromPatchKey(long key) =>
        ((int)(key >> (2 * PatchBits)), (int)((key >> PatchBits) & PatchMask) - PatchBias, (int)(key & PatchMask) - PatchBias);

    /// <summary>One patch's mesh, its plants' meshes placed one after another, in arrays of the final size.</summary>
    private sealed class Merged(int vertices, int indices)
    {
        private readonly Vector3[] _vertices = new Vector3[vertices], _normals = new Vector3[vertices];
        private readonly Vector2[] _uvs = new Vector2[vertices];
        private readonly Vector4[] _colors = new Vector4[vertices];
        private readonly int[] _indices = new int[indices];
        private int _v, _i;

        public void Append(Mesh m, in Matrix4x4 transform)
        {
            int start = _v;
            bool colored = m.Colors.Count == m.VertexCount;
            for (int i = 0; i < m.VertexCount; i++, _v++)
            {
                _vertices[_v] = Vector3.Transform(m.Vertices[i], transform);
                _normals[_v] = MathUtil.Normalized(Vector3.TransformNormal(m.Normals[i], transform));
                _uvs[_v] = m.Uvs[i];
                _colors[_v] = colored ? m.Colors[i] : Vector4.One;
            }
            for (int i = 0; i < m.Indices.Count; i++) _indices[_i++] = start + m.Indices[i];
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.Adopt(_vertices, _normals, _uvs, _indices);
            mesh.AdoptColors(_colors);
            return mesh;
        }
    }

    private readonly List<(MeshRenderer renderer, Vector3 centre, float reach2)> _limited = new();

    protected override void OnFrame()
    {
        if (_limited.Count == 0) return;
        var cam = Camera.Main(World);
        if (cam == null) return;
        var eye = cam.Node.Position;
        foreach (var (r, centre, reach2) in _limited)
        {
            bool near = Vector3.DistanceSquared(eye, centre) <= reach2;
            if (r.Enabled != near) r.Enabled = near;
        }
    }
}
