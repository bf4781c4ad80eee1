namespace Mina.Platform.Ui;

/// <summary>Shows a label's text one letter at a time by raising its MaxVisibleCharacters: the
/// text and its markup stay as they are, so no tag is ever cut and the words keep their places.
/// Counts 16-bit units of the text a reader sees; spaces and line breaks pass without a wait.</summary>
public sealed class TextReveal : Component
{
    /// <summary>The label to reveal; the one on this object when unset.</summary>
    public TextGraphic? label;
    public float lettersPerSecond = 30f;
    /// <summary>Start from nothing when switched on.</summary>
    public bool playOnEnable = true;
    /// <summary>Played once per letter that appears (not for spaces), if both are set.</summary>
    public AudioSource? audioSource;
    public AudioClip? letterSound;

    private float _shown;
    private bool _playing;

    /// <summary>Raised with the new count each time letters appear, and once at the end.</summary>
    public event Action<int>? LetterShown;
    public event Action? Completed;

    public bool IsPlaying => _playing;
    public int Shown => (int)_shown;

    protected override void OnCreated() => label ??= GetComponent<TextGraphic>();

    protected override void OnEnabled()
    {
        if (playOnEnable) Restart();
    }

    /// <summary>Hides the text and starts revealing it again.</summary>
    public void Restart()
    {
        if (label == null) { Log.Warning($"TextReveal on '{Object.Name}' has no label to reveal"); return; }
        _shown = 0f;
        _playing = true;
        label.MaxVisibleCharacters = 0;
    }

    /// <summary>Shows the whole text at once (a click to skip).</summary>
    public void ShowAll()
    {
        if (label == null) return;
        bool was = _playing;
        _playing = false;
        _shown = label.VisibleLength;
        label.MaxVisibleCharacters = -1;
        if (was) Completed?.Invoke();
    }

    protected override void OnFrame()
    {
        if (!_playing || label == null) return;
        int total = label.VisibleLength;
        int before = (int)_shown;
        float rate = float.IsFinite(lettersPerSecond) && lettersPerSecond > 0f ? lettersPerSecond : 30f;
        _shown = MathF.Min(total, _shown + rate * Time.DeltaTime);
        int now = SkipBlanks(label, (int)_shown, total);
        _shown = MathF.Max(_shown, now);
        if (now > before)
        {
            label.MaxVisibleCharacters = now;
            if (audioSource != null && letterSound != null && HasLetter(label, before, now)) audioSource.PlayOneShot(letterSound);
            LetterShown?.Invoke(now);
        }
        if (now >= total)
        {
            _playing = false;
            label.MaxVisibleCharacters = -1;
            Completed?.Invoke();
        }
    }

    // Blanks appear together with the letter before them: no pause and no click for a space.
    private static int SkipBlanks(TextGraphic label, int shown, int total)
    {
        while (shown < total && IsBlank(CharAt(label, shown))) shown++;
        return shown;
    }

    private static bool HasLetter(TextGraphic label, int from, int to)
    {
        for (int i = from; i < to; i++) if (!IsBlank(CharAt(label, i))) return true;
        return false;
    }

    private static bool IsBlank(char c) => c is ' ' or '\t' or '\n' or '\r';

    private static char CharAt(TextGraphic label, int index)
    {
        var runs = label.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            if (index < runs[r].Text.Length) return runs[r].Text[index];
            index -= runs[r].Text.Length;
        }
        return ' ';
    }

    /// <summary>How many 16-bit units of <paramref name="segment"/> to draw when a label shows
    /// <paramref name="maxVisible"/> units (-1: all). A letter made of two units shows only once
    /// both are in.</summary>
    public static int UnitsShown(in TextSegment segment, int maxVisible)
    {
        int len = segment.Text.Length;
        if (maxVisible < 0) return len;
        int n = Math.Clamp(maxVisible - segment.VisibleStart, 0, len);
        if (n > 0 && n < len && char.IsHighSurrogate(segment.Text[n - 1]) && char.IsLowSurrogate(segment.Text[n])) n--;
        return n;
    }
}
