using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>The level kit laid out in an abandoned haulage gallery: the figures walking their
/// rounds, the faces of the catch, the props on the floor and on the walls, a sound for each
/// thing in turn and the note on its sheet. The camera walks past each group and stops a while.</summary>
public static partial class KitScene
{
    public const string Name = "Kit";

    /// <summary>The options this scene reads, for the host to accept and list in its help.</summary>
    public static void DeclareOptions() =>
        LaunchOptions.Declare("station", "N", "in the Kit scene, keep the camera at its Nth viewpoint (0 first)");

    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static readonly Vector4 Flame = new(1f, 0.6f, 0.3f, 1f);

    public static void Build(World w)
    {
        w.RenderSettings.AmbientColor = new Vector4(0.035f, 0.04f, 0.055f, 1);
        w.RenderSettings.Fog = true;
        w.RenderSettings.FogColor = new Vector4(0.01f, 0.012f, 0.018f, 1);
        w.RenderSettings.FogDensity = 0.085f;

        // The ears first, so the 3D sounds built after them are placed from the start.
        w.Object("Main Camera", Stations[0].Position).Tagged(Camera.MainCameraTag)
            .With<Camera>(c => { c.FieldOfView = 60; c.ClearColor = new Vector4(0, 0, 0, 1); })
            .With<AudioListener>()
            .With<KitTour>(t => t.stations = Stations);
        Props.HeldLantern(w.Find("Main Camera")!);

        var kit = w.Object("Kit");
        BuildGallery(kit);
        BuildFigures(kit);
        BuildFaces(kit);
        BuildProps(kit);
        BuildSounds(w, kit);
        BuildWorld(w, kit);
        BuildText(w);

    }

    /// <summary>The terrain, tunnels, forest, water and particles, where they are built.</summary>
    static partial void BuildWorld(World w, SceneObject kit);

    // Set before the stations below, which are placed from them.
    private static readonly Vector3 CarryAt = new(0.9f, 1.6f, 8.2f);
    private static readonly Vector3 FacesAt = new(0f, 1.5f, -2.5f);
    private static readonly Vector3 LockerAt = new(-3.05f, 0, 11.2f);
    private static readonly Vector3 LockerEye = LockerAt + new Vector3(-0.1f, 1.5f, 0);

    /// <summary>Where the camera stands and what it looks at, in order.</summary>
    public static readonly KitStation[] Stations =
    {
        new(new Vector3(0f, 1.6f, -1.5f), new Vector3(0f, 1.2f, 8f)),      // down the gallery
        new(new Vector3(-1.2f, 1.5f, 3f), new Vector3(2.4f, 1.0f, 6.5f)),  // the miner on its round
        new(new Vector3(1.0f, 1.7f, 9f), new Vector3(-1.5f, 2.2f, 15f)),   // the watcher in the dark
        new(FacesAt + new Vector3(0.4f, 0.02f, 0.5f), FacesAt + new Vector3(0.4f, 0, 0)), // the miner's face at the catch
        new(FacesAt + new Vector3(-0.4f, 0.07f, 0.55f), FacesAt + new Vector3(-0.4f, 0.05f, 0)), // the watcher's face at the strike
        new(new Vector3(0.9f, 1.35f, 0.6f), new Vector3(-1.6f, 0.7f, 2.6f)),  // lantern, key and letter on the crate
        new(new Vector3(1.2f, 1.6f, 2.2f), new Vector3(-1.2f, 0.8f, 6.2f)),   // ladders, rails and the cart
        new(new Vector3(-0.6f, 1.5f, 5.6f), new Vector3(3.3f, 1.2f, 4.6f)),  // the wooden door with the machete, the fuse box and lever
        new(new Vector3(0.9f, 1.6f, 13.2f), new Vector3(-3.2f, 1.1f, 11.8f)), // the locker, the iron door, the hiding cart
        new(LockerEye, LockerEye + new Vector3(1f, -0.08f, 0.1f)),          // hiding: out through the locker's slats
        new(new Vector3(-1.1f, 1.3f, 1.9f), new Vector3(-1.55f, 0.7f, 2.75f)), // the letter, read
        new(CarryAt, CarryAt + new Vector3(0.3f, -0.15f, 5f)),              // carrying the ladder down the gallery
    };

