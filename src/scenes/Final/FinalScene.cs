/*
 * Builds the closing scene and leaves its timing to the components it sets up. Build makes the
 * hill and the mine mouth, then the camera rig, sun, fade, credits, closing texts and music. The
 * order follows the references: the fade needs the camera's animator, the credits need the sun's
 * position, and EndGame on the sun needs both the rig and the credits. The credits have a camera
 * and canvas of their own, inactive until EndGame brings them in. Parts hands the main pieces to
 * the caller.
 */
using Mina.Platform.Landscape;
using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>"Final": dawn at the mine mouth. The picture clears from black and the camera starts a slow
/// move; the closing texts fade in together, then "Volver al menú". The title and the link to the
/// game's page pulse, "Gracias por jugar" blinks; 25 s in the credits take over and the sun on the hill
/// turns red. Salir says "Hasta pronto" and quits 10 s later; "Apoyar el juego" shows a rewarded ad.</summary>
public static class FinalScene
{
    public const string Name = "Final";
    /// <summary>
    /// Passed to TextFadeInDelay as the scene to load, so it has to match the menu scene's
    /// registered name.
    /// </summary>
    public const string MenuScene = "Mina";

    /// <summary>The game's web page, which the link button opens: a setting of this scene.</summary>
    public const string GameAddress = "https://example.org/mina";

    /// <summary>
    /// Build returns its Parts, which the definition has no place for. The lambda drops them; a
    /// bare method name would not fit a delegate without a result.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, w => Build(w));

    /// <summary>
    /// Closing gives each entry a label 50 below the previous one, starting at -200. A fourth would
    /// land at -350 and run into the thanks at -370.
    /// </summary>
    public static readonly string[] ClosingLines =
    [
        "Encontraron a Tomás al amanecer, dormido junto a la entrada.",
        "No recuerda nada de la mina, ni del bosque.",
        "Tú sí. Y a veces, entre los árboles, algo sigue mirando.",
    ];
    public const string Thanks = "Gracias por jugar";
    public const string SupportThanks = "¡Gracias por tu apoyo! Nos ayuda a seguir haciendo juegos.";
    public const string Farewell = "Hasta pronto";

    private static readonly Vector4 Ink = new(0.96f, 0.93f, 0.86f, 1);
    private static readonly Vector4 Warm = new(0.98f, 0.8f, 0.5f, 1);
    /// <summary>
    /// Colours both the fog and the dawn camera's background, so distant ground fades into the sky
    /// without an edge. The two uses have to stay equal for that.
    /// </summary>
    private static readonly Vector4 Dawn = new(0.78f, 0.62f, 0.56f, 1);

    public sealed class Parts
    {
        public required Camera DawnCamera { get; init; }
        public required Animator CameraMove { get; init; }
        public required TextFadeInDelay Closing { get; init; }
        /// <summary>
        /// Inactive after Build; TextFadeInDelay holds it as buttonExit.
        /// </summary>
        public required SceneObject BackToMenu { get; init; }
        public required EndGame End { get; init; }
        public required SceneObject Credits { get; init; }
        /// <summary>
        /// The visible disc, which also carries the EndGame component.
        /// </summary>
        public required SceneObject Sun { get; init; }
    }

    public static Parts Build(World w)
    {
        var rs = w.RenderSettings;
        rs.AmbientColor = new Vector4(0.5f, 0.45f, 0.46f, 1);
        rs.Fog = true;
        rs.FogColor = Dawn;
        rs.FogDensity = 0.011f;

        var place = w.Object("Mine Mouth");
        Ground(place);
        Mouth(place);
        w.Object("Dawn Sun", new Vector3(0, 40, 60)).Rotated(8, 200, 0)
            .With<Light>(l => { l.Type = LightType.Directional; l.Color = new Vector4(1f, 0.72f, 0.5f, 1); l.Intensity = 1.5f; });

        var (rig, cam, move) = DawnCamera(w);
        var sun = Sun(w);
        AdsSetup.Add(w);

        var fade = LevelKit.FadeImage(w);
        // Opaque black from the start, so the scene does not show before the fade begins. The fade
        // component is given the camera's animator, which DawnCamera leaves disabled.
        fade.Color = new Vector4(0, 0, 0, 1);
        fade.Object.With<FadeInThenActivateAnimator>(f => { f.fadeImage = fade; f.fadeDuration = 4f; f.animatorToActivate = move; });

        var credits = Credits(w, sun);
        sun.With<EndGame>(out var end, e => { e.camaravieja = rig; e.endscene = credits; });

        var (closing, back) = Closing(w);
        Music(w);
        return new Parts { DawnCamera = cam, CameraMove = move, Closing = closing, BackToMenu = back, End = end, Credits = credits, Sun = sun };
    }

