namespace Mina.Platform.Hosting;

/// <summary>Runs a world without a window: a fixed frame time, scripted input, recorded output.
/// Used by tests and benchmarks.</summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(IEnumerable<SceneDefinition>? buildList = null, WorldOptions? options = null)
    {
        Input = new ScriptedInput();
        options ??= new WorldOptions();
        options.Input ??= Input;
        if (options.Input is ScriptedInput si) Input = si;
        options.Offline ??= false; // a test world is online unless told otherwise
        options.UrlOpener ??= static _ => { };
        World = new World(options);
        World.Graphics.Recording = true;
        if (buildList != null) World.Scenes.AddRange(buildList);
    }

    public World World { get; }
    public ScriptedInput Input { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;
    public Log Log => World.Log;

    /// <summary>A host whose only scene is built by <paramref name="build"/>, already loaded.</summary>
    public static HeadlessHost Build(Action<World> build, WorldOptions? options = null)
    {
        var h = new HeadlessHost(new[] { new SceneDefinition("Test", build) }, options);
        h.World.Start("Test");
        return h;
    }

    /// <summary>A host over a build list, with a scene loaded (index 0 unless named).</summary>
    public static HeadlessHost Start(IEnumerable<SceneDefinition> buildList, string? scene = null, WorldOptions? options = null)
    {
        var h = new HeadlessHost(buildList, options);
        h.World.Start(scene);
        return h;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each (or the given time).</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        for (int i = 0; i < frames; i++)
        {
            World.Graphics.ClearRecording();
            World.Tick(dt);
        }
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    public void Dispose() => World.Dispose();
}
