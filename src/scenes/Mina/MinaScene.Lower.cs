/*
 * Builds the middle stretch of the mine as groups of props, lamps, sounds and trigger volumes,
 * placed by the position constants that the rock network is also dug from. Progress is kept in
 * which objects are active: a stage is built complete, switched off, and handed to a component
 * that swaps it with the stage before. FuseBox, Ledge, Galleries and Doors follow the player's
 * path in that order, with rising z. Grate, StaticOverlay and CatchScene are helpers for them.
 * Galleries and Doors return what the caller needs to wire up further, the enemy's parts and the
 * pump-room objective.
 */
using Mina.Scenes.Assets;

namespace Mina.Scenes;

// The lower levels: the machine room with its fuse box and the lever of the gate, the ledge and the
// ladder in the store, the enemy's round with its hiding places, and the two doors beyond it.
public static partial class MinaScene
{
    /// <summary>
    /// Spoken by the volume before the ledge, until the player has walked into the store.
    /// </summary>
    public const string LedgeLine = "Necesito algo para subir.";

    /// <summary>
    /// Two swaps in a chain: the box exchanges the group dark for power, and the lever, which can
    /// be reached only inside power, exchanges the closed gate for the open one. Anything that must
    /// wait for the current has to hang under power, and anything that must end with it under dark.
    /// </summary>
    private static void FuseBox(Kit k)
    {
        var g = k.Group("Sala de maquinas");
        var mask = LevelKit.Interactables();

        // Without power: the box's bulb dark, and the objective to bring it back.
        var dark = k.Group("Sin corriente", g);
        // Hung under dark, so switching the power on also takes this objective away.
        var noPower = k.Objective(dark, "devuelve la corriente: mira la caja de fusibles y acciónala");
        // Coming down the ramp towards larger z, the player meets this volume (centre z 144.5)
        // before the spoken line (centre z 145.2).
        k.Volume(g, "Objetivo de la corriente", new Vector3(10, -3, 144.5f), new Vector3(4, 3, 1.2f)).With<triggerobjetivo>(t => t.textoobjetivo = noPower);
        k.Volume(g, "Oscuridad", new Vector3(10, -3, 145.2f), new Vector3(3, 3, 1.2f)).With<dialgoo>(d => d.dialogo = k.Line("No hay corriente. Tiene que haber una caja de fusibles."));

        // The layer has to be one that mask covers, because the ray of RaycastInteraction looks
        // for the box only there.
        var box = Props.FuseBox(g, "Caja de fusibles", Vector3.Zero).OnLayer(LevelKit.InteractableLayer);
        // The pose is set before the bulb and pilot light are taken off the box below. They keep
        // their world pose when reparented, so moved earlier they would stay behind at the origin.
        box.Node.Position = FuseBoxAt;
        box.Node.Rotation = MathUtil.Euler(0, 90, 0);
        var bulb = box.Node.Find("Bulb")!.Object;
        // Under dark the bulb disappears together with that group, while the box itself stays in
        // place.
        bulb.Node.SetParent(dark.Node, keepWorldPose: true);

        // With power: the room's lamps, the box's pilot light, the lever's volume and its objective.
        var power = k.Group("Corriente", g);
        var pilot = box.Node.Find(Props.LightName)!.Object;
        // The light is enabled now but shines only once power is active, since the next line makes
        // it a child of that group.
        pilot.GetComponent<Light>()!.Enabled = true;
        pilot.Node.SetParent(power.Node, keepWorldPose: true);
        // Each lamp gets its own seed, here 120 to 124. The other lamps in these levels start at
        // 130, 140 and 150, so no two share one.
        int seed = 120;
        foreach (var at in new Vector3[] { new(7.2f, -1.6f, 145.5f), new(12.8f, -1.6f, 150.5f), new(10, -1.7f, 158f), new(8.6f, -1.8f, 162.5f), new(12.6f, -1.2f, 166.5f) })
            k.Lamp(power, "Lampara vieja", at, seed++, intensity: 2.6f, range: 8f, dropouts: 0.15f);
        power.Child("Arranque", FuseBoxAt).With<AudioSource>(s => { s.Clip = Sounds.IronClang; s.Volume = 0.7f; s.SpatialBlend = 1f; });
        power.Child("Zumbido", FuseBoxAt).With<AudioSource>(s => { s.Clip = Sounds.Drone; s.Loop = true; s.Volume = 0.25f; s.SpatialBlend = 1f; s.MaxDistance = 18f; });
        // Shown from the start, but under an inactive parent: it comes up when power is switched
        // on, without a trigger of its own.
        var leverGoal = k.Objective(power, "baja la palanca para levantar la reja", shown: true);
        box.With<InteractableObject>(i => { i.objectToDisable = dark; i.objectToEnable = power; });

        // The box is looked at only near it, so elsewhere the button follows the volumes.
        var look = k.Player.Player.Child("Mirada");
        look.With<RaycastInteraction>(r => { r.interactableLayer = mask; r.interactionDistance = 2.6f; r.interactText = k.Prompt("E para accionar la caja de fusibles"); });
        k.Volume(g, "Junto a la caja", FuseBoxAt + new Vector3(1.6f, -0.5f, 0), new Vector3(3.2f, 3, 3.6f)).With<ZoneToggle>(z => z.target = look);

        // The gate across the way on, and its lever by the wall.
        var closed = k.Group("Reja cerrada", g);
        var open = k.Group("Reja abierta", g);
        // The gate exists twice instead of being animated. The raised copy hangs 2.35 m up, its
        // foot at y = -4 + 2.35 = -1.65, and has no collider, so the player can pass beneath.
        Grate(k, closed, GateAt);
        Grate(k, open, GateAt + new Vector3(0, 2.35f, 0), solid: false);
        open.Child("Chirrido", GateAt + new Vector3(0, 2, 0)).With<AudioSource>(s => { s.Clip = Sounds.IronDoorCreak; s.SpatialBlend = 1f; });
        // The lever is doubled in the same way, at -35 degrees in the closed group and 35 in the
        // open one. Both copies need the same position and rotation, or the lever would jump when
        // the groups swap.
        var up = Props.Lever(closed, "Palanca arriba", Vector3.Zero, angle: -35f);
        up.Node.Position = LeverAt; up.Node.Rotation = MathUtil.Euler(0, -90, 0);
        var down = Props.Lever(open, "Palanca abajo", Vector3.Zero, angle: 35f);
        down.Node.Position = LeverAt; down.Node.Rotation = MathUtil.Euler(0, -90, 0);
        open.SetActive(false);
        // A child of power, so the lever cannot be used while the current is off.
        k.Volume(power, "Palanca", LeverAt + new Vector3(-1.1f, 1, 0), new Vector3(2.4f, 3, 2.4f)).With<TriggerInteraction>(t =>
        {
            t.interactText = k.Prompt("");
            t.message = "E para bajar la palanca";
            t.objectsToActivate = [open];
            t.objectToDeactivate = closed;
            t.dialoguekeY = leverGoal;
        });
        // Last step: the finished group stays off until the InteractableObject on the box enables
        // it.
        power.SetActive(false);
    }

