using Mina.Desktop.Input;
using Mina.Desktop.Rendering;
using Raylib_cs;

namespace Mina.Desktop;

/// <summary>The game in a raylib window: reads devices, runs the world in real time, draws the
/// main camera through its full-screen pass, then the UI and a frame-rate read-out.</summary>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Mina";

    private readonly DesktopOptions _options;
    private readonly RaylibInput _input = new();
    private readonly FrameRateHud _hud = new();
    private World? _world;
    private FrameRenderer? _frame;
    private Mina.Desktop.Ui.UiDrawer? _ui;
    private Mina.Desktop.Audio.DesktopAudio _audio = null!;
    private bool _captured;
    private bool _cursorVisible = true;
    private int _appliedFps = -1, _appliedVSync = -1;
    private bool _appliedFullScreen;

    private readonly LoopReport? _report;
    private readonly StartupClock _clock;

    private DesktopHost(DesktopOptions options, LoopReport? report, StartupClock clock) { _options = options; _report = report; _clock = clock; }

    /// <summary>What the loop's thread allocated, counted once the warm-up frames are past (the benchmark reads it).</summary>
    public sealed class LoopReport
    {
        public int WarmUpFrames { get; init; } = 120;
        public long Frames { get; internal set; }
        public long AllocatedBytes { get; internal set; }
        /// <summary>Frames that allocated anything, and how much the worst one did.</summary>
        public long FramesThatAllocated { get; internal set; }
        public long MostInOneFrame { get; internal set; }
    }

    public static string ShaderFolder => Path.Combine(AppContext.BaseDirectory, "shaders");

    /// <summary>Runs the game; returns the process exit code (2: bad options or no display).</summary>
    public static int Run(string[] args) => Run(args, null);

    public static int Run(string[] args, LoopReport? report)
    {
        var clock = new StartupClock();
        Mina.Scenes.BuildList.DeclareOptions();
        var o = DesktopOptions.Parse(args, out string? error);
        if (o == null)
        {
            Console.Error.WriteLine($"Mina: {error}");
            return 2;
        }
        if (o.Help) { Console.Write(DesktopOptions.FullUsage()); return 0; }
        if (o.CheckShaders)
        {
            if (!OpenWindow(o.Width, o.Height, o.FullScreen, hidden: true, out error))
            {
                Console.Error.WriteLine($"Mina: {error}");
                return 2;
            }
            try { return CheckShaders(); }
            finally { ShaderCache.UnloadAll(); Raylib.CloseWindow(); }
        }
        // The world is made and its first scene built on a thread of their own while the window opens:
        // neither waits for the other. So are the fonts' pictures, short of their upload.
        Mina.Desktop.Ui.UiFonts.StartAhead();
        // The runtime's table of cast checks is taken to its full size once, at the first load; here it
        // is done on a worker meanwhile, and the build only waits for what is left of it.
        _ = Task.Run(CastTable.FillOnce);
        using var host = new DesktopHost(o, report, clock);
        host.BeginScene();
        clock.Mark("set-up");
        if (!OpenWindow(o.Width, o.Height, o.FullScreen, hidden: false, out error))
        {
            Console.Error.WriteLine($"Mina: {error}");
            return 2;
        }
        try
        {
            clock.Mark("window");
            return host.Loop();
        }
        finally
        {
            // What the renderer holds goes before the window and its GL context.
            host.Dispose();
            ShaderCache.UnloadAll();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens the window, or says in one line why it cannot.</summary>
    public static bool OpenWindow(int width, int height, bool fullScreen, bool hidden, out string? error)
    {
        error = null;
        // Held until raylib has its own connection, so the display server never sees none.
        using var display = DisplayProbe.Connect(out error);
        if (display == null) return false;
        RaylibLog.Install(null);
        var flags = ConfigFlags.ResizableWindow;
        if (fullScreen) flags |= ConfigFlags.FullscreenMode;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        RaylibLog.BeginWindowCapture();
        Raylib.InitWindow(width, height, Title);
        string said = RaylibLog.EndCapture();
        if (!Raylib.IsWindowReady())
        {
            string why = said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .FirstOrDefault(l => l.Contains("GLFW", StringComparison.Ordinal) || l.Contains("Failed", StringComparison.Ordinal)) ?? "the window system refused";
            error = $"the window could not be opened ({why})";
            return false;
        }
        // Escape belongs to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        return true;
    }

    private Thread? _building;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _buildFailed;

    /// <summary>Makes the world here and starts building its first scene on a thread of its own. The
    /// build never calls raylib; the world is run on this thread once it is built.</summary>
    private readonly ManualResetEventSlim _worldMade = new();

    /// <summary>Starts the thread that makes the world and builds its first scene. Neither calls
    /// raylib; the world is run on this thread once it is built.</summary>
    private void BeginScene()
    {
        _input.LogPresses = _options.LogInput;
        _appliedFullScreen = _options.FullScreen;
        // A deep scene graph wants more stack than a worker's default.
        _building = new Thread(MakeAndBuild, 64 * 1024 * 1024) { Name = "Scene build", IsBackground = true };
        _building.Start();
    }

    private void MakeAndBuild()
    {
        try { MakeWorld(); }
        catch (Exception e)
        {
            _buildFailed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            return;
        }
        finally { _worldMade.Set(); }
        BuildScene(_world!, _options);
    }

    private void MakeWorld()
    {
        var o = _options;
        // The scene's slowest parts start on workers of their own first.
        Mina.Scenes.BuildList.StartAhead(o.Scene);
        LaunchOptions.Set(o.Values);
        string data = PreferenceStore.DataFolder();
        _world = new World(new WorldOptions
        {
            Input = _input,
            PrefsPath = PreferenceStore.DefaultPath(o.Prefs),
            LogToConsole = true,
            LogFile = Path.Combine(data, "mina.log"),
            IsMobile = o.Mobile,
            Offline = o.Offline ? true : o.Online ? false : null,
            Seed = o.Seed,
            Bindings = DefaultBindings.Create(),
            CacheFolder = Path.Combine(data, "cache"),
        });
        var world = _world;
        // The size asked for; the window's own is told once it is open.
        world.Display.FullScreen = o.FullScreen;
        world.Display.HostResized(o.Width, o.Height);
        // Muted before the scene is built, as the scene reads the volume (the pause menu's slider).
        if (o.Mute) world.Audio.MasterVolume = 0f;
        world.Scenes.AddRange(Mina.Scenes.BuildList.All);
    }

    private void BuildScene(World world, DesktopOptions o)
    {
        try
        {
            if (o.Scene != null && Mina.Scenes.BuildList.Find(o.Scene) == null)
            {
                // A mistyped name: one line that says which names there are, and the game starts anyway.
                world.Log.Warning($"There is no scene called '{o.Scene}' (there are {string.Join(", ", Mina.Scenes.BuildList.All.Select(s => s.Name))}); starting with the first one");
                world.Start();
            }
            else if (o.Scene == null || !world.Start(o.Scene))
            {
                if (o.Scene != null) world.Log.Warning($"Starting with the first scene of the build list instead of '{o.Scene}'");
                world.Start();
            }
        }
        catch (Exception e) { _buildFailed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
    }

    /// <summary>Waits for the first scene's build; a build that threw throws here, on the game's thread.</summary>
    private void EndScene()
    {
        _building?.Join();
        _building = null;
        var failed = _buildFailed;
        _buildFailed = null;
        failed?.Throw();
    }

    private int Loop()
    {
        var o = _options;
        // Made long before the window is open, as a rule.
        _worldMade.Wait();
        if (_world == null) { EndScene(); return 1; }
        var world = _world;
        RaylibLog.Attach(world.Log);

        try { _frame = new FrameRenderer(world, ShaderFolder, attach: false); }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            world.Log.Error($"The renderer could not start: {e.Message}", e);
            return 1;
        }
        // The UI draws pictures through the scene renderer's textures, so each is made once.
        var frameRenderer = _frame;
        _ui = new Mina.Desktop.Ui.UiDrawer(t => frameRenderer.Scene.Resources.TextureOf(t));

        // The device is looked for while the scene goes on building (which never calls raylib); sound
        // moves onto it once the scene is there, voices already started carrying on from their
        // playheads. No device means silence.
        var device = Mina.Desktop.Audio.DesktopAudio.OpenDeviceAhead();
        _clock.Mark("renderer");
        EndScene();
        // The world is run on this thread from here on.
        _frame.Attach();
        world.FindSystem<PhysicsWorld>()?.WarmThisThread();
        world.Display.MonitorWidth = Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());
        world.Display.MonitorHeight = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        world.Display.HostResized(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _audio = Mina.Desktop.Audio.DesktopAudio.Create(world, o.Mute, device.GetAwaiter().GetResult());
        _clock.Mark("scene");

        long frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            long allocatedBefore = _report != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            if (Raylib.IsWindowResized()) world.Display.HostResized(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ApplyDisplay(world.Display);

            world.Tick(o.FrameTime ?? Raylib.GetFrameTime());
            // Read from the game's input, which also counts a tap pressed and let go within one frame.
            if (world.Input.WasPressed(Key.F9)) world.Device.ToggleOffline();
            if (world.Input.WasPressed(Key.F3)) _hud.Visible = !_hud.Visible;
            try { _audio.Update(); } catch (Exception e) { HostFailed("sound", e, world.Log); }
            ApplyPointer(world);
            frame++;
            if (frame == 1) _clock.Mark("first tick");

            // A drawing fault costs that layer of the picture, not the game.
            Raylib.BeginDrawing();
            // Under a fade at black the 3D view would not show: the title's first frames are such.
            bool covered = false;
            try { covered = _ui.LayOut(world); } catch (Exception e) { HostFailed("interface", e, world.Log); }
            if (covered) Raylib.ClearBackground(Color.Black);
            else try { _frame.DrawWorld(); } catch (Exception e) { HostFailed("3D view", e, world.Log); }
            if (frame == 1) _clock.Mark("3D view");
            try { _ui.Draw(world); } catch (Exception e) { HostFailed("interface", e, world.Log); }
            // Ads cover the game and its UI.
            try { Mina.Desktop.Ads.AdOverlayDrawer.Draw(world, _ui.LoadedFonts); } catch (Exception e) { HostFailed("ads", e, world.Log); }
            _hud.Draw(_frame.Scene.LastDrawn, _frame.Scene.LastLights);
            if (o.Frames > 0 && frame >= o.Frames && o.Screenshot != null) SaveScreenshot(o.Screenshot, world.Log);
            while (world.Display.TryTakeScreenshotRequest(out string requested)) SaveScreenshot(requested, world.Log);
            Raylib.EndDrawing();
            if (frame == 1)
            {
                _clock.Mark("interface");
                world.Log.Info(_clock.Summary());
            }
            if (_report != null && frame > _report.WarmUpFrames) Count(_report, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);

            if (world.Device.QuitRequested) break;
            if (o.Frames > 0 && frame >= o.Frames) break;
        }
        return 0;
    }

    private static void Count(LoopReport r, long bytes)
    {
        r.Frames++;
        r.AllocatedBytes += bytes;
        if (bytes > 0) r.FramesThatAllocated++;
        if (bytes > r.MostInOneFrame) r.MostInOneFrame = bytes;
    }

    private readonly HashSet<string> _failed = new();

    /// <summary>Logs a fault of one layer of the host once; later frames of the same fault stay quiet.</summary>
    private void HostFailed(string layer, Exception e, Log log)
    {
        if (_failed.Add(layer + ":" + e.GetType().Name + ":" + e.Message))
            log.Error($"The {layer} failed: {e.GetType().Name}: {e.Message}", e);
    }

    private static void SaveScreenshot(string path, Log log)
    {
        // What is still waiting in raylib's batch (the frame-rate text) must be on screen first.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            if (Raylib.ExportImage(img, full)) log.Info($"Screenshot saved to '{full}'");
            else log.Error($"Screenshot could not be written to '{full}'");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Frame-rate cap and vertical sync as the game set them: sync on means the display paces the frames.</summary>
    private void ApplyDisplay(Display d)
    {
        if (d.VSyncCount != _appliedVSync)
        {
            if (d.VSyncCount > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = d.VSyncCount;
            _appliedFps = -1;
        }
        int fps = d.VSyncCount > 0 ? 0 : Math.Max(0, d.TargetFrameRate);
        if (fps != _appliedFps) { Raylib.SetTargetFPS(fps); _appliedFps = fps; }
        if (d.FullScreen != _appliedFullScreen)
        {
            if (d.FullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            _appliedFullScreen = d.FullScreen;
            d.HostResized(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Keeps the OS cursor in step with the game's pointer lock and visibility.</summary>
    private void ApplyPointer(World world)
    {
        var input = world.Input;
        bool lockWanted = input.PointerLocked;
        if (lockWanted != _captured)
        {
            if (lockWanted) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _captured = lockWanted;
            _cursorVisible = !lockWanted;
        }
        else if (lockWanted && input.WasPressed(PointerButton.Left) && Raylib.IsWindowFocused() && !Raylib.IsCursorHidden() && !world.Ui.IsPointerOverUi)
        {
            // The window lost the pointer (focus changed) while the game still wants it: a click in the 3D view, not on a widget, takes it back.
            Raylib.DisableCursor();
        }
        _input.CursorCaptured = _captured;
        if (!_captured)
        {
            bool visible = input.PointerVisible;
            if (visible != _cursorVisible)
            {
                if (visible) Raylib.ShowCursor(); else Raylib.HideCursor();
                _cursorVisible = visible;
            }
        }
    }

    /// <summary>Compiles every shader beside the executable and prints each result.</summary>
    private static int CheckShaders()
    {
        int failed = 0;
        try
        {
            using var log = new Log();
            using var r = new SceneRenderer(log, ShaderFolder);
            Console.WriteLine("ok lit");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Console.WriteLine($"FAIL lit: {e.Message}");
            failed++;
        }
        foreach (var file in Directory.EnumerateFiles(ShaderFolder, "*.fs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string name = Path.GetRelativePath(ShaderFolder, file)[..^3].Replace('\\', '/');
            if (name == "lit") continue;
            if (ShaderCache.TryLoad(name, out string err)) Console.WriteLine($"ok {name}");
            else { Console.WriteLine($"FAIL {name}: {err}"); failed++; }
        }
        return failed == 0 ? 0 : 1;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The world is not let go while its first scene is still being built on the other thread.
        _building?.Join();
        _worldMade.Dispose();
        _input.Dispose();
        _ui?.Dispose();
        _frame?.Dispose();
        _world?.Dispose();
        LaunchOptions.Clear();
    }
}
