using System.Numerics;

namespace Mina.Platform.Landscape;

/// <summary>When a tunnel's rock, made off the main thread, becomes part of the world.</summary>
public enum RockJoin
{
    /// <summary>Made and joined on the spot, while the component is created.</summary>
    AtOnce,
    /// <summary>Made on a worker while the rest of the scene builds; joins at the end of the build.</summary>
    WhenBuilt,
    /// <summary>Made on a worker; joins when the game asks (<see cref="PendingJoins.JoinAll"/>), or the
    /// moment anything needs it: its data, a physics query or a body reaching into it. Navigation
    /// stands on it from the first bake (its posts are in physics and its rock counts for the bake).</summary>
    WhenAsked,
}

/// <summary>A mine built from a <see cref="TunnelNetwork"/> when the component is created: the rock
/// drawn in chunks, one mesh collider of the very same triangles on this object (what the player, the
/// character capsule and the navigation bake all stand on), the floors of the galleries (gravel,
/// planks or rails) and timber sets whose posts collide. The network is in this object's space;
/// put the object at the origin unturned, or move the points.</summary>
/// <remarks>With <see cref="join"/> other than <see cref="RockJoin.AtOnce"/> the meshes and the
/// collider's triangles are worked out on a worker thread (from <see cref="StartMaking"/> or the
/// component's creation) and put into the world on the main thread only, at points the game
/// decides, so a run never depends on when the worker finishes: what navigation needs (the posts,
/// the rock's triangles for the bake) when navigation is first baked; the rest (renderers, the rock
/// in physics) when it joins. Do not change the network meanwhile.</remarks>
public sealed class RockTunnel : Component, IPendingJoin
{
    public TunnelNetwork? network;
    public Material? rock;
    public Material? timber;
    public Material? iron;
    public Material? gravel;
    /// <summary>Set before the component is created.</summary>
    public RockJoin join = RockJoin.AtOnce;

    private RockSurface? _surface;
    private MeshCollider? _collider;
    private readonly List<Vector3> _posts = new();
    // The worker's two results: what navigation needs, then the collider's prepared triangles.
    private Task<Made>? _shaped;
    private Task<Made>? _making;
    private bool _pending, _grounded;
    private Bounds[] _region = [];

    /// <summary>The rock's surface (joins the rock first if it is still being made).</summary>
    public RockSurface? Surface { get { Finish(); return _surface; } }
    public MeshCollider? Collider { get { Finish(); return _collider; } }
    /// <summary>Where each timber post stands (its foot), for lamps and tests.</summary>
    public List<Vector3> Posts { get { Finish(); return _posts; } }
    /// <summary>How long the build took: the making (wherever it ran) and the joining.</summary>
    public double BuildMilliseconds { get; private set; }
    /// <summary>False while the rock is being made or waits to join.</summary>
    public bool IsJoined => !_pending;
    /// <summary>The worker's whole job, while there is one (tests watch it).</summary>
    internal Task? Making => _making;

    string IPendingJoin.Name => $"Rock tunnel '{Object.Name}'";
    IReadOnlyList<Bounds> IPendingJoin.Region => _region;
    bool IPendingJoin.JoinWhenBuilt => join == RockJoin.WhenBuilt;

    /// <summary>Joins the rock now if it is still waiting (blocking until it is made).</summary>
    public void Finish()
    {
        if (_pending && IsAttached && !IsDestroyed) World.Pending.JoinNow(this);
    }

    /// <summary>What the worker makes: everything but the objects, in the order they are added.</summary>
    private sealed class Made
    {
        public required RockSurface Surface;
        public required MeshCollider Collider;
        public readonly List<Piece> Pieces = new();
        public readonly List<Vector3> Posts = new();
        public double Milliseconds;
    }

    private enum Stuff { Timber, Iron, Gravel, Post }

    private readonly record struct Piece(string Name, Stuff Stuff, Mesh? Mesh, Vector3 Position, Quaternion Rotation, Vector3 Size);

