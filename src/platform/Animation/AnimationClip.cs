namespace Mina.Platform.Animation;

/// <summary>Poses the animated nodes for one moment of a clip: <paramref name="t"/> is the
/// normalised time in [0, 1] within the current pass, <paramref name="parameters"/> the
/// animator's parameters (so a clip can blend walk and run by a float).</summary>
public delegate void AnimationSampler(float t, AnimatorParams parameters, AnimationTarget target);

/// <summary>A named moment of a clip that calls into the animated object's components.</summary>
public sealed record AnimationEvent(float NormalizedTime, string Name, Action<Animator>? Handler);

/// <summary>Something on the animated object that wants to hear a clip's events by name.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}

/// <summary>A procedural animation: a function of time that moves nodes. Clips are
/// definitions and can be shared by many animators.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float duration, bool loop, AnimationSampler? sample)
    {
        Name = string.IsNullOrEmpty(name) ? "(unnamed clip)" : name;
        // A zero or broken length would divide by zero in every frame; a millisecond is the floor.
        Duration = float.IsFinite(duration) && duration > 0.001f ? duration : 0.001f;
        DurationWasInvalid = !(float.IsFinite(duration) && duration > 0.001f);
        Loop = loop;
        Sample = sample;
    }

    public string Name { get; }
    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; }
    public bool Loop { get; }
    public AnimationSampler? Sample { get; }
    public IReadOnlyList<AnimationEvent> Events => _events;
    internal bool DurationWasInvalid { get; }

    /// <summary>Calls <paramref name="name"/> at a normalised time of each pass: on the
    /// <paramref name="handler"/> if given, on every <see cref="IAnimationEventReceiver"/> of the
    /// animated object, and on any public method of that name without parameters on its components.</summary>
    public AnimationClip AddEvent(float normalizedTime, string name, Action<Animator>? handler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _events.Add(new AnimationEvent(Math.Clamp(float.IsFinite(normalizedTime) ? normalizedTime : 0f, 0f, 1f), name, handler));
        _events.Sort(static (a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        return this;
    }

    /// <summary>A clip that holds nothing: a state that only waits.</summary>
    public static AnimationClip Empty(string name, float duration = 1f, bool loop = true) => new(name, duration, loop, null);

    public override string ToString() => $"{Name} ({Duration:0.###} s{(Loop ? ", loops" : "")})";
}