    /// <summary>The station at which the camera carries a ladder.</summary>
    public const int CarryStation = 11;

    /// <summary>The station at which the letter is open on screen.</summary>
    public const int NoteStation = 10;

    public const string Letter = "<i>14 de octubre de 1974</i>\n\nSi alguien encuentra esto: no bajéis al tercer nivel. El agua no es lo peor. " +
        "Uno de los nuestros sigue haciendo la ronda, con la lámpara rota, y ya no nos conoce.\n\n" +
        "La llave de la puerta de hierro está aquí, en la oficina. <b>No la abráis.</b> Si oís que respira, no corráis: escondeos.";

    public const string Line = "<color=#d8c8a8>¿Tomás?</color> <i>¿Estás aquí?</i>";


    private static void BuildGallery(SceneObject kit)
    {
        var rock = new Vector4(0.55f, 0.55f, 0.6f, 1);
        SceneKit.TiledBox(kit, "Floor", new Vector3(0, -0.1f, 8), new Vector3(7f, 0.2f, 22f), ProceduralTextures.Rock, 1.8f, new Vector4(0.45f, 0.42f, 0.4f, 1), 0.2f);
        SceneKit.TiledBox(kit, "Roof", new Vector3(0, 3.6f, 8), new Vector3(7f, 0.2f, 22f), ProceduralTextures.Rock, 2.2f, new Vector4(0.3f, 0.3f, 0.32f, 1));
        SceneKit.TiledBox(kit, "Wall West", new Vector3(-3.5f, 1.75f, 8), new Vector3(0.2f, 3.6f, 22f), ProceduralTextures.WetRock, 2f, rock, 0.45f);
        SceneKit.TiledBox(kit, "Wall East", new Vector3(3.5f, 1.75f, 8), new Vector3(0.2f, 3.6f, 22f), ProceduralTextures.WetRock, 2f, rock, 0.45f);
        SceneKit.TiledBox(kit, "Wall Back", new Vector3(0, 1.75f, -3f), new Vector3(7f, 3.6f, 0.2f), ProceduralTextures.WetRock, 2f, rock, 0.45f);

        // Timber sets every few metres: two posts and a cap.
        var timber = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(0.4f, 2f), new Vector4(0.5f, 0.4f, 0.3f, 1));
        for (int i = 0; i < 6; i++)
        {
            float z = -1f + 3.6f * i;
            var set = kit.Child($"Timber Set {i}", new Vector3(0, 0, z));
            SceneKit.Box(set, "Post West", new Vector3(-3.05f, 1.6f, 0), new Vector3(0.25f, 3.2f, 0.25f), timber).Rotated(0, 0, -3);
            SceneKit.Box(set, "Post East", new Vector3(3.05f, 1.6f, 0), new Vector3(0.25f, 3.2f, 0.25f), timber).Rotated(0, 0, 2);
            SceneKit.Box(set, "Cap", new Vector3(0, 3.3f, 0), new Vector3(6.6f, 0.28f, 0.3f), timber).Rotated(0, 0, i % 2 == 0 ? 1.5f : -1f);
        }