    // ------------------------------------------------------------ the place

    private static readonly Vector3 GroundCorner = new(-45, 0, -30);
    /// <summary>
    /// Counted from GroundCorner, this covers x from -45 to 45 and z from -30 to 60. The functions
    /// in Ground receive positions relative to the corner and add it back.
    /// </summary>
    private static readonly Vector2 GroundSize = new(90, 90);

    /// <summary>The hill the mine goes into, on a terrain: level ground where the carts came out, the
    /// slope rising behind the mouth, the forest's pines along the edge.</summary>
    private static void Ground(SceneObject place)
    {
        var data = new TerrainData(new Vector3(GroundSize.X, 40, GroundSize.Y), 65, 64, ForestKit.Layers());
        data.SetHeights((x, z) =>
        {
            float wx = GroundCorner.X + x, wz = GroundCorner.Z + z;
            // 0 up to z = 16, where the mouth stands, and 1 from z = 28.
            float rise = Math.Clamp((wz - 16f) / 12f, 0f, 1f);
            // Smoothstep raises the hill by 15 between those two lines, 7.5 at z = 22, and is flat
            // at both ends, so the yard runs into the slope without a crease. Beyond z = 28 it
            // climbs another 0.35 per metre, reaching 19.2 at z = 40.
            float hill = 15f * rise * rise * (3f - 2f * rise) + MathF.Max(0f, wz - 28f) * 0.35f;
            // The last factor is 0.3 on the level and 1.3 on the full slope, so the yard stays
            // smoother than the hill.
            float bumps = 1.4f * Noise3.Value(wx * 0.06f, wz * 0.06f, 8) * (0.3f + rise);
            // The 0.5 cancels the 0.5 by which the terrain object is lowered, so level ground lies
            // at world height 0, where the mouth's posts stand. Max cuts off hollows the bumps
            // would dig below that.
            return 0.5f + MathF.Max(0f, hill + bumps);
        });
        data.SetAlphamaps((x, z, wts) =>
        {
            float wx = GroundCorner.X + x, wz = GroundCorner.Z + z;
            // Steepness comes from the heights set above, so this pass has to follow SetHeights.
            float steep = data.GetSteepness(x, z);
            // No rock up to 22 degrees, half at 27, all rock from 32.
            float rock = Math.Clamp((steep - 22f) / 10f, 0, 1);
            float track = MathF.Abs(wx) < 2.5f && wz < 17f ? 1f : 0f;
            // Grass or earth takes what rock leaves, so the weights sum to 1: on the track at 27
            // degrees, earth 0.5 and rock 0.5.
            wts[ForestKit.Grass] = (1f - track) * (1 - rock);
            wts[ForestKit.Earth] = track * (1 - rock);
            wts[ForestKit.Mud] = 0f;
            wts[ForestKit.Stone] = rock;
        });
        var ground = place.Child("Ground", GroundCorner - new Vector3(0, 0.5f, 0));
        ground.With<Terrain>(out var terrain, t => { t.terrainData = data; t.blendedTextureSize = 1024; });
        // A few of the forest's pines along the edge, dark against the dawn; the yard and the view kept clear.
        var clear = new ForestPath { width = 14f, points = [new Vector3(0, 0, -30), new Vector3(0, 0, 17)] };
        var kinds = ForestKit.Kinds(pines: 90, dead: 20, bushes: 60, grass: 900);
        place.Child("Pines").With<Forest>(f => { f.terrain = terrain; f.kinds = kinds; f.paths = [clear]; f.seed = 31; f.patchSize = 16f; });
    }

