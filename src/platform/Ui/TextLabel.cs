namespace Mina.Platform.Ui;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>Text drawn in a rectangle: size in canvas units, alignment, word wrap and, for rich labels, markup.</summary>
public abstract class TextGraphic : Graphic
{
    private string _text = "";
    private float _fontSize = 24;
    private FontStyle _style;
    private bool _richText;
    private readonly List<TextRun> _runs = new();
    private int _parsedVersion = -1;

    protected TextGraphic(bool richText) { _richText = richText; }

    public string Text
    {
        get => _text;
        set { value ??= ""; if (ReferenceEquals(value, _text) || value == _text) return; _text = value; Version++; }
    }

    /// <summary>Height of a line's letters in canvas units; kept within 1 to 500.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!float.IsFinite(value))
            {
                if (IsAttached) World.Log.Warning($"{GetType().Name} on '{Object.Name}': font size {value} is not a number; kept {_fontSize}");
                return;
            }
            float v = MathUtil.Clamp(value, 1, 500);
            if (v != _fontSize) { _fontSize = v; Version++; }
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    /// <summary>Break lines at word boundaries to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    public FontStyle Style
    {
        get => _style;
        set { if (value != _style) { _style = value; Version++; } }
    }

    /// <summary>Drawn in the handwriting face (a letter, a note) where the host has one; otherwise
    /// in the italic face.</summary>
    public bool Handwritten
    {
        get => _hand;
        set { if (value != _hand) { _hand = value; Version++; } }
    }
    private bool _hand;

    /// <summary>Read the markup of <see cref="RichText"/> instead of showing it.</summary>
    public bool RichText
    {
        get => _richText;
        set { if (value != _richText) { _richText = value; Version++; } }
    }

    /// <summary>How much of the text is shown, in 16-bit units of the text a reader sees (markup is
    /// never counted, so a tag is never cut); -1 shows it all. The layout is that of the whole
    /// text, so words do not jump lines as they appear.</summary>
    public int MaxVisibleCharacters
    {
        get => _maxVisible;
        set => _maxVisible = value < 0 ? -1 : value;
    }
    private int _maxVisible = -1;

    /// <summary>Length of the text a reader sees, in 16-bit units.</summary>
    public int VisibleLength
    {
        get
        {
            int n = 0;
            var runs = Runs;
            for (int i = 0; i < runs.Count; i++) n += runs[i].Text.Length;
            return n;
        }
    }

    /// <summary>Bumped whenever what the text looks like changes, so drawers can keep their layout.</summary>
    public int Version { get; private set; }

    /// <summary>The styled runs of the current text (one run for plain labels).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_parsedVersion == Version) return _runs;
            bool bold = (_style & FontStyle.Bold) != 0, italic = (_style & FontStyle.Italic) != 0;
            if (_richText)
            {
                Mina.Platform.Ui.RichText.Parse(_text, _fontSize, _runs);
                if (bold || italic)
                    for (int i = 0; i < _runs.Count; i++)
                        _runs[i] = _runs[i] with { Bold = _runs[i].Bold || bold, Italic = _runs[i].Italic || italic };
            }
            else
            {
                _runs.Clear();
                if (_text.Length > 0) _runs.Add(new TextRun(_text, bold, italic, null, _fontSize));
            }
            if (_hand)
                for (int i = 0; i < _runs.Count; i++) _runs[i] = _runs[i] with { Hand = true };
            _parsedVersion = Version;
            return _runs;
        }
    }

    /// <summary>The text as a reader sees it (markup taken out for rich labels).</summary>
    public string VisibleText => _richText ? Mina.Platform.Ui.RichText.StripTags(_text) : _text;
}

/// <summary>A plain text label: what is written is what is shown.</summary>
public sealed class TextLabel : TextGraphic
{
    public TextLabel() : base(richText: false) { }
}

/// <summary>A label that reads bold, italic, colour and size markup.</summary>
public sealed class RichTextLabel : TextGraphic
{
    public RichTextLabel() : base(richText: true) { }
}
