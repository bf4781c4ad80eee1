namespace Mina.Scenes;

/// <summary>A room to look at the image effects in: every effect sits on the camera, one is on at a time.
/// Keys 1–9 and 0 pick the first ten, the arrow keys step through all of them.
/// <c>--effect NAME</c> starts with that one on; <c>--effect-sweep DIR</c> saves a picture with no effect
/// and one with each effect into DIR, then quits.</summary>
public static class EffectsScene
{
    public const string Name = "Effects";

    public static SceneDefinition Definition { get; } =
        new(Name, w => Build(w, LaunchOptions.Get("effect"), LaunchOptions.Get("effect-sweep")));

    /// <summary>The effects in key order, as the camera carries them.</summary>
    public static IReadOnlyList<Type> Order { get; } =
    [
        typeof(BadTVEffect), typeof(BarrelBlurEffect), typeof(BleachEffect), typeof(BloomEffect),
        typeof(BrightContrastEffect), typeof(DotMatrixEffect), typeof(EmbossEffect), typeof(HarfToneEffect),
        typeof(HueSaturationEffect), typeof(InstaColorEffect), typeof(KaleidoscopeEffect), typeof(LinesEffect),
        typeof(MirrorEffect), typeof(PixcelateEffect), typeof(PolarPixelateEffect), typeof(PosterizeEffect),
        typeof(RGBShiftEffect), typeof(RippleEffect), typeof(ScanlinesEffect), typeof(SlicesEffect),
        typeof(TiltShiftEffect), typeof(TraceEdgesEffect), typeof(VignetteEffect),
    ];

    /// <summary>The name shown for an effect: its type without the "Effect" ending.</summary>
    public static string DisplayName(Type effect) =>
        effect.Name.EndsWith("Effect", StringComparison.Ordinal) ? effect.Name[..^"Effect".Length] : effect.Name;

    public static void Build(World w, string? startWith, string? sweepFolder = null)
    {
        BuildRoom(w);

        var camera = w.Object("Main Camera", new Vector3(0, 1.6f, 0.2f)).Tagged(Camera.MainCameraTag).Rotated(6, 0, 0);
        camera.With<Camera>(c => { c.FieldOfView = 62; c.ClearColor = new Vector4(0, 0, 0, 1); });
        // The switcher goes first so an effect it turns on pushes its values in the same frame.
        camera.With<EffectShowcase>(out var showcase, s => { s.startWith = startWith; s.sweepFolder = sweepFolder; });
        foreach (var type in Order)
        {
            var effect = (ImageEffect)Activator.CreateInstance(type)!;
            effect.material = new Material("effects/" + DisplayName(type)) { Name = DisplayName(type) };
            Tune(effect);
            camera.AddComponent(effect);
            showcase.effects.Add(effect);
        }
    }

    // Values a designer would pick so each effect shows well in a dark room; the rest keep their defaults.
    private static void Tune(ImageEffect effect)
    {
        switch (effect)
        {
            case BrightContrastEffect bc: bc.brightness = 12; bc.contrast = 45; break;
            case HueSaturationEffect hs: hs.saturation = 35; hs.angle = 90; break;
            case InstaColorEffect ic: ic.strength = 0.85f; ic.style = 2; break;
            case PixcelateEffect px: px.horizontal = 96; px.vertical = 54; break;
            case PosterizeEffect p:
                // The level saved with the material; the component pushes only when its own changes.
                p.material!.SetInt("_Level", p.level);
                break;
        }
    }

