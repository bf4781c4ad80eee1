using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mina.Desktop.Audio;

/// <summary>Plays the world's voices through raylib. Each clip is uploaded once; a voice that
/// plays a clip from the start takes a sound alias of it (so many sources can sound the same
/// clip at once), while a looping voice, or one that starts part-way, streams the clip so the
/// loop joins without a gap. Without a sound device nothing is called and the game plays on silently.</summary>
public sealed unsafe class DesktopAudio : IAudioBackend
{
    public const string NoDeviceMessage = "Audio: no sound device; playing silently";

    private sealed class ClipData
    {
        public Sound Sound;
        public byte* Wav;     // a whole .wav file in memory, for streams; the decoder reads it in place
        public int WavSize;
        public readonly Stack<Sound> FreeAliases = new();
    }

    private sealed class Playing
    {
        public ClipData Clip = null!;
        public bool IsStream;
        public Sound Alias;
        public Music Stream;
        public float Gain = -1f, Pitch = -1f, Pan = -2f;
        public bool Looping;
    }

    private readonly World _world;
    private readonly Dictionary<int, ClipData> _clips = new();
    private readonly List<Playing> _streams = new();
    private readonly HashSet<Playing> _sounding = new();
    private bool _disposed;

    private DesktopAudio(World world, bool ready)
    {
        _world = world;
        DeviceReady = ready;
    }

    /// <summary>Opens the sound device (after the window) and hands the world's audio to it.
    /// <paramref name="mute"/> sets the master volume to 0.</summary>
    public static DesktopAudio Create(World world, bool mute) => Create(world, mute, OpenDevice());

    /// <summary>Opens the sound device on a worker, for <see cref="Create(World, bool, bool)"/> to take
    /// once the scene is built: the search for a device takes a while and needs nothing of the world.
    /// Nothing else may talk to raylib until it is done (its messages are being gathered).</summary>
    public static Task<bool> OpenDeviceAhead() => Task.Run(OpenDevice);

