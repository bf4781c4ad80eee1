namespace Mina.Scenes.Assets;

// The things that hunt, the ones that are lost, and the mine's iron and wood.
public static partial class Sounds
{
    /// <summary>The three screams: a shriek, the miner's roar at a catch, and a scream from far off in the galleries.</summary>
    public static IReadOnlyList<AudioClip> Screams => ScreamSet ??= new[] { Scream, ScreamRoar, ScreamDistant };
    private static AudioClip[]? ScreamSet;

    public static IReadOnlyList<AudioClip> LadderRungs => Set("ladder", LadderRung);

    /// <summary>The enemy's breathing: a wet, rattling draw and a groaning breath out, twice, for
    /// looping on a 3D source on the enemy (see <see cref="Loop3D"/>).</summary>
    public static AudioClip EnemyBreath => CachedLoop("enemy-breath", Long(6.3f), 0.3f, () =>
    {
        const float len = 6.3f;
        var buf = Synth.Silence(len);
        var rng = new SynthRandom(3000);
        for (int b = 0; b < 2; b++)
        {
            float at = 0.15f + 3f * b;
            float inLen = 1.05f + 0.1f * rng.NextFloat(), outLen = 1.45f + 0.1f * rng.NextFloat();
            var draw = Synth.BandPassSweep(Synth.Noise(NoiseColor.White, inLen, 3001 + b), 900f, 2100f, 2.2f);
            Synth.Adsr(draw, inLen * 0.45f, inLen * 0.2f, 0.8f, inLen * 0.3f);
            Rattle(draw, 31f + 4f * b, 0.55f, 3010 + b);
            Synth.Mix(buf, draw, 0.8f, at);

            var breathOut = Synth.BandPassSweep(Synth.Noise(NoiseColor.Pink, outLen, 3020 + b), 1100f, 520f, 1.6f);
            var groan = Voice(outLen, t => 68f - 8f * t + 2f * MathF.Sin(t * 23f), new[] { (420f, 5f, 1f), (900f, 6f, 0.5f), (2300f, 8f, 0.2f) }, 0.3f, 3030 + b);
            Synth.Mix(breathOut, groan, 0.55f);
            Synth.Adsr(breathOut, 0.12f, outLen * 0.3f, 0.65f, outLen * 0.45f);
            Rattle(breathOut, 24f, 0.45f, 3040 + b);
            Synth.Mix(buf, breathOut, 1f, at + inLen + 0.12f);
        }
        return Synth.Reverb(Synth.LowPass(buf, 4200f), 0.5f, 0.6f, 0.18f, tailSeconds: 0f);
    }, 0.8f);

    /// <summary>Low and torn: the miner's roar as it catches you.</summary>
    public static AudioClip ScreamRoar => Cached("scream-roar", Long(1.7f, 1f), () =>
    {
        const float len = 1.7f;
        var voice = Voice(len, t => (t < 0.25f ? 140f + 180f * t / 0.25f : 320f - 150f * (t - 0.25f) / (len - 0.25f)) * (1f + 0.05f * MathF.Sin(t * 60f)),
            new[] { (520f, 3f, 1f), (1050f, 4f, 0.8f), (2450f, 6f, 0.35f) }, 0.5f, 3100);
        // A growl an octave under: the throat tearing.
        var sub = Synth.Oscillate(Waveform.Saw, t => 70f + 40f * MathF.Sin(t * 2.3f), len);
        Synth.Mix(voice, Synth.LowPass(sub, 500f), 0.6f);
        Synth.Adsr(voice, 0.03f, 0.2f, 0.85f, 0.6f);
        Synth.SoftClip(voice, 3.5f);
        return Synth.Reverb(Synth.LowPass(voice, 5000f), 0.7f, 0.5f, 0.3f, tailSeconds: 1f);
    }, peak: 0.95f);

    /// <summary>Someone screaming deep in the mine: thin, muffled by rock, mostly echo.</summary>
    public static AudioClip ScreamDistant => Cached("scream-distant", Long(1.5f, 2f), () =>
    {
        const float len = 1.5f;
        var voice = Voice(len, t => 620f + 380f * MathF.Sin(MathF.Min(1f, t / 0.4f) * MathF.PI * 0.5f) - 260f * MathF.Max(0f, t - 0.8f),
            new[] { (850f, 5f, 1f), (1500f, 7f, 0.6f), (2800f, 9f, 0.3f) }, 0.2f, 3200);
        Synth.Adsr(voice, 0.08f, 0.2f, 0.8f, 0.7f);
        Synth.LowPass(voice, 1800f);
        Synth.Gain(voice, 0.5f);
        return Synth.Reverb(voice, 0.95f, 0.65f, 0.9f, tailSeconds: 2f);
    }, peak: 0.6f);

