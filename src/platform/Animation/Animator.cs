using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Mina.Platform.Animation;

/// <summary>Plays an <see cref="AnimatorController"/> on its object: one state at a time (or two
/// while crossfading), driven by parameters, triggers and exit times.</summary>
/// <remarks>
/// Evaluated by the <see cref="AnimationSystem"/> once per frame after the frame ticks and
/// routines, so a parameter set or a state played in a tick shows in that same frame's pose.
/// Time is the frame's scaled time (a paused game stands still) unless <see cref="UnscaledTime"/>.
/// Switched off, the animator freezes: its nodes keep their last pose and its clock stops;
/// switched on again it carries on from there. A state entered this frame poses at its start.
/// Root motion is the velocity a clip reports (<see cref="AnimationTarget.RootVelocity"/>); it
/// moves the object only with <see cref="ApplyRootMotion"/>. Absolute poses a clip writes
/// always apply, also to the object's own node.
/// </remarks>
public sealed class Animator : Component
{
    private struct Playhead
    {
        public int State;
        public float Time;      // seconds of state time (speed applied)
        public float PrevNorm;  // normalised time already covered by events
        public bool Fresh;      // entered by Play: pose at the start before advancing
    }

    private AnimatorController? _controller;
    private AnimatorController.Compiled? _c;
    private readonly AnimatorParams _params = new();
    private AnimationTarget? _target;
    private readonly PoseBuffer _poseA = new(), _poseB = new();
    private Playhead _cur = new() { State = -1 }, _next = new() { State = -1 };
    private float _fadeElapsed, _fadeDuration;
    private int _version;
    private float _speed = 1f;
    private HashSet<string>? _warned;
    private readonly List<Component> _receivers = new(8);
    internal int SystemSlot = -1;

