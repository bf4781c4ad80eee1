/*
 * Builds scene objects for ads through the World's builder calls. Add creates the service, the
 * notice and the guard and links them by setting the guard's fields; AddTestKeys is a separate,
 * optional step. BuildDemo uses both on top of a small furnished room, with a label that it passes
 * to the test keys.
 */
using Mina.Scenes.Assets;
namespace Mina.Scenes;

/// <summary>What a level needs for ads: the ad service, the no-connection notice and the guard
/// that shows it. Also a small room to try the ads in.</summary>
public static class AdsSetup
{
    public const string NoticeTitle = "Sin conexión a Internet";
    public const string NoticeLine = "El juego está en pausa. Vuelve a conectarte para seguir jugando.";
    public const string DemoName = "AdsDemo";

    /// <summary>Adds the ad service, the hidden notice and the guard to the scene being built.</summary>
    public static (AdService service, ConnectionCheker guard, SceneObject notice) Add(World w)
    {
        // The service and the notice are made before the guard because the guard's setup reads
        // both.
        w.Object("AdService").With<AdService>(out var service);
        var notice = Notice(w);
        w.Object("ConnectionCheker").With<ConnectionCheker>(out var guard, g =>
        {
            g.adService = service;
            g.InternetConnection = notice;
        });
        return (service, guard, notice);
    }

    /// <summary>Keys that ask for ads (I interstitial, R rewarded; O the inspector when <paramref name="inspector"/>),
    /// for rooms where testers look at them.</summary>
    public static AdTestKeys AddTestKeys(World w, TextLabel? rewardsLabel = null, bool inspector = true)
    {
        w.Object("Teclas de anuncios").With<AdTestKeys>(out var keys, k =>
        {
            // Key.None leaves the inspector without a key. The label below may be null, as it is
            // by default.
            k.inspectorKey = inspector ? Key.O : Key.None;
            k.rewardsLabel = rewardsLabel;
        });
        return keys;
    }

    /// <summary>A dark full-screen panel with the message, over every other canvas; hidden until needed.</summary>
    public static SceneObject Notice(World w)
    {
        var notice = w.Object("InternetConnection");
        // Canvases are ordered by SortOrder, so this one covers those below 1000. A canvas given
        // 1000 or more could end up on top of it.
        notice.With<Canvas>(c => c.SortOrder = 1000);
        notice.With<CanvasGroup>(g => g.BlocksPointer = true);

        // Made before the texts because later siblings are drawn on top. At alpha 0.94 about 6% of
        // the picture behind still shows through.
        var back = notice.Child("Fondo");
        back.With<Image>(i => i.Color = new Vector4(0.02f, 0.02f, 0.03f, 0.94f));
        RectTransform.Of(back).Stretch();

        var title = notice.Child("Titulo");
        title.With<TextLabel>(t =>
        {
            t.Text = NoticeTitle;
            t.FontSize = 46;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Style = FontStyle.Bold;
            t.Color = new Vector4(0.93f, 0.91f, 0.86f, 1);
        });
        // With centred pivots the title spans y from -7 to 63 and the line below it from -50 to
        // -10, which leaves a gap of 3 units. Changing one height or offset means checking the
        // other.
        Place(title, 1000, 70, 28);

        var line = notice.Child("Detalle");
        line.With<TextLabel>(t =>
        {
            t.Text = NoticeLine;
            t.FontSize = 22;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = new Vector4(0.66f, 0.64f, 0.6f, 1);
        });
        Place(line, 1000, 40, -30);

        // Switched off only once it is fully built. The returned object is the one Add gives to
        // the guard.
        notice.SetActive(false);
        return notice;
    }

    /// <summary>
    /// Both anchors sit at the parent's centre, so SizeDelta is the full size and y is the offset
    /// from the middle, positive upwards.
    /// </summary>
    private static void Place(SceneObject o, float width, float height, float y)
    {
        var r = RectTransform.Of(o);
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(width, height);
        r.AnchoredPosition = new Vector2(0, y);
    }

    /// <summary>A lit room with the ads wired in: I shows an interstitial, R a rewarded ad, O the inspector.</summary>
    public static SceneDefinition Demo { get; } = new(DemoName, BuildDemo);

