namespace Mina.Platform.Core;

/// <summary>Game time. Frame time is real time capped at 0.25 s, times the time scale;
/// physics runs in fixed steps of scaled time.</summary>
public sealed class Clock
{
    public const float MaxFrameTime = 0.25f;
    private float _timeScale = 1f;

    /// <summary>Seconds of scaled time this frame (the fixed step inside a physics tick).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Scaled time stands still: no frame time, no fixed steps, no routines resumed.
    /// The platform holds it while something covers the whole game (a full-screen ad), as a phone
    /// pauses an app it covers; <see cref="TimeScale"/> is left as the scripts set it.</summary>
    public bool Paused { get; internal set; }

    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        float capped = MathF.Min(realDelta, MaxFrameTime);
        UnscaledDeltaTime = capped;
        UnscaledTime += capped;
        FrameDeltaTime = Paused ? 0f : capped * _timeScale;
        Time += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
        FrameCount++;
    }

    /// <summary>Takes one fixed step from the accumulator if a whole one is there.</summary>
    internal bool TryTakeFixedStep()
    {
        // A tiny tolerance keeps 0.02 s frames from losing a step to rounding.
        if (Paused || FixedDeltaTime <= 0f || Accumulator + 1e-7 < FixedDeltaTime) return false;
        Accumulator -= FixedDeltaTime;
        if (Accumulator < 0) Accumulator = 0;
        FixedTime += FixedDeltaTime;
        return true;
    }
}
