using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>The mine's dangers, each in its own wing off a lamp-lit hub: to the west a loop of
/// galleries that the miner patrols, with a locker to hide in; to the north a haulage tunnel of 40
/// lamps that burn only near the player, opening on a clearing where the watcher stands; to the
/// east a corridor of staged scares; to the south a pit that floods until it drowns whoever is in
/// it. <c>--at galleries|tunnel|scares|pit|clearing</c> starts in front of one of them; <c>miner</c>,
/// <c>locker</c>, <c>drowning</c> and <c>watcher</c> start in the middle of it.</summary>
public static class ThreatsScene
{
    public const string Name = "Threats";

    /// <summary>The options this scene reads, for the host to accept and list in its help.</summary>
    public static void DeclareOptions() =>
        LaunchOptions.Declare("at", "PLACE", "in the Threats scene, start at hub, galleries, tunnel, scares, pit, clearing, miner, locker, drowning or watcher");
    public const string LampTag = "LuzTunel";
    public const int TunnelLamps = 40;
    public const float LampSpacing = 3f;

    public static SceneDefinition Definition { get; } = new(Name, w => Build(w, LaunchOptions.Get("at")));

    /// <summary>Where <c>--at</c> puts the player: feet and facing.</summary>
    public static readonly IReadOnlyDictionary<string, (Vector3 feet, float yaw)> Places = new Dictionary<string, (Vector3, float)>(StringComparer.OrdinalIgnoreCase)
    {
        ["hub"] = (new Vector3(0, 0, -2), 0f),
        ["galleries"] = (new Vector3(-9, 0, 0), -90f),
        ["tunnel"] = (new Vector3(0, 0, 8), 0f),
        ["scares"] = (new Vector3(9, 0, 0), 90f),
        ["pit"] = (new Vector3(0, 0, -8), 180f),
        ["clearing"] = (new Vector3(0, 0, TunnelEnd - 4), 0f),
        // In the thick of it: where the miner comes down the gallery, at the locker, the bottom of the pit, in the watcher's sight.
        ["miner"] = (new Vector3(-14.3f, 0, -9f), 0f),
        ["locker"] = (new Vector3(-14.0f, 0, 6f), 90f),
        ["drowning"] = (new Vector3(0, PitFloor, -20), 180f),
        ["watcher"] = (new Vector3(1.5f, 0, TunnelEnd + ClearingDepth - 12), 0f),
    };

    // ------------------------------------------------------------ layout

    private const float WallHeight = 3.6f;
    private const float TunnelEnd = 8f + TunnelLamps * LampSpacing + 2f; // z where the tunnel opens on the clearing
    private const float ClearingDepth = 34f;
    private const float PitFloor = -3f;
    private static readonly Vector3 PitMin = new(-6, PitFloor, -26), PitMax = new(6, 0, -12);

    /// <summary>The ring of galleries: the outer walls, and the solid block they go round.</summary>
    private static readonly Vector2 RingMin = new(-42, -15), RingMax = new(-12, 15);
    private static readonly Vector2 BlockMin = new(-37, -10), BlockMax = new(-17, 10);

    private static readonly Vector4 Flame = new(1f, 0.64f, 0.34f, 1);
    private static readonly Vector4 RockTint = new(0.52f, 0.5f, 0.48f, 1);
    private static readonly Vector4 WetTint = new(0.46f, 0.5f, 0.52f, 1);

    public sealed class Parts
    {
        public required PlayerRig.Parts Player { get; init; }
        public required EnemyAI Enemy { get; init; }
        public required Image StaticOverlay { get; init; }
        public required RisingWater Water { get; init; }
        public required UnderwaterEffect Underwater { get; init; }
        public required MonsterScript Watcher { get; init; }
        public required LightManagerPro Lamps { get; init; }
        public required SceneObject Locker { get; init; }
    }

    public static Parts Build(World w, string? at = null)
    {
        w.RenderSettings.AmbientColor = new Vector4(0.075f, 0.072f, 0.08f, 1);
        w.RenderSettings.Fog = true;
        w.RenderSettings.FogColor = new Vector4(0.01f, 0.01f, 0.014f, 1);
        w.RenderSettings.FogDensity = 0.06f;

        var (feet, yaw) = Places["hub"];
        if (at != null && !Places.TryGetValue(at, out var place))
            w.Log.Warning($"Threats: no place called '{at}' (there are {string.Join(", ", Places.Keys)}); starting in the hub");
        else if (at != null) (feet, yaw) = Places[at];

        var mine = w.Object("Mine");
        Hub(mine);
        var player = PlayerRig.Create(w, feet, yaw);
        LevelKit.Controls(w);
        var fade = LevelKit.FadeImage(w);
        w.Object("Mouse Lock").With<MouseLock>();
        Legend(w);

        var overlay = StaticOverlay(w);
        var (enemy, locker) = Galleries(w, mine, player, overlay);
        var lamps = Tunnel(w, mine);
        var watcher = Clearing(w, mine, player);
        Scares(w, mine);
        var (water, underwater) = Pit(w, mine, player, fade);

        return new Parts { Player = player, Enemy = enemy, StaticOverlay = overlay, Water = water, Underwater = underwater, Watcher = watcher, Lamps = lamps, Locker = locker };
    }

