using System.Diagnostics;
using System.Numerics;

namespace Mina.Platform.Navigation;

/// <summary>The navigation surface of the loaded scene, baked when the scene loads (or on first use)
/// from its static colliders. Reached as <c>world.Navigation</c>. Geometry made off the main thread
/// that has not joined physics yet (<see cref="World.Pending"/>) counts too, so the surface is the
/// same before and after it joins.</summary>
public sealed class NavigationWorld : WorldSystem
{
    private NavMesh? _mesh;
    private NavMeshSettings _settings = new();


    public NavMeshSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The current surface (baked now if the scene has none yet).</summary>
    public NavMesh Mesh => _mesh ?? Rebake();

    public bool IsBaked => _mesh != null;

    /// <summary>Where the last bake looked for a surface kept from before and put its own (null: nowhere,
    /// when the world has no <see cref="WorldOptions.CacheFolder"/>).</summary>
    internal NavMeshCache? Cache { get; private set; }

    /// <summary>How long the last bake took (or the read of the surface kept from before).</summary>
    public double LastBakeMilliseconds { get; private set; }

    /// <summary>Bakes the surface again from the colliders in the scene now.</summary>
    public NavMesh Rebake()
    {
        // Geometry still being made is waited for first; the wait is not the bake's.
        var waiting = World.Pending.Count > 0 ? World.Pending.NavigationColliders() : null;
        var sw = Stopwatch.StartNew();
        var phys = World.FindSystem<PhysicsWorld>();
        phys?.SyncTransforms();
        string? file = CacheFile();
        Cache = file != null ? new NavMeshCache(file, World.Log, file == _readingPath ? _reading : null) : null;
        _reading = null;
        _readingPath = null;
        _mesh = phys == null && waiting == null
            ? NavMesh.Empty(_settings)
            : NavMeshBuilder.Build(phys?.Colliders ?? [], _settings, World.Log, waiting, Cache);
        LastBakeMilliseconds = sw.Elapsed.TotalMilliseconds;
        // Agents plan on their first frames: the search's index is made meanwhile, off the game's thread.
        if (_agents) _mesh.PlanAhead();
        return _mesh;
    }

    /// <summary>Where the loaded scene's surface is kept, or null.</summary>
    private string? CacheFile() =>
        World.CacheFolder is { } folder ? Path.Combine(folder, NavMeshCache.FileName(World.ActiveScene?.Name)) : null;

    /// <summary>Called while the scene is built by the agents that will walk the surface: the bake's code
    /// gets compiled meanwhile, the kept surface read, and the search's index is made once the surface is there.</summary>
    internal void GetReady()
    {
        _agents = true;
        string? file = CacheFile();
        NavMeshBuilder.WarmUp(file);
        // The kept surface is read and checked meanwhile too; the bake takes it only if its key is the bake's own.
        if (file != null && _reading == null && !IsBaked)
        {
            _readingPath = file;
            _reading = Task.Run(() => NavMeshCache.ReadFile(file));
        }
    }

    private bool _agents;
    private Task<NavMeshCache.Reading>? _reading;
    private string? _readingPath;

    /// <summary>Nearest point on the surface within <paramref name="maxDistance"/>; area mask −1 for all.</summary>
    public bool SamplePosition(Vector3 point, out NavHit hit, float maxDistance, int areaMask = -1) =>
        Mesh.SamplePosition(point, out hit, maxDistance, areaMask);

    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path) => Mesh.CalculatePath(from, to, path);

    public override void SceneLoaded(Scene scene) => Rebake();

    public override void SceneUnloaded()
    {
        _mesh = null;
        _reading = null;
        _readingPath = null;
    }

    public override void Dispose() => _mesh = null;
}

public static class NavigationWorldExtensions
{
    extension(World w)
    {
        /// <summary>The navigation surface of this world.</summary>
        public NavigationWorld Navigation => w.GetSystem<NavigationWorld>();
    }
}
