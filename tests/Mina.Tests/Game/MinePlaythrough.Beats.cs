/*
 * Plays the mine from the title to the load of the forest as a chain of beats, extension methods
 * on MinePlaythrough that walk to a place, act and assert on what the game answers. PlayAll runs
 * them in the order of the InOrder table. Each beat relies on where the one before left the
 * player, the things carried and the objective, so one played alone needs a matching start. The
 * game is driven through input and read through shown texts, named objects, positions and the
 * fade, so a changed Spanish string or object name breaks the beat that looks for it.
 */
using Mina.Scenes;

namespace Mina.Tests.Game;

// The mine beat by beat, each checking what the game answers: the objective, the prompt, the line,
// the fade and where the game's own moves put the player.
public static class MineBeats
{
    /// <summary>
    /// Used for floor points and for offsets. Go steers by X and Z only, so the Y of a waypoint
    /// just records the floor height there.
    /// </summary>
    private static Vector3 F(float x, float y, float z) => new(x, y, z);

    /// <summary>The beats from the title to the load of the forest, hiding once from the miner and drowning once.</summary>
    public static readonly IReadOnlyList<(string name, Action<MinePlaythrough> play)> InOrder =
    [
        ("title", p => p.Title()),
        ("yard", p => p.Yard()),
        ("gate", p => p.Gate()),
        ("first-gallery", p => p.FirstGallery()),
        ("haulage", p => p.HaulageAndOffice()),
        ("iron-door", p => p.IronDoor()),
        ("fuse-box", p => p.FuseBox()),
        ("ledge", p => p.Ledge()),
        ("galleries", p => p.Galleries()),
        ("doors", p => p.Doors()),
        ("flood", p => p.Flood(drownFirst: true)),
        ("crawl", p => p.KeyDoorAndCrawl()),
        ("changes", p => p.Changes()),
        ("out", p => p.LastDoorAndOut()),
    ];

    public static void PlayAll(this MinePlaythrough p)
    {
        // A failed assertion throws and ends the run, so later beats never start from a broken
        // state.
        foreach (var (_, play) in InOrder) play(p);
    }

    public static void Title(this MinePlaythrough p)
    {
        Assert.Equal(MinaScene.Name, p.SceneName);
        Assert.False(p.Player.ActiveSelf, "the player is in before Jugar");
        Assert.True(p.Parts.MenuCamera.ActiveSelf);
        // Ninety frames for the title to come up before its text, music and banner are checked.
        p.Seconds(1.5f);
        Assert.True(p.Shows("MINA"), "no title");
        var music = p.Parts.MenuCamera.GetComponentInChildren<AudioSource>()!;
        Assert.True(music.IsPlaying, "no music on the title");
        Assert.True(p.World.Ads.Banners.Any(b => b.IsVisible), "no banner on the title");

        p.Click(p.Parts.PlayButton);
        // An interstitial, closed as soon as it lets itself be.
        Assert.True(p.Until(() => p.Player.ActiveSelf && p.World.Ads.Overlay == null, 12f), "Jugar did not start the game");
        Assert.False(p.Parts.Menu.ActiveSelf);
        Assert.False(p.Parts.MenuCamera.ActiveSelf);
        Assert.True(p.AdsClosed >= 1, "Jugar showed no interstitial");
        Assert.True(p.Shows(MinaScene.OpeningText), "no opening line");
        Assert.True(p.World.Input.PointerLocked, "the pointer did not lock");
        // Waits for the line to leave the screen, so it cannot be mistaken for a later one.
        Assert.True(p.Until(() => !p.Shows(MinaScene.OpeningText), 9f), "the opening line never faded");
    }

