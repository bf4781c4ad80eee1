/*
 * Pins down how markup becomes styled text runs and how those runs become wrapped, measured and
 * aligned lines. The parsing cases flatten the runs into one string through Show, so text, order
 * and style are compared together. The layout cases go through Lines when only the wrapping
 * matters, and call TextLayout.Build directly when they need widths, heights or offsets. Layout
 * uses a measurer with fixed character widths, so each expected number can be worked out by hand
 * and depends on no font.
 */
namespace Mina.Tests.Ui;

public class RichTextTests
{
    /// <summary>
    /// The base size 20 given to Parse is also the size that Show leaves out, so the two must
    /// change together. With no runs the join gives an empty string, while a single empty run would
    /// give a pair of quotes; the empty-markup case therefore demands no runs.
    /// </summary>
    private static string Show(string markup)
    {
        // One token per run: text, then b / i / colour / size when set.
        var runs = RichText.Parse(markup, 20);
        return string.Join(" | ", runs.Select(r =>
        {
            var tags = new List<string>();
            if (r.Bold) tags.Add("b");
            if (r.Italic) tags.Add("i");
            // Colour parts are fractions of one, turned back into two hex digits each. Rounding
            // matters: 80 hex is 128, stored as 128/255, and a plain cast could land on 127. Alpha
            // is printed even when the markup gave none, so #f00 is expected as #ff0000ff.
            if (r.Color is { } c) tags.Add($"#{(int)MathF.Round(c.X * 255):x2}{(int)MathF.Round(c.Y * 255):x2}{(int)MathF.Round(c.Z * 255):x2}{(int)MathF.Round(c.W * 255):x2}");
            if (r.Size != 20) tags.Add($"s{r.Size:0.##}");
            return tags.Count == 0 ? $"'{r.Text}'" : $"'{r.Text}' {string.Join(" ", tags)}";
        }));
    }

    /// <summary>
    /// Relative sizes are worked from the base of 20: 50% gives 10 and +4 gives 24. Closing an
    /// inner colour brings back the outer one. A rejected opening tag leaves its closing tag with
    /// nothing to close, so both stay as text. In "&lt;&lt;b&gt;&gt;" the first bracket is text,
    /// the tag after it opens bold, and the last bracket is bold text.
    /// </summary>
    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("<b>bold</b> then", "'bold' b | ' then'")]
    [InlineData("<i>x</i>", "'x' i")]
    [InlineData("<b>a<i>b</i>c</b>", "'a' b | 'b' b i | 'c' b")]
    [InlineData("<color=#ff0000>red</color>", "'red' #ff0000ff")]
    [InlineData("<color=#00ff0080>half</color>", "'half' #00ff0080")]
    [InlineData("<color=#f00>short</color>", "'short' #ff0000ff")]
    [InlineData("<color=\"#0000ff\">quoted</color>", "'quoted' #0000ffff")]
    [InlineData("<color=red>named</color>", "'named' #ff0000ff")]
    [InlineData("<color=#ff0000>a<color=#0000ff>b</color>c</color>", "'a' #ff0000ff | 'b' #0000ffff | 'c' #ff0000ff")]
    [InlineData("<size=40>big</size> small", "'big' s40 | ' small'")]
    [InlineData("<size=50%>half</size>", "'half' s10")]
    [InlineData("<size=+4>up</size>", "'up' s24")]
    [InlineData("<B>upper</B>", "'upper' b")]
    [InlineData("¡Hola! <b>niño</b> ¿qué?", "'¡Hola! ' | 'niño' b | ' ¿qué?'")]
    // Left open: runs to the end.
    [InlineData("<b>never closed", "'never closed' b")]
    // Malformed or unknown: shown as written.
    [InlineData("a </b> b", "'a </b> b'")]
    [InlineData("<color=#zzzzzz>x</color>", "'<color=#zzzzzz>x</color>'")]
    [InlineData("<color=#12345>x", "'<color=#12345>x'")]
    [InlineData("<color=>x", "'<color=>x'")]
    [InlineData("<size=abc>x</size>", "'<size=abc>x</size>'")]
    [InlineData("<size=%>x", "'<size=%>x'")]
    [InlineData("<size=-30>x", "'<size=-30>x'")]
    [InlineData("<size=99999>x", "'<size=99999>x'")]
    [InlineData("<unknown>x", "'<unknown>x'")]
    [InlineData("3 < 4 and 5 > 2", "'3 < 4 and 5 > 2'")]
    [InlineData("open <b", "'open <b'")]
    [InlineData("<>", "'<>'")]
    [InlineData("<<b>>", "'<' | '>' b")]
    [InlineData("", "")]
    public void ParsesStyledRuns(string markup, string expected) => Assert.Equal(expected, Show(markup));

    [Fact]
    public void StripTagsKeepsWhatAReaderSees()
    {
        // The unknown tag <x> survives because only tags the parser accepts are removed.
        Assert.Equal("Pulsa E para abrir <x>", RichText.StripTags("<b>Pulsa</b> <color=#ffcc00>E</color> para abrir <x>"));
    }

    [Fact]
    public void ALabelReadsMarkupOnlyWhenItIsRich()
    {
        var plain = new TextLabel { Text = "<b>x</b>" };
        var rich = new RichTextLabel { Text = "<b>x</b>" };
        // Single also fails on a second run, so the tags must not have split the plain text.
        Assert.Equal("<b>x</b>", plain.Runs.Single().Text);
        Assert.False(plain.Runs.Single().Bold);
        Assert.Equal("x", rich.Runs.Single().Text);
        Assert.True(rich.Runs.Single().Bold);
        Assert.Equal("x", rich.VisibleText);
        // The runs follow later changes of the text and the size.
        rich.Text = "<i>y</i>";
        rich.FontSize = 30;
        // Runs was already read before both changes, so a list kept from that first read would
        // fail here. The label's font size serves as the base size of the parse.
        Assert.Equal(("y", true, 30f), (rich.Runs.Single().Text, rich.Runs.Single().Italic, rich.Runs.Single().Size));
    }
}