    /// <summary>Iron bars across the gallery, set into its floor.</summary>
    private static void Grate(Kit k, SceneObject parent, Vector3 floor, bool solid = true)
    {
        // One material serves both bars and crosspieces.
        var iron = SceneKit.Lit(ProceduralTextures.RustyMetal, new Vector2(0.2f, 2f), new Vector4(0.34f, 0.3f, 0.28f, 1), 0.3f);
        var grate = k.Place(parent, "Reja", floor);
        // Nine bars 0.4 m apart run from x = -1.6 to 1.6. The gallery is 2.6 m wide, so the outer
        // ones stand in the rock and leave no gap at the sides.
        for (int i = 0; i < 9; i++)
            SceneKit.Box(grate, "Barrote", new Vector3(-1.6f + i * 0.4f, 1.4f, 0), new Vector3(0.06f, 2.8f, 0.06f), iron);
        foreach (float y in new[] { 0.3f, 1.4f, 2.6f })
            SceneKit.Box(grate, "Travesano", new Vector3(0, y, 0), new Vector3(3.4f, 0.08f, 0.06f), iron);
        // A single box 3.6 m wide closes the whole grid, so nothing slips between the bars.
        if (solid) grate.AddComponent(new BoxCollider { Center = new Vector3(0, 1.4f, 0), Size = new Vector3(3.6f, 2.8f, 0.2f) });
    }