        // Old lamps on the posts; the far ones are out, so the gallery ends in dark.
        foreach (var (x, z, seed, power) in new[] { (-2.8f, -0.8f, 1, 3.2f), (2.8f, 6.4f, 2, 2.8f), (-2.8f, 10f, 3, 2.4f), (2.8f, 13.6f, 4, 0.9f) })
        {
            var lamp = kit.Child($"Lamp {seed}", new Vector3(x, 2.5f, z));
            SceneKit.Shape(lamp, "Glass", Mesh.Sphere, Vector3.Zero, new Vector3(0.12f, 0.16f, 0.12f), SceneKit.Glow(new Vector4(1f, 0.75f, 0.45f, 1)));
            SceneKit.Box(lamp, "Cage", new Vector3(0, 0.11f, 0), new Vector3(0.16f, 0.04f, 0.16f), SceneKit.Plain(new Vector4(0.12f, 0.1f, 0.08f, 1)));
            lamp.Child("Light", new Vector3(x < 0 ? 0.25f : -0.25f, 0, 0))
                .With<Light>(l => { l.Color = Flame; l.Range = 7.5f; })
                .With<FlickeringLight>(f => { f.baseIntensity = power; f.seed = seed; f.dropoutsPerSecond = seed == 4 ? 1.2f : 0.2f; });
        }
    }

    private static void BuildFigures(SceneObject kit)
    {
        // The miner walks a beat across the gallery at its patrol speed, so its feet can be watched.
        var miner = Figures.Miner(kit, "Miner", new Vector3(2.2f, 0, 5f));
        miner.With<KitPacer>(p => { p.from = new Vector3(2.2f, 0, 4f); p.to = new Vector3(2.2f, 0, 9f); p.speed = 2f; p.state = Figures.Walking; });
        Sounds.Loop3D(miner, Sounds.EnemyBreath, 0.9f, 1.5f, 14f);

        // A second miner stands in the side light, as it does when it waits at a patrol point.
        var waiting = Figures.Miner(kit, "Miner Waiting", new Vector3(-2.1f, 0, 7.4f)).Rotated(0, 120, 0);
        waiting.GetComponent<Animator>()!.Controller!.DefaultState = Figures.Idle;

        // The watcher at the end of the gallery, under the roof, barely lit.
        var watcher = Figures.Watcher(kit, "Watcher", new Vector3(-1.4f, 0, 16.5f)).Rotated(0, 170, 0);
        watcher.GetComponent<Animator>()!.Controller!.DefaultState = Figures.Idle;
        kit.Child("Watcher Light", new Vector3(-0.6f, 3.2f, 14.8f)).Rotated(60, 200, 0)
            .With<Light>(l => { l.Type = LightType.Spot; l.Color = new Vector4(0.55f, 0.62f, 0.8f, 1); l.Intensity = 2.2f; l.Range = 7f; l.SpotAngle = 38f; });

        // And one running in place, its scare pose beside it.
        var runner = Figures.Miner(kit, "Miner Running", new Vector3(-2.3f, 0, 2.5f)).Rotated(0, 90, 0);
        runner.With<KitPacer>(p => { p.from = new Vector3(-2.3f, 0, 1f); p.to = new Vector3(-2.3f, 0, 13f); p.speed = 5f; p.state = Figures.Running; p.pause = 2.5f; });
        var lunging = Figures.Miner(kit, "Miner Scare", new Vector3(1.3f, 0, 16.2f)).Rotated(0, 195, 0);
        lunging.GetComponent<Animator>()!.Controller!.DefaultState = Figures.Scare;
    }

    private static void BuildFaces(SceneObject kit)
    {
        // In the dark at the gallery's dead end, where the tour starts with its back to them.
        var shelf = kit.Child("Faces", FacesAt).Rotated(0, 180, 0);
        FigureFaces.Miner(shelf, "Miner Face", new Vector3(-0.4f, 0, 0));
        FigureFaces.Watcher(shelf, "Watcher Face", new Vector3(0.4f, 0.05f, 0));
    }

    private static void BuildProps(SceneObject kit)
    {
        // An old crate with the small things on it: the unlit lantern, the key, the letter.
        var crateWood = SceneKit.Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.5f, 0.4f, 0.3f, 1));
        SceneKit.Box(kit, "Crate", new Vector3(-1.7f, 0.35f, 2.6f), new Vector3(0.9f, 0.7f, 0.7f), crateWood).Rotated(0, 8, 0);
        Props.Lantern(kit, "Lantern", new Vector3(-2.05f, 0.7f, 2.75f), lit: false).Rotated(0, 30, 0);
        Props.Key(kit, "Key", new Vector3(-1.5f, 0.705f, 2.45f)).Rotated(0, 65, 0);
        Props.Letter(kit, "Letter", new Vector3(-1.55f, 0.705f, 2.8f)).Rotated(0, -12, 0);
        Props.Lantern(kit, "Lantern Lit", new Vector3(-0.9f, 0, 3.1f)).Rotated(0, -20, 0);

        // Track down the middle, a cart on it; the ladder lies beside it, another stands on the wall.
        Props.Rails(kit, "Rails", new Vector3(0.2f, 0, -2f), 20f);
        Props.OreCart(kit, "Ore Cart", new Vector3(0.2f, 0.11f, 6.2f)).Rotated(0, 2, 0);
        Props.Ladder(kit, "Ladder Lying", new Vector3(-1.2f, 0, 4.2f), LadderPose.Lying).Rotated(0, 4, 0);
        Props.Ladder(kit, "Ladder Standing", new Vector3(-2.75f, 0, 6f), LadderPose.Standing).Rotated(0, 90, 0);
        // The one in the player's arms: held where the camera stands at its station, shown only there.
        var hands = kit.Child("Hands", CarryAt);
        hands.Node.Rotation = MathUtil.LookRotation(Stations[CarryStation].LookAt - CarryAt, Vector3.UnitY);
        Props.Ladder(hands, "Ladder Carried", Vector3.Zero, LadderPose.Carried);
        hands.Inactive();
        if (kit.World.FindComponent<KitTour>() is { } tour) tour.carried = hands;

        // East wall: a plank door with the machete in it, the fuse box, the lever below it.
        var wooden = Props.WoodenDoor(kit, "Wooden Door", new Vector3(3.3f, 0, 4.4f)).Rotated(0, -90, 0);
        Props.Machete(wooden.Node.Find(Props.HingeName + "/Leaf")!.Object, "Machete", new Vector3(0.15f, 1.25f, 0.03f)).Rotated(-15, 180, 0);
        var fuse = Props.FuseBox(kit, "Fuse Box", new Vector3(3.38f, 1.45f, 5.9f)).Rotated(0, -90, 0);
        fuse.With<KitBlink>();
        Props.Lever(kit, "Lever", new Vector3(3f, 0, 6.6f)).Rotated(0, -90, 0);

        // West wall, far end: the locker, the iron door, the cart one can hide in.
        var locker = Props.Locker(kit, "Locker", LockerAt).Rotated(0, 90, 0);
        locker.With<SwingingDoor>(d => { d.openAngle = 75f; d.creak = Sounds.IronDoorCreak; });
        Props.IronDoor(kit, "Iron Door", new Vector3(-3.3f, 0, 14.6f)).Rotated(0, 90, 0);
        Props.OreCart(kit, "Hiding Cart", new Vector3(1.9f, 0, 14.4f), hideout: true).Rotated(0, -75, 0);
        kit.Child("Doors").With<KitDoorCycle>(c => c.doors = new[] { "Wooden Door", "Locker", "Iron Door" });
    }

    /// <summary>The letter on its sheet, and a spoken line typed out letter by letter at the foot of the screen.</summary>
    private static void BuildText(World w)
    {
        var canvas = w.Canvas("Kit UI");
        var note = NoteView.Build(canvas, "Note", Letter, "— Ramiro, capataz", "Pulsa E para cerrar").Inactive();
        var line = canvas.Label("Spoken Line", Line, UiAnchor.Bottom, new Vector2(0, 60), new Vector2(900, 50),
            fontSize: 30, alignment: TextAlignment.MiddleCenter, rich: true);
        line.With<Outline>(o => { o.EffectColor = new Vector4(0, 0, 0, 0.8f); o.EffectDistance = new Vector2(2, -2); });
        line.With<AudioSource>(out var voice, a => a.PlayOnCreated = false)
            .With<TextReveal>(r => { r.lettersPerSecond = 14f; r.audioSource = voice; r.letterSound = Sounds.TypingBlip; });
        var tour = w.Find("Main Camera")!.GetComponent<KitTour>()!;
        tour.note = note;
        tour.line = line.GetComponent<TextReveal>();
    }

    private static void BuildSounds(World w, SceneObject kit)
    {
        kit.Child("Drone").With<AudioSource>(a => { a.Clip = Sounds.Drone; a.Loop = true; a.Volume = 0.35f; });
        kit.Child("Sound Board", new Vector3(0, 1.2f, 6f)).With<KitSoundBoard>(b => b.clips = SoundBoardClips());
        // The title music from a music box on the crate: the opening once, then the loop for ever.
        kit.Child("Music Box", new Vector3(-1.7f, 0.8f, 2.6f))
            .With<AudioSource>(out var box, a => { a.Clip = Sounds.TitleIntro; a.SpatialBlend = 1f; a.MinDistance = 2f; a.MaxDistance = 16f; a.Volume = 0.6f; })
            .With<KitIntroThenLoop>(m => { m.source = box; m.loop = Sounds.TitleLoop; });
        // The places' own loops, further down: voices behind the rock, water breaking in, the forest.
        Sounds.Loop3D(kit.Child("Voices", new Vector3(-3.3f, 1.2f, 9f)), Sounds.Voices, 0.7f, 1f, 9f);
        Sounds.Loop3D(kit.Child("Whispers", new Vector3(3.3f, 1.5f, 12f)), Sounds.Whispers, 0.6f, 1f, 8f);
        Sounds.Loop3D(kit.Child("Water", new Vector3(-3.3f, 0.5f, 15.5f)), Sounds.WaterRush, 0.8f, 1.5f, 10f);
        Sounds.Loop3D(kit.Child("Forest", new Vector3(0f, 1.5f, 18.5f)), Sounds.ForestNight, 0.7f, 2f, 10f);
    }

    /// <summary>Every one-shot of the kit, one after the other on the board.</summary>
    private static AudioClip[] SoundBoardClips() =>
    [
        Sounds.Heartbeat, .. Sounds.Screams, Sounds.FootstepsBehind, Sounds.Crawl, .. Sounds.LadderRungs,
        Sounds.DoorCreak, Sounds.IronDoorCreak, Sounds.IronClang, Sounds.Lock, Sounds.PaperRustle, Sounds.TypingBlip, Sounds.Splash,
    ];
}

