/*
 * Builds the last stretch of the mine out of props, lamps, sounds and trigger volumes, then wires
 * the play by filling the fields of script components with references to one another. Passages
 * between areas are fades that put the player at a prepared arrival point. Progress rests on
 * switching objects: a later step is built now but left inactive, and an earlier step's script
 * holds the reference that wakes it. FloodPieces makes the chamber and ends with KeyDoor, which
 * needs its key objects; Changes returns the trigger group that Crawl takes as its scares, so it
 * has to run first.
 */
using Mina.Scenes.Assets;

namespace Mina.Scenes;

// The deep end: the chamber that floods behind the pump-room door and its shaft up, the key door of
// the adit, the crawl, the gallery that changes behind the player, the last door and the way out.
public static partial class MinaScene
{
    public const string FloodLine = "¡Está entrando agua!";

    private sealed record FloodParts(RisingWater Water, UnderwaterEffect Underwater, SceneObject Sights);

    private static (RisingWater, UnderwaterEffect) Flood(Kit k, SceneObject pumpGoal) => FloodPieces(k, pumpGoal);

    /// <summary>
    /// Builds the chamber around one set of shared objects: the water, the key on the table and in
    /// the hand, the ladder on the ground and in the hand. The pickup scripts and the rising water
    /// get the same references, so what a pickup switches, drowning can put back. The pump goal
    /// passed in is moved under a new parent here. The two results are the component on the water
    /// and the one on the player's camera.
    /// </summary>
    private static (RisingWater, UnderwaterEffect) FloodPieces(Kit k, SceneObject pumpGoal)
    {
        var g = k.Group("Camara inundada");
        var w = k.W;

        // The water: moving, murky, over the whole floor, switched on when the pump-room door opens.
        g.Child("Salpicadura").With<ParticleEmitter>(out var splash, ParticlePresets.Splash);
        var water = k.Place(g, "Agua", new Vector3(ChamberCentre.X, ChamberFloor + 0.05f, ChamberCentre.Z));
        water.With<WaterSurface>(ws =>
        {
            ws.size = new Vector2(12.5f, 10.5f); ws.ripples = new Texture(ProceduralTextures.Water); ws.depth = 5f; ws.murk = 1.1f; ws.splash = splash; ws.splashSound = Sounds.Splash;
        });
        Sounds.Loop3D(water.Child("Torrente"), Sounds.WaterRush, volume: 0.8f, minDistance: 3f, maxDistance: 20f);
        k.Objective(water, "¡El agua sube! Busca cómo salir por arriba", shown: true, alert: true);

        // The door: looked at and pressed, it lets the water in and the player down into the chamber.
        k.Bulkhead(g, "Tabique de la sala de bombas", PumpDoorAt, 180f, 3.2f, 3f, 1.2f, 2.2f);
        var door = Props.IronDoor(g, "Puerta de la sala de bombas", Vector3.Zero);
        door.Node.Position = PumpDoorAt; door.Node.Rotation = MathUtil.Euler(0, 180, 0);
        // The door's own swing is off because passing it is a fade and a move to the landing, run
        // by DoorInteraction below. The door prop must carry a SwingingDoor, or this line throws.
        door.GetComponent<SwingingDoor>()!.Enabled = false;
        // The landing lies one metre under ChamberStart. It serves twice, as the target of the
        // pump-room door and as the checkpoint after drowning, so moving it changes both.
        var start = k.Landing(g, "Entrada de la camara", ChamberStart - Vector3.UnitY, 0f);
        door.With<DoorInteraction>(d =>
        {
            d.playerCamera = k.Player.Camera; d.playerTransform = k.Player.Player.Node; d.teleportTarget = start.Node;
            d.fadeImage = k.Fade; d.doorSound = Sounds.IronDoorCreak; d.interactText = k.Prompt("E para abrir la sala de bombas");
            d.waterplane = water; d.interactDistance = 3f; d.fadeDuration = 1f;
        });

        // Arriving in the chamber: the line, and the anteroom's objective goes.
        var arrive = k.Volume(g, "Llegada a la camara", ChamberStart, new Vector3(3, 3, 2));
        arrive.With<triggerobjetivo>(t => t.textoobjetivo = k.Line(FloodLine, delay: 0.2f, hold: 2f));
        // As a child of the arrival volume, the old goal is inactive whenever that volume's object
        // is. It takes up its local pose under the new parent and does not keep its place in the
        // world.
        pumpGoal.Node.SetParent(arrive.Node, keepWorldPose: false);

        // The key on the table, for the door at the top of the shaft; picked up it may be lost to the water and found again.
        var table = k.Place(g, "Mesa de la camara", ChamberKey);
        var wood = MineKit.Timber();
        SceneKit.Box(table, "Tablero", new Vector3(0, 0.8f, 0), new Vector3(0.8f, 0.06f, 1.2f), wood);
        SceneKit.Box(table, "Pata", new Vector3(0, 0.4f, 0), new Vector3(0.1f, 0.8f, 0.1f), wood);
        // One box stands for the whole table: centred at 0.45 and 0.9 high, it runs from the floor
        // to just over the board, whose top is at 0.83.
        table.AddComponent(new BoxCollider { Center = new Vector3(0, 0.45f, 0), Size = new Vector3(0.8f, 0.9f, 1.2f) });
        var keyInHand = Props.Key(k.Hand, "Llave del socavon en la mano", new Vector3(0.02f, -0.02f, 0.05f)).Rotated(-60, -20, 0).Scaled(1.6f, 1.6f, 1.6f);
        k.Objective(keyInHand, "sube por el pozo y abre la puerta de arriba con la llave", shown: true);
        keyInHand.SetActive(false);
        // Made bare and inactive at this point because the table's trigger must list it among the
        // objects it wakes. KeyDoor gives it its collider and script at the end of the method.
        var keyDoorVolume = k.Place(g, "Puerta con llave", KeyDoorAt + new Vector3(0, 1, -1.5f));
        keyDoorVolume.SetActive(false);
        // The volume is set to one side of the table: centred 1.1 along x and 2.2 wide, it reaches
        // from the table's middle to 2.2 out, where the player can stand.
        var tableKey = k.Volume(g, "Llave en la mesa", ChamberKey + new Vector3(1.1f, 1, 0), new Vector3(2.2f, 3, 2.4f));
        var keyMesh = Props.Key(tableKey, "Llave", Vector3.Zero);
        // Node.Position takes scene coordinates, which matters because the parent volume is
        // off-centre. The height is the table's top: the board is centred at 0.8 and is 0.06
        // thick, so 0.8 + 0.03 = 0.83.
        keyMesh.Node.Position = ChamberKey + new Vector3(0, 0.83f, 0.1f);
        // Taking the key is a swap: the one in the hand, with its objective, and the door's volume
        // go on, while this volume goes off and takes the key mesh, its child, with it.
        // RisingWater below holds both keys for the way back.
        tableKey.With<TriggerInteraction>(t =>
        {
            t.interactText = k.Prompt("");
            t.message = "E para coger la llave";
            t.objectsToActivate = [keyInHand, keyDoorVolume];
            t.objectToDeactivate = tableKey;
        });

        // The ladder lying by the wall; taken, the way up the shaft opens.
        var handLadder = Props.Ladder(k.Player.Camera.Object, "Escalera de la camara en la mano", Vector3.Zero, LadderPose.Carried);
        handLadder.SetActive(false);
        var ladderSpot = k.Volume(g, "Escalera de la camara", ChamberLadder + new Vector3(-0.9f, 1, 0), new Vector3(2.4f, 3, 3f));
        var lying = Props.Ladder(ladderSpot, "Escalera tirada", Vector3.Zero, LadderPose.Lying);
        lying.Node.Position = ChamberLadder; lying.Node.Rotation = MathUtil.Euler(0, 0, 0);
        // Holds the standing ladder and the climbing volume together, so that one switch opens the
        // way up. It is turned off below once filled, and the ladder pickup gets it as its escape.
        var escape = k.Group("Salida por el pozo", g);
        var shaftLadder = Props.Ladder(escape, "Escalera en el pozo", Vector3.Zero, LadderPose.Standing, length: 7.6f);
        shaftLadder.Node.Position = ShaftFoot + new Vector3(0, 0, 0.7f); shaftLadder.Node.Rotation = MathUtil.Euler(0, 180, 0);
        // Has the same centre and size as the climbing volume further down, but lies outside the
        // escape group. The pickup script gets both, so the foot of the shaft can change from the
        // remark about the missing ladder to the climb.
        var needLadder = k.Volume(g, "Sin escalera", ShaftFoot + new Vector3(0, 1, 0), new Vector3(2.6f, 3, 2.6f));
        needLadder.With<dialgoo>(d => d.dialogo = k.Line("El pozo sube hasta arriba. Sin escalera no llego."));
        var top = k.Landing(g, "Arriba del pozo", AditArrival - Vector3.UnitY, 0f);
        var ambience = k.Sound(k.Place(g, "Ecos del socavon", AditArrival), Sounds.Voices, loop: true, volume: 0.5f, spatial: 0.3f);
        var climb = k.Volume(escape, "Subir por el pozo", ShaftFoot + new Vector3(0, 1, 0), new Vector3(2.6f, 3, 2.6f));
        climb.With<escapar>(e =>
        {
            e.interactText = k.Prompt("E para subir por el pozo");
            e.water2 = water; e.hellambience = ambience; e.ledderhand = handLadder; e.fadeImage = k.Fade;
            e.teleportDestination = top.Node; e.player = k.Player.Player.Node; e.fadeDuration = 0.8f;
        });
        escape.SetActive(false);
        var prompt = LevelKit.Prompt(w, "E para coger la escalera");
        ladderSpot.With<interactledder>(l =>
        {
            l.interactText = prompt.Object; l.escape = escape; l.triggerdial = needLadder; l.objetoAActivar = handLadder;
        });

        // Drowning: black, back at the chamber's entrance, the key and the ladder where they were, and the water again.
        var gulp = k.Sound(k.Place(g, "Ahogo", ChamberStart), Sounds.Splash, spatial: 0f);
        // Declared with its type beforehand so that the call to With can infer which component to
        // make from the out argument. The null is overwritten by that call before anything reads
        // it.
        RisingWater rising = null!;
        water.With(out rising, r =>
        {
            r.key = keyInHand; r.tablekey = tableKey; r.ledder = ladderSpot; r.handledder = handLadder; r.interactdoor = door;
            r.speed = 0.16f; r.player = k.Player.Player.Node; r.checkpoint = start.Node;
            // A little over the top of the head, from the body's middle: the water closes over the eyes first.
            r.headHeight = 1.3f;
            r.fadeImage = k.Fade; r.fadeDuration = 1.5f; r.deathSound = gulp; r.fpsController = k.Player.Controller;
        });
        // Switched off only after the surface, the torrent's loop, the objective and RisingWater
        // are all in place, so they lie idle together. The pump-room door holds this object as its
        // waterplane.
        water.SetActive(false);

        // Under water: a green-black murk with drifting light.
        var canvas = w.Canvas("Bajo el agua", sortOrder: 45);
        // A full-screen tint must not take the clicks and touches meant for what lies beneath. At
        // order 45 the canvas is drawn over the prompts at 30 and under the fade at 500.
        canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
        const float drift = 40f;
        // The negative inset makes the image 40 larger than the screen on each side, the same
        // amount given to UnderwaterMurk as its drift, so a shift of that size does not bare an
        // edge.
        var murk = canvas.UiFill("Turbio", inset: -drift);
        // Alpha starts at zero, so nothing shows while the player is dry. UnderwaterEffect on the
        // camera gets this image as its overlay.
        var overlay = new Image { Color = new Vector4(0.04f, 0.16f, 0.1f, 0f), RaycastTarget = false };
        murk.AddComponent(overlay);
        murk.AddComponent(new UnderwaterMurk { image = overlay, drift = drift });
        UnderwaterEffect view = null!;
        k.Player.Camera.Object.With(out view, u => { u.water = water.Node; u.underwaterOverlay = overlay; u.eyeHeight = 0f; u.fadeSpeed = 2.5f; });

        // Each lamp's seed comes from its place, so it stays the same from run to run and differs
        // between lamps: the first gives 245.5 * 3 + 5.5 = 742, the second 755 after the cut to a
        // whole number, the third 765.
        foreach (var at in new Vector3[] { new(5.5f, -2.2f, 245.5f), new(14.8f, -2.2f, 247), new(9, -2f, 252) })
            k.Lamp(g, "Lampara de la camara", at, (int)(at.Z * 3 + at.X), intensity: 1.8f, range: 7f, dropouts: 0.35f);
        foreach (var (x, z) in new[] { (7f, 247f), (12f, 251f) })
            g.Child("Goteo", new Vector3(x, -1.6f, z)).With<ParticleEmitter>(e => { ParticlePresets.Drips(e); e.seed = (int)(x * 11 + z); });

        // Comes last because it completes the volume made above and ties the door to both keys,
        // which must exist by then.
        KeyDoor(k, g, keyDoorVolume, keyInHand, tableKey);
        return (rising, view);
    }

