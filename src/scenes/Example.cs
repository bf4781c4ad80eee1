/*
 * Lays out a walkable yard and assembles the modular player in it from separate components. Build
 * makes the yard first, which fills a dictionary from texture to surface name; CreatePlayer then
 * creates the touch controls, body, camera and settings panel and joins them through a
 * TarnBootstrap; AddSurfaceReadout finally gives the dictionary to a component on the player. The
 * building helpers pass their pieces back through out parameters, and CreatePlayer gathers them in
 * a Rig, so callers need not search the scene. Creation order carries meaning: input comes before
 * the player, and the bootstrap comes last.
 */
using Mina.Scenes.Assets;
using Tarn;
using Tarn.Example;
using Tarn.Input;
using Tarn.Input.PlayerInput;
using Tarn.Input.SettingsInput;

namespace Mina.Scenes;

/// <summary>Free mode: a yard to try the modular player. Flat ground, stairs, slopes too steep to
/// climb, a ramp, loose crates, a terrain patch whose surface is read out on screen, two teleport
/// pads, the settings panel on Tab (or its on-screen button) and a way back to the title.</summary>
public static class ExampleScene
{
    public const string Name = "Example";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>
    /// Total height in metres. CreatePlayer puts the body's origin at half of it above the feet, so
    /// a new height also moves the view: 0.9 plus EyeOffset 0.72 gives eyes 1.62 above the ground.
    /// </summary>
    public const float CapsuleHeight = 1.8f;
    public const float CapsuleRadius = 0.35f;
    /// <summary>Eye height above the capsule's centre.</summary>
    public const float EyeOffset = 0.72f;

    /// <summary>
    /// This is where the feet go, not the capsule's centre; CreatePlayer adds the 0.9. At z = -6
    /// the player stands on the main floor, which begins at z = -8, and with yaw 0 looks towards
    /// the stairs and the ramp.
    /// </summary>
    public static readonly Vector3 Start = new(0, 0, -6);

    /// <summary>The tuning the yard's player uses.</summary>
    public static PlayerData YardPlayerData() => new()
    {
        AvailablePlayerStates = PlayerStates.Move | PlayerStates.Run | PlayerStates.Jump,
        WalkSpeed = 3.2f,
        RunSpeed = 6f,
        Gravity = 18f,
        JumpForce = 6.2f,
        AirControl = true,
        UnderRayDistance = 0.2f,
        JumpSFX = Sounds.GravelStep(1),
    };

    /// <summary>The pieces of one modular player, for tests and for levels that wire more to it.</summary>
    public sealed class Rig
    {
        /// <summary>
        /// The properties of a Rig are required, so an initialiser that leaves one out does not
        /// compile. A piece added here must also be set at the end of CreatePlayer.
        /// </summary>
        public required TarnBootstrap Bootstrap { get; init; }
        public required Player Player { get; init; }
        public required CharacterCapsule Capsule { get; init; }
        public required TarnCameraRotation CameraRotation { get; init; }
        public required TarnCameraAnimation CameraAnimation { get; init; }
        public required Animator CameraAnimator { get; init; }
        public required Camera Camera { get; init; }
        public required PlayerInputTuner InputTuner { get; init; }
        public required SettingsInputTuner SettingsInputTuner { get; init; }
        public required MobilePlayerInputHandler MobileHandler { get; init; }
        public required Joystick Joystick { get; init; }
        public required RunField RunField { get; init; }
        public required TouchField TouchField { get; init; }
        public required Button JumpButton { get; init; }
        public required Button SettingsButton { get; init; }
        public required Settings Settings { get; init; }
        /// <summary>
        /// Inactive when the rig is handed over: BuildSettingsPanel hides it once it is filled.
        /// </summary>
        public required SceneObject SettingsPanel { get; init; }
        public required Slider SensitivitySlider { get; init; }
        public required Slider HorizontalSmoothSlider { get; init; }
        public required Slider VerticalSmoothSlider { get; init; }
        public required Dropdown InputTypeDropdown { get; init; }
        public required Button BackButton { get; init; }
        /// <summary>
        /// Holds the crosshair, hint, surface line and settings button, and is the parent of the
        /// settings panel too. Build and AddSurfaceReadout look up their labels below it by object
        /// name.
        /// </summary>
        public required SceneObject HudCanvas { get; init; }
    }