    public static void Yard(this MinePlaythrough p)
    {
        p.Go(MinaScene.YardStart + F(0, 0, 4.2f));
        Assert.Equal("Objetivo: busca una luz", p.Objective);
        // The gate first, in the dark: not without light.
        p.Go(MinaScene.Gate + F(0, 0, -2.8f));
        Assert.True(p.Shows("Está demasiado oscuro. Necesito una luz."), "the dark gate says nothing");
        p.Go(MinaScene.LanternTable + F(1.6f, 0, -0.2f));
        Assert.True(p.Shows("E para coger la linterna"), "no prompt at the lantern");
        Assert.True(p.ButtonShown);
        // Counted before the press, because stepping closes an ad as soon as it allows it, which
        // may already happen inside Press.
        int ads = p.AdsClosed;
        p.Press();
        // Passes at once if no ad ever opened; the count on the next line is what proves that one
        // did.
        Assert.True(p.Until(() => p.World.Ads.Overlay == null, 8f));
        Assert.True(p.AdsClosed > ads, "taking the lantern showed no interstitial");
        Assert.True(p.Named("Linterna en la mano")!.ActiveSelf, "the lantern is not in hand");
        Assert.False(p.Named("Linterna en la mesa")!.ActiveSelf);
        Assert.True(p.Until(() => p.Shows("Por fin algo de luz"), 3f), "no typed line with the lantern");
        Assert.Equal("Objetivo: entra en la mina por debajo de las tablas", p.Objective);
    }

    public static void Gate(this MinePlaythrough p)
    {
        p.Go(MinaScene.Gate + F(0, 0, -1.6f));
        Assert.True(p.Shows("E para entrar a gatas"), "no prompt at the gate");
        p.Press();
        // Either may come first after the press, the black-out or a full-screen ad, so both are
        // accepted.
        Assert.True(p.Until(() => p.FadeAlpha >= 0.99f || p.World.Ads.Overlay != null, 3f), "no fade at the gate");
        // The depth is part of the condition because the fade is also clear before the move; the
        // fade alone could pass while the player still stands outside.
        Assert.True(p.Until(() => p.Position.Z > 8f && p.FadeAlpha <= 0.01f, 12f), $"not inside the mine: {p.Position}");
        Assert.True(Vector3.Distance(p.Position, MinaScene.GalleryArrival) < 0.6f, $"in at {p.Position}");
        // No objective at all also passes: a null gives null here, which is not true.
        Assert.True(p.Until(() => p.Objective?.Contains("tablas") != true, 1f), "the yard's objective stayed up inside");
    }

    public static void FirstGallery(this MinePlaythrough p)
    {
        p.Go(F(0, 0, 13.6f));
        Assert.Equal("Objetivo: busca a Tomás", p.Objective);
        Assert.True(p.Until(() => p.Shows(MinaScene.FirstLine), 3f), "no call for Tomás");
        p.Go(F(0, 0, 17f));
        Assert.True(p.Named("Susurros")!.ActiveSelf, "no whispers from the side drift");
        p.Go(F(0.6f, 0, 22), F(1.6f, 0, 30));
        // Holds when the object has left the scene tree, or is still found there but already
        // destroyed.
        Assert.True(p.Named("Pasos") == null || p.Named("Pasos")!.IsDestroyed, "no steps behind");
    }

    public static void HaulageAndOffice(this MinePlaythrough p)
    {
        p.Go(F(2, 0, 40), F(2, 0, 50));
        // Only the lamps near the player burn.
        var lamps = p.World.FindComponents<Light>().Where(l => l.Object.CompareTag(MinaScene.LampTag)).ToList();
        // Makes sure there are lamps to test, since the loop below would pass on an empty list.
        // The name is compared first, so the parent is read only for objects called Light.
        Assert.True(lamps.Count(l => l.Object.Name == "Light" && l.Object.Node.Parent!.Object.Name.StartsWith("Lampara del arrastre")) >= 30);
        // Checked both ways: a lamp 14.9 m off must burn and one at 15 m or more must be out. The
        // distance is in three dimensions, so the height of the lamp counts.
        foreach (var l in lamps) Assert.Equal(Vector3.Distance(l.Node.Position, p.Position) < 15f, l.Enabled);

        p.Go(F(2, 0, 61.5f), F(-4, 0, 62), MinaScene.OfficeFloor + F(1.5f, 0, 0.5f));
        Assert.True(p.Shows("E para recoger la carta y la llave"), "no prompt at the letter");
        p.Press();
        Assert.True(p.Until(() => p.Shows("Pulsa E para cerrar"), 1f), "the letter did not open");
        // Reading the letter stops game time. Seconds counts frames, not game time, so the wait
        // below still ends.
        Assert.Equal(0f, p.World.Time.TimeScale);
        p.Seconds(1f);
        p.CloseNote();
        Assert.Equal(1f, p.World.Time.TimeScale);
        Assert.False(p.Shows("Pulsa E para cerrar"));
        Assert.True(p.Named("Llave en la mano")!.ActiveSelf, "the key is not in hand");
        Assert.Equal("Objetivo: abre la puerta de hierro al fondo del arrastre", p.Objective);
    }

