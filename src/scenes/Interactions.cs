/*
 * Lays out a straight hall and fills it, station by station, with interaction scripts and the
 * objects they switch. Build first makes the things that stations share (touch controls, player,
 * fade image, sign canvas and a hand under the camera), bundles them in a Kit and passes it to one
 * method per station group along with a dictionary. Those methods create props, set the starting
 * visibility, wire the references into a script and record that script under its type name. Order
 * matters in two places: the controls come before any script, and LetterAndKey comes before Doors,
 * which needs the key it returns. Build hands the player, fade, buttons and dictionary back as
 * Parts.
 */
using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>A long hall where every way of acting on the world stands set up as a level would use it,
/// each under a sign saying what it does: the lantern, the letter and key, the locked door, the locker,
/// the ladder to take, set and climb, the fuse box, the lever, each kind of door, the crawl hole, the
/// flooded shaft and the ways out. Walk up to one and press E (or the on-screen button).</summary>
public static class InteractionsScene
{
    /// <summary>
    /// Also the scene name that the last exit is given, so using that exit loads this same hall
    /// again.
    /// </summary>
    public const string Name = "Interactions";
    /// <summary>
    /// Build returns Parts, which the definition does not use, so the lambda drops the result. Code
    /// that needs the scripts calls Build itself.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, w => Build(w));

    public const float HallHalfWidth = 8f;
    /// <summary>
    /// The hall starts 4 behind the origin, where the player is created, so it runs from z = -4 to
    /// 68 and not from 0 to 72. Stations must have a z inside that range.
    /// </summary>
    public const float HallLength = 72f;
    public const float HallHeight = 6f;
    /// <summary>Height of the ledge the ladders reach.</summary>
    public const float LedgeHeight = 3f;

    /// <summary>
    /// The two rows of stations, 3 units in from the side walls at -8 and 8. Stations built into a
    /// wall add an offset of their own, such as Left - 2.3 = -7.3 for a door.
    /// </summary>
    private const float Left = -5f, Right = 5f;

    private static readonly Vector4 Wood = new(0.5f, 0.36f, 0.24f, 1);
    private static readonly Vector4 Paper = new(0.86f, 0.82f, 0.7f, 1);
    private static readonly Vector4 Lamp = new(1f, 0.72f, 0.4f, 1);

    /// <summary>What the tests and the bench reach: the player and the scripts by station.</summary>
    public sealed class Parts
    {
        public required PlayerRig.Parts Player { get; init; }
        public required Image Fade { get; init; }
        public required MobileButtonManager Buttons { get; init; }
        /// <summary>
        /// Keyed by the script's type name, so it holds one script per type. TriggerInteraction is
        /// used twice in the hall, and the entry is the lever's; the one that says the door is
        /// locked is not listed.
        /// </summary>
        public required IReadOnlyDictionary<string, Component> Scripts { get; init; }
    }

    public static Parts Build(World w)
    {
        w.RenderSettings.AmbientColor = new Vector4(0.16f, 0.15f, 0.14f, 1);
        // First, so the scripts that hide the button as they are made find its manager.
        var (_, buttons) = LevelKit.Controls(w);
        var hall = w.Object("Hall");
        Shell(hall);

        // Needed before the stations, since props held in the hand are made as children of the
        // player's camera and several scripts take the player's node or camera.
        var player = PlayerRig.Create(w, Vector3.Zero);
        var fade = LevelKit.FadeImage(w);
        w.Object("Pointer Capture").With<PointerCapture>();
        AdsSetup.Add(w);

        var signs = w.Canvas("Letreros", sortOrder: 5);
        // The captions are for reading, so their canvas is kept out of pointer handling and cannot
        // take a click or touch meant for the controls.
        signs.GetComponent<Canvas>()!.ReceivesPointer = false;
        // A child of the camera, so the letter, key and machete placed under it follow the view.
        // Its offset is right, down and forward of the eyes, and held items are positioned
        // relative to that point.
        var hand = player.Camera.Object.Child("Mano", new Vector3(0.32f, -0.28f, 0.55f));

        var k = new Kit(w, hall, signs, hand, player, fade);
        var scripts = new Dictionary<string, Component>();
        Lantern(k, scripts);
        // The hidden key made here is the same object that the locked door and the key door in
        // Doors refer to. Making a second key for them would break the link with the pickup.
        var keyInHand = LetterAndKey(k, scripts);
        Locker(k, scripts);
        Ladder(k, scripts);
        FuseBoxAndLever(k, scripts);
        Doors(k, scripts, keyInHand);
        HoleAndPassage(k, scripts);
        Shaft(k, scripts);
        WaysOut(k, scripts);

        return new Parts { Player = player, Fade = fade, Buttons = buttons, Scripts = scripts };
    }

    /// <summary>What every station is built from.</summary>
    private sealed record Kit(World W, SceneObject Hall, SceneObject Signs, SceneObject Hand, PlayerRig.Parts Player, Image Fade)
    {
        /// <summary>
        /// Stations stand at floor level, so y values given to their children are heights above the
        /// floor.
        /// </summary>
        public SceneObject Station(string name, float x, float z) => Hall.Child(name, new Vector3(x, 0, z));

