using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>An old mine working to try the player in: a lamp-lit chamber floored with gravel,
/// planks, standing water and a rusted deck, wooden stairs up to a ledge of iron plate, a 1 m rock
/// shelf to jump onto, a crawlway low enough that only a crouching miner gets through, and a long
/// haulage drift to run down. I shows an interstitial ad, R a rewarded one.</summary>
public static class TestRoomScene
{
    public const string Name = "TestRoom";
    public static readonly Vector3 Start = new(-1.5f, 0f, -5.5f);

    public const float StartYaw = 10f;

    public static SceneDefinition Definition { get; } = new(Name, w => Build(w));

    public static PlayerRig.Parts Build(World w, Action<FirstPersonController>? configure = null)
    {
        w.RenderSettings.AmbientColor = new Vector4(0.055f, 0.05f, 0.045f, 1);
        w.RenderSettings.Fog = true;
        w.RenderSettings.FogColor = new Vector4(0.012f, 0.011f, 0.01f, 1);
        w.RenderSettings.FogDensity = 0.07f;

        var mine = w.Object("Mine");
        Chamber(mine);
        Stairs(mine);
        Crawlway(mine);
        Drift(mine);

        var player = PlayerRig.Create(w, Start, yaw: StartYaw, configure);
        TouchControlsLayout.Add(w);
        // No level script here to take the mouse: a click on the view does.
        w.Object("Pointer Capture").With<PointerCapture>();
        AdsSetup.Add(w);
        AdsSetup.AddTestKeys(w, inspector: false);
        return player;
    }

    // ------------------------------------------------------------ materials

    // Metres of rock per repeat of its texture, so every wall shows stones of one size.
    private const float RockTile = 1.6f;

    /// <summary>A solid block of rock; wet rock glistens, dry rock is the roof and the shelf.</summary>
    private static SceneObject Rock(SceneObject parent, string name, Vector3 center, Vector3 size, bool wet, string? tag = null)
    {
        var o = wet
            ? SceneKit.TiledBox(parent, name, center, size, ProceduralTextures.WetRock, RockTile, new Vector4(0.5f, 0.52f, 0.55f, 1), 0.5f)
            : SceneKit.TiledBox(parent, name, center, size, ProceduralTextures.Rock, RockTile, new Vector4(0.55f, 0.52f, 0.48f, 1));
        o.AddComponent(new BoxCollider());
        if (tag != null) o.Tag = tag;
        return o;
    }

    private static readonly Vector4 TimberTint = new(0.55f, 0.42f, 0.3f, 1);
    private static readonly Vector4 LampColor = new(1f, 0.68f, 0.38f, 1);

    /// <summary>A solid box that is drawn and collides, tagged for the footsteps when it is walked on.</summary>
    private static SceneObject Solid(SceneObject parent, string name, Vector3 center, Vector3 size, Material m, string? tag = null)
    {
        var o = SceneKit.Box(parent, name, center, size, m);
        o.AddComponent(new BoxCollider());
        if (tag != null) o.Tag = tag;
        return o;
    }

    private static SceneObject Floor(SceneObject parent, string name, float x0, float x1, float z0, float z1, string texture, string tag, Vector4 tint, float smooth = 0f)
    {
        var size = new Vector3(x1 - x0, 0.2f, z1 - z0);
        var m = SceneKit.Lit(texture, new Vector2(size.X / 2.5f, size.Z / 2.5f), tint, smooth);
        return Solid(parent, name, new Vector3((x0 + x1) * 0.5f, -0.1f, (z0 + z1) * 0.5f), size, m, tag);
    }

