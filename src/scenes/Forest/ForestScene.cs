using Mina.Platform.Landscape;
using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>"vegetacion": the night forest behind the mine. The player comes to on the forest floor,
/// gets up, and follows a path of Tomás's things through hundreds of trees, past a wall of vines, to a
/// hut where his lantern stands at the door. Something tall stands among the trees at a few places:
/// looked at from near, it strikes and the forest starts over. A microphone meter in the corner shows
/// how loud the player moves (K hides it, P shows it).</summary>
public static class ForestScene
{
    public const string Name = "vegetacion";
    public const string NextScene = "Final";

    public static SceneDefinition Definition { get; } = new(Name, w => Build(w, LaunchOptions.Get(AtOption)));

    public const string AtOption = "forest-at";

    /// <summary>The options this scene reads, for the host to accept and list in its help.</summary>
    public static void DeclareOptions() =>
        LaunchOptions.Declare(AtOption, "PLACE", "in the forest, start on your feet at " + string.Join(", ", PlaceNames));

    public static readonly string[] PlaceNames = ["path", "vines", "watcher", "hut"];

    /// <summary>Where <c>--forest-at</c> puts the player (on the ground's plan) and which way it faces:
    /// "watcher" is on the path a little short of the first watcher, looking on down the path, the
    /// watcher in view but too far to strike.</summary>
    public static (Vector2 at, float yaw) Place(string name)
    {
        switch (name)
        {
            case "vines": return Along(3, 0.45f);
            case "watcher":
            {
                var (from, along, _) = WatcherPlaces[0];
                var a = PathPoints[from];
                var b = PathPoints[from + 1];
                float back = 12f / Vector2.Distance(a, b);
                return Along(from, along - back);
            }
            case "hut": return Along(PathPoints.Length - 2, 0.6f);
            default: return Along(0, 0f);
        }
    }

    private static (Vector2, float) Along(int from, float along)
    {
        var a = PathPoints[from];
        var b = PathPoints[from + 1];
        var d = b - a;
        return (Vector2.Lerp(a, b, along), MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg);
    }

    public static readonly Vector2 Size = new(160, 160);

    /// <summary>The path from where the player wakes to the hut's door, on the ground's plan (x, z).</summary>
    public static readonly Vector2[] PathPoints =
    [
        new(16, 14), new(24, 30), new(36, 44), new(46, 60), new(58, 72), new(66, 88),
        new(80, 100), new(96, 108), new(110, 116), new(124, 121),
    ];
    public const float PathWidth = 2.8f;

    /// <summary>Where the watcher stands: beside a stretch of the path (from point, to point, how far
    /// along), and how far off it to which side. Far enough that walking on and looking ahead never
    /// meets its gaze; near enough to be seen, and heard breathing, through the fog.</summary>
    public static readonly (int from, float along, float side)[] WatcherPlaces =
    [
        (1, 0.55f, 6.8f), (5, 0.45f, -7.2f), (7, 0.6f, 7f),
    ];

    public static readonly Vector2 HutCenter = new(124, 128);
    public static readonly Vector2 HutSize = new(6, 5);

    public const string HintText = "Algo te observa entre los árboles. Si lo notas cerca, no lo mires.";
    public const string ControlsText = "WASD: andar · Mayús: correr · Ratón: mirar · E: usar · K oculta el micrófono, P lo muestra · Esc: pausa";
    public const string ObjectiveText = "Sigue el rastro de Tomás";
    public const string WatchersLine = "Hay algo entre los árboles. No lo mires.";
    public const string VinesLine = "Las ramas están rotas a la altura de un niño. Pasó por aquí.";
    public const string LanternPrompt = "E para coger el farol de Tomás";