        /// <summary>A caption over a point of the hall.</summary>
        public void Sign(SceneObject at, string text, float height = 2.4f)
        {
            // The text lives on a screen canvas and the place it belongs to lives in the hall.
            // This empty child marks that place, and Signpost receives its node to tie the two
            // together.
            var anchor = at.Child("Letrero", new Vector3(0, height, 0));
            var label = Signs.Label("Letrero: " + text, text, UiAnchor.Center, Vector2.Zero, new Vector2(420, 64),
                fontSize: 21, alignment: TextAlignment.MiddleCenter, color: new Vector4(0.95f, 0.86f, 0.62f, 1));
            label.With<Signpost>(s => s.anchor = anchor.Node);
        }

        public TextLabel Prompt(string text) => LevelKit.Prompt(W, text);

        /// <summary>
        /// Without a size the volume is a 3 unit cube. At the usual centre height of 1 it reaches
        /// from -0.5 to 2.5, through the floor, so a standing player is inside it as soon as they
        /// are near enough.
        /// </summary>
        public SceneObject Volume(SceneObject parent, string name, Vector3 at, Vector3? size = null) =>
            LevelKit.Volume(parent, name, at, size ?? new Vector3(3, 3, 3));

        public SceneObject Block(SceneObject parent, string name, Vector3 at, Vector3 size, Vector4 color, bool solid = true)
        {
            var o = SceneKit.Box(parent, name, at, size, SceneKit.Plain(color));
            // Markers, boards and signs pass solid: false and get no collider, so the player walks
            // over or through them and they do not block a way.
            if (solid) o.AddComponent(new BoxCollider());
            return o;
        }

        /// <summary>Where a move puts the player: facing along +x, so the copied turn shows.</summary>
        public SceneObject Landing(string name, float z, float yaw = 90f)
        {
            // The node is at half the body height and not on the floor, because scripts move the
            // player to this point and the player's position is the middle of the body. The floor
            // mark is a child set 0.98 lower.
            var o = Hall.Child("Llegada: " + name, new Vector3(0, PlayerRig.BodyHeight * 0.5f, z)).Rotated(0, yaw, 0);
            SceneKit.Box(o, "Marca", new Vector3(0, -0.98f, 0), new Vector3(1.2f, 0.02f, 1.2f), SceneKit.Glow(new Vector4(0.3f, 0.5f, 0.35f, 1)));
            Sign(o, "Llegada: " + name, 1.2f);
            return o;
        }

        /// <summary>
        /// The source is silent until a script starts it. Looping ones, such as the whispers of the
        /// shaft, wait in the same way.
        /// </summary>
        public AudioSource Sound(SceneObject on, AudioClip clip, bool loop = false) =>
            on.AddComponent(new AudioSource { Clip = clip, PlayOnCreated = false, Loop = loop, SpatialBlend = 0.6f });
    }

    // ------------------------------------------------------------ the hall

    private static void Shell(SceneObject hall)
    {
        var rock = ProceduralTextures.Rock;
        // Half the length minus 4 gives a centre of z = 32, and 36 to either side of that is -4 to
        // 68. Ceiling and side walls use the same expression, so shift them together. The tag
        // names the surface as gravel.
        SceneKit.TiledBox(hall, "Suelo", new Vector3(0, -0.1f, HallLength * 0.5f - 4), new Vector3(HallHalfWidth * 2, 0.2f, HallLength), rock, 2f,
            new Vector4(0.5f, 0.48f, 0.45f, 1)).With<BoxCollider>().Tagged(PlayerRig.Surfaces.Gravel);
        SceneKit.TiledBox(hall, "Techo", new Vector3(0, HallHeight + 0.1f, HallLength * 0.5f - 4), new Vector3(HallHalfWidth * 2, 0.2f, HallLength), rock, 2f)
            .With<BoxCollider>();
        // The sign picks both the position and the name. Centres lie 0.1 outside HallHalfWidth,
        // which leaves the inner faces exactly at -8 and 8.
        foreach (float side in new[] { -1f, 1f })
            SceneKit.TiledBox(hall, side < 0 ? "Pared izquierda" : "Pared derecha", new Vector3(side * (HallHalfWidth + 0.1f), HallHeight * 0.5f, HallLength * 0.5f - 4),
                new Vector3(0.2f, HallHeight, HallLength), rock, 2f, new Vector4(0.55f, 0.52f, 0.48f, 1)).With<BoxCollider>();
        // The end wall is centred at 68.1 and the entrance wall at -4.1, so with a thickness of
        // 0.2 their inner faces meet the ends of the floor.
        SceneKit.TiledBox(hall, "Pared del fondo", new Vector3(0, HallHeight * 0.5f, HallLength - 3.9f), new Vector3(HallHalfWidth * 2, HallHeight, 0.2f), rock, 2f).With<BoxCollider>();
        SceneKit.TiledBox(hall, "Pared de entrada", new Vector3(0, HallHeight * 0.5f, -4.1f), new Vector3(HallHalfWidth * 2, HallHeight, 0.2f), rock, 2f).With<BoxCollider>();
        // Gives nine lamps, at z = 2, 10 and so on up to 66. They are 8 apart with a range of 12,
        // so their light overlaps and no dark band is left between them.
        for (float z = 2; z < HallLength - 4; z += 8)
            hall.Child("Luz", new Vector3(0, HallHeight - 0.6f, z))
                .With<Light>(l => { l.Type = LightType.Point; l.Color = Lamp; l.Intensity = 2.4f; l.Range = 12f; });
    }

