using Mina.Platform.Landscape;
using Mina.Scenes.Assets;

namespace Mina.Scenes;

// The title over the mine mouth, the opening line, and the yard outside: the hill, the shed with the
// lantern on its table and the boarded gate.
public static partial class MinaScene
{
    public const string OpeningText = "Tomás entró en la mina al caer la tarde. No ha vuelto.";
    public const string MenuCameraName = "Camara del menu";

    private static readonly Vector4 Moonlight = new(0.5f, 0.58f, 0.85f, 1);
    private static readonly Vector3 TerrainCorner = new(-45, 0, -48);
    private static readonly Vector2 TerrainSize = new(90, 62);

    private sealed record TitleParts(SceneObject Menu, Button Play, Button FreeMode, Button Quit, SceneObject Camera);

    /// <summary>The menu: its drifting camera, the music, "MINA" and its three buttons. Without the title
    /// (a start at a place) the camera and menu go at once and the player is already in.</summary>
    private static TitleParts Title(Kit k, bool shown)
    {
        var w = k.W;
        var player = k.Player.Player;

        // The camera drifts slowly along the yard, looking at the mouth.
        var rig = w.Object("Menu Rig", new Vector3(5.5f, 0, -23f));
        var cam = rig.Child(MenuCameraName, new Vector3(0, 2.1f, 0)).Tagged(Camera.MainCameraTag).Rotated(4, -14, 0);
        cam.AddComponent(new Camera { FieldOfView = 58, Near = 0.1f, Far = 90f, ClearColor = new Vector4(0.03f, 0.04f, 0.07f, 1) });
        cam.AddComponent(new AudioListener());
        cam.AddComponent(new VignetteEffect { material = new Material("effects/Vignette") { Name = "Vignette" }, on = true, amount = 1.2f });
        var drift = new AnimatorController("Deriva");
        drift.AddState("Deriva", new AnimationClip("deriva", 40f, true, (t, _, target) =>
        {
            float a = t * MathF.Tau;
            target.Position(MenuCameraName, new Vector3(1.8f * MathF.Sin(a), 2.1f + 0.25f * MathF.Sin(a * 2f), 1.2f * MathF.Sin(a) * MathF.Cos(a)));
            target.Euler(MenuCameraName, new Vector3(4f + 1.5f * MathF.Sin(a * 3f), -14f - 6f * MathF.Sin(a), 0));
        }));
        rig.AddComponent(new Animator { Controller = drift });
        var music = cam.Child("Musica");
        var source = music.AddComponent(new AudioSource { PlayOnCreated = false, Volume = 0.55f, SpatialBlend = 0f });
        music.With<AudioSequence>(a => { a.introClip = Sounds.TitleIntro; a.loopClip = Sounds.TitleLoop; a.audioSource = source; });

        var menu = w.Canvas("Menu", sortOrder: 50);
        var black = menu.UiFill("Negro");
        black.AddComponent(new Image { Color = new Vector4(0, 0, 0, 1), RaycastTarget = false });
        black.With<FadeInOnStart>(f => f.fadeDuration = 3f);
        // The rock made behind the title joins while the screen is still nearly black.
        black.With<JoinPendingAfter>(j => j.afterSeconds = 0.5f);
        var panel = menu.UiChild("Panel", UiAnchor.Left, new Vector2(90, -20), new Vector2(420, 460));
        var title = panel.Label("Titulo", "MINA", UiAnchor.Top, Vector2.Zero, new Vector2(420, 120), fontSize: 104,
            alignment: TextAlignment.MiddleLeft, color: new Vector4(0.92f, 0.86f, 0.74f, 1));
        title.GetComponent<TextLabel>()!.Style = FontStyle.Bold;
        panel.Label("Subtitulo", "San Telmo, 1974", UiAnchor.Top, new Vector2(4, -112), new Vector2(420, 30), fontSize: 22,
            color: new Vector4(0.62f, 0.6f, 0.56f, 1));

        var logic = w.Object("Menu Logic");
        logic.With<DetectarEnter>(out var start, d => { d.menu = menu; d.Fps = player; });
        logic.With<MenuManager>(out var play, m => { m.player = player; m.Camera = rig; });
        var buttons = panel.UiChild("Botones", UiAnchor.Top, new Vector2(0, -170), new Vector2(420, 240));
        var size = new Vector2(300, 52);
        Button Row(string name, string text, float y)
        {
            var o = buttons.Button(name, text, UiAnchor.TopLeft, new Vector2(150, y), size, out var b, fontSize: 24);
            _ = o;
            return b;
        }
        var jugar = Row("Jugar", "Jugar", 0);
        // A click quicker than the fade's join still brings the player in onto the rock.
        jugar.OnClick.AddSceneListener(w.Pending.JoinAll);
        jugar.OnClick.AddSceneListener(start.EmpezarJuego);
        jugar.OnClick.AddSceneListener(play.play);

        // Free mode: the modular player's yard, after a moment for the click to show.
        var free = w.Object("Modo libre").With<DestroyMe>(d => { d.sceneToLoad = FreeModeScene; d.delayTime = 0.3f; }).Inactive();
        var libre = Row("Modo libre", "Modo libre", -66);
        libre.OnClick.AddSceneListener(() => free.SetActive(true));
        var salir = Row("Salir", "Salir", -132);
        salir.OnClick.AddSceneListener(w.Device.Quit);

        // The opening plays when the player comes in: black, the line, then the yard. The pointer locks with it.
        var opening = w.Canvas("Opening", sortOrder: 480, parent: player.Node);
        opening.GetComponent<Canvas>()!.ReceivesPointer = false;
        var openingBlack = opening.UiFill("Negro");
        var openingImage = new Image { Color = new Vector4(0, 0, 0, 1), RaycastTarget = false };
        openingBlack.AddComponent(openingImage);
        var line = opening.Label("Texto", OpeningText, UiAnchor.Center, Vector2.Zero, new Vector2(1100, 80), fontSize: 32,
            alignment: TextAlignment.MiddleCenter, color: Ink);
        opening.With<FadeText>(f => { f.blackScreen = openingImage; f.displayText = line.GetComponent<TextLabel>(); f.delayBeforeFade = 5f; f.fadeDuration = 2f; });
        player.With<MouseLock>();

        if (shown) player.SetActive(false);
        else
        {
            // Started at a place: straight into the mine, as if the menu and the opening were over.
            menu.SetActive(false);
            rig.SetActive(false);
            opening.SetActive(false);
        }
        return new TitleParts(menu, jugar, libre, salir, rig);
    }