    /// <summary>The definition to play. Assigning another starts over in its default state with
    /// default parameter values.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _c = null;
            _cur = new Playhead { State = -1 };
            _next = new Playhead { State = -1 };
        }
    }

    /// <summary>Let clips move the object itself (their reported velocity). Off when something
    /// else moves it, such as a navigation agent.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>Playback rate of every state (0 holds the pose).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { WarnOnce("speed", $"speed {value} is not allowed; kept {_speed}"); return; }
            _speed = value;
        }
    }

    /// <summary>Follow real time instead of game time (keeps moving while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    public AnimatorParams Parameters => _params;

    public string? CurrentStateName => Bind() != null && _cur.State >= 0 ? _c!.States[_cur.State].Name : null;
    /// <summary>The state being faded in, during a crossfade.</summary>
    public string? NextStateName => _next.State >= 0 && _c != null ? _c.States[_next.State].Name : null;
    public bool IsInTransition => _next.State >= 0;
    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Passes of the current state so far: 0.5 halfway through the first, 2.25 a
    /// quarter into the third (a clip that does not loop holds at its end).</summary>
    public float NormalizedTime => Bind() != null && _cur.State >= 0 ? Norm(_cur) : 0f;

    // ------------------------------------------------------------ playing

    /// <summary>Jumps to a state now, without blending. An unknown name is reported and changes nothing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        int s = FindState(stateName, "Play");
        if (s < 0) return;
        _next = new Playhead { State = -1 };
        Enter(ref _cur, s, float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f, fresh: true);
    }

    /// <summary>Play on a layer: there is one layer, 0; another number is reported and ignored.</summary>
    public void Play(string stateName, int layer, float normalizedTime = 0f)
    {
        if (layer != 0)
        {
            WarnOnce("layer " + layer, $"has only layer 0; Play(\"{stateName}\", {layer}) ignored");
            return;
        }
        Play(stateName, normalizedTime);
    }

    /// <summary>Fades from what plays now to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        int s = FindState(stateName, "CrossFade");
        if (s < 0) return;
        if (!float.IsFinite(seconds) || seconds <= 0f || _cur.State < 0) { Play(stateName); return; }
        if (_next.State >= 0) _cur = _next; // an unfinished fade settles where it was going
        BeginFade(s, seconds);
        _next.Fresh = true;
    }

    private int FindState(string? stateName, string what)
    {
        if (_controller == null)
        {
            WarnOnce("no controller", $"has no controller; {what}(\"{stateName}\") ignored");
            return -1;
        }
        var c = Bind()!;
        if (stateName != null && c.StateIndex.TryGetValue(stateName, out int s)) return s;
        Log.Warning($"Animator on '{Object.Name}': no state named '{stateName}' in '{_controller.Name}'; nothing changed");
        return -1;
    }

    // ------------------------------------------------------------ parameters

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetInt(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public int GetInt(string name) => (int)Get(name, AnimatorParameterType.Int);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        int i = Parameter(name, type);
        if (i < 0) return;
        if (!float.IsFinite(value)) { WarnOnce("nan " + name, $"parameter '{name}' was given {value}; kept {_params.Values[i]}"); return; }
        _params.Values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        int i = Parameter(name, type);
        return i < 0 ? 0f : _params.Values[i];
    }

    private int Parameter(string name, AnimatorParameterType type)
    {
        var c = Bind();
        if (c == null) { WarnOnce("no controller", $"has no controller; parameter '{name}' ignored"); return -1; }
        if (name == null || !c.ParameterIndex.TryGetValue(name, out int i))
        {
            WarnOnce("param " + name, $"no parameter named '{name}' in '{_controller!.Name}'");
            return -1;
        }
        var actual = c.Parameters[i].Type;
        if (actual != type)
        {
            WarnOnce("type " + name, $"parameter '{name}' is a {actual}, not a {type}; ignored");
            return -1;
        }
        return i;
    }

    // ------------------------------------------------------------ lifecycle

    // The controller is resolved and the pose target made at load, with the object switched off or
    // not: a door that starts moving in play allocates nothing for it.
    protected override void OnPrepare()
    {
        _target ??= new AnimationTarget(this);
        Bind();
    }

    protected override void OnEnabled()
    {
        Bind(); // reports a faulty controller when the scene starts, not at its first use
        World.GetSystem<AnimationSystem>().Add(this);
    }
    protected override void OnDisabled() => World.GetSystem<AnimationSystem>().Remove(this);

    /// <summary>Resolves the controller (again, if it was edited) and starts the default state.</summary>
    private AnimatorController.Compiled? Bind()
    {
        if (_controller == null) return null;
        var compiled = _controller.Compile();
        if (ReferenceEquals(compiled, _c)) return _c;
        var old = _c;
        _c = compiled;
        if (IsAttached)
            foreach (var p in compiled.Problems)
                if (old == null || !old.Problems.Contains(p)) WarnOnce("problem " + p, $"controller '{_controller.Name}': {p}");
        // Keep values across an edit of the definition; start fresh otherwise.
        var values = new float[compiled.Parameters.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var p = compiled.Parameters[i];
            values[i] = old != null && old.ParameterIndex.TryGetValue(p.Name, out int j) && old.Parameters[j].Type == p.Type
                ? _params.Values[j] : p.DefaultValue;
        }
        _params.Values = values;
        _params.Definition = compiled;
        if (_cur.State < 0 || _cur.State >= compiled.States.Length)
        {
            _next = new Playhead { State = -1 };
            if (compiled.DefaultState >= 0) Enter(ref _cur, compiled.DefaultState, 0f, fresh: true);
        }
        return compiled;
    }

    private void Enter(ref Playhead p, int state, float normalizedTime, bool fresh)
    {
        float len = StateLength(state);
        p = new Playhead { State = state, Time = normalizedTime * len, PrevNorm = normalizedTime - 1e-6f, Fresh = fresh };
        _version++;
    }

    private void BeginFade(int state, float seconds)
    {
        Enter(ref _next, state, 0f, fresh: false);
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
    }

    private float StateLength(int state) => _c!.States[state].Clip?.Duration ?? 1f;
    private float Norm(in Playhead p) => p.Time / StateLength(p.State);

    // ------------------------------------------------------------ the frame

    /// <summary>One frame: advance, fire events, take transitions, pose the nodes.</summary>
    internal void Advance(float dt)
    {
        var c = Bind();
        if (c == null || _cur.State < 0) return;
        float step = dt * _speed;
        // A state entered by Play has not moved yet this frame, so neither has its root.
        float moved = _cur.Fresh ? 0f : step;

        if (!AdvancePlayhead(ref _cur, step)) return;
        if (_next.State >= 0)
        {
            if (!AdvancePlayhead(ref _next, step)) return;
            _fadeElapsed += step;
            if (_fadeElapsed >= _fadeDuration) { _cur = _next; _next = new Playhead { State = -1 }; }
        }

        if (_next.State < 0) TryTransitions(c);

        Pose(c, moved);
    }

    /// <summary>Moves a playhead on and fires the events it passed. False when an event handler
    /// changed what plays (the frame then stops here; the new state poses next frame).</summary>
    private bool AdvancePlayhead(ref Playhead p, float step)
    {
        float prev = p.PrevNorm;
        if (p.Fresh) p.Fresh = false;
        else p.Time += step * _c!.States[p.State].Speed;
        float now = Norm(p);
        p.PrevNorm = now;
        int version = _version;
        FireEvents(p.State, prev, now);
        return version == _version;
    }

    private void TryTransitions(AnimatorController.Compiled c)
    {
        var t = FirstReady(c.AnyState, c, anyState: true) ?? FirstReady(c.ByState[_cur.State], c, anyState: false);
        if (t == null) return;
        foreach (var cond in t.Conditions)
            if (cond.IsTrigger) _params.Values[cond.Parameter] = 0f; // a trigger is used up by the move it caused
        if (t.Blend > 0f) BeginFade(t.Target, t.Blend);
        else
        {
            Enter(ref _cur, t.Target, 0f, fresh: false);
            FireEvents(_cur.State, _cur.PrevNorm, 0f);
            _cur.PrevNorm = 0f;
        }
    }

    private AnimatorController.CompiledTransition? FirstReady(AnimatorController.CompiledTransition[] list, AnimatorController.Compiled c, bool anyState)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (anyState && t.Target == _cur.State && !t.ToSelf) continue;
            if (t.ExitTime >= 0f && !PastExitTime(t.ExitTime)) continue;
            bool ok = true;
            foreach (var cond in t.Conditions)
                if (!Holds(cond)) { ok = false; break; }
            if (ok) return t;
        }
        return null;
    }

    private bool PastExitTime(float exit)
    {
        float n = Norm(_cur);
        var clip = _c!.States[_cur.State].Clip;
        bool loops = clip?.Loop ?? true;
        // In a loop an exit time below 1 comes round every pass; above 1 it counts whole passes.
        if (loops && exit < 1f) return n - MathF.Floor(n) >= exit;
        return n >= exit;
    }

    private bool Holds(in AnimatorController.CompiledCondition cond)
    {
        float v = _params.Values[cond.Parameter];
        return cond.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > cond.Threshold,
            ConditionMode.Less => v < cond.Threshold,
            ConditionMode.Equals => v == cond.Threshold,
            _ => v != cond.Threshold,
        };
    }

    // ------------------------------------------------------------ events

    private void FireEvents(int state, float prev, float now)
    {
        var clip = _c!.States[state].Clip;
        if (clip == null || clip.Events.Count == 0 || now <= prev) return;
        var events = clip.Events;
        int version = _version;
        if (!clip.Loop)
        {
            float b = MathF.Min(now, 1f);
            foreach (var e in events)
            {
                if (e.NormalizedTime > prev && e.NormalizedTime <= b) Deliver(e);
                if (version != _version || !IsActiveAndEnabled) return;
            }
            return;
        }
        // A long frame over a short loop still fires each event at most a few times.
        // Passes count from 0: an event at the very end of a pass is not also at the start of the first.
        int first = Math.Max(0, (int)MathF.Floor(prev)), last = (int)MathF.Floor(now);
        if (last - first > 8) first = last - 8;
        for (int k = first; k <= last; k++)
            foreach (var e in events)
            {
                float at = k + e.NormalizedTime;
                if (at > prev && at <= now) Deliver(e);
                if (version != _version || !IsActiveAndEnabled) return;
            }
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> EventMethods = new();

    /// <summary>A public operation without parameters that the component's own type declares
    /// (not what every component or object has, such as ToString).</summary>
    private static MethodInfo? EventMethod(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m == null || m.ReturnType != typeof(void) || m.DeclaringType == null) return null;
        if (m.DeclaringType == typeof(Component) || !typeof(Component).IsAssignableFrom(m.DeclaringType)) return null;
        return m;
    }

    private void Deliver(AnimationEvent e)
    {
        bool heard = false;
        if (e.Handler != null)
        {
            heard = true;
            try { e.Handler(this); }
            catch (Exception ex) { World.ReportFailure(this, $"animation event '{e.Name}'", ex); }
        }
        _receivers.Clear();
        _receivers.AddRange(Object.Components);
        foreach (var comp in _receivers)
        {
            if (comp.IsDestroyed || !comp.IsActiveAndEnabled) continue;
            if (comp is IAnimationEventReceiver r)
            {
                heard = true;
                try { r.OnAnimationEvent(e.Name); }
                catch (Exception ex) { World.ReportFailure(comp, $"animation event '{e.Name}'", ex); }
                continue;
            }
            var m = EventMethods.GetOrAdd((comp.GetType(), e.Name), static key => EventMethod(key.Item1, key.Item2));
            if (m == null) continue;
            heard = true;
            try { m.Invoke(comp, null); }
            catch (TargetInvocationException ex) { World.ReportFailure(comp, $"animation event '{e.Name}'", ex.InnerException ?? ex); }
            catch (Exception ex) { World.ReportFailure(comp, $"animation event '{e.Name}'", ex); }
        }
        _receivers.Clear();
        if (!heard) WarnOnce("event " + e.Name, $"animation event '{e.Name}' has no receiver on the object");
    }

    // ------------------------------------------------------------ posing

    private void Pose(AnimatorController.Compiled c, float step)
    {
        _target ??= new AnimationTarget(this);
        Sample(c, _cur, _poseA);
        if (_next.State < 0)
        {
            var list = _poseA.Channels;
            for (int i = 0; i < list.Count; i++) Put(list[i], list[i].Value);
            Move(_poseA.RootVelocity, _poseA.RootTurn, step);
            return;
        }
        Sample(c, _next, _poseB);
        float w = Math.Clamp(_fadeElapsed / MathF.Max(_fadeDuration, 1e-6f), 0f, 1f);
        // Channels only one side writes blend against the node's rest pose (floats keep the written value).
        var b = _poseB.Channels;
        for (int i = 0; i < b.Count; i++)
        {
            var ch = b[i];
            Vector4 from = _poseA.TryGet(ch.Key, ch.Kind, out var a) ? a : RestValue(ch);
            Put(ch, Mix(ch.Kind, from, ch.Value, w));
        }
        var aList = _poseA.Channels;
        for (int i = 0; i < aList.Count; i++)
        {
            var ch = aList[i];
            if (_poseB.TryGet(ch.Key, ch.Kind, out _)) continue;
            Put(ch, Mix(ch.Kind, ch.Value, RestValue(ch), w));
        }
        Move(Vector3.Lerp(_poseA.RootVelocity, _poseB.RootVelocity, w), _poseA.RootTurn + (_poseB.RootTurn - _poseA.RootTurn) * w, step);
    }

    private void Sample(AnimatorController.Compiled c, in Playhead p, PoseBuffer into)
    {
        into.Clear();
        var clip = c.States[p.State].Clip;
        if (clip?.Sample == null) return;
        float n = Norm(p);
        float t = clip.Loop ? n - MathF.Floor(n) : Math.Clamp(n, 0f, 1f);
        _target!.Buffer = into;
        clip.Sample(t, _params, _target);
    }

    private Vector4 RestValue(in PoseBuffer.Channel ch)
    {
        if (ch.Kind == PoseBuffer.Kind.Float) return ch.Value;
        var rest = _target!.Rest((SceneNode)ch.Key);
        return ch.Kind switch
        {
            PoseBuffer.Kind.Position => new Vector4(rest.P, 0),
            PoseBuffer.Kind.Rotation => new Vector4(rest.R.X, rest.R.Y, rest.R.Z, rest.R.W),
            _ => new Vector4(rest.S, 0),
        };
    }

    private static Vector4 Mix(PoseBuffer.Kind kind, Vector4 a, Vector4 b, float w)
    {
        if (kind != PoseBuffer.Kind.Rotation) return Vector4.Lerp(a, b, w);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), w);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    private void Put(in PoseBuffer.Channel ch, Vector4 v)
    {
        switch (ch.Kind)
        {
            case PoseBuffer.Kind.Float:
                ch.Apply?.Invoke(v.X);
                return;
            case PoseBuffer.Kind.Position:
            case PoseBuffer.Kind.Rotation:
            case PoseBuffer.Kind.Scale:
                var node = (SceneNode)ch.Key;
                if (node.Object.IsDestroyed) return;
                _target!.Rest(node); // remember the pose from before the first write
                // A pose that holds (a door swung open, a clip at its end) is not written again: a moved
                // node costs its physics and everything that watches it.
                if (ch.Kind == PoseBuffer.Kind.Position)
                {
                    var p = new Vector3(v.X, v.Y, v.Z);
                    if (node.LocalPosition != p) node.LocalPosition = p;
                }
                else if (ch.Kind == PoseBuffer.Kind.Scale)
                {
                    var sc = new Vector3(v.X, v.Y, v.Z);
                    if (node.LocalScale != sc) node.LocalScale = sc;
                }
                else
                {
                    var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                    if (node.LocalRotation != Quaternion.Normalize(q)) node.LocalRotation = q;
                }
                return;
        }
    }

    private void Move(Vector3 localVelocity, float turn, float step)
    {
        if (!ApplyRootMotion || step <= 0f) return;
        if (localVelocity == Vector3.Zero && turn == 0f) return;
        var n = Node;
        n.LocalPosition += Vector3.Transform(localVelocity * step, n.LocalRotation);
        if (turn != 0f) n.LocalRotation = Quaternion.Normalize(n.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * step * MathF.PI / 180f));
    }

    private void WarnOnce(string key, string text)
    {
        if (!IsAttached) return;
        _warned ??= new();
        if (_warned.Add(key)) Log.Warning($"Animator on '{Object.Name}': {text}");
    }
}
