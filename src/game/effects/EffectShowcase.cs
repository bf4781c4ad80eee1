/// <summary>Keeps exactly one effect of the camera on and switches between them from the keyboard.</summary>
public sealed class EffectShowcase : Component
{
    private static readonly Key[] NumberKeys =
        [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0];

    public List<ImageEffect> effects = new();
    /// <summary>Name of the effect to start with ("Bloom" or "BloomEffect", any case); the first when empty.</summary>
    public string? startWith;
    /// <summary>When set, save a picture per effect into this folder and quit.</summary>
    public string? sweepFolder;
    /// <summary>Shows the current effect's name (if set).</summary>
    public TextLabel? label;
    /// <summary>Hidden during a sweep so the pictures differ by their effect alone (if set).</summary>
    public SceneObject? labelCanvas;

    public int Current { get; private set; } = -1;
    public ImageEffect? CurrentEffect => Current >= 0 && Current < effects.Count ? effects[Current] : null;
    public string CurrentName => CurrentEffect is { } e ? ImageEffect.DisplayName(e.GetType()) : "";

    protected override void OnCreated()
    {
        // Effects may default to on; the showcase owns which one is.
        foreach (var e in effects) e.on = false;
    }

    protected override void OnFirstFrame()
    {
        if (effects.Count == 0) { Log.Warning("The effect showcase has no effects to show"); return; }
        int start = 0;
        if (!string.IsNullOrWhiteSpace(startWith))
        {
            start = IndexOf(startWith);
            if (start < 0)
            {
                Log.Warning($"No effect is called '{startWith}'; showing {ImageEffect.DisplayName(effects[0].GetType())}. " +
                            $"The effects are: {string.Join(", ", effects.Select(e => ImageEffect.DisplayName(e.GetType())))}");
                start = 0;
            }
        }
        Show(start);
        if (!string.IsNullOrWhiteSpace(sweepFolder)) StartSweep(sweepFolder);
    }

    private void StartSweep(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The effect pictures cannot be saved in '{folder}': {e.Message}; the sweep is off");
            return;
        }
        StartRoutine(Sweep(Path.GetFullPath(folder)));
    }

    /// <summary>The file names the sweep saves, in order: the plain picture, each effect, the plain picture again.</summary>
    public IEnumerable<string> SweepFileNames()
    {
        yield return "00-none.png";
        for (int i = 0; i < effects.Count; i++) yield return $"{i + 1:00}-{ImageEffect.DisplayName(effects[i].GetType())}.png";
        yield return $"{effects.Count + 1:00}-none-again.png";
    }

    private IEnumerator<Wait> Sweep(string folder)
    {
        // A still scene without the label, so each picture differs from the plain one by its effect alone.
        World.Time.TimeScale = 0;
        labelCanvas?.SetActive(false);
        int step = -1;
        foreach (var file in SweepFileNames())
        {
            Show(step >= 0 && step < effects.Count ? step : -1);
            step++;
            // One frame for the effect to be drawn, one spare for the window to catch up.
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            World.Display.RequestScreenshot(Path.Combine(folder, file));
            yield return Wait.NextFrame;
        }
        Log.Info($"Effect sweep saved {effects.Count + 2} pictures in '{folder}'");
        World.Device.Quit();
    }

    protected override void OnFrame()
    {
        if (effects.Count == 0) return;
        var input = World.Input;
        for (int i = 0; i < NumberKeys.Length; i++)
            if (input.WasPressed(NumberKeys[i]) && i < effects.Count) { Show(i); return; }
        if (input.WasPressed(Key.Right) || input.WasPressed(Key.Down)) Show((Current + 1) % effects.Count);
        else if (input.WasPressed(Key.Left) || input.WasPressed(Key.Up)) Show(Current <= 0 ? effects.Count - 1 : Current - 1);
    }

    public int IndexOf(string name)
    {
        string n = name.Trim();
        for (int i = 0; i < effects.Count; i++)
        {
            var t = effects[i].GetType();
            if (string.Equals(t.Name, n, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(ImageEffect.DisplayName(t), n, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    /// <summary>Turns the effect at <paramref name="index"/> on and every other one off; −1 turns all off.</summary>
    public void Show(int index)
    {
        if (index >= effects.Count) index = -1;
        for (int i = 0; i < effects.Count; i++) effects[i].on = i == index;
        if (index == Current) return;
        Current = index;
        string text = index < 0 ? "No effect" : $"{index + 1}/{effects.Count}  {CurrentName}";
        if (label != null) label.Text = text;
        Log.Info(index < 0 ? "Effect: none" : $"Effect {index + 1}/{effects.Count}: {CurrentName}");
    }
}