    /// <summary>The night outside: the hill with the mouth in its foot, trees, the shed and its lantern,
    /// the objective and the way in once there is light.</summary>
    private static void Yard(Kit k, bool lanternTaken, bool inside, bool title)
    {
        var w = k.W;
        var yard = k.Group("Patio");

        var data = new TerrainData(new Vector3(TerrainSize.X, 40, TerrainSize.Y), 97, 96, ForestKit.Layers());
        float Hill(float x, float z)
        {
            float wz = TerrainCorner.Z + z, wx = TerrainCorner.X + x;
            float rise = MathF.Max(0, wz - Gate.Z + 0.2f) / 5.5f;
            float hill = 18f * MathF.Min(rise, 1f) * MathF.Min(rise, 1f) * (3f - 2f * MathF.Min(rise, 1f)) + MathF.Max(0, wz - 5f) * 0.4f;
            float bumps = 0.25f * Noise3.Value(wx * 0.12f, wz * 0.12f, 3) + 1.5f * Noise3.Value(wx * 0.05f, wz * 0.05f, 4) * MathF.Min(rise, 1f);
            // The yard is level where people worked; the mouth's foot is cut flat.
            return 0.5f + MathF.Max(hill + bumps, 0f);
        }
        data.SetHeights(Hill);
        data.SetAlphamaps((x, z, wts) =>
        {
            float steep = data.GetSteepness(x, z);
            float wx = TerrainCorner.X + x, wz = TerrainCorner.Z + z;
            float track = MathF.Abs(wx) < 2.2f && wz < -2 ? 1f : 0f;
            float worked = MathF.Max(0, 1f - new Vector2(wx + 3, wz + 14).Length() / 11f);
            float rock = Math.Clamp((steep - 24f) / 10f, 0, 1);
            wts[0] = MathF.Max(0, 1f - worked - track) * (1 - rock);
            wts[1] = track * (1 - rock);
            wts[2] = worked * (1 - rock);
            wts[3] = rock;
        });
        // Lowered so the yard's level ground is at 0.
        var ground = w.Object("Terreno", TerrainCorner - new Vector3(0, 0.5f, 0)).Tagged(PlayerRig.Surfaces.Gravel);
        // Behind the title nothing stands on the ground yet: it joins physics with the rock, behind the fade-in.
        ground.With<Terrain>(out var terrain, t => { t.terrainData = data; t.blendedTextureSize = 1024; t.joinWhenAsked = title; });
        var path = new ForestPath { width = 4f };
        foreach (var p in new[] { new Vector3(0, 0, -48), new Vector3(0, 0, -20), LanternTable + new Vector3(2, 0, 0), new Vector3(0, 0, -8), Gate })
            path.points.Add(p);
        var kinds = ForestKit.Kinds(pines: 160, dead: 40, bushes: 120, grass: 1400);
        // The menu camera's view of the mouth is kept clear too.
        var view = new ForestPath { width = 7f };
        view.points.Add(new Vector3(5.5f, 0, -26f));
        view.points.Add(Gate);
        w.Object("Arboles").With<Forest>(out var forest, f => { f.terrain = terrain; f.kinds = kinds; f.paths = [path, view]; f.seed = 21; f.patchSize = 16f; });
        // Grown on a worker from here while the rest of the scene is built.
        forest.StartGrowing();

        var moon = w.Object("Luna", new Vector3(20, 40, -40)).Rotated(32, -25, 0)
            .With<Light>(out var moonLight, l => { l.Type = LightType.Directional; l.Color = Moonlight; l.Intensity = 1.25f; });
        _ = moon;
        w.Object("Aire del patio").With<AreaAtmosphere>(a =>
        {
            a.area = Bounds.FromMinMax(TerrainCorner + new Vector3(0, -5, 0), new Vector3(45, 40, 1.5f));
            a.ambient = new Vector4(0.11f, 0.12f, 0.17f, 1);
            a.fogColor = new Vector4(0.08f, 0.09f, 0.13f, 1);
            a.fogDensity = 0.035f;
            a.clearColor = new Vector4(0.08f, 0.09f, 0.13f, 1);
            a.farClip = 80f;
            a.lights = [moonLight];
        });
        yard.Child("Noche", new Vector3(0, 2, -15)).With<AudioSource>(s => { s.Clip = Sounds.ForestNight; s.Loop = true; s.Volume = 0.45f; s.SpatialBlend = 0.6f; s.MinDistance = 10f; s.MaxDistance = 45f; });

        Mouth(k, yard);
        var lanternOnTable = Shed(k, yard);

        // The lantern: taking it lights the way and opens the gate.
        var inHand = Props.HeldLantern(k.Player.Camera.Object, "Linterna en la mano");
        var goal = k.Objective(null, "busca una luz");
        k.Volume(yard, "Objetivo del patio", YardStart + new Vector3(0, 1, 3.5f), new Vector3(10, 3, 2)).With<triggerobjetivo>(t => t.textoobjetivo = goal);
        var line = k.Line("Por fin algo de luz. Tomás, ya voy.");
        var gate = GateWay(k, yard);
        k.Volume(yard, "Mesa de la linterna", LanternTable + new Vector3(1.2f, 1, 0), new Vector3(2.6f, 3, 3f)).With<agarrarmipalo>(g =>
        {
            g.interactText = k.Prompt("E para coger la linterna");
            g.mipalonuevo = inHand; g.mipalomesa = lanternOnTable; g.textoobjetivo = goal; g.dialogo = line; g.triggerExit = gate;
        });
        // At the gate in the dark the player says why not yet; the line goes with the lantern off the table.
        k.Notice(lanternOnTable, "Demasiado oscuro", Gate + new Vector3(0, 1, -2f), new Vector3(4, 3, 2.5f), "Está demasiado oscuro. Necesito una luz.");

        if (lanternTaken)
        {
            // A start further in: the lantern is in hand and the way in open, as taking it leaves them.
            inHand.SetActive(true);
            lanternOnTable.SetActive(false);
            // Inside already, the crawl in is behind: it switched itself off.
            gate.SetActive(!inside);
        }
        else inHand.SetActive(false);
        _ = terrain;
    }

