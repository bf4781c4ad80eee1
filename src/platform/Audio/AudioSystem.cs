using System.Numerics;

namespace Mina.Platform.Audio;

/// <summary>The audio model of a world: every playing voice, the listener, master volume.
/// Playheads advance once per frame, after the frame ticks and routines, by the frame's real
/// (unscaled) time, so a game paused with time scale 0 still hears its sounds through. The
/// backend plays what the model says; without a device it is silent and nothing else changes.</summary>
public sealed class AudioSystem : WorldSystem
{
    /// <summary>More voices than this and the oldest one-shot gives way (typing blips, steps).</summary>
    public const int MaxVoices = 64;

    private readonly List<AudioVoice> _voices = new();
    // Ended voices wait here for the next sound, so steps and blips make no garbage.
    private readonly Stack<AudioVoice> _spare = new();
    private readonly List<AudioListener> _listeners = new();
    private IAudioBackend _backend = new SilentAudioBackend();
    private float _master = 1f;
    private bool _warnedNoListener, _warnedManyListeners;
    // Clips still being made that this world plays or holds; a failure is told once they settle.
    private readonly List<AudioClip> _unsettled = new();
    private readonly HashSet<int> _toldFailed = new();

    public AudioSystem()
    {
        // Every voice there can be, made up front: the first time more sounds overlap than ever before costs nothing.
        _voices.Capacity = MaxVoices;
        for (int i = 0; i < MaxVoices; i++) _spare.Push(new AudioVoice());
    }

    public IAudioBackend Backend => _backend;

