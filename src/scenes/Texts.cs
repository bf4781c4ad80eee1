using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>Words on the screen and the flow of a scene, all on one board over the lamp-lit cellar:
/// an opening text over black, a menu that fades in behind a short "preparing" overlay, a pulsing
/// title with a link, a blinking line, a typed line with a click per letter, a note that stops the
/// game, closing texts with their button, music that plays its intro and then loops, the microphone
/// keys (K, P) and three wait-then-act timers. The start button hands over to the player.</summary>
public static class TextsScene
{
    public const string Name = "Texts";

    /// <summary>The web address the link button opens: a setting of this scene.</summary>
    public const string LinkAddress = "https://example.org/";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static readonly Vector4 Ink = new(0.93f, 0.91f, 0.86f, 1);
    private static readonly Vector4 Dim = new(0.70f, 0.67f, 0.60f, 1);
    private static readonly Vector4 Black = new(0, 0, 0, 1);

    public static void Build(World w)
    {
        // The title music takes a while to compose: it is made while the rest of the board is built.
        var music = Task.Run(() => (Sounds.TitleIntro, Sounds.TitleLoop));
        var room = GalleryScene.BuildRoom(w);
        Walls(w);
        var menuCamera = w.Object("Menu Camera", new Vector3(0.4f, 1.65f, 0.2f)).Tagged(Camera.MainCameraTag).Rotated(6, -4, 0)
            .With<Camera>(c => { c.FieldOfView = 62; c.ClearColor = Black; })
            .With<AudioListener>();

        w.Object("Screen Setup").With<ResolutionScaler>();
        LevelKit.Controls(w);
        AdsSetup.Add(w);

        var player = PlayerRig.Create(w, new Vector3(0.4f, 0, 1f));
        player.Player.With<MouseLock>();
        player.Player.SetActive(false);
        Objective(w);

        var cube = EndCube(w, room, out var spin);
        var end = EndScene(w, cube);
        cube.With<EndGame>(e => { e.camaravieja = menuCamera; e.endscene = end; });

        var board = w.Canvas("Board");
        var overlayFade = CellarFade(w, spin);
        Menu(w, board, player.Player, menuCamera, overlayFade);
        SidePanel(w, board);
        Dialogue(w);
        Closing(w);
        Opening(w);
        Music(w, music.Result);
    }

    /// <summary>Floor and walls the player can stand on and bump into.</summary>
    private static void Walls(World w)
    {
        var solid = w.Object("Cellar Colliders");
        foreach (var (name, c, s) in new[]
        {
            ("Floor", new Vector3(0, -0.1f, 6), new Vector3(10.4f, 0.2f, 14.4f)),
            ("West", new Vector3(-5.1f, 2, 6), new Vector3(0.2f, 4, 14.4f)),
            ("East", new Vector3(5.1f, 2, 6), new Vector3(0.2f, 4, 14.4f)),
            ("North", new Vector3(0, 2, 13.1f), new Vector3(10.4f, 4, 0.2f)),
            ("South", new Vector3(0, 2, -1.1f), new Vector3(10.4f, 4, 0.2f)),
        })
            solid.Child(name, c).With<BoxCollider>(b => b.Size = s);
    }

    /// <summary>A few steps in front of the player an objective appears, once.</summary>
    private static void Objective(World w)
    {
        var canvas = w.Canvas("Objective Canvas", 15);
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        var text = canvas.Label("Objetivo", "Objetivo: encuentra la salida de la bodega", UiAnchor.Top, new Vector2(0, -90), new Vector2(900, 40),
            fontSize: 26, alignment: TextAlignment.MiddleCenter, color: new Vector4(0.95f, 0.8f, 0.45f, 1)).Inactive();
        LevelKit.Volume(w, "Objective Volume", new Vector3(0.4f, 1, 3.5f), new Vector3(4, 2, 1))
            .With<triggerobjetivo>(t => t.textoobjetivo = text);
    }