    /// <summary>The ledge three metres up the room's far wall, the ladder in the store beside it.</summary>
    private static void Ledge(Kit k)
    {
        // The ladder is three objects, of which one is meant to be active at a time: leaning, then
        // carried, then placed. Entering the store enables grab; grab brings carried and leave;
        // leave brings placed, whose child volume does the climb.
        var g = k.Group("Repisa");
        var need = k.Volume(g, "Necesito subir", new Vector3(10, -3, 165.8f), new Vector3(4, 3, 1.2f));
        need.With<dialgoo>(d => d.dialogo = k.Line(LedgeLine));

        // The ladder leans in the store; its −z goes to the wall.
        var leaning = Props.Ladder(g, "Escalera apoyada", Vector3.Zero, LadderPose.Standing);
        leaning.Node.Position = StoreLadder; leaning.Node.Rotation = MathUtil.Euler(0, 90, 0);
        // A child of the leaning ladder, so it goes when that ladder is taken.
        var findIt = k.Objective(leaning, "busca algo para subir a la repisa");
        k.Volume(g, "Objetivo de la repisa", new Vector3(10, -3, 166.6f), new Vector3(4, 3, 1.2f)).With<triggerobjetivo>(t => t.textoobjetivo = findIt);
        // Parented to the camera, so the ladder in the hand follows the view.
        var carried = Props.Ladder(k.Player.Camera.Object, "Escalera en la mano", Vector3.Zero, LadderPose.Carried);
        k.Objective(carried, "pon la escalera bajo la repisa", shown: true);
        carried.SetActive(false);
        k.Lamp(g, "Lampara del almacen", new Vector3(0.2f, -2f, 169.4f), 130, intensity: 1.8f, range: 6f, dropouts: 0.3f);

        // Set under the ledge, then climbed.
        var placed = k.Group("Escalera puesta", g);
        // The climb is 3 m, from the floor at -4 to the ledge at -1, so a length of 3.6 reaches
        // past the edge.
        var standing = Props.Ladder(placed, "Escalera", Vector3.Zero, LadderPose.Standing, length: 3.6f);
        standing.Node.Position = UnderLedge + new Vector3(0, 0, 0.9f); standing.Node.Rotation = MathUtil.Euler(0, 180, 0);
        // LedgeTop is the middle of the body, at y 0. One metre less gives the floor point at -1
        // that the landing takes.
        var top = k.Landing(g, "Arriba de la repisa", LedgeTop - Vector3.UnitY, 0f);
        var climb = k.Volume(placed, "Subir", UnderLedge + new Vector3(0, 1, -0.4f), new Vector3(2.6f, 3, 2.2f));
        climb.With<triggeledder>(t => { t.interactText = k.Prompt("E para subir por la escalera"); t.teleportDestination = top.Node; t.fadeImage = k.Fade; });
        k.Objective(climb, "sube por la escalera", shown: true);
        placed.SetActive(false);

        // Centred on the same spot as the climb volume and slightly larger. It starts inactive, so
        // nothing can be set down before the ladder is in hand.
        var leave = k.Volume(g, "Dejar la escalera", UnderLedge + new Vector3(0, 1, -0.4f), new Vector3(3f, 3, 2.4f));
        leave.With<leaveledder>(l => { l.interactText = k.Prompt("E para dejar la escalera"); l.ledder = placed; l.ledderold = carried; });
        leave.SetActive(false);
        var grab = k.Volume(g, "Coger la escalera", StoreLadder + new Vector3(1.3f, 1, 0), new Vector3(2.2f, 3, 3f));
        grab.With<Grabledder>(l => { l.interactText = k.Prompt("E para coger la escalera"); l.ledder = carried; l.leavetrigger = leave; l.ledderold = leaning; });
        grab.SetActive(false);
        // Walking into the store shows the ladder is there and lets it be taken; the "need" line is no longer needed.
        var seen = k.Line("Una escalera. Servirá.");
        // Centred at x 2.6 in the passage, so the player crosses it before reaching the grab
        // volume further in. Note that leaveleadertrigger receives need; the volume named leave
        // goes to Grabledder instead.
        k.Volume(g, "Entrada del almacen", new Vector3(2.6f, -3, 168), new Vector3(1.6f, 3, 3f)).With<leadertrigger>(t =>
        {
            t.message = seen; t.grableadertrigger = grab; t.leaveleadertrigger = need;
        });
    }

