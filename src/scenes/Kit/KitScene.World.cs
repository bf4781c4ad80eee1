using Mina.Platform.Landscape;
using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>Raises and lowers the water it is on each frame, as a slow swell through the flooded drift.</summary>
public sealed class KitTide : Component
{
    public float amplitude = 0.1f;
    public float period = 8f;

    private WaterSurface? _water;
    private float _base, _t;

    protected override void OnCreated()
    {
        _water = GetComponent<WaterSurface>();
        _base = Node.Position.Y;
    }

    protected override void OnFrame()
    {
        if (_water == null) return;
        _t += Time.DeltaTime;
        _water.Level = _base + amplitude * MathF.Sin(_t * MathF.Tau / MathF.Max(period, 0.1f));
    }
}

/// <summary>The kit's world pieces, each in its own place: a rock mine to the east of the gallery
/// (a rail haulage with a junction, an office drift to a side room, a blind old drift, a shaft up and
/// a shaft down, sixteen lamps) and, far beyond, a moonlit forest on a terrain.</summary>
public static partial class KitScene
{
    /// <summary>The mine's galleries start here.</summary>
    public static readonly Vector3 MineOrigin = new(60, 0, 0);
    /// <summary>The forest's terrain has this corner and size.</summary>
    public static readonly Vector3 ForestCorner = new(300, 0, -80);
    public static readonly Vector2 ForestSize = new(160, 160);

    /// <summary>Looking down the haulage past its lamps and timbers.</summary>
    public static readonly KitStation TunnelView = new(MineOrigin + new Vector3(0.3f, 1.6f, 3f), MineOrigin + new Vector3(0, 1.3f, 20f));
    /// <summary>Standing on the forest path under the moon.</summary>
    public static readonly KitStation ForestView = new(ForestCorner + new Vector3(30f, 0, 40f), ForestCorner + new Vector3(60f, 0, 80f));

    static partial void BuildWorld(World w, SceneObject kit)
    {
        var tunnel = BuildMine(w);
        // The lantern's beam goes where the camera looks, and throws the shadows of what it meets.
        var cam = w.FindWithTag(Camera.MainCameraTag);
        cam?.Child("Lantern Beam", new Vector3(0.3f, -0.35f, 0.1f))
            .With<Light>(l => { l.Type = LightType.Spot; l.Color = new Vector4(1f, 0.78f, 0.5f, 1); l.Intensity = 3f; l.Range = 13f; l.SpotAngle = 70f; })
            .With<LightShadow>(s => { s.resolution = 512; });
        var (terrain, path) = BuildForest(w);
        var forestView = ForestView with { Position = OnGround(terrain, ForestView.Position, 1.7f), LookAt = OnGround(terrain, ForestView.LookAt, 2.5f) };

        // The kit's tour goes on from the gallery into the mine and out to the forest.
        var tour = w.FindComponent<KitTour>();
        if (tour != null)
            tour.stations =
            [
                .. tour.stations,
                TunnelView,
                new(MineOrigin + new Vector3(-2.5f, 1.6f, 14f), MineOrigin + new Vector3(-14f, 1.2f, 14f)),
                new(MineOrigin + new Vector3(0.5f, 1.5f, 27f), MineOrigin + new Vector3(0f, 7f, 30f)),
                new(MineOrigin + new Vector3(8f, 1.7f, 50f), MineOrigin + new Vector3(8f, -2f, 56f)),
                forestView,
                new(OnGround(terrain, path.points[3], 1.7f), OnGround(terrain, path.points[5], 2f)),
            ];
        _ = tunnel;
        BuildMineWater(w);
        BuildForestAir(w, terrain);

        // The gallery keeps its own air when the tour comes back to it.
        w.Object("Gallery Air").With<AreaAtmosphere>(a =>
        {
            a.area = Bounds.FromMinMax(new Vector3(-6, -2, -6), new Vector3(6, 6, 22));
            a.ambient = w.RenderSettings.AmbientColor;
            a.fogColor = w.RenderSettings.FogColor;
            a.fogDensity = w.RenderSettings.FogDensity;
            a.clearColor = new Vector4(0, 0, 0, 1);
        });
    }

