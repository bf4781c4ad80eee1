/*
 * Runs five trigger scripts through one shared scene: a trigger volume, the dialogue it shows and
 * a walker that enters and leaves. Volume() builds the scene for the script named by a string, and
 * the walker then drives the physics so that the scripts react to real trigger contacts. Four
 * scripts show their dialogue by activating its object, while the vines script enables a component
 * on an object that is already active. Shown() and Hide() cover that difference, so the theories
 * can treat the five alike.
 */
namespace Mina.Tests.Level;

public class DialogueTriggerTests
{
    /// <summary>A trigger volume at the origin carrying the member <paramref name="kind"/>, aimed at an inactive
    /// dialogue object, and a walker outside it.</summary>
    private static HeadlessHost Volume(string kind, out SceneObject dialogue, out SceneObject volume, out Walker walker, string walkerTag = "Player")
    {
        // Locals stand in for the out parameters, because a lambda cannot capture those; they are
        // copied out once the world is built.
        SceneObject d = null!, v = null!, body = null!;
        var host = HeadlessHost.Build(w =>
        {
            // The dialogue starts inactive, so any later activation has to come from the trigger.
            d = w.Object("Dialogue").Inactive();
            v = w.Object("Volume").With<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
            switch (kind)
            {
                case "dialgoo": v.With<dialgoo>(x => x.dialogo = d); break;
                case "dialoguekey": v.With<dialoguekey>(x => x.dialogo = d); break;
                case "triggerfialoogo": v.With<triggerfialoogo>(x => x.dialogo = d); break;
                case "triggerobjetivo": v.With<triggerobjetivo>(x => x.textoobjetivo = d); break;
                case "vinestriggerdialogue":
                    var text = TextsFixture.Label(w, "Vines");
                    // Here the object is active from the start and only its typing component is
                    // switched off, since this trigger enables the component and not the object.
                    d.SetActive(true);
                    d.With<DialogoBrisendal>(out var db, x => { x.textoDialogo = text; x.textoPredefinido = "vines"; x.tiempoInicialDeRetraso = 0.1f; x.tiempoTotal = 0.5f; });
                    db.Enabled = false;
                    // The script is handed the volume's own collider, which it disables on entry;
                    // that is how it fires only once while the volume itself stays.
                    v.With<vinestriggerdialogue>(x => { x.dialogobrisendal = db; x.col = v.GetComponent<BoxCollider>(); });
                    break;
            }
            body = Walker.Create(w, walkerTag);
        });
        dialogue = d;
        volume = v;
        walker = new Walker(host, body);
        return host;
    }

    /// <summary>
    /// A dialogue that carries the typing component counts as shown when that component is enabled,
    /// even if its object is inactive; others go by the object's own active flag.
    /// </summary>
    private static bool Shown(SceneObject dialogue) =>
        dialogue.GetComponent<DialogoBrisendal>() is { } d ? d.Enabled : dialogue.ActiveSelf;

    private static void Hide(SceneObject dialogue)
    {
        if (dialogue.GetComponent<DialogoBrisendal>() is { } d) d.Enabled = false;
        else dialogue.SetActive(false);
    }