    private static void Mouth(SceneObject place)
    {
        var m = place.Child("Adit", new Vector3(0, 0, 16.6f));
        var timber = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(0.4f, 2f), new Vector4(0.42f, 0.32f, 0.22f, 1));
        // Fills the opening between the posts, whose inner faces are at 1.75 - 0.15 = 1.6 on
        // either side. Its z of 0.2 puts it behind them as seen from the yard.
        SceneKit.Box(m, "Dark", new Vector3(0, 1.6f, 0.2f), new Vector3(3.2f, 3.2f, 0.2f), SceneKit.Glow(new Vector4(0.01f, 0.01f, 0.012f, 1)));
        SceneKit.Box(m, "Post L", new Vector3(-1.75f, 1.7f, -0.1f), new Vector3(0.3f, 3.4f, 0.3f), timber);
        SceneKit.Box(m, "Post R", new Vector3(1.75f, 1.7f, -0.1f), new Vector3(0.3f, 3.4f, 0.3f), timber);
        SceneKit.Box(m, "Cap", new Vector3(0, 3.45f, -0.1f), new Vector3(4.2f, 0.34f, 0.36f), timber);
        // Boards across, one hanging loose: the way they came out.
        SceneKit.Box(m, "Board", new Vector3(0, 2.4f, -0.3f), new Vector3(3.4f, 0.22f, 0.06f), timber).Rotated(0, 0, 4);
        SceneKit.Box(m, "Loose Board", new Vector3(0.9f, 1.2f, -0.3f), new Vector3(2f, 0.22f, 0.06f), timber).Rotated(0, 0, -38);
        Props.Rails(m, "Rails", new Vector3(0, 0, -6), 6f);
        Props.OreCart(m, "Cart", new Vector3(-2.6f, 0, -4.5f), solid: false).Rotated(0, 14, 0);
        // Tomás's lantern, out, at the mouth.
        Props.Lantern(m, "Farol", new Vector3(1.4f, 0, -1.2f), lit: false);
    }

    /// <summary>The camera's slow move: from the edge of the trees towards the mouth, drifting left.</summary>
    private static (SceneObject rig, Camera cam, Animator move) DawnCamera(World w)
    {
        var rig = w.Object("Dawn Camera Rig", new Vector3(0, 0, 0));
        var cam = rig.Child("Dawn Camera", new Vector3(3f, 2.2f, -6f)).Tagged(Camera.MainCameraTag).Rotated(-9, -8, 0);
        var camera = cam.AddComponent(new Camera { FieldOfView = 52, Far = 200f, ClearColor = Dawn });
        cam.AddComponent(new AudioListener());
        cam.AddComponent(new VignetteEffect { on = true, amount = 0.8f, material = new Material("effects/Vignette") { Name = "Vignette" } });

        var controller = new AnimatorController("Dawn Move");
        // Start point and first angles repeat the placement of the camera above. If they differed,
        // the view would jump when the animator starts.
        var from = new Vector3(3f, 2.2f, -6f);
        var to = new Vector3(-1.5f, 2.8f, 6f);
        controller.AddState("Move", new AnimationClip("move", 60f, false, (t, _, target) =>
        {
            // t goes from 0 to 1 over the 60 seconds, and the smoothstep below eases both ends:
            // after 15 s k is 0.16, after 30 s it is 0.5.
            float k = MathUtil.Clamp01(t);
            k = k * k * (3f - 2f * k);
            // The animator sits on the rig and reaches the camera by object name, so renaming the
            // child means changing it here and in the next call.
            target.Position("Dawn Camera", Vector3.Lerp(from, to, k));
            target.Euler("Dawn Camera", new Vector3(-9f - 3f * k, -8f + 4f * k, 0));
        }));
        rig.With<Animator>(out var move, a => { a.Controller = controller; a.Enabled = false; });
        return (rig, camera, move);
    }

    /// <summary>
    /// This sphere is separate from the directional light, so moving one leaves the other. It is
    /// about 127 from the dawn camera's start and 137 from the credits camera, within their Far of
    /// 200; beyond that it would be clipped.
    /// </summary>
    private static SceneObject Sun(World w)
    {
        // Above the ridge, seen through the thin fog.
        var sun = SceneKit.Shape(w.Object("Sun Place"), "Sun", Mesh.Sphere, new Vector3(-16, 50, 110), new Vector3(10, 10, 10), SceneKit.Glow(new Vector4(1f, 0.86f, 0.6f, 1)));
        return sun;
    }

    /// <summary>What comes after 25 s: a camera on the sun over the ridge and the credits over it.</summary>
    private static SceneObject Credits(World w, SceneObject sun)
    {
        // Inactive before its children are added, so the second camera, listener and canvas stay
        // idle while the dawn camera is in use.
        var end = w.Object("Credits").Inactive();
        var at = sun.Node.Position;
        // The camera's position is written twice, to place it and to aim it at the sun, so both
        // have to change together.
        end.Child("Credits Camera", new Vector3(at.X + 4, 8f, -20f)).Tagged(Camera.MainCameraTag)
            .With<Camera>(c => { c.FieldOfView = 40; c.Far = 200f; c.ClearColor = new Vector4(0.35f, 0.2f, 0.2f, 1); })
            .With<AudioListener>()
            .Node.Rotation = MathUtil.LookRotation(at - new Vector3(at.X + 4, 8f, -20f), Vector3.UnitY);
        var canvas = w.Canvas("Credits Canvas", 30, end.Node);
        // The credits lie above the closing texts, 30 against 20, and with the pointer off they do
        // not catch presses themselves.
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        var panel = canvas.Panel("Credits Panel", UiAnchor.Center, new Vector2(0, 40), new Vector2(640, 330), new Vector4(0.02f, 0.02f, 0.025f, 0.72f));
        panel.Label("Credits Title", "MINA", UiAnchor.Top, new Vector2(0, -20), new Vector2(600, 60), fontSize: 48, alignment: TextAlignment.MiddleCenter, color: Ink);
        panel.Label("Credits Text",
            "Un juego de miedo en primera persona\n\nDiseño, programación, sonido e imagen:\nel equipo de Mina\n\nTodo lo que ves y oyes se genera al arrancar.",
            UiAnchor.Top, new Vector2(0, -90), new Vector2(600, 220), fontSize: 22, alignment: TextAlignment.UpperCenter, color: new Vector4(0.85f, 0.82f, 0.76f, 1));
        return end;
    }

    private static (TextFadeInDelay closing, SceneObject back) Closing(World w)
    {
        // Closing texts under the credits; the buttons over them, always reachable.
        var texts = w.Canvas("Closing Canvas", 20);
        texts.With<MenuPointer>();
        var title = texts.Label("Title", "MINA", UiAnchor.Top, new Vector2(0, -60), new Vector2(500, 100), fontSize: 84, alignment: TextAlignment.MiddleCenter, color: Ink);
        title.GetComponent<TextLabel>()!.Style = FontStyle.Bold;
        var lines = new List<TextLabel?>();
        float y = -200;
        foreach (var (text, i) in ClosingLines.Select((t, i) => (t, i)))
        {
            // The labels start at alpha 0 and wait for TextFadeInDelay, which gets them with a
            // delay of 5 and a fade of 2.5.
            var o = texts.Label($"Closing {i + 1}", text, UiAnchor.Top, new Vector2(0, y), new Vector2(1100, 44), fontSize: i == 0 ? 30 : 25,
                alignment: TextAlignment.MiddleCenter, color: Ink with { W = 0 });
            lines.Add(o.GetComponent<TextLabel>());
            y -= 50;
        }
        texts.Label("Gracias", Thanks, UiAnchor.Top, new Vector2(0, -370), new Vector2(600, 40), fontSize: 26, alignment: TextAlignment.MiddleCenter, color: Warm)
            .With<EfectoParpadeoTexto>(e => e.tiempoParpadeo = 0.6f);

        var buttons = w.Canvas("Closing Buttons", 40);
        var back = buttons.Button("Volver al menú", "Volver al menú", UiAnchor.Bottom, new Vector2(0, 150), new Vector2(300, 50), out var backButton).Inactive();
        var link = buttons.Button("Sitio web", "Sitio web del juego", UiAnchor.BottomLeft, new Vector2(190, 60), new Vector2(280, 46), out var linkButton, fontSize: 20);
        buttons.Button("Apoyar el juego", "Apoyar el juego", UiAnchor.Bottom, new Vector2(0, 60), new Vector2(280, 46), out var support, fontSize: 20);
        buttons.Button("Salir", "Salir", UiAnchor.BottomRight, new Vector2(-150, 60), new Vector2(200, 46), out var quit, fontSize: 20);
        var thanks = buttons.Label("Support Thanks", SupportThanks, UiAnchor.Bottom, new Vector2(0, 215), new Vector2(900, 36), fontSize: 22,
            alignment: TextAlignment.MiddleCenter, color: Warm).Inactive();
        var farewell = buttons.Label("Hasta pronto", Farewell, UiAnchor.Center, Vector2.Zero, new Vector2(700, 90), fontSize: 60,
            alignment: TextAlignment.MiddleCenter, color: Ink).Inactive();
        // Sits on the inactive label, so it does not run until Salir activates it.
        farewell.With<Desaparecer>();

        texts.With<TextFadeInDelay>(out var closing, t => { t.texts = lines.ToArray(); t.delay = 5f; t.fadeDuration = 2.5f; t.buttonExit = back; t.sceneToLoad = MenuScene; });
        // The listener is a method of the component made just above, so it can be added only now.
        backButton.OnClick.AddSceneListener(closing.RegresarAlMenu);
        texts.With<PulseUI>(p =>
        {
            p.pulseTextNormal = title.GetComponent<TextLabel>();
            p.pulseImage = link.GetComponent<Image>();
            p.openUrlButton = linkButton;
            p.urlToOpen = GameAddress;
        });
        // The thanks come from the ad's callback and not from the press itself. Without an
        // AdService instance, ?. skips the call and the button does nothing.
        support.OnClick.AddSceneListener(() => AdService.instance?.ShowRewardedAd(() => thanks.SetActive(true)));
        quit.OnClick.AddSceneListener(() => farewell.SetActive(true));
        return (closing, back);
    }

    private static void Music(World w)
    {
        var o = w.Object("Music");
        // Does not play by itself: AudioSequence gets this source along with the intro and the
        // loop.
        var source = o.AddComponent(new AudioSource { PlayOnCreated = false, Volume = 0.45f });
        o.With<AudioSequence>(a => { a.introClip = Sounds.TitleIntro; a.loopClip = Sounds.TitleLoop; a.audioSource = source; });
    }
}