public class TextLayoutTests
{
    // The even-width measurer makes every character 5 units wide at size 10; lines are 12 apart.
    private static List<string> Lines(string text, float width, bool rich = false)
    {
        // The plain branch puts the text in one run without parsing it, so any tags would be laid
        // out as ordinary characters.
        var runs = rich ? RichText.Parse(text, 10) : new List<TextRun> { new(text, false, false, null, 10) };
        var layout = TextLayout.Build(runs, width, EvenWidthTextMeasurer.Instance, 10);
        // Segments are glued back together, so style boundaries inside a line don't show in the
        // result; a blank line comes out as an empty string.
        return layout.Lines.Select(l => string.Concat(l.Segments.Select(s => s.Text))).ToList();
    }

    /// <summary>
    /// At width 20 four characters fit, so ten letters break as 4, 4 and 2. A trailing newline
    /// opens one more, empty line, whereas empty text gives no lines at all.
    /// </summary>
    [Theory]
    [InlineData("uno dos tres", 1000, new[] { "uno dos tres" })]
    [InlineData("uno dos tres", 35, new[] { "uno dos", "tres" })]     // "uno dos" is 7 characters: 35 fits exactly
    [InlineData("uno dos tres", 34, new[] { "uno", "dos", "tres" })]
    [InlineData("uno   dos", 15, new[] { "uno", "dos" })]              // the spaces at a break are dropped
    [InlineData("  sangría", 1000, new[] { "  sangría" })]            // leading spaces of a paragraph stay
    [InlineData("a\nb\n\nc", 1000, new[] { "a", "b", "", "c" })]
    [InlineData("abcdefghij", 20, new[] { "abcd", "efgh", "ij" })]    // a word longer than the line breaks between letters
    [InlineData("fin\n", 1000, new[] { "fin", "" })]
    [InlineData("", 100, new string[0])]
    public void WrapsAtWordsWithinTheWidth(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void NoWrapKeepsOneLinePerParagraph()
    {
        var runs = new List<TextRun> { new("una linea larga que no cabe", false, false, null, 10) };
        var layout = TextLayout.Build(runs, float.PositiveInfinity, EvenWidthTextMeasurer.Instance, 10);
        Assert.Single(layout.Lines);
        // The sentence has 27 characters of 5 units each, 135 in all; infinite width is what turns
        // wrapping off.
        Assert.Equal(27 * 5, layout.Width);
    }

    [Fact]
    public void AWordSplitAcrossStylesStaysTogether()
    {
        // "pa<b>la</b>bra" is one word: it moves to the next line as a whole.
        Assert.Equal(new[] { "una", "palabra" }, Lines("una pa<b>la</b>bra", 40, rich: true));
        var layout = TextLayout.Build(RichText.Parse("una pa<b>la</b>bra", 10), 40, EvenWidthTextMeasurer.Instance, 10);
        // The whole text needs 55 units and "palabra" 35, so the word fits only on a line of its
        // own. "una pa" would fit in 40, which is why a break at the style boundary would be
        // caught. Each segment then starts where the one before ends: two letters take 10 units.
        Assert.Equal(new[] { ("pa", false), ("la", true), ("bra", false) }, layout.Lines[1].Segments.Select(s => (s.Text, s.Bold)));
        Assert.Equal(new[] { 0f, 10f, 20f }, layout.Lines[1].Segments.Select(s => s.X));
    }

    [Fact]
    public void TheTallestRunSetsTheLineHeight()
    {
        var layout = TextLayout.Build(RichText.Parse("a <size=30>B</size>\nc", 10), 1000, EvenWidthTextMeasurer.Instance, 10);
        // Line height grows with size, 12 for size 10 and so 36 for size 30. The second paragraph
        // holds no large run and falls back to 12.
        Assert.Equal(new[] { 36f, 12f }, layout.Lines.Select(l => l.Height));
        Assert.Equal(48f, layout.Height);
    }

    /// <summary>
    /// Each line is shifted sideways by its own width, but vertically the block moves as one. For
    /// MiddleRight the x values are 100 - 10 = 90 and 100 - 20 = 80; the block is 24 high, so it
    /// starts at (100 - 24) / 2 = 38 and the second line at 50.
    /// </summary>
    [Theory]
    // Two lines of 12 each ("ab", "abcd": 10 and 20 wide) in a 100×100 box.
    [InlineData(TextAlignment.UpperLeft, 0, 0, 0, 12)]
    [InlineData(TextAlignment.UpperCenter, 45, 0, 40, 12)]
    [InlineData(TextAlignment.MiddleRight, 90, 38, 80, 50)]
    [InlineData(TextAlignment.LowerCenter, 45, 76, 40, 88)]
    [InlineData(TextAlignment.LowerLeft, 0, 76, 0, 88)]
    public void AlignmentPlacesEachLine(TextAlignment a, float x0, float y0, float x1, float y1)
    {
        var layout = TextLayout.Build(new List<TextRun> { new("ab\nabcd", false, false, null, 10) }, 100, EvenWidthTextMeasurer.Instance, 10);
        Assert.Equal(new Vector2(x0, y0), layout.LineOffset(0, 100, 100, a));
        Assert.Equal(new Vector2(x1, y1), layout.LineOffset(1, 100, 100, a));
    }
}