    public static void IronDoor(this MinePlaythrough p)
    {
        // Go walks straight from point to point without finding a way round walls, so the route
        // out of the office and along the bending haulage is spelled out.
        p.Go(F(-4, 0, 62), F(2, 0, 62.5f), F(3, 0, 66), F(9, 0, 87), F(10, 0, 100), MinaScene.IronDoorAt + F(0, 0, -1.7f));
        Assert.True(p.Shows("E para abrir con la llave"), "no prompt at the iron door");
        p.Press();
        Assert.False(p.Named("Llave en la mano")!.ActiveSelf, "the key was not used");
        // The walk goes on past the door, so it gets 2.5 seconds, 150 frames, before the player
        // moves.
        p.Seconds(2.5f);
        p.Go(F(10, 0, 121), F(10, -3, 134), F(10, -4, 145.3f));
    }

    public static void FuseBox(this MinePlaythrough p)
    {
        Assert.True(p.Until(() => p.Objective?.Contains("corriente") == true, 2f), "no objective in the machine room");
        // The position of the box is taken down to the floor at -4 and moved 1.5 m to the side,
        // giving a place to stand in front of it.
        p.Go(MinaScene.FuseBoxAt with { Y = -4 } + F(1.5f, 0, 0));
        // This prompt depends on looking at the box, so the view must be pitched to its height
        // too; a walk leaves the view level.
        p.Face(MinaScene.FuseBoxAt, pitchToo: true);
        Assert.True(p.Until(() => p.Shows("E para accionar la caja de fusibles"), 1f), "looking at the fuse box shows no prompt");
        p.Press();
        Assert.True(p.Named("Corriente")!.ActiveSelf, "the power did not come back");
        Assert.Equal("Objetivo: baja la palanca para levantar la reja", p.Objective);

        // No turn is needed here: walking up to the lever is enough for its prompt.
        p.Go(MinaScene.LeverAt + F(-1.1f, 0, 0));
        Assert.True(p.Shows("E para bajar la palanca"), "no prompt at the lever");
        p.Press();
        Assert.True(p.Named("Reja abierta")!.ActiveSelf, "the gate did not lift");
        Assert.False(p.Named("Reja cerrada")!.ActiveSelf);
        p.Go(F(10, -4, 158), F(10, -4, 166.2f));
    }

    public static void Ledge(this MinePlaythrough p)
    {
        Assert.True(p.Until(() => p.Shows(MinaScene.LedgeLine), 3f), "nothing said at the ledge");
        Assert.Equal("Objetivo: busca algo para subir a la repisa", p.Objective);
        p.Go(F(7, -4, 168), F(2.6f, -4, 168), MinaScene.StoreLadder + F(1.6f, 0, 0));
        Assert.True(p.Shows("E para coger la escalera"), "no prompt at the ladder");
        p.Press();
        Assert.True(p.Named("Escalera en la mano")!.ActiveSelf, "the ladder is not carried");
        Assert.Equal("Objetivo: pon la escalera bajo la repisa", p.Objective);
        p.Go(F(5, -4, 168), MinaScene.UnderLedge + F(0, 0, -0.6f));
        Assert.True(p.Shows("E para dejar la escalera"), "no prompt under the ledge");
        p.Press();
        // The same spot takes two presses, one to set the ladder down and one to climb it. Waiting
        // for the new prompt keeps the second press from coming too early.
        Assert.True(p.Until(() => p.Shows("E para subir por la escalera"), 1f), "no prompt to climb");
        p.Press();
        Assert.True(p.Until(() => p.FadeAlpha >= 0.99f, 3f), "no fade on the ladder");
        // The full black was awaited first; without that, this could pass on the clear view from
        // before the climb.
        Assert.True(p.Until(() => p.FadeAlpha <= 0.01f && p.World.Ads.Overlay == null, 10f));
        Assert.True(Vector3.Distance(p.Position, MinaScene.LedgeTop) < 0.8f, $"not on the ledge: {p.Position}");
    }