    private static void BuildDemo(World w)
    {
        w.RenderSettings.AmbientColor = new Vector4(0.12f, 0.12f, 0.14f, 1);
        // One material serves both floor and wall, so a change to its colour or tiling shows on
        // both.
        var rock = new Material(Material.LitShader) { MainTexture = new Texture(ProceduralTextures.Rock), TextureScale = new Vector2(3, 3), Color = new Vector4(0.6f, 0.6f, 0.62f, 1) };
        var wood = new Material(Material.LitShader) { MainTexture = new Texture(ProceduralTextures.WoodPlanks), TextureScale = Vector2.One, Color = new Vector4(0.7f, 0.55f, 0.4f, 1) };
        var room = w.Object("Sala");
        // The cube is scaled about its centre: 0.1 thick at y = -0.05 puts the top of the floor at
        // y = 0. The other shapes stand on it by being placed at half their height, such as 0.35
        // for the 0.7 box.
        Shape(room, "Suelo", Mesh.Cube, new Vector3(0, -0.05f, 4), new Vector3(8, 0.1f, 10), rock);
        Shape(room, "Pared", Mesh.Cube, new Vector3(0, 1.5f, 8), new Vector3(8, 3, 0.1f), rock);
        Shape(room, "Caja", Mesh.Cube, new Vector3(-1.2f, 0.5f, 4.5f), Vector3.One, wood).Rotated(0, 25, 0);
        Shape(room, "Caja pequeña", Mesh.Cube, new Vector3(1.3f, 0.35f, 5f), new Vector3(0.7f, 0.7f, 0.7f), wood).Rotated(0, -10, 0);
        room.Child("Luz", new Vector3(0, 2.6f, 3.5f))
            .With<Light>(l => { l.Type = LightType.Point; l.Color = new Vector4(1, 0.85f, 0.65f, 1); l.Intensity = 2f; l.Range = 9; });

        w.Object("Main Camera", new Vector3(0, 1.5f, 0)).Tagged(Camera.MainCameraTag).Rotated(8, 0, 0)
            .With<Camera>(c => c.FieldOfView = 60);

        // The returned tuple is not needed here, since the guard already holds the service and the
        // notice.
        Add(w);

        var hud = w.Object("Ayuda");
        hud.With<Canvas>();
        var help = hud.Child("Teclas");
        help.With<TextLabel>(t =>
        {
            // The letters must match what AddTestKeys sets up. O works because the call at the end
            // leaves inspector at its default of true.
            t.Text = "I: anuncio intersticial    R: anuncio con recompensa    O: inspector    F9: sin conexión";
            t.FontSize = 20;
            t.Alignment = TextAlignment.LowerCenter;
            t.Color = new Vector4(0.9f, 0.88f, 0.82f, 1);
        });
        var hr = RectTransform.Of(help);
        // The anchors span the parent's bottom edge, so the width in SizeDelta is added to the
        // parent's: -40 on a canvas 1280 wide gives 1240, a margin of 20 on each side.
        hr.AnchorMin = new Vector2(0, 0);
        hr.AnchorMax = new Vector2(1, 0);
        hr.Pivot = new Vector2(0.5f, 0);
        hr.SizeDelta = new Vector2(-40, 40);
        hr.AnchoredPosition = new Vector2(0, 20);

        var count = hud.Child("Recompensas");
        // The label is captured here because AddTestKeys needs it at the end.
        count.With<TextLabel>(out var rewards, t =>
        {
            t.Text = "Recompensas: 0";
            t.FontSize = 20;
            t.Alignment = TextAlignment.UpperLeft;
            t.Color = new Vector4(0.95f, 0.75f, 0.3f, 1);
        });
        var cr = RectTransform.Of(count);
        // Anchor and pivot are both the top left corner and y points up, so (20, -20) puts the
        // label 20 units in and 20 down.
        cr.AnchorMin = cr.AnchorMax = new Vector2(0, 1);
        cr.Pivot = new Vector2(0, 1);
        cr.SizeDelta = new Vector2(300, 30);
        cr.AnchoredPosition = new Vector2(20, -20);

        AddTestKeys(w, rewards);
    }

    /// <summary>
    /// The size is applied as the node's scale, so anything hung under a shape would be stretched
    /// with it. Returning the child lets callers chain Rotated.
    /// </summary>
    private static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 size, Material m) =>
        parent.Child(name, at).Scaled(size).With<MeshRenderer>(r => { r.Mesh = mesh; r.Material = m; });
}
