/*
 * Builds the first stretch of the mine, from the boarded entrance to the iron door, as groups of
 * scene objects whose trigger components are handed direct references to what they act on. Build
 * runs the stages in walking order. The one strict dependency is that the office comes before the
 * door, because the office returns the key in hand and an unfinished door trigger, which the door
 * stage completes. The lamp manager made for the haulage goes back to Build for its Parts. Things
 * that belong to a later moment, such as the open note, the held key and the unlocking trigger,
 * are built at once but start inactive.
 */
using Mina.Platform.Landscape;
using Mina.Scenes.Assets;

namespace Mina.Scenes;

// The upper level: the first gallery with its whispers and steps, the lamp-lined haulage, the
// foreman's office with the letter and the key, and the iron door to the lower levels.
public static partial class MinaScene
{
    public const string FirstLine = "¿Tomás? ¿Estás aquí?";
    public const string LockedLine = "Está cerrada con llave.";
    /// <summary>
    /// Goes to NoteView.Build as it stands, with inline italic and bold tags and line breaks, so
    /// keep each tag paired when editing the words.
    /// </summary>
    public const string LetterText =
        "<i>14 de octubre de 1974</i>\n\nSi alguien encuentra esto: no bajéis al tercer nivel. El agua no es lo peor. " +
        "Uno de los nuestros sigue haciendo la ronda, con la lámpara rota, y ya no nos conoce.\n\n" +
        "La llave de la puerta de hierro está aquí, en la oficina. Si oís que respira, no corráis: <b>escondeos</b>.";

    /// <summary>
    /// Only the first argument of the closing button; the caption beside it in OfficePieces is a
    /// separate literal, so changing this constant leaves that one as it is.
    /// </summary>
    public const string NoteCloseName = "Cerrar";

    /// <summary>How many lamps hang along the haulage.</summary>
    public const int HaulageLamps = 34;

    private static void FirstGallery(Kit k)
    {
        var g = k.Group("Primera galeria");
        // The back of the boards the player came in under, a little night showing between them.
        var boards = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(1.2f, 0.3f), new Vector4(0.35f, 0.28f, 0.21f, 1));
        var back = k.Place(g, "Tablas por dentro", new Vector3(0, 0, 7.1f));
        // Board centres lie 0.55 m apart and a board is 0.22 m high, which leaves about 0.33 m
        // between neighbours before the tilts, enough for the light behind to show.
        foreach (var (y, tilt) in new[] { (0.9f, 5f), (1.45f, -3f), (2.0f, 7f) })
            SceneKit.Box(back, "Tabla", new Vector3(0, y, 0), new Vector3(2.6f, 0.22f, 0.05f), boards).Rotated(0, 0, tilt);
        back.Child("Noche", new Vector3(0, 1.2f, -0.3f)).With<Light>(l => { l.Color = Moonlight; l.Intensity = 0.6f; l.Range = 4f; });

        k.Volume(g, "Llamada", new Vector3(0, 1, 13f), new Vector3(3, 3, 1.5f)).With<dialgoo>(d => d.dialogo = k.Line(FirstLine, delay: 0.4f));

        // Whispers from the side drift, every time the player passes its mouth.
        var voices = k.Place(g, "Susurros", new Vector3(-8.4f, 1.3f, 19.2f)).Inactive();
        // The loop hangs on an inactive object, and scriptaudio is given that whole object rather
        // than the audio source.
        Sounds.Loop3D(voices, Sounds.Whispers, volume: 0.8f, minDistance: 2f, maxDistance: 16f);
        k.Volume(g, "Boca de los susurros", new Vector3(0, 1, 16.6f), new Vector3(3, 3, 1.2f)).With<scriptaudio>(s => s.audiovoces = voices);

