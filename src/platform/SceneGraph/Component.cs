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

    protected virtual void OnCreated() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnOverlapEntered(Collider other) { }
    protected virtual void OnOverlapLeft(Collider other) { }
    protected virtual void OnCollided(Collision collision) { }
    protected virtual void OnCapsuleHit(CapsuleHit hit) { }

    /// <summary>Camera components: read <paramref name="source"/>, write <paramref name="target"/>.</summary>
    protected virtual void OnFullScreenPass(RenderImage source, RenderImage target) => World.Graphics.Copy(source, target);

    // The world calls the hooks through these, so behaviours in other assemblies override plain protected members.
    internal void CallCreated() => OnCreated();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallOverlapEntered(Collider other) => OnOverlapEntered(other);
    internal void CallOverlapLeft(Collider other) => OnOverlapLeft(other);
    internal void CallCollided(Collision collision) => OnCollided(collision);
    internal void CallCapsuleHit(CapsuleHit hit) => OnCapsuleHit(hit);
    internal void CallFullScreenPass(RenderImage source, RenderImage target) => OnFullScreenPass(source, target);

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
    public void StopRoutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Destroys a scene object or component at the end of this frame.</summary>
    public void Destroy(SceneObject o) => World.Destroy(o);
    public void Destroy(Component c) => World.Destroy(c);
}
