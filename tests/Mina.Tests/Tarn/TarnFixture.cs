namespace Mina.Tests.Modular;

using Mina.Scenes;
using Tarn;
using Tarn.Input;

/// <summary>The modular player of the yard on a wide floor, in a headless world with physics.</summary>
public sealed class TarnFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public HeadlessHost Host { get; }
    public ExampleScene.Rig Rig { get; }

    private TarnFixture(HeadlessHost host, ExampleScene.Rig rig) { Host = host; Rig = rig; }

    public World World => Host.World;
    public ScriptedInput Input => Host.Input;
    public Player Player => Rig.Player;
    public Vector3 Position => Rig.Player.Node.Position;

    public static PlayerData Data(PlayerStates states = PlayerStates.Move | PlayerStates.Run | PlayerStates.Jump, bool airControl = false,
        float gravity = 20f, float underRay = 0.2f) => new()
    {
        AvailablePlayerStates = states,
        WalkSpeed = 3f,
        RunSpeed = 6f,
        Gravity = gravity,
        JumpForce = 6f,
        AirControl = airControl,
        UnderRayDistance = underRay,
    };

    /// <summary>A 200 m floor, whatever <paramref name="scenery"/> adds, and the player at the origin facing +z.</summary>
    public static TarnFixture Create(PlayerData? data = null, InputType type = InputType.KeyboardMouse, bool saveInputType = false,
        Action<World>? scenery = null, WorldOptions? options = null, bool settle = true, Vector3? feet = null, float yaw = 0f, bool adaptation = false,
        Action<ExampleScene.Rig>? afterRig = null)
    {
        ExampleScene.Rig? rig = null;
        options ??= new WorldOptions();
        options.Bindings ??= DefaultBindings.Create();
        var host = HeadlessHost.Build(w =>
        {
            var floor = w.Object("Floor", new Vector3(0, -0.5f, 0)).Scaled(200, 1, 200);
            floor.AddComponent(new BoxCollider());
            scenery?.Invoke(w);
            rig = ExampleScene.CreatePlayer(w, feet ?? Vector3.Zero, yaw, data ?? Data(), new InputConfig { initialInputType = type, adaptationInput = adaptation }, saveInputType);
            afterRig?.Invoke(rig);
        }, options);
        var f = new TarnFixture(host, rig!);
        if (settle) f.Step(10);
        return f;
    }

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    public void Seconds(float s) => Step((int)MathF.Round(s / Frame));

    /// <summary>A key down for one frame, then up.</summary>
    public void Tap(Key key)
    {
        Input.Hold(key);
        Step();
        Input.Release(key);
        Step();
    }

    /// <summary>The centre of a widget in window pixels.</summary>
    public static Vector2 CentreOf(Component widget)
    {
        var r = RectTransform.Of(widget.Object).GetScreenRect();
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    public void Click(Component widget)
    {
        var c = CentreOf(widget);
        Input.PointerAt(c.X, c.Y).Hold(PointerButton.Left);
        Step();
        Input.Release(PointerButton.Left);
        Step();
    }

    /// <summary>Presses a slider at a fraction of its width and lets go.</summary>
    public void SetSlider(Slider slider, float fraction)
    {
        var r = RectTransform.Of(slider.Object).GetScreenRect();
        // The handle travels inside an area inset by half its width at each end.
        float inset = r.Height * 0.25f;
        float x = r.X + inset + (r.Width - 2 * inset) * fraction;
        Input.PointerAt(x, r.Y + r.Height * 0.5f).Hold(PointerButton.Left);
        Step();
        Input.Release(PointerButton.Left);
        Step();
    }

    public void Dispose() => Host.Dispose();
}