    /// <summary>
    /// Hands the caller the enemy with its overlay and catch scene, and the hideouts keyed by the
    /// name of their prop.
    /// </summary>
    private sealed record Threat(EnemyAI Enemy, Image Static, SceneObject Caught, IReadOnlyDictionary<string, SceneObject> Hideouts);

    /// <summary>The enemy's round: the miner walks it, notices by sight or nearness and runs; lockers
    /// and an ore cart to hide in; a catch shows its face and goes back to the title.</summary>
    private static Threat Galleries(Kit k)
    {
        var g = k.Group("Galerias del minero");
        float y = LoopFloor;
        var overlay = StaticOverlay(k.W);
        var caught = CatchScene(k);

        // Eight stops trace a figure of eight: north, west, cross-cut, east, south, west,
        // cross-cut. Neighbouring stops differ in x or z but not both, so each leg runs straight
        // along a dug gallery; a diagonal would lead through rock.
        var corners = new Vector3[]
        {
            new(LoopMax.X, y, LoopMax.Y), new(LoopMin.X, y, LoopMax.Y), new(LoopMin.X, y, 200), new(LoopMax.X, y, 200),
            new(LoopMax.X, y, LoopMin.Y), new(LoopMin.X, y, LoopMin.Y), new(LoopMin.X, y, 200), new(LoopMax.X, y, 200),
        };
        var route = corners.Select((c, i) => g.Child($"Ronda {i}", c).Node).ToArray();
        var enemy = ThreatsScene.Enemy(g, "Minero", corners[0], route, k.Player, overlay, caught);
        enemy.visionRange = 11f;
        enemy.waitTime = 2f;
        enemy.Object.Rotated(0, -90, 0);
        g.Child("Latido").With<ChaseHeartbeat>(h =>
        {
            h.enemy = enemy;
            // The source is silent and stopped at first, and is left to ChaseHeartbeat to drive.
            // It sits on the camera, so the beat stays with the player.
            h.heartbeat = k.Player.Camera.Object.AddComponent(new AudioSource { Clip = Sounds.Heartbeat, Loop = true, Volume = 0f, PlayOnCreated = false });
        });

        var hideouts = new Dictionary<string, SceneObject>();
        var south = Props.Locker(g, "Casillero del sur", Vector3.Zero);
        south.Node.Position = new Vector3(17, y, 182.3f);
        hideouts[south.Name] = k.Hideout(south, south.Node.Find(Props.EyeName)!, new Vector3(17, y + 1, 183.6f), new Vector3(1.6f, 3, 1.6f));
        var east = Props.Locker(g, "Casillero del este", Vector3.Zero);
        east.Node.Position = new Vector3(27.3f, y, 193); east.Node.Rotation = MathUtil.Euler(0, -90, 0);
        hideouts[east.Name] = k.Hideout(east, east.Node.Find(Props.EyeName)!, new Vector3(26f, y + 1, 193), new Vector3(1.6f, 3, 1.6f));
        var cart = Props.OreCart(g, "Vagoneta", Vector3.Zero, hideout: true);
        cart.Node.Position = new Vector3(-7.4f, y, 207); cart.Node.Rotation = MathUtil.Euler(0, 90, 0);
        // The cart's eye lies below its Body node, so it needs a path where the lockers are
        // searched by name alone.
        hideouts[cart.Name] = k.Hideout(cart, cart.Node.Find("Body/" + Props.EyeName)!, new Vector3(-5.6f, y + 1, 207), new Vector3(1.8f, 3, 2f));

        int seed = 140;
        foreach (var at in new Vector3[] { new(3, 1.1f, 186), new(24, 1.1f, 197), new(14, 1.1f, 214), new(-4, 1.1f, 192), new(10, 1.1f, 200), new(16.6f, 0.9f, 183.8f) })
            k.Lamp(g, "Lampara de la ronda", at, seed++, intensity: 1.6f, range: 6.5f, dropouts: 0.6f);
        Sounds.Loop3D(g.Child("Goteo lejano", new Vector3(10, 1, 200)), Sounds.CaveAmbience, volume: 0.3f, minDistance: 6f, maxDistance: 35f);

        var warn = k.Line("Algo respira ahí delante. Que no me vea.", delay: 0.6f);
        // At z 178, between the landing at 174 and the ring's south gallery at 186, so the warning
        // comes before the enemy's ground.
        k.Volume(g, "Aviso de la ronda", LedgeTop + new Vector3(0, 0, 4f), new Vector3(3, 3, 1.2f)).With<dialgoo>(d => d.dialogo = warn);
        return new Threat(enemy, overlay, caught, hideouts);
    }

