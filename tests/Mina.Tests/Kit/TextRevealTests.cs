/*
 * Checks text that appears letter by letter, from cutting the markup to the running component.
 * Some tests hold RichText.VisiblePrefix to whole tags and right styles at each cut length, others
 * hold the laid out segments and TextReveal.UnitsShown to the same counts, and the last runs a
 * label, an audio source and a reveal together in a headless host. The counts are in UTF-16 units
 * of the visible text, with tags left out, which is what lets a count for the markup serve for the
 * layout too.
 */
using System.Text;

namespace Mina.Tests.Kit;

public class TextRevealTests
{
    public static TheoryData<string> Markups => new()
    {
        "plain words",
        "<b>Tomás</b> no ha <i>vuelto</i>.",
        "<color=#ff2020>sangre <size=40>en la</size> pared</color> y nada más",
        "<b><i>dos</b> cerrados</i> al revés",
        "a <wave>b</wave> c",                // unknown tags are letters too
        "abierto <b>sin cerrar",
        "corchete < suelto y </color> de más",
        "<size=+8>más</size><size=150%>grande</size>",
        "cara 🙂 dos unidades",
        "línea\nuno <b>y\ndos</b>",
    };

    /// <summary>
    /// Flattens markup to one entry per visible unit with its style, so two markups compare equal
    /// letter by letter even if their runs are split differently.
    /// </summary>
    private static List<(char C, bool Bold, bool Italic, Vector4? Color, float Size)> Styled(string markup)
    {
        var list = new List<(char, bool, bool, Vector4?, float)>();
        foreach (var r in RichText.Parse(markup, 24f))
            foreach (var c in r.Text) list.Add((c, r.Bold, r.Italic, r.Color, r.Size));
        return list;
    }

    // Every cut keeps whole tags, shows exactly the first n units, each in its own style.
    [Theory]
    [MemberData(nameof(Markups))]
    public void APrefixNeverBreaksATag(string markup)
    {
        var full = Styled(markup);
        string visible = RichText.StripTags(markup);
        // Parse and StripTags must agree on what is visible, or the index n below would mean
        // different letters to each.
        Assert.Equal(visible.Length, full.Count);
        for (int n = 0; n <= visible.Length; n++)
        {
            string cut = RichText.VisiblePrefix(markup, n);
            Assert.Equal(visible[..n], RichText.StripTags(cut));
            Assert.Equal(full.Take(n), Styled(cut));
            // What was copied is the markup's own beginning; only closing tags are added after it.
            Assert.True(IsCopyThenClosers(cut, markup), $"cut {n}: '{cut}' is not the markup's start and closing tags");
        }
        Assert.Equal("", RichText.VisiblePrefix(markup, 0));
        // A count past the end gives the whole text instead of failing.
        Assert.Equal(visible, RichText.StripTags(RichText.VisiblePrefix(markup, int.MaxValue)));
    }

    [Fact]
    public void CountsSixteenBitUnits()
    {
        const string markup = "<b>🙂</b>x";
        Assert.Equal(3, RichText.StripTags(markup).Length);
        // The face takes two units, so a cut at 1 leaves its first half, and the bold tag is still
        // closed.
        Assert.Equal("<b>\uD83D</b>", RichText.VisiblePrefix(markup, 1));
        Assert.Equal("<b>🙂</b>x", RichText.VisiblePrefix(markup, 3));
    }

    private static readonly System.Text.RegularExpressions.Regex Closers = new("^(</(b|i|color|size)>)*$");

    private static bool IsCopyThenClosers(string cut, string markup)
    {
        for (int k = Math.Min(cut.Length, markup.Length); k >= 0; k--)
            if (cut.StartsWith(markup[..k], StringComparison.Ordinal) && Closers.IsMatch(cut[k..])) return true;
        return false;
    }

