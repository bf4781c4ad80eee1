using System.Numerics;

namespace Mina.Platform.Core;

/// <summary>Options of one running game.</summary>
public sealed class WorldOptions
{
    public IInputSource? Input { get; set; }
    public PreferenceStore? Prefs { get; set; }
    /// <summary>Opens the preference file here with the world's own log (used when <see cref="Prefs"/> is not set).</summary>
    public string? PrefsPath { get; set; }
    public bool LogToConsole { get; set; }
    public string? LogFile { get; set; }
    public bool IsMobile { get; set; }
    public bool? Offline { get; set; }
    public Action<string>? UrlOpener { get; set; }
    /// <summary>Seed of the world's <see cref="World.Random"/>; the same seed and input give the same run.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>The input bindings table (the game's defaults); an empty table when not set.</summary>
    public InputBindings? Bindings { get; set; }
}

/// <summary>One running game: scene manager, clock, input, services, log, preferences, device.</summary>
/// <remarks>
/// A frame, in this order (behaviours depend on it; keep it):
/// 1. Clock: elapsed time = real time capped at 0.25 s, times the time scale (0 while the clock
///    is paused behind a full-screen ad).
/// 2. Input: the input source writes this frame's keys, pointer and touches; services route
///    pointer events to widgets (so on-screen buttons count this frame); then the virtual
///    input layer settles its axes and buttons.
/// 3. First-frame hooks of components that became live since the last frame.
/// 4. Zero or more fixed steps while a whole step of scaled time is banked: the components'
///    physics ticks, then one physics simulation step, then trigger and collision reports.
///    Physics ticks read input settled in 2, and the simulation sees the forces they applied.
/// 5. First-frame hooks of components switched on during the fixed steps.
/// 6. Frame ticks.
/// 7. Routines resumed (after the frame ticks, so a routine that "advances, then sets"
///    sees this frame's elapsed time already added to the clock); none while the clock is paused.
/// 8. Late services: animation poses, audio playheads.
/// 9. End of frame: queued destroys, then a requested scene load (a fresh scene); temporary
///    images the last drawn frame no longer used are let go.
/// The host draws after the frame (camera full-screen pass, then the UI).
/// </remarks>
public sealed class World : IDisposable
{
    private readonly List<WorldSystem> _systems = new();
    private readonly Dictionary<Type, WorldSystem> _systemByType = new();
    private readonly List<Component?> _frameList = new();
    private readonly List<Component?> _physicsList = new();
    private readonly List<Component?> _pendingFirst = new();
    private int _frameHoles, _physicsHoles, _pendingHoles;
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly Scene _keptScene = new("(kept)", -1);
    private int _building;
    // While a scene is torn down its volumes and bodies leave one another; nobody is left to tell.
    private bool _tearingDown;
    private bool _disposed;

    [ThreadStatic] private static World? _current;