    public static void Build(World w)
    {
        w.RenderSettings.AmbientColor = new Vector4(0.34f, 0.35f, 0.4f, 1);
        // Free mode is part of the game: its banner, and its stop behind the notice without a network.
        AdsSetup.Add(w);
        var yard = w.Object("Yard");
        // BuildYard fills this and AddSurfaceReadout passes the same object on. Its keys are
        // textures, so a surface gets its name through the texture it was built with.
        var surfaces = new Dictionary<Texture, string>();
        BuildYard(w, yard, surfaces);
        // YardPlayerData makes a new object on each call, so changing this player's tuning leaves
        // other rigs as they are.
        var rig = CreatePlayer(w, Start, 0f, YardPlayerData(), new InputConfig { adaptationInput = true }, saveInputType: true);
        AddSurfaceReadout(rig, surfaces);
        // The name must match the label made in BuildSettingsPanel. The ! merely silences the
        // compiler: if nothing is found, this line throws.
        var hint = rig.HudCanvas.Node.Find("Hint")!.Object;
        hint.AddComponent(new InputHint
        {
            bootstrap = rig.Bootstrap,
            label = hint.GetComponent<TextLabel>(),
            keyboardMouseText = KeyboardHint,
            mobileText = "Stick moverse · Correr · Saltar · arrastra a la derecha para mirar",
        });

        w.Object("Sun").Rotated(55, -35, 0).With<Light>(l => { l.Type = LightType.Directional; l.Color = new Vector4(1f, 0.94f, 0.84f, 1); l.Intensity = 1.1f; });
        w.Object("Yard Lamp", new Vector3(-6, 3.2f, 4)).With<Light>(l => { l.Color = new Vector4(1f, 0.75f, 0.45f, 1); l.Intensity = 3f; l.Range = 10f; });
    }

    // ------------------------------------------------------------------ the yard