/// <summary>Plays the source's clip once and then <see cref="loop"/> over and over: an opening that
/// runs into its loop.</summary>
public sealed class KitIntroThenLoop : Component
{
    public AudioSource? source;
    public AudioClip? loop;

    private bool _looping;

    protected override void OnFrame()
    {
        if (_looping || source == null || loop == null || source.IsPlaying) return;
        _looping = true;
        source.Clip = loop;
        source.Loop = true;
        source.Play();
    }
}

/// <summary>Opens and closes the named doors in turn, so their swing and their sounds can be watched.</summary>
public sealed class KitDoorCycle : Component
{
    public string[] doors = Array.Empty<string>();
    public float every = 3.5f;

    private readonly List<SwingingDoor> _doors = new();
    private float _t;
    private int _next;

    protected override void OnFirstFrame()
    {
        foreach (var name in doors)
            if (World.Find(name)?.GetComponent<SwingingDoor>() is { } d) _doors.Add(d);
    }

    protected override void OnFrame()
    {
        if (_doors.Count == 0) return;
        _t += Time.DeltaTime;
        if (_t < every) return;
        _t = 0f;
        _doors[_next].Toggle();
        _next = (_next + 1) % _doors.Count;
    }
}

/// <summary>The fuse box's bulb: dead, then a weak stutter of power now and then.</summary>
public sealed class KitBlink : Component
{
    private Light? _light;
    private float _t;

