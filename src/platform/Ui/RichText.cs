using System.Globalization;
using System.Numerics;
using System.Text;

namespace Mina.Platform.Ui;

/// <summary>A stretch of text in one style. <see cref="Color"/> null means the label's own colour;
/// <see cref="Hand"/> asks for the handwriting face.</summary>
public readonly record struct TextRun(string Text, bool Bold, bool Italic, Vector4? Color, float Size, bool Hand = false);

/// <summary>Reads the markup of rich-text labels: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt; (also #rrggbbaa,
/// #rgb, #rgba and a few colour names), &lt;size=n&gt; (also n%, +n, −n), each closed by its &lt;/tag&gt;.
/// Anything else between angle brackets (an unknown tag, a bad value, a closing tag with nothing
/// open, a bracket never closed) is shown as it is written. Tags left open run to the end.</summary>
public static class RichText
{
    private static readonly (string Name, Vector4 Color)[] Named =
    {
        ("white", new(1, 1, 1, 1)), ("black", new(0, 0, 0, 1)), ("red", new(1, 0, 0, 1)),
        ("green", new(0, 1, 0, 1)), ("blue", new(0, 0, 1, 1)), ("yellow", new(1, 0.92f, 0.016f, 1)),
        ("cyan", new(0, 1, 1, 1)), ("magenta", new(1, 0, 1, 1)), ("orange", new(1, 0.5f, 0, 1)),
        ("grey", new(0.5f, 0.5f, 0.5f, 1)), ("gray", new(0.5f, 0.5f, 0.5f, 1)),
    };

    public static List<TextRun> Parse(string? text, float baseSize)
    {
        var runs = new List<TextRun>();
        Parse(text, baseSize, runs);
        return runs;
    }