    /// <summary>Tomás's things along the path: where (stretch, how far along, how far to the side),
    /// what it is and the line it brings.</summary>
    public static readonly (string name, int from, float along, float side, string line)[] Things =
    [
        ("Gorra", 0, 0.8f, 1.0f, "La gorra de Tomás. Estuvo aquí."),
        ("Zapatilla", 2, 0.5f, -1.1f, "Su zapatilla… ¿Por qué seguiría sin ella?"),
        ("Mochila", 5, 0.85f, 1.2f, "Su mochila, abierta. Las galletas siguen dentro."),
        ("Silbato", 7, 0.35f, -0.9f, "Su silbato. Nunca se separa de él."),
        ("Bufanda", 8, 0.5f, 1.3f, "Su bufanda, colgada de una rama. Hay luz entre los árboles."),
    ];

    private static readonly Vector4 Ink = new(0.93f, 0.91f, 0.86f, 1);
    private static readonly Vector4 Dim = new(0.70f, 0.67f, 0.60f, 1);
    private static readonly Vector4 Black = new(0, 0, 0, 1);
    private static readonly Vector4 Night = new(0.085f, 0.105f, 0.15f, 1);

    /// <summary>What tests and the bench reach.</summary>
    public sealed class Parts
    {
        public required PlayerRig.Parts Player { get; init; }
        public required Terrain Terrain { get; init; }
        public required Forest Forest { get; init; }
        public required ForestPath Path { get; init; }
        public required SceneObject WakeMenu { get; init; }
        public required SceneObject Watchers { get; init; }
        public required IReadOnlyList<MonsterScript> Gazes { get; init; }
        public required SceneObject Screamer { get; init; }
        public required TriggerSceneChange HutDoor { get; init; }
        public required NoiseMeter Meter { get; init; }
        public required PausePanel Pause { get; init; }
    }

