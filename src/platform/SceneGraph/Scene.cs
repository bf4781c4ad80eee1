namespace Mina.Platform.SceneGraph;

/// <summary>One loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => RootList;

    internal void AddRoot(SceneObject o) { if (!RootList.Contains(o)) RootList.Add(o); }
    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);

    public override string ToString() => Name;
}

/// <summary>How a scene is built: its name and the code that creates its objects and sets their fields.</summary>
public sealed record SceneDefinition(string Name, Action<World> Build);

/// <summary>The build list and scene loading. Loads happen at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<SceneDefinition> _build = new();
    private SceneDefinition? _requested;

    internal SceneManager(World world) { _world = world; }

    public IReadOnlyList<SceneDefinition> BuildList => _build;
    public Scene? ActiveScene { get; internal set; }
    public bool LoadPending => _requested != null;
    public int LoadCount { get; private set; }
    public event Action<Scene>? SceneLoaded;

    public void Add(SceneDefinition def)
    {
        if (IndexOf(def.Name) >= 0) throw new ArgumentException($"Scene '{def.Name}' is already in the build list");
        _build.Add(def);
    }

    public void AddRange(IEnumerable<SceneDefinition> defs) { foreach (var d in defs) Add(d); }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _build.Count; i++) if (_build[i].Name == name) return i;
        return -1;
    }

    /// <summary>Asks for a scene by name; it is built at the end of this frame.
    /// A name not in the build list is logged and changes nothing.</summary>
    public bool LoadScene(string name)
    {
        int i = IndexOf(name ?? "");
        if (i < 0)
        {
            _world.Log.Error($"Scene '{name}' is not in the build list; nothing was loaded");
            return false;
        }
        _requested = _build[i];
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
        {
            _world.Log.Error($"Scene with build index {buildIndex} is not in the build list; nothing was loaded");
            return false;
        }
        _requested = _build[buildIndex];
        return true;
    }

    internal SceneDefinition? TakeRequest()
    {
        var r = _requested;
        _requested = null;
        return r;
    }

    internal void Loaded(Scene s)
    {
        LoadCount++;
        SceneLoaded?.Invoke(s);
    }
}
