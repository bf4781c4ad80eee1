/*
 * Describes an animation state machine by name and turns it into an indexed form. The Add methods
 * append states, parameters and transitions to lists, and an added transition is then refined by
 * chained calls such as When, AfterExitTime and Blend. Edits to those lists and transitions go
 * through Changed, which drops the cached Compiled object. Reading Problems or calling Compile
 * rebuilds it, swapping names for array indices, leaving out transitions that cannot work and
 * noting why. Names are resolved only then, so a transition may be added before the states and
 * parameters it mentions.
 */
namespace Mina.Platform.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// The default is a float whatever the type: a Bool is stored as 1 or 0 and an Int is converted.
/// </summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>
    /// Greater and Less compile only against a Float or Int parameter.
    /// </summary>
    Greater,
    Less,
    /// <summary>
    /// Equals and NotEqual compile only against an Int; on a Float the whole transition is dropped.
    /// </summary>
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>A move from one state (or from any state) to another. Every condition must hold; with
/// an exit time the state must also have played that far (normalised).</summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _owner;
    /// <summary>
    /// CompileTransition reads this list directly. An addition must be followed by Changed on the
    /// owner, or a cached compile keeps the old conditions.
    /// </summary>
    internal readonly List<AnimatorCondition> ConditionList = new();

    internal AnimatorTransition(AnimatorController owner, string? from, string to)
    {
        _owner = owner; From = from; To = to;
    }

    /// <summary>Null for an any-state transition.</summary>
    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => ConditionList;
    /// <summary>Normalised time the source state must reach; null to go as soon as the conditions hold.</summary>
    public float? ExitTime { get; private set; }
    /// <summary>Seconds of crossfade; 0 cuts over.</summary>
    public float BlendDuration { get; private set; }
    /// <summary>Any-state transitions only: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>
    /// Each call adds one more condition to those that must hold. Whether the parameter exists and
    /// suits the mode is checked in CompileTransition, not here.
    /// </summary>
    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ConditionList.Add(new AnimatorCondition(parameter, mode, threshold));
        _owner.Changed();
        return this;
    }

    /// <summary>A trigger is set (and is used up by the transition) or a bool is true.</summary>
    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition Greater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);
    public AnimatorTransition Less(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        // Negative times rise to 0 because the compiled form uses a negative number for "no exit
        // time". NaN and infinity become 1, while values above 1 are kept: -0.5 gives 0 and 2.5
        // stays 2.5.
        ExitTime = float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 1f;
        _owner.Changed();
        return this;
    }

    public AnimatorTransition Blend(float seconds)
    {
        // Negative, NaN and infinite lengths all become 0, which is a cut.
        BlendDuration = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        _owner.Changed();
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        _owner.Changed();
        return this;
    }

    /// <summary>
    /// Also serves as the compiled Label and as the name of the transition in problem messages, so
    /// a null source needs readable text.
    /// </summary>
    public override string ToString() => $"{From ?? "(any state)"} -> {To}";
}

/// <summary>
/// Nothing here can be set after construction, so compiled forms can hold the same state objects as
/// the controller.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed) { Name = name; Clip = clip; Speed = speed; }
    public string Name { get; }
    public AnimationClip? Clip { get; }
    /// <summary>Playback rate of this state's clip.</summary>
    public float Speed { get; }
}