    /// <summary>As <see cref="Create(World, bool)"/>, with the device already opened (or found missing).</summary>
    public static DesktopAudio Create(World world, bool mute, bool ready)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!ready) world.Log.Info(NoDeviceMessage);
        var audio = new DesktopAudio(world, ready);
        if (ready) Raylib.SetMasterVolume(1f);
        // Muted before any voice reaches the device, so not a moment of it is heard.
        if (mute) world.Audio.MasterVolume = 0f;
        world.Audio.SetBackend(audio);
        return audio;
    }

    private static bool OpenDevice()
    {
        bool ready = false;
        // The device library explains a missing device at length; one line of ours is enough.
        RaylibLog.BeginCapture();
        bool hushed = QuietAlsa.Hush();
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ready = false;
        }
        finally
        {
            if (hushed) QuietAlsa.Restore();
            RaylibLog.EndCapture();
        }
        return ready;
    }

    public bool DeviceReady { get; }
    public bool IsAudible => DeviceReady && !_disposed;

    /// <summary>Voices sounding on the device now.</summary>
    public int SoundingCount => _sounding.Count;
    /// <summary>Sound aliases made so far; finished ones are reused, so this stays near the most ever heard at once.</summary>
    public int AliasesMade { get; private set; }

    /// <summary>How many of the sounding voices the device itself reports as playing.</summary>
    public int DevicePlayingCount()
    {
        if (!IsAudible) return 0;
        int n = 0;
        foreach (var p in _sounding)
            if (p.IsStream ? Raylib.IsMusicStreamPlaying(p.Stream) : Raylib.IsSoundPlaying(p.Alias)) n++;
        return n;
    }

    /// <summary>Once per frame after the world's tick: keeps the streamed voices fed.</summary>
    public void Update()
    {
        if (!IsAudible) return;
        for (int i = 0; i < _streams.Count; i++) Raylib.UpdateMusicStream(_streams[i].Stream);
    }

    public void Start(AudioVoice voice)
    {
        if (!IsAudible) return;
        var clip = Upload(voice.Clip);
        var p = new Playing { Clip = clip };
        if (voice.Loop || voice.Time > 0.0005f) StartStream(p, voice);
        else
        {
            if (clip.FreeAliases.Count > 0) p.Alias = clip.FreeAliases.Pop();
            else { p.Alias = Raylib.LoadSoundAlias(clip.Sound); AliasesMade++; }
            Apply(p, voice);
            Raylib.PlaySound(p.Alias);
        }
        voice.BackendData = p;
        _sounding.Add(p);
    }

    private void StartStream(Playing p, AudioVoice voice)
    {
        var clip = p.Clip;
        if (clip.Wav == null) MakeWav(clip, voice.Clip);
        fixed (byte* type = ".wav\0"u8)
            p.Stream = Raylib.LoadMusicStreamFromMemory((sbyte*)type, clip.Wav, clip.WavSize);
        p.IsStream = true;
        p.Looping = voice.Loop;
        p.Stream.Looping = voice.Loop;
        Apply(p, voice);
        Raylib.PlayMusicStream(p.Stream);
        if (voice.Time > 0.0005f) Raylib.SeekMusicStream(p.Stream, voice.Time);
        _streams.Add(p);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.BackendData is not Playing p) return;
        voice.BackendData = null;
        if (!IsAudible) return;
        Release(p);
    }

    private void Release(Playing p)
    {
        _sounding.Remove(p);
        if (p.IsStream)
        {
            Raylib.StopMusicStream(p.Stream);
            Raylib.UnloadMusicStream(p.Stream);
            _streams.Remove(p);
        }
        else
        {
            Raylib.StopSound(p.Alias);
            p.Clip.FreeAliases.Push(p.Alias);
        }
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        if (!IsAudible || voice.BackendData is not Playing p) return;
        if (p.IsStream) { if (paused) Raylib.PauseMusicStream(p.Stream); else Raylib.ResumeMusicStream(p.Stream); }
        else { if (paused) Raylib.PauseSound(p.Alias); else Raylib.ResumeSound(p.Alias); }
    }

    public void Seek(AudioVoice voice)
    {
        if (!IsAudible || voice.BackendData is not Playing p) return;
        if (p.IsStream) { Raylib.SeekMusicStream(p.Stream, voice.Time); return; }
        // A sound cannot jump; carry on as a stream from the new place.
        Release(p);
        var s = new Playing { Clip = p.Clip };
        StartStream(s, voice);
        voice.BackendData = s;
        _sounding.Add(s);
        if (voice.Paused) Raylib.PauseMusicStream(s.Stream);
    }

    public void Update(AudioVoice voice)
    {
        if (!IsAudible || voice.BackendData is not Playing p) return;
        if (p.IsStream && p.Looping != voice.Loop)
        {
            // raylib reads the flag from the copy handed to each stream update.
            p.Looping = voice.Loop;
            p.Stream.Looping = voice.Loop;
        }
        Apply(p, voice);
    }

    private static void Apply(Playing p, AudioVoice v)
    {
        float gain = Math.Clamp(v.Gain, 0f, 1f), pitch = Math.Clamp(v.Pitch, 0.05f, 3f), pan = Math.Clamp(v.Pan, -1f, 1f);
        // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        float rlPan = 0.5f - 0.5f * pan;
        if (MathF.Abs(gain - p.Gain) > 1e-4f)
        {
            if (p.IsStream) Raylib.SetMusicVolume(p.Stream, gain); else Raylib.SetSoundVolume(p.Alias, gain);
            p.Gain = gain;
        }
        if (MathF.Abs(pitch - p.Pitch) > 1e-4f)
        {
            if (p.IsStream) Raylib.SetMusicPitch(p.Stream, pitch); else Raylib.SetSoundPitch(p.Alias, pitch);
            p.Pitch = pitch;
        }
        if (MathF.Abs(pan - p.Pan) > 1e-4f)
        {
            if (p.IsStream) Raylib.SetMusicPan(p.Stream, rlPan); else Raylib.SetSoundPan(p.Alias, rlPan);
            p.Pan = pan;
        }
    }

    private ClipData Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var data)) return data;
        var samples = clip.Samples;
        int n = Math.Max(1, samples.Length);
        var pcm = (short*)NativeMemory.Alloc((nuint)n, sizeof(short));
        try
        {
            for (int i = 0; i < n; i++) pcm[i] = i < samples.Length ? ToPcm(samples[i]) : (short)0;
            var wave = new Wave
            {
                SampleCount = (uint)n, // frames: the clip is mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            data = new ClipData { Sound = Raylib.LoadSoundFromWave(wave) };
        }
        finally { NativeMemory.Free(pcm); }
        _clips[clip.Id] = data;
        return data;
    }

    private static short ToPcm(float s) => (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);

    /// <summary>A 16-bit mono .wav image of the clip, for raylib's stream decoder.</summary>
    private static void MakeWav(ClipData data, AudioClip clip)
    {
        var samples = clip.Samples;
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples.Length * 2);
            foreach (var s in samples) w.Write(ToPcm(s));
        }
        var bytes = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        var p = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        data.Wav = p;
        data.WavSize = bytes.Length;
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (DeviceReady)
        {
            // Normally the world has stopped every voice by now; whatever still sounds goes first.
            foreach (var p in _sounding.ToArray()) Release(p);
            foreach (var c in _clips.Values)
            {
                while (c.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(c.FreeAliases.Pop());
                Raylib.UnloadSound(c.Sound);
            }
        }
        foreach (var c in _clips.Values) if (c.Wav != null) { NativeMemory.Free(c.Wav); c.Wav = null; }
        _clips.Clear();
        _disposed = true;
        if (DeviceReady) Raylib.CloseAudioDevice();
    }
}

/// <summary>On Linux the sound library prints a screenful of errors to the terminal while it
/// looks for a card that is not there. Its printer is switched off for the search only.</summary>
internal static unsafe class QuietAlsa
{
    private static delegate* unmanaged[Cdecl]<void*, int> _setHandler;

    public static bool Hush()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (_setHandler == null)
            {
                if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
                if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return false;
                _setHandler = (delegate* unmanaged[Cdecl]<void*, int>)fn;
            }
            delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> quiet = &Ignore;
            _setHandler(quiet);
            return true;
        }
        catch (Exception) { return false; } // no sound library at all: nothing to hush
    }

    /// <summary>Back to the library's own printer, so a real device's troubles are still told.</summary>
    public static void Restore()
    {
        if (_setHandler != null) _setHandler(null);
    }

    // The real handler is variadic; the extra arguments are the caller's to clean up, so a
    // handler that reads none of them is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }
}