    /// <summary>The cube that turns red when the end timer runs out, on a turntable that starts turning
    /// when the cellar's fade is over.</summary>
    private static SceneObject EndCube(World w, SceneObject room, out Animator spin)
    {
        var table = room.Child("Turntable", new Vector3(1.6f, 0.6f, 5f));
        var controller = new AnimatorController("Turntable");
        controller.AddState("Spin", new AnimationClip("spin", 6f, true, (t, _, target) => target.Euler("End Cube", new Vector3(0, t * 360f, 0))));
        table.With<Animator>(out spin, a => { a.Controller = controller; a.Enabled = false; });
        return SceneKit.Box(table, "End Cube", Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f),
            SceneKit.Lit(ProceduralTextures.RustyMetal, Vector2.One, new Vector4(0.8f, 0.8f, 0.8f, 1), 0.3f));
    }

    /// <summary>What comes when the end timer runs out: a camera on the red cube and the word "FIN".</summary>
    private static SceneObject EndScene(World w, SceneObject cube)
    {
        var end = w.Object("End Scene");
        end.Child("End Camera", new Vector3(1.6f, 1.9f, 1.4f)).Tagged(Camera.MainCameraTag).Rotated(20, 0, 0)
            .With<Camera>(c => { c.FieldOfView = 50; c.ClearColor = Black; });
        var canvas = w.Canvas("End Canvas", 60, end.Node);
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        canvas.Label("Fin", "FIN", UiAnchor.Top, new Vector2(0, -70), new Vector2(400, 90), fontSize: 72, alignment: TextAlignment.MiddleCenter,
            color: new Vector4(0.85f, 0.12f, 0.1f, 1));
        end.SetActive(false);
        return end;
    }

    /// <summary>A black image over the cellar that clears, then asks for an ad and starts the turntable.
    /// Waits switched off for its button.</summary>
    private static SceneObject CellarFade(World w, Animator spin)
    {
        var canvas = w.Canvas("Cellar Fade", -10);
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        var black = canvas.UiFill("Cellar Black");
        var image = new Image { Color = Black, RaycastTarget = false };
        black.AddComponent(image);
        black.With<FadeInThenActivateAnimator>(f => { f.fadeImage = image; f.fadeDuration = 4f; f.animatorToActivate = spin; });
        black.SetActive(false);
        return black;
    }

    private static void Menu(World w, SceneObject board, SceneObject player, SceneObject menuCamera, SceneObject cellarFade)
    {
        var menu = board.Panel("Menu", UiAnchor.TopLeft, new Vector2(30, -30), new Vector2(400, 560));
        menu.With<FadeIn>(f => { f.canvasGroup = menu.AddComponent(new CanvasGroup()); f.fadeDuration = 5f; });

        var title = menu.Label("Title", "MINA", UiAnchor.Top, new Vector2(0, -20), new Vector2(360, 90), fontSize: 76, alignment: TextAlignment.MiddleCenter, color: Ink);
        title.GetComponent<TextLabel>()!.Style = FontStyle.Bold;
        menu.Label("Subtitle", "las galerías inundadas", UiAnchor.Top, new Vector2(0, -105), new Vector2(360, 30), fontSize: 22, alignment: TextAlignment.MiddleCenter, color: Dim);
        menu.Label("Blink", "Pulsa Empezar", UiAnchor.Top, new Vector2(0, -140), new Vector2(360, 30), fontSize: 22, alignment: TextAlignment.MiddleCenter,
            color: new Vector4(0.95f, 0.8f, 0.45f, 1)).With<EfectoParpadeoTexto>();

        var buttons = menu.UiChild("Menu Buttons", UiAnchor.Top, new Vector2(0, -185), new Vector2(360, 360));
        var size = new Vector2(340, 46);
        float y = 0;
        SceneObject Row(string name, string text, out Button b)
        {
            var o = buttons.Button(name, text, UiAnchor.Top, new Vector2(0, y), size, out b, fontSize: 21);
            y -= 58;
            return o;
        }

        var menuObject = w.Object("Menu Logic");
        menuObject.With<DetectarEnter>(out var start, d => { d.menu = board; d.Fps = player; });
        menuObject.With<MenuManager>(out var play, m => { m.player = player; m.Camera = menuCamera; });
        Row("Start", "Empezar", out var startButton);
        startButton.OnClick.AddSceneListener(start.EmpezarJuego);
        startButton.OnClick.AddSceneListener(play.play);

        var linkObject = Row("Link", "Sitio web", out var link);
        var titleLabel = title.GetComponent<TextLabel>()!;
        var linkImage = linkObject.GetComponent<Image>();
        menu.With<PulseUI>(p => { p.pulseTextNormal = titleLabel; p.pulseImage = linkImage; p.openUrlButton = link; p.urlToOpen = LinkAddress; });

        Row("Read Note", "Leer la nota", out var readNote);
        var note = Note(w);
        readNote.OnClick.AddSceneListener(() => note.SetActive(true));

        var leave = w.Object("Scene Change").With<DestroyMe>(d => { d.sceneToLoad = Name; }).Inactive();
        Row("Change Scene", "Otra escena en 2,5 s", out var change);
        change.OnClick.AddSceneListener(() => leave.SetActive(true));

        var quit = w.Object("Quit Timer").With<Desaparecer>().Inactive();
        Row("Quit", "Salir en 10 s", out var quitButton);
        quitButton.OnClick.AddSceneListener(() => quit.SetActive(true));

        Row("Fade And Ad", "Fundido, anuncio y giro", out var cellar);
        cellar.OnClick.AddSceneListener(() => cellarFade.SetActive(true));

        // Until the opening is over the buttons are hidden and cannot be clicked.
        var overlay = menu.Panel("Preparing", UiAnchor.Top, new Vector2(0, -185), new Vector2(360, 340), new Vector4(0.05f, 0.05f, 0.06f, 0.92f));
        overlay.Label("Preparing Text", "Preparando…", UiAnchor.Center, Vector2.Zero, new Vector2(320, 40), fontSize: 26, alignment: TextAlignment.MiddleCenter, color: Dim);
        overlay.SetActive(false);
        w.Object("Preparing Timer").With<TimedOverlay2>(t => { t.duration = 7f; t.overlayObject = overlay; t.affectedObjects = new List<SceneObject?> { buttons }; });
    }

    /// <summary>A note on paper; while it is up the game stands still.</summary>
    private static SceneObject Note(World w)
    {
        var canvas = w.Canvas("Note Canvas", 40);
        var paper = NoteView.Build(canvas, "Carta",
            "Si lees esto, el agua ya ha llegado a la galería tres.\n\nNo bajes sin luz. No sigas el ruido de las vagonetas: hace años que no pasa <i>ninguna</i>.\n\nLa llave está donde siempre.",
            "— M.", "Pulsa E o Cerrar");
        // After the sheet, so it is drawn over the dimmed room and takes its own clicks.
        var close = canvas.Button("Cerrar", "Cerrar", UiAnchor.BottomRight, new Vector2(-60, 40), new Vector2(200, 50), out var closeButton);
        var sound = w.Object("Note Sound").AddComponent(new AudioSource { PlayOnCreated = false, Clip = Sounds.PaperRustle });
        paper.With<PressEtoExit>(out var script, p => { p.carta = paper; p.cartasound = sound; p.exitCanvas = close; });
        closeButton.OnClick.AddSceneListener(script.CerrarNota);
        close.SetActive(false);
        paper.SetActive(false);
        return paper;
    }

    /// <summary>The microphone display with its keys, the music and the timers, told in a few lines.</summary>
    private static void SidePanel(World w, SceneObject board)
    {
        var side = board.Panel("Side", UiAnchor.TopRight, new Vector2(-30, -30), new Vector2(380, 330));
        side.Label("Mic Caption", "Micrófono: K lo oculta, P lo muestra", UiAnchor.Top, new Vector2(0, -12), new Vector2(350, 28), fontSize: 19, color: Dim);
        var mic = side.Panel("Mic", UiAnchor.TopLeft, new Vector2(16, -48), new Vector2(44, 44), new Vector4(0.72f, 0.55f, 0.28f, 1));
        mic.Label("Mic Glyph", "MIC", UiAnchor.Center, Vector2.Zero, new Vector2(44, 44), fontSize: 14, alignment: TextAlignment.MiddleCenter, color: Black);
        var slider = side.Slider("Mic Level", UiAnchor.TopLeft, new Vector2(74, -56), new Vector2(280, 28), 0, 1, 0.6f, out _);
        w.Object("Microphone Keys").With<disablemic>(d => { d.mic = mic; d.slider = slider; });

        side.Label("Music Caption", "Música: la entrada suena una vez y luego el bucle", UiAnchor.Top, new Vector2(0, -108), new Vector2(350, 50), fontSize: 19, color: Dim);

        // A picture that clears from black.
        var picture = side.UiChild("Picture", UiAnchor.TopLeft, new Vector2(16, -166), new Vector2(120, 120));
        picture.AddComponent(new Image { Texture = new Texture(ProceduralTextures.WetRock), Color = new Vector4(0.8f, 0.8f, 0.85f, 1) });
        var cover = picture.UiFill("Picture Cover");
        cover.AddComponent(new Image { Color = Black, RaycastTarget = false });
        cover.With<FadeInOnStart>(f => f.fadeDuration = 6f);
        side.Label("Timers", "A los 25 s el cubo se vuelve rojo y entra la escena final.\nLos botones cargan otra escena o cierran el juego al cabo de un rato.",
            UiAnchor.TopLeft, new Vector2(150, -166), new Vector2(215, 150), fontSize: 17, alignment: TextAlignment.UpperLeft, color: Dim);
    }

    /// <summary>The typed line at the bottom of the screen, with a click per letter.</summary>
    private static void Dialogue(World w)
    {
        var canvas = w.Canvas("Dialogue Canvas", 20);
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        var box = canvas.Panel("Dialogue Box", UiAnchor.Bottom, new Vector2(0, 24), new Vector2(1000, 110));
        var label = box.Label("Dialogue Text", "", UiAnchor.Center, Vector2.Zero, new Vector2(960, 96), fontSize: 24, alignment: TextAlignment.UpperLeft, color: Ink);
        var source = box.AddComponent(new AudioSource { PlayOnCreated = false, Volume = 0.5f });
        box.With<DialogoBrisendal>(d =>
        {
            d.textoDialogo = label.GetComponent<TextLabel>();
            d.audioSource = source;
            d.sonidoLetra = Sounds.TypingBlip;
            d.tiempoInicialDeRetraso = 4.5f;
            d.tiempoTotal = 3.5f;
            d.tiempoMostrarTexto = 4f;
        });
    }

    /// <summary>Texts that fade in late, then the button that starts the board again.</summary>
    private static void Closing(World w)
    {
        var canvas = w.Canvas("Closing Canvas", 25);
        var lines = new List<TextLabel?>();
        foreach (var (name, text, y, size) in new[] { ("Closing 1", "Saliste de la mina.", -250f, 40f), ("Closing 2", "Lo que dejaste abajo sigue esperando.", -300f, 26f) })
        {
            var o = canvas.Label(name, text, UiAnchor.Top, new Vector2(0, y), new Vector2(520, 50), fontSize: size, alignment: TextAlignment.MiddleCenter, color: Ink with { W = 0 });
            lines.Add(o.GetComponent<TextLabel>());
        }
        var again = canvas.Button("Again", "Volver a empezar", UiAnchor.Top, new Vector2(0, -360), new Vector2(260, 48), out var againButton);
        canvas.With<TextFadeInDelay>(out var closing, t => { t.texts = lines.ToArray(); t.delay = 9f; t.fadeDuration = 2f; t.buttonExit = again; t.sceneToLoad = Name; });
        againButton.OnClick.AddSceneListener(closing.RegresarAlMenu);
    }

    /// <summary>A title over black that fades away once the scene has settled.</summary>
    private static void Opening(World w)
    {
        var canvas = w.Canvas("Opening Canvas", 450);
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        var black = canvas.UiFill("Opening Black");
        var image = new Image { Color = Black, RaycastTarget = false };
        black.AddComponent(image);
        var text = canvas.Label("Opening Text", "Bajo la ciudad hay una mina.\nNadie bajó a cerrarla.", UiAnchor.Center, Vector2.Zero, new Vector2(900, 120),
            fontSize: 34, alignment: TextAlignment.MiddleCenter, color: Ink);
        canvas.With<FadeText>(f => { f.blackScreen = image; f.displayText = text.GetComponent<TextLabel>(); f.delayBeforeFade = 3f; f.fadeDuration = 1.5f; });
    }

    private static void Music(World w, (AudioClip intro, AudioClip loop) music)
    {
        var o = w.Object("Music");
        var source = o.AddComponent(new AudioSource { PlayOnCreated = false, Volume = 0.6f });
        o.With<AudioSequence>(a => { a.introClip = music.intro; a.loopClip = music.loop; a.audioSource = source; });
    }
}