    // ------------------------------------------------------------ stations

    private static void Lantern(Kit k, Dictionary<string, Component> scripts)
    {
        var s = k.Station("Mesa de la linterna", Left, 6);
        k.Sign(s, "Agarrar la linterna");
        k.Block(s, "Mesa", new Vector3(-0.2f, 0.45f, 0), new Vector3(1.0f, 0.9f, 0.8f), Wood);
        // Unlit on the table; lit once in hand.
        var onTable = Props.Lantern(s, "Linterna en la mesa", new Vector3(0.5f, 0, 0.2f), lit: false);
        // Both lanterns exist from the start, one on the table and one under the camera, hidden.
        // The script is given the pair, so picking up is a matter of showing one and hiding the
        // other, with nothing created during play.
        var inHand = Props.HeldLantern(k.Player.Camera.Object, "Linterna en la mano");
        inHand.SetActive(false);

        var objective = k.W.Canvas("Objetivo", sortOrder: 6);
        objective.GetComponent<Canvas>()!.ReceivesPointer = false;
        var goal = objective.Label("Texto", "Objetivo: toma la linterna de la mesa", UiAnchor.TopLeft, new Vector2(24, -24), new Vector2(600, 36), fontSize: 22);
        var line = objective.Label("Dialogo", "Por fin algo de luz.", UiAnchor.Bottom, new Vector2(0, 210), new Vector2(900, 40),
            fontSize: 24, alignment: TextAlignment.MiddleCenter, color: new Vector4(1f, 0.95f, 0.8f, 1));
        // The spoken line and the green marker below start hidden and are handed to the script as
        // things to reveal. The objective text starts visible, as it tells the player what to do
        // first.
        line.SetActive(false);
        var opened = k.Block(s, "Camino abierto", new Vector3(1.2f, 0.02f, 0), new Vector3(0.8f, 0.04f, 0.8f), new Vector4(0.3f, 0.6f, 0.35f, 1), solid: false);
        opened.SetActive(false);

        k.Volume(s, "Volumen", new Vector3(1.5f, 1, 0)).With<agarrarmipalo>(out var grab, g =>
        {
            g.interactText = k.Prompt("E: agarrar la linterna");
            g.mipalonuevo = inHand; g.mipalomesa = onTable; g.textoobjetivo = goal; g.dialogo = line; g.triggerExit = opened;
        });
        scripts[nameof(agarrarmipalo)] = grab;
    }

    /// <summary>Returns the key in hand, which the doors further on take.</summary>
    private static SceneObject LetterAndKey(Kit k, Dictionary<string, Component> scripts)
    {
        var s = k.Station("Carta y llave", Right, 6);
        k.Sign(s, "Recoger la carta y la llave");
        var letter = Props.Letter(s, "Carta en el suelo", new Vector3(-0.4f, 0, 0)).Rotated(0, 20, 0);
        var key = Props.Key(s, "Llave en el suelo", new Vector3(-0.1f, 0, 0.3f)).Rotated(0, -35, 0);
        // Held up before the eyes: the letter to the left, the key to the right.
        var letterInHand = Props.Letter(k.Hand, "Carta en la mano", new Vector3(-0.62f, 0.1f, 0.05f)).Rotated(-70, 10, 0);
        letterInHand.SetActive(false);
        var keyInHand = Props.Key(k.Hand, "Llave en la mano", new Vector3(0.02f, -0.02f, 0.05f)).Rotated(-60, -20, 0).Scaled(1.6f, 1.6f, 1.6f);
        keyInHand.SetActive(false);
        // The door across the hall takes the key once it is in hand.
        var doorVolume = k.Hall.Child("Volumen de la puerta", new Vector3(Left - 0.3f, 1, 14));
        doorVolume.SetActive(false);

        k.Volume(s, "Volumen", new Vector3(-1.5f, 1, 0)).With<pickUpthings>(out var pick, p =>
        {
            p.interactText = k.Prompt("E: recoger la carta y la llave");
            p.Cartapiso = letter; p.Cartamano = letterInHand; p.keypiso = key; p.keymano = keyInHand; p.Doortrigger = doorVolume;
        });
        scripts[nameof(pickUpthings)] = pick;
        // Called from here and not from Build because it needs both the hidden volume and the key
        // made above.
        LockedDoor(k, scripts, doorVolume, keyInHand);
        return keyInHand;
    }

