using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mina.Desktop.Ui;

/// <summary>One font picture (an atlas) at one pixel size, with a codepoint lookup. An atlas made
/// from a file may wait to be rasterised until it is first drawn or measured with: the first frame
/// needs only a few of a face's sizes.</summary>
internal sealed unsafe class FontAtlas
{
    private Dictionary<int, int> _index = null!;
    private int _fallback;
    private Font _font;
    private string? _file;
    private readonly FontAtlas? _standIn;

    public FontAtlas(Font font, bool owned)
    {
        Owned = owned;
        NominalSize = font.BaseSize;
        Take(font);
    }

    /// <summary>Rasterised from <paramref name="file"/> at <paramref name="size"/> pixels when first
    /// used; if that fails, <paramref name="standIn"/> (a size of the same face already made) is used.</summary>
    public FontAtlas(string file, int size, FontAtlas standIn)
    {
        _file = file;
        NominalSize = size;
        _standIn = standIn;
    }

    private void Take(Font font)
    {
        _font = font;
        _index = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) _index[font.Glyphs[i].Value] = i;
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    private void Ensure()
    {
        if (_file == null) return;
        string file = _file;
        _file = null;
        var f = UiFonts.Load(file, NominalSize);
        if (f.GlyphCount > 0 && f.Texture.Id != 0)
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            Owned = true;
            Take(f);
            return;
        }
        // Not readable at this size after all: the size the face was checked with stands in.
        var s = _standIn!;
        s.Ensure();
        Owned = false;
        _font = s._font;
        _index = s._index;
        _fallback = s._fallback;
    }

    /// <summary>Whether the picture has been made (and is this atlas's to unload).</summary>
    public bool IsMade => _file == null;
    public Font Font { get { Ensure(); return _font; } }
    public bool Owned { get; private set; }
    /// <summary>The size asked for: what the choice of atlas goes by, without making it.</summary>
    public int NominalSize { get; }
    public int BaseSize { get { Ensure(); return _font.BaseSize; } }

    public bool Has(int codepoint) { Ensure(); return _index.ContainsKey(codepoint); }
    public int IndexOf(int codepoint) { Ensure(); return _index.TryGetValue(codepoint, out int i) ? i : _fallback; }

    public float Advance(int glyphIndex)
    {
        Ensure();
        var g = _font.Glyphs[glyphIndex];
        return g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[glyphIndex].Width;
    }
}

/// <summary>The UI's type faces: a TrueType sans with the Spanish letters (¡ ¿ á é í ó ú ñ ü …) in
/// regular, bold and italic, each rasterised at a few sizes. Without the font files the built-in
/// ASCII face is used and accented letters are shown without their accents.</summary>
internal sealed class UiFonts : ITextMeasurer, IDisposable
{
    // The sizes each face is rasterised at; text picks the smallest that is not smaller than it needs.
    private static readonly int[] AtlasSizes = { 20, 36, 72 };

    /// <summary>What the game writes: Latin-1 (Spanish among it) and a few typographic signs.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly FontAtlas[][] _faces = new FontAtlas[4][]; // regular, bold, italic, bold italic
    // Which style's file each style is drawn from: itself, or the upright face it borrows.
    private readonly int[] _source = new int[4];
    // The handwriting face (upright, bold) for letters and notes; null where none was found.
    private readonly FontAtlas[]?[] _hand = new FontAtlas[]?[2];

    public UiFonts(Log? log)
    {
        var files = FindFiles();
        if (files[0] == null)
        {
            var d = new FontAtlas(Raylib.GetFontDefault(), owned: false);
            for (int s = 0; s < 4; s++) _faces[s] = new[] { d };
            IsFallback = true;
            Files.Clear();
            log?.Warning("UI font not found (DejaVuSans.ttf; on Debian the package fonts-dejavu-core); text uses the built-in ASCII font and drops accents");
            return;
        }
        for (int s = 0; s < 4; s++)
        {
            string? file = files[s];
            if (file == null) { Borrow(s); continue; }
            var list = Atlases(file);
            if (list.Count == 0)
            {
                log?.Warning($"UI font '{file}' could not be read");
                if (s == 0) { _faces[0] = new[] { new FontAtlas(Raylib.GetFontDefault(), owned: false) }; IsFallback = true; }
                else Borrow(s);
                continue;
            }
            _faces[s] = list.ToArray();
            _source[s] = s;
            Files.Add(file);
        }
        var hand = FindHandFiles();
        for (int s = 0; s < 2; s++)
        {
            if (hand[s] == null) continue;
            var list = Atlases(hand[s]!);
            if (list.Count > 0) { _hand[s] = list.ToArray(); Files.Add(hand[s]!); }
        }
    }

