using Mina.Platform.Landscape;
using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>Scene 0: the title over the mine mouth at night, and the whole mine behind it, from the
/// yard where the lantern waits to the adit that opens on the forest. <c>--at PLACE</c> starts with
/// the player at one of <see cref="Places"/>, the menu and the opening skipped.</summary>
public static partial class MinaScene
{
    public const string Name = "Mina";
    public const string ForestScene = Exitmine.NextScene;
    public const string FreeModeScene = "Example";
    public const string LampTag = "LuzTunel";

    public static SceneDefinition Definition { get; } = new(Name, w => Build(w, LaunchOptions.Get("at")));

    /// <summary>The option this scene reads. The Threats scene reads <c>--at</c> too, so the help names both.</summary>
    public static void DeclareOptions() =>
        LaunchOptions.Declare("at", "PLACE",
            $"start scene 0 (\"{Name}\") at a place of the mine, menu and opening skipped: {string.Join(", ", Places.Keys)}; " +
            $"in the Threats scene: {string.Join(", ", ThreatsScene.Places.Keys)}");

    /// <summary>Where <c>--at</c> puts the player, in the order the mine is played: feet and facing.</summary>
    // Built on first use: the points it names are fields of the other files of this class, whose
    // initialisers may run after this file's.
    public static IReadOnlyDictionary<string, (Vector3 feet, float yaw)> Places => _places ??= new Dictionary<string, (Vector3, float)>(StringComparer.OrdinalIgnoreCase)
    {
        ["yard"] = (YardStart, 0f),
        ["gate"] = (new Vector3(0, 0, -9f), 0f),
        ["first-gallery"] = (GalleryArrival - Vector3.UnitY, 0f),
        ["haulage"] = (new Vector3(2, 0, 38), 0f),
        ["office"] = (new Vector3(-5, 0, 62), -90f),
        ["iron-door"] = (new Vector3(10, 0, 112), 0f),
        ["fuse-box"] = (new Vector3(10, -4, 146), 0f),
        ["ledge"] = (new Vector3(10, -4, 166.5f), 0f),
        ["galleries"] = (LedgeTop - Vector3.UnitY, 0f),
        ["doors"] = (new Vector3(10, -1, 218), 0f),
        ["flood"] = (new Vector3(10, -1, 235), 0f),
        ["crawl"] = (OtherSideArrival - Vector3.UnitY, 0f),
        ["changes"] = (CrawlArrival - Vector3.UnitY, -90f),
        ["last-door"] = (new Vector3(-18, 1, 303), 0f),
        ["out"] = (OutArrival - Vector3.UnitY, 0f),
    };
    private static Dictionary<string, (Vector3, float)>? _places;

    /// <summary>What tests, the bench and other scenes reach: the player, the menu and the mine's moving parts.</summary>
    public sealed class Parts
    {
        public required PlayerRig.Parts Player { get; init; }
        public required Image Fade { get; init; }
        public required MobileButtonManager Buttons { get; init; }
        public required TouchControlsLayout.Parts Touch { get; init; }
        public required SceneObject Menu { get; init; }
        public required Button PlayButton { get; init; }
        public required Button FreeModeButton { get; init; }
        public required Button QuitButton { get; init; }
        public required SceneObject MenuCamera { get; init; }
        public required RockTunnel Tunnel { get; init; }
        public required LightManagerPro Lamps { get; init; }
        public required EnemyAI Enemy { get; init; }
        public required Image StaticOverlay { get; init; }
        public required FearEffects Fear { get; init; }
        public required RisingWater Water { get; init; }
        public required UnderwaterEffect Underwater { get; init; }
        public required SceneObject Caught { get; init; }
        /// <summary>The hiding places of the enemy's galleries: their hiding cameras, by name.</summary>
        public required IReadOnlyDictionary<string, SceneObject> Hideouts { get; init; }
        /// <summary>The place <c>--at</c> named, or null for the title.</summary>
        public string? StartedAt { get; init; }
    }

