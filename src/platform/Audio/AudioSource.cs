using System.Numerics;

namespace Mina.Platform.Audio;

public enum AudioRolloff
{
    /// <summary>Gain MinDistance ÷ distance: the way sound falls off in a room.</summary>
    Logarithmic,
    /// <summary>Full at MinDistance, silent at MaxDistance, straight line between.</summary>
    Linear,
}

/// <summary>Plays clips from a place in the scene. The main clip plays with <see cref="Play"/>;
/// <see cref="PlayOneShot"/> layers extra sounds over it. A source that is switched off, or
/// whose object goes inactive or is destroyed, falls silent.</summary>
/// <remarks>Playheads follow real (unscaled) time: sound keeps going while the game is paused
/// with a time scale of 0, as the speakers would.</remarks>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    private bool _loop, _mute, _warnedNoClip;
    private AudioVoice? _main;
    private List<string>? _pendingWarnings;
    // Room for the main clip and a few one-shots over it, so a source's first sound in play grows nothing.
    internal readonly List<AudioVoice> Voices = new(4);

    /// <summary>Start the clip when the source comes alive (created or switched back on).</summary>
    public bool PlayOnCreated { get; set; } = true;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            // A new clip ends the old one; one-shots are their own sounds and carry on.
            if (_main != null) Audio?.StopVoice(_main);
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = Checked(value, 0f, 1f, _volume, nameof(Volume)); }

    /// <summary>Playback rate: 1 normal, 0.5 an octave down. 0.05 to 3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Checked(value, 0.05f, 3f, _pitch, nameof(Pitch)); }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_main != null) _main.Loop = value; }
    }

    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>0 plays flat at the listener (music, voices in the head); 1 is heard from the
    /// source's position, quieter with distance and panned.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Checked(value, 0f, 1f, _spatialBlend, nameof(SpatialBlend)); }

    /// <summary>Within this distance a 3D sound plays at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = Checked(value, 0.01f, 100000f, _minDistance, nameof(MinDistance)); }

    /// <summary>Beyond this distance a 3D sound is silent.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Checked(value, 0.01f, 100000f, _maxDistance, nameof(MaxDistance)); }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>True while any sound of this source is playing (paused sounds do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var v in Voices) if (!v.Paused && !v.Ended) return true;
            return false;
        }
    }

    /// <summary>Playhead of the main clip in seconds; setting it seeks.</summary>
    public float PlaybackTime
    {
        get => _main?.Time ?? 0f;
        set
        {
            if (_main == null || _main.Ended) return;
            if (!float.IsFinite(value)) { Warn($"{nameof(PlaybackTime)} {value} is not a number; kept {_main.Time}"); return; }
            Audio?.Seek(_main, Math.Clamp(value, 0f, _main.Clip.Length));
        }
    }

    /// <summary>The main clip's voice while it plays (or is paused).</summary>
    public AudioVoice? MainVoice => _main;

    /// <summary>Starts the clip from the beginning, replacing the main clip if it was playing.</summary>
    public void Play()
    {
        if (!CanSound("Play")) return;
        if (_clip == null)
        {
            if (!_warnedNoClip) { _warnedNoClip = true; Warn("nothing to play, no clip is set"); }
            return;
        }
        var audio = Audio!;
        if (_main != null) audio.StopVoice(_main);
        _main = audio.StartVoice(this, _clip, oneShot: false, _loop, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) { Warn("PlayOneShot was given no clip; nothing played"); return; }
        if (!CanSound("PlayOneShot")) return;
        if (!float.IsFinite(volumeScale) || volumeScale < 0f)
        {
            Warn($"one-shot volume {volumeScale} is out of range; played at 1");
            volumeScale = 1f;
        }
        Audio!.StartVoice(this, clip, oneShot: true, loop: false, volumeScale);
    }

    /// <summary>Silences the main clip and every one-shot of this source.</summary>
    public void Stop() => Audio?.StopSource(this);

    public void Pause() => Audio?.SetSourcePaused(this, true);
    public void UnPause() => Audio?.SetSourcePaused(this, false);

    protected override void OnCreated()
    {
        if (_clip != null) Audio?.Watch(_clip);
        if (_pendingWarnings != null)
        {
            foreach (var w in _pendingWarnings) Log.Warning($"AudioSource on '{Object.Name}': {w}");
            _pendingWarnings = null;
        }
    }

    protected override void OnEnabled()
    {
        if (PlayOnCreated && _clip != null) Play();
    }

    protected override void OnDisabled() => Audio?.StopSource(this);

    protected override void OnDestroyed() => Audio?.StopSource(this);

    internal void VoiceEnded(AudioVoice v)
    {
        // By reference, as the list holds it: no equality comparer is made for the first sound that ends.
        for (int i = Voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Voices[i], v)) { Voices.RemoveAt(i); break; }
        if (ReferenceEquals(_main, v)) _main = null;
    }

    internal Vector3 WorldPosition => Node.Position;

    private AudioSystem? Audio => IsAttached ? World.GetSystem<AudioSystem>() : null;

    private bool CanSound(string what)
    {
        if (!IsAttached) return false;
        if (IsActiveAndEnabled) return true;
        Log.Warning($"AudioSource on '{Object.Name}': {what} ignored, the source is switched off or its object is inactive");
        return false;
    }

    private float Checked(float value, float min, float max, float keep, string name)
    {
        if (float.IsNaN(value)) { Warn($"{name} is not a number; kept {keep}"); return keep; }
        if (value < min || value > max)
        {
            float c = Math.Clamp(value, min, max);
            Warn($"{name} {value} is out of range {min} to {max}; using {c}");
            return c;
        }
        return value;
    }

    private void Warn(string text)
    {
        if (IsAttached) { Log.Warning($"AudioSource on '{Object.Name}': {text}"); return; }
        // Set before the source joined an object (scene building): report once it has a home.
        (_pendingWarnings ??= new()).Add(text);
    }
}

/// <summary>The ears of the scene, on the camera. 3D sounds are heard from here.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnabled() => World.GetSystem<AudioSystem>().AddListener(this);
    protected override void OnDisabled() => World.GetSystem<AudioSystem>().RemoveListener(this);
}