    /// <summary>Into the miner's round: wait in the south alcove until it comes, hide when it hunts,
    /// come out when it has gone, and cross to the far side, hiding again if it hunts again.</summary>
    public static void Galleries(this MinePlaythrough p)
    {
        var enemy = p.Parts.Enemy;
        p.Go(F(10, -1, 181), F(10, -1, 186));
        Assert.True(p.Objective?.Contains("escóndete") == true, $"no objective in the round: {p.Objective}");
        // Into the alcove by way of its mouth, to stand by the locker before the miner comes.
        p.Go(F(16.6f, -1, 186), F(17, -1, 184));
        p.Face(F(17, 0, 190));
        // The miner comes in its own time along its round, so this wait is far longer than the
        // others.
        Assert.True(p.Until(() => enemy.IsChasing, 90f), "the miner never came by");
        var cam = p.Parts.Player.Camera.Object;
        // Two frames for the camera effects to follow the start of the hunt.
        p.Step(2);
        // The hunt shows: the static over the view and the picture tearing, the vignette as ever.
        Assert.True(cam.GetComponent<BadTVEffect>()!.on && cam.GetComponent<RGBShiftEffect>()!.on, "the picture did not tear in the hunt");
        Assert.True(cam.GetComponent<VignetteEffect>()!.on);
        Assert.True(p.Shows("E para esconderte"), "no prompt at the locker");
        // Pressed with the hunt already on, so hiding is tested as the thing that ends it.
        p.Press();
        Assert.False(p.Player.ActiveSelf, "did not hide");
        Assert.True(p.Shows("Pulsa E para salir"));
        // Hiding must break off the hunt within a second, without the miner catching the player
        // first.
        Assert.True(p.Until(() => !enemy.IsChasing, 1f), "the hunt went on with the player hidden");
        // Out once it has walked off.
        Assert.True(p.Until(() => Vector3.Distance(enemy.Node.Position, p.Parts.Hideouts["Casillero del sur"].Node.Position) > 14f, 40f), "the miner stayed by the locker");
        p.Seconds(1f);
        p.LeaveHideout();
        Assert.True(p.Player.ActiveSelf, "could not leave the locker");
        Assert.False(p.Parts.Caught.ActiveSelf);

        // Round the side the miner is not on.
        bool west = enemy.Node.Position.X > 10f;
        float x = west ? MinaScene.LoopMin.X : MinaScene.LoopMax.X;
        // Out of the alcove, along the near gallery to the chosen side, up it in two legs, then
        // back to the middle and on towards the near door.
        var way = new[] { F(17, -1, 186), F(x, -1, 186), F(x, -1, 200), F(x, -1, 214), F(10, -1, 214), F(10, -1, 218) };
        foreach (var point in way)
            p.Go(point);
        Assert.False(p.Parts.Caught.ActiveSelf, "caught in the round");
    }