    /// <summary>Parses into <paramref name="runs"/> (cleared first). Empty text gives no runs.</summary>
    public static void Parse(string? text, float baseSize, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var sb = new StringBuilder(text.Length);
        int bold = 0, italic = 0;
        var colors = new List<Vector4>();
        var sizes = new List<float>();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), bold > 0, italic > 0,
                colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : baseSize));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1).Trim();
                    float current = sizes.Count > 0 ? sizes[^1] : baseSize;
                    if (TryReadTag(tag, current, bold, italic, colors.Count, sizes.Count, out var action, out var color, out var size))
                    {
                        Flush();
                        switch (action)
                        {
                            case TagAction.BoldOn: bold++; break;
                            case TagAction.BoldOff: bold--; break;
                            case TagAction.ItalicOn: italic++; break;
                            case TagAction.ItalicOff: italic--; break;
                            case TagAction.ColorOn: colors.Add(color); break;
                            case TagAction.ColorOff: colors.RemoveAt(colors.Count - 1); break;
                            case TagAction.SizeOn: sizes.Add(size); break;
                            case TagAction.SizeOff: sizes.RemoveAt(sizes.Count - 1); break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
    }

    /// <summary>The text a reader sees: the recognised tags taken out.</summary>
    public static string StripTags(string? text)
    {
        var runs = Parse(text, 1f);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>The markup cut after <paramref name="visibleUnits"/> 16-bit units of the text a reader
    /// sees, with every tag that is still open closed again: tags are copied whole or not at all,
    /// so the cut text shows those letters in the same styles as the whole. Useful when a script
    /// writes the text itself; a label can instead keep its text and set MaxVisibleCharacters.</summary>
    public static string VisiblePrefix(string? text, int visibleUnits, float baseSize = 24f)
    {
        if (string.IsNullOrEmpty(text) || visibleUnits <= 0) return "";
        var sb = new StringBuilder(text.Length + 16);
        int bold = 0, italic = 0, shown = 0;
        var sizes = new List<float>();
        // The closing tags owed, innermost last.
        var open = new List<TagAction>();
        int i = 0;
        while (i < text.Length && shown < visibleUnits)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1).Trim();
                    float current = sizes.Count > 0 ? sizes[^1] : baseSize;
                    int colorDepth = 0, sizeDepth = sizes.Count;
                    foreach (var a in open) if (a == TagAction.ColorOn) colorDepth++;
                    if (TryReadTag(tag, current, bold, italic, colorDepth, sizeDepth, out var action, out _, out var size))
                    {
                        switch (action)
                        {
                            case TagAction.BoldOn: bold++; open.Add(action); break;
                            case TagAction.ItalicOn: italic++; open.Add(action); break;
                            case TagAction.ColorOn: open.Add(action); break;
                            case TagAction.SizeOn: sizes.Add(size); open.Add(action); break;
                            case TagAction.BoldOff: bold--; Forget(open, TagAction.BoldOn); break;
                            case TagAction.ItalicOff: italic--; Forget(open, TagAction.ItalicOn); break;
                            case TagAction.ColorOff: Forget(open, TagAction.ColorOn); break;
                            case TagAction.SizeOff: sizes.RemoveAt(sizes.Count - 1); Forget(open, TagAction.SizeOn); break;
                        }
                        sb.Append(text, i, close - i + 1);
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            shown++;
            i++;
        }
        for (int k = open.Count - 1; k >= 0; k--)
            sb.Append(open[k] switch
            {
                TagAction.BoldOn => "</b>",
                TagAction.ItalicOn => "</i>",
                TagAction.ColorOn => "</color>",
                _ => "</size>",
            });
        return sb.ToString();
    }

    // A closing tag ends the latest tag of its kind, wherever it stands among the others.
    private static void Forget(List<TagAction> open, TagAction kind)
    {
        int at = open.LastIndexOf(kind);
        if (at >= 0) open.RemoveAt(at);
    }

    private enum TagAction { BoldOn, BoldOff, ItalicOn, ItalicOff, ColorOn, ColorOff, SizeOn, SizeOff }

    private static bool TryReadTag(ReadOnlySpan<char> tag, float currentSize, int bold, int italic, int colorDepth, int sizeDepth,
        out TagAction action, out Vector4 color, out float size)
    {
        action = default; color = default; size = 0;
        if (Is(tag, "b")) { action = TagAction.BoldOn; return true; }
        if (Is(tag, "/b")) { action = TagAction.BoldOff; return bold > 0; }
        if (Is(tag, "i")) { action = TagAction.ItalicOn; return true; }
        if (Is(tag, "/i")) { action = TagAction.ItalicOff; return italic > 0; }
        if (Is(tag, "/color")) { action = TagAction.ColorOff; return colorDepth > 0; }
        if (Is(tag, "/size")) { action = TagAction.SizeOff; return sizeDepth > 0; }
        if (TryValue(tag, "color", out var cv)) { action = TagAction.ColorOn; return TryColor(cv, out color); }
        if (TryValue(tag, "size", out var sv)) { action = TagAction.SizeOn; return TrySize(sv, currentSize, out size); }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.Length > 0;
    }

    /// <summary>#rgb, #rgba, #rrggbb, #rrggbbaa or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Vector4 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 3 or 4)
            {
                Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
                for (int k = 0; k < hex.Length; k++)
                {
                    int d = HexDigit(hex[k]);
                    if (d < 0) return false;
                    c[k] = d * 17 / 255f;
                }
                color = new Vector4(c[0], c[1], c[2], c[3]);
                return true;
            }
            if (hex.Length is 6 or 8)
            {
                Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
                for (int k = 0; k < hex.Length / 2; k++)
                {
                    int hi = HexDigit(hex[2 * k]), lo = HexDigit(hex[2 * k + 1]);
                    if (hi < 0 || lo < 0) return false;
                    c[k] = (hi * 16 + lo) / 255f;
                }
                color = new Vector4(c[0], c[1], c[2], c[3]);
                return true;
            }
            return false;
        }
        foreach (var (name, c) in Named)
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        return false;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    // Sizes beyond these are typing mistakes rather than wishes; they would swamp the screen.
    private const float MinSize = 1f, MaxSize = 500f;

    private static bool TrySize(ReadOnlySpan<char> value, float current, out float size)
    {
        size = 0;
        bool percent = value[^1] == '%';
        if (percent) value = value[..^1];
        if (value.Length == 0) return false;
        bool relative = !percent && (value[0] == '+' || value[0] == '-');
        if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n)) return false;
        size = percent ? current * n / 100f : relative ? current + n : n;
        return size >= MinSize && size <= MaxSize;
    }
}
