namespace Mina.Tests.Level;

/// <summary>Small pieces the text and scene-flow tests share.</summary>
internal static class TextsFixture
{
    /// <summary>A label on a canvas, as a dialogue box or a caption would be.</summary>
    public static TextLabel Label(World w, string name = "Label", string text = "")
    {
        var canvas = w.Canvas("Canvas " + name);
        var o = canvas.Label(name, text, UiAnchor.Center, Vector2.Zero, new Vector2(600, 80));
        return o.GetComponent<TextLabel>()!;
    }

    public static Image Image(World w, string name, Vector4 color)
    {
        var canvas = w.Canvas("Canvas " + name);
        var o = canvas.UiFill(name);
        var image = new Image { Color = color };
        o.AddComponent(image);
        return image;
    }

    /// <summary>A clip of silence of the given length.</summary>
    public static AudioClip Clip(string name, float seconds) =>
        new(name, new float[Math.Max(1, (int)(seconds * AudioClip.DefaultSampleRate))]);

    /// <summary>Each frame's value of <paramref name="read"/> for <paramref name="frames"/> frames.</summary>
    public static List<T> Record<T>(this HeadlessHost host, int frames, Func<T> read)
    {
        var list = new List<T>();
        for (int i = 0; i < frames; i++) { host.Step(); list.Add(read()); }
        return list;
    }

    /// <summary>The values in order with repeats of the one before taken out.</summary>
    public static List<T> Changes<T>(this IEnumerable<T> values)
    {
        var list = new List<T>();
        foreach (var v in values)
            if (list.Count == 0 || !EqualityComparer<T>.Default.Equals(list[^1], v)) list.Add(v);
        return list;
    }

    public static int Count(this Log log, string text, LogLevel level) =>
        log.Entries.Count(e => e.Text == text && e.Level == level);
}

/// <summary>Writes down every voice the world starts.</summary>
public sealed class VoiceRecorder : IAudioBackend
{
    public readonly List<AudioVoice> Started = new();
    public bool IsAudible => false;
    public void Start(AudioVoice voice) => Started.Add(voice);
    public void Stop(AudioVoice voice) { }
    public void SetPaused(AudioVoice voice, bool paused) { }
    public void Seek(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
    public void Dispose() { }
}

/// <summary>Something tagged as the player, moved in and out of trigger volumes by hand, as a body would walk.</summary>
internal sealed class Walker
{
    private readonly HeadlessHost _host;
    public readonly SceneObject Body;

    public Walker(HeadlessHost host, SceneObject body) { _host = host; Body = body; }

    public static SceneObject Create(World w, string tag = "Player") =>
        w.Object("Walker", new Vector3(-20, 0, 0)).Tagged(tag)
            .With<Rigidbody>(b => b.IsKinematic = true)
            .With<BoxCollider>(c => c.Size = new Vector3(0.5f, 1.8f, 0.5f));

    public void Enter() { Body.Node.Position = Vector3.Zero; _host.Step(2, 0.02f); }
    public void Leave() { Body.Node.Position = new Vector3(-20, 0, 0); _host.Step(2, 0.02f); }
}