    private static void LockedDoor(Kit k, Dictionary<string, Component> scripts, SceneObject doorVolume, SceneObject keyInHand)
    {
        var s = k.Station("Puerta cerrada", Left, 14);
        k.Sign(s, "Abrir la puerta con la llave", 2.9f);
        var door = Props.WoodenDoor(s, "Puerta", new Vector3(-2.3f, 0, 0), solid: false).Rotated(0, 90, 0);
        // The animator swings this one, so the prop's own swing stays off.
        door.GetComponent<SwingingDoor>()!.Enabled = false;
        var swing = new AnimatorController("Puerta");
        // The clip plays once over 1.4 seconds. The factor t * t * (3 - 2t) eases in and out: at t
        // = 0.25 it is 0.156, about -15 degrees; at 0.5 it is 0.5, or -47.5; at 1 the door stands
        // at -95.
        swing.AddState("Abrir", new AnimationClip("abrir", 1.4f, false, (t, _, target) =>
            target.Euler(Props.HingeName, new Vector3(0, -95f * t * t * (3f - 2f * t), 0))));
        // Created disabled so that the door stays shut when the scene starts. Opendoor receives
        // this animator as anim.
        var animator = new Animator { Controller = swing, Enabled = false };
        door.AddComponent(animator);
        var creak = k.Sound(door, Sounds.DoorCreak);

        // Until the key is picked up the door only says it is locked.
        var locked = k.Volume(s, "Cerrada", new Vector3(-0.3f, 1, 0));
        // Uses the general trigger script with a message and no objects to switch, so it does
        // nothing but speak. It fills the same space as doorVolume, and Opendoor gets it as
        // olddoortrigger so that one can take the other's place.
        locked.With<TriggerInteraction>(t =>
        {
            t.interactText = k.Prompt("");
            t.message = "La puerta está cerrada. Busca la llave.";
        });
        // Added by hand, with the size that Kit.Volume uses by default, because the object already
        // exists. It is still inactive at this point, so the player cannot use the key door before
        // the pickup.
        doorVolume.AddComponent(new BoxCollider { Size = new Vector3(3, 3, 3), IsTrigger = true });
        doorVolume.With<Opendoor>(out var open, o =>
        {
            o.interactText = k.Prompt("E: abrir la puerta con la llave");
            o.anim = animator; o.audio = creak; o.key = keyInHand; o.olddoortrigger = locked;
        });
        scripts[nameof(Opendoor)] = open;
    }

    private static void Locker(Kit k, Dictionary<string, Component> scripts)
    {
        var s = k.Station("Casillero", Right, 14);
        k.Sign(s, "Esconderse en el casillero (E otra vez para salir)", 2.8f);
        // Facing into the hall; the hiding view looks out through its slats.
        var locker = Props.Locker(s, "Casillero", new Vector3(0.5f, 0, 0)).Rotated(0, -90, 0);

        var exitCanvas = k.W.Canvas("Salir del escondite", sortOrder: 7);
        exitCanvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        exitCanvas.Label("Texto", "Estás escondido. E para salir.", UiAnchor.Bottom, new Vector2(0, 120), new Vector2(800, 40),
            fontSize: 24, alignment: TextAlignment.MiddleCenter);
        // The prop marks the spot for the eyes with a named child, and the hiding camera goes on
        // that child. The lookup has no fallback: if the prop loses that name, building the scene
        // throws.
        var camhide = locker.Node.Find(Props.EyeName)!.Object;
        camhide.AddComponent(new Camera { Near = 0.05f, Far = 80f, ClearColor = new Vector4(0, 0, 0, 1) });
        // The script that leads out sits on the hiding camera's own object, so it is switched on
        // and off along with that view.
        camhide.With<Exit>(e => { e.camhide = camhide; e.player = k.Player.Player; e.exitCanvas = exitCanvas; });
        // Switched off once it is set up, so that this second camera does not compete with the
        // player's until hide is used.
        camhide.SetActive(false);

        k.Volume(s, "Volumen", new Vector3(-1.6f, 1, 0)).With<hide>(out var h, c =>
        {
            c.interactText = k.Prompt("E: esconderse");
            c.Player = k.Player.Player; c.camhide = camhide; c.exitCanvas = exitCanvas;
        });
        scripts[nameof(hide)] = h;
    }