    /// <summary>The flooded end of the old drift, its level breathing up and down; dust by the lamps
    /// of the haulage, drips from its roof.</summary>
    private static void BuildMineWater(World w)
    {
        var o = MineOrigin;
        w.Object("Drift Splash").With<ParticleEmitter>(out var splash, ParticlePresets.Splash);
        w.Object("Drift Water", o + new Vector3(21f, 0.95f, 45f)).With<WaterSurface>(s =>
        {
            s.size = new Vector2(12, 10); s.ripples = new Texture(ProceduralTextures.Water); s.depth = 0.5f; s.murk = 0.6f; s.splash = splash;
        }).With<KitTide>(t => { t.amplitude = 0.12f; t.period = 9f; });
        foreach (var z in new[] { 5f, 17f, 26f })
            w.Object($"Dust {z}", o + new Vector3(0, 1.6f, z)).With<ParticleEmitter>(e => { ParticlePresets.Dust(e); e.seed = (int)z; });
        foreach (var (x, z) in new[] { (0.6f, 9f), (-0.5f, 21f), (8.2f, 50f), (-6f, 14.3f) })
            w.Object($"Drip {x},{z}", o + new Vector3(x, 2.6f, z)).With<ParticleEmitter>(e => { ParticlePresets.Drips(e); e.seed = (int)(z * 7); });
    }

    /// <summary>The forest's pond with its splash, mist over the low ground and fireflies over the water.</summary>
    private static void BuildForestAir(World w, Terrain terrain)
    {
        var c = ForestCorner;
        var pond = c + new Vector3(ForestKit.Pond.X, 0, ForestKit.Pond.Y);
        float rim = terrain.SampleHeight(pond + new Vector3(ForestKit.PondRadius * 1.25f, 0, 0));
        float bottom = terrain.SampleHeight(pond);
        w.Object("Pond Splash").With<ParticleEmitter>(out var splash, ParticlePresets.Splash);
        w.Object("Pond", new Vector3(pond.X, MathF.Min(rim, bottom + 2.2f) - 0.35f, pond.Z)).With<WaterSurface>(s =>
        {
            s.size = new Vector2(ForestKit.PondRadius * 2.6f, ForestKit.PondRadius * 2.6f); s.ripples = new Texture(ProceduralTextures.Water); s.depth = 1.5f; s.murk = 1.2f; s.splash = splash;
            s.shallowColor = new Vector4(0.05f, 0.07f, 0.09f, 0.6f); s.deepColor = new Vector4(0.01f, 0.015f, 0.025f, 0.97f);
        });
        // A wall of vines hanging from a fallen trunk across the side of the path.
        var vineAt = c + new Vector3(44f, 0, 60f);
        var vineFoot = vineAt + new Vector3(0, terrain.SampleHeight(vineAt) - vineAt.Y, 0);
        var trunk = SceneKit.Lit(ProceduralTextures.Rock, new Vector2(1, 4), new Vector4(0.25f, 0.2f, 0.16f, 1));
        w.Object("Vine Log", vineFoot + new Vector3(0, 3.2f, 0)).Rotated(0, 30, 90).Scaled(0.35f, 4.5f, 0.35f)
            .With<MeshRenderer>(r => { r.Mesh = Mesh.Cylinder; r.Material = trunk; });
        w.Object("Vines", vineFoot + new Vector3(0, 3.05f, 0)).Rotated(0, 30, 0)
            .With<MeshRenderer>(r => { r.Mesh = Plants.Vines(8.5f, 3f); r.Material = Plants.Foliage(); });
        w.Object("Fireflies", pond + new Vector3(0, rim - pond.Y + 1.2f, 0)).With<ParticleEmitter>(ParticlePresets.Fireflies);
        foreach (var (x, z) in new[] { (35f, 45f), (60f, 85f), (20f, 25f) })
        {
            var at = c + new Vector3(x, 0, z);
            w.Object($"Mist {x},{z}", at + new Vector3(0, terrain.SampleHeight(at) - at.Y + 0.6f, 0)).With<ParticleEmitter>(e => { ParticlePresets.FogWisps(e); e.seed = (int)x; });
        }
    }

    private static Vector3 OnGround(Terrain t, Vector3 p, float above) => new(p.X, t.SampleHeight(p) + above, p.Z);