    /// <summary>Men talking low behind the rock; no word comes through. Loops.</summary>
    public static AudioClip Voices => CachedLoop("voices", Long(8.8f), 0.8f, () =>
    {
        const float len = 8.8f;
        var buf = Synth.Silence(len);
        var rng = new SynthRandom(3300);
        (float Hz, float Q, float Amp)[][] vowels =
        {
            new[] { (730f, 6f, 1f), (1090f, 8f, 0.5f) }, new[] { (530f, 6f, 1f), (1840f, 9f, 0.4f) },
            new[] { (570f, 6f, 1f), (840f, 8f, 0.6f) }, new[] { (300f, 5f, 1f), (2200f, 9f, 0.3f) },
        };
        for (int speaker = 0; speaker < 3; speaker++)
        {
            float at = 0.2f + 0.9f * speaker, basePitch = 92f + 22f * speaker;
            while (at < len - 1f)
            {
                float syl = 0.12f + 0.16f * rng.NextFloat();
                float p0 = basePitch * (0.9f + 0.25f * rng.NextFloat());
                var s = Voice(syl, t => p0 * (1f - 0.3f * t), vowels[rng.Next(vowels.Length)], 0.25f, 3310 + (int)(at * 50) + speaker * 1000);
                Synth.Adsr(s, 0.03f, 0.04f, 0.7f, syl * 0.4f);
                Synth.Mix(buf, s, 0.5f + 0.4f * rng.NextFloat(), at);
                at += syl + (rng.NextFloat() < 0.2f ? 0.5f + 0.8f * rng.NextFloat() : 0.02f + 0.06f * rng.NextFloat());
            }
        }
        return Synth.Reverb(Synth.LowPass(buf, 1100f), 0.85f, 0.6f, 0.5f, tailSeconds: 0f);
    }, 0.45f);

    /// <summary>Steps on gravel somewhere behind you, coming closer, then nothing.</summary>
    public static AudioClip FootstepsBehind => Cached("footsteps-behind", Long(3.6f, 0.8f), () =>
    {
        var buf = Synth.Silence(3.6f);
        var rng = new SynthRandom(3400);
        for (int s = 0; s < 6; s++)
        {
            var step = GravelStep(s % Variants).Samples.ToArray();
            Synth.LowPass(step, 2600f + 500f * s);
            Synth.Mix(buf, step, 0.35f + 0.13f * s, 0.15f + 0.52f * s + 0.05f * rng.NextFloat());
        }
        return Synth.Reverb(buf, 0.75f, 0.55f, 0.45f, tailSeconds: 0.8f);
    }, peak: 0.6f);

    /// <summary>A hand or a boot on a wooden rung: a hollow knock and the ladder's give.</summary>
    public static AudioClip LadderRung(int variant) => Cached($"ladder-rung-{variant}", Long(0.45f), () =>
    {
        var rng = new SynthRandom(3500 + variant);
        float tone = 0.9f + 0.2f * rng.NextFloat();
        var buf = Synth.Silence(0.45f);
        Synth.Mix(buf, Synth.BandPass(Synth.Burst(NoiseColor.Pink, 0.12f, 0.012f, 3510 + variant), 780f * tone, 4f), 1f);
        Synth.Mix(buf, Synth.Decay(Synth.Tone(Waveform.Sine, 240f * tone, 0.3f), 0.05f), 0.6f);
        Synth.Mix(buf, Synth.Decay(Synth.Tone(Waveform.Sine, 610f * tone, 0.2f), 0.03f), 0.25f);
        Synth.Mix(buf, Synth.Decay(Creak(0.2f, 60f, 110f, 3520 + variant, 950f * tone), 0.07f), 0.35f, 0.05f);
        return Synth.FadeOut(buf, 0.05f);
    });

    /// <summary>A heavy iron door on rusted hinges: a long low groan with a screech in it.</summary>
    public static AudioClip IronDoorCreak => Cached("iron-door-creak", Long(2f, 1.2f), () =>
    {
        var groan = Creak(2f, 14f, 55f, 3600, 310f);
        Synth.Mix(groan, Creak(2f, 30f, 90f, 3601, 2300f), 0.2f);
        Synth.Mix(groan, Synth.LowPass(Synth.Noise(NoiseColor.Brown, 2f, 3602), 150f), 0.3f);
        Synth.Adsr(groan, 0.15f, 0.3f, 0.8f, 0.5f);
        return Synth.Reverb(groan, 0.8f, 0.45f, 0.35f, tailSeconds: 1.2f);
    });

    /// <summary>Iron hitting iron in a stone hall: a door slamming, a cart hitting a stop.</summary>
    public static AudioClip IronClang => Cached("iron-clang", Long(2f, 1.5f), () =>
    {
        var rng = new SynthRandom(3700);
        var buf = Synth.Silence(2f);
        Synth.Mix(buf, Synth.LowPass(Synth.Burst(NoiseColor.Brown, 0.4f, 0.06f, 3701), 160f), 1.2f);
        Synth.Mix(buf, Synth.HighPass(Synth.Burst(NoiseColor.White, 0.05f, 0.008f, 3702), 1800f), 0.5f);
        Ring(buf, 118f, new[] { 1f, 2.32f, 4.25f, 6.63f, 9.38f }, new[] { 0.5f, 0.35f, 0.25f, 0.15f, 0.08f }, new[] { 0.6f, 0.45f, 0.3f, 0.2f, 0.12f }, ref rng);
        Synth.SoftClip(buf, 1.5f);
        return Synth.Reverb(Synth.FadeOut(buf, 0.3f), 0.85f, 0.4f, 0.4f, tailSeconds: 1.5f);
    }, peak: 0.9f);