    public static Parts Build(World w, string? at = null)
    {
        if (at != null && !PlaceNames.Contains(at, StringComparer.OrdinalIgnoreCase))
        {
            w.Log.Warning($"Forest: no place called '{at}' (there are {string.Join(", ", PlaceNames)}); waking at the start");
            at = null;
        }
        var rs = w.RenderSettings;
        rs.AmbientColor = new Vector4(0.11f, 0.13f, 0.19f, 1);
        rs.Fog = true;
        rs.FogColor = Night;
        rs.FogDensity = 0.055f;

        var (_, buttons) = LevelKit.Controls(w);
        _ = buttons;
        var path = new ForestPath { width = PathWidth, points = PathPoints.Select(p => new Vector3(p.X, 0, p.Y)).ToList() };
        // Cells of a little over 3 m: the hills are gentle, and the player's body meets far fewer triangles.
        var data = ForestKit.Ground(Size, path, heightmapResolution: 49);
        var ground = w.Object("Forest Ground").Tagged(PlayerRig.Surfaces.Gravel).With<Terrain>(out var terrain, t => { t.terrainData = data; t.blendedTextureSize = 1024; });
        float H(Vector2 p) => data.GetInterpolatedHeight(p.X, p.Y);
        Vector3 On(Vector2 p, float above = 0f) => new(p.X, H(p) + above, p.Y);
        _ = ground;

        // Nothing grows on the path, where the player wakes, round the hut or where the watcher stands.
        var clear = new List<ForestPath> { path, Clearing(PathPoints[0], 7f), Clearing(HutCenter, 13f) };
        foreach (var (from, along, side) in WatcherPlaces)
        {
            // Its place, and a gap in the trees from the path a few steps back, so it can be seen.
            var stand = Beside(from, along, side);
            clear.Add(Clearing(stand, 4f));
            var back = Vector2.Lerp(PathPoints[from], PathPoints[from + 1], Math.Max(0f, along - 0.35f));
            clear.Add(new ForestPath { width = 2.5f, points = [new Vector3(back.X, 0, back.Y), new Vector3(stand.X, 0, stand.Y)] });
        }
        w.Object("Forest").With<Forest>(out var forest, f =>
        {
            var kinds = ForestKit.Kinds(pines: 700, dead: 220, bushes: 380, grass: 5000);
            // Grass and bushes are lost in the dark sooner than the trunks: not drawn past that.
            kinds[2].drawDistance = 38f;
            kinds[3].drawDistance = 18f;
            f.terrain = terrain; f.kinds = kinds; f.paths = clear; f.seed = 7; f.patchSize = 16f;
        });
        Bounds(w, data);

        w.Object("Moon", new Vector3(80, 60, 80)).Rotated(34, -140, 0)
            .With<Light>(l => { l.Type = LightType.Directional; l.Color = new Vector4(0.5f, 0.6f, 0.85f, 1); l.Intensity = 1.35f; });
        Air(w, On);

        // The player, standing where it wakes, facing up the path; off until it gets up.
        var (start, yaw) = Place(at?.ToLowerInvariant() ?? "path");
        var player = PlayerRig.Create(w, On(start), yaw, c => { c.walkSpeed = 4.2f; c.sprintSpeed = 6.5f; });
        // Past 50 m the fog has taken everything: nothing there is drawn.
        player.Camera.Far = 50f;
        player.Camera.ClearColor = Night;
        // What is left of the lantern's oil: enough to see the path by, not the trees beyond.
        Props.HeldLantern(player.Camera.Object, "Lantern In Hand", range: 9f, intensity: 2.4f);
        var mouseLock = player.Player.AddComponent(new MouseLock());
        Effects(player.Camera.Object);

        var fade = LevelKit.FadeImage(w);
        _ = fade;
        AdsSetup.Add(w);
        // Hundreds of trees in fog: a slightly smaller 3D image keeps the forest smooth.
        w.Object("Screen Setup").With<ResolutionScaler>(r => r.renderScale = 0.75f);

        var typing = w.Object("Typing").AddComponent(new AudioSource { PlayOnCreated = false, Volume = 0.45f });
        var lines = w.Canvas("Dialogue Canvas", 20);
        lines.GetComponent<Canvas>()!.ReceivesPointer = false;

        var (ambience, wakeMenu, wakeButton) = Waking(w, player, On);
        var (watchers, gazes, screamer) = Watchers(w, player, lines, typing, On);
        Hint(w, wakeButton, watchers, data);
        Trail(w, player, lines, typing, On);
        Vines(w, lines, typing, On);
        var meter = Meter(w, player);
        var door = Hut(w, ambience, On);

        var pause = LevelKit.Pause(w, player.Controller, wakeMenu, mouseLock);
        LevelKit.SoundMix(w);
        if (at == null) player.Player.SetActive(false);
        else
        {
            // A tester's start: already up, the watchers already out.
            wakeMenu.SetActive(false);
            w.Find("Wake Camera")!.SetActive(false);
            watchers.SetActive(true);
            w.Find("Watchers Wake")!.SetActive(false);
        }
        return new Parts
        {
            Player = player, Terrain = terrain, Forest = forest, Path = path, WakeMenu = wakeMenu, Watchers = watchers, Gazes = gazes,
            Screamer = screamer, HutDoor = door, Meter = meter, Pause = pause,
        };
    }

    /// <summary>A point beside the path: on stretch <paramref name="from"/>, a share of the way along it,
    /// <paramref name="side"/> metres to its right (negative: left).</summary>
    public static Vector2 Beside(int from, float along, float side)
    {
        var a = PathPoints[from];
        var b = PathPoints[from + 1];
        var dir = Vector2.Normalize(b - a);
        var right = new Vector2(dir.Y, -dir.X);
        return Vector2.Lerp(a, b, along) + right * side;
    }

    private static ForestPath Clearing(Vector2 at, float width) => new() { width = width, points = [new Vector3(at.X, 0, at.Y)] };