    /// <summary>The mine mouth: a timber portal boarded over in the foot of the hill, rocks about it,
    /// the old rails running out of it and a dead lamp on a post.</summary>
    private static void Mouth(Kit k, SceneObject yard)
    {
        var m = k.Place(yard, "Bocamina", Gate);
        var timber = MineKit.Timber();
        var rock = SceneKit.Lit(ProceduralTextures.Rock, new Vector2(1.5f, 1.5f), new Vector4(0.42f, 0.43f, 0.48f, 1), 0.15f);
        SceneKit.Box(m, "Oscuridad", new Vector3(0, 1.3f, 0.6f), new Vector3(2.4f, 2.6f, 0.05f), SceneKit.Plain(new Vector4(0.004f, 0.004f, 0.005f, 1)));
        foreach (float x in new[] { -1.35f, 1.35f })
            SceneKit.Box(m, "Poste", new Vector3(x, 1.5f, 0.3f), new Vector3(0.3f, 3f, 0.3f), timber).Rotated(0, 0, x * 1.5f).AddComponent(new BoxCollider());
        SceneKit.Box(m, "Cabezal", new Vector3(0, 3.05f, 0.3f), new Vector3(3.3f, 0.34f, 0.36f), timber);
        var boards = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(1.2f, 0.3f), new Vector4(0.4f, 0.32f, 0.24f, 1));
        // Nailed across, with a gap at the bottom just big enough to crawl through.
        foreach (var (yb, tilt) in new[] { (1.0f, 6f), (1.55f, -4f), (2.1f, 8f), (2.6f, -3f) })
            SceneKit.Box(m, "Tabla", new Vector3(0, yb, 0.15f), new Vector3(2.7f, 0.22f, 0.05f), boards).Rotated(0, 0, tilt);
        m.AddComponent(new BoxCollider { Center = new Vector3(0, 1.5f, 0.3f), Size = new Vector3(2.7f, 3f, 0.4f) });
        var rng = new Random(31);
        for (int i = 0; i < 16; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float x = side * (2.2f + (float)rng.NextDouble() * 5f), yb = (float)rng.NextDouble() * 4.5f - 0.5f;
            float s = 1.5f + (float)rng.NextDouble() * 2.2f;
            SceneKit.Shape(m, "Roca", Mesh.Sphere, new Vector3(x, yb, 1.8f + (float)rng.NextDouble() * 1.5f), new Vector3(s, s * 0.8f, s * 0.9f), rock)
                .Rotated((float)rng.NextDouble() * 40, (float)rng.NextDouble() * 360, 0);
        }
        SceneKit.Shape(m, "Roca", Mesh.Sphere, new Vector3(0, 4.6f, 1.6f), new Vector3(6f, 2.4f, 2.5f), rock);
        // The rails come out beside the way in, where an old cart was left.
        Props.Rails(m, "Vias", new Vector3(0.75f, 0, -14f), 14f);
        Props.OreCart(m, "Vagoneta", new Vector3(0.8f, 0, -9.5f)).Rotated(0, 4, 0);
        var post = m.Child("Farol", new Vector3(2.4f, 0, -1.2f));
        SceneKit.Box(post, "Palo", new Vector3(0, 1.5f, 0), new Vector3(0.14f, 3f, 0.14f), timber);
        k.Lamp(post, "Farol de la bocamina", Gate + new Vector3(2.1f, 2.8f, -1.4f), 61, intensity: 2.6f, range: 9f, dropouts: 0.6f);
        // Cold air breathing out of the dark.
        m.Child("Aliento", new Vector3(0, 1.2f, 0.4f)).With<AudioSource>(s => { s.Clip = Sounds.CaveAmbience; s.Loop = true; s.Volume = 0.4f; s.SpatialBlend = 1f; s.MinDistance = 2f; s.MaxDistance = 22f; });
    }

    /// <summary>The shed, its lamp and the table with the lantern; returns the lantern on the table.</summary>
    private static SceneObject Shed(Kit k, SceneObject yard)
    {
        var s = k.Place(yard, "Caseta", LanternTable + new Vector3(-3.2f, 0, 0.5f));
        var planks = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(2f, 1f), new Vector4(0.36f, 0.28f, 0.21f, 1));
        var roof = SceneKit.Lit(ProceduralTextures.RustyMetal, new Vector2(2f, 2f), new Vector4(0.3f, 0.28f, 0.27f, 1), 0.3f);
        SceneKit.Box(s, "Pared trasera", new Vector3(-1.6f, 1.3f, 0), new Vector3(0.12f, 2.6f, 4f), planks);
        SceneKit.Box(s, "Pared norte", new Vector3(0, 1.3f, 2f), new Vector3(3.2f, 2.6f, 0.12f), planks);
        SceneKit.Box(s, "Pared sur", new Vector3(0, 1.3f, -2f), new Vector3(3.2f, 2.6f, 0.12f), planks);
        SceneKit.Box(s, "Frente", new Vector3(1.6f, 1.3f, 1.2f), new Vector3(0.12f, 2.6f, 1.6f), planks);
        SceneKit.Box(s, "Frente bajo", new Vector3(1.6f, 1.3f, -1.4f), new Vector3(0.12f, 2.6f, 1.2f), planks);
        SceneKit.Box(s, "Tejado", new Vector3(0, 2.75f, 0), new Vector3(3.8f, 0.08f, 4.6f), roof).Rotated(0, 0, -8);
        s.AddComponent(new BoxCollider { Center = new Vector3(0, 1.3f, 0), Size = new Vector3(3.2f, 2.6f, 4f) });
        k.Lamp(s, "Lampara de la caseta", s.Node.Position + new Vector3(1.9f, 2.35f, -0.4f), 62, intensity: 2.4f, range: 8f, dropouts: 0.25f);

        var table = k.Place(yard, "Mesa", LanternTable);
        var wood = MineKit.Timber();
        SceneKit.Box(table, "Tablero", new Vector3(0, 0.82f, 0), new Vector3(0.9f, 0.06f, 1.4f), wood);
        foreach (var (x, z) in new[] { (-0.38f, -0.62f), (0.38f, -0.62f), (-0.38f, 0.62f), (0.38f, 0.62f) })
            SceneKit.Box(table, "Pata", new Vector3(x, 0.4f, z), new Vector3(0.07f, 0.8f, 0.07f), wood);
        table.AddComponent(new BoxCollider { Center = new Vector3(0, 0.45f, 0), Size = new Vector3(0.9f, 0.9f, 1.4f) });
        // Leant against the table, its flame out.
        return Props.Lantern(table, "Linterna en la mesa", new Vector3(0.62f, 0, 0.3f), lit: false);
    }

    /// <summary>The crawl under the boards: ready once there is light; it carries the player in behind a fade.</summary>
    private static SceneObject GateWay(Kit k, SceneObject yard)
    {
        var inside = k.Landing(yard, "Dentro de la bocamina", GalleryArrival - Vector3.UnitY, 0f);
        var go = k.Volume(yard, "Entrar por la bocamina", Gate + new Vector3(0, 1, -1.4f), new Vector3(3.4f, 3, 2.2f));
        k.Objective(go, "entra en la mina por debajo de las tablas", shown: true);
        var prompt = LevelKit.Prompt(k.W, "E para entrar a gatas");
        var crouch = k.Sound(k.Place(yard, "Sonido de gatear", Gate), Sounds.Crawl, volume: 0.9f, spatial: 0f);
        go.With<gonextscene>(g =>
        {
            g.interactText = prompt.Object; g.fadeImage = k.Fade; g.croulch = crouch;
            g.firstpersoncontroller = k.Player.Controller; g.teleportDestination = inside.Node; g.fadeDuration = 1.2f;
        });
        go.SetActive(false);
        return go;
    }
}
