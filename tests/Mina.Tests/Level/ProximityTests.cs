/*
 * Checks what the level's proximity components do when the player walks into their trigger volumes
 * and presses the action button. Each test builds a small world through LevelFixture.Build, whose
 * callback creates the objects, fills the component fields and hands the components out through
 * captured variables. The test then moves the player along z with WalkTo where needed, acts
 * through Press, and reads object states, the button and the log. The player has to count as in
 * range before the press for a component to answer it. RaycastInteraction differs in that it works
 * from where the player looks.
 */
using Mina.Scenes;

namespace Mina.Tests.Level;

public class ProximityTests
{
    /// <summary>
    /// Log text of one finished interaction, so its count tells how many components acted: 2 when
    /// agarrarmipalo and pickTrigger share a press, 1 for a lone Grabledder.
    /// </summary>
    private const string Done = "¡Interacción realizada!";

    /// <summary>A trigger volume of depth 3 centred at z, in front of the player.</summary>
    private static SceneObject VolumeAt(World w, string name, float z, float depth = 3f) =>
        LevelKit.Volume(w, name, new Vector3(0, 1, z), new Vector3(3, 3, depth));

    /// <summary>
    /// "Mesa" runs from z 1.5 to 4.5 and "Suelo" from 2 to 5, so a player at 3.2 stands in both.
    /// Neither component may swallow the press: each makes its own change, logs once and destroys
    /// itself.
    /// </summary>
    [Fact]
    public void Two_armed_members_whose_volumes_overlap_both_fire_on_one_press()
    {
        SceneObject lantern = null!, key = null!, lamp = null!, door = null!;
        agarrarmipalo grab = null!;
        pickTrigger pick = null!;
        using var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            // The lamp in the hand starts off and the lantern on the table starts on, so the final
            // check can only hold if the press swapped them.
            lamp = w.Object("Linterna en la mano").Inactive();
            lantern = w.Object("Linterna en la mesa");
            key = w.Object("Llave").Inactive();
            door = w.Object("Puerta").Inactive();
            VolumeAt(w, "Mesa", 3).With(out grab, g =>
            {
                g.interactText = LevelKit.Prompt(w, "Agarrar la linterna");
                g.mipalonuevo = lamp; g.mipalomesa = lantern;
                g.textoobjetivo = w.Object("Objetivo"); g.dialogo = w.Object("Dialogo").Inactive(); g.triggerExit = w.Object("Salida").Inactive();
            });
            VolumeAt(w, "Suelo", 3.5f).With(out pick, t =>
            {
                t.triggersoundpasos = w.Object("Pasos").Inactive(); t.key = key; t.doortrigger = door;
            });
        });
        f.WalkTo(3.2f);
        Assert.True(grab.PlayerInRange && pick.PlayerInRange);
        Assert.True(f.ButtonShown);
        Assert.True(grab.interactText!.Object.ActiveSelf);

        f.Press();
        Assert.True(lamp.ActiveSelf && !lantern.ActiveSelf && key.ActiveSelf && door.ActiveSelf);
        Assert.Equal(2, f.Count(Done));
        Assert.True(grab.IsDestroyed && pick.IsDestroyed);
        Assert.False(f.ButtonShown);
        // The component is destroyed by now, but its field still leads to the prompt, which is an
        // object of its own and has to be switched off as well.
        Assert.False(grab.interactText.Object.ActiveSelf);
    }

    /// <summary>
    /// The volumes run from z 1 to 5 and from 4.5 to 8.5, so 4.8 lies in both and 5.8 in the second
    /// alone. Leaving the first hides the shared button even though the second still counts the
    /// player in range: button and range are separate states.
    /// </summary>
    [Fact]
    public void Leaving_the_first_of_two_volumes_hides_the_button_though_the_second_still_acts()
    {
        Grabledder first = null!;
        leaveledder second = null!;
        SceneObject placed = null!;
        using var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            VolumeAt(w, "Escalera apoyada", 3, depth: 4).With(out first, g =>
            {
                g.ledder = w.Object("Escalera en la mano").Inactive(); g.leavetrigger = w.Object("Dejar").Inactive(); g.ledderold = w.Object("Escalera vieja");
            });
            placed = w.Object("Escalera puesta").Inactive();
            VolumeAt(w, "Hueco", 6.5f, depth: 4).With(out second, l => { l.ledder = placed; l.ledderold = w.Object("Marca"); });
        });
        f.WalkTo(4.8f);
        Assert.True(first.PlayerInRange && second.PlayerInRange);
        f.WalkTo(5.8f);
        Assert.False(first.PlayerInRange);
        Assert.True(second.PlayerInRange);
        Assert.False(f.ButtonShown);

        // Press reaches the components whether or not the button is shown, so the second one acts,
        // while the first, now out of range, is left as it was.
        f.Press();
        Assert.True(placed.ActiveSelf);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }

    /// <summary>
    /// The box is 14 deep around an origin 4.99 or 5.01 ahead, so it begins near z -2 and the
    /// player at 0 is inside it in both cases. Only the distance to the origin differs: 4.99 arms
    /// the component and 5.01 does not.
    /// </summary>
    [Theory]
    // how far the component's origin lies from the standing player, armed after the first frames
    [InlineData(4.99f, true)]
    [InlineData(5.01f, false)]
    public void TriggerInteraction_counts_the_player_gone_beyond_five_units_even_inside_its_volume(float distance, bool armed)
    {
        TriggerInteraction t = null!;
        SceneObject lit = null!;
        using var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            lit = w.Object("Luz").Inactive();
            // The player's body centre stands 1 unit up; the volume reaches well past it.
            w.Object("Interruptor", new Vector3(0, 1, distance)).With<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4, 4, 14); })
                .With(out t, c => { c.interactText = LevelKit.Prompt(w); c.objectsToActivate = [lit]; });
        });
        // No walk is needed, because the player already stands in the volume when the world is
        // built.
        Assert.Equal(armed, t.IsPlayerInside);
        Assert.Equal(armed, f.ButtonShown);
        Assert.Equal(armed, t.interactText!.Object.ActiveSelf);
        // The press is sent in both cases; at 5.01 the light has to stay off in spite of it.
        f.Press();
        Assert.Equal(armed, lit.ActiveSelf);
    }

    /// <summary>
    /// The box spans z 1 to 8 while the distance is measured from the origin at 0. At 5.3 the
    /// player is too far though still inside, at 2 he is near again but has crossed no edge, and
    /// only going out to -1 and back to 3 arms the component once more.
    /// </summary>
    [Fact]
    public void TriggerInteraction_once_disarmed_by_distance_arms_again_only_by_a_new_entry()
    {
        TriggerInteraction t = null!;
        // Its origin where the player starts; the volume runs from 1 to 8 units ahead.
        using var f = LevelFixture.Build(p =>
            p.World.Object("Interruptor", new Vector3(0, 1, 0))
                .With<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4, 4, 7); b.Center = new Vector3(0, 0, 4.5f); })
                .With(out t, c => c.interactText = LevelKit.Prompt(p.World, "vieja")));
        Assert.False(t.IsPlayerInside);
        f.WalkTo(3f);
        Assert.True(t.IsPlayerInside);
        // The prompt was built with the text "vieja", so the component has put the default text in
        // its place by the time the player is inside.
        Assert.Equal(LevelKit.DefaultPromptText, t.interactText!.Text);
        f.WalkTo(5.3f);
        Assert.False(t.IsPlayerInside);
        Assert.False(f.ButtonShown);
        f.WalkTo(2f);
        Assert.False(t.IsPlayerInside);
        f.WalkTo(-1f); // out of the volume
        f.WalkTo(3f);  // and in again
        Assert.True(t.IsPlayerInside);
        Assert.True(f.ButtonShown);
    }

    /// <summary>
    /// With interactText left null the player still counts as inside, but the button stays hidden.
    /// The component is not used up by a press: the object switched off by hand between the two
    /// presses comes back on with the second.
    /// </summary>
    [Fact]
    public void TriggerInteraction_without_a_prompt_never_shows_the_button_but_every_press_repeats_the_change()
    {
        TriggerInteraction t = null!;
        SceneObject a = null!, gone = null!;
        using var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            a = w.Object("A").Inactive();
            gone = w.Object("B");
            // The leading null shows that an empty slot is passed over and the entry after it is
            // still activated.
            VolumeAt(w, "Palanca", 3).With(out t, c => { c.objectsToActivate = [null, a]; c.objectToDeactivate = gone; });
        });
        f.WalkTo(3f);
        Assert.True(t.IsPlayerInside);
        Assert.False(f.ButtonShown);
        f.Press();
        Assert.True(a.ActiveSelf);
        Assert.False(gone.ActiveSelf);
        a.SetActive(false);
        f.Press();
        Assert.True(a.ActiveSelf);
        Assert.False(t.IsDestroyed);
    }

    /// <summary>
    /// The look ray decides the button over the head of any volume: shown while it meets an object
    /// on its layer, hidden when it meets none. The box hangs at height 1.65, 2.5 units ahead, so
    /// the player looks at it from the start without moving.
    /// </summary>
    [Fact]
    public void RaycastInteraction_has_the_last_word_on_the_button_every_frame_and_its_line_costs_nothing()
    {
        var mask = LevelKit.Interactables();
        SceneObject box = null!, shown = null!;
        RaycastInteraction look = null!;
        using var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            shown = w.Object("Detras").Inactive();
            // With objectToDisable null, the press still enables the other object and logs the
            // change once.
            box = w.Object("Caja de fusibles", new Vector3(0, 1.65f, 2.5f)).OnLayer(LevelKit.InteractableLayer).With<BoxCollider>()
                .With<InteractableObject>(i => { i.objectToEnable = shown; i.objectToDisable = null; });
            // A volume the player stands in, which would show the button by itself.
            VolumeAt(w, "Volumen", 0, depth: 4).With<pickUpthings>(u => u.Cartamano = w.Object("Carta"));
            p.Rig.Player.With(out look, r => { r.interactableLayer = mask; r.interactText = LevelKit.Prompt(w, "Mirar"); });
        });
        Assert.Same(box, look.ObjectLookedAt);
        Assert.True(f.ButtonShown);
        f.Press();
        Assert.True(shown.ActiveSelf);
        Assert.Equal(1, f.Count("Interacción realizada: objeto cambiado"));

        // Turning away hides the button although the player stands in a volume.
        f.Input.VirtualAxisDelta("TouchLookX", 60f);
        f.Step(3);
        Assert.Null(look.ObjectLookedAt);
        Assert.False(f.ButtonShown);

        // The ray sets the button anew on each frame and not only when the state changes, so 30
        // frames must add exactly 30 lines.
        int before = f.Count("Objeto Action Button cambiado a: False");
        f.Step(30);
        Assert.Equal(before + 30, f.Count("Objeto Action Button cambiado a: False"));

        // The number of kept lines is capped before measuring, because the ray logs on each of the
        // 120 frames and a store that went on growing would show up as allocated bytes.
        f.Log.MaxKept = 400;
        long bytes = SteadyAllocation.Bytes(() => f.Step(120));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Two components share the work. The hide component on the locker turns the player off and
    /// camhide and the exit canvas on; Exit sits on camhide, so it is live only while that object
    /// is, and its press undoes the swap.
    /// </summary>
    [Fact]
    public void Hiding_swaps_the_player_for_the_hiding_view_and_the_next_press_swaps_back()
    {
        SceneObject camhide = null!, exitCanvas = null!;
        hide locker = null!;
        using var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            exitCanvas = w.Canvas("Salir");
            camhide = w.Object("Camara escondite", new Vector3(0, 1.6f, 4)).Inactive();
            camhide.AddComponent(new Camera());
            camhide.With<Exit>(e => { e.camhide = camhide; e.player = p.Rig.Player; e.exitCanvas = exitCanvas; });
            VolumeAt(w, "Casillero", 3).With(out locker, h =>
            {
                h.interactText = LevelKit.Prompt(w, "Esconderse"); h.Player = p.Rig.Player; h.camhide = camhide; h.exitCanvas = exitCanvas;
            });
        });
        // The canvas is built active and the test has not touched it, so the components have
        // switched it off while the world started.
        Assert.False(exitCanvas.ActiveSelf);
        f.WalkTo(3f);
        Assert.True(f.ButtonShown);

        f.Press();
        Assert.False(f.Player.ActiveSelf);
        Assert.True(camhide.ActiveSelf && exitCanvas.ActiveSelf);
        Assert.False(f.ButtonShown);
        f.Step(30); // the press that hid did not also leave
        Assert.False(f.Player.ActiveSelf);

        f.Press();
        Assert.True(f.Player.ActiveSelf);
        Assert.False(camhide.ActiveSelf || exitCanvas.ActiveSelf);
        // A few frames let the locker notice the returned player in its volume, with no walk out
        // and in.
        f.Step(3);
        // Back in the locker's volume: it can be used again.
        Assert.True(locker.PlayerInRange);
        Assert.True(f.ButtonShown);
        Assert.False(locker.IsDestroyed);
    }

    /// <summary>
    /// This pick-up switches its own object off instead of being destroyed, which is what lets it
    /// be switched on and used again.
    /// </summary>
    [Fact]
    public void The_ladder_pick_up_comes_back_armed_when_switched_on_with_the_player_inside()
    {
        interactledder ladder = null!;
        SceneObject prompt = null!, wanted = null!, escape = null!;
        using var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            prompt = LevelKit.Prompt(w, "Recoger la escalera").Object;
            wanted = w.Object("Necesito escalera");
            escape = w.Object("Escape").Inactive();
            // The field name objetoAActivar is no guide here: its object starts active, and Find
            // no longer returns it after the press.
            VolumeAt(w, "Escalera", 3).With(out ladder, l => { l.interactText = prompt; l.ineedladder = wanted; l.escape = escape; l.objetoAActivar = w.Object("Flip"); });
        });
        f.WalkTo(3f);
        f.Press();
        Assert.Equal(1, f.Count("Escalera recogida."));
        Assert.False(ladder.Object.ActiveSelf);
        Assert.True(escape.ActiveSelf);
        Assert.False(wanted.ActiveSelf || prompt.ActiveSelf || f.ButtonShown);
        Assert.False(f.World.Find("Flip") != null);

        // No frame runs between this call and the checks, so prompt and button must be back by the
        // time SetActive returns, although the player has not moved.
        ladder.Object.SetActive(true);
        Assert.True(prompt.ActiveSelf);
        Assert.True(f.ButtonShown);
    }

    /// <summary>
    /// The volume ends at z 4.5, so 3 is inside and 6 outside. Entering is enough to open the hint,
    /// switch grab on and leave off, with no press; leaving destroys the component, so a second
    /// entry would find nothing to answer it.
    /// </summary>
    [Fact]
    public void The_ladder_hint_opens_on_the_way_in_and_removes_itself_on_the_way_out()
    {
        SceneObject hint = null!, grab = null!, leave = null!;
        leadertrigger t = null!;
        using var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            hint = w.Object("Mensaje").Inactive();
            grab = w.Object("Agarrar").Inactive();
            leave = w.Object("Dejar");
            VolumeAt(w, "Pista", 3).With(out t, l => { l.message = hint; l.grableadertrigger = grab; l.leaveleadertrigger = leave; });
        });
        f.WalkTo(3f);
        Assert.True(hint.ActiveSelf && grab.ActiveSelf && !leave.ActiveSelf);
        Assert.Equal(1, f.Count("¡El jugador entró al trigger!"));
        f.WalkTo(6f);
        Assert.True(t.IsDestroyed);
        Assert.Equal(1, f.Count("El jugador salió del trigger"));
    }

    [Fact]
    public void The_door_with_the_key_swings_creaks_and_uses_the_key_up()
    {
        Opendoor door = null!;
        SceneObject key = null!, old = null!;
        Animator swing = null!;
        AudioSource creak = null!;
        using var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            key = w.Object("Llave en la mano");
            old = w.Object("Puerta cerrada");
            var leaf = w.Object("Hoja");
            // The animator starts disabled and the sound does not play on creation, so only
            // opening the door can set them going.
            leaf.AddComponent(swing = new Animator { Enabled = false });
            leaf.AddComponent(creak = new AudioSource { PlayOnCreated = false, Clip = Mina.Scenes.Assets.Sounds.GravelSteps[0] });
            VolumeAt(w, "Puerta", 3).With(out door, d => { d.anim = swing; d.audio = creak; d.key = key; d.olddoortrigger = old; });
        });
        // The old door object is built active and is off before the player has moved, so this
        // happens as the world starts and not when the door opens.
        Assert.False(old.ActiveSelf);
        f.WalkTo(3f);
        // The button is held for a single frame, so the checks see the state straight after the
        // opening.
        f.Input.VirtualButton("Action", true);
        f.Step();
        Assert.True(swing.Enabled && creak.IsPlaying);
        Assert.False(key.ActiveSelf);
        Assert.True(door.IsDestroyed);
    }

    /// <summary>
    /// Here ledderold is left unset. The component logs an error naming its type, its object and
    /// the field, then carries on: the carried ladder appears and the finished line is still logged
    /// once.
    /// </summary>
    [Fact]
    public void A_missing_object_the_scene_should_give_is_named_and_the_rest_still_happens()
    {
        Grabledder g = null!;
        SceneObject carried = null!;
        using var f = LevelFixture.Build(p =>
        {
            carried = p.World.Object("Escalera en la mano").Inactive();
            VolumeAt(p.World, "Escalera", 3).With(out g, c => { c.ledder = carried; c.leavetrigger = p.World.Object("Dejar").Inactive(); });
        });
        f.WalkTo(3f);
        f.Press();
        Assert.True(f.Log.Contains("Grabledder on 'Escalera': ledderold is not set", LogLevel.Error));
        Assert.True(carried.ActiveSelf);
        Assert.Equal(1, f.Count(Done));
    }

    [Fact]
    public void The_lantern_asks_for_an_ad_when_the_service_exists()
    {
        using var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            VolumeAt(w, "Mesa", 3).With<agarrarmipalo>(g =>
            {
                g.mipalonuevo = w.Object("a"); g.mipalomesa = w.Object("b"); g.textoobjetivo = w.Object("c"); g.dialogo = w.Object("d"); g.triggerExit = w.Object("e");
            });
        }, ads: true);
        f.WalkTo(3f);
        f.Press();
        // Either line proves that an ad was asked for; the test leaves open whether one is ready
        // at the time of the press.
        Assert.True(f.Log.Contains("AD is not Ready") || f.Log.Contains("Interstitial Ad Showed!!"));
    }
}