    /// <summary>Walls round the ground's edge, lost in the fog, so nobody walks off the world.</summary>
    private static void Bounds(World w, TerrainData data)
    {
        var b = w.Object("Forest Edge");
        float sx = Size.X, sz = Size.Y, h = 60f;
        foreach (var (name, c, s) in new[]
        {
            ("West", new Vector3(-0.5f, h * 0.5f, sz * 0.5f), new Vector3(1, h, sz)),
            ("East", new Vector3(sx + 0.5f, h * 0.5f, sz * 0.5f), new Vector3(1, h, sz)),
            ("South", new Vector3(sx * 0.5f, h * 0.5f, -0.5f), new Vector3(sx, h, 1)),
            ("North", new Vector3(sx * 0.5f, h * 0.5f, sz + 0.5f), new Vector3(sx, h, 1)),
        })
            b.Child(name, c).With<BoxCollider>(x => x.Size = s);
        _ = data;
    }

    /// <summary>The night's sound and air: wind in the trees, mist over the hollows, a few fireflies.</summary>
    private static void Air(World w, Func<Vector2, float, Vector3> on)
    {
        foreach (var (x, z, seed) in new[] { (30f, 38f, 1), (56f, 64f, 2), (70f, 95f, 3), (100f, 112f, 4), (60f, 52f, 5), (118f, 120f, 6) })
            w.Object($"Mist {seed}", on(new Vector2(x, z), 0.5f)).With<ParticleEmitter>(e => { ParticlePresets.FogWisps(e); e.seed = seed; });
        w.Object("Fireflies", on(ForestKit.Pond, 1.4f)).With<ParticleEmitter>(ParticlePresets.Fireflies);
    }

    /// <summary>Dark at the edges, as the lantern's world is. (A washed-out pass as well cost an eighth
    /// of the frame on a software renderer; the blue fog already drains the colour.)</summary>
    private static void Effects(SceneObject camera) =>
        camera.AddComponent(new VignetteEffect { on = true, amount = 1.15f, material = new Material("effects/Vignette") { Name = "Vignette" } });

    // ------------------------------------------------------------ waking

    private static (AudioSource ambience, SceneObject menu, Button getUp) Waking(World w, PlayerRig.Parts player, Func<Vector2, float, Vector3> on)
    {
        // Lying on the ground looking up through the branches at the moon.
        var start = PathPoints[0];
        var still = w.Object("Wake Camera", on(start + new Vector2(0.4f, -0.3f), 0.3f)).Tagged(Camera.MainCameraTag).Rotated(-22, 28, 16)
            .With<Camera>(c => { c.FieldOfView = 58; c.Far = 55f; c.ClearColor = Night; })
            .With<AudioListener>();
        // The forest at night, everywhere; it stops when the hut's lantern is taken.
        var ambience = w.Object("Forest Night").AddComponent(new AudioSource { Clip = Sounds.ForestNight, Loop = true, Volume = 0.32f, SpatialBlend = 0f });

        var menu = w.Canvas("Wake Menu", 40);
        menu.With<MenuPointer>();
        menu.Label("Wake Text", "Despiertas en el suelo del bosque. La mina ha quedado atrás.", UiAnchor.Bottom, new Vector2(0, 190), new Vector2(1000, 44),
            fontSize: 26, alignment: TextAlignment.MiddleCenter, color: Ink);
        menu.Button("Levantarse", "Levantarse", UiAnchor.Bottom, new Vector2(0, 110), new Vector2(300, 54), out var getUp, fontSize: 24);

        var logic = w.Object("Wake Logic");
        logic.With<MenuManager>(out var manager, m => { m.player = player.Player; m.Camera = still; });
        getUp.OnClick.AddSceneListener(manager.play);
        getUp.OnClick.AddSceneListener(() => menu.SetActive(false));

        // Out of the black, slowly.
        var black = LevelKit.ExtraFadeImage(w, "Wake Black");
        black.Color = Black;
        black.Object.With<FadeInOnStart>(f => { f.fadeImage = black; f.fadeDuration = 3.5f; });
        return (ambience, menu, getUp);
    }