    public static void Doors(this MinePlaythrough p)
    {
        p.Go(MinaScene.NearDoorAt + F(0, 0, -1.3f));
        Assert.True(p.Shows("E para cruzar la puerta"), "no prompt at the near door");
        p.Press();
        Assert.True(p.Until(() => p.FadeAlpha >= 0.99f, 3f), "no fade at the near door");
        Assert.True(p.Until(() => p.FadeAlpha <= 0.01f, 4f));
        Assert.True(Vector3.Distance(p.Position, MinaScene.AnteroomArrival) < 0.8f, $"not through the door: {p.Position}");
        p.Go(MinaScene.PumpDoorAt with { Y = -1 } + F(0, 0, -1.9f));
        Assert.Equal("Objetivo: abre la puerta de la sala de bombas", p.Objective);
        // Aims 1.2 m above the door's point with pitch, because this prompt too appears only when
        // the door is looked at.
        p.Face(MinaScene.PumpDoorAt + F(0, 1.2f, 0), pitchToo: true);
        Assert.True(p.Until(() => p.Shows("E para abrir la sala de bombas"), 1f), "looking at the pump-room door shows no prompt");
        p.Press();
        // Clear view and new position are asked for together, since the view is clear before the
        // door's fade as well.
        Assert.True(p.Until(() => p.FadeAlpha <= 0.01f && Vector3.Distance(p.Position, MinaScene.ChamberStart) < 0.8f, 4f), $"not in the chamber: {p.Position}");
        Assert.True(p.Parts.Water.Object.ActiveSelf, "the water did not come in");
        Assert.True(p.Until(() => p.Shows(MinaScene.FloodLine), 2f));
        Assert.True(p.Shows("¡El agua sube!"));
    }

    /// <summary>
    /// With drownFirst the player waits to be drowned and then escapes in the same beat, which also
    /// proves that the chamber can be played again after its reset. Without it, only the escape is
    /// played.
    /// </summary>
    public static void Flood(this MinePlaythrough p, bool drownFirst)
    {
        var water = p.Parts.Water;
        if (drownFirst)
        {
            // Stand and look: the water climbs over the eyes, the view goes green, and then black.
            float start = water.Node.Position.Y;
            // The fourth component of the overlay colour is its opacity, so this waits until the
            // tint is more than half there.
            Assert.True(p.Until(() => p.Parts.Underwater.underwaterOverlay!.Color.W > 0.5f, 25f), "the view never went under water");
            Assert.True(p.Parts.Player.Camera.Object.GetComponent<RippleEffect>()!.on, "no ripple under water");
            Assert.True(p.Until(() => p.FadeAlpha >= 0.99f, 6f), "no black-out when drowning");
            Assert.True(p.Until(() => p.FadeAlpha <= 0.01f, 6f), "never came back from drowning");
            Assert.True(Vector3.Distance(p.Position, MinaScene.ChamberStart) < 0.5f, $"put back at {p.Position}");
            // The water is measured against its height when the beat began, with 0.3 m allowed
            // because it may be rising again already.
            Assert.True(p.Until(() => water.Node.Position.Y < start + 0.3f, 1f), $"the water did not go back down: {water.Node.Position.Y}");
            // Both things must be back in their places, as the escape below picks them up.
            Assert.True(p.Named("Llave en la mesa")!.ActiveSelf && p.Named("Escalera de la camara")!.ActiveSelf, "the chamber was not reset");
        }
        // Now the way out, before the water: the key on the table, the ladder, the shaft.
        p.Go(MinaScene.ChamberKey + F(1.2f, 0, 0));
        Assert.True(p.Shows("E para coger la llave"), "no prompt at the table");
        p.Press();
        Assert.True(p.Named("Llave del socavon en la mano")!.ActiveSelf, "the key is not in hand");
        p.Go(MinaScene.ChamberLadder + F(-1.0f, 0, 0));
        Assert.True(p.Shows("E para coger la escalera"), "no prompt at the ladder");
        p.Press();
        Assert.True(p.Named("Escalera de la camara en la mano")!.ActiveSelf);
        p.Go(MinaScene.ShaftFoot + F(0, 0, -0.3f));
        Assert.True(p.Until(() => p.Shows("E para subir por el pozo"), 1f), "no prompt at the shaft");
        p.Press();
        // One wait for all three: moved up, view clear and no ad open. An ad left open could get
        // in the way of the next beat.
        Assert.True(p.Until(() => Vector3.Distance(p.Position, MinaScene.AditArrival) < 0.8f && p.FadeAlpha <= 0.01f && p.World.Ads.Overlay == null, 10f), $"not up the shaft: {p.Position}");
        Assert.False(water.Object.ActiveSelf, "the water still rises");
    }