    /// <summary>The iron door at the top of the shaft, which the chamber's key opens and passes.</summary>
    private static void KeyDoor(Kit k, SceneObject g, SceneObject volume, SceneObject keyInHand, SceneObject tableKey)
    {
        k.Bulkhead(g, "Tabique del socavon", KeyDoorAt, 180f, 3.2f, 3f, 1.2f, 2.2f);
        var door = Props.IronDoor(g, "Puerta del socavon", Vector3.Zero);
        door.Node.Position = KeyDoorAt; door.Node.Rotation = MathUtil.Euler(0, 180, 0);
        door.GetComponent<SwingingDoor>()!.Enabled = false;
        // Without the key it only says it is locked; the notice goes with the key off the table and comes back with it.
        k.Notice(tableKey, "Cerrada arriba", KeyDoorAt + new Vector3(0, 1, -1.5f), new Vector3(3f, 3, 2f), LockedLine);
        // The box has the place and size of the locked notice above. With the notice tied to the
        // key on the table and this volume woken by taking it, the same spot in front of the door
        // answers differently before and after. Change both boxes together.
        volume.AddComponent(new BoxCollider { Size = new Vector3(3f, 3, 2f), IsTrigger = true });
        volume.With<DoorTrigger>(d =>
        {
            d.interactText = k.Prompt("E para abrir con la llave");
            // This script takes a point and not a landing's node, so OtherSideArrival is passed as
            // it is, without the metre that the landings are lowered by.
            d.blackScreen = k.Fade; d.teleportPosition = OtherSideArrival; d.key = keyInHand;
            d.transitionSound = k.Sound(door, Sounds.Lock, spatial: 0.4f);
        });
        k.Lamp(g, "Lampara del socavon", new Vector3(12.4f, 3f, 257f), 160, intensity: 1.8f, range: 7f, dropouts: 0.3f);
        // The player arrives on the far side by being moved there, so a second door and bulkhead
        // stand behind that point as the back of the one just passed. It has no trigger of its own
        // here, and its swing is off.
        var back = Props.IronDoor(g, "Puerta del socavon por detras", Vector3.Zero);
        back.Node.Position = new Vector3(13.4f, AditFloor, 265.8f);
        back.GetComponent<SwingingDoor>()!.Enabled = false;
        k.Bulkhead(g, "Tabique del otro lado", back.Node.Position, 0f, 3.2f, 3f, 1.2f, 2.2f);
    }