    private static void BuildYard(World w, SceneObject yard, Dictionary<Texture, string> surfaces)
    {
        // These three materials are shared by the pieces below, and their main textures become
        // keys of the dictionary further down.
        var stone = SceneKit.Lit(ProceduralTextures.Rock, new Vector2(2, 2), new Vector4(0.75f, 0.74f, 0.72f, 1));
        var wood = SceneKit.Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.9f, 0.76f, 0.56f, 1));
        var metal = SceneKit.Lit(ProceduralTextures.RustyMetal, Vector2.One);

        // The floor leaves the south-east corner open for the terrain patch.
        CallSurface(surfaces, Solid(SceneKit.TiledBox(yard, "Floor", new Vector3(0, -0.25f, 6), new Vector3(40, 0.5f, 28), ProceduralTextures.Rock, 2.5f, new Vector4(0.6f, 0.6f, 0.62f, 1))), "losas");
        // Covers x from -20 to 4 and z from -20 to -8, its top level with the main floor at y = 0.
        // That leaves x from 4 to 20 open, exactly the 16 by 12 metres of the terrain patch.
        CallSurface(surfaces, Solid(SceneKit.TiledBox(yard, "Floor South", new Vector3(-8, -0.25f, -14), new Vector3(24, 0.5f, 12), ProceduralTextures.Rock, 2.5f, new Vector4(0.6f, 0.6f, 0.62f, 1))), "losas");
        AddTerrainPatch(yard, surfaces);
        // A low wall all round, so nobody walks off the edge of the world.
        var wallMaterial = SceneKit.Lit(ProceduralTextures.Rock, new Vector2(12, 1), new Vector4(0.5f, 0.5f, 0.52f, 1));
        // Centred at 20.25 and 0.5 thick, the wall has its inner face at 20, flush with the
        // floor's edge. The length of 41 is the floor's 40 plus one thickness, which closes the
        // corners.
        Solid(SceneKit.Box(yard, "Wall North", new Vector3(0, 0.6f, 20.25f), new Vector3(41, 1.2f, 0.5f), wallMaterial));
        Solid(SceneKit.Box(yard, "Wall South", new Vector3(0, 0.6f, -20.25f), new Vector3(41, 1.2f, 0.5f), wallMaterial));
        Solid(SceneKit.Box(yard, "Wall East", new Vector3(20.25f, 0.6f, 0), new Vector3(0.5f, 1.2f, 41), wallMaterial));
        Solid(SceneKit.Box(yard, "Wall West", new Vector3(-20.25f, 0.6f, 0), new Vector3(0.5f, 1.2f, 41), wallMaterial));
        // A jump lifts the capsule's feet just over the low wall: unseen, the walls go on up to keep the player in.
        foreach (var (name, at, size) in new[]
        {
            ("North", new Vector3(0, 0, 20.25f), new Vector3(41, 0, 0.5f)), ("South", new Vector3(0, 0, -20.25f), new Vector3(41, 0, 0.5f)),
            ("East", new Vector3(20.25f, 0, 0), new Vector3(0.5f, 0, 41)), ("West", new Vector3(-20.25f, 0, 0), new Vector3(0.5f, 0, 41)),
        })
            yard.Child("Unseen Wall " + name, at + new Vector3(0, 3f, 0)).AddComponent(new BoxCollider { Size = size + new Vector3(0, 3.6f, 0) });
        // Assigning by index overwrites, so when two surfaces share one texture object the name
        // written last is the one kept. Add would throw on such a repeat.
        surfaces[stone.MainTexture!] = "piedra";
        surfaces[wood.MainTexture!] = "madera";
        surfaces[metal.MainTexture!] = "hierro";

        // Stairs: eight steps of 0.2 m, each within the capsule's step height, up to a landing.
        var stairs = yard.Child("Stairs", new Vector3(-9, 0, 2));
        for (int i = 0; i < 8; i++)
        {
            // Each step is a block standing on the ground, h tall and centred at half of h. Step 1
            // has its top at 0.2 and step 8 at 1.6.
            float h = 0.2f * (i + 1);
            Solid(SceneKit.Box(stairs, $"Step {i + 1}", new Vector3(0, h * 0.5f, i * 0.45f), new Vector3(3, h, 0.45f), stone));
        }
        // Centre 0.8 and height 1.6 bring its top level with step 8. These heights are literals,
        // so a change to the number or rise of the steps has to be carried over by hand.
        Solid(SceneKit.Box(stairs, "Landing", new Vector3(0, 0.8f, 8 * 0.45f + 1.25f), new Vector3(3, 1.6f, 2.5f), stone));

        // Two slopes of 55 degrees: more than the capsule climbs.
        var steep = yard.Child("Steep Slopes", new Vector3(9, 0, 2));
        for (int i = 0; i < 2; i++)
        {
            // A spacing of 3.5 with slabs 3 wide leaves half a metre between the two.
            var slab = SceneKit.Box(steep, $"Steep Slope {i + 1}", new Vector3(i * 3.5f, 1.6f, 0), new Vector3(3, 0.4f, 4.2f), stone).Rotated(-55, 0, 0);
            Solid(slab);
        }

        // A ramp of 18 degrees up to a platform with the second teleport pad.
        var ramp = yard.Child("Ramp", new Vector3(0, 0, 9));
        float rampLength = 6f, angle = 18f;
        // The slab is the long side of a right triangle: 6 × sin 18° gives a rise of 1.85 and 6 ×
        // cos 18° a run of 5.71. The platform, the second pad and its arrival point are derived
        // from these two, so a new length or angle moves them together.
        float rise = rampLength * MathF.Sin(angle * MathUtil.Deg2Rad), run = rampLength * MathF.Cos(angle * MathUtil.Deg2Rad);
        // Centred halfway along rise and run, then lowered by 0.1, half the slab's thickness, so
        // that its upper face rather than its middle runs from the ground to the platform. The
        // negative angle lifts the far end.
        Solid(SceneKit.Box(ramp, "Ramp Slab", new Vector3(0, rise * 0.5f - 0.1f, run * 0.5f), new Vector3(3, 0.2f, rampLength), wood).Rotated(-angle, 0, 0));
        // A centre at run + 2 with a depth of 4 starts the platform where the ramp ends, and
        // centring it at half the rise puts its top at 1.85.
        Solid(SceneKit.Box(ramp, "Platform", new Vector3(0, rise * 0.5f, run + 2f), new Vector3(5, rise, 4), stone));
        float platformTop = rise;

        // Loose crates to shove, and one bolted down that does not move.
        var crates = yard.Child("Crates");
        // The y given is the crate's centre, half its edge, so each crate starts out resting on
        // the floor.
        Crate(crates, "Crate 1", new Vector3(-3, 0.4f, 0), 0.8f, wood, false);
        Crate(crates, "Crate 2", new Vector3(-2, 0.35f, 1.6f), 0.7f, wood, false);
        Crate(crates, "Crate 3", new Vector3(3, 0.45f, 0.5f), 0.9f, wood, false);
        Crate(crates, "Bolted Crate", new Vector3(4.5f, 0.5f, 3f), 1f, metal, true);

        // Two pads: each puts the player beside the other, facing away from it, so it does not bounce back.
        var padA = new Vector3(-12, 0, -12);
        // The 9 is the z of the ramp group, needed because the pad hangs from the yard instead.
        // The platform reaches from z = 14.71 to 18.71, and the pad's centre comes out at 17.31.
        var padB = new Vector3(0, platformTop, 9 + run + 2.6f);
        // The trigger reaches 0.7 from the pad's centre and the capsule's radius is 0.35, so an
        // arrival nearer than 1.05 would touch the pad and set it off again; 1.6 and 1.8 stay
        // clear of that. The lift of 1.0 is a little over half the capsule, 0.9.
        var toB = yard.Child("Arrival B", padB + new Vector3(0, 1.0f, -1.6f));
        var toA = yard.Child("Arrival A", padA + new Vector3(0, 1.0f, 1.8f));
        // Target and angle describe the far end. Pad A leads to arrival B, which lies on the low-z
        // side of its pad, so the player turns to 180; arrival A lies on the high-z side, so pad B
        // uses 0.
        Pad(yard, "Teleport Pad A", padA, toB.Node, 180f);
        Pad(yard, "Teleport Pad B", padB, toA.Node, 0f);
    }

    /// <summary>
    /// Needs an object with a MeshRenderer, a material and a main texture. If one is missing this
    /// throws while the yard is being built, instead of leaving a surface without a name.
    /// </summary>
    private static void CallSurface(Dictionary<Texture, string> surfaces, SceneObject o, string name) =>
        surfaces[o.GetComponent<MeshRenderer>()!.Material!.MainTexture!] = name;

    /// <summary>The south-east corner: low mounds of grass, a muddy track across them, rock on the crests.</summary>
    private static void AddTerrainPatch(SceneObject yard, Dictionary<Texture, string> surfaces)
    {
        // Each layer holds a Texture object of its own, and those same objects are stored as keys
        // at the end of the method, so the readout can name each layer.
        var grass = new TerrainLayer { name = "Hierba", diffuseTexture = new Texture(ProceduralTextures.Leaves), tileSize = new Vector2(3, 3), tint = new Vector4(0.8f, 1f, 0.6f, 1) };
        var mud = new TerrainLayer { name = "Barro", diffuseTexture = new Texture(ProceduralTextures.WetRock), tileSize = new Vector2(2.5f, 2.5f), tint = new Vector4(0.55f, 0.42f, 0.3f, 1) };
        var rock = new TerrainLayer { name = "Roca", diffuseTexture = new Texture(ProceduralTextures.Rock), tileSize = new Vector2(4, 4), tint = new Vector4(0.8f, 0.8f, 0.82f, 1) };
        var size = new Vector3(16, 3, 12);
        // The position in this list is the index of the weight in SetAlphamaps: 0 grass, 1 mud, 2
        // rock. Reordering one means reordering the other.
        var data = new TerrainData(size, 33, 64, [grass, mud, rock]);
        // Flat at the edges so it meets the yard floor; two mounds inside.
        data.SetHeights((x, z) =>
        {
            // Distance to the nearest border over 2.5, clamped: 0 on the border, 0.4 one metre in,
            // 1 from 2.5 metres inwards. Multiplying by it pins the outline to height 0.
            float edge = MathUtil.Clamp01(MathF.Min(MathF.Min(x, size.X - x), MathF.Min(z, size.Z - z)) / 2.5f);
            // The mounds are bell curves in the patch's own coordinates, 1.3 high around (5, 6)
            // and 1.0 around (11.5, 4.5). The divisor sets the width: with 6, the height is down
            // to 37 % about 2.45 metres out. At each centre the other mound adds next to nothing.
            float a = MathF.Exp(-((x - 5) * (x - 5) + (z - 6) * (z - 6)) / 6f) * 1.3f;
            float b = MathF.Exp(-((x - 11.5f) * (x - 11.5f) + (z - 4.5f) * (z - 4.5f)) / 5f) * 1.0f;
            return edge * (a + b);
        });
        data.SetAlphamaps((x, z, w) =>
        {
            // Reads back the heights set above, so SetHeights has to run first; with flat ground
            // the rock weight would stay 0.
            float h = data.GetInterpolatedHeight(x, z);
            // The track follows the line z = 3 + 0.4x and fades to both sides: 1 on the line,
            // about 0.43 one metre off in z, 0.04 two metres off.
            float track = MathF.Exp(-MathF.Pow(z - (3f + x * 0.4f), 2) / 1.2f);
            // Rock begins at height 0.75 and covers fully from about 1.08. It is worked out first
            // because mud takes its share of what rock leaves and grass gets the rest, which keeps
            // the sum at 1. At height 0.9 with a track of 0.5: rock 0.45, mud 0.275, grass 0.275.
            w[2] = MathUtil.Clamp01((h - 0.75f) * 3f);
            w[1] = track * (1f - w[2]);
            w[0] = MathF.Max(0f, 1f - w[1] - w[2]);
        });
        // The patch's coordinates count from its corner, so it is placed by that corner and not by
        // its centre as the boxes are.
        yard.Child("Terrain Patch", new Vector3(4, 0, -20)).With<Terrain>(t => t.terrainData = data);
        surfaces[grass.diffuseTexture] = "hierba";
        surfaces[mud.diffuseTexture] = "barro";
        surfaces[rock.diffuseTexture] = "roca";
    }

    /// <summary>
    /// Returns the object it was given, so a call can wrap the expression that creates the box.
    /// </summary>
    private static SceneObject Solid(SceneObject o)
    {
        o.AddComponent(new BoxCollider());
        return o;
    }

    /// <summary>
    /// Mass grows with the edge, not the volume: 0.7 gives 2.1 and 0.9 gives 2.7. A bolted crate
    /// has a Rigidbody too, but a kinematic one, which does not yield to pushes.
    /// </summary>
    private static void Crate(SceneObject parent, string name, Vector3 at, float size, Material material, bool bolted)
    {
        var c = SceneKit.Box(parent, name, at, new Vector3(size, size, size), material);
        c.AddComponent(new BoxCollider());
        c.AddComponent(new Rigidbody { Mass = 3f * size, IsKinematic = bolted, Friction = 0.5f });
    }

    private static void Pad(SceneObject parent, string name, Vector3 at, SceneNode target, float facing)
    {
        var glow = SceneKit.Glow(new Vector4(0.35f, 0.75f, 1f, 1));
        var pad = SceneKit.Box(parent, name, at + new Vector3(0, 0.03f, 0), new Vector3(1.6f, 0.06f, 1.6f), glow);
        var volume = pad.Child("Volume", new Vector3(0, 0, 0));
        // The pad itself is 6 cm tall; the volume reaches up to the player's knees.
        volume.Node.LocalScale = new Vector3(1f / 1.6f, 1f / 0.06f, 1f / 1.6f);
        // These sizes are in metres because the scale above cancels the pad's own: 1.6 × 1/1.6 =
        // 1. A width of 1.4 keeps the trigger 0.1 inside the pad's edge on each side, and the
        // raised centre makes it start at the pad instead of reaching below it.
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.4f, 1.2f, 1.4f), Center = new Vector3(0, 0.6f, 0) });
        volume.AddComponent(new PlayerTeleport { teleportPoint = target, playerRotationAngle = facing });
    }

    // ------------------------------------------------------------------ the player

    /// <summary>The modular player standing with its feet at <paramref name="feet"/>, its touch controls,
    /// the settings panel and the bootstrap that wires them.</summary>
    public static Rig CreatePlayer(World w, Vector3 feet, float yaw, PlayerData data, InputConfig config, bool saveInputType)
    {
        // Input first: objects tick in the order they wake, so the handlers poll before the player
        // reads them and a key counts in the frame it went down.
        var inputObject = w.Object("Player Input");
        inputObject.AddComponent(new OldPlayerInputHandler());
        var touch = BuildTouchControls(w, out var mobile, out var stick, out var runField, out var touchField, out var jump);

        var body = w.Object("Player", feet + new Vector3(0, CapsuleHeight * 0.5f, 0)).Tagged(InteractTrigger.PlayerTag).Rotated(0, yaw, 0);
        // The yard's shapes depend on these two limits. StepOffset has to stay above the stairs'
        // rise of 0.2, and SlopeLimit between the ramp's 18 degrees and the steep slopes' 55, or
        // what should be climbable changes.
        var capsule = new CharacterCapsule { Height = CapsuleHeight, Radius = CapsuleRadius, StepOffset = 0.35f, SlopeLimit = 45f };
        body.AddComponent(capsule);
        body.AddComponent(new AudioSource { PlayOnCreated = false, SpatialBlend = 0f, Volume = 0.5f });
        var player = new Player { playerData = data };
        body.AddComponent(player);
        body.AddComponent(new TarnPushObject { forcePush = 1.2f });

        // The pivot pitches; the camera below it sways with the animation, so the two never fight.
        var pivot = body.Child("Camera Pivot", new Vector3(0, EyeOffset, 0));
        var cameraObject = pivot.Child("Camera").Tagged(Camera.MainCameraTag);
        // A near plane of 0.05 lies well within the capsule's radius of 0.35, so a wall the player
        // leans against is still drawn.
        var camera = new Camera { Near = 0.05f, Far = 150f, FieldOfView = 65f, ClearColor = new Vector4(0.42f, 0.5f, 0.6f, 1) };
        cameraObject.AddComponent(camera);
        cameraObject.AddComponent(new AudioListener());
        var animator = new Animator { Controller = CameraMotion(), ApplyRootMotion = false };
        cameraObject.AddComponent(animator);
        var cameraAnimation = new TarnCameraAnimation { player = player };
        cameraObject.AddComponent(cameraAnimation);

        // The touch handler was created before the player existed, so it gets its reference here.
        mobile._player = player;
        var tuner = new PlayerInputTuner();
        tuner.SensitiveData.SetSensitivity(2f);
        tuner.SensitiveData.SetRotateSpeedSmoothHorizontal(18f);
        tuner.SensitiveData.SetRotateSpeedSmoothVertical(18f);
        var settingsTuner = new SettingsInputTuner();
        // The range stops five degrees short of straight up and straight down.
        var cameraRotation = new TarnCameraRotation { inputTuner = tuner, rangeCameraRotation = new Vector2(-85f, 85f) };
        pivot.AddComponent(cameraRotation);

        tuner._mobilePlayerInputHandler = mobile;

        var ui = BuildSettingsPanel(w, out var settingsButton, out var mobileSettings, out var panel, out var sens, out var hor, out var ver, out var dropdown, out var back);
        settingsTuner.mobileSettingsInputHandler = mobileSettings;
        var settings = new Settings
        {
            settingsField = panel,
            sensivitySetup = new SensivitySetup { sensivitySlider = sens, cameraSpeedSmoothHorizontalSlider = hor, cameraSpeedSmoothVerticalSlider = ver },
            inputTypeSetup = new InputTypeSetup { inputTypeDropdown = dropdown, isSaveInputType = saveInputType },
        };
        // Goes on the canvas and not on the panel: the panel starts inactive, and a component on
        // it would be inactive with it.
        ui.AddComponent(settings);
        // The tuners join the object that already has the OldPlayerInputHandler, once both have
        // been given their mobile handlers.
        inputObject.AddComponent(tuner);
        inputObject.AddComponent(settingsTuner);

        // Last, so that every piece it wires exists when the scene wakes it.
        var bootstrap = new TarnBootstrap
        {
            inputConfigData = config,
            playerInputTuner = tuner,
            settingsInputTuner = settingsTuner,
            player = player,
            settings = settings,
        };
        w.Object("Tarn Bootstrap").AddComponent(bootstrap);

        return new Rig
        {
            Bootstrap = bootstrap, Player = player, Capsule = capsule, CameraRotation = cameraRotation, CameraAnimation = cameraAnimation,
            CameraAnimator = animator, Camera = camera, InputTuner = tuner, SettingsInputTuner = settingsTuner, MobileHandler = mobile,
            Joystick = stick, RunField = runField, TouchField = touchField, JumpButton = jump, SettingsButton = settingsButton,
            Settings = settings, SettingsPanel = panel, SensitivitySlider = sens, HorizontalSmoothSlider = hor, VerticalSmoothSlider = ver,
            InputTypeDropdown = dropdown, BackButton = back, HudCanvas = ui,
        };
    }

    /// <summary>The camera's walk and run sway, the kick of a jump and the dip of a hard landing.
    /// One pass lasts a second and every wave fits it a whole number of times, so the loop is seamless.</summary>
    private static AnimatorController CameraMotion()
    {
        var c = new AnimatorController("Camera Motion");
        c.AddFloat(TarnCameraAnimation.MoveParameterName);
        c.AddTrigger(TarnCameraAnimation.JumpNameAnimation);
        // Clip functions get t as progress from 0 to 1, not as seconds. For this clip of one
        // second the two agree; for the shorter ones below they do not.
        c.AddState("Locomotion", new AnimationClip("locomotion", 1f, true, (t, p, target) =>
        {
            float blend = p.GetFloat(TarnCameraAnimation.MoveParameterName);
            // The three weights add up to 1. Idle fades out over the first half of blend, walk
            // peaks at 0.5 and run takes over in the second half: 0.25 gives half idle and half
            // walk, 0.75 half walk and half run.
            float walk = MathUtil.Clamp01(blend * 2f) * (1f - MathUtil.Clamp01(blend * 2f - 1f));
            float run = MathUtil.Clamp01(blend * 2f - 1f);
            float idle = 1f - MathUtil.Clamp01(blend * 2f);
            // Two steps a second walking, three running; the head dips at each footfall and sways side to side once per pair.
            float walkPhase = t * MathF.Tau * 2f, runPhase = t * MathF.Tau * 3f;
            // The sines here and in the sway and roll are 0 at both t = 0 and t = 1, so the view
            // does not jump when the clip repeats; a new frequency has to keep that. The absolute
            // value makes the steps push the head down from its rest height and not above it.
            float y = idle * 0.006f * MathF.Sin(t * MathF.Tau)
                - walk * 0.032f * MathF.Abs(MathF.Sin(walkPhase))
                - run * 0.055f * MathF.Abs(MathF.Sin(runPhase));
            float x = walk * 0.025f * MathF.Sin(walkPhase * 0.5f) + run * 0.04f * MathF.Sin(runPhase * 0.5f);
            float roll = walk * 0.6f * MathF.Sin(walkPhase * 0.5f) + run * 1.1f * MathF.Sin(runPhase * 0.5f);
            // The root is the camera object that carries the animator, so this pose is relative to
            // the pivot and leaves the pitch there alone.
            target.Position(target.Root, new Vector3(x, y, 0));
            target.Euler(target.Root, new Vector3(0, 0, roll));
        }));
        c.AddState(TarnCameraAnimation.JumpNameAnimation, new AnimationClip("jump", 0.35f, false, (t, p, target) =>
        {
            // A crouch into the push, then a small lift of the view.
            float dip = MathF.Sin(MathUtil.Clamp01(t * 2f) * MathF.PI) * 0.05f;
            // The dip is deepest at t = 0.25 and over by 0.5, while the tilt spans the clip and
            // reaches -1.6 degrees halfway. Both end at 0, so the blend back to Locomotion begins
            // from a level view.
            float tilt = MathF.Sin(t * MathF.PI) * -1.6f;
            target.Position(target.Root, new Vector3(0, -dip, 0));
            target.Euler(target.Root, new Vector3(tilt, 0, 0));
        }));
        c.AddState(TarnCameraAnimation.FellNameAnimation, new AnimationClip("fell", 0.5f, false, (t, p, target) =>
        {
            // The knees take the landing: a quick drop, a slower rise.
            float k = t < 0.3f ? t / 0.3f : 1f - (t - 0.3f) / 0.7f;
            // Smoothstep keeps 0 and 1 where they are and flattens the curve near them, so the
            // turn at the bottom has no sharp corner; 0.25 becomes 0.16.
            k = k * k * (3f - 2f * k);
            target.Position(target.Root, new Vector3(0, -0.11f * k, 0));
            target.Euler(target.Root, new Vector3(3f * k, 0, 0));
        }));
        c.AddAnyStateTransition(TarnCameraAnimation.JumpNameAnimation).If(TarnCameraAnimation.JumpNameAnimation).Blend(0.05f);
        c.AddTransition(TarnCameraAnimation.JumpNameAnimation, "Locomotion").AfterExitTime(1f).Blend(0.2f);
        // No transition added here leads into the fell state, so it has to be started by name;
        // this one brings the camera back when the clip ends.
        c.AddTransition(TarnCameraAnimation.FellNameAnimation, "Locomotion").AfterExitTime(1f).Blend(0.15f);
        return c;
    }

    // ------------------------------------------------------------------ on-screen controls

    private static readonly Vector4 Ghost = new(0.9f, 0.87f, 0.8f, 0.3f);

    private static SceneObject BuildTouchControls(World w, out MobilePlayerInputHandler handler, out Joystick stick,
        out RunField runField, out TouchField touchField, out Button jump)
    {
        var canvas = w.Canvas("Touch Controls", sortOrder: 20);
        var root = canvas.UiFill("Mobile Input");

        // The look field first, so the controls drawn over it take their own presses.
        var look = root.UiChild("Look Field", UiAnchor.Right, Vector2.Zero, Vector2.Zero);
        // The anchors span the right 55 % of the canvas over its full height. With SizeDelta at
        // zero, the field is as large as the anchors make it.
        var lr = look.Rect();
        lr.AnchorMin = new Vector2(0.45f, 0f);
        lr.AnchorMax = new Vector2(1f, 1f);
        lr.SizeDelta = Vector2.Zero;
        lr.AnchoredPosition = Vector2.Zero;
        // Alpha 0 hides the image, but it remains a raycast target, which lets the field take
        // touches without being seen.
        look.AddComponent(new Image { Color = new Vector4(1, 1, 1, 0) });
        look.With(out touchField);

        var area = root.UiChild("Stick Area", UiAnchor.BottomLeft, Vector2.Zero, new Vector2(460, 380));
        area.AddComponent(new Image { Color = new Vector4(1, 1, 1, 0) });
        var stickBase = area.UiChild("Stick Base", UiAnchor.Center, new Vector2(-30, -40), new Vector2(190, 190));
        // Base and knob are no raycast targets, so a press on them goes to the stick area behind.
        // The whole 460 by 380 area works the stick, not just the disc.
        var baseImage = new Image { Texture = TouchControlsLayout.DiscTexture, Color = Ghost, RaycastTarget = false };
        stickBase.AddComponent(baseImage);
        var knob = stickBase.UiChild("Stick Knob", UiAnchor.Center, Vector2.Zero, new Vector2(80, 80));
        var knobImage = new Image { Texture = TouchControlsLayout.DiscTexture, RaycastTarget = false };
        knob.AddComponent(knobImage);
        area.With(out stick, s => { s.joystick = baseImage; s.handle = knobImage; });

        var run = root.UiChild("Run Field", UiAnchor.Left, new Vector2(36, 120), new Vector2(190, 96));
        run.AddComponent(new Image { Color = new Vector4(0.9f, 0.87f, 0.8f, 0.16f) });
        run.AddComponent(new Outline { EffectColor = new Vector4(0.95f, 0.7f, 0.35f, 0.9f), EffectDistance = new Vector2(3, -3) });
        run.Label("Label", "Correr", UiAnchor.Center, Vector2.Zero, new Vector2(180, 90), 24, TextAlignment.MiddleCenter, new Vector4(0.95f, 0.93f, 0.88f, 0.8f));
        run.With(out runField);

        var jumpObject = root.UiChild("Jump Button", UiAnchor.BottomRight, new Vector2(-70, 80), new Vector2(130, 130));
        var face = new Image { Texture = TouchControlsLayout.DiscTexture, Color = new Vector4(0.95f, 0.92f, 0.85f, 0.75f) };
        jumpObject.AddComponent(face);
        jumpObject.Label("Label", "Saltar", UiAnchor.Center, Vector2.Zero, new Vector2(120, 60), 24, TextAlignment.MiddleCenter, new Vector4(0.1f, 0.09f, 0.08f, 0.9f));
        jump = new Button { TargetGraphic = face };
        jumpObject.AddComponent(jump);

        // Built once its four controls exist. Its _player is still unset here; CreatePlayer
        // assigns it.
        var h = new MobilePlayerInputHandler { _joystick = stick, _runField = runField, _touchField = touchField, _jumpButton = jump };
        root.AddComponent(h);
        handler = h;
        return canvas;
    }

    // ------------------------------------------------------------------ settings and HUD

    public const string SurfaceLabelName = "Surface";
    /// <summary>
    /// Serves both as the label's first text and as the keyboard text of InputHint, so the two stay
    /// the same.
    /// </summary>
    private const string KeyboardHint = "WASD moverse · Shift correr · Espacio saltar · Tab ajustes";

    /// <summary>
    /// Returns the canvas and hands out the rest for the caller to wire. Sort order 30 lies above
    /// the touch controls at 20, so an open panel is drawn over them.
    /// </summary>
    private static SceneObject BuildSettingsPanel(World w, out Button settingsButton, out MobileSettingsInputHandler mobileSettings, out SceneObject panel,
        out Slider sensitivity, out Slider horizontal, out Slider vertical, out Dropdown dropdown, out Button back)
    {
        var canvas = w.Canvas("Example UI", sortOrder: 30);
        var cross = canvas.UiChild("Crosshair", UiAnchor.Center, Vector2.Zero, new Vector2(6, 6));
        cross.AddComponent(new Image { Color = new Vector4(1, 1, 1, 0.7f), RaycastTarget = false });
        canvas.Label("Hint", KeyboardHint, UiAnchor.TopLeft, new Vector2(20, -16), new Vector2(760, 30), 20,
            color: new Vector4(0.95f, 0.93f, 0.88f, 0.75f));
        canvas.Label(SurfaceLabelName, "Suelo: —", UiAnchor.TopLeft, new Vector2(20, -48), new Vector2(420, 30), 22);

        var buttonObject = canvas.Button("Settings Button", "Ajustes", UiAnchor.TopRight, new Vector2(-20, -20), new Vector2(150, 56), out settingsButton);
        mobileSettings = new MobileSettingsInputHandler();
        buttonObject.AddComponent(mobileSettings);

        panel = canvas.Panel("Settings Panel", UiAnchor.Center, Vector2.Zero, new Vector2(620, 470));
        panel.Label("Title", "Ajustes", UiAnchor.Top, new Vector2(0, -18), new Vector2(580, 44), 32, TextAlignment.MiddleCenter);
        sensitivity = Row(panel, "Sensibilidad", 0, 1f);
        horizontal = Row(panel, "Suavizado horizontal", 1, 10f);
        vertical = Row(panel, "Suavizado vertical", 2, 10f);
        panel.Label("Input Type Label", "Controles", UiAnchor.TopLeft, new Vector2(30, -80 - 3 * 64), new Vector2(230, 44), 22);
        // This is the fourth row of the layout in Row: -80 - 3 × 64 = -272. It is written out
        // because a dropdown does not go through Row, so a new spacing there must be copied here
        // and to the label above.
        panel.Dropdown("Input Type", UiAnchor.TopLeft, new Vector2(270, -80 - 3 * 64), new Vector2(320, 44), ["Mobile", "KeyboardMouse"], out dropdown);
        panel.Button("Back", "Volver al título", UiAnchor.Bottom, new Vector2(0, 64), new Vector2(280, 50), out back);
        // Loads by position, so the title has to remain the first scene in the list.
        back.OnClick.AddSceneListener(() => w.Scenes.LoadScene(0));
        panel.Label("Close Hint", "Tab o Ajustes para cerrar", UiAnchor.Bottom, new Vector2(0, 18), new Vector2(580, 30), 18, TextAlignment.MiddleCenter,
            new Vector4(0.8f, 0.78f, 0.72f, 0.8f));
        panel.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// Rows 0, 1 and 2 land at -80, -144 and -208 from the panel's top. The sliders share the range
    /// 0 to 30. The value label gets its first text directly, because the listener runs on changes.
    /// </summary>
    private static Slider Row(SceneObject panel, string label, int row, float value)
    {
        float y = -80 - row * 64;
        panel.Label(label + " Label", label, UiAnchor.TopLeft, new Vector2(30, y), new Vector2(230, 44), 22);
        panel.Slider(label, UiAnchor.TopLeft, new Vector2(270, y - 4), new Vector2(240, 36), 0f, 30f, value, out var slider);
        var valueObject = panel.Label(label + " Value", Format(value), UiAnchor.TopLeft, new Vector2(524, y), new Vector2(70, 44), 22, TextAlignment.MiddleRight);
        var valueText = valueObject.GetComponent<TextLabel>()!;
        slider.OnValueChanged.AddSceneListener(v => valueText.Text = Format(v));
        return slider;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: a Spanish locale would otherwise show 10,0 in
    /// place of 10.0.
    /// </summary>
    private static string Format(float v) => v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    private static void AddSurfaceReadout(Rig rig, Dictionary<Texture, string> surfaces)
    {
        // Found by the same constant that names the label in BuildSettingsPanel, so a rename there
        // carries over.
        var label = rig.HudCanvas.Node.Find(SurfaceLabelName)!.Object.GetComponent<TextLabel>()!;
        rig.Player.Object.AddComponent(new SurfaceReadout { label = label, prefix = "Suelo: ", names = surfaces });
    }
}