    public static void KeyDoorAndCrawl(this MinePlaythrough p)
    {
        p.Go(MinaScene.KeyDoorAt + F(0, 0, -1.7f));
        Assert.True(p.Shows("E para abrir con la llave"), "no prompt at the key door");
        // The door must see the key picked up in the flooded chamber and offer to open, not
        // complain.
        Assert.False(p.Shows(MinaScene.LockedLine), "the door says it is locked with the key in hand");
        p.Press();
        Assert.True(p.Until(() => p.FadeAlpha >= 0.99f, 3f), "no fade at the key door");
        // The position tells the far side from the near one, so a fade that moved nobody fails
        // here.
        Assert.True(p.Until(() => p.FadeAlpha <= 0.01f && Vector3.Distance(p.Position, MinaScene.OtherSideArrival) < 0.8f, 5f), $"not through: {p.Position}");
        p.Go(F(13.4f, 1, 273), F(12.5f, 1, 276), MinaScene.CrawlHole + F(1.2f, 0, 0));
        Assert.Equal("Objetivo: gatea por el hueco de la roca", p.Objective);
        Assert.True(p.Shows("E para gatear por el hueco"), "no prompt at the hole");
        p.Press();
        Assert.True(p.Until(() => p.FadeAlpha >= 0.99f, 3f), "no fade in the crawl");
        Assert.True(p.Until(() => p.FadeAlpha <= 0.01f && Vector3.Distance(p.Position, MinaScene.CrawlArrival) < 0.8f, 4f), $"not through the crawl: {p.Position}");
    }

    public static void Changes(this MinePlaythrough p)
    {
        p.Go(F(-12, 1, 276));
        // The two versions of the way back are swapped, so exactly one of them may be active.
        Assert.True(p.Named("Mina de despues")!.ActiveSelf && !p.Named("Mina de antes")!.ActiveSelf, "the way back did not change");
        Assert.Equal("Objetivo: encuentra la salida", p.Objective);
        p.Go(F(-17.8f, 1, 279), F(-18.6f, 1, 285.5f));
        Assert.True(p.Named("Vagoneta volcada")!.ActiveSelf, "the cart did not turn over");
        // The reference is taken while the shadow still exists; a search by name after it is
        // destroyed could find nothing to check.
        var shadow = p.Named("Sombra")!;
        p.Go(F(-18.6f, 1, 292.5f), F(-18, 1, 299));
        Assert.True(shadow.IsDestroyed, "the shadow is still there");
    }

    public static void LastDoorAndOut(this MinePlaythrough p)
    {
        p.Go(MinaScene.LastDoorAt + F(0, 0, -1.6f));
        Assert.True(p.Shows("E para sacar el machete y abrir"), "no prompt at the last door");
        p.Press();
        Assert.True(p.Until(() => p.FadeAlpha >= 0.99f, 3f), "no fade at the last door");
        Assert.True(p.Until(() => p.FadeAlpha <= 0.01f && Vector3.Distance(p.Position, MinaScene.OutArrival) < 0.8f, 4f), $"not through the last door: {p.Position}");
        // The machete is found even when inactive, because Named searches the whole scene; it must
        // still exist, only hidden.
        Assert.False(p.Named("Machete clavado")!.ActiveSelf, "the machete is still in the door");
        p.Go(F(-18, 1, 329), MinaScene.MineExit + F(0, 0, -0.6f));
        Assert.Equal("Objetivo: sal de la mina", p.Objective);
        Assert.True(p.Shows("E para salir al bosque"), "no prompt at the way out");
        p.Press();
        // The chain ends once the forest is the active scene. Parts is set only when the mine is
        // built, so it still points at the mine's objects, and further play needs the forest's own
        // driver.
        Assert.True(p.Until(() => p.SceneName == MinaScene.ForestScene, 3f), $"the forest did not load (scene {p.SceneName})");
    }
}