    private static void Ladder(Kit k, Dictionary<string, Component> scripts)
    {
        // Take it from the left wall...
        var s = k.Station("Escalera apoyada", Left, 22);
        k.Sign(s, "Tomar la escalera", 2.9f);
        // Leaning on the wall behind it (its −z is the wall).
        var leaning = Props.Ladder(s, "Escalera vieja", new Vector3(-1.9f, 0, 0), LadderPose.Standing).Rotated(0, 90, 0);
        // The ladder appears in three copies: leaning on the wall, carried under the camera and
        // standing at the ledge. Only the leaning one is visible at the start, and the scripts
        // below pass visibility from one to the next.
        var carried = Props.Ladder(k.Player.Camera.Object, "Escalera en la mano", Vector3.Zero, LadderPose.Carried);
        carried.SetActive(false);
        var hint = k.Block(s, "Pista", new Vector3(0.5f, 0.02f, 0), new Vector3(0.5f, 0.04f, 0.5f), new Vector4(0.6f, 0.55f, 0.3f, 1), solid: false);
        hint.SetActive(false);

        // ...and set it at the ledge on the right, then climb it.
        var ledge = k.Station("Repisa", Right, 22);
        k.Block(ledge, "Repisa", new Vector3(2f, LedgeHeight * 0.5f, 0), new Vector3(2f, LedgeHeight, 5f), new Vector4(0.45f, 0.43f, 0.4f, 1));
        k.Sign(ledge, "Dejar la escalera, luego subirla", 3.6f);
        // An empty parent for the ladder and its climbing volume, so one SetActive call shows the
        // ladder and makes it climbable together.
        var placed = ledge.Child("Escalera puesta");
        Props.Ladder(placed, "Escalera", new Vector3(0.6f, 0, 0), LadderPose.Standing, length: 3.4f).Rotated(0, -90, 0);
        // The ledge block covers x from 1 to 3 in station space, so 2.2 lands the player well on
        // top of it. The height is the ledge plus half a body, since the point stands for the
        // middle of the body.
        var top = ledge.Child("Arriba", new Vector3(2.2f, LedgeHeight + PlayerRig.BodyHeight * 0.5f, 0)).Rotated(0, -90, 0);
        var fade = k.Fade;
        k.Volume(placed, "Subir", new Vector3(-0.5f, 1, 0)).With<triggeledder>(out var climb, t =>
        {
            t.interactText = k.Prompt("E: subir la escalera");
            t.teleportDestination = top.Node;
            t.fadeImage = fade;
        });
        placed.SetActive(false);

        // Starts inactive, which keeps the player from setting down a ladder they do not have.
        // Grabledder holds the reference to it as leavetrigger.
        var leave = k.Volume(ledge, "Dejar", new Vector3(-0.8f, 1, 0));
        leave.With<leaveledder>(out var set, l =>
        {
            l.interactText = k.Prompt("E: dejar la escalera");
            l.ledder = placed; l.ledderold = carried;
        });
        leave.SetActive(false);

        var grabVolume = k.Volume(s, "Tomar", new Vector3(1.2f, 1, 0));
        grabVolume.With<Grabledder>(out var grab, g =>
        {
            g.interactText = k.Prompt("E: tomar la escalera");
            g.ledder = carried; g.leavetrigger = leave; g.ledderold = leaning;
        });
        grabVolume.SetActive(false);

        // Walking up to it opens the way to take it.
        var oldHint = k.Block(s, "Pista vieja", new Vector3(1.6f, 0.02f, 0), new Vector3(0.3f, 0.04f, 0.3f), new Vector4(0.5f, 0.2f, 0.2f, 1), solid: false);
        // Reaches further into the hall than the grab volume: 1.4 to 3.8 in station x against -0.3
        // to 2.7. A player coming from the middle therefore enters this one first, and the grab
        // volume is ready when they reach it.
        k.Volume(s, "Acercarse", new Vector3(2.6f, 1, 0), new Vector3(2.4f, 3, 4f)).With<leadertrigger>(out var near, t =>
        {
            t.message = hint; t.grableadertrigger = grabVolume; t.leaveleadertrigger = oldHint;
        });
        scripts[nameof(leadertrigger)] = near;
        scripts[nameof(Grabledder)] = grab;
        scripts[nameof(leaveledder)] = set;
        scripts[nameof(triggeledder)] = climb;
    }

    private static void FuseBoxAndLever(Kit k, Dictionary<string, Component> scripts)
    {
        var s = k.Station("Caja de fusibles", Left, 30);
        k.Sign(s, "Mirar la caja de fusibles", 2.6f);
        // The ray looks for this mask, and the box below is put on LevelKit's interactable layer.
        // The two have to agree, or looking at the box finds nothing.
        var mask = LevelKit.Interactables();
        // On the wall, facing into the hall.
        var box = Props.FuseBox(s, "Caja", new Vector3(-2.9f, 1.5f, 0)).Rotated(0, 90, 0).OnLayer(LevelKit.InteractableLayer);
        // Its bulb's light comes on with the power: the object is switched, its light left on.
        var bulbLight = box.Node.Find(Props.LightName)!.Object;
        bulbLight.GetComponent<Light>()!.Enabled = true;
        // The rename has to come after the lookup by Props.LightName above. The same holds for the
        // bulb, which is found as "Bulb" and then renamed.
        bulbLight.Name = "Piloto encendido";
        bulbLight.SetActive(false);
        var lit = bulbLight;
        var dark = box.Node.Find("Bulb")!.Object;
        dark.Name = "Piloto apagado";
        box.With<InteractableObject>(out var fuse, i => { i.objectToDisable = dark; i.objectToEnable = lit; });

        // Looking is checked only near the box, so the button elsewhere follows the volumes.
        var look = k.Player.Player.Child("Mirada");
        look.With<RaycastInteraction>(out var ray, r => { r.interactableLayer = mask; r.interactText = k.Prompt("E: accionar la caja de fusibles"); });
        k.Volume(s, "Zona", new Vector3(-0.5f, 1.5f, 0), new Vector3(3.6f, 3, 4)).With<ZoneToggle>(z => z.target = look);
        scripts[nameof(InteractableObject)] = fuse;
        scripts[nameof(RaycastInteraction)] = ray;

        var l2 = k.Station("Palanca", Right, 30);
        k.Sign(l2, "Accionar la palanca", 2.6f);
        // Two levers share one spot at -35 and 35 degrees. Nothing turns; pulling hides the raised
        // one and shows the lowered one, so both must keep the same position and rotation.
        var up = Props.Lever(l2, "Palanca arriba", new Vector3(0.6f, 0, 0), angle: -35f).Rotated(0, -90, 0);
        var down = Props.Lever(l2, "Palanca abajo", new Vector3(0.6f, 0, 0), angle: 35f).Rotated(0, -90, 0);
        down.SetActive(false);
        var lamp = l2.Child("Lampara", new Vector3(0, 3.2f, 0)).With<Light>(l => { l.Type = LightType.Point; l.Color = Lamp; l.Intensity = 2.5f; l.Range = 7f; });
        lamp.SetActive(false);
        // The same script that speaks at the locked door, here with objects to switch as well: it
        // shows the lowered lever and the lamp and hides the raised lever. The prompt starts
        // empty, as the words are given in message.
        k.Volume(l2, "Volumen", new Vector3(-1.5f, 1, 0)).With<TriggerInteraction>(out var lever, t =>
        {
            t.interactText = k.Prompt("");
            t.message = "E: bajar la palanca";
            t.objectsToActivate = [down, lamp];
            t.objectToDeactivate = up;
        });
        scripts[nameof(TriggerInteraction)] = lever;
    }

