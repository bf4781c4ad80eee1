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
    public static string DisplayName(Type effect) => ImageEffect.DisplayName(effect);

    /// <summary>The options this scene reads, for the host to accept and list in its help.</summary>
    public static void DeclareOptions()
    {
        LaunchOptions.Declare("effect", "NAME", "in the Effects scene, start with this image effect on");
        LaunchOptions.Declare("effect-sweep", "DIR", "in the Effects scene, save a picture per image effect into DIR and quit");
    }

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
