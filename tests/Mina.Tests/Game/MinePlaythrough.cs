using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>Plays scene 0 the way a player would: it looks with the look axes (or a finger on the look
/// area), walks with the movement axes (or the stick), acts with the action button (or its on-screen
/// button) and clicks the menu with the pointer (or a tap). It never moves the player or sets state
/// itself; it only reads the scene to know where to go. The whole-game playthrough reuses it.</summary>
public sealed class MinePlaythrough : IDisposable
{
    public enum Controls { Keys, Touch }

    public const float Frame = 1f / 60f;
    /// <summary>How far the movement axis is pushed: a walk, as the keys give.</summary>
    public const float Walk = 0.75f;
    private const float DegreesPerLookUnit = 2f; // the controller's mouse sensitivity
    private const int StickFinger = 11, LookFinger = 12, ButtonFinger = 13;

    public HeadlessHost Host { get; }
    public Controls Mode { get; }
    public MinaScene.Parts Parts { get; private set; } = null!;
    /// <summary>How often a scene was built: a catch or the end of the forest loads scene 0 again.</summary>
    public int Builds { get; private set; }
    public int AdsClosed { get; private set; }

    private bool _stickDown;
    private Vector2 _lookAt;
    private bool _lookDown;

    /// <param name="at">A place of the mine to start at, or null for the title.</param>
    /// <param name="buildList">The scenes after scene 0 (by default the game's own).</param>
    /// <param name="offline">Whether the network is gone.</param>
    public MinePlaythrough(Controls mode = Controls.Keys, string? at = null, IEnumerable<SceneDefinition>? buildList = null, bool offline = false)
    {
        Mode = mode;
        var options = new WorldOptions { Bindings = DefaultBindings.Create(), Offline = offline, IsMobile = mode == Controls.Touch };
        Host = new HeadlessHost(options: options);
        // The place only for the first build: what loads scene 0 again (a catch) comes back to the title, as in the game.
        Host.World.Scenes.Add(new SceneDefinition(MinaScene.Name, w => { Parts = MinaScene.Build(w, Builds == 0 ? at : null); Builds++; }));
        foreach (var s in buildList ?? BuildList.All.Where(s => s.Name != MinaScene.Name)) Host.World.Scenes.Add(s);
        Host.World.Start(MinaScene.Name);
        Step();
    }

    public World World => Host.World;
    public ScriptedInput Input => Host.Input;
    public SceneObject Player => Parts.Player.Player;
    public Vector3 Position => Player.Node.Position;
    public Vector3 Feet => Position - new Vector3(0, PlayerRig.BodyHeight * 0.5f, 0);
    public string? SceneName => World.ActiveScene?.Name;
    public IEnumerable<LogEntry> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error);

    public void Dispose() => Host.Dispose();

    // ------------------------------------------------------------ time

    /// <summary>One frame; a full-screen ad that can be closed is closed, as a player does.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Tick();
            CloseAdWhenAllowed();
        }
    }

    /// <summary>Wraps each frame the playthrough runs, for a benchmark to time it.</summary>
    public Action<Action>? FrameTimer { get; set; }

    private void Tick()
    {
        if (FrameTimer == null) Host.Step(1, Frame);
        else FrameTimer(_tick ??= () => Host.Step(1, Frame));
    }

    private Action? _tick;

    public void Seconds(float s) => Step((int)MathF.Round(s / Frame));

    /// <summary>Steps until the condition holds; false if it never did in the time.</summary>
    public bool Until(Func<bool> condition, float seconds)
    {
        int n = (int)(seconds / Frame);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private bool _closeDown;

    private void CloseAdWhenAllowed()
    {
        var o = World.Ads.Overlay;
        if (Mode == Controls.Touch && _closeDown)
        {
            Input.TouchUp(ButtonFinger + 10);
            _closeDown = false;
            return;
        }
        if (o == null || !o.IsOpen || !o.CanClose) return;
        AdsClosed++;
        if (Mode == Controls.Keys) Input.Tap(Key.Escape);
        else
        {
            var r = AdOverlay.CloseButtonRect(World.Display.Width, World.Display.Height);
            Input.TouchDown(ButtonFinger + 10, r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            _closeDown = true;
        }
    }

    // ------------------------------------------------------------ the menu

    /// <summary>A click (or a tap) on a menu button.</summary>
    public void Click(Button button)
    {
        var c = RectTransform.Of(button.Object).GetScreenRect().Center;
        if (Mode == Controls.Keys)
        {
            Input.PointerAt(c.X, c.Y);
            Step();
            Input.Hold(PointerButton.Left);
            Step();
            Input.Release(PointerButton.Left);
            Step();
        }
        else
        {
            Input.TouchDown(ButtonFinger, c.X, c.Y);
            Step();
            Input.TouchUp(ButtonFinger);
            Step();
        }
    }

    // ------------------------------------------------------------ looking and walking

    public float Yaw
    {
        get { var f = Parts.Player.Camera.Node.Forward; return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg; }
    }

    public float Pitch
    {
        get { var f = Parts.Player.Camera.Node.Forward; return MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg; }
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }

    /// <summary>Turns the view by up to the given degrees this frame (right and up are positive).</summary>
    private void Look(float yawDegrees, float pitchDegrees)
    {
        float x = yawDegrees / DegreesPerLookUnit, y = pitchDegrees / DegreesPerLookUnit;
        if (Mode == Controls.Keys)
        {
            if (x != 0) Input.VirtualAxisDelta("TouchLookX", x);
            if (y != 0) Input.VirtualAxisDelta("TouchLookY", y);
            return;
        }
        // A finger on the look area, dragged by the pixels that turn that far; put down again before it runs off the screen.
        float px = x / InputState.MouseAxisPerPixel, py = -y / InputState.MouseAxisPerPixel;
        var area = RectTransform.Of(Parts.Touch.LookArea.Object).GetScreenRect();
        var next = _lookAt + new Vector2(px, py);
        if (!_lookDown || !area.Contains(next) || !area.Contains(_lookAt))
        {
            if (_lookDown) { Input.TouchUp(LookFinger); Tick(); }
            _lookAt = area.Center;
            Input.TouchDown(LookFinger, _lookAt.X, _lookAt.Y);
            _lookDown = true;
            Tick();
            next = _lookAt + new Vector2(px, py);
        }
        _lookAt = next;
        Input.TouchMove(LookFinger, _lookAt.X, _lookAt.Y);
    }

    private void ReleaseLook()
    {
        if (Mode != Controls.Touch || !_lookDown) return;
        Input.TouchUp(LookFinger);
        _lookDown = false;
    }

    /// <summary>Pushes the movement forward by <paramref name="amount"/> (0 stands still).</summary>
    private void Move(float amount)
    {
        if (Mode == Controls.Keys) { Input.VirtualAxis("Vertical", amount); return; }
        var stick = RectTransform.Of(Parts.Touch.Stick.Object).GetScreenRect().Center;
        if (amount == 0f)
        {
            if (_stickDown) { Input.TouchUp(StickFinger); _stickDown = false; }
            return;
        }
        if (!_stickDown) { Input.TouchDown(StickFinger, stick.X, stick.Y); _stickDown = true; Tick(); }
        Input.TouchMove(StickFinger, stick.X, stick.Y - TouchControlsLayout.StickSize * 0.5f * amount);
    }

    /// <summary>Turns to face a point (and to look up or down at it when <paramref name="pitchToo"/>).</summary>
    public void Face(Vector3 target, bool pitchToo = false, float seconds = 3f)
    {
        Move(0f);
        int n = (int)(seconds / Frame);
        for (int i = 0; i < n; i++)
        {
            var eye = Parts.Player.Camera.Node.Position;
            var d = target - eye;
            float wantYaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            float wantPitch = pitchToo ? MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg : 0f;
            float dy = Wrap(wantYaw - Yaw), dp = wantPitch - Pitch;
            if (MathF.Abs(dy) < 1.5f && MathF.Abs(dp) < 1.5f) break;
            Look(Math.Clamp(dy, -12f, 12f), Math.Clamp(dp, -8f, 8f));
            Step();
        }
        ReleaseLook();
        Step();
    }

    /// <summary>Walks to a floor point along a straight line, steering as it goes; false if it did not get there in time.</summary>
    public bool WalkTo(Vector3 floorPoint, float within = 0.5f, float seconds = 30f, Func<bool>? stopWhen = null)
    {
        int n = (int)(seconds / Frame);
        bool arrived = false;
        for (int i = 0; i < n; i++)
        {
            if (stopWhen != null && stopWhen()) { arrived = true; break; }
            var p = Position;
            var d = new Vector2(floorPoint.X - p.X, floorPoint.Z - p.Z);
            if (d.Length() <= within) { arrived = true; break; }
            float want = MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;
            float dy = Wrap(want - Yaw);
            // Level the view while walking, and slow down for sharp turns.
            Look(Math.Clamp(dy, -10f, 10f), Math.Clamp(-Pitch, -5f, 5f));
            Move(MathF.Abs(dy) > 50f ? 0.2f : Walk);
            Step();
        }
        Move(0f);
        ReleaseLook();
        Step(6);
        return arrived;
    }

    /// <summary>Walks through floor points, failing with where the walk stopped.</summary>
    public void Go(params Vector3[] points)
    {
        foreach (var p in points)
            Assert.True(WalkTo(p), $"the walk to {p} stopped at {Position} (scene {SceneName}, fade {FadeAlpha:F2})");
    }

    /// <summary>Walks through a list of floor points.</summary>
    public bool Route(params Vector3[] points)
    {
        foreach (var p in points)
            if (!WalkTo(p)) return false;
        return true;
    }

    // ------------------------------------------------------------ acting

    /// <summary>Whether the on-screen action button is up (it shows whenever there is something to do).</summary>
    public bool ButtonShown => Parts.Touch.Action.Object.ActiveSelf;

    /// <summary>The action: the key's virtual button, or a tap on the on-screen button (which must be showing).</summary>
    public void Press()
    {
        if (Mode == Controls.Keys)
        {
            Input.VirtualButton(Interaction.ActionButton, true);
            Step();
            Input.VirtualButton(Interaction.ActionButton, false);
            Step();
            return;
        }
        Assert.True(ButtonShown, "the on-screen action button is not showing where there is something to do");
        var c = RectTransform.Of(Parts.Touch.Action.Object).GetScreenRect().Center;
        Input.TouchDown(ButtonFinger, c.X, c.Y);
        Step();
        Input.TouchUp(ButtonFinger);
        Step();
    }

    /// <summary>Puts a note away: the action, or on a phone the note's own button.</summary>
    public void CloseNote()
    {
        if (Mode == Controls.Keys) { Press(); return; }
        var button = World.FindComponents<Button>().FirstOrDefault(b => b.Object.Name == MinaScene.NoteCloseName && b.IsActiveAndEnabled);
        Assert.True(button != null, "no way to close the note on screen");
        Tap(button!.Object);
    }

    private void Tap(SceneObject o)
    {
        var c = RectTransform.Of(o).GetScreenRect().Center;
        Input.TouchDown(ButtonFinger, c.X, c.Y);
        Step();
        Input.TouchUp(ButtonFinger);
        Step();
    }

    /// <summary>Out of a hiding place: the action, or on a phone the hiding place's own button.</summary>
    public void LeaveHideout()
    {
        if (Mode == Controls.Keys) { Press(); return; }
        var button = World.FindComponents<Button>().FirstOrDefault(b => b.Object.Name == MinaScene.ExitButtonName && b.IsActiveAndEnabled);
        Assert.True(button != null, "no way out of the hiding place on screen");
        Tap(button!.Object);
    }

    // ------------------------------------------------------------ reading the screen

    /// <summary>An object by name anywhere in the scene, active or not.</summary>
    public SceneObject? Named(string name)
    {
        static SceneObject? Search(SceneObject o, string name)
        {
            if (o.Name == name) return o;
            foreach (var c in o.Node.Children) { var r = Search(c.Object, name); if (r != null) return r; }
            return null;
        }
        foreach (var root in World.ActiveScene!.Roots) { var r = Search(root, name); if (r != null) return r; }
        return null;
    }

    /// <summary>Every text label showing on screen now.</summary>
    public IEnumerable<string> ShownTexts() =>
        World.FindComponents<TextGraphic>().Where(t => t.IsActiveAndEnabled && t.Alpha > 0.05f && t.Color.W > 0.05f && !string.IsNullOrEmpty(t.Text)).Select(t => t.Text);

    public bool Shows(string text) => ShownTexts().Any(t => t.Contains(text, StringComparison.Ordinal));

    /// <summary>The objective in the corner, if one is up.</summary>
    public string? Objective => ShownTexts().FirstOrDefault(t => t.StartsWith("Objetivo: ", StringComparison.Ordinal));

    public float FadeAlpha => Parts.Fade.Color.W;
}
