namespace Mina.Platform.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

public enum NoiseColor { White, Pink, Brown }

/// <summary>A small deterministic random source for sound generation: the same seed gives the
/// same sound on every machine and every run.</summary>
public struct SynthRandom
{
    private ulong _state;

    public SynthRandom(int seed) { _state = RandomSource.StartState(seed); }

    private ulong NextBits() => RandomSource.Step(ref _state);

    /// <summary>[0, 1).</summary>
    public float NextFloat() => (NextBits() >> 40) * (1f / (1 << 24));
    /// <summary>[-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;
    public float Range(float min, float max) => min + (max - min) * NextFloat();
    /// <summary>[0, max).</summary>
    public int Next(int max) => max <= 0 ? 0 : (int)((NextBits() >> 33) % (ulong)max);
}

/// <summary>A biquad filter section (the usual cookbook shapes). A struct so a loop can keep
/// one on the stack and retune it per sample for sweeps.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float cutoffHz, float q, int rate) { var f = new Biquad(); f.SetLowPass(cutoffHz, q, rate); return f; }
    public static Biquad HighPass(float cutoffHz, float q, int rate) { var f = new Biquad(); f.SetHighPass(cutoffHz, q, rate); return f; }
    public static Biquad BandPass(float centreHz, float q, int rate) { var f = new Biquad(); f.SetBandPass(centreHz, q, rate); return f; }

    public void SetLowPass(float cutoffHz, float q, int rate)
    {
        Prepare(cutoffHz, q, rate, out float cos, out float alpha);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(float cutoffHz, float q, int rate)
    {
        Prepare(cutoffHz, q, rate, out float cos, out float alpha);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band pass with 0 dB gain at the centre.</summary>
    public void SetBandPass(float centreHz, float q, int rate)
    {
        Prepare(centreHz, q, rate, out float cos, out float alpha);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static void Prepare(float hz, float q, int rate, out float cos, out float alpha)
    {
        // Keep the corner inside (0, Nyquist) so a careless value cannot make the filter unstable.
        hz = Math.Clamp(hz, 1f, rate * 0.49f);
        q = MathF.Max(q, 0.05f);
        float w = 2f * MathF.PI * hz / rate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * q);
    }

    private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>Sound synthesis for the procedural clips: oscillators, noise, envelopes, filters,
/// mixing and simple room effects. Generators return new buffers; shapers change the buffer
/// they are given and return it, so calls chain. Everything is deterministic.</summary>
public static class Synth
{
    public const int Rate = AudioClip.DefaultSampleRate;

    public static int Count(float seconds, int rate = Rate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    public static AudioClip Clip(string name, float[] samples, int rate = Rate) => new(name, samples, rate);

    // ------------------------------------------------------------ generators

    public static float[] Silence(float seconds, int rate = Rate) => new float[Count(seconds, rate)];

    public static float[] Tone(Waveform shape, float frequencyHz, float seconds, float amplitude = 1f, int rate = Rate) =>
        Oscillate(shape, _ => frequencyHz, seconds, amplitude, rate);

    /// <summary>A glide from one pitch to another; exponential glides sound even to the ear.</summary>
    public static float[] Sweep(Waveform shape, float fromHz, float toHz, float seconds, float amplitude = 1f, bool exponential = true, int rate = Rate)
    {
        float len = MathF.Max(seconds, 1e-6f);
        if (exponential && fromHz > 0 && toHz > 0)
        {
            float ratio = toHz / fromHz;
            return Oscillate(shape, t => fromHz * MathF.Pow(ratio, t / len), seconds, amplitude, rate);
        }
        return Oscillate(shape, t => fromHz + (toHz - fromHz) * (t / len), seconds, amplitude, rate);
    }

    /// <summary>An oscillator whose frequency is a function of time in seconds (vibrato, wails).</summary>
    public static float[] Oscillate(Waveform shape, Func<float, float> frequencyAt, float seconds, float amplitude = 1f, int rate = Rate)
    {
        var buf = new float[Count(seconds, rate)];
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float f = MathF.Max(0f, frequencyAt(i / (float)rate));
            float dt = f / rate;
            float p = (float)phase;
            buf[i] = amplitude * Wave(shape, p, dt);
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
        return buf;
    }

    private static float Wave(Waveform shape, float p, float dt)
    {
        switch (shape)
        {
            case Waveform.Sine: return MathF.Sin(2f * MathF.PI * p);
            case Waveform.Triangle: return 1f - 4f * MathF.Abs(p - 0.5f);
            case Waveform.Saw: return 2f * p - 1f - PolyBlep(p, dt);
            default:
                float sq = p < 0.5f ? 1f : -1f;
                float q = p + 0.5f; if (q >= 1f) q -= 1f;
                return sq + PolyBlep(p, dt) - PolyBlep(q, dt);
        }
    }

    // Softens the jump of square and saw waves so high notes do not alias into hiss.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float[] Noise(NoiseColor color, float seconds, int seed, float amplitude = 1f, int rate = Rate)
    {
        var buf = new float[Count(seconds, rate)];
        var rng = new SynthRandom(seed);
        switch (color)
        {
            case NoiseColor.White:
                for (int i = 0; i < buf.Length; i++) buf[i] = rng.NextSigned();
                break;
            case NoiseColor.Pink:
            {
                // Kellet's economy filter: -3 dB per octave over the audible band.
                float b0 = 0, b1 = 0, b2 = 0;
                for (int i = 0; i < buf.Length; i++)
                {
                    float w = rng.NextSigned();
                    b0 = 0.99765f * b0 + w * 0.0990460f;
                    b1 = 0.96300f * b1 + w * 0.2965164f;
                    b2 = 0.57000f * b2 + w * 1.0526913f;
                    buf[i] = (b0 + b1 + b2 + w * 0.1848f) * 0.2f;
                }
                break;
            }
            default:
            {
                // Leaky integration keeps brown noise from wandering off to one side.
                float b = 0;
                for (int i = 0; i < buf.Length; i++)
                {
                    b = (b + 0.02f * rng.NextSigned()) * 0.998f;
                    buf[i] = b * 3.5f;
                }
                break;
            }
        }
        Normalize(buf, amplitude);
        return buf;
    }

    /// <summary>A noise burst that starts at full strength and dies away exponentially.</summary>
    public static float[] Burst(NoiseColor color, float seconds, float decaySeconds, int seed, float amplitude = 1f, int rate = Rate) =>
        Decay(Noise(color, seconds, seed, amplitude, rate), decaySeconds, rate);

    // ------------------------------------------------------------ envelopes

    /// <summary>Attack, decay to the sustain level, hold, and release over the last
    /// <paramref name="release"/> seconds of the buffer.</summary>
    public static float[] Adsr(float[] buf, float attack, float decay, float sustain, float release, int rate = Rate)
    {
        int n = buf.Length;
        int a = Math.Min(Count(attack, rate), n), d = Count(decay, rate), r = Math.Min(Count(release, rate), n);
        int releaseStart = n - r;
        for (int i = 0; i < n; i++)
        {
            float e;
            if (i < a) e = a == 0 ? 1f : i / (float)a;
            else if (i < a + d) e = 1f - (1f - sustain) * ((i - a) / (float)d);
            else e = sustain;
            if (i >= releaseStart && r > 0)
            {
                // Release from wherever the envelope is when it begins.
                float atStart = EnvelopeAt(releaseStart, a, d, sustain);
                e = MathF.Min(e, atStart * (1f - (i - releaseStart) / (float)r));
            }
            buf[i] *= e;
        }
        return buf;
    }

    private static float EnvelopeAt(int i, int a, int d, float sustain)
    {
        if (i < a) return a == 0 ? 1f : i / (float)a;
        if (i < a + d) return 1f - (1f - sustain) * ((i - a) / (float)d);
        return sustain;
    }

    /// <summary>Multiplies by e^(-t / timeConstant).</summary>
    public static float[] Decay(float[] buf, float timeConstant, int rate = Rate)
    {
        if (timeConstant <= 0f) { Array.Clear(buf); return buf; }
        float k = MathF.Exp(-1f / (timeConstant * rate)), e = 1f;
        for (int i = 0; i < buf.Length; i++) { buf[i] *= e; e *= k; }
        return buf;
    }

    public static float[] FadeIn(float[] buf, float seconds, int rate = Rate)
    {
        int n = Math.Min(Count(seconds, rate), buf.Length);
        for (int i = 0; i < n; i++) buf[i] *= i / (float)n;
        return buf;
    }

    public static float[] FadeOut(float[] buf, float seconds, int rate = Rate)
    {
        int n = Math.Min(Count(seconds, rate), buf.Length);
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
        return buf;
    }

    public static float[] Gain(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return buf;
    }

    /// <summary>Amplitude wobble (a shiver in a drone, a pulse in a hiss).</summary>
    public static float[] Tremolo(float[] buf, float hz, float depth, int rate = Rate)
    {
        depth = Math.Clamp(depth, 0f, 1f);
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= 1f - depth * 0.5f * (1f - MathF.Cos(2f * MathF.PI * hz * i / rate));
        return buf;
    }

    // ------------------------------------------------------------ filters

    /// <summary>Gentle 6 dB-per-octave low pass (bilinear one-pole: exact corner, no gain past Nyquist).</summary>
    public static float[] LowPass1(float[] buf, float cutoffHz, int rate = Rate)
    {
        float k = OnePoleK(cutoffHz, rate), b = k / (1f + k), a = (k - 1f) / (k + 1f);
        float x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i], y = b * x + b * x1 - a * y1;
            x1 = x; y1 = y; buf[i] = y;
        }
        return buf;
    }

    /// <summary>Gentle 6 dB-per-octave high pass; also takes a DC offset out.</summary>
    public static float[] HighPass1(float[] buf, float cutoffHz, int rate = Rate)
    {
        float k = OnePoleK(cutoffHz, rate), b = 1f / (1f + k), a = (k - 1f) / (k + 1f);
        float x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i], y = b * x - b * x1 - a * y1;
            x1 = x; y1 = y; buf[i] = y;
        }
        return buf;
    }

    private static float OnePoleK(float cutoffHz, int rate) =>
        MathF.Tan(MathF.PI * Math.Clamp(cutoffHz, 1f, rate * 0.49f) / rate);

    public static float[] LowPass(float[] buf, float cutoffHz, float q = 0.707f, int rate = Rate) => Run(buf, Biquad.LowPass(cutoffHz, q, rate));
    public static float[] HighPass(float[] buf, float cutoffHz, float q = 0.707f, int rate = Rate) => Run(buf, Biquad.HighPass(cutoffHz, q, rate));
    public static float[] BandPass(float[] buf, float centreHz, float q = 1f, int rate = Rate) => Run(buf, Biquad.BandPass(centreHz, q, rate));

    private static float[] Run(float[] buf, Biquad f)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = f.Process(buf[i]);
        return buf;
    }

    /// <summary>A band pass whose centre glides (exponentially) over the buffer: wind, creaks, splashes.</summary>
    public static float[] BandPassSweep(float[] buf, float fromHz, float toHz, float q = 1f, int rate = Rate)
    {
        var f = new Biquad();
        float ratio = toHz / MathF.Max(fromHz, 1f);
        for (int i = 0; i < buf.Length; i++)
        {
            if ((i & 31) == 0) f.SetBandPass(fromHz * MathF.Pow(ratio, i / (float)Math.Max(1, buf.Length - 1)), q, rate);
            buf[i] = f.Process(buf[i]);
        }
        return buf;
    }

    // ------------------------------------------------------------ combining

    /// <summary>Adds <paramref name="source"/> × gain into <paramref name="into"/> starting at a time;
    /// what would fall past the end is dropped.</summary>
    public static float[] Mix(float[] into, float[] source, float gain = 1f, float atSeconds = 0f, int rate = Rate)
    {
        int start = Count(atSeconds, rate);
        int n = Math.Min(source.Length, into.Length - start);
        for (int i = 0; i < n; i++) into[start + i] += source[i] * gain;
        return into;
    }

    public static float[] Concat(params float[][] parts)
    {
        var buf = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(buf, at); at += p.Length; }
        return buf;
    }

    /// <summary>Sample-by-sample product (ring modulation, or applying a custom envelope).</summary>
    public static float[] Multiply(float[] buf, float[] by)
    {
        int n = Math.Min(buf.Length, by.Length);
        for (int i = 0; i < n; i++) buf[i] *= by[i];
        for (int i = n; i < buf.Length; i++) buf[i] = 0;
        return buf;
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (var s in buf) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> buf)
    {
        if (buf.Length == 0) return 0;
        double sum = 0;
        foreach (var s in buf) sum += s * s;
        return (float)Math.Sqrt(sum / buf.Length);
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.9f)
    {
        float p = Peak(buf);
        if (p < 1e-9f) return buf;
        return Gain(buf, peak / p);
    }

    /// <summary>tanh saturation: grit for screams and stings without hard clipping.</summary>
    public static float[] SoftClip(float[] buf, float drive = 1f)
    {
        float norm = 1f / MathF.Tanh(MathF.Max(drive, 1e-3f));
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
        return buf;
    }

    // ------------------------------------------------------------ rooms

    /// <summary>A feedback echo; the result is longer by <paramref name="tailSeconds"/>.</summary>
    public static float[] Echo(float[] buf, float delaySeconds, float feedback, float mix, float tailSeconds = 1f, int rate = Rate)
    {
        int d = Math.Max(1, Count(delaySeconds, rate));
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        var outBuf = new float[buf.Length + Count(tailSeconds, rate)];
        var line = new float[d];
        int w = 0;
        for (int i = 0; i < outBuf.Length; i++)
        {
            float dry = i < buf.Length ? buf[i] : 0f;
            float delayed = line[w];
            line[w] = dry + delayed * feedback;
            w = (w + 1) % d;
            outBuf[i] = dry + delayed * mix;
        }
        return outBuf;
    }

    private static readonly int[] CombTunings = { 1116, 1188, 1277, 1356 };
    private static readonly int[] AllPassTunings = { 556, 441 };

    /// <summary>A small Schroeder room (four damped combs into two all-passes): stone halls and
    /// tunnels. <paramref name="roomSize"/> and <paramref name="damping"/> in [0, 1].</summary>
    public static float[] Reverb(float[] buf, float roomSize, float damping, float wet, float tailSeconds = 1.5f, int rate = Rate)
    {
        float scale = rate / 44100f;
        float feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        float damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        var outBuf = new float[buf.Length + Count(tailSeconds, rate)];
        var combs = CombTunings.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        var combIdx = new int[combs.Length];
        var combLow = new float[combs.Length];
        var aps = AllPassTunings.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        var apIdx = new int[aps.Length];
        for (int i = 0; i < outBuf.Length; i++)
        {
            float dry = i < buf.Length ? buf[i] : 0f;
            float input = dry * 0.25f, acc = 0f;
            for (int c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                float y = line[combIdx[c]];
                combLow[c] = y * (1 - damp) + combLow[c] * damp;
                line[combIdx[c]] = input + combLow[c] * feedback;
                combIdx[c] = (combIdx[c] + 1) % line.Length;
                acc += y;
            }
            for (int a = 0; a < aps.Length; a++)
            {
                var line = aps[a];
                float b = line[apIdx[a]];
                line[apIdx[a]] = acc + b * 0.5f;
                apIdx[a] = (apIdx[a] + 1) % line.Length;
                acc = b - acc;
            }
            outBuf[i] = dry * (1f - wet * 0.5f) + acc * wet;
        }
        return outBuf;
    }

    /// <summary>Makes a buffer loop without a click: the last <paramref name="crossfadeSeconds"/>
    /// are faded into the start and cut off, so the end runs straight into the beginning.</summary>
    public static float[] MakeLoop(float[] buf, float crossfadeSeconds, int rate = Rate)
    {
        int x = Math.Min(Count(crossfadeSeconds, rate), buf.Length / 2);
        if (x == 0) return (float[])buf.Clone();
        var loop = new float[buf.Length - x];
        Array.Copy(buf, loop, loop.Length);
        for (int i = 0; i < x; i++)
        {
            // Equal-power fade keeps the loudness steady across the seam.
            float t = (i + 0.5f) / x;
            float fadeIn = MathF.Sin(t * MathF.PI * 0.5f), fadeOut = MathF.Cos(t * MathF.PI * 0.5f);
            loop[i] = buf[i] * fadeIn + buf[loop.Length + i] * fadeOut;
        }
        return loop;
    }

    /// <summary>Cuts a piece of music into an intro and a loop that follows it. The intro is the
    /// piece up to <paramref name="loopStartSeconds"/>, untouched, so it runs straight into the loop;
    /// the loop's last <paramref name="crossfadeSeconds"/> fade into what came just before its own
    /// start (the intro's last moments), so its end runs into its start as well.</summary>
    public static (float[] Intro, float[] Loop) IntroAndLoop(float[] piece, float loopStartSeconds, float loopSeconds, float crossfadeSeconds, int rate = Rate)
    {
        ArgumentNullException.ThrowIfNull(piece);
        int start = Math.Clamp(Count(loopStartSeconds, rate), 0, piece.Length);
        int length = Math.Clamp(Count(loopSeconds, rate), 0, piece.Length - start);
        // The fade borrows from before the loop, so it can be no longer than the intro (or the loop).
        int x = Math.Min(Count(crossfadeSeconds, rate), Math.Min(start, length / 2));
        var intro = new float[start];
        Array.Copy(piece, intro, start);
        var loop = new float[length];
        Array.Copy(piece, start, loop, 0, length);
        for (int i = 0; i < x; i++)
        {
            // Equal power: the two sides are different notes, not copies, so their sum keeps its loudness.
            float t = (i + 0.5f) / x;
            float fadeIn = MathF.Sin(t * MathF.PI * 0.5f), fadeOut = MathF.Cos(t * MathF.PI * 0.5f);
            loop[length - x + i] = piece[start + length - x + i] * fadeOut + piece[start - x + i] * fadeIn;
        }
        return (intro, loop);
    }
}