    /// <summary>Live static over the view, clear until the enemy hunts.</summary>
    private static Image StaticOverlay(World w)
    {
        var canvas = w.Canvas("Estatica", sortOrder: 40);
        // Pointer input is refused here and on the image, so a full-screen overlay does not take
        // clicks from other UI.
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        const float overhang = 24f;
        // The negative inset stretches the image 24 units past each edge. The same constant limits
        // the jitter, so the shaking noise never uncovers a border; keep the two tied.
        var o = canvas.UiFill("Ruido", inset: -overhang);
        var image = new Image { Color = new Vector4(0.62f, 0.65f, 0.7f, 0f), RaycastTarget = false };
        o.AddComponent(image);
        var hiss = o.AddComponent(new AudioSource { Clip = Sounds.StaticHiss, Loop = true, Volume = 0f, PlayOnCreated = false });
        o.AddComponent(new StaticNoise { image = image, jitter = overhang, hiss = hiss, hissPerAlpha = 0.6f });
        return image;
    }

    /// <summary>Caught: the miner's face fills the view, it screams, and the game goes back to the title.</summary>
    private static SceneObject CatchScene(Kit k)
    {
        // Created inactive, so the camera, scream and scene change all wait until the object is
        // activated.
        var caught = k.W.Object("Atrapado").Inactive();
        // At y -60 the camera is far below the deepest floor, the chamber at -6. With a far plane
        // of 10 and a black background, it sees only the face.
        var cam = caught.Child("Primer plano", new Vector3(0, -60, 0)).Tagged(Camera.MainCameraTag);
        cam.AddComponent(new Camera { FieldOfView = 55, Near = 0.05f, Far = 10f, ClearColor = new Vector4(0, 0, 0, 1) });
        cam.AddComponent(new AudioListener());
        cam.AddComponent(new BadTVEffect { material = new Material("effects/BadTV") { Name = "BadTV" }, on = true, thickDistort = 2f, fineDistort = 1f });
        FigureFaces.Miner(cam, "Cara del minero", new Vector3(0, -0.05f, 0.42f));
        cam.Child("Luz de la cara", new Vector3(0.2f, 0.3f, 0.1f)).With<Light>(l => { l.Color = MineKit.Flame; l.Intensity = 1.6f; l.Range = 3f; });
        caught.With<AudioSource>(s => { s.Clip = Sounds.ScreamRoar; s.Volume = 1f; });
        // Loads the scene held in Name after a delay of 3.5, the time the face and scream have.
        caught.With<DestroyMe>(d => { d.sceneToLoad = Name; d.delayTime = 3.5f; });
        return caught;
    }