    /// <summary>Starts the worker now, while the scene is still being built, rather than when the
    /// component is created (a head start). Only for a tunnel that does not join at once; set the
    /// network and the join first.</summary>
    public void StartMaking()
    {
        if (_shaped != null || join == RockJoin.AtOnce || network == null || !IsAttached) return;
        if (Object.GetComponent<MeshCollider>() != null) return;
        _region = RegionOf(network, Node.LocalToWorld);
        var work = TakeAhead(network, Object.Name) ?? Work.Start(network, Object.Name, Node.LossyScale);
        _shaped = work.Shaped;
        _making = work.Whole;
        _pending = true;
    }

    /// <summary>The worker's two results: what navigation needs, then the whole.</summary>
    private sealed class Work
    {
        public required TunnelNetwork Network;
        public required string Name;
        public required Task<Made> Shaped, Whole;

        public static Work Start(TunnelNetwork net, string name, Vector3 scale)
        {
            // The worker's collider is made here, on the thread that asks.
            var collider = new MeshCollider { Enabled = false };
            var shaped = new TaskCompletionSource<Made>(TaskCreationOptions.RunContinuationsAsynchronously);
            var whole = Task.Factory.StartNew(() =>
            {
                Made made;
                try { made = Make(net, name, collider, scale); }
                catch (Exception e) { shaped.SetException(e); throw; }
                shaped.SetResult(made);
                var sw = System.Diagnostics.Stopwatch.StartNew();
                collider.Prepare(scale);
                made.Milliseconds += sw.Elapsed.TotalMilliseconds;
                return made;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            return new Work { Network = net, Name = name, Shaped = shaped.Task, Whole = whole };
        }
    }

    private static readonly List<Work> Ahead = new();

    /// <summary>Starts making the rock of <paramref name="network"/> before any scene asks for it (while
    /// the window opens, say). The first tunnel of that network object and name that starts making
    /// takes the work over; a tunnel's own results are the same either way. The network must not
    /// change afterwards.</summary>
    public static void MakeAhead(TunnelNetwork network, string name)
    {
        ArgumentNullException.ThrowIfNull(network);
        lock (Ahead)
        {
            foreach (var w in Ahead) if (w.Network == network && w.Name == name) return;
            Ahead.Add(Work.Start(network, name, Vector3.One));
        }
    }

    private static Work? TakeAhead(TunnelNetwork network, string name)
    {
        lock (Ahead)
        {
            int i = Ahead.FindIndex(w => w.Network == network && w.Name == name);
            if (i < 0) return null;
            var w = Ahead[i];
            Ahead.RemoveAt(i);
            return w;
        }
    }

    protected override void OnCreated()
    {
        if (network == null) { Log.Warning($"Rock tunnel '{Object.Name}' has no network; nothing is built"); return; }
        // The scene gives the materials; plain ones stand in for any it leaves out.
        rock ??= new Material(Material.LitShader) { Name = "rock", Color = new Vector4(0.45f, 0.44f, 0.42f, 1) };
        timber ??= new Material(Material.LitShader) { Name = "timber", Color = new Vector4(0.4f, 0.3f, 0.2f, 1) };
        iron ??= new Material(Material.LitShader) { Name = "iron", Color = new Vector4(0.35f, 0.33f, 0.32f, 1) };
        gravel ??= rock;

        StartMaking();
        if (_pending) { World.Pending.Add(this); return; }

        // At once, or onto a collider the scene put here (which is live already and takes its mesh on the spot).
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var existing = Object.GetComponent<MeshCollider>();
        var made = Make(network, Object.Name, existing ?? new MeshCollider(), Node.LossyScale);
        if (existing == null) made.Collider.Prepare(Node.LossyScale);
        Ground(made, addCollider: existing == null);
        Dress(made);
        BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
    }

    IReadOnlyList<Collider> IPendingJoin.NavigationColliders()
    {
        if (!_pending || IsDestroyed) return [];
        if (!_grounded && !TryGround()) return [];
        return _collider != null ? [_collider] : [];
    }

    /// <summary>What navigation stands on: the posts into physics, the rock's collider on this object
    /// (switched off, so out of physics until the rock joins).</summary>
    private bool TryGround()
    {
        Made made;
        try { made = _shaped!.GetAwaiter().GetResult(); }
        catch (Exception e) { Failed(e); return false; }
        // Waiting for the worker is not counted: its own time is, once it is done.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Ground(made, addCollider: true);
        BuildMilliseconds += sw.Elapsed.TotalMilliseconds;
        return true;
    }

    void IPendingJoin.Join()
    {
        if (!_pending || IsDestroyed) return;
        if (!_grounded && !TryGround()) return;
        Made made;
        try { made = _making!.GetAwaiter().GetResult(); }
        catch (Exception e) { Failed(e); return; }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        _pending = false;
        Dress(made);
        // Prepared on the worker: joining physics makes only the shapes and adds them.
        made.Collider.Enabled = true;
        BuildMilliseconds += made.Milliseconds + sw.Elapsed.TotalMilliseconds;
    }

    private void Failed(Exception e)
    {
        _pending = false;
        _grounded = true;
        Log.Error($"Rock tunnel '{Object.Name}' could not be built: {e.GetType().Name}: {e.Message}", e);
    }

    protected override void OnDestroyed()
    {
        // A worker still running finishes into nothing: it holds no part of the world.
        if (_pending) World.Pending.Remove(this);
        _pending = false;
    }

    /// <summary>Boxes the rock's triangles and posts stay inside: the open space's boxes, grown by
    /// the two cells the surface may reach past them.</summary>
    private static Bounds[] RegionOf(TunnelNetwork net, Matrix4x4 toWorld)
    {
        var shapes = net.Shapes();
        var grow = new Vector3(2 * MathF.Max(net.cellSize, 0.05f) + 0.05f);
        var boxes = new Bounds[shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
            boxes[i] = Bounds.FromMinMax(shapes[i].box.Min - grow, shapes[i].box.Max + grow).Transformed(toWorld);
        return boxes;
    }

    /// <summary>The pure part of the build: meshes, the collider's mesh, where the posts go.
    /// Touches no part of the world, so it may run on any thread.</summary>
    private static Made Make(TunnelNetwork net, string name, MeshCollider collider, Vector3 scale)
    {
        // The floors and timbers do not depend on the rock's surface: they are made beside it.
        var dressing = Task.Run(() =>
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var pieces = new Made { Surface = null!, Collider = collider };
            var rng = new Random(net.seed);
            foreach (var g in net.galleries) BuildFloor(pieces, g, rng);
            foreach (var g in net.galleries) BuildTimbers(pieces, net, g, rng);
            BuildShaftCollars(pieces, net, rng);
            pieces.Milliseconds = sw.Elapsed.TotalMilliseconds;
            return pieces;
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var surface = RockMesher.Build(net, name);
        // Filled before it joins the physics, which would refuse an empty mesh.
        collider.SetMesh(surface.Vertices, surface.Indices, surface.Uvs);
        double meshing = watch.Elapsed.TotalMilliseconds;
        var dressed = dressing.GetAwaiter().GetResult();
        var made = new Made { Surface = surface, Collider = collider, Milliseconds = meshing + dressed.Milliseconds };
        made.Pieces.AddRange(dressed.Pieces);
        made.Posts.AddRange(dressed.Posts);
        return made;
    }

    /// <summary>The posts and the collider: what stands in the way.</summary>
    private void Ground(Made made, bool addCollider)
    {
        _grounded = true;
        _surface = made.Surface;
        _collider = made.Collider;
        if (addCollider) Object.AddComponent(made.Collider);
        foreach (var p in made.Pieces)
        {
            if (p.Stuff != Stuff.Post) continue;
            var post = World.CreateObject(p.Name, Node);
            post.Node.LocalPosition = p.Position;
            post.Node.LocalRotation = p.Rotation;
            post.AddComponent<BoxCollider>().Size = p.Size;
        }
        _posts.AddRange(made.Posts);
    }

    /// <summary>What is seen: the rock's chunks, the floors and the timbers.</summary>
    private void Dress(Made made)
    {
        var rockRoot = World.CreateObject("Rock", Node);
        foreach (var chunk in made.Surface.Chunks)
        {
            var o = World.CreateObject(chunk.Name, rockRoot.Node);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = chunk; r.Material = rock;
        }
        foreach (var p in made.Pieces)
        {
            if (p.Stuff == Stuff.Post) continue;
            var o = World.CreateObject(p.Name, Node);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = p.Mesh; r.Material = p.Stuff switch { Stuff.Timber => timber, Stuff.Iron => iron, _ => gravel };
        }
    }

    private static void Draw(Made made, string name, MeshBuilder b, Stuff stuff)
    {
        if (b.Indices.Count == 0) return;
        made.Pieces.Add(new Piece(name, stuff, b.Build(name), default, default, default));
    }

    private static void BuildFloor(Made made, Gallery g, Random rng)
    {
        float len = g.Length;
        if (len <= 0.01f) return;
        var wood = new MeshBuilder();
        var metal = new MeshBuilder();
        var stones = new MeshBuilder();
        switch (g.floor)
        {
            case TunnelFloor.Rails:
                for (float d = 0.35f; d < len; d += 0.7f)
                {
                    var p = g.At(d); var dir = g.DirectionAt(d);
                    var m = MeshKit.Frame(p.position + new Vector3(0, 0.03f, 0), dir, Jitter(rng, 0.07f));
                    MeshKit.AddBox(wood, Matrix4x4.CreateRotationY(MathF.PI / 2) * m, new Vector3(0.2f, 0.07f, 1.35f), 0.8f);
                }
                for (float d = 0; d < len; d += 1.5f)
                {
                    float e = MathF.Min(d + 1.5f, len);
                    var a = g.At(d).position; var b = g.At(e).position;
                    var dir = b - a;
                    var side = MathUtil.Normalized(Vector3.Cross(Vector3.UnitY, new Vector3(dir.X, 0, dir.Z)));
                    float pitch = MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length());
                    foreach (float s in new[] { -0.45f, 0.45f })
                    {
                        var mid = (a + b) * 0.5f + side * s + new Vector3(0, 0.12f, 0);
                        var m = Matrix4x4.CreateRotationX(-pitch) * MeshKit.Frame(mid, dir);
                        MeshKit.AddBox(metal, m, new Vector3(0.07f, 0.09f, Vector3.Distance(a, b) + 0.02f), 1f);
                    }
                }
                break;
            case TunnelFloor.Planks:
                for (float d = 0; d < len; d += 2.4f)
                {
                    float e = MathF.Min(d + 2.4f, len);
                    var a = g.At(d); var b = g.At(e);
                    var dir = b.position - a.position;
                    var side = MathUtil.Normalized(Vector3.Cross(Vector3.UnitY, new Vector3(dir.X, 0, dir.Z)));
                    float pitch = MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length());
                    float width = MathF.Min(a.width, b.width) * 0.42f;
                    int boards = Math.Max(2, (int)(width * 2 / 0.3f));
                    for (int k = 0; k < boards; k++)
                    {
                        float s = -width + (k + 0.5f) * (2 * width / boards);
                        var mid = (a.position + b.position) * 0.5f + side * (s + Jitter(rng, 0.03f)) + new Vector3(0, 0.025f + Jitter(rng, 0.008f), 0);
                        var m = Matrix4x4.CreateRotationX(-pitch) * MeshKit.Frame(mid, dir, Jitter(rng, 0.03f));
                        MeshKit.AddBox(wood, m, new Vector3(2 * width / boards - 0.03f, 0.04f, Vector3.Distance(a.position, b.position) - 0.06f - (float)rng.NextDouble() * 0.15f), 1.2f);
                    }
                }
                break;
            default:
                for (float d = 0; d < len; d += 0.12f)
                {
                    var p = g.At(d); var dir = g.DirectionAt(d);
                    var side = Vector3.Cross(Vector3.UnitY, dir);
                    var at = p.position + side * (float)(rng.NextDouble() * 2 - 1) * p.width * 0.42f + dir * Jitter(rng, 0.1f);
                    float size = 0.04f + (float)rng.NextDouble() * 0.08f;
                    var m = Matrix4x4.CreateRotationX(Jitter(rng, 1f)) * Matrix4x4.CreateRotationY(Jitter(rng, 3f)) * Matrix4x4.CreateTranslation(at + new Vector3(0, size * 0.15f, 0));
                    float tone = 0.3f + (float)rng.NextDouble() * 0.35f;
                    MeshKit.AddBox(stones, m, new Vector3(size, size * 0.45f, size * 0.8f), 0.5f, new Vector4(tone, tone, tone, 1));
                }
                break;
        }
        Draw(made, $"{g.name} Floor Wood", wood, Stuff.Timber);
        Draw(made, $"{g.name} Rails", metal, Stuff.Iron);
        Draw(made, $"{g.name} Gravel", stones, Stuff.Gravel);
    }

    private static void BuildTimbers(Made made, TunnelNetwork network, Gallery g, Random rng)
    {
        if (!(g.timberSpacing > 0.5f)) return;
        float len = g.Length;
        var wood = new MeshBuilder();
        float rough = network.roughness;
        for (float d = MathF.Min(1.2f, len * 0.5f); d < len - 0.8f; d += g.timberSpacing)
        {
            var p = g.At(d); var dir = g.DirectionAt(d);
            var side = Vector3.Cross(Vector3.UnitY, dir);
            float postH = p.height * 0.8f - rough * 0.5f;
            // Posts stand against the wall (into its bulges, as they were set), keeping the way clear.
            float lateral = MathF.Min(TunnelNetwork.HalfWidthAt(p.width, p.height, 1f), TunnelNetwork.HalfWidthAt(p.width, p.height, postH) + 0.15f) - rough * 0.5f - 0.1f;
            float lean = 0.05f;
            // No set across a junction: behind either post there would be open gallery, not rock.
            bool open = false;
            foreach (float s in new[] { -1f, 1f })
            {
                var behind = p.position + side * (s * (lateral + 0.6f + rough)) + new Vector3(0, 1f, 0);
                if (network.Distance(behind, network.Noise(behind)) < 0) open = true;
            }
            if (open) continue;
            foreach (float s in new[] { -1f, 1f })
            {
                var foot = p.position + side * (s * (lateral + 0.08f));
                var m = Matrix4x4.CreateRotationZ(-s * lean + Jitter(rng, 0.02f)) * MeshKit.Frame(foot + new Vector3(0, postH * 0.5f, 0), dir, Jitter(rng, 0.08f));
                // The frame's x runs to the gallery's side, so the lean tips the post's top inwards.
                MeshKit.AddBox(wood, m, new Vector3(0.2f, postH, 0.2f), 0.9f);
                made.Posts.Add(foot);
                made.Pieces.Add(new Piece($"{g.name} Post", Stuff.Post, null, foot + new Vector3(0, postH * 0.5f, 0),
                    Quaternion.CreateFromRotationMatrix(m), new Vector3(0.2f, postH, 0.2f)));
            }
            var cap = MeshKit.Frame(p.position + new Vector3(0, postH + 0.11f, 0), dir, Jitter(rng, 0.05f), Jitter(rng, 0.03f));
            MeshKit.AddBox(wood, Matrix4x4.CreateRotationY(MathF.PI / 2) * cap, new Vector3(0.24f, 0.22f, 2 * lateral + 0.7f), 0.9f);
            // Lagging boards over the cap keep loose rock off the way.
            for (int k = -1; k <= 1; k++)
            {
                var m = MeshKit.Frame(p.position + new Vector3(0, postH + 0.25f, 0) + side * (k * lateral * 0.55f), dir, Jitter(rng, 0.06f));
                MeshKit.AddBox(wood, m, new Vector3(0.18f, 0.05f, MathF.Min(g.timberSpacing * 0.8f, 1.4f)), 0.9f);
            }
        }
        Draw(made, $"{g.name} Timbers", wood, Stuff.Timber);
    }

    private static void BuildShaftCollars(Made made, TunnelNetwork network, Random rng)
    {
        var wood = new MeshBuilder();
        foreach (var s in network.shafts)
        {
            float y = s.up ? 0 : 0.06f;
            if (s.up) continue;
            for (int k = 0; k < 4; k++)
            {
                float a = k * MathF.PI / 2;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var side = Vector3.Cross(Vector3.UnitY, dir);
                var m = MeshKit.Frame(s.floorCenter + side * (s.radius + 0.1f) + new Vector3(0, y, 0), dir, Jitter(rng, 0.04f));
                MeshKit.AddBox(wood, m, new Vector3(0.22f, 0.16f, 2 * s.radius + 0.5f), 0.9f);
            }
        }
        Draw(made, "Shaft Collars", wood, Stuff.Timber);
    }

    /// <summary>
    /// Uniform from -amount up to amount, using exactly one draw from the generator.
    /// </summary>
    private static float Jitter(Random rng, float amount) => ((float)rng.NextDouble() * 2f - 1f) * amount;
}