    // ------------------------------------------------------------ pieces

    private static SceneObject Rock(SceneObject parent, string name, Vector3 min, Vector3 max, bool wet = false)
    {
        var size = max - min;
        // A slab's texture runs along x: one that is long in z is built along x and turned, or its stones stretch.
        bool turn = size.Y < 1f && size.Z > size.X;
        if (turn) size = new Vector3(size.Z, size.Y, size.X);
        var o = SceneKit.TiledBox(parent, name, (min + max) * 0.5f, size, wet ? ProceduralTextures.WetRock : ProceduralTextures.Rock, 1.8f,
            wet ? WetTint : RockTint, wet ? 0.45f : 0f);
        if (turn) o.Rotated(0, 90, 0);
        o.AddComponent(new BoxCollider());
        return o;
    }

    /// <summary>A floor slab whose top is at <paramref name="y"/>, tagged for the gravel footsteps.</summary>
    private static void Floor(SceneObject parent, string name, float x0, float x1, float z0, float z1, float y = 0f) =>
        Rock(parent, name, new Vector3(x0, y - 0.3f, z0), new Vector3(x1, y, z1)).Tag = PlayerRig.Surfaces.Gravel;

    private static void Ceiling(SceneObject parent, string name, float x0, float x1, float z0, float z1) =>
        Rock(parent, name, new Vector3(x0, WallHeight, z0), new Vector3(x1, WallHeight + 0.3f, z1));

    /// <summary>A wall along x (at z) or along z (at x), from a to b.</summary>
    private static void WallX(SceneObject parent, string name, float x0, float x1, float z, bool wet = false) =>
        Rock(parent, name, new Vector3(x0, 0, z - 0.25f), new Vector3(x1, WallHeight, z + 0.25f), wet);

    private static void WallZ(SceneObject parent, string name, float z0, float z1, float x, bool wet = false) =>
        Rock(parent, name, new Vector3(x - 0.25f, 0, z0), new Vector3(x + 0.25f, WallHeight, z1), wet);

    /// <summary>One of the mine's old lamps. Only the haulage tunnel's are tagged for the lamp manager;
    /// the rest burn whatever the distance.</summary>
    private static Light Lamp(SceneObject parent, string name, Vector3 at, float intensity, float range, int seed, string? tag = null, float dropouts = 0.12f)
    {
        var light = MineKit.Lamp(parent.World, name, parent.Node.TransformPoint(at), seed, intensity, range);
        light.Object.Node.Parent!.SetParent(parent.Node);
        light.Object.Tag = tag ?? "Untagged";
        light.GetComponent<FlickeringLight>()!.dropoutsPerSecond = dropouts;
        return light;
    }