    /// <summary>The crawl: a hole low in the rock at the end of the gallery, boarded once, to the other side.</summary>
    private static void Crawl(Kit k, SceneObject scares, bool armed)
    {
        var g = k.Group("Gatera");
        var hole = k.Group("Agujero", g);
        var stone = SceneKit.Lit(ProceduralTextures.Rock, new Vector2(1f, 1f), new Vector4(0.4f, 0.41f, 0.46f, 1), 0.2f);
        var black = SceneKit.Plain(new Vector4(0.003f, 0.003f, 0.004f, 1));
        // Both ends come from one recipe, mirrored by dir: the entrance's stones sit 0.15 towards
        // positive x, and the exit's at -0.9 - 0.15 = -1.05. The hole is only a flattened
        // near-black sphere; the passage itself is the move to the landing further down.
        foreach (var (x, dir) in new[] { (CrawlHole.X, 1f), (-0.9f, -1f) })
        {
            var side = k.Place(hole, dir > 0 ? "Boca de la gatera" : "Salida de la gatera", new Vector3(x, AditFloor, CrawlHole.Z));
            SceneKit.Shape(side, "Hueco", Mesh.Sphere, new Vector3(0, 0.35f, 0), new Vector3(0.3f, 0.75f, 1.1f), black);
            foreach (float z in new[] { -0.75f, 0.75f })
                SceneKit.Shape(side, "Piedra", Mesh.Sphere, new Vector3(dir * 0.15f, 0.3f, z), new Vector3(0.6f, 0.55f, 0.5f), stone);
            SceneKit.Shape(side, "Piedra", Mesh.Sphere, new Vector3(dir * 0.15f, 0.9f, 0), new Vector3(0.7f, 0.4f, 1.7f), stone);
        }
        var boards = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(0.6f, 0.3f), new Vector4(0.33f, 0.26f, 0.2f, 1));
        // Kept as an object of its own, apart from the mouths, because the crawl's script takes it
        // as the old thing to exchange for the scares.
        var old = k.Place(hole, "Tablas viejas", new Vector3(CrawlHole.X + 0.45f, AditFloor, CrawlHole.Z));
        foreach (var (yb, tilt) in new[] { (0.25f, 12f), (0.6f, -8f) })
            SceneKit.Box(old, "Tabla", new Vector3(0, yb, 0), new Vector3(0.04f, 0.16f, 1.4f), boards).Rotated(tilt, 0, 0);