    /// <summary>The short panel shown on getting up, with the controls; while it is up the watchers
    /// cannot come (their waking volume is switched off until it goes).</summary>
    private static void Hint(World w, Button getUp, SceneObject watchers, TerrainData data)
    {
        var canvas = w.Canvas("Hint Canvas", 35);
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        var panel = canvas.Panel("Hint", UiAnchor.Top, new Vector2(0, -110), new Vector2(980, 118), new Vector4(0.03f, 0.035f, 0.05f, 0.82f));
        panel.Label("Hint Text", HintText, UiAnchor.Top, new Vector2(0, -14), new Vector2(940, 40), fontSize: 25, alignment: TextAlignment.MiddleCenter, color: Ink);
        panel.Label("Controls Text", ControlsText, UiAnchor.Top, new Vector2(0, -64), new Vector2(940, 36), fontSize: 18, alignment: TextAlignment.MiddleCenter, color: Dim);
        panel.SetActive(false);

        // One volume over the whole forest: once it is switched on, the player is inside it wherever
        // they are, and the watchers come.
        var wake = LevelKit.Volume(w, "Watchers Wake", new Vector3(Size.X * 0.5f, 20, Size.Y * 0.5f), new Vector3(Size.X, 80, Size.Y));
        wake.With<dialgoo>(d => d.dialogo = watchers);
        _ = data;

        var timer = w.Object("Hint Timer").Inactive();
        timer.With<TimedOverlay2>(t => { t.duration = 8f; t.overlayObject = panel; t.affectedObjects = new List<SceneObject?> { wake }; });
        getUp.OnClick.AddSceneListener(() => timer.SetActive(true));

        // The volume waits switched off until the player is up and the hint is over.
        wake.GetComponent<BoxCollider>()!.Enabled = false;
    }

    // ------------------------------------------------------------ the watcher

    private static (SceneObject group, List<MonsterScript> gazes, SceneObject screamer) Watchers(World w, PlayerRig.Parts player, SceneObject lines,
        AudioSource typing, Func<Vector2, float, Vector3> on)
    {
        // Its face close up, a scream, and the forest starts over.
        var screamer = w.Object("Watcher Scream").Inactive();
        var cam = screamer.Child("Close-up Camera", new Vector3(0, -60, 0)).Tagged(Camera.MainCameraTag);
        var closeUp = cam.AddComponent(new Camera { FieldOfView = 55, Near = 0.05f, Far = 10f, ClearColor = Black });
        cam.AddComponent(new AudioListener());
        cam.AddComponent(new BarrelBlurEffect { on = true, amount = 0.12f, material = new Material("effects/BarrelBlur") { Name = "BarrelBlur" } });
        var face = FigureFaces.Watcher(cam, "Watcher Face", new Vector3(0, -0.05f, 0.45f));
        screamer.With<AudioSource>(s => { s.Clip = Sounds.Scream; s.Volume = 1f; s.SpatialBlend = 0f; });
        screamer.With<Jumpscare>(j => { j.cam = closeUp; j.shakeDuration = 0.6f; j.shakeMagnitude = 0.05f; });

        var group = w.Object("Watchers").Inactive();
        // When they come, the player is told.
        Line(w, lines, typing, group, "Watchers Line", WatchersLine, activeObject: true);
        var gazes = new List<MonsterScript>();
        int i = 0;
        foreach (var (from, along, side) in WatcherPlaces)
        {
            i++;
            var at = Beside(from, along, side);
            var toPath = Vector2.Lerp(PathPoints[from], PathPoints[from + 1], along) - at;
            float yaw = MathF.Atan2(toPath.X, toPath.Y) * MathUtil.Rad2Deg;
            var place = group.Child($"Watcher Place {i}", on(at, 0f));
            var figure = Figures.Watcher(place, $"Watcher {i}", Vector3.Zero).Rotated(0, yaw, 0);
            // Its breath gives it away before it can be seen: a warning, never a strike without one.
            Sounds.Loop3D(place.Child("Breath", new Vector3(0, 2.2f, 0)), Sounds.EnemyBreath, volume: 0.95f, minDistance: 2.5f, maxDistance: 16f);
            // A faint cold light on it, so it is a shape in the fog and nothing more.
            place.Child("Cold Glow", new Vector3(0.8f, 3f, -1.2f)).With<Light>(l => { l.Color = new Vector4(0.55f, 0.62f, 0.85f, 1); l.Intensity = 0.9f; l.Range = 6f; });
            place.Child("Gaze").With<MonsterScript>(out var gaze, m =>
            {
                m.Player = player.Player;
                m.NewSceneScreamer = screamer;
                m.playerCamera = player.Camera.Node;
                m.objectToAffect = figure;
            });
            gazes.Add(gaze);
        }
        return (group, gazes, screamer);
    }

