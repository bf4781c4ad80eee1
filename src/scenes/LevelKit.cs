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

    private static SceneObject? FindRoot(World w, string name)
    {
        var scene = w.ActiveScene;
        if (scene == null) return null;
        foreach (var r in scene.Roots)
            if (r.Name == name && !r.IsDestroyed) return r;
        return null;
    }
}
