namespace Mina.Scenes.Assets;

// The title's music and the forest outside.
public static partial class Sounds
{
    private const float Bar = 2.8f;
    private const int IntroBars = 2, LoopBars = 4;

    /// <summary>The title music's opening: a cold pad swelling in under a music box. Play it once,
    /// then <see cref="TitleLoop"/>: its last sample runs straight into the loop's first.</summary>
    public static AudioClip TitleIntro => TitleMusic().Intro;

    /// <summary>The title music's body (four bars of a falling minor progression); its end runs
    /// into its own start.</summary>
    public static AudioClip TitleLoop => TitleMusic().Loop;

    private static (AudioClip Intro, AudioClip Loop)? _title;
    private static readonly object TitleGate = new();

    private static (AudioClip Intro, AudioClip Loop) TitleMusic()
    {
        lock (TitleGate)
        {
            if (_title is { } made) return made;
            // One piece cut in two: whichever clip is wanted first composes it, the other waits for it.
            var piece = new Lazy<(float[] Intro, float[] Loop)>(() =>
            {
                var whole = Synth.HighPass1(ComposeTitle(), 25f);
                // One gain over the whole piece, so the cut between the two clips is not heard as a step.
                Synth.Normalize(whole, 0.75f);
                return Synth.IntroAndLoop(whole, IntroBars * Bar, LoopBars * Bar, 0.08f);
            }, LazyThreadSafetyMode.ExecutionAndPublication);
            int whole = Synth.Count((IntroBars + LoopBars) * Bar);
            int intro = Math.Clamp(Synth.Count(IntroBars * Bar), 0, whole);
            int loop = Math.Clamp(Synth.Count(LoopBars * Bar), 0, whole - intro);
            var pair = (new AudioClip("title-intro", intro, () => piece.Value.Intro), new AudioClip("title-loop", loop, () => piece.Value.Loop));
            _title = pair;
            return pair;
        }
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float[] ComposeTitle()
    {
        // Intro: A minor, then the E that ends every pass of the loop, so the loop's start follows
        // the intro's close the same way it follows its own.
        int[][] chords =
        {
            new[] { 45, 57, 60, 64 }, new[] { 40, 56, 59, 64 },                                   // intro: Am, E
            new[] { 45, 57, 60, 64 }, new[] { 41, 57, 60, 65 }, new[] { 38, 57, 62, 65 }, new[] { 40, 56, 59, 64 }, // Am F Dm E
        };
        // Music box: (bar, beat in eighths, note); nothing in the first bar.
        (int Bar, float Eighth, int Note)[] melody =
        {
            (1, 0, 76), (1, 4, 71), (1, 6, 68),
            (2, 0, 76), (2, 2, 72), (2, 4, 69), (2, 7, 64),
            (3, 0, 77), (3, 2, 76), (3, 4, 72),
            (4, 0, 74), (4, 3, 77), (4, 4, 81), (4, 6, 77),
            (5, 0, 80), (5, 3, 76), (5, 4, 71), (5, 6, 68),
        };
        float total = (IntroBars + LoopBars) * Bar;
        var buf = Synth.Silence(total);
        for (int b = 0; b < chords.Length; b++)
        {
            float start = b * Bar, len = Bar + 1.2f;
            foreach (int note in chords[b])
            {
                float hz = Midi(note);
                var pad = Synth.Tone(Waveform.Triangle, hz * 0.997f, len, 0.5f);
                Synth.Mix(pad, Synth.Tone(Waveform.Triangle, hz * 1.004f, len, 0.5f));
                Synth.LowPass(pad, 1400f);
                Synth.Adsr(pad, 0.9f, 0.5f, 0.8f, 1.3f);
                // The very first chord swells up out of silence.
                if (b == 0) Synth.FadeIn(pad, 2.5f);
                Synth.Mix(buf, pad, note < 50 ? 0.22f : 0.12f, start);
            }
        }
        foreach (var (bar, eighth, note) in melody)
        {
            float hz = Midi(note);
            var bell = Synth.Decay(Synth.Tone(Waveform.Sine, hz, 1.6f), 0.45f);
            Synth.Mix(bell, Synth.Decay(Synth.Tone(Waveform.Sine, hz * 3.01f, 1.6f), 0.12f), 0.25f);
            Synth.Mix(bell, Synth.Decay(Synth.Tone(Waveform.Sine, hz * 5.43f, 1.6f), 0.05f), 0.1f);
            Synth.FadeIn(bell, 0.003f);
            Synth.Mix(buf, bell, 0.16f, bar * Bar + eighth * Bar / 8f);
        }
        return Synth.Reverb(buf, 0.9f, 0.5f, 0.45f, tailSeconds: 0f);
    }

    /// <summary>Night in the forest: wind moving through the leaves, crickets, an owl far off. Loops.</summary>
    public static AudioClip ForestNight => CachedLoop("forest-night", Long(11f), 1f, () =>
    {
        const float len = 11f;
        var rng = new SynthRandom(4000);
        var wind = Synth.Noise(NoiseColor.Pink, len, 4001);
        var f = new Biquad();
        for (int i = 0; i < wind.Length; i++)
        {
            if ((i & 31) == 0)
            {
                float t = i / (float)R;
                f.SetBandPass(900f + 500f * MathF.Sin(t * 0.55f) + 250f * MathF.Sin(t * 1.7f + 2f), 0.9f, R);
            }
            wind[i] = f.Process(wind[i]);
        }
        Synth.Tremolo(wind, 0.11f, 0.6f);
        Synth.Gain(wind, 0.6f);
        // Crickets: trills of three quick pulses of a high tone, each cricket with its own rhythm.
        foreach (var (hz, every, gain) in new[] { (4400f, 0.62f, 0.12f), (4950f, 0.81f, 0.08f), (3900f, 1.07f, 0.06f) })
        {
            float at = rng.NextFloat() * every;
            while (at < len - 0.2f)
            {
                for (int p = 0; p < 3; p++)
                {
                    var pulse = Synth.Tone(Waveform.Sine, hz, 0.025f);
                    Synth.Adsr(pulse, 0.004f, 0.006f, 0.7f, 0.01f);
                    Synth.Mix(wind, pulse, gain, at + p * 0.034f);
                }
                at += every * (0.9f + 0.2f * rng.NextFloat());
            }
        }
        // The owl: two low hoots, far away.
        foreach (var (at, dur) in new[] { (5.2f, 0.35f), (5.75f, 0.6f) })
        {
            var hoot = Synth.Sweep(Waveform.Sine, 390f, 350f, dur);
            Synth.Adsr(hoot, 0.06f, 0.1f, 0.8f, dur * 0.5f);
            Synth.Mix(wind, Synth.Reverb(hoot, 0.9f, 0.7f, 0.7f, tailSeconds: 0.8f), 0.25f, at);
        }
        return wind;
    }, 0.55f);
}