        // Steps behind, once, on the way to the haulage.
        var behind = k.Place(g, "Pasos detras", new Vector3(0.2f, 0.4f, 18.5f));
        var steps = k.Sound(behind, Sounds.FootstepsBehind, spatial: 1f, maxDistance: 20f);
        k.Volume(g, "Pasos", new Vector3(1.2f, 1, 27.5f), new Vector3(3.4f, 3, 1.2f)).With<triggerpasos>(t => t.pasos = steps);

        k.Lamp(g, "Lampara de la entrada", new Vector3(-0.9f, 2.1f, 11f), 70, intensity: 1.8f, range: 6.5f, dropouts: 0.3f);
        k.Lamp(g, "Lampara del recodo", new Vector3(1.8f, 2.1f, 25f), 71, intensity: 1.4f, range: 6f, dropouts: 0.5f);
        g.Child("Goteo", new Vector3(0.4f, 2.4f, 21f)).With<ParticleEmitter>(e => { ParticlePresets.Drips(e); e.seed = 5; });
    }

    /// <summary>The long haulage with its lamps on the timbers; only those near the player burn.</summary>
    private static LightManagerPro Haulage(Kit k)
    {
        var g = k.Group("Galeria de arrastre");
        var axis = new Gallery();
        foreach (var p in new Vector3[] { new(2, 0, 34), new(2, 0, 62), new(10, 0, 90), new(10, 0, 118.5f) }) axis.Add(p, 3.2f, 3.1f);
        // Keeps 1.5 m free at both ends and divides by the number of gaps, not lamps. The straight
        // legs add up to about 85.6 m, so 34 lamps stand roughly 82.6 / 33 = 2.5 m apart.
        // HaulageLamps must stay at 2 or more, since 1 would divide by zero.
        float step = (axis.Length - 3f) / (HaulageLamps - 1);
        for (int i = 0; i < HaulageLamps; i++)
        {
            float d = 1.5f + i * step;
            var p = axis.At(d);
            // Up crossed with the direction of travel gives the sideways axis: heading along +Z it
            // is +X. Even lamps go to that side and odd ones to the other, so the row zigzags and
            // follows the bend by itself.
            var side = Vector3.Cross(Vector3.UnitY, axis.DirectionAt(d));
            float s = i % 2 == 0 ? 1f : -1f;
            // The remainder test picks every seventh lamp from index 3 (3, 10, 17, 24 and 31) for
            // a high dropout rate; the rest get 0.08.
            k.Lamp(g, $"Lampara del arrastre {i + 1}", p.position + side * (s * 1.05f) + new Vector3(0, 2.25f, 0), 100 + i, intensity: 2.6f, range: 7.5f, dropouts: i % 7 == 3 ? 0.9f : 0.08f);
        }
        LightManagerPro lamps = null!;
        g.Child("Gestor de luces").With(out lamps, m => { m.jugador = k.Player.Player.Node; m.distanciaActivacion = 15f; });

        // Three dust clouds at 12, 40 and 68 m along the axis; a fourth at 96 m would lie beyond
        // the end of the gallery.
        for (int i = 0; i < 3; i++)
            g.Child("Polvo", axis.At(12f + i * 28f).position + new Vector3(0, 1.5f, 0)).With<ParticleEmitter>(e => { ParticlePresets.Dust(e); e.seed = 40 + i; });
        // An old cart left at the end of the whispering drift, off the way.
        Props.OreCart(g, "Vagoneta abandonada", new Vector3(-6.6f, 0, 18.8f)).Rotated(0, -70, 0);
        Sounds.Loop3D(g.Child("Zumbido", axis.At(40f).position + new Vector3(0, 2, 0)), Sounds.Drone, volume: 0.35f, minDistance: 5f, maxDistance: 40f);
        return lamps;
    }

    /// <summary>The foreman's office: the letter and the key on the floor. Returns the key in hand.</summary>
    private static (SceneObject keyInHand, SceneObject doorVolume) OfficePieces(Kit k)
    {
        var o = k.Group("Oficina");
        var wood = MineKit.Timber();
        var desk = k.Place(o, "Escritorio", OfficeFloor + new Vector3(-1.6f, 0, 1.2f));
        SceneKit.Box(desk, "Tablero", new Vector3(0, 0.78f, 0), new Vector3(1.6f, 0.06f, 0.8f), wood);
        SceneKit.Box(desk, "Cajonera", new Vector3(0.55f, 0.38f, 0), new Vector3(0.45f, 0.76f, 0.72f), wood);
        SceneKit.Box(desk, "Pata", new Vector3(-0.72f, 0.38f, 0), new Vector3(0.08f, 0.76f, 0.7f), wood);
        // One box from the floor to 0.84 m stands for the whole desk, so the open space beside the
        // drawers is solid too.
        desk.AddComponent(new BoxCollider { Center = new Vector3(0, 0.42f, 0), Size = new Vector3(1.6f, 0.84f, 0.8f) });
        var shelf = k.Place(o, "Estante", OfficeFloor + new Vector3(-2.4f, 0, -1.6f), 90f);
        for (int i = 0; i < 4; i++) SceneKit.Box(shelf, "Balda", new Vector3(0, 0.3f + i * 0.5f, 0), new Vector3(1.4f, 0.04f, 0.4f), wood);
        shelf.AddComponent(new BoxCollider { Center = new Vector3(0, 0.95f, 0), Size = new Vector3(1.4f, 1.9f, 0.4f) });
        Props.Lantern(desk, "Candil", new Vector3(-0.4f, 0.81f, 0.1f), lit: true, range: 6f, intensity: 1.6f);
        k.Lamp(o, "Lampara de la oficina", OfficeFloor + new Vector3(0.8f, 2.5f, -1.2f), 80, intensity: 2f, range: 7f, dropouts: 0.2f);

        var letter = Props.Letter(o, "Carta en el suelo", Vector3.Zero).Rotated(0, 20, 0);
        letter.Node.Position = OfficeFloor + new Vector3(0.6f, 0, 0.4f);
        var key = Props.Key(o, "Llave en el suelo", Vector3.Zero).Rotated(0, -35, 0);
        key.Node.Position = OfficeFloor + new Vector3(0.9f, 0, 0.75f);

        var notes = k.W.Canvas("Nota", sortOrder: 60);
        var note = NoteView.Build(notes, "Carta", LetterText, signature: "— Anselmo, capataz", hint: "Pulsa E para cerrar");
        // Found by name while it still hangs under the sheet, then moved to the closing layer
        // below, so it shows and hides with the button. A sheet without that name would fail right
        // here.
        var hint = note.Node.Find(NoteView.HintName)!.Object;
        // A finger closes it with a button of its own: the sheet covers the on-screen controls.
        var closing = notes.UiFill("Cerrar la nota");
        hint.Node.SetParent(closing.Node, keepWorldPose: false);
        closing.Button(NoteCloseName, "Cerrar", UiAnchor.BottomRight, new Vector2(-60, 40), new Vector2(170, 56), out var close, fontSize: 22);
        var paper = k.Sound(k.Place(o, "Sonido del papel", OfficeFloor), Sounds.PaperRustle, spatial: 0f);
        // The component sits on the note itself and gets the closing layer as exitCanvas, because
        // that layer is not a child of the sheet and does not follow its active state. The button
        // and the E key therefore share one component, the button through CerrarNota.
        note.With<PressEtoExit>(out var reading, p => { p.carta = note; p.cartasound = paper; p.exitCanvas = closing; });
        close.OnClick.AddSceneListener(reading.CerrarNota);
        closing.SetActive(false);
        note.SetActive(false);

        var keyInHand = Props.Key(k.Hand, "Llave en la mano", new Vector3(0.02f, -0.02f, 0.05f)).Rotated(-60, -20, 0).Scaled(1.6f, 1.6f, 1.6f);
        k.Objective(keyInHand, "abre la puerta de hierro al fondo del arrastre", shown: true);
        keyInHand.SetActive(false);
        // Still a bare object here: IronDoor adds its trigger box and the Opendoor component. It
        // stays inactive and goes to pickUpthings as Doortrigger, which ties unlocking to picking
        // up the key.
        var doorVolume = k.Place(o, "Abrir la puerta de hierro", IronDoorAt + new Vector3(0, 1, -1.6f));
        doorVolume.SetActive(false);

        // The 2.4 m square footprint takes in both the letter and the key on the floor, so one
        // prompt covers the two; move them and this volume together.
        k.Volume(o, "Coger la carta y la llave", OfficeFloor + new Vector3(0.8f, 1, 0.5f), new Vector3(2.4f, 3, 2.4f)).With<pickUpthings>(p =>
        {
            p.interactText = k.Prompt("E para recoger la carta y la llave");
            p.Cartapiso = letter; p.Cartamano = note; p.keypiso = key; p.keymano = keyInHand; p.Doortrigger = doorVolume;
        });

        // Until the key is found the player is looking for Tomás; taking the key ends that objective.
        var goal = k.Objective(key, "busca a Tomás");
        k.Volume(o, "Objetivo de la galeria", GalleryArrival + new Vector3(0, 0, 1.2f), new Vector3(3, 3, 1.2f)).With<triggerobjetivo>(t => t.textoobjetivo = goal);
        return (keyInHand, doorVolume);
    }

    /// <summary>
    /// The entry point Build uses; it hands on the pair from OfficePieces unchanged, and IronDoor
    /// takes that same pair.
    /// </summary>
    private static (SceneObject keyInHand, SceneObject doorVolume) Office(Kit k) => OfficePieces(k);

    /// <summary>The iron door across the end of the haulage: locked, saying so on every try, until the key opens it.</summary>
    private static void IronDoor(Kit k, (SceneObject keyInHand, SceneObject doorVolume) office)
    {
        var g = k.Group("Puerta de hierro");
        k.Bulkhead(g, "Tabique", IronDoorAt, 180f, 4.2f, 3.4f, 1.2f, 2.2f);
        var door = Props.IronDoor(g, "Puerta", Vector3.Zero);
        door.Node.Position = IronDoorAt;
        door.Node.Rotation = MathUtil.Euler(0, 180, 0);
        // The animator swings this one.
        door.GetComponent<SwingingDoor>()!.Enabled = false;
        var swing = new AnimatorController("Puerta de hierro");
        // Eases the hinge from 0 to -100 degrees with a curve that is flat at both ends: t = 0.25
        // gives about -15.6, 0.5 gives -50 and 1 gives -100. The formula only holds for t from 0
        // to 1, as beyond that the angle turns back.
        swing.AddState("Abrir", new AnimationClip("abrir", 2.2f, false, (t, _, target) =>
            target.Euler(Props.HingeName, new Vector3(0, -100f * t * t * (3f - 2f * t), 0))));
        // Created disabled so the clip does not play with the scene; Opendoor receives it as anim.
        var animator = new Animator { Controller = swing, Enabled = false };
        door.AddComponent(animator);
        var creak = k.Sound(door, Sounds.IronDoorCreak, spatial: 1f);

        // Has the same centre and size as the unlocking trigger below, so both cover the same
        // ground. Opendoor is given this one as olddoortrigger; change the two boxes together.
        var locked = k.Notice(g, "Cerrada con llave", IronDoorAt + new Vector3(0, 1, -1.6f), new Vector3(3.2f, 3, 2f), LockedLine);
        var (keyInHand, volume) = office;
        volume.AddComponent(new BoxCollider { Size = new Vector3(3.2f, 3, 2f), IsTrigger = true });
        volume.With<Opendoor>(o =>
        {
            o.interactText = k.Prompt("E para abrir con la llave");
            o.anim = animator; o.audio = creak; o.key = keyInHand; o.olddoortrigger = locked;
        });
        k.Lamp(g, "Lampara de la puerta", IronDoorAt + new Vector3(-1.2f, 2.4f, -1.2f), 90, intensity: 2.2f, range: 7f, dropouts: 0.3f);
    }
}