    // The whole text is laid out once; each piece knows where it starts in the visible text, so a
    // reveal can cut the pieces without moving them.
    [Theory]
    [MemberData(nameof(Markups))]
    public void LaidOutPiecesKnowWhereTheyStart(string markup)
    {
        var runs = RichText.Parse(markup, 24f);
        string visible = string.Concat(runs.Select(r => r.Text));
        var layout = TextLayout.Build(runs, 130f, EvenWidthTextMeasurer.Instance, 24f);
        for (int n = 0; n <= visible.Length; n++)
        {
            // The sum may stay below n, because a piece holds back half a surrogate pair.
            int drawn = 0;
            foreach (var seg in layout.Lines.SelectMany(l => l.Segments))
            {
                Assert.Equal(seg.Text, visible.Substring(seg.VisibleStart, seg.Text.Length));
                int units = TextReveal.UnitsShown(seg, n);
                Assert.InRange(units, 0, seg.Text.Length);
                // A piece starting at 10 may show two units at n = 12, but not three.
                if (units > 0) Assert.True(seg.VisibleStart + units <= n);
                drawn += units;
            }
            Assert.True(drawn <= n);
        }
        // A count of -1 means no limit, the same value the label holds once the reveal is done.
        foreach (var seg in layout.Lines.SelectMany(l => l.Segments))
            Assert.Equal(seg.Text.Length, TextReveal.UnitsShown(seg, -1));
    }

    [Fact]
    public void HalfALetterIsNotDrawn()
    {
        // The segment starts at visible unit 10, so a count of 12 leaves it two units: the "a" and
        // half the face. A count of 5 ends before the segment begins.
        var seg = new TextSegment(0, "a🙂b", 0, 0, 24, false, false, null, 10);
        Assert.Equal(1, TextReveal.UnitsShown(seg, 12)); // the first unit of the face alone
        Assert.Equal(3, TextReveal.UnitsShown(seg, 13));
        Assert.Equal(0, TextReveal.UnitsShown(seg, 5));
    }

    [Fact]
    public void TheRevealTypesOutTheLabelAndClicksOnlyForLetters()
    {
        var blip = new AudioClip("blip", Synth.Tone(Waveform.Square, 700, 0.03f, 0.4f));
        TextReveal reveal = null!;
        RichTextLabel label = null!;
        AudioSource source = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Camera").With<AudioListener>();
            w.Object("Line").With<RichTextLabel>(out label, l => l.Text = "<b>¿To</b> más?")
                .With<AudioSource>(out source, a => a.PlayOnCreated = false)
                .With<TextReveal>(out reveal, r => { r.lettersPerSecond = 60f; r.audioSource = source; r.letterSound = blip; });
        });
        int completed = 0;
        reveal.Completed += () => completed++;
        var shown = new List<int>();
        int oneShots = 0;
        for (int f = 0; f < 20; f++)
        {
            host.Step(1);
            shown.Add(label.MaxVisibleCharacters);
            // The blip lasts 0.03 s, about two frames, so the largest number of voices seen is
            // kept instead of the number at the end.
            oneShots = Math.Max(oneShots, host.World.Audio.VoicesOf(source).Count);
        }
        // The visible text has eight units. Count 3 is skipped because the space at index 3 comes
        // along with the "o", and the eighth unit completes the text, which is reported as -1
        // instead of 8.
        Assert.Equal("<b>¿To</b> más?", label.Text); // the markup is never touched
        // One letter a frame at 60 per second; the space comes with the letter before it.
        Assert.Equal(new[] { 1, 2, 4, 5, 6, 7, -1 }, shown.Take(7));
        Assert.Equal(1, completed);
        Assert.False(reveal.IsPlaying);
        Assert.True(oneShots >= 1);

        reveal.Restart();
        Assert.Equal(0, label.MaxVisibleCharacters);
        reveal.ShowAll();
        Assert.Equal(-1, label.MaxVisibleCharacters);
        // Restart and ShowAll together add one completion to the first.
        Assert.Equal(2, completed);
    }
}
