namespace Mina.Scenes;

/// <summary>What every level builds the same way: the on-screen controls with the manager of the
/// action button, the full-screen fade image, interaction prompts and trigger volumes.</summary>
public static class LevelKit
{
    public const string FadeCanvasName = "Fade Canvas";
    /// <summary>The shared fade image's object; a ladder without an image set looks for this name.</summary>
    public const string FadeImageName = Interaction.FadeImageName;
    /// <summary>Above the HUD, the touch controls and the prompts; the ads are drawn over every canvas.</summary>
    public const int FadeSortOrder = 500;
    public const string PromptCanvasName = "Interaction Prompts";
    public const int PromptSortOrder = 30;
    public const string DefaultPromptText = "E para interactuar";

    /// <summary>The layer of things the player acts on by looking at them.</summary>
    public const int InteractableLayer = 8;
    public const string InteractableLayerName = "Interactable";

    private static readonly Vector4 Black = new(0, 0, 0, 0);

    /// <summary>The mask of the looked-at layer, naming it on first use.</summary>
    public static LayerMask Interactables()
    {
        if (Layers.LayerToName(InteractableLayer) != InteractableLayerName) Layers.Define(InteractableLayer, InteractableLayerName);
        return LayerMask.FromLayers(InteractableLayer);
    }

    /// <summary>The touch controls and the manager that shows their action button (hidden at the start).
    /// Make them before the level's scripts: a script that hides the button as it is made needs the
    /// manager to exist by then.</summary>
    public static (TouchControlsLayout.Parts touch, MobileButtonManager buttons) Controls(World w)
    {
        var touch = TouchControlsLayout.Add(w);
        w.Object("MobileButtonManager").With<MobileButtonManager>(out var manager, m => m.actionButton = touch.Action.Object);
        return (touch, manager);
    }

    /// <summary>The scene's one fade image: black, transparent, covering the screen, letting touches
    /// through. Made on the first call; later calls in the same scene return it.</summary>
    public static Image FadeImage(World w) => FindImage(w, FadeImageName) ?? AddImage(w, FadeImageName);

    /// <summary>Another black full-screen image on the fade canvas, for a script that switches its own
    /// image's object off (and so would hide the shared one from every other script).</summary>
    public static Image ExtraFadeImage(World w, string name) => FindImage(w, name) ?? AddImage(w, name);

    private static Image? FindImage(World w, string name)
    {
        var canvas = FindRoot(w, FadeCanvasName);
        var node = canvas?.Node.Find(name);
        return node?.Object.GetComponent<Image>();
    }

    private static Image AddImage(World w, string name)
    {
        var canvas = FindRoot(w, FadeCanvasName);
        if (canvas == null)
        {
            canvas = w.Canvas(FadeCanvasName, FadeSortOrder);
            canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        }
        var o = canvas.UiFill(name);
        var image = new Image { Color = Black, RaycastTarget = false };
        o.AddComponent(image);
        return image;
    }

    /// <summary>A prompt label low in the middle of the screen, its object hidden until a script shows it
    /// (or left on, for a script that switches the label itself).</summary>
    public static TextLabel Prompt(World w, string text = DefaultPromptText, bool hidden = true)
    {
        var canvas = FindRoot(w, PromptCanvasName);
        if (canvas == null)
        {
            canvas = w.Canvas(PromptCanvasName, PromptSortOrder);
            canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        }
        var o = canvas.Label("Prompt: " + text, text, UiAnchor.Bottom, new Vector2(0, 150), new Vector2(1000, 44),
            fontSize: 26, alignment: TextAlignment.MiddleCenter);
        if (hidden) o.SetActive(false);
        return o.GetComponent<TextLabel>()!;
    }

    /// <summary>A box-shaped trigger volume under <paramref name="parent"/>, centred at a local position.</summary>
    public static SceneObject Volume(SceneObject parent, string name, Vector3 center, Vector3 size)
    {
        var o = parent.Child(name, center);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return o;
    }

    /// <summary>A box-shaped trigger volume at the top of the scene.</summary>
    public static SceneObject Volume(World w, string name, Vector3 center, Vector3 size)
    {
        var o = w.Object(name, center);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return o;
    }

    public const string PauseCanvasName = "Pause Canvas";
    /// <summary>Over the fade, so the panel reads even on a black screen; under the no-connection notice.</summary>
    public const int PauseSortOrder = 600;