    private static void BuildRoom(World w)
    {
        w.RenderSettings.AmbientColor = new Vector4(0.05f, 0.05f, 0.06f, 1);
        w.RenderSettings.Fog = true;
        w.RenderSettings.FogColor = new Vector4(0.01f, 0.01f, 0.015f, 1);
        w.RenderSettings.FogDensity = 0.08f;

        var wood = Lit(ProceduralTextures.WoodPlanks, new Vector2(4, 5), new Vector4(0.8f, 0.75f, 0.7f, 1));
        var rock = Lit(ProceduralTextures.WetRock, new Vector2(3, 1.5f), new Vector4(0.7f, 0.72f, 0.75f, 1));
        var ceiling = Lit(ProceduralTextures.Rock, new Vector2(4, 5), new Vector4(0.5f, 0.5f, 0.5f, 1));
        var crate = Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.65f, 0.5f, 0.35f, 1));
        var metal = Lit(ProceduralTextures.RustyMetal, Vector2.One, Vector4.One);
        var paper = Lit(ProceduralTextures.Paper, Vector2.One, Vector4.One);

        var room = w.Object("Room");
        Box(room, "Floor", new Vector3(0, -0.05f, 4), new Vector3(8, 0.1f, 10), wood);
        Box(room, "Ceiling", new Vector3(0, 3.05f, 4), new Vector3(8, 0.1f, 10), ceiling);
        Box(room, "Wall Left", new Vector3(-4.05f, 1.5f, 4), new Vector3(0.1f, 3, 10), rock);
        Box(room, "Wall Right", new Vector3(4.05f, 1.5f, 4), new Vector3(0.1f, 3, 10), rock);
        Box(room, "Wall Back", new Vector3(0, 1.5f, 9.05f), new Vector3(8, 3, 0.1f), rock);
        Box(room, "Wall Front", new Vector3(0, 1.5f, -1.05f), new Vector3(8, 3, 0.1f), rock);

        Box(room, "Crate", new Vector3(-2.3f, 0.5f, 4.5f), Vector3.One, crate).Rotated(0, 20, 0);
        Box(room, "Crate Small", new Vector3(-2.1f, 1.3f, 4.4f), new Vector3(0.6f, 0.6f, 0.6f), crate).Rotated(0, -15, 0);
        Shape(room, "Barrel", Mesh.Cylinder, new Vector3(2.4f, 0.55f, 5.2f), new Vector3(0.7f, 0.55f, 0.7f), metal);
        Shape(room, "Pillar", Mesh.Cylinder, new Vector3(1.2f, 1.5f, 7.2f), new Vector3(0.5f, 1.5f, 0.5f), rock);
        var note = room.Child("Note", new Vector3(-0.6f, 1.7f, 8.99f)).Scaled(0.6f, 0.8f, 1);
        note.With<MeshRenderer>(r => { r.Mesh = Mesh.Quad; r.Material = paper; });

        // Someone standing at the back, barely lit.
        var figure = new Material("Lit") { Color = new Vector4(0.08f, 0.07f, 0.07f, 1) };
        Shape(room, "Figure", Mesh.Capsule, new Vector3(0.4f, 0.9f, 8.2f), new Vector3(0.45f, 0.9f, 0.35f), figure);
        Shape(room, "Figure Head", Mesh.Sphere, new Vector3(0.4f, 1.95f, 8.2f), new Vector3(0.32f, 0.36f, 0.32f), figure);

        // A lantern bright enough to bloom, and the light it gives.
        var flame = new Material("Lit") { Color = new Vector4(1, 0.8f, 0.5f, 1), Emission = new Vector4(1.4f, 0.95f, 0.55f, 1) };
        Shape(room, "Lantern", Mesh.Sphere, new Vector3(-2.2f, 1.85f, 4.4f), new Vector3(0.22f, 0.3f, 0.22f), flame);
        room.Child("Lantern Light", new Vector3(-2.1f, 1.9f, 4.0f))
            .With<Light>(l => { l.Type = LightType.Point; l.Color = new Vector4(1, 0.72f, 0.45f, 1); l.Intensity = 2.2f; l.Range = 8; });
        room.Child("Ceiling Spot", new Vector3(1.5f, 2.9f, 6.5f)).Rotated(90, 0, 0)
            .With<Light>(l => { l.Type = LightType.Spot; l.Color = new Vector4(0.6f, 0.7f, 0.9f, 1); l.Intensity = 1.6f; l.Range = 6; l.SpotAngle = 55; });
        room.Child("Red Glow", new Vector3(0.6f, 0.4f, 8.6f))
            .With<Light>(l => { l.Type = LightType.Point; l.Color = new Vector4(0.9f, 0.1f, 0.08f, 1); l.Intensity = 1.4f; l.Range = 3.5f; });
        var sign = new Material("Lit") { Color = new Vector4(0.6f, 0.05f, 0.05f, 1), Emission = new Vector4(1.2f, 0.08f, 0.05f, 1) };
        Shape(room, "Exit Sign", Mesh.Cube, new Vector3(3.2f, 2.5f, 8.95f), new Vector3(0.7f, 0.22f, 0.05f), sign);
    }

    private static Material Lit(string texture, Vector2 scale, Vector4 color) =>
        new("Lit") { MainTexture = new Texture(texture), TextureScale = scale, Color = color };

    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material m) =>
        Shape(parent, name, Mesh.Cube, at, size, m);

    private static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 size, Material m) =>
        parent.Child(name, at).Scaled(size).With<MeshRenderer>(r => { r.Mesh = mesh; r.Material = m; });
}

