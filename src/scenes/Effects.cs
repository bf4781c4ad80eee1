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
        var room = GalleryScene.BuildRoom(w);

        var canvas = w.Canvas("Effect Label", sortOrder: 10);
        var panel = canvas.Panel("Plate", UiAnchor.BottomLeft, new Vector2(24, 24), new Vector2(420, 78));
        var label = panel.Label("Name", "", UiAnchor.TopLeft, new Vector2(16, -8), new Vector2(390, 38), fontSize: 30);
        panel.Label("Keys", "1-9, 0 and the arrow keys switch", UiAnchor.BottomLeft, new Vector2(16, 8), new Vector2(390, 24),
            fontSize: 17, color: new Vector4(0.65f, 0.62f, 0.58f, 1));

        var camera = w.Object("Main Camera", new Vector3(0.4f, 1.65f, 0.2f)).Tagged(Camera.MainCameraTag).Rotated(6, -4, 0);
        camera.With<Camera>(c => { c.FieldOfView = 62; c.ClearColor = new Vector4(0, 0, 0, 1); });
        // The switcher goes first so an effect it turns on pushes its values in the same frame.
        camera.With<EffectShowcase>(out var showcase, s =>
        {
            s.startWith = startWith;
            s.sweepFolder = sweepFolder;
            s.label = label.GetComponent<TextLabel>();
            s.labelCanvas = canvas;
        });
        foreach (var type in Order)
        {
            var effect = (ImageEffect)Activator.CreateInstance(type)!;
            effect.material = new Material("effects/" + DisplayName(type)) { Name = DisplayName(type) };
            Tune(effect);
            camera.AddComponent(effect);
            showcase.effects.Add(effect);
        }
        // The cellar's sound listens from the camera, so it comes after it.
        GalleryScene.AddAmbientSound(w, room);
    }

    // Values a designer would pick so each effect shows well in a dark room; the rest keep their defaults.
    private static void Tune(ImageEffect effect)
    {
        switch (effect)
        {
            case BrightContrastEffect bc: bc.brightness = 18; bc.contrast = 25; break;
            case HueSaturationEffect hs: hs.saturation = 20; hs.angle = 200; break;
            case InstaColorEffect ic: ic.strength = 0.85f; ic.style = 2; break;
            case PixcelateEffect px: px.horizontal = 96; px.vertical = 54; break;
            case PosterizeEffect p:
                // The level saved with the material; the component pushes only when its own changes.
                p.material!.SetInt("_Level", p.level);
                break;
        }
    }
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
    /// <summary>Shows the current effect's name (if set).</summary>
    public TextLabel? label;
    /// <summary>Hidden during a sweep so the pictures differ by their effect alone (if set).</summary>
    public SceneObject? labelCanvas;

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
        // A still scene without the label, so each picture differs from the plain one by its effect alone.
        World.Time.TimeScale = 0;
        labelCanvas?.SetActive(false);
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
        else if (input.WasPressed(Key.Left) || input.WasPressed(Key.Up)) Show(Current <= 0 ? effects.Count - 1 : Current - 1);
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
        string text = index < 0 ? "No effect" : $"{index + 1}/{effects.Count}  {CurrentName}";
        if (label != null) label.Text = text;
        Log.Info(index < 0 ? "Effect: none" : $"Effect {index + 1}/{effects.Count}: {CurrentName}");
    }
}