    /// <summary>The level's pause: Escape stops the game behind a small panel (Continuar, Volver al
    /// título, volume, mouse sensitivity), a click on the dimmed view goes on. <paramref name="menu"/>
    /// is a menu of the scene during which Escape does nothing (the pointer is free there anyway).</summary>
    public static PausePanel Pause(World w, FirstPersonController? player, SceneObject? menu = null, MouseLock? mouseLock = null)
    {
        var canvas = w.Canvas(PauseCanvasName, PauseSortOrder);
        var dim = canvas.UiFill("Pause Backdrop");
        var dimImage = new Image { Color = new Vector4(0.01f, 0.01f, 0.015f, 0.62f) };
        dim.AddComponent(dimImage);
        dim.With<Button>(out var backdrop, b => { b.TargetGraphic = dimImage; b.TintTarget = false; });

        var box = canvas.Panel("Pause Box", UiAnchor.Center, Vector2.Zero, new Vector2(440, 380), new Vector4(0.05f, 0.05f, 0.06f, 0.94f));
        box.Label("Pause Title", "Pausa", UiAnchor.Top, new Vector2(0, -18), new Vector2(400, 50), fontSize: 36, alignment: TextAlignment.MiddleCenter);
        box.Button("Continuar", "Continuar", UiAnchor.Top, new Vector2(0, -84), new Vector2(340, 46), out var resume, fontSize: 22);
        box.Button("Volver al título", "Volver al título", UiAnchor.Top, new Vector2(0, -140), new Vector2(340, 46), out var title, fontSize: 22);
        var dimInk = new Vector4(0.72f, 0.7f, 0.64f, 1);
        box.Label("Volumen", "Volumen", UiAnchor.Top, new Vector2(0, -204), new Vector2(340, 26), fontSize: 19, color: dimInk);
        box.Slider("Volume Slider", UiAnchor.Top, new Vector2(0, -236), new Vector2(340, 26), 0f, 1f, w.Audio.MasterVolume, out var volume);
        box.Label("Sensibilidad", "Sensibilidad del ratón", UiAnchor.Top, new Vector2(0, -284), new Vector2(340, 26), fontSize: 19, color: dimInk);
        box.Slider("Sensitivity Slider", UiAnchor.Top, new Vector2(0, -316), new Vector2(340, 26), 0.2f, 6f, player?.mouseSensitivity ?? 2f, out var sensitivity);

        mouseLock ??= player?.GetComponent<MouseLock>();
        PausePanel pause = null!;
        w.Object("Pause").With(out pause, p =>
        {
            p.panel = canvas;
            p.continueButton = resume;
            p.titleButton = title;
            p.backdrop = backdrop;
            p.volumeSlider = volume;
            p.sensitivitySlider = sensitivity;
            p.player = player;
            p.mouseLock = mouseLock;
            p.menu = menu;
        });
        return pause;
    }

    /// <summary>The level's mix, built from what the scene holds once it is built: the breath, the
    /// water, the screams and the chase's heartbeat are the cues; the wind, the drones, the cave's air
    /// and the music are the beds that give way under them.</summary>
    public static SoundMix SoundMix(World w)
    {
        var cueClips = new HashSet<AudioClip>
        {
            Assets.Sounds.EnemyBreath, Assets.Sounds.WaterRush, Assets.Sounds.Scream, Assets.Sounds.ScreamRoar,
            Assets.Sounds.ScreamDistant, Assets.Sounds.Heartbeat,
        };
        var bedClips = new HashSet<AudioClip>
        {
            Assets.Sounds.ForestNight, Assets.Sounds.CaveAmbience, Assets.Sounds.Drone, Assets.Sounds.TitleIntro, Assets.Sounds.TitleLoop,
        };
        var music = new HashSet<AudioSource>();
        foreach (var seq in w.FindComponents<AudioSequence>(includeInactive: true))
            if (seq.audioSource != null) music.Add(seq.audioSource);
        var mix = new SoundMix();
        foreach (var s in w.FindComponents<AudioSource>(includeInactive: true))
        {
            if (s.Clip != null && cueClips.Contains(s.Clip)) mix.cues.Add(s);
            else if (music.Contains(s) || (s.Clip != null && bedClips.Contains(s.Clip))) mix.beds.Add(s);
        }
        w.Object("Sound Mix").AddComponent(mix);
        return mix;
    }

    private static SceneObject? FindRoot(World w, string name)
    {
        var scene = w.ActiveScene;
        if (scene == null) return null;
        foreach (var r in scene.Roots)
            if (r.Name == name && !r.IsDestroyed) return r;
        return null;
    }
}