    private static void Lamp(SceneObject parent, string name, Vector3 at, float intensity, float range, int seed, float dropouts = 0.1f)
    {
        var lamp = parent.Child(name, at);
        SceneKit.Shape(lamp, "Glass", Mesh.Sphere, Vector3.Zero, new Vector3(0.16f, 0.2f, 0.16f), SceneKit.Glow(new Vector4(1f, 0.78f, 0.5f, 1)));
        SceneKit.Shape(lamp, "Cap", Mesh.Cylinder, new Vector3(0, 0.13f, 0), new Vector3(0.12f, 0.03f, 0.12f), SceneKit.Plain(new Vector4(0.08f, 0.07f, 0.06f, 1)));
        lamp.With<Light>(l => { l.Type = LightType.Point; l.Color = LampColor; l.Intensity = intensity; l.Range = range; });
        lamp.With<FlickeringLight>(f => { f.baseIntensity = intensity; f.seed = seed; f.dropoutsPerSecond = dropouts; f.waver = 0.12f; });
    }

    /// <summary>Two props and a cap beam: the timber set that holds a mine roof up.</summary>
    private static void TimberSet(SceneObject parent, string name, Vector3 at, float width, float height, bool alongX)
    {
        var wood = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(0.3f, 1.5f), TimberTint);
        var set = parent.Child(name, at);
        float half = width * 0.5f - 0.14f;
        var side = alongX ? new Vector3(0, 0, half) : new Vector3(half, 0, 0);
        Solid(set, "Prop L", -side + new Vector3(0, height * 0.5f, 0), new Vector3(0.22f, height, 0.22f), wood);
        Solid(set, "Prop R", side + new Vector3(0, height * 0.5f, 0), new Vector3(0.22f, height, 0.22f), wood);
        var capSize = alongX ? new Vector3(0.26f, 0.26f, width) : new Vector3(width, 0.26f, 0.26f);
        SceneKit.Box(set, "Cap", new Vector3(0, height - 0.13f, 0), capSize, wood);
    }

    // ------------------------------------------------------------ the chamber

    private static void Chamber(SceneObject mine)
    {
        var room = mine.Child("Chamber");

        // Four floors, one per footstep sound, meeting flush at the middle.
        Floor(room, "Gravel Floor", -8, 0, -7, 0, ProceduralTextures.Rock, PlayerRig.Surfaces.Gravel, new Vector4(0.5f, 0.47f, 0.43f, 1));
        Floor(room, "Plank Floor", 0, 8, -7, 0, ProceduralTextures.WoodPlanks, PlayerRig.Surfaces.Wood, new Vector4(0.6f, 0.47f, 0.34f, 1));
        Floor(room, "Flooded Floor", -8, 0, 0, 7, ProceduralTextures.Water, PlayerRig.Surfaces.Water, new Vector4(0.35f, 0.42f, 0.45f, 1), 0.8f);
        Floor(room, "Iron Deck", 0, 8, 0, 7, ProceduralTextures.RustyMetal, PlayerRig.Surfaces.Metal, new Vector4(0.7f, 0.6f, 0.52f, 1), 0.3f);

        // Walls with their openings: the drift to the north, the crawlway to the west.
        Rock(room, "South Wall", new Vector3(0, 2.5f, -7.25f), new Vector3(17, 5, 0.5f), wet: true);
        Rock(room, "East Wall", new Vector3(8.25f, 2.5f, 0), new Vector3(0.5f, 5, 15), wet: true);
        Rock(room, "North Wall W", new Vector3(-5, 2.5f, 7.25f), new Vector3(7, 5, 0.5f), wet: true);
        Rock(room, "North Wall E", new Vector3(5, 2.5f, 7.25f), new Vector3(7, 5, 0.5f), wet: true);
        Rock(room, "North Lintel", new Vector3(0, 4, 7.25f), new Vector3(3, 2, 0.5f), wet: false);
        Rock(room, "West Wall S", new Vector3(-8.25f, 2.5f, -2.75f), new Vector3(0.5f, 5, 9.5f), wet: true);
        Rock(room, "West Wall N", new Vector3(-8.25f, 2.5f, 5.75f), new Vector3(0.5f, 5, 3.5f), wet: true);
        Rock(room, "West Lintel", new Vector3(-8.25f, 3.3f, 3), new Vector3(0.5f, 3.4f, 2), wet: false);
        Rock(room, "Roof", new Vector3(0, 5.25f, 0), new Vector3(17, 0.5f, 15), wet: false);

        // The 1 m shelf of rock in the south-west corner, to jump onto.
        Rock(room, "Rock Shelf", new Vector3(-6.5f, 0.5f, -5.5f), new Vector3(3, 1, 3), wet: false, PlayerRig.Surfaces.Gravel);
        Lamp(room, "Shelf Lamp", new Vector3(-7.4f, 1.25f, -6.5f), 2.4f, 7f, seed: 3);

        // Roof supports and clutter.
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(-4 + 4 * i, 0, -1.8f + 3.6f * (i % 2));
            TimberSet(room, $"Timber Set {i}", at, 2.6f, 4.9f, alongX: false);
            // A lantern hung from each cap beam.
            Lamp(room, $"Timber Lamp {i}", at + new Vector3(0.6f, 4.2f, 0.18f), 2.6f, 8.5f, seed: 10 + i, dropouts: 0.04f);
        }
        var crate = SceneKit.Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.5f, 0.38f, 0.26f, 1));
        Solid(room, "Crate", new Vector3(3.2f, 0.45f, -5.9f), new Vector3(0.9f, 0.9f, 0.9f), crate).Rotated(0, 12, 0);
        Solid(room, "Crate Small", new Vector3(2.3f, 0.3f, -6.3f), new Vector3(0.6f, 0.6f, 0.6f), crate).Rotated(0, -20, 0);
        var rust = SceneKit.Lit(ProceduralTextures.RustyMetal, Vector2.One, new Vector4(0.6f, 0.5f, 0.45f, 1));
        var drum = SceneKit.Shape(room, "Drum", Mesh.Cylinder, new Vector3(4.2f, 0.45f, 4.8f), new Vector3(0.6f, 0.45f, 0.6f), rust);
        drum.AddComponent(new BoxCollider());
        var fallen = SceneKit.Shape(room, "Fallen Drum", Mesh.Cylinder, new Vector3(-5.6f, 0.3f, 5.6f), new Vector3(0.6f, 0.45f, 0.6f), rust).Rotated(90, 35, 0);
        fallen.AddComponent(new BoxCollider());

        Lamp(room, "Hanging Lamp", new Vector3(0.4f, 3.6f, 0.2f), 4.5f, 13f, seed: 1, dropouts: 0.05f);
        var chain = SceneKit.Plain(new Vector4(0.06f, 0.06f, 0.06f, 1));
        SceneKit.Box(room, "Lamp Chain", new Vector3(0.4f, 4.4f, 0.2f), new Vector3(0.03f, 1.4f, 0.03f), chain);
    }

    private static void Stairs(SceneObject mine)
    {
        var stairs = mine.Child("Stairs");
        var treads = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(1, 0.25f), new Vector4(0.62f, 0.48f, 0.34f, 1));
        // Eight treads of 0.2 m up the east wall, landing on the iron ledge at 1.6 m.
        for (int i = 1; i <= 8; i++)
        {
            float h = 0.2f * i;
            Solid(stairs, $"Step {i}", new Vector3(6.75f, h * 0.5f, -3f + 0.5f * i - 0.25f), new Vector3(2.5f, h, 0.5f), treads, PlayerRig.Surfaces.Wood);
        }
        var iron = SceneKit.Lit(ProceduralTextures.RustyMetal, new Vector2(1.2f, 2.5f), new Vector4(0.65f, 0.56f, 0.5f, 1), 0.3f);
        Solid(stairs, "Iron Ledge", new Vector3(6.75f, 0.8f, 4), new Vector3(2.5f, 1.6f, 6), iron, PlayerRig.Surfaces.Metal);
        var rail = SceneKit.Plain(new Vector4(0.18f, 0.12f, 0.09f, 1));
        Solid(stairs, "Ledge Rail", new Vector3(5.6f, 2.1f, 4.2f), new Vector3(0.06f, 0.06f, 5.6f), rail);
        for (int i = 0; i < 4; i++)
            Solid(stairs, $"Rail Post {i}", new Vector3(5.6f, 1.85f, 1.6f + 1.8f * i), new Vector3(0.07f, 0.5f, 0.07f), rail);
        Lamp(stairs, "Ledge Lamp", new Vector3(7.7f, 2.7f, 6.2f), 2.8f, 8f, seed: 2);
    }

    // ------------------------------------------------------------ the crawlway and the dead-end room

    private static void Crawlway(SceneObject mine)
    {
        var crawl = mine.Child("Crawlway");
        // 1.6 m high: a standing miner's head does not fit, a crouching one's does.
        Floor(crawl, "Crawlway Floor", -16, -8, 2, 4, ProceduralTextures.Water, PlayerRig.Surfaces.Water, new Vector4(0.33f, 0.4f, 0.42f, 1), 0.8f);
        Rock(crawl, "Crawlway Roof", new Vector3(-12, 1.85f, 3), new Vector3(8, 0.5f, 3), wet: false);
        Rock(crawl, "Crawlway Side S", new Vector3(-12, 1, 1.75f), new Vector3(8, 2, 0.5f), wet: true);
        Rock(crawl, "Crawlway Side N", new Vector3(-12, 1, 4.25f), new Vector3(8, 2, 0.5f), wet: true);
        // One guttering lamp halfway, just enough to see the roof come down.
        Lamp(crawl, "Crawlway Lamp", new Vector3(-11.5f, 1.35f, 3.7f), 1.1f, 4.5f, seed: 7, dropouts: 0.4f);

        var den = crawl.Child("Den");
        Floor(den, "Den Floor", -21, -16, -0.5f, 6.5f, ProceduralTextures.WoodPlanks, PlayerRig.Surfaces.Wood, new Vector4(0.45f, 0.35f, 0.26f, 1));
        Rock(den, "Den Wall W", new Vector3(-21.25f, 1.5f, 3), new Vector3(0.5f, 3, 7.5f), wet: true);
        Rock(den, "Den Wall S", new Vector3(-18.5f, 1.5f, -0.75f), new Vector3(5.5f, 3, 0.5f), wet: true);
        Rock(den, "Den Wall N", new Vector3(-18.5f, 1.5f, 6.75f), new Vector3(5.5f, 3, 0.5f), wet: true);
        Rock(den, "Den Wall E S", new Vector3(-15.75f, 1.5f, 0.5f), new Vector3(0.5f, 3, 3), wet: true);
        Rock(den, "Den Wall E N", new Vector3(-15.75f, 1.5f, 5.5f), new Vector3(0.5f, 3, 3), wet: true);
        Rock(den, "Den Lintel", new Vector3(-15.75f, 2.3f, 3), new Vector3(0.5f, 1.4f, 2), wet: false);
        Rock(den, "Den Roof", new Vector3(-18.5f, 3.25f, 3), new Vector3(6, 0.5f, 8), wet: false);

        // Someone slept here once.
        var cloth = SceneKit.Plain(new Vector4(0.16f, 0.13f, 0.1f, 1));
        Solid(den, "Cot", new Vector3(-20.2f, 0.25f, 4.6f), new Vector3(1f, 0.5f, 2f), cloth);
        var crate = SceneKit.Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.42f, 0.32f, 0.23f, 1));
        Solid(den, "Table Crate", new Vector3(-19.8f, 0.4f, 1.2f), new Vector3(0.8f, 0.8f, 0.8f), crate).Rotated(0, 8, 0);
        var paper = SceneKit.Lit(ProceduralTextures.Paper, Vector2.One);
        SceneKit.Box(den, "Letter", new Vector3(-19.75f, 0.81f, 1.2f), new Vector3(0.22f, 0.005f, 0.3f), paper).Rotated(0, -14, 0);
        var den_lamp = den.Child("Candle", new Vector3(-19.6f, 0.95f, 1.0f));
        SceneKit.Shape(den_lamp, "Wax", Mesh.Cylinder, Vector3.Zero, new Vector3(0.05f, 0.08f, 0.05f), SceneKit.Plain(new Vector4(0.8f, 0.76f, 0.65f, 1)));
        SceneKit.Shape(den_lamp, "Flame", Mesh.Sphere, new Vector3(0, 0.1f, 0), new Vector3(0.03f, 0.05f, 0.03f), SceneKit.Glow(new Vector4(1f, 0.7f, 0.3f, 1)));
        den_lamp.With<Light>(l => { l.Type = LightType.Point; l.Color = new Vector4(1f, 0.55f, 0.25f, 1); l.Intensity = 1.3f; l.Range = 5.5f; });
        den_lamp.With<FlickeringLight>(f => { f.baseIntensity = 1.3f; f.seed = 9; f.waver = 0.3f; f.dropoutsPerSecond = 0.3f; });
    }

    // ------------------------------------------------------------ the haulage drift

    private static void Drift(SceneObject mine)
    {
        var drift = mine.Child("Drift");
        const float z0 = 7f, z1 = 48f, length = z1 - z0, mid = (z0 + z1) * 0.5f;
        Floor(drift, "Drift Floor", -1.5f, 1.5f, z0, z1, ProceduralTextures.Rock, PlayerRig.Surfaces.Gravel, new Vector4(0.45f, 0.42f, 0.38f, 1));
        Rock(drift, "Drift Wall W", new Vector3(-1.75f, 1.5f, mid), new Vector3(0.5f, 3, length), wet: true);
        Rock(drift, "Drift Wall E", new Vector3(1.75f, 1.5f, mid), new Vector3(0.5f, 3, length), wet: true);
        Rock(drift, "Drift Roof", new Vector3(0, 3.25f, mid), new Vector3(4, 0.5f, length), wet: false);
        Rock(drift, "Collapse", new Vector3(0, 1.5f, z1 + 0.25f), new Vector3(4, 3, 0.5f), wet: false);

        // Rails along the floor, flat enough to walk over without a collider.
        var iron = SceneKit.Plain(new Vector4(0.2f, 0.16f, 0.13f, 1));
        SceneKit.Box(drift, "Rail W", new Vector3(-0.5f, 0.03f, mid), new Vector3(0.06f, 0.06f, length), iron);
        SceneKit.Box(drift, "Rail E", new Vector3(0.5f, 0.03f, mid), new Vector3(0.06f, 0.06f, length), iron);

        for (int i = 0; i < 10; i++)
            TimberSet(drift, $"Drift Set {i}", new Vector3(0, 0, z0 + 2f + 4f * i), 3f, 3f, alongX: false);

        // The lamps give out the further in you go; the last barely holds.
        for (int i = 0; i < 5; i++)
            Lamp(drift, $"Drift Lamp {i}", new Vector3(0, 2.7f, z0 + 4f + 8f * i), 2.6f - 0.3f * i, 7.5f, seed: 20 + i, dropouts: 0.05f + 0.25f * i);

        // An ore cart left against the fall at the far end.
        var rust = SceneKit.Lit(ProceduralTextures.RustyMetal, Vector2.One, new Vector4(0.55f, 0.45f, 0.4f, 1));
        var cart = drift.Child("Ore Cart", new Vector3(0, 0, z1 - 1.6f));
        Solid(cart, "Tub", new Vector3(0, 0.65f, 0), new Vector3(1.2f, 0.7f, 1.6f), rust);
        var dark = SceneKit.Plain(new Vector4(0.05f, 0.045f, 0.04f, 1));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -0.5f : 0.5f, z = i < 2 ? -0.55f : 0.55f;
            SceneKit.Shape(cart, $"Wheel {i}", Mesh.Cylinder, new Vector3(x, 0.2f, z), new Vector3(0.4f, 0.03f, 0.4f), dark).Rotated(0, 0, 90);
        }
    }
}
