using System.Numerics;

namespace Mina.Platform.Ui;

/// <summary>Measures text as the drawer will draw it. The desktop host gives the real font's;
/// without one an even-width estimate is used.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the text in canvas units at the given font size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold, bool italic);
    /// <summary>Width in the handwriting face when <paramref name="hand"/> is set; a measurer
    /// without one measures the italic face.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold, bool italic, bool hand) =>
        MeasureWidth(text, fontSize, bold, italic || hand);
    /// <summary>Distance between two lines' tops at the given font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character half the font size wide; lines 1.2 times the size apart.</summary>
public sealed class EvenWidthTextMeasurer : ITextMeasurer
{
    public static readonly EvenWidthTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold, bool italic)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++) if (!char.IsLowSurrogate(text[i])) n++;
        return n * fontSize * 0.5f;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>A piece of one line in one style; X from the line's left edge. <see cref="VisibleStart"/>
/// is where its text begins in the text a reader sees (16-bit units, markup taken out), so a
/// letter-by-letter reveal can cut it without moving anything.</summary>
public readonly record struct TextSegment(int Run, string Text, float X, float Width, float Size, bool Bold, bool Italic, Vector4? Color, int VisibleStart = 0, bool Hand = false);

public sealed class TextLine
{
    public List<TextSegment> Segments { get; } = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>Largest font size on the line.</summary>
    public float MaxSize { get; internal set; }
}

