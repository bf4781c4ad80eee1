using Mina.Scenes;
using Mina.Tests.Player;

namespace Mina.Tests.Level;

/// <summary>The real player rig on a floor with what every level has: the touch controls and the
/// action-button manager (unless left out) and the shared fade image; level scripts are added by the
/// test. The player stands at the origin facing +z.</summary>
public sealed class LevelFixture : IDisposable
{
    public const float Frame = PlayerFixture.Frame;

    public HeadlessHost Host { get; }
    public PlayerRig.Parts Rig { get; }
    public TouchControlsLayout.Parts Touch { get; }
    public MobileButtonManager? Buttons { get; }
    public Image Fade { get; }

    private LevelFixture(HeadlessHost host, PlayerRig.Parts rig, TouchControlsLayout.Parts touch, MobileButtonManager? buttons, Image fade)
    {
        Host = host; Rig = rig; Touch = touch; Buttons = buttons; Fade = fade;
    }

    public sealed record Parts(World World, PlayerRig.Parts Rig, Image Fade);

    public static LevelFixture Build(Action<Parts>? scenery = null, bool manager = true, bool ads = false, WorldOptions? options = null)
    {
        PlayerRig.Parts? rig = null;
        TouchControlsLayout.Parts? touch = null;
        MobileButtonManager? buttons = null;
        Image? fade = null;
        var host = HeadlessHost.Build(w =>
        {
            w.Object("Floor", new Vector3(0, -0.5f, 0)).Scaled(300, 1, 300).With<BoxCollider>();
            if (manager) (touch, buttons) = LevelKit.Controls(w);
            else touch = TouchControlsLayout.Add(w);
            fade = LevelKit.FadeImage(w);
            rig = PlayerRig.Create(w, Vector3.Zero);
            if (ads) AdsSetup.Add(w);
            scenery?.Invoke(new Parts(w, rig, fade));
        }, options);
        var f = new LevelFixture(host, rig!, touch!, buttons, fade!);
        f.Step(10);
        return f;
    }

    public World World => Host.World;
    public ScriptedInput Input => Host.Input;
    public Log Log => Host.Log;
    public SceneObject Player => Rig.Player;
    public bool ButtonShown => Touch.Action.Object.ActiveSelf;
    public float Alpha => Fade.Color.W;

    public void Step(int frames = 1) => Host.Step(frames, Frame);
    public void Seconds(float s) => Step((int)MathF.Round(s / Frame));

    /// <summary>The action button down for one frame (the press), then up for one.</summary>
    public void Press()
    {
        Input.VirtualButton(Interaction.ActionButton, true);
        Step();
        Input.VirtualButton(Interaction.ActionButton, false);
        Step();
    }

    /// <summary>Holds the stick forward (or back) until the player's z passes <paramref name="z"/>, then stands still.</summary>
    public void WalkTo(float z, int maxFrames = 900)
    {
        float sign = MathF.Sign(z - Player.Node.Position.Z);
        Input.VirtualAxis("Vertical", sign);
        Assert.True(Host.StepUntil(() => sign * (Player.Node.Position.Z - z) >= 0f, maxFrames), $"the player did not reach z = {z}");
        Input.VirtualAxis("Vertical", 0);
        Step(20);
    }

    public int Count(string line) => Log.Count(line);

    public void Dispose() => Host.Dispose();
}