    /// <summary>A key going into an old lock, turning with two clicks and the bolt drawing back.</summary>
    public static AudioClip Lock => Cached("lock", Long(1f, 0.3f), () =>
    {
        var rng = new SynthRandom(3800);
        var buf = Synth.Silence(1f);
        var scrape = Synth.BandPassSweep(Synth.Noise(NoiseColor.White, 0.16f, 3801), 3000f, 5200f, 3f);
        Synth.Adsr(scrape, 0.02f, 0.05f, 0.6f, 0.06f);
        Synth.Mix(buf, scrape, 0.35f);
        foreach (var (at, hz) in new[] { (0.32f, 2600f), (0.45f, 2150f) })
        {
            var click = Synth.Silence(0.12f);
            Synth.Mix(click, Synth.HighPass(Synth.Burst(NoiseColor.White, 0.02f, 0.002f, 3810 + (int)hz), 2500f), 0.8f);
            Ring(click, hz, new[] { 1f, 1.7f }, new[] { 0.2f, 0.1f }, new[] { 0.02f, 0.015f }, ref rng);
            Synth.Mix(buf, click, 1f, at);
        }
        // The bolt: a dull clunk with a short metal ring.
        var bolt = Synth.Silence(0.4f);
        Synth.Mix(bolt, Synth.LowPass(Synth.Burst(NoiseColor.Brown, 0.15f, 0.03f, 3820), 300f), 1f);
        Ring(bolt, 620f, new[] { 1f, 2.4f }, new[] { 0.25f, 0.1f }, new[] { 0.08f, 0.05f }, ref rng);
        Synth.Mix(buf, bolt, 0.9f, 0.6f);
        return Synth.Reverb(Synth.FadeOut(buf, 0.1f), 0.4f, 0.5f, 0.15f, tailSeconds: 0.3f);
    }, peak: 0.75f);

    /// <summary>Water breaking in and filling a chamber: a roar that surges, gurgles and spray. Loops.</summary>
    public static AudioClip WaterRush => CachedLoop("water-rush", Long(6.8f), 0.8f, () =>
    {
        const float len = 6.8f;
        var rng = new SynthRandom(3900);
        var roar = Synth.LowPass(Synth.Noise(NoiseColor.Pink, len, 3901), 1400f);
        Synth.Mix(roar, Synth.LowPass(Synth.Noise(NoiseColor.Brown, len, 3902), 200f), 0.8f);
        Synth.Tremolo(roar, 0.45f, 0.3f);
        Synth.Mix(roar, Synth.HighPass(Synth.Noise(NoiseColor.White, len, 3903), 3500f), 0.12f);
        for (int b = 0; b < 60; b++)
            Synth.Mix(roar, Bubble(220f + 600f * rng.NextFloat(), 0.04f + 0.08f * rng.NextFloat()), 0.25f, rng.NextFloat() * (len - 0.2f));
        return roar;
    }, 0.7f);

    /// <summary>A looping 3D sound on <paramref name="host"/>: full inside <paramref name="minDistance"/>,
    /// falling to silence at <paramref name="maxDistance"/>, so it grows as its source comes near.</summary>
    public static AudioSource Loop3D(SceneObject host, AudioClip clip, float volume = 1f, float minDistance = 1.5f, float maxDistance = 20f)
    {
        host.With<AudioSource>(out var source, s =>
        {
            s.Clip = clip; s.Loop = true; s.Volume = volume; s.SpatialBlend = 1f;
            s.MinDistance = minDistance; s.MaxDistance = maxDistance; s.Rolloff = AudioRolloff.Linear;
        });
        return source;
    }

    // ------------------------------------------------------------ pieces

    /// <summary>A throat: a buzzing pitch and a little breath through the given formants.</summary>
    private static float[] Voice(float seconds, Func<float, float> pitch, (float Hz, float Q, float Amp)[] formants, float breath, int seed)
    {
        var source = Synth.Oscillate(Waveform.Saw, pitch, seconds);
        Synth.Mix(source, Synth.Noise(NoiseColor.White, seconds, seed), breath);
        var voice = Synth.Silence(seconds);
        foreach (var (hz, q, amp) in formants)
            Synth.Mix(voice, Synth.BandPass((float[])source.Clone(), hz, q), amp);
        return voice;
    }

    /// <summary>Phlegm in the breath: the sound chopped by an uneven flutter.</summary>
    private static void Rattle(float[] buf, float hz, float depth, int seed)
    {
        var rng = new SynthRandom(seed);
        float phase = 0f, rate = hz;
        for (int i = 0; i < buf.Length; i++)
        {
            phase += rate / R;
            if (phase >= 1f) { phase -= 1f; rate = hz * (0.7f + 0.6f * rng.NextFloat()); }
            buf[i] *= 1f - depth * (0.5f + 0.5f * MathF.Cos(MathF.Tau * phase));
        }
    }
}