    public static Parts Build(World w, string? at = null)
    {
        if (at != null && !Places.ContainsKey(at))
        {
            w.Log.Warning($"{Name}: no place called '{at}' (there are {string.Join(", ", Places.Keys)}); starting at the title");
            at = null;
        }
        bool title = at == null;
        var (feet, yaw) = title ? (YardStart, 0f) : Places[at!];

        w.RenderSettings.AmbientColor = MineAmbient;
        w.RenderSettings.Fog = true;
        w.RenderSettings.FogColor = MineFog;
        w.RenderSettings.FogDensity = 0.07f;

        // The controls first: scripts that hide the action button as they are made need its manager.
        var (touch, buttons) = LevelKit.Controls(w);
        var player = PlayerRig.Create(w, feet, yaw, c => { c.walkSpeed = 4.2f; c.sprintSpeed = 6.4f; c.maxLookAngle = 70f; });
        var fade = LevelKit.FadeImage(w);
        AdsSetup.Add(w);
        w.Object("Screen Setup").With<ResolutionScaler>();

        var k = new Kit(w, player, fade);
        var tunnel = BuildNetwork(w, title);
        var menu = Title(k, title);
        Yard(k, lanternTaken: IsPast(at, "gate"), inside: IsPast(at, "first-gallery"), title);
        FirstGallery(k);
        var lamps = Haulage(k);
        var keyInHand = Office(k);
        IronDoor(k, keyInHand);
        FuseBox(k);
        Ledge(k);
        var threat = Galleries(k);
        var pumpGoal = Doors(k);
        var (water, underwater) = Flood(k, pumpGoal);
        // Past the crawl the scares are already armed, as the crawl would have left them.
        var scares = Changes(k, live: IsPast(at, "changes"));
        Crawl(k, scares, armed: false);
        LastDoorAndOut(k);
        var fear = CameraEffects(k, threat.Enemy, water);
        // Escape pauses in the mine, not on the title; the title frees the pointer whenever it shows.
        LevelKit.Pause(w, player.Controller, menu.Menu);
        menu.Menu.With<MenuPointer>();
        LevelKit.SoundMix(w);

        return new Parts
        {
            Player = player, Fade = fade, Buttons = buttons, Touch = touch,
            Menu = menu.Menu, PlayButton = menu.Play, FreeModeButton = menu.FreeMode, QuitButton = menu.Quit, MenuCamera = menu.Camera,
            Tunnel = tunnel, Lamps = lamps, Enemy = threat.Enemy, StaticOverlay = threat.Static, Fear = fear,
            Water = water, Underwater = underwater, Caught = threat.Caught, Hideouts = threat.Hideouts, StartedAt = at,
        };
    }

    /// <summary>Whether the place started at lies at or beyond <paramref name="place"/> in the mine's order.</summary>
    private static bool IsPast(string? at, string place)
    {
        if (at == null) return false;
        var names = Places.Keys.ToList();
        return names.FindIndex(n => string.Equals(n, at, StringComparison.OrdinalIgnoreCase)) >= names.IndexOf(place);
    }

    // ------------------------------------------------------------ light and air

    private static readonly Vector4 MineAmbient = new(0.02f, 0.022f, 0.03f, 1);
    private static readonly Vector4 MineFog = new(0.006f, 0.007f, 0.01f, 1);

    /// <summary>The player's eyes: a vignette always; the picture tears as the enemy nears; it ripples under water.</summary>
    private static FearEffects CameraEffects(Kit k, EnemyAI enemy, RisingWater water)
    {
        var cam = k.Player.Camera.Object;
        static Material Effect(string name) => new("effects/" + name) { Name = name };
        cam.With<BadTVEffect>(out var badTV, e => { e.material = Effect("BadTV"); e.on = false; });
        cam.With<RGBShiftEffect>(out var shift, e => { e.material = Effect("RGBShift"); e.on = false; e.speed = 3f; });
        cam.With<RippleEffect>(out var ripple, e => { e.material = Effect("Ripple"); e.on = false; e.strength = 0.006f; e.amount = 8; e.speed = 4f; });
        cam.With<VignetteEffect>(e => { e.material = Effect("Vignette"); e.on = true; e.amount = 1.1f; });
        cam.With<FearEffects>(out var fear, f =>
        {
            f.enemy = enemy; f.badTV = badTV; f.rgbShift = shift; f.ripple = ripple; f.water = water.Node;
        });
        return fear;
    }
}
