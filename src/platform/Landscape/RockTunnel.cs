/*
 * Turns a tunnel network into scene objects in a single pass when the component is created. The
 * rock surface is meshed and given its collider first, then floors, timber sets and shaft collars
 * follow. Each of those steps gathers boxes into mesh builders, which Draw turns into child
 * objects with one material each. The steps share the network and one random generator, so the
 * order in which they draw numbers is part of the result. Nothing here rebuilds later, so the
 * network and materials must be set before creation.
 */
using System.Numerics;

namespace Mina.Platform.Landscape;

/// <summary>A mine built from a <see cref="TunnelNetwork"/> when the component is created: the rock
/// drawn in chunks, one mesh collider of the very same triangles on this object (what the player, the
/// character capsule and the navigation bake all stand on), the floors of the galleries (gravel,
/// planks or rails) and timber sets whose posts collide. The network is in this object's space;
/// put the object at the origin unturned, or move the points.</summary>
public sealed class RockTunnel : Component
{
    public TunnelNetwork? network;
    public Material? rock;
    public Material? timber;
    public Material? iron;
    public Material? gravel;

    public RockSurface? Surface { get; private set; }
    public MeshCollider? Collider { get; private set; }
    /// <summary>Where each timber post stands (its foot), for lamps and tests.</summary>
    public List<Vector3> Posts { get; } = new();
    /// <summary>How long the build took.</summary>
    public double BuildMilliseconds { get; private set; }

    protected override void OnCreated()
    {
        // Leaving here keeps Surface and Collider null and Posts empty, so readers of those must
        // cope with a tunnel that was never built.
        if (network == null) { Log.Warning($"Rock tunnel '{Object.Name}' has no network; nothing is built"); return; }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The scene gives the materials; plain ones stand in for any it leaves out.
        rock ??= new Material(Material.LitShader) { Name = "rock", Color = new Vector4(0.45f, 0.44f, 0.42f, 1) };
        timber ??= new Material(Material.LitShader) { Name = "timber", Color = new Vector4(0.4f, 0.3f, 0.2f, 1) };
        iron ??= new Material(Material.LitShader) { Name = "iron", Color = new Vector4(0.35f, 0.33f, 0.32f, 1) };
        gravel ??= rock;

        Surface = RockMesher.Build(network, Object.Name);
        var rockRoot = World.CreateObject("Rock", Node);
        foreach (var chunk in Surface.Chunks)
        {
            var o = World.CreateObject(chunk.Name, rockRoot.Node);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = chunk; r.Material = rock;
        }
        // A collider already on the object is refilled rather than joined by a second one.
        Collider = Object.GetComponent<MeshCollider>();
        if (Collider != null) Collider.SetMesh(Surface.Vertices, Surface.Indices, Surface.Uvs);
        else
        {
            // Filled before it joins the physics, which would refuse an empty mesh.
            Collider = new MeshCollider();
            Collider.SetMesh(Surface.Vertices, Surface.Indices, Surface.Uvs);
            Object.AddComponent(Collider);
        }

        // Seeding from the network makes the jitter repeat from one build to the next. Since all
        // the steps draw from this one generator, adding or removing a single draw, or reordering
        // the loops below, shifts every later plank, post and beam.
        var rng = new Random(network.seed);
        foreach (var g in network.galleries) BuildFloor(g, rng);
        foreach (var g in network.galleries) BuildTimbers(g, rng);
        BuildShaftCollars(rng);
        BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
    }