/// <summary>Keeps exactly one effect of the camera on and switches between them from the keyboard.</summary>
public sealed class EffectShowcase : Component
{
    private static readonly Key[] NumberKeys =
        [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0];

    public List<ImageEffect> effects = new();
    /// <summary>Name of the effect to start with ("Bloom" or "BloomEffect", any case); the first when empty.</summary>
    public string? startWith;
    /// <summary>When set, save a picture per effect into this folder and quit.</summary>
    public string? sweepFolder;

    public int Current { get; private set; } = -1;
    public ImageEffect? CurrentEffect => Current >= 0 && Current < effects.Count ? effects[Current] : null;
    public string CurrentName => CurrentEffect is { } e ? EffectsScene.DisplayName(e.GetType()) : "";

    protected override void OnCreated()
    {
        // Effects may default to on; the showcase owns which one is.
        foreach (var e in effects) e.on = false;
    }

    protected override void OnFirstFrame()
    {
        if (effects.Count == 0) { Log.Warning("The effect showcase has no effects to show"); return; }
        int start = 0;
        if (!string.IsNullOrWhiteSpace(startWith))
        {
            start = IndexOf(startWith);
            if (start < 0)
            {
                Log.Warning($"No effect is called '{startWith}'; showing {EffectsScene.DisplayName(effects[0].GetType())}. " +
                            $"The effects are: {string.Join(", ", effects.Select(e => EffectsScene.DisplayName(e.GetType())))}");
                start = 0;
            }
        }
        Show(start);
        if (!string.IsNullOrWhiteSpace(sweepFolder)) StartSweep(sweepFolder);
    }

    private void StartSweep(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The effect pictures cannot be saved in '{folder}': {e.Message}; the sweep is off");
            return;
        }
        StartRoutine(Sweep(Path.GetFullPath(folder)));
    }

    /// <summary>The file names the sweep saves, in order: the plain picture, each effect, the plain picture again.</summary>
    public IEnumerable<string> SweepFileNames()
    {
        yield return "00-none.png";
        for (int i = 0; i < effects.Count; i++) yield return $"{i + 1:00}-{EffectsScene.DisplayName(effects[i].GetType())}.png";
        yield return $"{effects.Count + 1:00}-none-again.png";
    }

    private IEnumerator<Wait> Sweep(string folder)
    {
        // A still scene, so each picture differs from the plain one by its effect alone.
        World.Time.TimeScale = 0;
        int step = -1;
        foreach (var file in SweepFileNames())
        {
            Show(step >= 0 && step < effects.Count ? step : -1);
            step++;
            // One frame for the effect to be drawn, one spare for the window to catch up.
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            World.Display.RequestScreenshot(Path.Combine(folder, file));
            yield return Wait.NextFrame;
        }
        Log.Info($"Effect sweep saved {effects.Count + 2} pictures in '{folder}'");
        World.Device.Quit();
    }

    protected override void OnFrame()
    {
        if (effects.Count == 0) return;
        var input = World.Input;
        for (int i = 0; i < NumberKeys.Length; i++)
            if (input.WasPressed(NumberKeys[i]) && i < effects.Count) { Show(i); return; }
        if (input.WasPressed(Key.Right) || input.WasPressed(Key.Down)) Show((Current + 1) % effects.Count);
        else if (input.WasPressed(Key.Left) || input.WasPressed(Key.Up)) Show((Current - 1 + effects.Count) % effects.Count);
    }

    public int IndexOf(string name)
    {
        string n = name.Trim();
        for (int i = 0; i < effects.Count; i++)
        {
            var t = effects[i].GetType();
            if (string.Equals(t.Name, n, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(EffectsScene.DisplayName(t), n, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    /// <summary>Turns the effect at <paramref name="index"/> on and every other one off; −1 turns all off.</summary>
    public void Show(int index)
    {
        if (index >= effects.Count) index = -1;
        for (int i = 0; i < effects.Count; i++) effects[i].on = i == index;
        if (index == Current) return;
        Current = index;
        Log.Info(index < 0 ? "Effect: none" : $"Effect {index + 1}/{effects.Count}: {CurrentName}");
    }
}