    /// <summary>A face's atlases: the smallest size made now (it shows whether the file can be read at
    /// all), the larger ones when first used. Empty when the file cannot be read.</summary>
    private static List<FontAtlas> Atlases(string file)
    {
        var list = new List<FontAtlas>();
        int first = 0;
        for (; first < AtlasSizes.Length; first++)
        {
            var f = Load(file, AtlasSizes[first]);
            if (f.GlyphCount <= 0 || f.Texture.Id == 0) continue;
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            list.Add(new FontAtlas(f, owned: true));
            break;
        }
        for (int i = first + 1; i < AtlasSizes.Length; i++) list.Add(new FontAtlas(file, AtlasSizes[i], list[0]));
        return list;
    }

    /// <summary>Starts rasterising, on workers, the atlases the first frames need: every face's smallest
    /// size, and every size of the upright faces (text is measured with the largest).</summary>
    public static void StartAhead()
    {
        var files = FindFiles();
        for (int s = 0; s < 4; s++)
            if (files[s] != null) FontsAhead.Start(files[s]!, s < 2 ? AtlasSizes : AtlasSizes[..1]);
        foreach (var hand in FindHandFiles())
            if (hand != null) FontsAhead.Start(hand, AtlasSizes[..1]);
    }

    /// <summary>A face at a size: made ahead if it was, else rasterised now.</summary>
    internal static Font Load(string file, int size) =>
        FontsAhead.TryTake(file, size, out var font) ? font : Raylib.LoadFontEx(file, size, Codepoints, Codepoints.Length);

    /// <summary>Whether hand-written text has a face of its own (otherwise it is italic).</summary>
    public bool HasHand => _hand[0] != null;

    private FontAtlas[] Face(bool bold, bool italic, bool hand) =>
        hand && _hand[0] != null ? (bold ? _hand[1] ?? _hand[0]! : _hand[0]!) : _faces[(bold ? 1 : 0) | (italic || hand ? 2 : 0)];

    // A missing italic is the upright face drawn slanted; a missing bold is drawn twice.
    private void Borrow(int style)
    {
        int from = style == 3 && _source[1] == 1 ? 1 : 0;
        _faces[style] = _faces[from];
        _source[style] = _source[from];
    }

    /// <summary>The built-in ASCII face is in use.</summary>
    public bool IsFallback { get; }
    public List<string> Files { get; } = new();

    /// <summary>Whether bold text of this style comes from a bold face (otherwise it is drawn twice).</summary>
    public bool HasBold(bool italic) => (_source[1 | (italic ? 2 : 0)] & 1) != 0;
    /// <summary>Whether italic text of this style comes from an italic face (otherwise it is slanted).</summary>
    public bool HasItalic(bool bold) => (_source[(bold ? 1 : 0) | 2] & 2) != 0;

    /// <summary>The atlas to draw at a size in pixels.</summary>
    public FontAtlas ForDrawing(bool bold, bool italic, float pixelSize, bool hand = false)
    {
        var face = Face(bold, italic, hand);
        for (int i = 0; i < face.Length; i++)
            if (face[i].NominalSize >= pixelSize * 0.95f) return face[i];
        return face[^1];
    }