/// <summary>Text broken into lines: word wrap at a width, explicit line breaks, alignment in a rectangle.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();
    public float Width { get; private set; }
    public float Height { get; private set; }

    private enum Kind { Word, Space, Break }
    private readonly record struct Piece(int Run, int Start, int Length, Kind Kind);
    private readonly record struct Placed(int Run, int Start, int Length, float X, float Width);

    /// <summary>Lays the runs out; a <paramref name="maxWidth"/> that is not positive or is infinite means no wrap.</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, float maxWidth, ITextMeasurer measurer, float baseSize, float lineSpacing = 1f)
    {
        var layout = new TextLayout();
        if (!(maxWidth > 0)) maxWidth = float.PositiveInfinity;
        if (!float.IsFinite(lineSpacing) || lineSpacing <= 0) lineSpacing = 1f;
        var pieces = Split(runs);
        var runStart = new int[runs.Count];
        for (int r = 1; r < runs.Count; r++) runStart[r] = runStart[r - 1] + runs[r - 1].Text.Length;
        var placed = new List<Placed>();
        var pendingSpaces = new List<(Piece Piece, float Width)>();
        float x = 0;
        bool dropSpaces = false; // after a wrap the spaces that caused it are not carried over

        float Measure(int run, int start, int length)
        {
            var r = runs[run];
            return r.Hand
                ? measurer.MeasureWidth(r.Text.AsSpan(start, length), r.Size, r.Bold, r.Italic, hand: true)
                : measurer.MeasureWidth(r.Text.AsSpan(start, length), r.Size, r.Bold, r.Italic);
        }

        void Add(int run, int start, int length, float width)
        {
            if (placed.Count > 0 && placed[^1].Run == run && placed[^1].Start + placed[^1].Length == start)
            {
                var last = placed[^1];
                placed[^1] = last with { Length = last.Length + length, Width = last.Width + width };
            }
            else placed.Add(new Placed(run, start, length, x, width));
            x += width;
        }

        void Close()
        {
            var line = new TextLine();
            float maxSize = 0;
            foreach (var p in placed)
            {
                var r = runs[p.Run];
                line.Segments.Add(new TextSegment(p.Run, r.Text.Substring(p.Start, p.Length), p.X, p.Width, r.Size, r.Bold, r.Italic, r.Color, runStart[p.Run] + p.Start, r.Hand));
                maxSize = Math.Max(maxSize, r.Size);
            }
            if (maxSize <= 0) maxSize = baseSize;
            line.MaxSize = maxSize;
            line.Width = x;
            line.Height = measurer.LineHeight(maxSize) * lineSpacing;
            layout.Lines.Add(line);
            placed.Clear();
            pendingSpaces.Clear();
            x = 0;
        }

        int i = 0;
        while (i < pieces.Count)
        {
            var p = pieces[i];
            if (p.Kind == Kind.Break) { Close(); dropSpaces = false; i++; continue; }
            if (p.Kind == Kind.Space)
            {
                // Spaces are placed only once a word follows them on the same line.
                if (!(dropSpaces && placed.Count == 0)) pendingSpaces.Add((p, Measure(p.Run, p.Start, p.Length)));
                i++;
                continue;
            }

            // A word: consecutive word pieces, possibly across runs.
            int j = i;
            float wordWidth = 0;
            while (j < pieces.Count && pieces[j].Kind == Kind.Word) { wordWidth += Measure(pieces[j].Run, pieces[j].Start, pieces[j].Length); j++; }
            float spaceWidth = 0;
            foreach (var (_, w) in pendingSpaces) spaceWidth += w;

            if (placed.Count > 0 && x + spaceWidth + wordWidth > maxWidth) { Close(); dropSpaces = true; }
            else foreach (var (sp, w) in pendingSpaces) Add(sp.Run, sp.Start, sp.Length, w);
            pendingSpaces.Clear();

            if (placed.Count == 0 && x + wordWidth > maxWidth)
            {
                // Longer than a whole line: break it between characters, at least one per line.
                for (int k = i; k < j; k++)
                {
                    var wp = pieces[k];
                    var text = runs[wp.Run].Text;
                    int c = wp.Start, end = wp.Start + wp.Length;
                    while (c < end)
                    {
                        int step = char.IsHighSurrogate(text[c]) && c + 1 < end ? 2 : 1;
                        float cw = Measure(wp.Run, c, step);
                        if (placed.Count > 0 && x + cw > maxWidth) Close();
                        Add(wp.Run, c, step, cw);
                        c += step;
                    }
                }
            }
            else
            {
                for (int k = i; k < j; k++) Add(pieces[k].Run, pieces[k].Start, pieces[k].Length, Measure(pieces[k].Run, pieces[k].Start, pieces[k].Length));
            }
            i = j;
        }
        // A last line with text, or the empty line after a closing line break.
        if (placed.Count > 0 || (pieces.Count > 0 && pieces[^1].Kind == Kind.Break)) Close();

        float width = 0, height = 0;
        foreach (var l in layout.Lines) { width = Math.Max(width, l.Width); height += l.Height; }
        layout.Width = width;
        layout.Height = height;
        return layout;
    }

    private static List<Piece> Split(IReadOnlyList<TextRun> runs)
    {
        var pieces = new List<Piece>();
        for (int r = 0; r < runs.Count; r++)
        {
            var t = runs[r].Text;
            int i = 0;
            while (i < t.Length)
            {
                char c = t[i];
                if (c == '\n') { pieces.Add(new Piece(r, i, 1, Kind.Break)); i++; continue; }
                if (c == '\r') { i++; continue; }
                bool space = c == ' ' || c == '\t';
                int j = i + 1;
                while (j < t.Length && t[j] != '\n' && t[j] != '\r' && (t[j] == ' ' || t[j] == '\t') == space) j++;
                pieces.Add(new Piece(r, i, j - i, space ? Kind.Space : Kind.Word));
                i = j;
            }
        }
        return pieces;
    }

    /// <summary>Where line <paramref name="index"/> starts inside a rectangle of the given size:
    /// x from the left edge, y from the top edge down.</summary>
    public Vector2 LineOffset(int index, float rectWidth, float rectHeight, TextAlignment alignment)
    {
        float top = ((int)alignment / 3) switch
        {
            0 => 0,
            1 => (rectHeight - Height) * 0.5f,
            _ => rectHeight - Height,
        };
        for (int i = 0; i < index; i++) top += Lines[i].Height;
        float w = Lines[index].Width;
        float left = ((int)alignment % 3) switch
        {
            0 => 0,
            1 => (rectWidth - w) * 0.5f,
            _ => rectWidth - w,
        };
        return new Vector2(left, top);
    }
}