    protected override void OnCreated() => _light = Props.LightOf(Object);

    protected override void OnFrame()
    {
        if (_light == null) return;
        _t += Time.DeltaTime;
        float phase = _t % 4f;
        _light.Enabled = phase > 2.6f && (int)(phase * 13f) % 3 != 0;
    }
}

/// <summary>A place for the camera to stand and the point it looks at.</summary>
public readonly record struct KitStation(Vector3 Position, Vector3 LookAt);

/// <summary>Walks the camera from station to station, holding each for a while.</summary>
public sealed class KitTour : Component
{
    public KitStation[] stations = Array.Empty<KitStation>();
    public float hold = 6f;
    public float travel = 2.5f;

    /// <summary>Stay at this station instead of touring (-1 tours); the window's --station sets it.</summary>
    public int fixedStation = -1;
    /// <summary>Shown while the camera is at <see cref="KitScene.NoteStation"/>.</summary>
    public SceneObject? note;
    /// <summary>Typed out again at every station.</summary>
    public TextReveal? line;
    /// <summary>Shown while the camera is at <see cref="KitScene.CarryStation"/>.</summary>
    public SceneObject? carried;

    private float _t;
    private int _lastStation = -1;

    private void Arrive(int station)
    {
        if (station == _lastStation) return;
        _lastStation = station;
        bool reading = station == KitScene.NoteStation;
        note?.SetActive(reading);
        carried?.SetActive(station == KitScene.CarryStation);
        // The spoken line would fall across the sheet.
        line?.Object.SetActive(!reading);
        if (!reading) line?.Restart();
    }

