/*
 * Checks a dialogue box that types a line into a label, holds it and then clears it. Box builds a
 * world with a slow, known rhythm: half a second of delay, one unit per step, half a second of
 * hold. The tests run it for a set time or record the label frame by frame and compare the
 * sequence of texts. They also cover sounds, the space key, allocation, and what a second start
 * does before and during typing.
 */
namespace Mina.Tests.Level;

public class TypedDialogueTests
{
    /// <summary>A dialogue box whose typing is slow enough to see each step: 0.5 s delay, then
    /// <paramref name="perLetter"/> seconds a unit, held 0.5 s.</summary>
    private static HeadlessHost Box(string text, float perLetter, out DialogoBrisendal dialogue, out TextLabel label,
        bool withSound = false, AudioClip? blip = null)
    {
        // Out parameters cannot be captured by the build lambda, so these locals are filled there
        // and copied out after the build.
        DialogoBrisendal d = null!;
        TextLabel l = null!;
        var host = HeadlessHost.Build(w =>
        {
            l = TextsFixture.Label(w, "Dialogue");
            var o = w.Object("Dialogue Box");
            AudioSource? source = withSound ? o.AddComponent(new AudioSource { PlayOnCreated = false }) : null;
            o.With<DialogoBrisendal>(out d, x =>
            {
                x.textoDialogo = l;
                x.textoPredefinido = text;
                // The component takes the time for the whole line, so the step per letter is
                // multiplied by the length. An empty text gives a total of 0.
                x.tiempoTotal = perLetter * text.Length;
                x.tiempoInicialDeRetraso = 0.5f;
                x.tiempoMostrarTexto = 0.5f;
                x.audioSource = source;
                x.sonidoLetra = blip;
            });
        });
        dialogue = d;
        label = l;
        return host;
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_typed_one_16_bit_unit_at_a_time()
    {
        // In UTF-16 the candle is the pair D83D DD6F, so the label shows a lone first half for one
        // step before the character is complete.
        const string text = "a\U0001F56Fb"; // a candle between two letters: four units
        using var host = Box(text, 0.1f, out _, out var label);
        // Two seconds cover the 0.5 s delay, 0.4 s of typing and 0.5 s of hold. Changes reduces
        // the frames to the successive different texts.
        var shown = host.Record(120, () => label.Text).Changes();
        Assert.Equal(new[] { "", "a", "a\uD83D", "a\U0001F56F", "a\U0001F56Fb", "" }, shown);
    }

    [Fact]
    public void The_preset_text_types_one_unit_a_frame_at_60_frames_a_second_then_holds_and_clears()
    {
        DialogoBrisendal d = null!;
        TextLabel label = null!;
        using var host = HeadlessHost.Build(w =>
        {
            label = TextsFixture.Label(w, "Dialogue");
            w.Object("Dialogue Box").With<DialogoBrisendal>(out d, x => x.textoDialogo = label);
        });
        Assert.Equal(131, d.textoPredefinido.Length);
        // Stops on the frame that shows the first letter, so the recording starts at length 2 and
        // its 130 frames end at 131, the full line.
        host.StepUntil(() => label.Text.Length > 0, 120);
        var lengths = host.Record(130, () => label.Text.Length);
        Assert.Equal(Enumerable.Range(2, 130), lengths);
        Assert.Equal(d.textoPredefinido, label.Text);
        Assert.True(d.Escribiendo);

        // Together with the next wait this brackets a hold of about 2 s. Escribiendo stays true
        // through the hold and turns false only with the clear.
        host.Seconds(1.9f);
        Assert.Equal(d.textoPredefinido, label.Text);
        host.Seconds(0.2f);
        Assert.Equal("", label.Text);
        Assert.False(d.Escribiendo);
    }

    [Fact]
    public void Typing_the_preset_line_makes_no_string_per_letter()
    {
        string text = string.Concat(Enumerable.Repeat("Una línea larga, escrita letra por letra. ", 8));
        using var host = Box(text, 1f / 60f, out var dialogue, out var label);
        // Forty frames are about 0.67 s, leaving a short typed prefix and plenty of the line for
        // the measured frames.
        host.Step(40); // past the half-second delay, typing under way
        int before = label.Text.Length;
        long bytes = SteadyAllocation.Bytes(() => host.Step(20));
        Assert.True(dialogue.Escribiendo);
        Assert.Equal(0, bytes);
        // Guards the zero above: without proof that letters were typed during the measurement, an
        // idle box would pass as well.
        Assert.True(label.Text.Length >= before + 20, $"typed {label.Text.Length - before} letters");
        Assert.Equal(text[..label.Text.Length], label.Text);
    }

    [Fact]
    public void Letters_are_appended_to_what_the_label_already_shows()
    {
        using var host = Box("ok", 0.1f, out _, out var label);
        label.Text = "> ";
        // The letters come at about 0.5 s and 0.6 s and the clear at about 1.2 s, so this moment
        // falls in the hold.
        host.Seconds(0.75f);
        Assert.Equal("> ok", label.Text);
    }

    [Fact]
    public void Each_letter_plays_its_sound_once_over_the_earlier_ones()
    {
        var blip = TextsFixture.Clip("blip", 0.25f); // longer than a letter's step
        var recorder = new VoiceRecorder();
        using var host = Box("abcd", 0.1f, out var d, out _, withSound: true, blip: blip);
        host.World.Audio.SetBackend(recorder);
        host.Seconds(0.5f + 0.25f);
        var blips = recorder.Started.Where(v => v.Clip == blip).ToList();
        Assert.Equal(3, blips.Count(v => v.IsOneShot)); // a, b, c so far
        // The three sounds start 0.1 s apart and last 0.25 s, so at least two must overlap here.
        // If a new letter stopped the earlier voice, only one would still be running.
        Assert.True(blips.Count(v => !v.Ended) >= 2, "a letter's sound cut the one before it");
        host.Seconds(1.5f);
        Assert.Equal(4, recorder.Started.Count(v => v.Clip == blip));
    }

    /// <summary>
    /// The times follow a four-letter line: delay until 0.5 s, typing until 0.9 s, hold until 1.4
    /// s. Each press falls 0.25 s into its phase.
    /// </summary>
    public static TheoryData<string, float, bool> SpacePresses => new()
    {
        { "during the initial delay", 0.25f, true },
        { "while typing", 0.5f + 0.25f, false },
        { "while the whole line is held", 0.5f + 0.4f + 0.25f, false },
        { "after the clear", 0.5f + 0.4f + 0.5f + 0.25f, true },
    };

    [Theory]
    [MemberData(nameof(SpacePresses))]
    public void Space_logs_only_when_no_line_is_being_typed_or_held(string when, float at, bool logs)
    {
        using var host = Box("abcd", 0.1f, out _, out _);
        host.Seconds(at);
        host.Input.Tap(Key.Space);
        host.Step();
        Assert.True(logs == host.Log.Contains("Diálogo completado o siguiente diálogo...", LogLevel.Information), when);
    }

    [Fact]
    public void A_second_start_during_the_delay_types_both_lines_into_the_same_label()
    {
        using var host = Box("ab", 0.1f, out var d, out var label);
        host.Seconds(0.25f);
        // No line is being typed yet, so this start does not stop the first one. The new line
        // waits out its own delay from here and begins at about 0.75 s, after "ab" is complete.
        d.IniciarDialogo("xy");
        var shown = host.Record(90, () => label.Text).Changes();
        // The first line starts a quarter second ahead; the second's letters land among its own.
        Assert.Equal(new[] { "", "a", "ab", "abx", "abxy", "" }, shown);
    }

    [Fact]
    public void A_second_start_while_typing_clears_the_label_and_types_only_the_new_line()
    {
        using var host = Box("abcdef", 0.1f, out var d, out var label);
        host.Seconds(0.5f + 0.25f);
        Assert.Equal("abc", label.Text);
        d.IniciarDialogo("xy");
        // Checked without a step in between: the clear happens inside the call, not on the next
        // frame.
        Assert.Equal("", label.Text);
        var shown = host.Record(120, () => label.Text).Changes();
        // No "d" appears, so the old line has stopped, and the new one goes through its full delay
        // before its first letter.
        Assert.Equal(new[] { "", "x", "xy", "" }, shown);
    }

    [Fact]
    public void An_empty_line_types_nothing_and_still_holds_then_clears()
    {
        using var host = Box("", 0.1f, out var d, out var label);
        // Past the 0.5 s delay and inside the hold, which should end at about 1 s. The second
        // check comes at about 1.1 s.
        host.Seconds(0.6f);
        Assert.True(d.Escribiendo);
        Assert.Equal("", label.Text);
        host.Seconds(0.5f);
        Assert.False(d.Escribiendo);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
