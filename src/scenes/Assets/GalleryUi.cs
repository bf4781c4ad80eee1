/*
 * Builds the cellar's control panel and wires it to the world. The slider scales the flickering
 * lights, the dropdown sets the fog density and the button switches lights on and off. The
 * handlers share local state captured in Build, and each ends by rewriting the status line from
 * the controls' current values.
 */
namespace Mina.Scenes.Assets;

/// <summary>The cellar's panel: a rich-text note, a slider for the lamps, a fog choice and a
/// button that puts the flames out and lights them again.</summary>
public static class GalleryUi
{
    public static readonly string[] FogChoices = { "Clara", "Espesa", "Muy espesa" };
    /// <summary>
    /// Paired by index with FogChoices: a new choice needs a density at the same position, or
    /// picking it reads past the end.
    /// </summary>
    public static readonly float[] FogDensities = { 0.03f, 0.07f, 0.14f };

    public static void Build(World w, SceneObject canvasParent)
    {
        canvasParent.AddComponent(new Canvas { SortOrder = 0 });
        RectTransform.Of(canvasParent);

        var panel = canvasParent.Panel("Panel", UiAnchor.TopLeft, new Vector2(20, -20), new Vector2(400, 342));
        panel.AddComponent(new Outline { EffectColor = new Vector4(0.72f, 0.55f, 0.28f, 0.35f), EffectDistance = new Vector2(1, -1) });

        panel.Label("Title", "<b>La bodega</b> <size=17><i><color=#b8a890>— galería de pruebas</color></i></size>",
            UiAnchor.TopLeft, new Vector2(16, -12), new Vector2(368, 34), 26, TextAlignment.MiddleLeft, rich: true);
        panel.Label("Body", "¿Oyes el agua? <color=#8fb8d8>Gotea</color> desde el techo y la <b>niebla</b> sube del suelo. ¡Cuidado, niño: aquí abajo nadie te oirá!",
            UiAnchor.TopLeft, new Vector2(16, -50), new Vector2(368, 66), 17, TextAlignment.UpperLeft, new Vector4(0.82f, 0.80f, 0.75f, 1), rich: true);

        var lampsLabel = panel.Label("Lamps Label", "Luz de las lámparas: 100 %", UiAnchor.TopLeft, new Vector2(16, -122), new Vector2(368, 24), 18);
        panel.Slider("Lamps", UiAnchor.TopLeft, new Vector2(16, -148), new Vector2(368, 30), 0, 2, 1, out var lamps);

        panel.Label("Fog Label", "Niebla", UiAnchor.TopLeft, new Vector2(16, -188), new Vector2(368, 24), 18);
        panel.Dropdown("Fog", UiAnchor.TopLeft, new Vector2(16, -214), new Vector2(368, 36), FogChoices, out var fog, 18);
        // Shows the middle choice without raising a change, so the world's own fog density stands
        // until the player picks one. The label then has to be refreshed by hand.
        fog.SetValueWithoutNotify(1);
        fog.RefreshShownValue();

        panel.Button("Candles", "¡Apagar las velas!", UiAnchor.TopLeft, new Vector2(16, -264), new Vector2(368, 42), out var candles, 20);

        var status = panel.Label("Status", "", UiAnchor.TopLeft, new Vector2(16, -314), new Vector2(368, 20), 15,
            TextAlignment.MiddleLeft, new Vector4(0.7f, 0.68f, 0.62f, 1), rich: true).GetComponent<RichTextLabel>()!;

        // Each light's intensity as it was when the slider first touched it. Scaling always starts
        // from this: a light at 1.6 goes to 0.8 at 50 % and 3.2 at 200 %. Multiplying the current
        // value instead would compound with each move, and a light dragged to 0 could never come
        // back.
        var original = new Dictionary<FlickeringLight, float>();
        bool lit = true;

        void ShowStatus() => status.Text =
            $"Lámparas <color=#e0b050>{lamps.Value * 100:0} %</color> · niebla <b>{FogChoices[fog.Value].ToLowerInvariant()}</b> · {(lit ? "<color=#e0b050>encendidas</color>" : "<color=#7a8a9a>apagadas</color>")}";

        lamps.OnValueChanged.AddSceneListener(v =>
        {
            // Searched again on every move, so lights added after the panel was built are scaled
            // too.
            foreach (var f in w.FindComponents<FlickeringLight>())
            {
                if (!original.TryGetValue(f, out float b)) original[f] = b = f.baseIntensity;
                f.baseIntensity = b * v;
            }
            lampsLabel.GetComponent<TextLabel>()!.Text = $"Luz de las lámparas: {v * 100:0} %";
            ShowStatus();
        });
        fog.OnValueChanged.AddSceneListener(i =>
        {
            w.RenderSettings.FogDensity = FogDensities[i];
            ShowStatus();
        });
        candles.OnClick.AddSceneListener(() =>
        {
            // Flipped first, since the lights, the button's text and the status below all read the
            // new value.
            lit = !lit;
            foreach (var l in w.FindComponents<Light>(includeInactive: true))
                if (l.Type != LightType.Spot) l.Enabled = lit;
            candles.Object.GetComponentInChildren<TextLabel>()!.Text = lit ? "¡Apagar las velas!" : "¡Encender las velas!";
            ShowStatus();
        });
        // The label starts empty and no listener has run yet, so the first text is written here.
        ShowStatus();
    }
}
