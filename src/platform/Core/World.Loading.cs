namespace Mina.Platform.Core;

// Loading scenes: the first one at start-up, and the fresh scene of each load request.
public sealed partial class World
{
    /// <summary>True from the start of a scene's build until it has woken and what was made for it
    /// off the main thread has joined: work started now may be left to join at the build's end.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Builds a scene now (used at start-up; later loads go through the scene manager).</summary>
    public bool Start(string? sceneName = null)
    {
        // The world may be built on one thread and run on another (the window opens meanwhile).
        _current = this;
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
    public Scene BuildScene(string name, Action<World> build) { _current = this; LoadNow(new SceneDefinition(name, build)); return Scenes.ActiveScene!; }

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
        Routines.ForgetPrepared();

        CastTable.FillOnce();
        var scene = new Scene(def.Name, Scenes.IndexOf(def.Name));
        Scenes.ActiveScene = scene;
        IsLoading = true;
        _building++;
        try
        {
            try { def.Build(this); }
            catch (Exception e) { Log.Error($"Scene '{def.Name}' failed to build: {e.GetType().Name}: {e.Message}", e); }
            // Still building: what the preparations add waits, like the rest, for the scene to wake.
            for (int i = 0; i < scene.RootList.Count; i++) PrepareTree(scene.RootList[i]);
            for (int i = 0; i < _keptScene.RootList.Count; i++) PrepareTree(_keptScene.RootList[i]);
        }
        finally { _building--; }

        // Wake the new scene: creation and enable hooks, in hierarchy order.
        foreach (var root in scene.RootList.ToArray()) AwakenTree(root);
        // What was made off the main thread for this build joins now, before the systems hear of it.
        Pending.JoinDueAtBuild();
        IsLoading = false;
        foreach (var s in _systems.ToArray()) { try { s.SceneLoaded(scene); } catch (Exception e) { SystemFailed(s, e); } }
        Scenes.Loaded(scene);
    }
}