    // ------------------------------------------------------------ the trail

    /// <summary>A typed line at the bottom of the screen, on its own object under <paramref name="parent"/>,
    /// switched off until something shows it.</summary>
    private static DialogoBrisendal Line(World w, SceneObject canvas, AudioSource typing, SceneObject? parent, string name, string text, bool activeObject = false)
    {
        var label = canvas.Label(name + " Text", "", UiAnchor.Bottom, new Vector2(0, 230), new Vector2(1100, 44), fontSize: 27,
            alignment: TextAlignment.MiddleCenter, color: Ink);
        var host = parent != null ? parent.Child(name) : w.Object(name);
        DialogoBrisendal d = null!;
        host.With(out d, x =>
        {
            x.textoDialogo = label.GetComponent<TextLabel>();
            x.audioSource = typing;
            x.sonidoLetra = Sounds.TypingBlip;
            x.textoPredefinido = text;
            x.tiempoInicialDeRetraso = 0.4f;
            x.tiempoTotal = text.Length * 0.035f;
            x.tiempoMostrarTexto = 3.5f;
        });
        if (!activeObject) host.SetActive(false);
        return d;
    }

    private static void Trail(World w, PlayerRig.Parts player, SceneObject lines, AudioSource typing, Func<Vector2, float, Vector3> on)
    {
        var trail = w.Object("Trail");
        // What to do, once the player is up and walking.
        var goalCanvas = w.Canvas("Objective Canvas", 15);
        goalCanvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        var goal = goalCanvas.Label("Objetivo", "Objetivo: " + ObjectiveText, UiAnchor.TopRight, new Vector2(-30, -30), new Vector2(520, 36),
            fontSize: 22, alignment: TextAlignment.MiddleRight, color: new Vector4(0.95f, 0.8f, 0.45f, 1)).Inactive();
        var first = Vector2.Lerp(PathPoints[0], PathPoints[1], 0.5f);
        LevelKit.Volume(trail, "Objective Volume", on(first, 1f), new Vector3(6, 4, 6)).With<triggerobjetivo>(t => t.textoobjetivo = goal);

        int n = 0;
        foreach (var (name, from, along, side, text) in Things)
        {
            var at = Beside(from, along, side);
            var thing = trail.Child(name, on(at, 0f)).Rotated(0, 37f * n, 0);
            ForestProps.Thing(thing, name);
            var line = Line(w, lines, typing, trail, "Line " + name, text);
            // The lines alternate between the two trigger kinds a designer has; both fire on every entry
            // and the typed line plays the first time only.
            var volume = LevelKit.Volume(trail, name + " Volume", on(at, 1f), new Vector3(5, 4, 5));
            if (n % 2 == 0) volume.With<dialoguekey>(d => d.dialogo = line.Object);
            else volume.With<triggerfialoogo>(d => d.dialogo = line.Object);
            n++;
        }
        _ = player;
    }