        // Armed as the player comes into the gallery: the boards go, the scares beyond come alive.
        var armedGroup = k.Group("Gatera lista", g);
        var landing = k.Landing(g, "Al otro lado de la gatera", CrawlArrival - Vector3.UnitY, -90f);
        var sound = k.Sound(k.Place(g, "Arrastrarse", CrawlHole), Sounds.Crawl, spatial: 0f);
        var crawl = k.Volume(armedGroup, "Gatear", CrawlHole + new Vector3(1.3f, 1, 0), new Vector3(2.2f, 3, 2.6f));
        k.Objective(crawl, "gatea por el hueco de la roca", shown: true);
        crawl.With<Exitnigaplace>(x =>
        {
            x.interactText = k.Prompt("E para gatear por el hueco");
            x.fadeImage = k.Fade; x.destino = landing.Node; x.oldtrigger = old; x.newtrigger = scares; x.Crawlingsfx = sound;
        });
        if (!armed) armedGroup.SetActive(false);
        // Here triggerobjetivo is given the whole armed group in place of a text, so one trigger
        // brings the crawl's volume, prompt and objective into play. It begins 0.8 past the
        // arrival point (1.4 less half of 1.2), so the player has to walk into it.
        k.Volume(g, "Al otro lado", OtherSideArrival + new Vector3(0, 0, 1.4f), new Vector3(3, 3, 1.2f)).With<triggerobjetivo>(t => t.textoobjetivo = armedGroup);
        k.Lamp(g, "Lampara de la gatera", new Vector3(7f, 3f, 275.2f), 170, intensity: 1.5f, range: 6.5f, dropouts: 0.4f);
    }

    /// <summary>The gallery past the crawl: a scream and the way back is buried; the cart lies overturned;
    /// a shadow at the far end goes in a burst of static. The triggers wait for the crawl to arm them.</summary>
    private static SceneObject Changes(Kit k, bool live)
    {
        var g = k.Group("Galeria cambiada");
        // Only the trigger volumes go in here. The carts, the shadow and the lamps hang on the
        // outer group, so a gallery that is not live still shows its scenery but sets nothing off.
        var scares = k.Group("Sustos", g);

        var before = k.Group("Mina de antes", g);
        int seed = 180;
        foreach (var at in new Vector3[] { new(-3.6f, 3.1f, 275.1f), new(-9f, 3.1f, 276.9f) })
            k.Lamp(before, "Lampara de antes", at, seed++, intensity: 2f, range: 7f, dropouts: 0.1f);
        var after = k.Group("Mina de despues", g);
        var rock = SceneKit.Lit(ProceduralTextures.Rock, new Vector2(1f, 1f), new Vector4(0.38f, 0.38f, 0.42f, 1), 0.1f);
        // A fixed seed gives the same rockfall on each run. Every stone draws its size first and
        // then its x, so an added or reordered draw reshapes the pile.
        var rng = new Random(44);
        for (int i = 0; i < 9; i++)
        {
            float s = 0.8f + (float)rng.NextDouble() * 0.9f;
            // Five stones lie low and four on top, spread across the gallery in steps of 0.55. For
            // i = 7 the stone is in the upper row at 1.4, with z = 274.9 + 2 * 0.55 = 276.
            var at = new Vector3(-4.2f + (float)rng.NextDouble() * 1.6f, AditFloor + (i < 5 ? 0.4f : 1.4f), 274.9f + (i % 5) * 0.55f);
            SceneKit.Shape(after, "Derrumbe", Mesh.Sphere, at, new Vector3(s, s * 0.8f, s), rock).Rotated(0, i * 37f, 0);
        }
        // A single box blocks the way in place of nine round stones. It spans x from -5.6 to -3.6
        // and is 2.8 high from the floor, so a player coming back meets its face before the
        // stones' centres, which start at -4.2.
        after.Child("Derrumbe solido", new Vector3(-4.6f, AditFloor + 1.4f, 276)).AddComponent(new BoxCollider { Size = new Vector3(2f, 2.8f, 3.2f) });
        after.Child("Resplandor", new Vector3(-7f, AditFloor + 0.5f, 275f)).With<Light>(l => { l.Color = new Vector4(0.8f, 0.12f, 0.08f, 1); l.Intensity = 1f; l.Range = 6f; });
        after.SetActive(false);
        var scream = k.Place(g, "Grito", new Vector3(-18, AditFloor + 1.8f, 292));
        var screamSource = k.Sound(scream, Sounds.Scream, spatial: 0.7f, maxDistance: 45f);
        // Set at x = -9.5, beyond the rockfall's box for someone coming from the crawl's exit at
        // -0.9. The fall therefore appears behind the player and not on top of them.
        k.Volume(scares, "Grito en la galeria", new Vector3(-9.5f, AditFloor + 1, 276), new Vector3(1.2f, 3, 3f))
            .With<screamtrigger>(t => { t.pss = screamSource; t.oldmine = before; t.newmine = after; });

        var upright = Props.OreCart(g, "Vagoneta en pie", Vector3.Zero);
        upright.Node.Position = new Vector3(-16.9f, AditFloor, 289);
        var overturned = k.Group("Vagoneta volcada", g);
        var tipped = Props.OreCart(overturned, "Vagoneta", Vector3.Zero);
        tipped.Node.Position = new Vector3(-16.8f, AditFloor + 0.45f, 289.5f); tipped.Node.Rotation = MathUtil.Euler(0, 25, 95);
        overturned.SetActive(false);
        // The trigger is 5.5 short of the upright cart at z = 289, so the exchange for the
        // overturned one happens ahead of the player. The two carts are separate objects, and
        // nothing is animated between them here.
        k.Volume(scares, "Vuelco", new Vector3(-18, AditFloor + 1, 283.5f), new Vector3(3f, 3, 1.2f))
            .With<newoldmine>(t => { t.oldmine = upright; t.newmine = overturned; });

        var shadow = Figures.Miner(g, "Sombra", new Vector3(-18, AditFloor, 309.5f), 1f, 1f).Rotated(0, 180, 0);
        // Repaints every mesh of the figure, inactive ones included, in near-black. The lamp
        // placed just behind it, at z = 310.6 against 309.5, leaves it as an outline.
        foreach (var r in shadow.GetComponentsInChildren<MeshRenderer>(true)) r.Material = SceneKit.Plain(new Vector4(0.004f, 0.004f, 0.005f, 1));
        var burst = k.Sound(k.Place(g, "Estatica de la sombra", new Vector3(-18, AditFloor + 1.5f, 306)), Sounds.StaticHiss, volume: 0.9f, spatial: 0.3f);
        k.Volume(scares, "Sombra al fondo", new Vector3(-18, AditFloor + 1, 297.5f), new Vector3(3f, 3, 1.2f))
            .With<DestroyShadow>(t => { t.static1 = burst; t.shadow = shadow; });
        k.Lamp(g, "Lampara del fondo", new Vector3(-17f, 3f, 310.6f), 190, intensity: 1.6f, range: 8f, dropouts: 0.5f);
        k.Lamp(g, "Lampara del recodo", new Vector3(-17.2f, 3f, 279f), 191, intensity: 1.4f, range: 6.5f, dropouts: 0.7f);
        if (!live) scares.SetActive(false);
        return scares;
    }

    /// <summary>The last door with a machete in it, and the adit out to the forest.</summary>
    private static void LastDoorAndOut(Kit k)
    {
        var g = k.Group("Ultima puerta");
        k.Bulkhead(g, "Tabique de la ultima puerta", LastDoorAt, 180f, 3.2f, 3f, 1f, 2.05f);
        var door = Props.WoodenDoor(g, "Ultima puerta", Vector3.Zero);
        door.Node.Position = LastDoorAt; door.Node.Rotation = MathUtil.Euler(0, 180, 0);
        door.GetComponent<SwingingDoor>()!.Enabled = false;
        // The machete hangs on the moving leaf and not on the frame, so it follows the door if
        // that turns. The path must match the prop's node names, or this line throws.
        var leaf = door.Node.Find(Props.HingeName + "/Leaf")!.Object;
        var machete = Props.Machete(leaf, "Machete clavado", new Vector3(0.1f, 1.25f, 0.1f)).Rotated(90, 0, 70);
        // The objective starts hidden and is shown by the next line's volume, just past the
        // crawl's arrival. Being tied to the machete, it belongs to the object that NextLevel gets
        // to deal with.
        var way = k.Objective(machete, "encuentra la salida", shown: false);
        k.Volume(g, "Objetivo de la salida", CrawlArrival + new Vector3(-1.4f, 0, 0), new Vector3(1.2f, 3, 3f)).With<triggerobjetivo>(t => t.textoobjetivo = way);
        var landing = k.Landing(g, "Detras de la ultima puerta", OutArrival - Vector3.UnitY, 0f);
        k.Volume(g, "Sacar el machete", LastDoorAt + new Vector3(0, 1, -1.5f), new Vector3(3f, 3, 2f)).With<NextLevel>(n =>
        {
            n.interactText = k.Prompt("E para sacar el machete y abrir");
            n.fadeImage = k.Fade; n.destino = landing.Node; n.machete = machete; n.puerta = k.Sound(door, Sounds.DoorCreak, spatial: 0.5f);
        });
        var back = Props.WoodenDoor(g, "Ultima puerta por detras", Vector3.Zero);
        back.Node.Position = new Vector3(-18, AditFloor, 315.4f);
        back.GetComponent<SwingingDoor>()!.Enabled = false;
        k.Bulkhead(g, "Tabique de detras", back.Node.Position, 0f, 3.2f, 3f, 1f, 2.05f);

        // The adit's mouth: moonlight and the forest's night through the end of the rock.
        var o = k.Group("Salida", g);
        var mouth = k.Place(o, "Boca del socavon", MineExit + new Vector3(0.6f, 0, 1.6f));
        SceneKit.Shape(mouth, "Noche", Mesh.Sphere, new Vector3(0, 1.3f, 0), new Vector3(2.2f, 2.4f, 0.3f), SceneKit.Glow(new Vector4(0.16f, 0.2f, 0.3f, 1)));
        mouth.Child("Luz de luna", new Vector3(0, 1.6f, -0.8f)).With<Light>(l => { l.Color = Moonlight; l.Intensity = 1.8f; l.Range = 14f; });
        mouth.Child("Bosque").With<AudioSource>(s => { s.Clip = Sounds.ForestNight; s.Loop = true; s.Volume = 0.6f; s.SpatialBlend = 1f; s.MinDistance = 3f; s.MaxDistance = 30f; });
        mouth.Child("Niebla", new Vector3(0, 0.6f, -2f)).With<ParticleEmitter>(e => { ParticlePresets.FogWisps(e); e.seed = 77; });
        // Reaches 1.3 past MineExit, while the glowing disc of night stands 1.6 past it. The
        // player is thus offered the way out before touching the backdrop.
        var exit = k.Volume(o, "Salir al bosque", MineExit + new Vector3(0, 1, 0), new Vector3(3f, 3, 2.6f));
        exit.With<Exitmine>(x => x.interactText = k.Prompt("E para salir al bosque"));
        var goal = k.Objective(exit, "sal de la mina");
        // As after the crawl, the volume starts 0.8 beyond the arrival point, so the last
        // objective appears on the first steps out of the door.
        k.Volume(g, "Objetivo del bosque", OutArrival + new Vector3(0, 0, 1.4f), new Vector3(3f, 3, 1.2f)).With<triggerobjetivo>(t => t.textoobjetivo = goal);
        k.Lamp(g, "Lampara del socavon de salida", new Vector3(-17.2f, 3f, 322f), 195, intensity: 1.5f, range: 7f, dropouts: 0.3f);
    }
}
