namespace Mina.Platform.Audio;

/// <summary>One sound that is playing (or paused): the main clip of a source, or a one-shot
/// layered over it. The audio model owns it; a backend mirrors it on a device.</summary>
public sealed class AudioVoice
{
    private static long _nextId;

    // Voices are pooled by the audio model: a sound that has ended lends its object to a later one.
    internal AudioVoice() { Clip = null!; }

    internal void Begin(AudioSource? source, AudioClip clip, bool oneShot, bool loop, float volumeScale, long frame)
    {
        Id = Interlocked.Increment(ref _nextId);
        Source = source; Clip = clip; IsOneShot = oneShot; Loop = loop; VolumeScale = volumeScale;
        Time = 0f; Paused = false; Gain = 0f; Pitch = 1f; Pan = 0f; Ended = false; WaitingForClip = false;
        StartFrame = frame;
        BackendData = null;
    }

    /// <summary>One per sound started. The object itself is reused for a later sound once this
    /// one has ended, so tell sounds apart by their id.</summary>
    public long Id { get; private set; }
    /// <summary>The source it plays on (null once the source is gone).</summary>
    public AudioSource? Source { get; internal set; }
    public AudioClip Clip { get; private set; }
    public bool IsOneShot { get; private set; }
    public bool Loop { get; internal set; }
    /// <summary>A one-shot's own volume scale (1 for the main clip).</summary>
    public float VolumeScale { get; private set; }
    /// <summary>Playhead in seconds of the clip.</summary>
    public float Time { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>Everything folded in: source volume, one-shot scale, distance, mute, master volume.</summary>
    public float Gain { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>-1 hard left, 0 centre, 1 hard right.</summary>
    public float Pan { get; internal set; }
    public bool Ended { get; internal set; }
    internal long StartFrame;
    /// <summary>The clip's samples are still being made: the voice plays in the world (its playhead
    /// runs) but the backend is only told to start it once they are there, from where it has got to.</summary>
    public bool WaitingForClip { get; internal set; }
    /// <summary>Whatever the backend keeps for this voice (a device sound).</summary>
    public object? BackendData { get; set; }

    public override string ToString() => $"{Clip.Name}{(IsOneShot ? " (once)" : "")} at {Time:0.###} s, gain {Gain:0.###}";
}

/// <summary>Where voices become sound. The model calls these on the frame-loop thread; the
/// model alone decides when a voice ends, the backend only follows. A voice whose clip is still
/// being made reaches the backend (Start, then the rest) only once its samples are there, so
/// a backend never waits for them.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when nothing reaches a speaker (no device, muted host, tests).</summary>
    bool IsAudible { get; }
    /// <summary>Begin sounding at <see cref="AudioVoice.Time"/> with the voice's gain, pitch and pan.</summary>
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    void SetPaused(AudioVoice voice, bool paused);
    /// <summary>The playhead jumped (a script set the time).</summary>
    void Seek(AudioVoice voice);
    /// <summary>Once per frame for every live voice: new gain, pitch and pan.</summary>
    void Update(AudioVoice voice);
}

/// <summary>The headless mixer: plays nothing. The model still advances every playhead, so
/// is-playing behaves exactly as with a device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAudible => false;
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void SetPaused(AudioVoice voice, bool paused) { }
    public void Seek(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
    public void Dispose() { }
}