    /// <summary>A door in the wall, facing into the hall.</summary>
    private static SceneObject DoorIn(SceneObject s, bool iron, bool leftWall) =>
        (iron ? Props.IronDoor(s, "Puerta", Vector3.Zero) : Props.WoodenDoor(s, "Puerta", Vector3.Zero)).Rotated(0, leftWall ? 90 : -90, 0);

    private static void Doors(Kit k, Dictionary<string, Component> scripts, SceneObject keyInHand)
    {
        var fade = k.Fade;

        // A door that takes the key: black from wherever the screen stands, then through.
        var a = k.Station("Puerta con llave", Left - 2.3f, 38);
        DoorIn(a, iron: true, leftWall: true);
        k.Sign(a, "Puerta con llave (te lleva al centro)", 3f);
        // Landings lie on the centre line, 3 past the station for a left hand door and 3 before it
        // for a right hand one. For the pair at z = 38 that is 41 and 35, so no two arrivals share
        // a mark.
        var landingA = k.Landing("puerta con llave", 41f);
        k.Volume(a, "Volumen", new Vector3(1.6f, 1, 0)).With<DoorTrigger>(out var doorTrigger, d =>
        {
            d.interactText = k.Prompt("E: abrir la puerta");
            // This script takes a position and not a node, so the point is fixed when the scene is
            // built. Moving the landing afterwards would not change where this door leads. The key
            // is the one from the letter station.
            d.blackScreen = fade; d.teleportPosition = landingA.Node.Position; d.key = keyInHand;
            d.transitionSound = k.Sound(a, Sounds.Lock);
        });

        // A door that arms when the player is near it.
        var b = k.Station("Puerta cercana", Right + 2.3f, 38);
        DoorIn(b, iron: false, leftWall: false);
        k.Sign(b, "Puerta al acercarse", 3f);
        var landingB = k.Landing("puerta al acercarse", 35f);
        var doorText = k.Block(b, "Cartel", new Vector3(-0.1f, 2f, 0.9f), new Vector3(0.02f, 0.3f, 0.5f), Paper, solid: false);
        // Goes on the station itself and has no volume. It is given the player's node and a
        // distance of 3.5, so the station's own position, at the door, is what nearness is
        // measured from.
        b.With<DoorInteraction11>(out var near, d =>
        {
            d.interactText = k.Prompt("E: cruzar la puerta");
            d.texto = doorText; d.player = k.Player.Player.Node; d.fadeImage = fade; d.interactionDistance = 3.5f;
            d.useTeleport = true; d.teleportDestination = landingB.Node; d.doorSound = k.Sound(b, Sounds.DoorCreak);
        });

        // A door that arms when the player looks at it; water floods in behind.
        var c = k.Station("Puerta mirada", Left - 2.3f, 46);
        var lookedDoor = DoorIn(c, iron: true, leftWall: true);
        k.Sign(c, "Puerta al mirarla (entra el agua)", 3f);
        var landingC = k.Landing("puerta mirada", 49f);
        // Hangs under the hall and not the station, so its position is given in hall space, in
        // front of the door. It has no collider and starts hidden, to be shown by the door script
        // as waterplane.
        var water = SceneKit.Box(k.Hall, "Agua", new Vector3(-3.5f, 0.03f, 46), new Vector3(4f, 0.04f, 3f), SceneKit.Plain(new Vector4(0.12f, 0.2f, 0.24f, 0.85f)));
        water.SetActive(false);
        // Sits on the door, as that is what the player has to look at, and takes the camera for
        // the purpose. Its doorSound is a clip, while the neighbouring door scripts are given an
        // AudioSource.
        lookedDoor.With<DoorInteraction>(out var looked, d =>
        {
            d.playerCamera = k.Player.Camera; d.playerTransform = k.Player.Player.Node; d.teleportTarget = landingC.Node;
            d.fadeImage = fade; d.doorSound = Sounds.IronDoorCreak; d.interactText = k.Prompt("E: abrir la puerta"); d.waterplane = water;
        });

        // A door to the next area, put away the machete first.
        var d4 = k.Station("Puerta siguiente", Right + 2.3f, 46);
        DoorIn(d4, iron: false, leftWall: false);
        k.Sign(d4, "Puerta a la siguiente zona", 3f);
        var landingD = k.Landing("siguiente zona", 43f);
        // Carried from the start, put away at the door.
        var machete = Props.Machete(k.Hand, "Machete", new Vector3(0.15f, -0.05f, 0.35f)).Rotated(-20, 180, 0);
        // Despite its name, the script stays in this scene here: destino is a landing in the hall
        // at z = 43.
        k.Volume(d4, "Volumen", new Vector3(-1.6f, 1, 0)).With<NextLevel>(out var next, n =>
        {
            n.interactText = k.Prompt("E: pasar a la siguiente zona");
            n.fadeImage = fade; n.destino = landingD.Node; n.machete = machete; n.puerta = k.Sound(d4, Sounds.DoorCreak);
        });

        scripts[nameof(DoorTrigger)] = doorTrigger;
        scripts[nameof(DoorInteraction11)] = near;
        scripts[nameof(DoorInteraction)] = looked;
        scripts[nameof(NextLevel)] = next;
    }