    /// <summary>Out of the round: a door that opens as the player comes near, into the anteroom of the pump room.</summary>
    private static SceneObject Doors(Kit k)
    {
        var g = k.Group("Puertas");
        // The objectives are wired from last to first, because each hangs on the trigger that
        // announces the next one and that trigger must exist already. This one has no parent and
        // is returned, so the caller decides when it ends.
        var pumpGoal = k.Objective(null, "abre la puerta de la sala de bombas");
        // Its centre is 1.4 m beyond the arrival point, so the player walks into it after being
        // moved.
        var anteroomTrigger = k.Volume(g, "Objetivo de la antesala", AnteroomArrival + new Vector3(0, 0, 1.4f), new Vector3(3, 3, 1.2f));
        anteroomTrigger.With<triggerobjetivo>(t => t.textoobjetivo = pumpGoal);
        var onward = k.Objective(anteroomTrigger, "sigue por la puerta del fondo");
        var doorsTrigger = k.Volume(g, "Objetivo de las puertas", new Vector3(10, 0, 216.5f), new Vector3(3, 3, 1.2f));
        doorsTrigger.With<triggerobjetivo>(t => t.textoobjetivo = onward);
        // The round's objective goes when the one for the doors comes.
        var round = k.Objective(doorsTrigger, "cruza las galerías sin que te vea; si te persigue, escóndete");
        // The first link in play: at z 175.6, just past the landing on the ledge.
        k.Volume(g, "Objetivo de la ronda", LedgeTop + new Vector3(0, 0, 1.6f), new Vector3(3, 3, 1.2f)).With<triggerobjetivo>(t => t.textoobjetivo = round);

        k.Bulkhead(g, "Tabique de la puerta", NearDoorAt, 180f, 3.2f, 3f, 1f, 2.05f);
        // The gallery ends at z 226 and the anteroom begins at 230, with rock between. The door
        // therefore moves the player to the landing, and a second door prop stands on the far
        // side.
        var door = Props.WoodenDoor(g, "Puerta cercana", Vector3.Zero);
        door.Node.Position = NearDoorAt; door.Node.Rotation = MathUtil.Euler(0, 180, 0);
        var sign = SceneKit.Box(door, "Cartel", new Vector3(0, 1.55f, 0.06f), new Vector3(0.42f, 0.3f, 0.01f), SceneKit.Plain(new Vector4(0.75f, 0.7f, 0.58f, 1)));
        var landing = k.Landing(g, "Llegada a la antesala", AnteroomArrival - Vector3.UnitY, 0f);
        door.With<DoorInteraction11>(d =>
        {
            d.interactText = k.Prompt("E para cruzar la puerta");
            d.texto = sign; d.player = k.Player.Player.Node; d.fadeImage = k.Fade; d.interactionDistance = 2.6f;
            d.useTeleport = true; d.teleportDestination = landing.Node; d.doorSound = k.Sound(door, Sounds.DoorCreak, spatial: 0.5f);
        });
        // The same door seen from the anteroom.
        var back = Props.WoodenDoor(g, "Puerta cercana por detras", Vector3.Zero);
        back.Node.Position = new Vector3(10, LoopFloor, 229.2f);
        k.Bulkhead(g, "Tabique de la antesala", back.Node.Position, 0f, 3.2f, 3f, 1f, 2.05f);
        k.Lamp(g, "Lampara de la antesala", new Vector3(10.9f, 1f, 234f), 150, intensity: 2f, range: 7f, dropouts: 0.3f);
        return pumpGoal;
    }
}