    /// <summary>The atlas whose advances lay text out (the largest: the least rounded).</summary>
    public FontAtlas ForMeasuring(bool bold, bool italic, bool hand = false) => Face(bold, italic, hand)[^1];

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold, bool italic) => MeasureWidth(text, fontSize, bold, italic, false);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold, bool italic, bool hand)
    {
        if (hand && !HasHand) { hand = false; italic = true; }
        var a = ForMeasuring(bold, italic, hand);
        float k = fontSize / a.BaseSize;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            w += a.Advance(a.IndexOf(ShownCodepoint(cp))) * k;
        }
        // Faked bold is drawn twice, a little apart.
        if (bold && !(hand ? _hand[1] != null : HasBold(italic)) && text.Length > 0) w += fontSize * 0.06f;
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>The codepoint at <paramref name="i"/>, stepping over a surrogate pair.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    /// <summary>What is drawn for a codepoint: itself, or with the built-in face its plain letter.</summary>
    public int ShownCodepoint(int cp) => IsFallback && cp > 126 ? Fold(cp) : cp;

    private static int Fold(int cp) => cp switch
    {
        'á' or 'à' or 'â' or 'ä' or 'ã' => 'a', 'Á' or 'À' or 'Â' or 'Ä' or 'Ã' => 'A',
        'é' or 'è' or 'ê' or 'ë' => 'e', 'É' or 'È' or 'Ê' or 'Ë' => 'E',
        'í' or 'ì' or 'î' or 'ï' => 'i', 'Í' or 'Ì' or 'Î' or 'Ï' => 'I',
        'ó' or 'ò' or 'ô' or 'ö' or 'õ' => 'o', 'Ó' or 'Ò' or 'Ô' or 'Ö' or 'Õ' => 'O',
        'ú' or 'ù' or 'û' or 'ü' => 'u', 'Ú' or 'Ù' or 'Û' or 'Ü' => 'U',
        'ñ' => 'n', 'Ñ' => 'N', 'ç' => 'c', 'Ç' => 'C',
        '¡' => '!', '¿' => '?', '«' => '"', '»' => '"', '\u2018' or '\u2019' => '\'', '\u201C' or '\u201D' => '"',
        '\u2013' or '\u2014' => '-', '\u2026' => '.', '\u00A0' => ' ', '\u25BC' => 'v', '\u25B2' => '^',
        '·' => '.', '°' or 'º' => 'o', 'ª' => 'a', '×' => 'x', '€' => 'E', '\u2022' or '\u25CF' => '*', '\u2713' => 'v',
        '\u2190' => '<', '\u2192' => '>',
        _ => '?',
    };

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x25B2, 0x25BC, 0x25CF, 0x2713, 0x2190, 0x2192 });
        return list.ToArray();
    }

    /// <summary>Regular, bold, italic and bold italic files (null where none was found).</summary>
    private static string?[] FindFiles()
    {
        var result = new string?[4];
        string? custom = Environment.GetEnvironmentVariable("MINA_UI_FONT");
        if (!string.IsNullOrEmpty(custom) && File.Exists(custom)) { result[0] = custom; return result; }

        string[][] families =
        {
            new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" },
            new[] { "arial.ttf", "arialbd.ttf", "ariali.ttf", "arialbi.ttf" },
            new[] { "Arial.ttf", "Arial Bold.ttf", "Arial Italic.ttf", "Arial Bold Italic.ttf" },
        };
        var folders = new List<string>
        {
            "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts",
            "/System/Library/Fonts/Supplemental", "/Library/Fonts",
        };
        string win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(win)) folders.Add(win);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux))
            folders.Add(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"));

        foreach (var family in families)
            foreach (var folder in folders)
            {
                string regular = Path.Combine(folder, family[0]);
                if (!File.Exists(regular)) continue;
                result[0] = regular;
                for (int s = 1; s < 4; s++)
                {
                    string f = Path.Combine(folder, family[s]);
                    result[s] = File.Exists(f) ? f : null;
                }
                return result;
            }
        return result;
    }

    /// <summary>A condensed serif italic reads as a quick hand; upright and bold files.</summary>
    private static string?[] FindHandFiles()
    {
        var result = new string?[2];
        string[] folders = { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts", "/Library/Fonts" };
        string[][] families =
        {
            new[] { "DejaVuSerifCondensed-Italic.ttf", "DejaVuSerifCondensed-BoldItalic.ttf" },
            new[] { "DejaVuSerif-Italic.ttf", "DejaVuSerif-BoldItalic.ttf" },
        };
        foreach (var family in families)
            foreach (var folder in folders)
            {
                string regular = Path.Combine(folder, family[0]);
                if (!File.Exists(regular)) continue;
                string bold = Path.Combine(folder, family[1]);
                result[0] = regular;
                result[1] = File.Exists(bold) ? bold : null;
                return result;
            }
        return result;
    }

    public void Dispose()
    {
        FontsAhead.Discard();
        var seen = new HashSet<uint>();
        foreach (var face in _hand)
            if (face != null)
                foreach (var a in face)
                    if (a.IsMade && a.Owned && seen.Add(a.Font.Texture.Id)) Raylib.UnloadFont(a.Font);
        foreach (var face in _faces)
            if (face != null)
                foreach (var a in face)
                    if (a.IsMade && a.Owned && seen.Add(a.Font.Texture.Id)) Raylib.UnloadFont(a.Font);
    }
}