    /// <summary>The world that last ran a frame or was made on this thread, while it is not disposed:
    /// for static entry points (single instances) that must log without a component at hand.</summary>
    public static World? Current => _current is { _disposed: false } w ? w : null;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = new Log { ToConsole = options.LogToConsole };
        if (options.LogFile != null) Log.OpenFile(options.LogFile);
        Time = new Clock();
        Random = new RandomSource(options.Seed);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        InputSource = options.Input ?? new ScriptedInput();
        Input = new InputState { Log = Log, Bindings = options.Bindings ?? new InputBindings() };
        VirtualInput = new VirtualInput(this);
        Prefs = options.Prefs ?? (options.PrefsPath != null ? PreferenceStore.Open(options.PrefsPath, Log) : PreferenceStore.InMemory(Log));
        Device = new Device(Log)
        {
            IsMobile = options.IsMobile,
            OfflineOverride = options.Offline,
        };
        if (options.UrlOpener != null) Device.UrlOpener = options.UrlOpener;
        Graphics = new Graphics(this);
        _current = this;
    }

    public Clock Time { get; }
    /// <summary>The one random source of this world: draw every chance of play here.</summary>
    public RandomSource Random { get; }
    public Log Log { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public IInputSource InputSource { get; set; }
    public InputState Input { get; }
    public VirtualInput VirtualInput { get; }
    public PreferenceStore Prefs { get; }
    public Device Device { get; }
    public Graphics Graphics { get; }
    public Display Display { get; } = new();
    public Scene? ActiveScene => Scenes.ActiveScene;
    public bool IsDisposed => _disposed;

    /// <summary>Raised when the world is disposed, so single instances can let go.</summary>
    public event Action? Disposing;

    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (_systemByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { World = this };
        _systemByType[typeof(T)] = sys;
        _systems.Add(sys);
        return sys;
    }

    public T? FindSystem<T>() where T : WorldSystem =>
        _systemByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------------------------------------------------------- objects

    /// <summary>A new active object in the current scene (or under a parent).</summary>
    public SceneObject CreateObject(string name, SceneNode? parent = null)
    {
        var scene = parent?.Object.Scene ?? Scenes.ActiveScene ?? EnsureScene();
        var o = new SceneObject(this, scene, name);
        if (parent != null) o.Node.SetParent(parent, keepWorldPose: false);
        else scene.AddRoot(o);
        return o;
    }

    /// <summary>Keeps an object (and its children) across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Node.Parent != null) o.Node.SetParent(null);
        o.Scene?.RemoveRoot(o);
        o.MoveToScene(_keptScene);
        _keptScene.AddRoot(o);
        MarkKept(o, true);
    }

    private static void MarkKept(SceneObject o, bool kept)
    {
        o.KeptAcrossLoads = kept;
        foreach (var c in o.Node.Children) MarkKept(c.Object, kept);
    }

    internal T AddComponent<T>(SceneObject o, T c) where T : Component
    {
        if (c.IsAttached) throw new InvalidOperationException($"{c.GetType().Name} is already attached");
        if (o.IsDestroyed) throw new InvalidOperationException($"'{o.Name}' is destroyed");
        c.Attach(o);
        o.ComponentList.Add(c);
        if (_building == 0 && o.ActiveInHierarchy) Awaken(c);
        return c;
    }

    /// <summary>Destroys an object, its children and their components at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        _destroyObjects.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || _destroyComponents.Contains(c)) return;
        _destroyComponents.Add(c);
    }

    /// <summary>Every active object named so, in the scene and among kept objects.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in AllRoots())
        {
            var r = FindByName(root, name);
            if (r != null) return r;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in AllRoots())
        {
            var r = FindByTag(root, tag);
            if (r != null) return r;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in AllRoots()) CollectTag(root, tag, list);
        return list;
    }

    /// <summary>Components of a type in the whole scene (active objects only unless asked).</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots())
            if (includeInactive || root.ActiveSelf)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in AllRoots())
        {
            if (!includeInactive && !root.ActiveSelf) continue;
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<SceneObject> AllRoots()
    {
        if (Scenes.ActiveScene != null)
            for (int i = 0; i < Scenes.ActiveScene.RootList.Count; i++) yield return Scenes.ActiveScene.RootList[i];
        for (int i = 0; i < _keptScene.RootList.Count; i++) yield return _keptScene.RootList[i];
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Node.Children) { var r = FindByName(c.Object, name); if (r != null) return r; }
        return null;
    }

    private static SceneObject? FindByTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Node.Children) { var r = FindByTag(c.Object, tag); if (r != null) return r; }
        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveSelf) return;
        if (o.Tag == tag) list.Add(o);
        foreach (var c in o.Node.Children) CollectTag(c.Object, tag, list);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Builds a scene now (used at start-up; later loads go through the scene manager).</summary>
    public bool Start(string? sceneName = null)
    {
        SceneDefinition? def;
        if (sceneName == null)
        {
            if (Scenes.BuildList.Count == 0) { Log.Error("The build list is empty; nothing was loaded"); return false; }
            def = Scenes.BuildList[0];
        }
        else
        {
            int i = Scenes.IndexOf(sceneName);
            if (i < 0) { Log.Error($"Scene '{sceneName}' is not in the build list; nothing was loaded"); return false; }
            def = Scenes.BuildList[i];
        }
        LoadNow(def);
        return true;
    }

    /// <summary>Builds a scene from code now, outside the build list (tests and tools).</summary>
    public Scene BuildScene(string name, Action<World> build) { LoadNow(new SceneDefinition(name, build)); return Scenes.ActiveScene!; }

    private Scene EnsureScene()
    {
        if (Scenes.ActiveScene == null) Scenes.ActiveScene = new Scene("(empty)", -1);
        return Scenes.ActiveScene;
    }

    private void LoadNow(SceneDefinition def)
    {
        // Tear down every object not kept, as if destroyed.
        if (Scenes.ActiveScene != null)
        {
            var old = Scenes.ActiveScene;
            _tearingDown = true;
            try { foreach (var root in old.RootList.ToArray()) DestroyNow(root); }
            finally { _tearingDown = false; }
            old.RootList.Clear();
        }
        foreach (var s in _systems.ToArray()) { try { s.SceneUnloaded(); } catch (Exception e) { SystemFailed(s, e); } }
        Routines.ResumeAll(); // lets stopped routines be cleared out

        var scene = new Scene(def.Name, Scenes.IndexOf(def.Name));
        Scenes.ActiveScene = scene;
        _building++;
        try { def.Build(this); }
        catch (Exception e) { Log.Error($"Scene '{def.Name}' failed to build: {e.GetType().Name}: {e.Message}", e); }
        finally { _building--; }

        // Wake the new scene: creation and enable hooks, in hierarchy order.
        foreach (var root in scene.RootList.ToArray()) AwakenTree(root);
        foreach (var s in _systems.ToArray()) { try { s.SceneLoaded(scene); } catch (Exception e) { SystemFailed(s, e); } }
        Scenes.Loaded(scene);
    }

    private void AwakenTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        foreach (var c in o.ComponentList.ToArray()) if (!c.IsDestroyed) Awaken(c);
        foreach (var child in o.Node.Children.ToArray()) AwakenTree(child.Object);
    }

    /// <summary>First creation of a component whose object is active, then its enable.</summary>
    private void Awaken(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            if (!HookTable.For(c.GetType()).FirstFrame) c.FirstFrameDone = true;
            CallHook(c, Hook.Created);
        }
        if (c.Enabled && c.Object.ActiveInHierarchy && !c.IsDestroyed) GoLive(c);
    }

    private void GoLive(Component c)
    {
        if (c.Live) return;
        c.Live = true;
        var hooks = HookTable.For(c.GetType());
        if (hooks.Frame) { c.FrameSlot = _frameList.Count; _frameList.Add(c); }
        if (hooks.Physics) { c.PhysicsSlot = _physicsList.Count; _physicsList.Add(c); }
        if (!c.FirstFrameDone && c.PendingSlot < 0) { c.PendingSlot = _pendingFirst.Count; _pendingFirst.Add(c); }
        CallHook(c, Hook.Enabled);
    }

    private void GoDead(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        if (c.FrameSlot >= 0) { _frameList[c.FrameSlot] = null; c.FrameSlot = -1; _frameHoles++; }
        if (c.PhysicsSlot >= 0) { _physicsList[c.PhysicsSlot] = null; c.PhysicsSlot = -1; _physicsHoles++; }
        if (c.PendingSlot >= 0) { _pendingFirst[c.PendingSlot] = null; c.PendingSlot = -1; _pendingHoles++; }
        CallHook(c, Hook.Disabled);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (_building > 0 || !c.Created || c.IsDestroyed) return;
        bool shouldLive = c.Enabled && c.Object.ActiveInHierarchy;
        if (shouldLive) GoLive(c); else GoDead(c);
    }

    /// <summary>An object's own flag or parent changed: wake or put to sleep the part of its subtree whose activity changed.</summary>
    internal void HierarchyActivityChanged(SceneObject o, bool wasActive)
    {
        if (_building > 0) return;
        bool now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) AwakenTree(o); else SleepTree(o);
    }

    private void SleepTree(SceneObject o)
    {
        // Children with their own flag off were inactive already.
        foreach (var c in o.ComponentList.ToArray())
        {
            Routines.StopAll(c);
            GoDead(c);
        }
        foreach (var child in o.Node.Children.ToArray())
            if (child.Object.ActiveSelf) SleepTree(child.Object);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame with <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        _current = this;
        // 1. clock
        Time.BeginFrame(realDeltaSeconds);

        // 2. input
        Input.BeginFrame();
        try { InputSource.Poll(this, Input); }
        catch (Exception e) { Log.Error($"Input source failed: {e.GetType().Name}: {e.Message}", e); }
        Input.SettleTouches();
        for (int i = 0; i < _systems.Count; i++) { try { _systems[i].RouteInput(); } catch (Exception e) { SystemFailed(_systems[i], e); } }
        VirtualInput.Settle();

        // 3. first frames
        RunPendingFirstFrames();

        // 4. fixed steps
        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                int n = _physicsList.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = _physicsList[i];
                    if (c == null) continue;
                    try { c.CallPhysicsStep(); }
                    catch (Exception e) { ReportFailure(c, nameof(Hook.Physics), e); }
                }
                for (int i = 0; i < _systems.Count; i++) { try { _systems[i].Simulate(Time.FixedDeltaTime); } catch (Exception e) { SystemFailed(_systems[i], e); } }
            }
            finally { Time.InFixedStep = false; }
        }

        // 5. first frames of components switched on during the fixed steps
        RunPendingFirstFrames();

        // 6. frame ticks
        {
            int n = _frameList.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _frameList[i];
                if (c == null) continue;
                try { c.CallFrame(); }
                catch (Exception e) { ReportFailure(c, nameof(Hook.Frame), e); }
            }
        }

        // 7. routines (they stand still with scaled time)
        if (!Time.Paused) Routines.ResumeAll();

        // 8. late services
        for (int i = 0; i < _systems.Count; i++) { try { _systems[i].LateFrame(); } catch (Exception e) { SystemFailed(_systems[i], e); } }

        // 9. end of frame
        EndOfFrame();
        Compact();
        Graphics.ReleaseStale();
    }

    private void RunPendingFirstFrames()
    {
        // Hooks may switch on more components; those join the list and run in this pass.
        for (int i = 0; i < _pendingFirst.Count; i++)
        {
            var c = _pendingFirst[i];
            if (c == null) continue;
            _pendingFirst[i] = null;
            c.PendingSlot = -1;
            if (c.FirstFrameDone || !c.Live) continue;
            c.FirstFrameDone = true;
            CallHook(c, Hook.FirstFrame);
        }
        _pendingFirst.Clear();
        _pendingHoles = 0;
    }

    private void EndOfFrame()
    {
        // Destroys first; a destroy hook may queue more, so drain until quiet.
        for (int guard = 0; guard < 8 && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0); guard++)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objs) DestroyNow(o);
            }
        }
        var req = Scenes.TakeRequest();
        if (req != null) LoadNow(req);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        Routines.StopAll(c);
        GoDead(c);
        c.IsDestroyed = true;
        if (c.Created) CallHook(c, Hook.Destroyed);
        c.Object.ComponentList.Remove(c);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Disable hooks run while the object still reads as active, then destroy hooks, children after parents.
        SleepForDestroy(o);
        MarkDestroyed(o);
        o.Node.DetachFromParentForDestroy();
        o.Scene?.RemoveRoot(o);
    }

    private void SleepForDestroy(SceneObject o)
    {
        foreach (var c in o.ComponentList.ToArray())
        {
            Routines.StopAll(c);
            GoDead(c);
        }
        foreach (var child in o.Node.Children.ToArray()) SleepForDestroy(child.Object);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.Created) CallHook(c, Hook.Destroyed);
        }
        foreach (var child in o.Node.Children.ToArray()) MarkDestroyed(child.Object);
    }

    private void Compact()
    {
        if (_frameHoles > 64 || (_frameHoles > 0 && _frameHoles * 4 > _frameList.Count)) { CompactList(_frameList, static (c, i) => c.FrameSlot = i); _frameHoles = 0; }
        if (_physicsHoles > 64 || (_physicsHoles > 0 && _physicsHoles * 4 > _physicsList.Count)) { CompactList(_physicsList, static (c, i) => c.PhysicsSlot = i); _physicsHoles = 0; }
    }

    private static void CompactList(List<Component?> list, Action<Component, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---------------------------------------------------------------- failure containment

    internal enum Hook { Created, FirstFrame, Frame, Physics, Enabled, Disabled, Destroyed }

    private void CallHook(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created: c.CallCreated(); break;
                case Hook.FirstFrame: c.CallFirstFrame(); break;
                case Hook.Frame: c.CallFrame(); break;
                case Hook.Physics: c.CallPhysicsStep(); break;
                case Hook.Enabled: c.CallEnabled(); break;
                case Hook.Disabled: c.CallDisabled(); break;
                case Hook.Destroyed: c.CallDestroyed(); break;
            }
        }
        catch (Exception e) { ReportFailure(c, hook.ToString(), e); }
    }

    /// <summary>Calls a trigger-volume overlap, collision or capsule hook, containing any failure.</summary>
    public void DeliverOverlapEntered(Component c, Collider other) { if (_tearingDown) return; try { c.CallOverlapEntered(other); } catch (Exception e) { ReportFailure(c, "OverlapEntered", e); } }
    public void DeliverOverlapLeft(Component c, Collider other) { if (_tearingDown) return; try { c.CallOverlapLeft(other); } catch (Exception e) { ReportFailure(c, "OverlapLeft", e); } }
    public void DeliverCollided(Component c, Collision collision) { try { c.CallCollided(collision); } catch (Exception e) { ReportFailure(c, "Collided", e); } }
    public void DeliverCapsuleHit(Component c, CapsuleHit hit) { try { c.CallCapsuleHit(hit); } catch (Exception e) { ReportFailure(c, "CapsuleHit", e); } }
    public void DeliverFullScreenPass(Component c, RenderImage source, RenderImage target)
    {
        try { c.CallFullScreenPass(source, target); }
        catch (Exception e)
        {
            ReportFailure(c, "FullScreenPass", e);
            Graphics.Copy(source, target);
        }
    }

    /// <summary>Runs any callback with the same containment as a hook (UI listeners, SDK callbacks).</summary>
    public void Contain(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}", e); }
    }

    internal void ReportFailure(Component c, string hook, Exception e)
    {
        string obj = c.IsAttached ? c.Object.Name : "(detached)";
        Log.Error($"{c.GetType().Name} on '{obj}' failed in {hook}: {e.GetType().Name}: {e.Message}", e);
    }

    private void SystemFailed(WorldSystem s, Exception e) =>
        Log.Error($"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}", e);

    // ---------------------------------------------------------------- teardown

    public void Dispose()
    {
        if (_disposed) return;
        try { Disposing?.Invoke(); } catch (Exception e) { Log.Error($"Disposing handler failed: {e.Message}", e); }
        _tearingDown = true;
        if (Scenes.ActiveScene != null) foreach (var r in Scenes.ActiveScene.RootList.ToArray()) DestroyNow(r);
        foreach (var r in _keptScene.RootList.ToArray()) DestroyNow(r);
        Routines.Clear();
        foreach (var s in _systems) { try { s.Dispose(); } catch (Exception e) { Log.Error($"{s.GetType().Name} failed to close: {e.Message}", e); } }
        try { Prefs.Save(); } catch (Exception e) { Log.Error($"Preferences not saved: {e.Message}", e); }
        _disposed = true;
        if (_current == this) _current = null;
        Log.Dispose();
    }
}
