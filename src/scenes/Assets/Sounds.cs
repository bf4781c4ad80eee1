using System.Collections.Concurrent;

namespace Mina.Scenes.Assets;

/// <summary>Every sound the levels use, made from oscillators and noise. Each one is made on first
/// use and kept, so asking again is free and every scene shares the same clip. A clip is worked out
/// on the thread pool from the moment it is asked for (see <see cref="AudioClip"/>); its length is
/// written beside its recipe, so the game knows it at once. Seeds are fixed: the mine sounds the
/// same on every run, whichever thread makes it.</summary>
public static partial class Sounds
{
    public const int Variants = 4;
    private const int R = Synth.Rate;
    private static readonly Dictionary<string, AudioClip> Cache = new();
    private static readonly Dictionary<string, IReadOnlyList<AudioClip>> Sets = new();
    private static readonly object Gate = new();

    /// <summary>The samples of pieces laid end to end (or a sound and its reverb tail), counted as the
    /// recipe counts them.</summary>
    private static int Long(params ReadOnlySpan<float> seconds)
    {
        int n = 0;
        foreach (float s in seconds) n += Synth.Count(s);
        return n;
    }

    // Made once per name, even when two threads ask at the same moment (a recipe can use another clip).
    private static AudioClip Kept(string name, Func<string, AudioClip> make)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var clip)) Cache[name] = clip = make(name);
            return clip;
        }
    }

    // Low noise bursts leave a lean to one side; a gentle high pass below hearing takes it out.
    private static AudioClip Cached(string name, int samples, Func<float[]> make, float peak = 0.85f) =>
        Kept(name, n => new AudioClip(n, samples, () => Synth.Normalize(Synth.HighPass1(make(), 25f), peak)));

    // Loops are cleaned first and joined last, so nothing after the join disturbs the seam.
    private static AudioClip CachedLoop(string name, int samples, float crossfadeSeconds, Func<float[]> make, float peak) =>
        Kept(name, n => new AudioClip(n, samples - Math.Min(Synth.Count(crossfadeSeconds), samples / 2),
            () => Synth.Normalize(Synth.MakeLoop(Synth.HighPass1(make(), 25f), crossfadeSeconds), peak)));

    private static IReadOnlyList<AudioClip> Set(string name, Func<int, AudioClip> variant)
    {
        lock (Gate)
        {
            if (!Sets.TryGetValue(name, out var set)) Sets[name] = set = Enumerable.Range(0, Variants).Select(variant).ToArray();
            return set;
        }
    }

    // ------------------------------------------------------------ footsteps

    public static IReadOnlyList<AudioClip> GravelSteps => Set("gravel", GravelStep);
    public static IReadOnlyList<AudioClip> WoodSteps => Set("wood", WoodStep);
    public static IReadOnlyList<AudioClip> WaterSteps => Set("water", WaterStep);
    public static IReadOnlyList<AudioClip> MetalSteps => Set("metal", MetalStep);

    /// <summary>The steps for a ground by name ("gravel", "wood", "water", "metal"); gravel otherwise.</summary>
    public static IReadOnlyList<AudioClip> StepsFor(string surface) => surface.ToLowerInvariant() switch
    {
        "wood" => WoodSteps,
        "water" => WaterSteps,
        "metal" => MetalSteps,
        _ => GravelSteps,
    };

    /// <summary>Loose stones: a soft heel thud under a spray of tiny grains.</summary>
    public static AudioClip GravelStep(int variant) => Cached($"step-gravel-{variant}", Long(0.28f), () =>
    {
        var rng = new SynthRandom(100 + variant);
        var buf = Synth.Silence(0.28f);
        var thud = Synth.LowPass(Synth.Burst(NoiseColor.Brown, 0.12f, 0.035f, 200 + variant), 220f);
        Synth.Mix(buf, thud, 0.7f);
        int grains = 38 + rng.Next(14);
        for (int g = 0; g < grains; g++)
        {
            float at = 0.005f + 0.13f * MathF.Pow(rng.NextFloat(), 1.6f); // dense at the heel, thinning out
            var grain = Synth.BandPass(Synth.Burst(NoiseColor.White, 0.012f, 0.0025f + 0.003f * rng.NextFloat(), 300 + variant * 97 + g),
                1800f + 3200f * rng.NextFloat(), 1.4f);
            Synth.Mix(buf, grain, 0.25f + 0.5f * rng.NextFloat() * (1f - at * 4f), at);
        }
        return Synth.FadeOut(buf, 0.05f);
    });

    /// <summary>A plank: a low knock with a hollow body and a little give.</summary>
    public static AudioClip WoodStep(int variant) => Cached($"step-wood-{variant}", Long(0.32f), () =>
    {
        var rng = new SynthRandom(400 + variant);
        float detune = 0.92f + 0.16f * rng.NextFloat();
        var buf = Synth.Silence(0.32f);
        Synth.Mix(buf, Synth.Decay(Synth.Sweep(Waveform.Sine, 140f * detune, 80f * detune, 0.2f), 0.045f), 0.9f);
        Synth.Mix(buf, Synth.Decay(Synth.Tone(Waveform.Sine, 310f * detune, 0.25f), 0.06f), 0.35f);
        Synth.Mix(buf, Synth.Decay(Synth.Tone(Waveform.Sine, 730f * detune, 0.2f), 0.03f), 0.15f);
        var knock = Synth.BandPass(Synth.Burst(NoiseColor.Pink, 0.1f, 0.015f, 500 + variant), 520f * detune, 3f);
        Synth.Mix(buf, knock, 0.8f);
        // Half the boards answer with a short creak of the nails.
        if (variant % 2 == 1)
            Synth.Mix(buf, Synth.Decay(Creak(0.12f, 55f, 85f, 600 + variant, 1100f * detune), 0.05f), 0.18f, 0.04f);
        return Synth.FadeOut(buf, 0.04f);
    });

    /// <summary>A foot in shallow water: a wet slap, a falling spray and a bubble or two.</summary>
    public static AudioClip WaterStep(int variant) => Cached($"step-water-{variant}", Long(0.45f), () =>
    {
        var rng = new SynthRandom(700 + variant);
        var buf = Synth.Silence(0.45f);
        var spray = Synth.BandPassSweep(Synth.Noise(NoiseColor.White, 0.35f, 800 + variant), 2600f + 600f * rng.NextFloat(), 700f, 1.2f);
        Synth.Adsr(spray, 0.012f, 0.08f, 0.35f, 0.2f);
        Synth.Mix(buf, spray, 1f);
        Synth.Mix(buf, Synth.LowPass(Synth.Burst(NoiseColor.Brown, 0.1f, 0.03f, 900 + variant), 300f), 0.6f);
        int bubbles = 1 + rng.Next(3);
        for (int b = 0; b < bubbles; b++)
            Synth.Mix(buf, Bubble(500f + 700f * rng.NextFloat(), 0.04f + 0.03f * rng.NextFloat()), 0.3f, 0.06f + 0.2f * rng.NextFloat());
        return Synth.FadeOut(buf, 0.08f);
    });

    /// <summary>A grate or a rail: a ringing clang of inharmonic partials over a dull thud.</summary>
    public static AudioClip MetalStep(int variant) => Cached($"step-metal-{variant}", Long(0.55f), () =>
    {
        var rng = new SynthRandom(1000 + variant);
        float f0 = 380f + 120f * rng.NextFloat();
        var buf = Synth.Silence(0.55f);
        Synth.Mix(buf, Synth.LowPass(Synth.Burst(NoiseColor.Brown, 0.1f, 0.025f, 1100 + variant), 250f), 0.8f);
        Synth.Mix(buf, Synth.HighPass(Synth.Burst(NoiseColor.White, 0.03f, 0.006f, 1200 + variant), 2500f), 0.35f);
        Ring(buf, f0, new[] { 1f, 2.76f, 5.4f, 8.93f }, new[] { 0.22f, 0.14f, 0.08f, 0.05f }, new[] { 0.28f, 0.2f, 0.12f, 0.08f }, ref rng);
        return Synth.FadeOut(buf, 0.06f);
    });

    // ------------------------------------------------------------ the mine

    public static IReadOnlyList<AudioClip> Drips => Set("drips", Drip);

    /// <summary>A drop falling into a pool in a stone hall: a rising plink and its echo.</summary>
    public static AudioClip Drip(int variant) => Cached($"drip-{variant}", Long(0.01f, 0.08f, 0.05f, 1.1f), () =>
    {
        var rng = new SynthRandom(1300 + variant);
        float f = 900f + 700f * rng.NextFloat();
        var plink = Synth.Decay(Synth.Sweep(Waveform.Sine, f, f * 2.3f, 0.08f), 0.025f);
        var dry = Synth.Concat(Synth.Silence(0.01f), plink, Synth.Silence(0.05f));
        return Synth.Reverb(dry, 0.85f, 0.35f, 0.55f, tailSeconds: 1.1f);
    }, peak: 0.7f);

    /// <summary>The mine's low drone: beating fifths over a rumble, eight seconds that loop seamlessly.</summary>
    public static AudioClip Drone => CachedLoop("drone", Long(9f), 1f, () =>
    {
        const float len = 9f;
        var buf = Synth.Silence(len);
        (float Hz, float Amp, float Wobble)[] partials = { (55f, 0.5f, 0.07f), (55.35f, 0.4f, 0.11f), (82.6f, 0.25f, 0.05f), (110.7f, 0.18f, 0.09f), (164.3f, 0.07f, 0.13f) };
        foreach (var (hz, amp, wobble) in partials)
            Synth.Mix(buf, Synth.Tremolo(Synth.Oscillate(Waveform.Triangle, t => hz * (1f + 0.002f * MathF.Sin(2f * MathF.PI * wobble * t)), len), wobble * 1.7f, 0.5f), amp);
        var rumble = Synth.LowPass(Synth.Noise(NoiseColor.Brown, len, 1400), 160f);
        Synth.Mix(buf, Synth.Tremolo(rumble, 0.13f, 0.6f), 0.5f);
        return Synth.LowPass(buf, 900f);
    }, 0.6f);

    /// <summary>Air moving through tunnels: wind in a slowly wandering band, for looping.</summary>
    public static AudioClip CaveAmbience => CachedLoop("cave-ambience", Long(11f), 1.5f, () =>
    {
        const float len = 11f;
        var noise = Synth.Noise(NoiseColor.Pink, len, 1500);
        var f = new Biquad();
        for (int i = 0; i < noise.Length; i++)
        {
            if ((i & 31) == 0)
            {
                float t = i / (float)R;
                float centre = 380f + 220f * MathF.Sin(2f * MathF.PI * 0.09f * t) + 120f * MathF.Sin(2f * MathF.PI * 0.23f * t + 1f);
                f.SetBandPass(centre, 2.5f, R);
            }
            noise[i] = f.Process(noise[i]);
        }
        Synth.Tremolo(noise, 0.07f, 0.55f);
        Synth.Mix(noise, Synth.LowPass(Synth.Noise(NoiseColor.Brown, len, 1501), 120f), 0.3f);
        return noise;
    }, 0.55f);

    /// <summary>A jump-scare sting: a dissonant cluster hit that sags and rings out in the stone.</summary>
    public static AudioClip Sting => Cached("sting", Long(1.6f, 1.2f), () =>
    {
        const float len = 1.6f;
        var buf = Synth.Silence(len);
        foreach (var hz in new[] { 116.5f, 123.5f, 174.6f, 233f, 246.9f, 370f })
            Synth.Mix(buf, Synth.Oscillate(Waveform.Saw, t => hz * (1f - 0.04f * t), len), 0.3f);
        Synth.Adsr(buf, 0.005f, 0.25f, 0.45f, 0.9f);
        Synth.SoftClip(buf, 2.5f);
        Synth.LowPass(buf, 3500f);
        Synth.Mix(buf, Synth.HighPass(Synth.Burst(NoiseColor.White, 0.3f, 0.06f, 1600), 1200f), 0.5f);
        Synth.Mix(buf, Synth.LowPass(Synth.Burst(NoiseColor.Brown, 0.6f, 0.15f, 1601), 120f), 0.9f);
        return Synth.Reverb(buf, 0.8f, 0.4f, 0.35f, tailSeconds: 1.2f);
    }, peak: 0.95f);

    /// <summary>A shriek: a rough voice-like tone through three formants, rising then breaking.</summary>
    public static AudioClip Scream => Cached("scream", Long(1.8f, 1f), () =>
    {
        const float len = 1.8f;
        var rng = new SynthRandom(1700);
        var jitter = Synth.LowPass(Synth.Noise(NoiseColor.White, len, 1701), 12f);
        Synth.Normalize(jitter, 1f);
        Func<float, float> pitch = t =>
        {
            float contour = t < 0.35f ? 520f + 900f * (t / 0.35f) : 1420f - 380f * ((t - 0.35f) / (len - 0.35f));
            int i = Math.Min(jitter.Length - 1, (int)(t * R));
            return contour * (1f + 0.035f * MathF.Sin(2f * MathF.PI * 7f * t) + 0.03f * jitter[i]);
        };
        var source = Synth.Oscillate(Waveform.Saw, pitch, len);
        Synth.Mix(source, Synth.Noise(NoiseColor.White, len, 1702), 0.25f);
        var voice = Synth.Silence(len);
        foreach (var (hz, q, amp) in new[] { (900f, 4f, 1f), (1650f, 6f, 0.7f), (2900f, 8f, 0.45f) })
            Synth.Mix(voice, Synth.BandPass((float[])source.Clone(), hz * (0.97f + 0.06f * rng.NextFloat()), q), amp);
        Synth.Adsr(voice, 0.06f, 0.3f, 0.8f, 0.7f);
        Synth.SoftClip(voice, 1.8f);
        return Synth.Reverb(voice, 0.75f, 0.5f, 0.3f, tailSeconds: 1f);
    }, peak: 0.9f);

    /// <summary>The dialogue's letter sound: a soft, short square blip.</summary>
    public static AudioClip TypingBlip => Cached("typing-blip", Long(0.045f), () =>
    {
        var blip = Synth.Tone(Waveform.Square, 740f, 0.045f, 1f);
        Synth.Mix(blip, Synth.Tone(Waveform.Sine, 1480f, 0.045f), 0.3f);
        Synth.Adsr(blip, 0.002f, 0.012f, 0.4f, 0.02f);
        return Synth.LowPass(blip, 3200f);
    }, peak: 0.45f);

    /// <summary>An old door on dry hinges: stick-slip pulses through the wood's resonances.</summary>
    public static AudioClip DoorCreak => Cached("door-creak", Long(1.3f, 0.5f), () =>
    {
        var creak = Creak(1.3f, 28f, 110f, 1800, 780f);
        Synth.Mix(creak, Creak(1.3f, 40f, 150f, 1801, 1900f), 0.35f);
        Synth.Adsr(creak, 0.08f, 0.2f, 0.85f, 0.35f);
        return Synth.Reverb(creak, 0.5f, 0.5f, 0.2f, tailSeconds: 0.5f);
    });

    /// <summary>Picking up a key: three small bright pings, keys touching on a ring.</summary>
    public static AudioClip KeyPickup => Cached("key-pickup", Long(0.7f), () =>
    {
        var rng = new SynthRandom(1900);
        var buf = Synth.Silence(0.7f);
        float[] at = { 0f, 0.075f, 0.16f };
        for (int k = 0; k < at.Length; k++)
        {
            var ping = Synth.Silence(0.5f);
            Synth.Mix(ping, Synth.HighPass(Synth.Burst(NoiseColor.White, 0.01f, 0.002f, 1901 + k), 4000f), 0.4f);
            Ring(ping, 2100f + 600f * rng.NextFloat(), new[] { 1f, 1.47f, 2.09f, 2.56f }, new[] { 0.2f, 0.12f, 0.08f, 0.05f }, new[] { 0.5f, 0.35f, 0.25f, 0.2f }, ref rng);
            Synth.Mix(buf, ping, 1f - 0.2f * k, at[k]);
        }
        return Synth.FadeOut(buf, 0.1f);
    }, peak: 0.7f);

    /// <summary>Something heavy going into deep water.</summary>
    public static AudioClip Splash => Cached("splash", Long(1.4f, 0.6f), () =>
    {
        var rng = new SynthRandom(2000);
        var buf = Synth.Silence(1.4f);
        var body = Synth.BandPassSweep(Synth.Noise(NoiseColor.White, 0.9f, 2001), 3200f, 450f, 0.9f);
        Synth.Adsr(body, 0.006f, 0.15f, 0.4f, 0.6f);
        Synth.Mix(buf, body, 1f);
        Synth.Mix(buf, Synth.LowPass(Synth.Burst(NoiseColor.Brown, 0.4f, 0.09f, 2002), 180f), 1.1f);
        for (int b = 0; b < 9; b++)
            Synth.Mix(buf, Bubble(350f + 900f * rng.NextFloat(), 0.03f + 0.05f * rng.NextFloat()), 0.25f, 0.15f + 0.9f * rng.NextFloat());
        return Synth.Reverb(Synth.FadeOut(buf, 0.3f), 0.6f, 0.5f, 0.2f, tailSeconds: 0.6f);
    });

    /// <summary>One lub-dub of a frightened heart; one beat per clip, so a loop is the pulse.</summary>
    public static AudioClip Heartbeat => Cached("heartbeat", Long(0.85f), () =>
    {
        var buf = Synth.Silence(0.85f);
        Synth.Mix(buf, Beat(1f), 1f, 0.01f);
        Synth.Mix(buf, Beat(0.85f), 0.7f, 0.27f);
        return Synth.LowPass(buf, 400f);
    }, peak: 0.9f);

    /// <summary>The static of the enemy's presence: bright hiss with crackles, for looping.</summary>
    public static AudioClip StaticHiss => CachedLoop("static-hiss", Long(3f), 0.3f, () =>
    {
        const float len = 3f;
        var rng = new SynthRandom(2200);
        var hiss = Synth.LowPass(Synth.HighPass(Synth.Noise(NoiseColor.White, len, 2201), 900f), 7000f);
        Synth.Gain(hiss, 0.45f);
        for (int c = 0; c < 90; c++)
        {
            var crackle = Synth.Burst(NoiseColor.White, 0.006f, 0.0012f, 2202 + c);
            Synth.Mix(hiss, crackle, 0.4f + 0.8f * rng.NextFloat(), rng.NextFloat() * (len - 0.01f));
        }
        Synth.Tremolo(hiss, 9f, 0.25f);
        return hiss;
    }, 0.6f);

    /// <summary>Voices in the dark: breathy, vowel-coloured murmurs that never quite make words; loops.</summary>
    public static AudioClip Whispers => CachedLoop("whispers", Long(7f, 0.8f), 0.8f, () =>
    {
        const float len = 7f;
        var rng = new SynthRandom(2300);
        var buf = Synth.Silence(len);
        float at = 0.1f;
        while (at < len - 0.8f)
        {
            float dur = 0.35f + 0.6f * rng.NextFloat();
            var breath = Synth.Noise(NoiseColor.White, dur, 2301 + (int)(at * 100));
            var word = Synth.Silence(dur);
            Synth.Mix(word, Synth.BandPass((float[])breath.Clone(), 500f + 500f * rng.NextFloat(), 5f), 1f);
            Synth.Mix(word, Synth.BandPass((float[])breath.Clone(), 1400f + 1200f * rng.NextFloat(), 6f), 0.8f);
            Synth.Mix(word, Synth.HighPass(breath, 4000f), 0.15f);
            Synth.Adsr(word, dur * 0.3f, dur * 0.3f, 0.6f, dur * 0.3f);
            Synth.Tremolo(word, 4f + 4f * rng.NextFloat(), 0.6f);
            Synth.Mix(buf, word, 0.5f + 0.5f * rng.NextFloat(), at);
            at += dur * (0.6f + 0.9f * rng.NextFloat());
        }
        return Synth.Reverb(buf, 0.7f, 0.6f, 0.4f, tailSeconds: 0.8f);
    }, 0.5f);

    /// <summary>A note's paper: a dry rustle and a soft fold.</summary>
    public static AudioClip PaperRustle => Cached("paper", Long(0.6f), () =>
    {
        var rng = new SynthRandom(2400);
        var buf = Synth.Silence(0.6f);
        for (int s = 0; s < 6; s++)
        {
            var crinkle = Synth.BandPass(Synth.Burst(NoiseColor.White, 0.09f, 0.02f + 0.02f * rng.NextFloat(), 2401 + s), 2500f + 3000f * rng.NextFloat(), 1.2f);
            Synth.Mix(buf, crinkle, 0.5f + 0.5f * rng.NextFloat(), 0.45f * rng.NextFloat());
        }
        return Synth.FadeOut(buf, 0.1f);
    }, peak: 0.6f);

    /// <summary>Something dragging itself through a tight tunnel.</summary>
    public static AudioClip Crawl => Cached("crawl", Long(2.4f, 0.4f), () =>
    {
        var buf = Synth.Silence(2.4f);
        var rng = new SynthRandom(2500);
        for (int s = 0; s < 5; s++)
        {
            var scrape = Synth.BandPassSweep(Synth.Noise(NoiseColor.Pink, 0.35f, 2501 + s), 500f, 1500f + 500f * rng.NextFloat(), 2f);
            Synth.Adsr(scrape, 0.1f, 0.1f, 0.7f, 0.15f);
            Synth.Mix(buf, scrape, 0.8f, 0.45f * s + 0.1f * rng.NextFloat());
            Synth.Mix(buf, Synth.LowPass(Synth.Burst(NoiseColor.Brown, 0.1f, 0.03f, 2510 + s), 200f), 0.6f, 0.45f * s + 0.3f);
        }
        return Synth.Reverb(buf, 0.4f, 0.6f, 0.25f, tailSeconds: 0.4f);
    }, peak: 0.7f);

    /// <summary>A body landing hard, or a heavy thing falling over.</summary>
    public static AudioClip Thud => Cached("thud", Long(0.6f), () =>
    {
        var buf = Synth.Silence(0.6f);
        Synth.Mix(buf, Synth.Decay(Synth.Sweep(Waveform.Sine, 90f, 40f, 0.4f), 0.09f), 1f);
        Synth.Mix(buf, Synth.LowPass(Synth.Burst(NoiseColor.Brown, 0.3f, 0.05f, 2600), 300f), 0.8f);
        return Synth.FadeOut(buf, 0.1f);
    }, peak: 0.9f);

    /// <summary>Every clip of the library, for a warm-up or a check.</summary>
    public static IEnumerable<AudioClip> All()
    {
        foreach (var set in new[] { GravelSteps, WoodSteps, WaterSteps, MetalSteps, Drips, LadderRungs })
            foreach (var c in set) yield return c;
        yield return Drone; yield return CaveAmbience; yield return Sting; yield return Scream;
        yield return TypingBlip; yield return DoorCreak; yield return KeyPickup; yield return Splash;
        yield return Heartbeat; yield return StaticHiss; yield return Whispers; yield return PaperRustle;
        yield return Crawl; yield return Thud;
        yield return EnemyBreath; yield return ScreamRoar; yield return ScreamDistant; yield return Voices;
        yield return FootstepsBehind; yield return IronDoorCreak; yield return IronClang; yield return Lock;
        yield return WaterRush; yield return TitleIntro; yield return TitleLoop; yield return ForestNight;
    }

    /// <summary>The clips made to loop; their ends run into their starts.</summary>
    public static IEnumerable<AudioClip> Loops()
    {
        yield return Drone; yield return CaveAmbience; yield return StaticHiss; yield return Whispers; yield return Heartbeat;
        yield return EnemyBreath; yield return Voices; yield return WaterRush; yield return TitleLoop; yield return ForestNight;
    }

    // ------------------------------------------------------------ pieces

    /// <summary>Stick-slip friction: a pulse train whose rate glides between two values, rung
    /// through a resonance of the material.</summary>
    private static float[] Creak(float seconds, float fromHz, float toHz, int seed, float resonanceHz)
    {
        var rng = new SynthRandom(seed);
        var pulses = Synth.Silence(seconds);
        float t = 0f;
        while (t < seconds)
        {
            float u = t / seconds;
            float rate = fromHz + (toHz - fromHz) * (0.5f - 0.5f * MathF.Cos(MathF.PI * 2f * u * 0.75f));
            int i = (int)(t * R);
            if (i < pulses.Length) pulses[i] += 0.6f + 0.4f * rng.NextFloat();
            t += (1f / rate) * (0.85f + 0.3f * rng.NextFloat());
        }
        var body = Synth.BandPass((float[])pulses.Clone(), resonanceHz, 9f);
        Synth.Mix(body, Synth.BandPass(pulses, resonanceHz * 2.3f, 12f), 0.5f);
        return body;
    }

    /// <summary>Decaying partials added into <paramref name="buf"/> (bells, rails, keys).</summary>
    private static void Ring(float[] buf, float f0, float[] ratios, float[] amps, float[] decays, ref SynthRandom rng)
    {
        float len = buf.Length / (float)R;
        for (int p = 0; p < ratios.Length; p++)
        {
            float hz = f0 * ratios[p] * (0.99f + 0.02f * rng.NextFloat());
            Synth.Mix(buf, Synth.Decay(Synth.Tone(Waveform.Sine, hz, len), decays[p]), amps[p]);
        }
    }

    /// <summary>An air bubble: a short sine whose pitch rises as it closes.</summary>
    private static float[] Bubble(float hz, float seconds) =>
        Synth.Decay(Synth.Sweep(Waveform.Sine, hz, hz * 1.8f, seconds), seconds * 0.35f);

    /// <summary>One heart sound: a low thump that drops in pitch.</summary>
    private static float[] Beat(float strength) =>
        Synth.Decay(Synth.Sweep(Waveform.Sine, 62f * strength + 10f, 32f, 0.22f, strength), 0.05f);
}
