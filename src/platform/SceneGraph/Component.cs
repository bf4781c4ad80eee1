namespace Mina.Platform.SceneGraph;

/// <summary>A behaviour on a scene object. Override the hooks you need; the world calls them
/// in the frame order written down in <see cref="World"/>.</summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public SceneNode Node => Object.Node;
    public World World => Object.World;
    public bool IsAttached => _object != null;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Switching a component off stops its frame and physics ticks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.World.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _object != null && !IsDestroyed && _object.ActiveInHierarchy;

    // Lifecycle bookkeeping kept by the world.
    internal bool Prepared;
    internal bool Created;
    internal bool FirstFrameDone;
    internal bool Live; // OnEnabled delivered and not yet undone by OnDisabled
    internal int FrameSlot = -1;
    internal int PhysicsSlot = -1;
    internal int PendingSlot = -1;
    internal List<Routine>? Routines;
    internal readonly long Order;
    private static long _nextOrder;

    protected Component() { Order = Interlocked.Increment(ref _nextOrder); }

    internal void Attach(SceneObject o) => _object = o;

    // The hooks. A frame runs: input → first frames → fixed steps (physics ticks, simulation,
    // overlap and collision reports) → first frames of components switched on meanwhile → frame
    // ticks → routines → end of frame (destroys, then a scene load); see World.
    //
    // Tick order: frame and physics ticks run in the order components went live (enabled with
    // their object active). A loaded scene goes live in hierarchy order: an object's components
    // in the order they were added, then its children. Switching a component off and on again
    // moves it to the end of that order; it keeps its creation and first frame (neither runs again).
    // A failure thrown inside any hook ends that call only; it is logged and the game goes on.

    /// <summary>Once, when the scene that holds the component has been built, whether its object is
    /// active or not (a component added later: when added); before any <see cref="OnCreated"/>. Make
    /// here what the first switch-on would otherwise make in the middle of play: meshes, strings,
    /// buffers of their final size.</summary>
    protected virtual void OnPrepare() { }
    /// <summary>Once, when the object is first active in a loaded scene (a component added later:
    /// when added). Runs even if the component itself is switched off; before its first <see cref="OnEnabled"/>.</summary>
    protected virtual void OnCreated() { }
    /// <summary>Once, before the first frame tick in which the component is enabled and its object
    /// active (at the start of the frame, or after the fixed steps if it went live during them).</summary>
    protected virtual void OnFirstFrame() { }
    /// <summary>Every frame while enabled and active, after the fixed steps and before routines resume.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Every fixed step of scaled time (default 0.02 s) while enabled and active; none while
    /// the time scale is 0 or the clock is paused. Runs before the physics simulation of that step.</summary>
    protected virtual void OnPhysicsStep() { }
    /// <summary>Each time the component becomes enabled with its object active in the hierarchy
    /// (at creation too, when both hold).</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Each time that stops holding: switched off, object or a parent deactivated, or destroyed.
    /// Deactivating the object also stops the component's routines; switching it off alone does not.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>When the component or its object is destroyed, at the end of the frame, after <see cref="OnDisabled"/>.
    /// Only for components that were created.</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>A trigger volume on this object or on the other began to overlap. Delivered to every
    /// component of both objects while the object is active, switched off or not.</summary>
    protected virtual void OnOverlapEntered(Collider other) { }
    /// <summary>That overlap ended, also because either collider was switched off or went away;
    /// delivered as <see cref="OnOverlapEntered"/> is, to objects still active.</summary>
    protected virtual void OnOverlapLeft(Collider other) { }
    /// <summary>Two solid colliders touched in the last simulation step.</summary>
    protected virtual void OnCollided(Collision collision) { }
    /// <summary>The character capsule on this object hit a collider while moving (inside its move call).</summary>
    protected virtual void OnCapsuleHit(CapsuleHit hit) { }

    /// <summary>Camera components: read <paramref name="source"/>, write <paramref name="target"/>.</summary>
    protected virtual void OnFullScreenPass(RenderImage source, RenderImage target) => World.Graphics.Copy(source, target);

    // The world calls the hooks through these, so behaviours in other assemblies override plain protected members.
    internal void CallPrepare() { if (AllocationProbe.On) { Probed(World.Hook.Prepare); return; } OnPrepare(); }
    internal void CallCreated() { if (AllocationProbe.On) { Probed(World.Hook.Created); return; } OnCreated(); }
    internal void CallFirstFrame() { if (AllocationProbe.On) { Probed(World.Hook.FirstFrame); return; } OnFirstFrame(); }
    internal void CallFrame() { if (AllocationProbe.On) { Probed(World.Hook.Frame); return; } OnFrame(); }
    internal void CallPhysicsStep() { if (AllocationProbe.On) { Probed(World.Hook.Physics); return; } OnPhysicsStep(); }
    internal void CallEnabled() { if (AllocationProbe.On) { Probed(World.Hook.Enabled); return; } OnEnabled(); }
    internal void CallDisabled() { if (AllocationProbe.On) { Probed(World.Hook.Disabled); return; } OnDisabled(); }
    internal void CallDestroyed() { if (AllocationProbe.On) { Probed(World.Hook.Destroyed); return; } OnDestroyed(); }
    internal void CallOverlapEntered(Collider other)
    {
        long a = AllocationProbe.On ? AllocationProbe.Begin() : 0;
        try { OnOverlapEntered(other); }
        finally { if (AllocationProbe.On) AllocationProbe.End(a, "OverlapEntered", this); }
    }
    internal void CallOverlapLeft(Collider other)
    {
        long a = AllocationProbe.On ? AllocationProbe.Begin() : 0;
        try { OnOverlapLeft(other); }
        finally { if (AllocationProbe.On) AllocationProbe.End(a, "OverlapLeft", this); }
    }
    internal void CallCollided(Collision collision)
    {
        long a = AllocationProbe.On ? AllocationProbe.Begin() : 0;
        try { OnCollided(collision); }
        finally { if (AllocationProbe.On) AllocationProbe.End(a, "Collided", this); }
    }
    internal void CallCapsuleHit(CapsuleHit hit)
    {
        long a = AllocationProbe.On ? AllocationProbe.Begin() : 0;
        try { OnCapsuleHit(hit); }
        finally { if (AllocationProbe.On) AllocationProbe.End(a, "CapsuleHit", this); }
    }
    internal void CallFullScreenPass(RenderImage source, RenderImage target) => OnFullScreenPass(source, target);

    private void Probed(World.Hook hook)
    {
        long a = AllocationProbe.Begin();
        try
        {
            switch (hook)
            {
                case World.Hook.Prepare: OnPrepare(); break;
                case World.Hook.Created: OnCreated(); break;
                case World.Hook.FirstFrame: OnFirstFrame(); break;
                case World.Hook.Frame: OnFrame(); break;
                case World.Hook.Physics: OnPhysicsStep(); break;
                case World.Hook.Enabled: OnEnabled(); break;
                case World.Hook.Disabled: OnDisabled(); break;
                case World.Hook.Destroyed: OnDestroyed(); break;
            }
        }
        finally { AllocationProbe.End(a, HookNames[(int)hook], this); }
    }

    private static readonly string[] HookNames = Enum.GetNames<World.Hook>();

    /// <summary>Whether this component's type overrides the full-screen hook (so the pass includes it).</summary>
    public bool HasFullScreenPass => HookTable.For(GetType()).FullScreen;

    // Convenience for behaviours.
    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public bool CompareTag(string tag) => Object.CompareTag(tag);
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public Clock Time => World.Time;
    public Log Log => World.Log;

    public Routine StartRoutine(IEnumerator<Wait> steps) => World.Routines.Start(this, steps);
    /// <summary>A routine made now (at load, say) and started later with <see cref="StartRoutine(Routine)"/>,
    /// so starting it in play allocates nothing; without steps, for <see cref="StartRoutine(Routine, IEnumerator{Wait})"/>.</summary>
    public Routine PrepareRoutine(IEnumerator<Wait>? steps = null) => World.Routines.Prepare(this, steps);
    /// <summary>Starts a prepared routine with its steps (one already started is only returned, with a warning).</summary>
    public Routine StartRoutine(Routine prepared) => World.Routines.Start(prepared);
    /// <summary>Runs <paramref name="steps"/> in a routine of this component that is not running, instead
    /// of making a new one (a new one is made if it still runs).</summary>
    public Routine StartRoutine(Routine reuse, IEnumerator<Wait> steps) => World.Routines.Start(reuse, steps);
    public void StopRoutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Destroys a scene object or component at the end of this frame.</summary>
    public void Destroy(SceneObject o) => World.Destroy(o);
    public void Destroy(Component c) => World.Destroy(c);
}