    private void Draw(string name, MeshBuilder b, Material? m)
    {
        // BuildFloor hands over all three of its builders though a floor kind fills only some, so
        // the empty ones must end here without leaving an object behind.
        if (b.Indices.Count == 0) return;
        var o = World.CreateObject(name, Node);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name); r.Material = m;
    }

    private void BuildFloor(Gallery g, Random rng)
    {
        float len = g.Length;
        if (len <= 0.01f) return;
        var wood = new MeshBuilder();
        var metal = new MeshBuilder();
        var stones = new MeshBuilder();
        switch (g.floor)
        {
            case TunnelFloor.Rails:
                // Sleepers start half a spacing in: a gallery 3 long gets them at 0.35, 1.05, 1.75
                // and 2.45.
                for (float d = 0.35f; d < len; d += 0.7f)
                {
                    var p = g.At(d); var dir = g.DirectionAt(d);
                    var m = MeshKit.Frame(p.position + new Vector3(0, 0.03f, 0), dir, Jitter(rng, 0.07f));
                    // The quarter turn comes first in the product, so it acts on the box before
                    // the frame places it, laying the 1.35 length across the track instead of
                    // along it.
                    MeshKit.AddBox(wood, Matrix4x4.CreateRotationY(MathF.PI / 2) * m, new Vector3(0.2f, 0.07f, 1.35f), 0.8f);
                }
                for (float d = 0; d < len; d += 1.5f)
                {
                    // The last piece is cut to the gallery's end: a length of 4 gives 0 to 1.5,
                    // 1.5 to 3 and 3 to 4.
                    float e = MathF.Min(d + 1.5f, len);
                    var a = g.At(d).position; var b = g.At(e).position;
                    var dir = b - a;
                    // The direction is flattened before the cross product, so both rails stay
                    // level with each other on a slope.
                    var side = MathUtil.Normalized(Vector3.Cross(Vector3.UnitY, new Vector3(dir.X, 0, dir.Z)));
                    // Rise over horizontal run. It is negated below because a positive turn about
                    // x tips +z downwards.
                    float pitch = MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length());
                    foreach (float s in new[] { -0.45f, 0.45f })
                    {
                        var mid = (a + b) * 0.5f + side * s + new Vector3(0, 0.12f, 0);
                        var m = Matrix4x4.CreateRotationX(-pitch) * MeshKit.Frame(mid, dir);
                        // The extra 0.02 makes neighbouring pieces overlap slightly, hiding the
                        // joint where the direction changes.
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
                    // This is half the planked width, taken from the narrower end so the boards
                    // fit both. With a width of 3 it is 1.26, giving (int)(2.52 / 0.3) = 8 boards
                    // at a pitch of 0.315, each 0.285 wide after the 0.03 gap.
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
                    // The stone is turned about its own centre and only then moved; with the
                    // translation first, the turns would swing it around the origin.
                    var m = Matrix4x4.CreateRotationX(Jitter(rng, 1f)) * Matrix4x4.CreateRotationY(Jitter(rng, 3f)) * Matrix4x4.CreateTranslation(at + new Vector3(0, size * 0.15f, 0));
                    float tone = 0.3f + (float)rng.NextDouble() * 0.35f;
                    MeshKit.AddBox(stones, m, new Vector3(size, size * 0.45f, size * 0.8f), 0.5f, new Vector4(tone, tone, tone, 1));
                }
                break;
        }
        Draw($"{g.name} Floor Wood", wood, timber);
        Draw($"{g.name} Rails", metal, iron);
        Draw($"{g.name} Gravel", stones, gravel);
    }

    private void BuildTimbers(Gallery g, Random rng)
    {
        // Written as a negated comparison so that NaN is refused too. It also keeps the loop below
        // from standing still on a zero spacing.
        if (!(g.timberSpacing > 0.5f)) return;
        float len = g.Length;
        var wood = new MeshBuilder();
        float rough = network!.roughness;
        // A gallery 6 long with a spacing of 1.5 gets sets at 1.2, 2.7 and 4.2. Short ones start
        // at their middle, and at about 1.6 or less none fits.
        for (float d = MathF.Min(1.2f, len * 0.5f); d < len - 0.8f; d += g.timberSpacing)
        {
            var p = g.At(d); var dir = g.DirectionAt(d);
            var side = Vector3.Cross(Vector3.UnitY, dir);
            float postH = p.height * 0.8f - rough * 0.5f;
            // Posts stand against the wall (into its bulges, as they were set), keeping the way clear.
            float lateral = MathF.Min(TunnelNetwork.HalfWidthAt(p.width, p.height, 1f), TunnelNetwork.HalfWidthAt(p.width, p.height, postH) + 0.15f) - rough * 0.5f - 0.1f;
            // In radians, about 3 degrees. The post turns about its centre, so a post 2 high has
            // its top 0.05 inwards and its foot 0.05 outwards.
            float lean = 0.05f;
            // No set across a junction: behind either post there would be open gallery, not rock.
            bool open = false;
            foreach (float s in new[] { -1f, 1f })
            {
                // The probe sits 1 above the floor and beyond the post by more than the roughness,
                // so a mere bulge or hollow in the wall is not taken for a gallery.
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
                Posts.Add(foot);
                var post = World.CreateObject($"{g.name} Post", Node);
                // This object carries only the collider; the visible post is part of the gallery's
                // merged timber mesh. It takes its centre and rotation from the same values,
                // jitter included, so the two coincide.
                post.Node.LocalPosition = foot + new Vector3(0, postH * 0.5f, 0);
                post.Node.LocalRotation = Quaternion.CreateFromRotationMatrix(m);
                post.AddComponent<BoxCollider>().Size = new Vector3(0.2f, postH, 0.2f);
            }
            // 0.11 is half the cap's thickness, which rests its underside on the height of the
            // post tops.
            var cap = MeshKit.Frame(p.position + new Vector3(0, postH + 0.11f, 0), dir, Jitter(rng, 0.05f), Jitter(rng, 0.03f));
            MeshKit.AddBox(wood, Matrix4x4.CreateRotationY(MathF.PI / 2) * cap, new Vector3(0.24f, 0.22f, 2 * lateral + 0.7f), 0.9f);
            // Lagging boards over the cap keep loose rock off the way.
            for (int k = -1; k <= 1; k++)
            {
                // The cap's top is at postH + 0.22, so a board 0.05 thick centred at 0.25 lies
                // just above it.
                var m = MeshKit.Frame(p.position + new Vector3(0, postH + 0.25f, 0) + side * (k * lateral * 0.55f), dir, Jitter(rng, 0.06f));
                MeshKit.AddBox(wood, m, new Vector3(0.18f, 0.05f, MathF.Min(g.timberSpacing * 0.8f, 1.4f)), 0.9f);
            }
        }
        Draw($"{g.name} Timbers", wood, timber);
    }

    private void BuildShaftCollars(Random rng)
    {
        var wood = new MeshBuilder();
        foreach (var s in network!.shafts)
        {
            float y = s.up ? 0 : 0.06f;
            if (s.up) continue;
            // Four beams form a square around the opening, each a quarter turn on from the last.
            // With a radius of 1 they lie 1.1 from the centre and reach 1.25 either way, so their
            // ends cross at the corners.
            for (int k = 0; k < 4; k++)
            {
                float a = k * MathF.PI / 2;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var side = Vector3.Cross(Vector3.UnitY, dir);
                var m = MeshKit.Frame(s.floorCenter + side * (s.radius + 0.1f) + new Vector3(0, y, 0), dir, Jitter(rng, 0.04f));
                MeshKit.AddBox(wood, m, new Vector3(0.22f, 0.16f, 2 * s.radius + 0.5f), 0.9f);
            }
        }
        Draw("Shaft Collars", wood, timber);
    }

    /// <summary>
    /// Uniform from -amount up to amount, using exactly one draw from the generator.
    /// </summary>
    private static float Jitter(Random rng, float amount) => ((float)rng.NextDouble() * 2f - 1f) * amount;
}