    private static void Timber(SceneObject parent, string name, Vector3 at, float width, bool alongX)
    {
        var wood = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(0.3f, 1.5f), new Vector4(0.5f, 0.38f, 0.27f, 1));
        var set = parent.Child(name, at);
        float half = width * 0.5f - 0.16f;
        var side = alongX ? new Vector3(0, 0, half) : new Vector3(half, 0, 0);
        float h = WallHeight;
        SceneKit.Box(set, "Prop L", -side + new Vector3(0, h * 0.5f, 0), new Vector3(0.22f, h, 0.22f), wood).AddComponent(new BoxCollider());
        SceneKit.Box(set, "Prop R", side + new Vector3(0, h * 0.5f, 0), new Vector3(0.22f, h, 0.22f), wood).AddComponent(new BoxCollider());
        SceneKit.Box(set, "Cap", new Vector3(0, h - 0.14f, 0), alongX ? new Vector3(0.26f, 0.26f, width) : new Vector3(width, 0.26f, 0.26f), wood);
    }

    /// <summary>Small, quiet help in the corner: which way is which.</summary>
    private static void Legend(World w)
    {
        var canvas = w.Canvas("Legend", sortOrder: 15);
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        canvas.Label("Ways", "Oeste: galerías y taquilla · Norte: túnel y claro · Este: sustos · Sur: pozo inundado",
            UiAnchor.TopLeft, new Vector2(18, -14), new Vector2(900, 24), fontSize: 15, color: new Vector4(0.75f, 0.72f, 0.66f, 0.7f));
    }

    // ------------------------------------------------------------ the hub

    private static void Hub(SceneObject mine)
    {
        var hub = mine.Child("Hub");
        Floor(hub, "Floor", -6, 6, -12, 6);
        Ceiling(hub, "Ceiling", -6, 6, -12, 6);
        // Openings: west and east 3 m (z −1.5 … 1.5), north 4 m (x −2 … 2); the south side is the pit's rim.
        WallZ(hub, "West A", -12, -1.5f, -6); WallZ(hub, "West B", 1.5f, 6, -6);
        WallZ(hub, "East A", -12, -1.5f, 6); WallZ(hub, "East B", 1.5f, 6, 6);
        WallX(hub, "North A", -6, -2, 6); WallX(hub, "North B", 2, 6, 6);
        Lamp(hub, "Hub Lamp", new Vector3(0, 3.1f, 0), 4.5f, 13f, 3, dropouts: 0.05f);
        Lamp(hub, "Rim Lamp", new Vector3(-4.5f, 3.1f, -10), 3f, 10f, 4);
        hub.Child("Hub Drone", new Vector3(0, 2, 0)).With<AudioSource>(s => { s.Clip = Sounds.CaveAmbience; s.Loop = true; s.Volume = 0.35f; });
    }

    // ------------------------------------------------------------ the enemy's galleries

    /// <summary>The full-screen static the enemy fades in while it hunts: live noise, transparent at first.</summary>
    private static Image StaticOverlay(World w)
    {
        var canvas = w.Canvas("Static Canvas", sortOrder: 40);
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        const float overhang = 24f;
        var o = canvas.UiFill("Static", inset: -overhang);
        var image = new Image { Color = new Vector4(0.62f, 0.65f, 0.7f, 0f), RaycastTarget = false };
        o.AddComponent(image);
        var hiss = o.AddComponent(new AudioSource { Clip = Sounds.StaticHiss, Loop = true, Volume = 0f, PlayOnCreated = false });
        o.AddComponent(new StaticNoise { image = image, jitter = overhang, hiss = hiss, hissPerAlpha = 0.7f });
        return image;
    }

    /// <summary>The miner that patrols a route: figure, agent, body, the two scripts, its breath and
    /// the player's heartbeat while it hunts. Shared with the benchmark, so it measures this enemy.</summary>
    public static EnemyAI Enemy(SceneObject parent, string name, Vector3 at, SceneNode[] route, PlayerRig.Parts player,
        Image? staticImage, SceneObject? catchObject, bool catches = true)
    {
        const float walk = 1.8f, run = 4.4f;
        var figure = Figures.Miner(parent, name, at, walk, run);
        figure.AddComponent(new NavAgent { Speed = walk, AngularSpeed = 300f, Acceleration = 9f, StoppingDistance = 0.25f });
        // Kinematic: the agent moves it, and it neither carves the walkable surface nor gets pushed.
        figure.AddComponent(new Rigidbody { IsKinematic = true });
        figure.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        var ai = new EnemyAI
        {
            jumpscare = catchObject,
            staticImage = staticImage,
            patrolPoints = route,
            waitTime = 2.5f,
            walkSpeed = walk,
            runSpeed = run,
            player = player.Player.Node,
            firstPersonObject = catches ? player.Player : null,
        };
        figure.AddComponent(ai);
        figure.AddComponent(new EnemyAnimator());
        var breath = figure.Child("Breath", new Vector3(0, 1.5f, 0.1f));
        Sounds.Loop3D(breath, Sounds.EnemyBreath, volume: 0.9f, minDistance: 1.5f, maxDistance: 16f);
        return ai;
    }

    private static (EnemyAI, SceneObject) Galleries(World w, SceneObject mine, PlayerRig.Parts player, Image overlay)
    {
        var g = mine.Child("Galleries");
        // The passage from the hub.
        Floor(g, "Passage Floor", RingMax.X, -6, -1.5f, 1.5f);
        Ceiling(g, "Passage Ceiling", RingMax.X, -6, -1.5f, 1.5f);
        WallX(g, "Passage South", RingMax.X, -6, -1.75f);
        WallX(g, "Passage North", RingMax.X, -6, 1.75f);

        Floor(g, "Floor", RingMin.X, RingMax.X, RingMin.Y, RingMax.Y);
        Ceiling(g, "Ceiling", RingMin.X, RingMax.X, RingMin.Y, RingMax.Y);
        WallX(g, "Outer South", RingMin.X, RingMax.X, RingMin.Y, wet: true);
        WallX(g, "Outer North", RingMin.X, RingMax.X, RingMax.Y, wet: true);
        WallZ(g, "Outer West", RingMin.Y, RingMax.Y, RingMin.X, wet: true);
        WallZ(g, "Outer East A", RingMin.Y, -1.5f, RingMax.X, wet: true);
        WallZ(g, "Outer East B", 1.5f, RingMax.Y, RingMax.X, wet: true);
        Rock(g, "Pillar", new Vector3(BlockMin.X, 0, BlockMin.Y), new Vector3(BlockMax.X, WallHeight, BlockMax.Y));

        // Timber every few metres, and a few dying lamps: enough to see the miner coming, not far.
        int seed = 10;
        for (float x = RingMin.X + 3; x < RingMax.X - 1; x += 6)
        {
            Timber(g, "Set S", new Vector3(x, 0, (RingMin.Y + BlockMin.Y) * 0.5f), BlockMin.Y - RingMin.Y, alongX: false);
            Timber(g, "Set N", new Vector3(x, 0, (RingMax.Y + BlockMax.Y) * 0.5f), RingMax.Y - BlockMax.Y, alongX: false);
        }
        foreach (var p in new[]
        {
            new Vector3(-39.5f, 3, -12.5f), new Vector3(-39.5f, 3, 12.5f), new Vector3(-14.5f, 3, 12.5f), new Vector3(-14.5f, 3, -12.5f),
            new Vector3(-27, 3, -12.5f), new Vector3(-27, 3, 12.5f), new Vector3(-39.5f, 3, 0), new Vector3(-14.5f, 3, 4),
        })
            Lamp(g, "Gallery Lamp", p, 2.8f, 10f, seed++, dropouts: 0.3f);
        g.Child("Drips", new Vector3(-27, 2, 0)).With<AudioSource>(s => { s.Clip = Sounds.Drone; s.Loop = true; s.Volume = 0.2f; s.SpatialBlend = 1f; s.MaxDistance = 30f; });

        // The route goes round the block, corner to corner.
        float cw = (BlockMin.X - RingMin.X) * 0.5f;
        var corners = new[]
        {
            new Vector3(RingMax.X - cw, 0, RingMin.Y + cw), new Vector3(RingMin.X + cw, 0, RingMin.Y + cw),
            new Vector3(RingMin.X + cw, 0, RingMax.Y - cw), new Vector3(RingMax.X - cw, 0, RingMax.Y - cw),
        };
        var route = corners.Select((c, i) => g.Child($"Patrol {i}", c).Node).ToArray();

        var caught = CatchScene(w, player);
        // It sets out down the east gallery, past the locker, so the hunt starts near the way in.
        var enemy = Enemy(g, "Miner", corners[3], route, player, overlay, caught);
        w.Object("Heartbeat").With<ChaseHeartbeat>(h =>
        {
            h.enemy = enemy;
            h.heartbeat = player.Camera.Object.AddComponent(new AudioSource { Clip = Sounds.Heartbeat, Loop = true, Volume = 0f, PlayOnCreated = false });
        });

        var locker = Locker(w, g, player, new Vector3(RingMax.X - 0.75f, 0, 6f));
        return (enemy, locker);
    }

    /// <summary>What the player sees when the miner gets them: its face filling the view, a scream, then the galleries again.</summary>
    private static SceneObject CatchScene(World w, PlayerRig.Parts player)
    {
        var caught = w.Object("Caught").Inactive();
        var cam = caught.Child("Close-up Camera", new Vector3(0, -40, 0)).Tagged(Camera.MainCameraTag);
        cam.AddComponent(new Camera { FieldOfView = 55, Near = 0.05f, Far = 10f, ClearColor = new Vector4(0, 0, 0, 1) });
        cam.AddComponent(new AudioListener());
        FigureFaces.Miner(cam, "Miner Face", new Vector3(0, -0.05f, 0.42f));
        caught.With<AudioSource>(s => { s.Clip = Sounds.ScreamRoar; s.Volume = 1f; });
        caught.With<DestroyMe>(d => { d.sceneToLoad = Name; d.delayTime = 3.5f; });
        return caught;
    }

    /// <summary>A tall iron locker against the gallery wall, its slatted door towards the gallery;
    /// inside, a camera looks out through the slats.</summary>
    private static SceneObject Locker(World w, SceneObject parent, PlayerRig.Parts player, Vector3 at)
    {
        var locker = parent.Child("Locker", at).Rotated(0, -90, 0);
        var iron = SceneKit.Lit(ProceduralTextures.RustyMetal, new Vector2(1, 2), new Vector4(0.55f, 0.5f, 0.45f, 1), 0.3f);
        // Back, sides and top are solid; the front is slats with gaps to see through.
        SceneKit.Box(locker, "Back", new Vector3(0, 1.05f, -0.4f), new Vector3(0.9f, 2.1f, 0.05f), iron).AddComponent(new BoxCollider());
        SceneKit.Box(locker, "Side L", new Vector3(-0.45f, 1.05f, 0), new Vector3(0.05f, 2.1f, 0.8f), iron).AddComponent(new BoxCollider());
        SceneKit.Box(locker, "Side R", new Vector3(0.45f, 1.05f, 0), new Vector3(0.05f, 2.1f, 0.8f), iron).AddComponent(new BoxCollider());
        SceneKit.Box(locker, "Top", new Vector3(0, 2.12f, 0), new Vector3(0.95f, 0.05f, 0.85f), iron);
        var door = locker.Child("Door");
        // Thin slats far apart: from inside, the gallery shows in strips between them.
        for (int i = 0; i < 9; i++)
            SceneKit.Box(door, "Slat", new Vector3(0, 0.2f + i * 0.23f, 0.4f), new Vector3(0.88f, 0.05f, 0.03f), iron).Rotated(18, 0, 0);
        door.AddComponent(new BoxCollider { Center = new Vector3(0, 1.05f, 0.4f), Size = new Vector3(0.9f, 2.1f, 0.05f) });

        var inside = locker.Child("Hiding View", new Vector3(0, 1.55f, -0.2f)).Inactive();
        inside.AddComponent(new Camera { FieldOfView = 68, Near = 0.02f, Far = 60f, ClearColor = new Vector4(0, 0, 0, 1) });
        inside.AddComponent(new AudioListener());
        var exitCanvas = w.Canvas("Hiding Canvas", sortOrder: 35);
        exitCanvas.Label("Exit Hint", "Pulsa E para salir", UiAnchor.Bottom, new Vector2(0, 120), new Vector2(600, 40), fontSize: 24,
            alignment: TextAlignment.MiddleCenter, color: new Vector4(0.9f, 0.88f, 0.82f, 0.85f));
        exitCanvas.SetActive(false);
        inside.With<Exit>(e => { e.camhide = inside; e.player = player.Player; e.exitCanvas = exitCanvas; });

        var zone = LevelKit.Volume(locker, "Hiding Zone", new Vector3(0, 1, 1.1f), new Vector3(1.6f, 2, 1.4f));
        zone.With<hide>(h => { h.Player = player.Player; h.camhide = inside; h.exitCanvas = exitCanvas; h.interactText = LevelKit.Prompt(w, "E para esconderte"); });
        return locker;
    }

    // ------------------------------------------------------------ the haulage tunnel

    private static LightManagerPro Tunnel(World w, SceneObject mine)
    {
        var t = mine.Child("Haulage Tunnel");
        float z0 = 6f, z1 = TunnelEnd;
        Floor(t, "Floor", -2, 2, z0, z1);
        Ceiling(t, "Ceiling", -2, 2, z0, z1);
        WallZ(t, "West", z0, z1, -2.25f, wet: true);
        WallZ(t, "East", z0, z1, 2.25f, wet: true);
        // Rails down the middle.
        var iron = SceneKit.Lit(ProceduralTextures.RustyMetal, new Vector2(40, 1), new Vector4(0.45f, 0.4f, 0.36f, 1), 0.4f);
        foreach (float x in new[] { -0.55f, 0.55f })
            SceneKit.Box(t, "Rail", new Vector3(x, 0.05f, (z0 + z1) * 0.5f), new Vector3(0.07f, 0.1f, z1 - z0), iron);
        for (int i = 0; i < TunnelLamps; i++)
        {
            float z = 8f + i * LampSpacing;
            float side = i % 2 == 0 ? -1.7f : 1.7f;
            Lamp(t, $"Tunnel Lamp {i}", new Vector3(side, 2.9f, z), 2.6f, 8f, 100 + i, LampTag);
            if (i % 3 == 0) Timber(t, "Set", new Vector3(0, 0, z + 1.5f), 4.5f, alongX: false);
        }
        for (int i = 0; i < 4; i++)
            t.Child("Dust", new Vector3(0, 1.6f, 20f + i * 30f)).With<ParticleEmitter>(e => { ParticlePresets.Dust(e); e.seed = 50 + i; });
        LightManagerPro manager = null!;
        t.Child("Lamp Manager").With(out manager);
        return manager;
    }

    // ------------------------------------------------------------ the watcher's clearing

    private static MonsterScript Clearing(World w, SceneObject mine, PlayerRig.Parts player)
    {
        var c = mine.Child("Clearing");
        float z0 = TunnelEnd, z1 = TunnelEnd + ClearingDepth;
        var earth = SceneKit.Lit(ProceduralTextures.Leaves, new Vector2(10, 10), new Vector4(0.22f, 0.26f, 0.18f, 1));
        SceneKit.Box(c, "Ground", new Vector3(0, -0.15f, (z0 + z1) * 0.5f), new Vector3(40, 0.3f, ClearingDepth), earth).AddComponent(new BoxCollider());
        // The tunnel's mouth in a rock face, and a ring of trees the light does not reach past.
        Rock(c, "Face West", new Vector3(-20, 0, z0 - 1), new Vector3(-2, 8, z0));
        Rock(c, "Face East", new Vector3(2, 0, z0 - 1), new Vector3(20, 8, z0));
        Rock(c, "Face Lintel", new Vector3(-2, WallHeight, z0 - 1), new Vector3(2, 8, z0));
        var bark = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(1, 4), new Vector4(0.2f, 0.16f, 0.12f, 1));
        var rng = w.Random;
        for (int i = 0; i < 70; i++)
        {
            float x = -19 + 38 * rng.NextFloat(), z = z0 + 3 + (ClearingDepth - 4) * rng.NextFloat();
            if (MathF.Abs(x) < 3.5f && z < z1 - 6) continue; // keep the path clear
            float r = 0.2f + 0.25f * rng.NextFloat(), h = 9 + 5 * rng.NextFloat();
            SceneKit.Shape(c, "Tree", Mesh.Cylinder, new Vector3(x, h * 0.5f, z), new Vector3(r * 2, h * 0.5f, r * 2), bark).AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1) });
        }
        foreach (float x in new[] { -21f, 21f }) Rock(c, "Bound", new Vector3(x - 1, 0, z0), new Vector3(x + 1, 6, z1));
        Rock(c, "Bound Far", new Vector3(-21, 0, z1), new Vector3(21, 6, z1 + 1));
        c.Child("Moon").Rotated(50, 160, 0).With<Light>(l => { l.Type = LightType.Directional; l.Color = new Vector4(0.45f, 0.52f, 0.7f, 1); l.Intensity = 1.6f; });
        c.Child("Night", new Vector3(0, 2, z0 + 10)).With<AudioSource>(s => { s.Clip = Sounds.ForestNight; s.Loop = true; s.Volume = 0.5f; s.SpatialBlend = 1f; s.MinDistance = 8f; s.MaxDistance = 40f; });

        // The watcher at the far end, between the last trees, facing the tunnel.
        var figure = Figures.Watcher(c, "Watcher", new Vector3(1.5f, 0, z1 - 3), 1.2f, 4f).Rotated(0, 180, 0);
        // A cold light behind it, so it stands out against the trees as a shape and nothing more.
        c.Child("Cold Glow", new Vector3(2.5f, 2.5f, z1 - 0.8f)).With<Light>(l => { l.Color = new Vector4(0.55f, 0.62f, 0.85f, 1); l.Intensity = 2.2f; l.Range = 12f; });
        c.Child("Mouth Glow", new Vector3(0, 3f, z0 + 1.5f)).With<Light>(l => { l.Color = Flame; l.Intensity = 1.4f; l.Range = 8f; });
        var screamer = w.Object("Watcher Scream").Inactive();
        var cam = screamer.Child("Close-up Camera", new Vector3(0, -60, 0)).Tagged(Camera.MainCameraTag);
        var closeUp = cam.AddComponent(new Camera { FieldOfView = 55, Near = 0.05f, Far = 10f, ClearColor = new Vector4(0, 0, 0, 1) });
        cam.AddComponent(new AudioListener());
        FigureFaces.Watcher(cam, "Watcher Face", new Vector3(0, -0.05f, 0.45f));
        screamer.With<AudioSource>(s => { s.Clip = Sounds.Scream; s.Volume = 1f; });
        screamer.With<Jumpscare>(j => j.cam = closeUp);
        // This scene has no forest to go to: it starts over before the scare would leave.
        screamer.With<DestroyMe>(d => { d.sceneToLoad = Name; d.delayTime = 4f; });

        MonsterScript watcher = null!;
        c.Child("Watcher Gaze").With(out watcher, m =>
        {
            m.Player = player.Player;
            m.NewSceneScreamer = screamer;
            m.playerCamera = player.Camera.Node;
            m.objectToAffect = figure;
        });
        return watcher;
    }

    // ------------------------------------------------------------ the corridor of scares

    private static void Scares(World w, SceneObject mine)
    {
        var s = mine.Child("Scare Corridor");
        const float x0 = 6f, x1 = 82f;
        Floor(s, "Floor", x0, x1, -2, 2);
        Ceiling(s, "Ceiling", x0, x1, -2, 2);
        WallX(s, "South", x0, x1, -2.25f);
        WallX(s, "North", x0, x1, 2.25f);
        WallZ(s, "End", -2, 2, x1 + 0.25f);
        int seed = 200;
        foreach (float x in new[] { 10f, 20f, 42f, 58f, 70f })
            Lamp(s, "Corridor Lamp", new Vector3(x, 3f, 1.6f), 2.6f, 9f, seed++, dropouts: 0.4f);
        for (float x = x0 + 4; x < x1; x += 5) Timber(s, "Set", new Vector3(x, 0, 0), 4.5f, alongX: true);

        // Steps behind, once.
        var behind = s.Child("Steps Behind", new Vector3(x0 + 2, 0.3f, 0)).With<AudioSource>(a => { a.Clip = Sounds.FootstepsBehind; a.PlayOnCreated = false; a.SpatialBlend = 1f; a.MaxDistance = 25f; });
        LevelKit.Volume(s, "Steps Trigger", new Vector3(16, 1, 0), new Vector3(1, 2, 4)).With<triggerpasos>(t => t.pasos = behind.GetComponent<AudioSource>()!);

        // Voices from a side crack, on every pass.
        var voices = s.Child("Voices", new Vector3(26, 1.5f, 1.9f)).Inactive();
        Sounds.Loop3D(voices, Sounds.Voices, volume: 0.8f, minDistance: 2f, maxDistance: 18f);
        LevelKit.Volume(s, "Voices Trigger", new Vector3(24, 1, 0), new Vector3(1, 2, 4)).With<scriptaudio>(t => t.audiovoces = voices);

        // A scream ahead, and the stretch behind changes: the timbers snap and the lamp dies.
        var before = s.Child("Gallery Before");
        Lamp(before, "Steady Lamp", new Vector3(33, 3f, -1.6f), 2.8f, 9f, 300, dropouts: 0.05f);
        for (float x = 31; x < 37; x += 2.5f) Timber(before, "Sound Set", new Vector3(x, 0, 0), 4.5f, alongX: true);
        var after = s.Child("Gallery After").Inactive();
        var rotten = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(0.3f, 1.5f), new Vector4(0.3f, 0.22f, 0.16f, 1));
        for (float x = 31; x < 37; x += 2.5f)
            SceneKit.Box(after, "Snapped Cap", new Vector3(x, 1.4f, 0.6f), new Vector3(0.26f, 0.26f, 4.2f), rotten).Rotated(32, 0, 18);
        after.Child("Red Glow", new Vector3(34, 0.4f, -1.2f)).With<Light>(l => { l.Color = new Vector4(0.8f, 0.12f, 0.08f, 1); l.Intensity = 0.9f; l.Range = 5f; });
        var scream = s.Child("Scream", new Vector3(48, 1.8f, 0)).With<AudioSource>(a => { a.Clip = Sounds.Scream; a.PlayOnCreated = false; a.SpatialBlend = 1f; a.MaxDistance = 40f; });
        LevelKit.Volume(s, "Scream Trigger", new Vector3(39, 1, 0), new Vector3(1, 2, 4))
            .With<screamtrigger>(t => { t.pss = scream.GetComponent<AudioSource>()!; t.oldmine = before; t.newmine = after; });

        // The ore cart stands upright, then lies on its side with the rails torn up.
        var cartBefore = s.Child("Cart Upright", new Vector3(55, 0, -1.3f));
        var rust = SceneKit.Lit(ProceduralTextures.RustyMetal, new Vector2(2, 1), new Vector4(0.6f, 0.45f, 0.3f, 1), 0.3f);
        SceneKit.Box(cartBefore, "Tub", new Vector3(0, 0.7f, 0), new Vector3(1.4f, 0.8f, 0.9f), rust).AddComponent(new BoxCollider());
        var cartAfter = s.Child("Cart Overturned", new Vector3(55, 0, -1.3f)).Inactive();
        SceneKit.Box(cartAfter, "Tub", new Vector3(0, 0.45f, 0.2f), new Vector3(1.4f, 0.8f, 0.9f), rust).Rotated(0, 20, 88).AddComponent(new BoxCollider());
        LevelKit.Volume(s, "Cart Trigger", new Vector3(50, 1, 0), new Vector3(1, 2, 4)).With<newoldmine>(t => { t.oldmine = cartBefore; t.newmine = cartAfter; });

        // A shadow at the corridor's end that is gone in a burst of static.
        var shadow = Figures.Miner(s, "Shadow", new Vector3(80, 0, 0), 1f, 1f).Rotated(0, -90, 0);
        foreach (var r in shadow.GetComponentsInChildren<MeshRenderer>(true)) r.Material = SceneKit.Plain(new Vector4(0.005f, 0.005f, 0.006f, 1));
        var burst = s.Child("Static Burst", new Vector3(78, 1.5f, 0)).With<AudioSource>(a => { a.Clip = Sounds.StaticHiss; a.PlayOnCreated = false; a.SpatialBlend = 0.3f; a.Volume = 0.9f; });
        LevelKit.Volume(s, "Shadow Trigger", new Vector3(66, 1, 0), new Vector3(1, 2, 4))
            .With<DestroyShadow>(t => { t.static1 = burst.GetComponent<AudioSource>()!; t.shadow = shadow; });
    }

    // ------------------------------------------------------------ the flooded pit

    private static (RisingWater, UnderwaterEffect) Pit(World w, SceneObject mine, PlayerRig.Parts player, Image fade)
    {
        var p = mine.Child("Pit");
        Floor(p, "Bottom", PitMin.X, PitMax.X, PitMin.Z, PitMax.Z, PitFloor);
        Rock(p, "West", new Vector3(PitMin.X - 0.5f, PitFloor, PitMin.Z), new Vector3(PitMin.X, WallHeight, PitMax.Z), wet: true);
        Rock(p, "East", new Vector3(PitMax.X, PitFloor, PitMin.Z), new Vector3(PitMax.X + 0.5f, WallHeight, PitMax.Z), wet: true);
        Rock(p, "South", new Vector3(PitMin.X - 0.5f, PitFloor, PitMin.Z - 0.5f), new Vector3(PitMax.X + 0.5f, WallHeight, PitMin.Z), wet: true);
        // Under the hub's rim: without it, whoever is down in the pit walks in under the hub floor and falls out of the mine.
        Rock(p, "North", new Vector3(PitMin.X - 0.5f, PitFloor, PitMax.Z), new Vector3(PitMax.X + 0.5f, -0.3f, PitMax.Z + 0.5f), wet: true);
        Rock(p, "Roof", new Vector3(PitMin.X - 0.5f, WallHeight, PitMin.Z - 0.5f), new Vector3(PitMax.X + 0.5f, WallHeight + 0.3f, PitMax.Z));
        Lamp(p, "Pit Lamp", new Vector3(0, 3.1f, -19), 3.6f, 13f, 400, dropouts: 0.2f);

        // The water: moving, murky, the width of the pit, starting on its floor; whoever drops in splashes.
        p.Child("Pit Splash").With<ParticleEmitter>(out var splash, ParticlePresets.Splash);
        var water = p.Child("Water", new Vector3(0, PitFloor + 0.05f, (PitMin.Z + PitMax.Z) * 0.5f)).With<WaterSurface>(ws =>
        {
            ws.size = new Vector2(PitMax.X - PitMin.X, PitMax.Z - PitMin.Z);
            ws.ripples = new Texture(ProceduralTextures.Water);
            ws.depth = -PitFloor;
            ws.murk = 1.2f;
            ws.splash = splash;
            ws.splashSound = Sounds.Splash;
        });
        foreach (var (x, z) in new[] { (-3f, -16f), (2.5f, -22f), (4f, -14f) })
            p.Child("Drip", new Vector3(x, WallHeight - 0.2f, z)).With<ParticleEmitter>(e => { ParticlePresets.Drips(e); e.seed = (int)(x * 13 + z); });
        Sounds.Loop3D(water.Child("Rush"), Sounds.WaterRush, volume: 0.6f, minDistance: 3f, maxDistance: 18f);

        // The chamber's puzzle pieces as they stand when it is reset.
        var brass = SceneKit.Plain(new Vector4(0.75f, 0.6f, 0.25f, 1));
        var keyInHand = SceneKit.Box(player.Camera.Object, "Key In Hand", new Vector3(0.25f, -0.22f, 0.45f), new Vector3(0.04f, 0.02f, 0.14f), brass).Inactive();
        var table = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(2, 1), new Vector4(0.55f, 0.42f, 0.3f, 1));
        SceneKit.Box(p, "Table", new Vector3(4.5f, 0.75f, -8.5f), new Vector3(1.2f, 0.08f, 0.7f), table);
        SceneKit.Box(p, "Table Leg", new Vector3(4.5f, 0.37f, -8.5f), new Vector3(0.1f, 0.74f, 0.1f), table);
        var keyOnTable = SceneKit.Box(p, "Key On Table", new Vector3(4.4f, 0.8f, -8.5f), new Vector3(0.04f, 0.02f, 0.14f), brass);
        var wood = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(0.3f, 3f), new Vector4(0.5f, 0.38f, 0.27f, 1));
        var ladder = p.Child("Ladder", new Vector3(-4.5f, PitFloor, -12.6f)).Rotated(-15, 0, 0);
        foreach (float x in new[] { -0.25f, 0.25f }) SceneKit.Box(ladder, "Rail", new Vector3(x, 1.7f, 0), new Vector3(0.07f, 3.4f, 0.07f), wood);
        for (int i = 0; i < 9; i++) SceneKit.Box(ladder, "Rung", new Vector3(0, 0.3f + i * 0.36f, 0), new Vector3(0.5f, 0.05f, 0.05f), wood);
        var ladderInHand = SceneKit.Box(player.Camera.Object, "Ladder In Hand", new Vector3(0.35f, -0.4f, 0.6f), new Vector3(0.08f, 0.08f, 1.6f), wood).Inactive();
        var pump = p.Child("Pump Door Interaction", new Vector3(-5.6f, 1.2f, -8f));
        SceneKit.Shape(pump, "Lever Glow", Mesh.Sphere, Vector3.Zero, new Vector3(0.08f, 0.08f, 0.08f), SceneKit.Glow(new Vector4(0.9f, 0.55f, 0.2f, 1)));

        var checkpoint = p.Child("Checkpoint", new Vector3(0, 1f, -8f));
        var drown = p.Child("Drowning", new Vector3(0, 0, -9)).With<AudioSource>(a => { a.Clip = Sounds.Splash; a.PlayOnCreated = false; a.Volume = 1f; });

        RisingWater rising = null!;
        water.With(out rising, r =>
        {
            r.key = keyInHand;
            r.ledder = ladder;
            r.handledder = ladderInHand;
            r.interactdoor = pump;
            r.tablekey = keyOnTable;
            r.speed = 0.28f;
            r.player = player.Player.Node;
            r.checkpoint = checkpoint.Node;
            // The player's position is the body's middle: this is a little over the top of the head,
            // so the water closes over the eyes a moment before it drowns.
            r.headHeight = 1.3f;
            r.fadeImage = fade;
            r.fadeDuration = 1.5f;
            r.deathSound = drown.GetComponent<AudioSource>();
            r.fpsController = player.Controller;
        });

        // Under water: a green-black murk with drifting light over the view.
        var canvas = w.Canvas("Underwater Canvas", sortOrder: 45);
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        const float drift = 40f;
        var murk = canvas.UiFill("Underwater", inset: -drift);
        var overlay = new Image { Color = new Vector4(0.05f, 0.2f, 0.13f, 0f), RaycastTarget = false };
        murk.AddComponent(overlay);
        murk.AddComponent(new UnderwaterMurk { image = overlay, drift = drift });
        UnderwaterEffect view = null!;
        player.Camera.Object.With(out view, u => { u.water = water.Node; u.underwaterOverlay = overlay; u.eyeHeight = 0f; u.fadeSpeed = 2f; });
        return (rising, view);
    }
}