/// <summary>The definition of an animated thing: named states (one layer), parameters and the
/// transitions between states. Built once by the scene and shared by every animator that uses it.
/// Mistakes in it (a transition to a state that does not exist, a condition on an unknown
/// parameter) are collected in <see cref="Problems"/>; animators log them and skip that piece.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorTransition> _transitions = new();
    /// <summary>
    /// Mistakes noticed while adding. They are kept apart from the compiled form, which is thrown
    /// away on each change, and Compile copies them into the new one.
    /// </summary>
    private readonly List<string> _definitionProblems = new();
    /// <summary>
    /// Null means "use the first state added". A name set here is not checked until Compile.
    /// </summary>
    private string? _defaultState;
    /// <summary>
    /// Null when nothing is compiled yet or an edit has made the last result stale.
    /// </summary>
    private Compiled? _compiled;

    public AnimatorController(string name) { Name = string.IsNullOrEmpty(name) ? "(unnamed controller)" : name; }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>The state an animator starts in: the first added unless set.</summary>
    public string? DefaultState
    {
        // Gives null only when no default was set and there are no states.
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set { _defaultState = value; Changed(); }
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Names match exactly, including case. On a repeat the caller gets the earlier state back,
        // and the clip and speed passed now are ignored.
        var existing = _states.Find(s => s.Name == name);
        if (existing != null)
        {
            _definitionProblems.Add($"state '{name}' is defined twice; the first one is kept");
            return existing;
        }
        // A speed of 0 is accepted; -2, NaN or infinity is replaced by 1.
        if (!float.IsFinite(speed) || speed < 0f)
        {
            _definitionProblems.Add($"state '{name}' has speed {speed}; using 1");
            speed = 1f;
        }
        // This only reports the clip; the state is still added with it.
        if (clip != null && clip.DurationWasInvalid)
            _definitionProblems.Add($"clip '{clip.Name}' of state '{name}' has no usable length; it lasts a millisecond");
        var s = new AnimatorState(name, clip, speed);
        _states.Add(s);
        Changed();
        return s;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>
    /// All four parameter kinds share one set of names, so a Float and a Trigger cannot both be
    /// called "jump": the second is reported and ignored.
    /// </summary>
    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameters.Exists(p => p.Name == name))
        {
            _definitionProblems.Add($"parameter '{name}' is defined twice; the first one is kept");
            return this;
        }
        _parameters.Add(new AnimatorParameter(name, type, value));
        Changed();
        return this;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        ArgumentException.ThrowIfNullOrEmpty(to);
        var t = new AnimatorTransition(this, from, to);
        // Position in this list matters: Compile keeps the order within each source state and
        // within the any-state group.
        _transitions.Add(t);
        Changed();
        return t;
    }

    /// <summary>A transition tried from whatever state plays, before that state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        // The null source is what marks an any-state transition; Compile sorts by it.
        var t = new AnimatorTransition(this, null, to);
        _transitions.Add(t);
        Changed();
        return t;
    }

    /// <summary>Everything wrong with the definition, one line each.</summary>
    public IReadOnlyList<string> Problems => Compile().Problems;

    /// <summary>
    /// Forgets the compiled form rather than altering it, so a caller still holding the old one
    /// sees no change and must call Compile again to get the edits.
    /// </summary>
    internal void Changed() => _compiled = null;

    /// <summary>
    /// Gives -1 for an unknown name. States are only ever appended, so an index stays valid and
    /// equals the index in the compiled States array.
    /// </summary>
    public int IndexOfState(string name) => _states.FindIndex(s => s.Name == name);

    // ------------------------------------------------------------ compiled form

    internal sealed class CompiledTransition
    {
        /// <summary>
        /// Index into Compiled.States.
        /// </summary>
        public int Target;
        public CompiledCondition[] Conditions = Array.Empty<CompiledCondition>();
        public float ExitTime = -1f; // < 0: none
        public float Blend;
        public bool ToSelf;
        public string Label = "";
    }

    internal struct CompiledCondition
    {
        /// <summary>
        /// Index into Compiled.Parameters.
        /// </summary>
        public int Parameter;
        public ConditionMode Mode;
        public float Threshold;
        /// <summary>
        /// Lets a reader of the compiled form tell If on a trigger from If on a bool without
        /// looking up the parameter's type.
        /// </summary>
        public bool IsTrigger;
    }

    /// <summary>
    /// A snapshot in which arrays line up by index: ByState[i] holds the transitions leaving
    /// States[i], and the two dictionaries map names to those same indices.
    /// </summary>
    internal sealed class Compiled
    {
        public AnimatorState[] States = Array.Empty<AnimatorState>();
        public CompiledTransition[][] ByState = Array.Empty<CompiledTransition[]>();
        public CompiledTransition[] AnyState = Array.Empty<CompiledTransition>();
        public AnimatorParameter[] Parameters = Array.Empty<AnimatorParameter>();
        public Dictionary<string, int> ParameterIndex = new();
        public Dictionary<string, int> StateIndex = new();
        /// <summary>
        /// Stays -1 only when there are no states, so check it before indexing States.
        /// </summary>
        public int DefaultState = -1;
        public List<string> Problems = new();
    }

    /// <summary>Names resolved to indices once, so a frame looks nothing up by name.</summary>
    internal Compiled Compile()
    {
        // Callers get the same object until the next change, so treat it as read-only.
        if (_compiled != null) return _compiled;
        var c = new Compiled
        {
            States = _states.ToArray(),
            Parameters = _parameters.ToArray(),
        };
        c.Problems.AddRange(_definitionProblems);
        // AddState and AddParameter refuse repeated names, so no entry here overwrites another.
        for (int i = 0; i < c.States.Length; i++) c.StateIndex[c.States[i].Name] = i;
        for (int i = 0; i < c.Parameters.Length; i++) c.ParameterIndex[c.Parameters[i].Name] = i;
        if (c.States.Length == 0) c.Problems.Add("it has no states");
        else
        {
            // Not null here, since with at least one state the getter falls back to the first.
            string def = DefaultState!;
            if (!c.StateIndex.TryGetValue(def, out c.DefaultState))
            {
                c.Problems.Add($"default state '{def}' does not exist; starting in '{c.States[0].Name}'");
                c.DefaultState = 0;
            }
        }
        var byState = new List<CompiledTransition>[c.States.Length];
        // Each state gets a list, so one with no way out ends up with an empty array, not null.
        for (int i = 0; i < byState.Length; i++) byState[i] = new();
        var any = new List<CompiledTransition>();
        foreach (var t in _transitions)
        {
            var ct = CompileTransition(t, c);
            if (ct == null) continue;
            // The direct lookup below cannot miss: CompileTransition has already returned null for
            // an unknown source state.
            if (t.From == null) any.Add(ct);
            else byState[c.StateIndex[t.From]].Add(ct);
        }
        c.ByState = byState.Select(l => l.ToArray()).ToArray();
        c.AnyState = any.ToArray();
        _compiled = c;
        return c;
    }

    /// <summary>
    /// Returns null to drop the transition and stops at the first fault, so each bad transition
    /// adds one problem line. One bad condition drops the whole transition, since leaving out just
    /// that condition would let it fire more easily.
    /// </summary>
    private static CompiledTransition? CompileTransition(AnimatorTransition t, Compiled c)
    {
        string label = t.ToString();
        if (t.From != null && !c.StateIndex.ContainsKey(t.From)) { c.Problems.Add($"transition {label}: there is no state '{t.From}'; skipped"); return null; }
        if (!c.StateIndex.TryGetValue(t.To, out int target)) { c.Problems.Add($"transition {label}: there is no state '{t.To}'; skipped"); return null; }
        // With neither, nothing would hold the transition back. An exit time of 0 is not null, so
        // it passes this check even without conditions.
        if (t.ConditionList.Count == 0 && t.ExitTime == null)
        {
            c.Problems.Add($"transition {label} has neither a condition nor an exit time; skipped");
            return null;
        }
        var conds = new CompiledCondition[t.ConditionList.Count];
        for (int i = 0; i < conds.Length; i++)
        {
            var cond = t.ConditionList[i];
            if (!c.ParameterIndex.TryGetValue(cond.Parameter, out int p))
            {
                c.Problems.Add($"transition {label}: there is no parameter '{cond.Parameter}'; skipped");
                return null;
            }
            var type = c.Parameters[p].Type;
            // For example, IfNot on a Trigger gives false and the transition is skipped, while
            // Less on an Int passes.
            bool fits = cond.Mode switch
            {
                ConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                ConditionMode.IfNot => type == AnimatorParameterType.Bool,
                ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                _ => type == AnimatorParameterType.Int,
            };
            if (!fits)
            {
                c.Problems.Add($"transition {label}: condition {cond.Mode} does not fit the {type} parameter '{cond.Parameter}'; skipped");
                return null;
            }
            conds[i] = new CompiledCondition { Parameter = p, Mode = cond.Mode, Threshold = cond.Threshold, IsTrigger = type == AnimatorParameterType.Trigger };
        }
        // Values are copied out, so later edits to the transition reach animators only through a
        // new compile. A missing exit time becomes -1, which AfterExitTime can never store.
        return new CompiledTransition
        {
            Target = target,
            Conditions = conds,
            ExitTime = t.ExitTime ?? -1f,
            Blend = t.BlendDuration,
            ToSelf = t.CanTransitionToSelf,
            Label = label,
        };
    }
}
