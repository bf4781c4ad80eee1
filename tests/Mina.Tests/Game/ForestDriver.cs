using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>Plays the forest as a player would: the mouse on the buttons and for looking, W to walk,
/// E to act. Finds everything in the running scene by name, so it drives the forest however it was
/// reached (started on its own or loaded from the mine).</summary>
public sealed class ForestDriver
{
    public const float Dt = 1f / 60f;

    public readonly HeadlessHost Host;

    public ForestDriver(HeadlessHost host) { Host = host; }

    public World World => Host.World;
    public ScriptedInput Input => Host.Input;
    public bool InForest => World.ActiveScene?.Name == ForestScene.Name;
    public SceneObject Player => World.FindWithTag(PlayerRig.PlayerTag) ?? Find("Player")!;
    public FirstPersonController Controller => Player.GetComponent<FirstPersonController>()!;
    public Vector3 Feet => Player.Node.Position - new Vector3(0, PlayerRig.BodyHeight * 0.5f, 0);
    public bool Struck => Find("Watcher Scream")?.ActiveSelf == true;

    /// <summary>Every frame's place of the player, for comparing two runs.</summary>
    public readonly List<Vector3> Track = new();

    /// <summary>Wraps each frame the driver runs, for a benchmark to time it.</summary>
    public Action<Action>? FrameTimer { get; set; }
    private Action? _tick;

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            if (FrameTimer == null) Host.Step(1, Dt);
            else FrameTimer(_tick ??= () => Host.Step(1, Dt));
            var p = World.FindWithTag(PlayerRig.PlayerTag);
            if (p != null) Track.Add(p.Node.Position);
        }
    }

    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    public bool Until(Func<bool> condition, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>An object of the running scene by name, active or not.</summary>
    public SceneObject? Find(string name)
    {
        var scene = World.ActiveScene;
        if (scene == null) return null;
        foreach (var root in scene.Roots)
        {
            var r = Search(root, name);
            if (r != null) return r;
        }
        return null;
    }

    private static SceneObject? Search(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Node.Children)
        {
            var r = Search(c.Object, name);
            if (r != null) return r;
        }
        return null;
    }

    public void Click(string name)
    {
        var target = Find(name);
        Assert.True(target != null && target.ActiveInHierarchy, $"no '{name}' to click");
        var c = RectTransform.Of(target!).GetScreenRect().Center;
        Input.PointerAt(c.X, c.Y).Hold(PointerButton.Left);
        Step();
        Input.Release(PointerButton.Left);
        Step();
    }

    public void Tap(Key k)
    {
        Input.Hold(k);
        Step();
        Input.Release(k);
        Step();
    }

    /// <summary>Comes to on the forest floor, waits for the picture to clear, gets up and stands
    /// through the hint until the watchers are out.</summary>
    public void Wake()
    {
        Assert.True(InForest, $"not in the forest but in '{World.ActiveScene?.Name}'");
        Assert.True(Find("Wake Menu")!.ActiveSelf, "no waking view");
        Assert.False(Player.ActiveSelf);
        Assert.False(World.Input.PointerLocked);
        Seconds(3.6f);
        Assert.True(Find("Wake Black")!.GetComponent<Image>()!.Color.W <= 0.01f, "still black after the opening fade");
        Click("Levantarse");
        Assert.True(Player.ActiveSelf, "Levantarse did not put the player on its feet");
        Assert.False(Find("Wake Menu")!.ActiveSelf);
        Step(2);
        Assert.True(World.Input.PointerLocked, "the pointer is not captured in the forest");
        Assert.True(Find("Hint")!.ActiveSelf, "no hint panel");
        Assert.False(Find("Watchers")!.ActiveSelf, "the watchers are out during the hint");
        Assert.True(Until(() => Find("Watchers")!.ActiveSelf, 9f), "the watchers never came");
        Assert.False(Find("Hint")!.ActiveSelf);
    }

    /// <summary>Turns the view with the mouse to face a point: yaw, and pitch when <paramref name="pitch"/>.</summary>
    public void Face(Vector3 target, bool pitch = false)
    {
        var cam = Controller.playerCamera!.Node;
        var d = target - cam.Position;
        float want = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float turn = MathUtil.WrapSigned(want - Player.Node.LocalEulerAngles.Y);
        float dy = 0;
        if (pitch)
        {
            float wantPitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
            float have = MathUtil.WrapSigned(cam.LocalEulerAngles.X);
            dy = wantPitch - have;
        }
        else
        {
            // Level the view first: ahead along the ground.
            dy = -MathUtil.WrapSigned(cam.LocalEulerAngles.X);
        }
        float perPixel = InputState.MouseAxisPerPixel * Controller.mouseSensitivity;
        Input.MovePointer(turn / perPixel, dy / perPixel);
        Step();
    }

    /// <summary>Walks with W toward a point on the ground, looking where it goes, until within
    /// <paramref name="within"/> metres. Stops early when the player is struck.</summary>
    public bool WalkTo(Vector2 target, float within = 1.2f, float seconds = 60f)
    {
        int frames = (int)(seconds / Dt);
        for (int i = 0; i < frames; i += 6)
        {
            if (!Player.ActiveSelf) { Input.Release(Key.W); return false; }
            var p = Feet;
            var flat = new Vector2(target.X - p.X, target.Y - p.Z);
            if (flat.Length() < within) { Input.Release(Key.W); Step(6); return true; }
            var ahead = new Vector3(target.X, p.Y + 1.6f, target.Y);
            Face(ahead);
            Input.Hold(Key.W);
            Step(5);
        }
        Input.Release(Key.W);
        return false;
    }

    /// <summary>Walks the path's points from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void WalkPath(int from, int to)
    {
        for (int i = from; i <= to; i++)
        {
            bool there = WalkTo(ForestScene.PathPoints[i], i == to ? 1.0f : 1.8f);
            Assert.True(there, $"did not get to path point {i} {ForestScene.PathPoints[i]}: at {Feet}, struck {Struck}");
        }
    }

    /// <summary>The watcher <paramref name="index"/>'s figure (the one its gaze watches for).</summary>
    public SceneObject Watcher(int index) => Find($"Watcher {index + 1}")!;

    /// <summary>Looks straight at a watcher.</summary>
    public void LookAt(SceneObject figure) => Face(figure.Node.Position + new Vector3(0, 1.8f, 0), pitch: true);

    /// <summary>The point on the path nearest watcher <paramref name="i"/>.</summary>
    public static Vector2 NearestOnPath(int i)
    {
        var (from, along, _) = ForestScene.WatcherPlaces[i];
        return Vector2.Lerp(ForestScene.PathPoints[from], ForestScene.PathPoints[from + 1], along);
    }

    /// <summary>Up the path to the first watcher and a look at it: struck, its face and scream, and the
    /// forest starts over on its floor.</summary>
    public void GetStruck()
    {
        var (from, _, _) = ForestScene.WatcherPlaces[0];
        WalkPath(1, from);
        Assert.True(WalkTo(NearestOnPath(0), 1.2f), $"did not reach the first watcher: at {Feet}");
        Assert.False(Struck, "struck before looking at it");
        var figure = Watcher(0);
        LookAt(figure);
        Step();
        Assert.True(Struck, "looking at the watcher from a few metres did nothing");
        Assert.False(Player.ActiveSelf);
        Assert.True(Find("Watcher Scream")!.GetComponent<AudioSource>()!.IsPlaying, "no scream");
        Assert.Equal(new Vector4(1, 0, 0, 1), figure.GetComponentInChildren<MeshRenderer>()!.Material!.Color);
        int loads = World.Scenes.LoadCount;
        Assert.True(Until(() => World.Scenes.LoadCount > loads, 5f), "the forest never started over");
        Assert.True(InForest);
    }

    /// <summary>From the forest floor to the hut without a look at the watchers, the lantern taken and,
    /// five seconds of black later, the closing screen.</summary>
    public void Finish()
    {
        Wake();
        WalkPath(1, ForestScene.PathPoints.Length - 1);
        Assert.False(Struck, "struck while looking down the path");
        TakeLantern();
        Assert.False(Find("Voices")!.GetComponent<AudioSource>()!.IsPlaying, "the voices go on");
        Assert.False(Find("Forest Night")!.GetComponent<AudioSource>()!.IsPlaying, "the forest's night goes on");
        int loads = World.Scenes.LoadCount;
        Seconds(4.8f);
        Assert.Equal(loads, World.Scenes.LoadCount);
        Assert.True(Until(() => World.ActiveScene?.Name == ForestScene.NextScene, 0.5f), "no closing screen 5 s after the lantern");
    }

    /// <summary>The whole forest as the game asks of it: woken, struck once, woken again and through.</summary>
    public void PlayThrough()
    {
        Wake();
        GetStruck();
        Finish();
    }

    /// <summary>Walks up to the hut's door where the lantern stands and takes it.</summary>
    public void TakeLantern()
    {
        var door = Find("Lantern Volume")!;
        var at = door.Node.Position;
        Assert.True(WalkTo(new Vector2(at.X, at.Z), 0.6f, 20f), $"could not reach the lantern: at {Feet}");
        Step(10);
        var prompt = Find("Prompt: " + ForestScene.LanternPrompt)!.GetComponent<TextLabel>()!;
        Assert.True(prompt.Enabled, "no prompt at the lantern");
        Tap(Key.E);
        Assert.False(prompt.Enabled);
        Assert.Equal(1f, Find("End Black")!.GetComponent<Image>()!.Color.W);
    }
}