    /// <summary>The mine: its network, lamps and air.</summary>
    private static RockTunnel BuildMine(World w)
    {
        var o = MineOrigin;
        var net = new TunnelNetwork { seed = 11, cellSize = 0.3f, roughness = 0.32f, textureSize = 2.2f, chunkSize = 8f };
        net.galleries.Add(new Gallery { name = "Haulage", floor = TunnelFloor.Rails, timberSpacing = 2.6f }
            .Add(o + new Vector3(0, 0, 0), 3.2f, 3f).Add(o + new Vector3(0, 0, 30), 3.2f, 3f)
            .Add(o + new Vector3(8, 0, 44), 3.2f, 3f).Add(o + new Vector3(8, 0, 60), 3f, 2.9f));
        net.galleries.Add(new Gallery { name = "Office Drift", floor = TunnelFloor.Planks, timberSpacing = 2.2f }
            .Add(o + new Vector3(0, 0, 14), 2.6f, 2.6f).Add(o + new Vector3(-11, 0, 14), 2.6f, 2.6f));
        net.rooms.Add(new RockRoom { name = "Office", floorCenter = o + new Vector3(-14.5f, 0, 14), size = new Vector3(6.5f, 3.2f, 6f) });
        net.galleries.Add(new Gallery { name = "Old Drift", floor = TunnelFloor.Gravel, timberSpacing = 3.5f }
            .Add(o + new Vector3(8, 0, 44), 2.4f, 2.5f).Add(o + new Vector3(19, 0.4f, 47), 2.3f, 2.4f).Add(o + new Vector3(25, 0.6f, 43), 2.2f, 2.3f));
        net.shafts.Add(new RockShaft { name = "Shaft Up", floorCenter = o + new Vector3(0, 0, 30), radius = 1.2f, length = 10f, up = true });
        net.shafts.Add(new RockShaft { name = "Shaft Down", floorCenter = o + new Vector3(8, 0, 56), radius = 1.0f, length = 10f, up = false });
        var tunnel = MineKit.Tunnel(w, "Mine", net);

        // Sixteen lamps: on the haulage's timbers, in the drift and the office.
        int seed = 10;
        foreach (var g in net.galleries)
        {
            float step = g.name == "Haulage" ? 6f : 5f;
            for (float d = 2f; d < g.Length - 1f && seed < 26; d += step)
            {
                var p = g.At(d);
                var side = Vector3.Cross(Vector3.UnitY, g.DirectionAt(d));
                float s = seed % 2 == 0 ? 1 : -1;
                MineKit.Lamp(w, $"Lamp {seed - 9}", p.position + side * (s * (p.width * 0.5f - 0.55f)) + new Vector3(0, p.height * 0.72f, 0), seed);
                seed++;
            }
        }
        while (seed < 26)
        {
            MineKit.Lamp(w, $"Lamp {seed - 9}", o + new Vector3(-14.5f + (seed % 3 - 1) * 2f, 2.4f, 14f + (seed % 2 == 0 ? 1.8f : -1.8f)), seed);
            seed++;
        }

        // A lamp hung just short of a timber set, on the east side, throwing the post's shadow along the rock.
        w.Object("Post Lamp", o + new Vector3(0.9f, 2.2f, 8.0f)).Rotated(28, 12, 0)
            .With<Light>(l => { l.Type = LightType.Spot; l.Color = MineKit.Flame; l.Intensity = 4f; l.Range = 9f; l.SpotAngle = 80f; })
            .With<LightShadow>(s => { s.resolution = 512; });

        w.Object("Mine Air").With<AreaAtmosphere>(a =>
        {
            a.area = Bounds.FromMinMax(o + new Vector3(-25, -15, -5), o + new Vector3(35, 15, 65));
            a.ambient = new Vector4(0.022f, 0.024f, 0.03f, 1);
            a.fogColor = new Vector4(0.008f, 0.008f, 0.01f, 1);
            a.fogDensity = 0.075f;
        });
        return tunnel;
    }

    /// <summary>The forest: the terrain, the plants, the moon and the blue night fog.</summary>
    private static (Terrain terrain, ForestPath path) BuildForest(World w)
    {
        var c = ForestCorner;
        var path = new ForestPath { width = 2.6f };
        foreach (var (x, z) in new[] { (10f, 20f), (30f, 40f), (42f, 58f), (55f, 75f), (62f, 95f), (80f, 110f), (98f, 116f), (120f, 124f) })
            path.points.Add(c + new Vector3(x, 0, z));
        var local = new ForestPath { width = path.width, points = path.points.Select(p => p - c).ToList() };
        var data = ForestKit.Ground(ForestSize, local);
        w.Object("Forest Ground", c).With<Terrain>(out var terrain, t => { t.terrainData = data; t.blendedTextureSize = 2048; });
        w.Object("Forest").With<Forest>(f =>
        {
            f.terrain = terrain; f.kinds = ForestKit.Kinds(); f.paths = [path]; f.seed = 5; f.patchSize = 16f;
        });

        var moon = w.Object("Moon", c + new Vector3(80, 60, 80)).Rotated(38, -150, 0)
            .With<Light>(out var moonLight, l => { l.Type = LightType.Directional; l.Color = new Vector4(0.55f, 0.65f, 0.9f, 1); l.Intensity = 1.1f; });
        _ = moon;
        w.Object("Forest Air").With<AreaAtmosphere>(a =>
        {
            a.area = Bounds.FromMinMax(c + new Vector3(-10, -20, -10), c + new Vector3(ForestSize.X + 10, 80, ForestSize.Y + 10));
            a.ambient = new Vector4(0.09f, 0.11f, 0.16f, 1);
            a.fogColor = new Vector4(0.07f, 0.085f, 0.12f, 1);
            a.fogDensity = 0.05f;
            a.clearColor = new Vector4(0.07f, 0.085f, 0.12f, 1);
            a.farClip = 80f;
            a.lights = [moonLight];
        });
        return (terrain, path);
    }
}
