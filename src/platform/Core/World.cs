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
    /// <summary>A folder where work that is slow to redo (the navigation bake) is kept between runs; none when null.</summary>
    public string? CacheFolder { get; set; }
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
public sealed partial class World : IDisposable
{
    private readonly List<WorldSystem> _systems = new();
    private readonly Dictionary<Type, WorldSystem> _systemByType = new();
    private readonly List<Component?> _frameList = new();
    private readonly List<Component?> _physicsList = new();
    private readonly List<Component?> _pendingFirst = new();
    private int _frameHoles, _physicsHoles, _pendingHoles;
    // Destroys queue in the first list of each pair; the end of the frame swaps them and works through the second.
    // Both sized for a frame's worth, so the first few destroys of play grow neither.
    private List<SceneObject> _destroyObjects = new(16), _destroyingObjects = new(16);
    private List<Component> _destroyComponents = new(16), _destroyingComponents = new(16);
    private readonly Scene _keptScene = new("(kept)", -1);
    private int _building;
    // While a scene is torn down its volumes and bodies leave one another; nobody is left to tell.
    private bool _tearingDown;
    private bool _disposed;

    [ThreadStatic] private static World? _current;

    /// <summary>The world that last ran a frame, was started or was made on this thread, while it is not disposed:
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
        Pending = new PendingJoins(this);
        CacheFolder = options.CacheFolder;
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
    /// <summary>Work made off the main thread that has not joined the world yet.</summary>
    public PendingJoins Pending { get; }
    public Display Display { get; } = new();
    /// <summary>See <see cref="WorldOptions.CacheFolder"/>.</summary>
    public string? CacheFolder { get; }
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

    private readonly Dictionary<Type, object> _ones = new();

    /// <summary>The one object of its kind this world keeps for static entry points (the ad service,
    /// the action button's manager, pools), or null. Kept by the world rather than by a thread, as a
    /// world may be built on one thread and run on another.</summary>
    public T? One<T>() where T : class => _ones.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Sets (or with null, forgets) the world's one object of its kind.</summary>
    public void SetOne<T>(T? value) where T : class
    {
        if (value == null) _ones.Remove(typeof(T));
        else _ones[typeof(T)] = value;
    }

    public T? FindSystem<T>() where T : WorldSystem =>
        _systemByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------------------------------------------------------- teardown

    public void Dispose()
    {
        if (_disposed) return;
        try { Disposing?.Invoke(); } catch (Exception e) { Log.Error($"Disposing handler failed: {e.Message}", e); }
        _tearingDown = true;
        foreach (var s in _systems) { try { s.Closing(); } catch (Exception e) { Log.Error($"{s.GetType().Name} failed to close: {e.Message}", e); } }
        if (Scenes.ActiveScene != null) foreach (var r in Scenes.ActiveScene.RootList.ToArray()) DestroyNow(r);
        foreach (var r in _keptScene.RootList.ToArray()) DestroyNow(r);
        Routines.Clear();
        Pending.Clear();
        foreach (var s in _systems) { try { s.Dispose(); } catch (Exception e) { Log.Error($"{s.GetType().Name} failed to close: {e.Message}", e); } }
        // Unchanged preferences are on disk already; writing them again only slows the way out.
        try { if (Prefs.Dirty) Prefs.Save(); } catch (Exception e) { Log.Error($"Preferences not saved: {e.Message}", e); }
        _disposed = true;
        if (_current == this) _current = null;
        Log.Dispose();
    }
}
