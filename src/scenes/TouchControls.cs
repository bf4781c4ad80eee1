namespace Mina.Scenes;

/// <summary>The on-screen controls of a level: a movement stick at the lower left, a look area over
/// the right half, and jump, crouch, zoom and action buttons at the lower right. Hidden until the
/// device is a phone or a finger touches the screen. The action button starts hidden too: only the
/// level's button manager shows it, while there is something to act on.</summary>
public static class TouchControlsLayout
{
    public const string ObjectName = "Touch Controls";
    public const float StickSize = 230f;
    public const float ButtonSize = 104f;

    public sealed class Parts
    {
        public required SceneObject Root { get; init; }
        public required TouchControls Controls { get; init; }
        public required TouchStick Stick { get; init; }
        public required TouchLookArea LookArea { get; init; }
        public required TouchButton Jump { get; init; }
        public required TouchButton Crouch { get; init; }
        public required TouchButton Zoom { get; init; }
        public required TouchButton Action { get; init; }
    }

    private static readonly Vector4 Ghost = new(0.9f, 0.87f, 0.8f, 0.22f);
    private static readonly Vector4 Knob = new(0.95f, 0.92f, 0.85f, 0.5f);

    public static Parts Add(World w)
    {
        // Under the HUD's bar and crosshair in nothing: its own canvas, above them.
        var root = w.Canvas(ObjectName, sortOrder: 20);
        var panel = root.UiFill("Panel");

        // The look area goes first so the buttons drawn over it take their own presses.
        var look = panel.UiChild("Look Area", UiAnchor.BottomRight, Vector2.Zero, Vector2.Zero);
        var lookRect = look.Rect();
        lookRect.AnchorMin = new Vector2(0.5f, 0f);
        lookRect.AnchorMax = new Vector2(1f, 1f);
        lookRect.Pivot = new Vector2(0.5f, 0.5f);
        lookRect.SizeDelta = Vector2.Zero;
        lookRect.AnchoredPosition = Vector2.Zero;
        // Invisible but still catches the finger.
        look.AddComponent(new Image { Color = new Vector4(1, 1, 1, 0) });
        look.With<TouchLookArea>(out var lookArea);

        var stickBase = panel.UiChild("Stick", UiAnchor.BottomLeft, new Vector2(70, 60), new Vector2(StickSize, StickSize));
        stickBase.AddComponent(new Image { Texture = DiscTexture, Color = Ghost });
        var knob = stickBase.UiChild("Knob", UiAnchor.Center, Vector2.Zero, new Vector2(StickSize * 0.42f, StickSize * 0.42f));
        knob.AddComponent(new Image { Texture = DiscTexture, Color = Knob, RaycastTarget = false });
        stickBase.With<TouchStick>(out var stick, s => s.knob = knob.Rect());

        var jump = AddButton(panel, "Jump", "Saltar", new Vector2(-60, 70));
        var crouch = AddButton(panel, "Crouch", "Agachar", new Vector2(-60 - ButtonSize - 26, 40));
        var zoom = AddButton(panel, "Zoom", "Zoom", new Vector2(-60, 70 + ButtonSize + 26));
        var action = AddButton(panel, "Action", "Usar", new Vector2(-60 - ButtonSize - 26, 40 + ButtonSize + 40));
        action.Object.SetActive(false);

        root.With<TouchControls>(out var controls, c => c.panel = panel);

        return new Parts
        {
            Root = root, Controls = controls, Stick = stick, LookArea = lookArea,
            Jump = jump, Crouch = crouch, Zoom = zoom, Action = action,
        };
    }

    private static TouchButton AddButton(SceneObject panel, string button, string label, Vector2 position)
    {
        var o = panel.UiChild(button + " Button", UiAnchor.BottomRight, position, new Vector2(ButtonSize, ButtonSize));
        var face = new Image { Texture = DiscTexture };
        o.AddComponent(face);
        var text = o.UiFill("Label");
        text.AddComponent(new TextLabel
        {
            Text = label, FontSize = 20, Alignment = TextAlignment.MiddleCenter, Wrap = false,
            Color = new Vector4(0.1f, 0.09f, 0.08f, 0.85f), RaycastTarget = false,
        });
        o.With<TouchButton>(out var b, t => { t.buttonName = button; t.face = face; });
        return b;
    }

    /// <summary>A soft-edged white disc for the stick and the buttons.</summary>
    public static Texture DiscTexture { get; } = MakeDisc(96);

    private static Texture MakeDisc(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) * 0.5f, r = size * 0.5f - 1.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = MathUtil.Clamp01(r - d + 0.5f);
                // A brighter rim reads as a button edge on dark stone.
                float rim = MathUtil.Clamp01(1f - MathF.Abs(d - (r - 2.5f)) / 2.5f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * (0.55f + 0.45f * rim) * 255f);
            }
        return new Texture("touch-disc", size, size) { Pixels = px, Repeat = false };
    }
}