    private static void Vines(World w, SceneObject lines, AudioSource typing, Func<Vector2, float, Vector3> on)
    {
        var a = PathPoints[3];
        var b = PathPoints[4];
        var at = Vector2.Lerp(a, b, 0.7f);
        var dir = Vector2.Normalize(b - a);
        float yaw = MathF.Atan2(dir.X, dir.Y) * MathUtil.Rad2Deg;
        var root = w.Object("Vines", on(at, 0f)).Rotated(0, yaw, 0);
        ForestProps.VineWall(root, PathWidth + 2.4f);
        // The typed line waits switched off on an active object until the player walks into the curtain.
        var line = Line(w, lines, typing, root, "Vines Line", VinesLine, activeObject: true);
        line.Enabled = false;
        var volume = root.Child("Vines Volume", new Vector3(0, 1.2f, 0));
        var box = volume.AddComponent(new BoxCollider { Size = new Vector3(PathWidth + 2f, 2.6f, 1.6f), IsTrigger = true });
        volume.With<vinestriggerdialogue>(v => { v.dialogobrisendal = line; v.col = box; });
    }

    private static NoiseMeter Meter(World w, PlayerRig.Parts player)
    {
        // On the player, so it goes with the rest of the HUD when the player is not up.
        var canvas = w.Canvas("Noise Meter", 16, player.Player.Node);
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        var mic = canvas.Panel("Mic", UiAnchor.TopLeft, new Vector2(24, -24), new Vector2(40, 40), new Vector4(0.72f, 0.55f, 0.28f, 0.85f));
        mic.Label("Mic Glyph", "MIC", UiAnchor.Center, Vector2.Zero, new Vector2(40, 40), fontSize: 13, alignment: TextAlignment.MiddleCenter, color: Black);
        var slider = canvas.Slider("Mic Level", UiAnchor.TopLeft, new Vector2(74, -30), new Vector2(170, 26), 0, 1, 0, out var level);
        level.Interactable = false;
        NoiseMeter meter = null!;
        w.Object("Microphone").With(out meter, m => { m.slider = level; m.body = player.Body; m.controller = player.Controller; })
            .With<disablemic>(d => { d.mic = mic; d.slider = slider; });
        return meter;
    }

    // ------------------------------------------------------------ the hut

    private static TriggerSceneChange Hut(World w, AudioSource ambience, Func<Vector2, float, Vector3> on)
    {
        var hut = w.Object("Hut", on(HutCenter, 0f));
        ForestProps.Hut(hut, HutSize);
        // Voices inside, that stop when the lantern is taken.
        var voices = hut.Child("Voices", new Vector3(0, 1.4f, 0.5f));
        Sounds.Loop3D(voices, Sounds.Voices, volume: 0.75f, minDistance: 2f, maxDistance: 22f);

        var doorStep = new Vector3(0.9f, 0, -HutSize.Y * 0.5f - 0.7f);
        var lantern = Props.Lantern(hut, "Farol de Tomás", doorStep, lit: true, range: 7f, intensity: 2.2f);
        _ = lantern;

        var prompt = LevelKit.Prompt(w, LanternPrompt, hidden: false);
        prompt.Enabled = false;
        var sound = hut.Child("Lantern Sound").AddComponent(new AudioSource { PlayOnCreated = false, SpatialBlend = 0f, Volume = 0.9f });
        var black = LevelKit.ExtraFadeImage(w, "End Black");
        TriggerSceneChange door = null!;
        LevelKit.Volume(hut, "Lantern Volume", doorStep + new Vector3(-0.4f, 1.2f, -0.6f), new Vector3(3.2f, 2.6f, 2.6f)).With(out door, d =>
        {
            d.interactText = prompt;
            d.nextSceneName = NextScene;
            d.blackScreen = black;
            d.audioSource = sound;
            d.soundEffect = Sounds.Sting;
            d.audiovoces = voices;
            d.hellambience = ambience;
        });
        return door;
    }
}