    /// <summary>Voices now sounding or paused, oldest first.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>0 to 1, over every sound.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            if (float.IsNaN(value)) { World.Log.Warning($"Audio: master volume is not a number; kept {_master}"); return; }
            if (value < 0f || value > 1f)
            {
                float c = Math.Clamp(value, 0f, 1f);
                World.Log.Warning($"Audio: master volume {value} is out of range 0 to 1; using {c}");
                value = c;
            }
            _master = value;
        }
    }

    /// <summary>The listener 3D sounds are heard from: the first one switched on.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Hands the voices to a new backend (the desktop's device). Voices already
    /// playing start on it where their playheads are.</summary>
    public void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        var old = _backend;
        foreach (var v in _voices) if (!v.WaitingForClip) Call(StopOp, v);
        try { old.Dispose(); } catch (Exception e) { World.Log.Error($"Audio: closing the old backend failed: {e.Message}", e); }
        _backend = backend;
        foreach (var v in _voices)
        {
            if (v.WaitingForClip) continue;
            Refresh(v);
            Call(StartOp, v);
            if (v.Paused) Call(PauseOp, v);
        }
    }

    /// <summary>The voices of one source.</summary>
    public IReadOnlyList<AudioVoice> VoicesOf(AudioSource source) => source.Voices;

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, bool loop, float volumeScale)
    {
        if (_voices.Count >= MaxVoices) StealOne();
        var v = _spare.Count > 0 ? _spare.Pop() : new AudioVoice();
        Watch(clip);
        v.Begin(source, clip, oneShot, loop, volumeScale, World.Time.FrameCount);
        _voices.Add(v);
        source.Voices.Add(v);
        Refresh(v);
        // A clip still being made starts sounding in a later frame, where its playhead is by then.
        if (clip.IsReady) Call(StartOp, v);
        else v.WaitingForClip = true;
        return v;
    }

    private void StealOne()
    {
        int victim = _voices.FindIndex(v => v.IsOneShot);
        if (victim < 0) victim = 0;
        End(_voices[victim], victim);
    }

    internal void StopVoice(AudioVoice v)
    {
        int i = _voices.IndexOf(v);
        if (i >= 0) End(v, i);
    }

    internal void StopSource(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Source, s)) End(_voices[i], i);
    }

    internal void SetSourcePaused(AudioSource s, bool paused)
    {
        foreach (var v in _voices)
        {
            if (!ReferenceEquals(v.Source, s) || v.Paused == paused) continue;
            v.Paused = paused;
            if (!v.WaitingForClip) Call(paused ? PauseOp : ResumeOp, v);
        }
    }

    internal void Seek(AudioVoice v, float time)
    {
        v.Time = time;
        if (!v.WaitingForClip) Call(SeekOp, v);
    }

    private void End(AudioVoice v, int index)
    {
        _voices.RemoveAt(index);
        v.Ended = true;
        v.Source?.VoiceEnded(v);
        if (v.WaitingForClip) v.WaitingForClip = false;
        else Call(StopOp, v);
        if (_spare.Count < MaxVoices) _spare.Push(v);
    }

    /// <summary>Keeps an eye on a clip still being made, so a failure to make it reaches this world's log.</summary>
    internal void Watch(AudioClip clip)
    {
        if (clip.IsReady && clip.Failure == null) return;
        if (!_unsettled.Contains(clip)) _unsettled.Add(clip);
    }

    private void TellFailures()
    {
        for (int i = _unsettled.Count - 1; i >= 0; i--)
        {
            var c = _unsettled[i];
            if (!c.IsReady) continue;
            _unsettled.RemoveAt(i);
            if (c.Failure is { } e && _toldFailed.Add(c.Id))
                World.Log.Error($"Audio: the sound '{c.Name}' could not be made ({e.GetType().Name}: {e.Message}); it plays silent", e);
        }
    }

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    public override void LateFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        long frame = World.Time.FrameCount;
        if (_unsettled.Count > 0) TellFailures();
        // Told only once the frame is over: a scene switching one camera off and another on, or
        // building its sounds before its camera, has one listener again by then.
        if (_listeners.Count > 1 && !_warnedManyListeners)
        {
            _warnedManyListeners = true;
            World.Log.Warning($"Audio: {_listeners.Count} listeners are on; 3D sound is heard at '{_listeners[0].Object.Name}'");
        }
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            // A voice started this frame begins sounding now; it has not played any of it yet.
            if (!v.Paused && v.StartFrame != frame)
            {
                v.Time += dt * v.Pitch;
                float len = v.Clip.Length;
                if (v.Time >= len)
                {
                    if (v.Loop && len > 0f) v.Time %= len;
                    else { v.Time = len; End(v, i); continue; }
                }
            }
            Refresh(v, settled: true);
            if (v.WaitingForClip)
            {
                if (!v.Clip.IsReady) continue;
                v.WaitingForClip = false;
                Call(StartOp, v);
                if (v.Paused) Call(PauseOp, v);
                continue;
            }
            Call(UpdateOp, v);
        }
    }

    /// <summary>Folds volume, one-shot scale, mute, distance, pan and master into the voice.</summary>
    private void Refresh(AudioVoice v, bool settled = false)
    {
        var s = v.Source;
        if (s == null) return;
        float gain = s.Mute ? 0f : s.Volume * v.VolumeScale;
        float pan = 0f;
        if (s.SpatialBlend > 0f)
        {
            var l = Listener;
            if (l == null)
            {
                if (settled && !_warnedNoListener)
                {
                    _warnedNoListener = true;
                    World.Log.Warning("Audio: no listener in the scene; 3D sounds play at full volume");
                }
            }
            else
            {
                Vector3 to = s.WorldPosition - l.Node.Position;
                float d = to.Length();
                float att = Attenuation(s, d);
                gain *= 1f + (att - 1f) * s.SpatialBlend;
                if (d > 1e-4f) pan = Math.Clamp(Vector3.Dot(to / d, l.Node.Right), -1f, 1f) * s.SpatialBlend;
            }
        }
        v.Gain = gain * _master;
        v.Pitch = s.Pitch;
        v.Pan = pan;
    }

    /// <summary>Distance gain of a 3D source, 1 inside MinDistance, 0 beyond MaxDistance.</summary>
    public static float Attenuation(AudioSource s, float distance)
    {
        float min = s.MinDistance, max = MathF.Max(s.MaxDistance, min);
        if (distance <= min) return 1f;
        if (distance > max) return 0f;
        return s.Rolloff == AudioRolloff.Linear
            ? (max - distance) / MathF.Max(max - min, 1e-6f)
            : min / distance;
    }

    // A backend that throws (a device gone missing) is dropped for the silent one: the game goes on.
    private static readonly Action<IAudioBackend, AudioVoice> StartOp = static (b, v) => b.Start(v);
    private static readonly Action<IAudioBackend, AudioVoice> StopOp = static (b, v) => b.Stop(v);
    private static readonly Action<IAudioBackend, AudioVoice> PauseOp = static (b, v) => b.SetPaused(v, true);
    private static readonly Action<IAudioBackend, AudioVoice> ResumeOp = static (b, v) => b.SetPaused(v, false);
    private static readonly Action<IAudioBackend, AudioVoice> SeekOp = static (b, v) => b.Seek(v);
    private static readonly Action<IAudioBackend, AudioVoice> UpdateOp = static (b, v) => b.Update(v);

    private void Call(Action<IAudioBackend, AudioVoice> op, AudioVoice v)
    {
        try { op(_backend, v); }
        catch (Exception e)
        {
            World.Log.Error($"Audio: the sound device failed ({e.GetType().Name}: {e.Message}); playing silently", e);
            var broken = _backend;
            _backend = new SilentAudioBackend();
            try { broken.Dispose(); } catch { /* already failing; nothing more to report */ }
        }
    }

    // A new scene gets its own reminders (the old scene's voices are gone by now).
    public override void SceneUnloaded()
    {
        _warnedNoListener = false;
        _warnedManyListeners = false;
    }

    public override void Dispose()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) End(_voices[i], i);
        _listeners.Clear();
        try { _backend.Dispose(); } catch (Exception e) { World.Log.Error($"Audio: closing the sound device failed: {e.Message}", e); }
    }
}

public static class AudioWorldExtensions
{
    extension(World w)
    {
        public AudioSystem Audio => w.GetSystem<AudioSystem>();
    }
}