    protected override void OnCreated()
    {
        if (int.TryParse(LaunchOptions.Get("station"), out int n)) fixedStation = n;
    }

    protected override void OnFrame()
    {
        if (stations.Length == 0) return;
        _t += Time.DeltaTime;
        if (fixedStation >= 0)
        {
            Arrive(fixedStation % stations.Length);
            var s = stations[fixedStation % stations.Length];
            var breathe = new Vector3(MathF.Sin(_t * 0.9f) * 0.03f, MathF.Sin(_t * 1.7f) * 0.02f, 0);
            Node.Position = s.Position + breathe;
            Node.Rotation = MathUtil.LookRotation(s.LookAt - s.Position, Vector3.UnitY);
            return;
        }
        float leg = hold + travel;
        int i = (int)(_t / leg) % stations.Length;
        float into = _t % leg;
        Arrive(i);
        var a = stations[i];
        var b = stations[(i + 1) % stations.Length];
        float u = into <= hold ? 0f : (into - hold) / travel;
        u = u * u * (3f - 2f * u);
        // A faint sway, as if the camera were held by someone breathing hard.
        var sway = new Vector3(MathF.Sin(_t * 0.9f) * 0.03f, MathF.Sin(_t * 1.7f) * 0.02f, 0);
        var pos = Vector3.Lerp(a.Position, b.Position, u) + sway;
        var look = Vector3.Lerp(a.LookAt, b.LookAt, u);
        Node.Position = pos;
        Node.Rotation = MathUtil.LookRotation(look - pos, Vector3.UnitY);
    }
}

/// <summary>Walks a figure back and forth between two points at its gait's speed, turning at each end.</summary>
public sealed class KitPacer : Component
{
    public Vector3 from, to;
    public float speed = 2f;
    public string state = Figures.Walking;
    /// <summary>Seconds standing at each end before turning back.</summary>
    public float pause = 1.2f;

    private Animator? _animator;
    private bool _back;
    private float _wait;

    protected override void OnCreated()
    {
        _animator = GetComponent<Animator>();
        Node.Position = from;
    }

    protected override void OnFrame()
    {
        var target = _back ? from : to;
        var d = target - Node.Position;
        d.Y = 0;
        float dist = d.Length();
        if (dist < 0.01f)
        {
            if (_wait == 0f) _animator?.CrossFade(Figures.Idle, 0.25f);
            _wait += Time.DeltaTime;
            if (_wait < pause) return;
            _wait = 0f;
            _back = !_back;
            _animator?.CrossFade(state, 0.2f);
            return;
        }
        if (_animator != null && !_animator.IsInState(state) && !_animator.IsInTransition) _animator.Play(state);
        var dir = d / dist;
        Node.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        Node.Position += dir * MathF.Min(dist, speed * Time.DeltaTime);
    }
}

/// <summary>Plays each clip of the board in turn at a point that moves round the camera, so
/// every sound of the kit can be heard, and from where.</summary>
public sealed class KitSoundBoard : Component
{
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public float gap = 1.2f;
    public float radius = 4f;

    private int _next;
    private float _wait = 2f;

    protected override void OnFrame()
    {
        if (clips.Length == 0) return;
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        var clip = clips[_next];
        float a = _next * 2.4f;
        var at = Node.Position + new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        World.PlayClipAtPoint(clip, at, 0.8f);
        _next = (_next + 1) % clips.Length;
        _wait = clip.Length + gap;
    }
}