    private static void HoleAndPassage(Kit k, Dictionary<string, Component> scripts)
    {
        var fade = k.Fade;
        var h = k.Station("Agujero", Left - 2.6f, 54);
        k.Sign(h, "Gatear por el agujero", 1.8f);
        // The rock begins 0.6 above the floor, with its front face at x = 0.3. The black panel
        // below is centred on that face and is 0.02 thick, so it stands out by 0.01 and reads as
        // an opening.
        k.Block(h, "Roca sobre el agujero", new Vector3(0, 1.9f, 0), new Vector3(0.6f, 2.6f, 2f), new Vector4(0.4f, 0.38f, 0.35f, 1));
        SceneKit.Box(h, "Agujero", new Vector3(0.3f, 0.35f, 0), new Vector3(0.02f, 0.7f, 0.9f), SceneKit.Plain(new Vector4(0.02f, 0.02f, 0.02f, 1)));
        // Slightly in front of the black panel and a little wider, 1.0 against 0.9, so the boards
        // cover the hole. They and the mark are passed as oldtrigger and newtrigger, but both are
        // plain blocks without a collider.
        var boards = k.Block(h, "Tablones", new Vector3(0.4f, 0.35f, 0), new Vector3(0.04f, 0.7f, 1.0f), Wood, solid: false);
        var mark = k.Block(h, "Marca", new Vector3(1f, 0.02f, 0), new Vector3(0.6f, 0.04f, 0.6f), new Vector4(0.3f, 0.3f, 0.6f, 1), solid: false);
        mark.SetActive(false);
        var landing = k.Landing("agujero", 57f);
        k.Volume(h, "Volumen", new Vector3(1.8f, 1, 0)).With<Exitnigaplace>(out var hole, x =>
        {
            x.interactText = k.Prompt("E: gatear por el agujero");
            x.fadeImage = fade; x.destino = landing.Node; x.oldtrigger = boards; x.newtrigger = mark;
            x.Crawlingsfx = k.Sound(h, Sounds.Crawl);
        });

        var p = k.Station("Paso", Right + 2.3f, 54);
        DoorIn(p, iron: false, leftWall: false);
        k.Sign(p, "Pasar agachado a la zona siguiente (te deja quieto hasta llegar)", 3f);
        var landingP = k.Landing("paso", 51f);
        // gonextscene wants the prompt's object and not its label, so the label is kept here and
        // its Object passed on. The shaft's pickup below does the same.
        var prompt = LevelKit.Prompt(k.W, "E: pasar");
        k.Volume(p, "Volumen", new Vector3(-1.6f, 1, 0)).With<gonextscene>(out var go, g =>
        {
            g.interactText = prompt.Object; g.fadeImage = fade; g.firstpersoncontroller = k.Player.Controller;
            g.teleportDestination = landingP.Node; g.croulch = k.Sound(p, Sounds.Crawl);
        });
        scripts[nameof(Exitnigaplace)] = hole;
        scripts[nameof(gonextscene)] = go;
    }