    /// <summary>
    /// The flag tells whether a second entry shows the dialogue again (true) or the trigger is
    /// spent after the first (false).
    /// </summary>
    public static TheoryData<string, bool> Members => new()
    {
        { "dialgoo", false },
        { "dialoguekey", true },
        { "triggerfialoogo", true },
        { "triggerobjetivo", false },
        { "vinestriggerdialogue", false },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Each_trigger_shows_its_dialogue_on_entry_once_or_on_every_entry(string kind, bool everyEntry)
    {
        using var host = Volume(kind, out var dialogue, out var volume, out var walker);
        // A few frames with the walker outside show that the dialogue is not set off merely by the
        // scene starting.
        host.Step(2, 0.02f);
        Assert.False(Shown(dialogue));

        walker.Enter();
        Assert.True(Shown(dialogue));
        walker.Leave();
        // Hiding the dialogue between the entries is what makes the second check mean something;
        // otherwise it would still be showing from the first.
        Hide(dialogue);

        walker.Enter();
        Assert.Equal(everyEntry, Shown(dialogue));
        bool volumeGone = volume.IsDestroyed;
        // Two of the three single-use triggers destroy their volume. The vines one keeps its
        // volume and switches off the collider instead, so it is expected to be false here.
        Assert.Equal(kind is "dialgoo" or "triggerobjetivo", volumeGone);
    }

    [Theory]
    [InlineData("dialgoo")]
    [InlineData("dialoguekey")]
    [InlineData("triggerfialoogo")]
    [InlineData("triggerobjetivo")]
    [InlineData("vinestriggerdialogue")]
    public void Only_the_player_tag_sets_a_trigger_off(string kind)
    {
        using var host = Volume(kind, out var dialogue, out var volume, out var walker, walkerTag: "Enemy");
        walker.Enter();
        Assert.False(Shown(dialogue));
        // A volume that destroys itself on use must also survive a visitor with the wrong tag.
        Assert.False(volume.IsDestroyed);
    }

    [Fact]
    public void The_tag_of_triggerfialoogo_is_a_setting()
    {
        using var host = Volume("triggerfialoogo", out var dialogue, out var volume, out var walker, walkerTag: "Friend");
        // Set after the world is built and before the entry, so the script has to read the tag at
        // contact time and not keep a copy from its start.
        volume.GetComponent<triggerfialoogo>()!.playerTag = "Friend";
        walker.Enter();
        Assert.True(Shown(dialogue));
        Assert.Equal(1, host.Log.Count("El jugador entró al trigger", LogLevel.Information));
    }

    [Fact]
    public void The_objective_shows_before_its_log_line_and_its_volume_is_gone_at_the_end_of_the_frame()
    {
        using var host = Volume("triggerobjetivo", out var dialogue, out var volume, out var walker);
        walker.Enter();
        // The dialogue can still be read after the trigger is used up, because it is a separate
        // object from the volume that is destroyed.
        Assert.True(dialogue.ActiveSelf);
        Assert.Equal(1, host.Log.Count("El player entró al trigger", LogLevel.Information));
        Assert.True(volume.IsDestroyed);
    }

    [Fact]
    public void The_vines_switch_on_a_dialogue_that_then_types_its_preset_text()
    {
        using var host = Volume("vinestriggerdialogue", out var dialogue, out var volume, out var walker);
        var label = host.World.Find("Vines")!.GetComponent<TextLabel>()!;
        // A second of waiting outside shows that the disabled component types nothing, although
        // its object is active.
        host.Seconds(1f);
        Assert.Equal("", label.Text);
        walker.Enter();
        // The disabled collider is what stops a second entry from firing.
        Assert.False(volume.GetComponent<BoxCollider>()!.Enabled);
        // The delay of 0.1 s and the total of 0.5 s add up to 0.6 s, well within this wait.
        host.Seconds(1.2f);
        Assert.Equal("vines", label.Text);
    }

    [Fact]
    public void Showing_a_dialogue_again_after_its_first_frame_does_not_type_again()
    {
        using var host = Volume("dialoguekey", out var dialogue, out _, out var walker);
        var label = TextsFixture.Label(host.World, "Line");
        // The component is added while the object is still inactive, so its timing starts when the
        // walker's entry activates it.
        dialogue.With<DialogoBrisendal>(x => { x.textoDialogo = label; x.textoPredefinido = "hi"; x.tiempoInicialDeRetraso = 0.1f; x.tiempoTotal = 0.2f; x.tiempoMostrarTexto = 0.5f; });
        walker.Enter();
        // The times add up to 0.1 + 0.2 = 0.3 s until the text is complete and 0.8 s until it is
        // cleared. So 0.45 s falls while it is shown, and 0.6 s more, at 1.05 s, falls after it is
        // gone.
        host.Seconds(0.45f);
        Assert.Equal("hi", label.Text);
        host.Seconds(0.6f);
        Assert.Equal("", label.Text);

        walker.Leave();
        dialogue.SetActive(false);
        walker.Enter();
        // Reads the object's flag directly: with the typing component attached, Shown() would
        // report that component instead.
        Assert.True(dialogue.ActiveSelf);
        // Long enough for a whole new run, so an empty label at the end means that the script did
        // not start over.
        host.Seconds(1f);
        Assert.Equal("", label.Text);
    }
}