    private static void Shaft(Kit k, Dictionary<string, Component> scripts)
    {
        var fade = k.Fade;
        var s = k.Station("Pozo", Left, 62);
        k.Sign(s, "Recoger la escalera del pozo, luego salir por ella", 3f);
        var pit = k.Block(s, "Brocal", new Vector3(-1.5f, 0.4f, 0), new Vector3(1.8f, 0.8f, 1.8f), new Vector4(0.4f, 0.4f, 0.42f, 1));
        // The kerb's top is at 0.8 and this sheet spans 0.81 to 0.83. The small gap keeps the
        // water in front of the stone, as the kerb is a solid block and not a real hole.
        var water2 = SceneKit.Box(s, "Agua del pozo", new Vector3(-1.5f, 0.82f, 0), new Vector3(1.6f, 0.02f, 1.6f), SceneKit.Plain(new Vector4(0.1f, 0.18f, 0.22f, 1)));
        var shaftLadder = Props.Ladder(s, "Escalera en el pozo", new Vector3(-1.2f, 0.8f, 0), LadderPose.Standing, length: 2.4f).Rotated(0, 90, 0);
        shaftLadder.SetActive(false);
        var need = k.Block(s, "Necesito una escalera", new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.04f, 0.6f), new Vector4(0.6f, 0.2f, 0.2f, 1), solid: false);
        var dialogue = k.Block(s, "Dialogo del pozo", new Vector3(0.4f, 0.02f, 0.6f), new Vector3(0.3f, 0.04f, 0.3f), Paper, solid: false);
        // A carried ladder of its own, 2.4 long like the one in the shaft. It is separate from the
        // ladder of the ledge station, so the two stations do not disturb each other's state.
        var carried = Props.Ladder(k.Player.Camera.Object, "Escalera del pozo en la mano", Vector3.Zero, LadderPose.Carried, length: 2.4f);
        carried.SetActive(false);
        var ambience = k.Sound(s, Sounds.Whispers, loop: true);
        var ledge = k.Station("Salida del pozo", Right, 62);
        k.Block(ledge, "Repisa alta", new Vector3(2f, LedgeHeight * 0.5f, 0), new Vector3(2f, LedgeHeight, 4f), new Vector4(0.45f, 0.43f, 0.4f, 1));
        var top = ledge.Child("Arriba", new Vector3(2.2f, LedgeHeight + PlayerRig.BodyHeight * 0.5f, 0)).Rotated(0, -90, 0);

        // Shares its place with the pickup volume below and starts inactive, so the same spot
        // first offers the ladder and later the way out. It is built first because interactledder
        // needs it as escape.
        var climb = k.Volume(s, "Escapar", new Vector3(0.8f, 1, 0));
        climb.With<escapar>(out var escape, e =>
        {
            e.interactText = k.Prompt("E: salir del pozo");
            e.water2 = water2; e.hellambience = ambience; e.ledderhand = carried; e.fadeImage = fade;
            // The target is on the ledge across the hall, so the player is moved from the left row
            // to the right one, to stand at body height above the 3 unit block.
            e.teleportDestination = top.Node; e.player = k.Player.Player.Node;
        });
        climb.SetActive(false);
        var promptObject = LevelKit.Prompt(k.W, "E: recoger la escalera").Object;
        k.Volume(s, "Recoger", new Vector3(0.8f, 1, 0)).With<interactledder>(out var pick, l =>
        {
            l.interactText = promptObject; l.escape = climb; l.triggerdial = dialogue; l.ineedladder = need; l.objetoAActivar = shaftLadder;
        });
        _ = pit;
        scripts[nameof(interactledder)] = pick;
        scripts[nameof(escapar)] = escape;
    }

    private static void WaysOut(Kit k, Dictionary<string, Component> scripts)
    {
        var s = k.Station("Salida", Right, 62 + 4.5f);
        k.Sign(s, "Salida de la escena: vuelve a empezar el pasillo", 2.6f);
        // This exit gets a black image of its own and leaves the shared fade to the doors and
        // ladders.
        var black = LevelKit.ExtraFadeImage(k.W, "Pantalla final");
        // The looping voices sit on their own object because the script takes the object,
        // audiovoces, and not the source.
        var voices = s.Child("Voces");
        k.Sound(voices, Sounds.Voices, loop: true);
        var end = k.Volume(s, "Volumen", new Vector3(-1.5f, 1, 0));
        end.With<TriggerSceneChange>(out var change, t =>
        {
            // The one prompt in the hall that is asked not to start hidden; the other stations
            // leave that option at its default.
            t.interactText = LevelKit.Prompt(k.W, "E: salir", hidden: false);
            t.nextSceneName = Name; t.blackScreen = black; t.audiovoces = voices;
            t.audioSource = k.Sound(s, Sounds.Thud); t.soundEffect = Sounds.Thud;
        });

        // Placed from the hall's length, so it follows the end wall if the hall grows: 72 - 5.5 is
        // z = 66.5, and the dark mouth 1.3 further on stands just before the wall's face at 68.
        // Other stations have fixed z values and would stay where they are.
        var m = k.Station("Salida de la mina", 0, HallLength - 5.5f);
        k.Sign(m, "Salir de la mina (al bosque)", 2.6f);
        k.Block(m, "Boca", new Vector3(0, 1.4f, 1.3f), new Vector3(2.4f, 2.8f, 0.1f), new Vector4(0.05f, 0.05f, 0.06f, 1), solid: false);
        // Exitmine is given a prompt and nothing else, so where it leads is decided in that script
        // and not by this scene.
        k.Volume(m, "Volumen", new Vector3(0, 1, 0)).With<Exitmine>(out var mine, x => x.interactText = k.Prompt("E: salir de la mina"));
        scripts[nameof(TriggerSceneChange)] = change;
        scripts[nameof(Exitmine)] = mine;
    }
}
