/*
 * Gives the player tests a ready world: a floor, optional scenery, the rig and a recorder in place
 * of audio output. OnFloor builds the world first, then the constructor attaches the recorder,
 * then the player settles. Tests drive it through Move, Button and Tap, advance it with Step or
 * Seconds, and read the result from the properties at the end.
 */
using Mina.Scenes;

namespace Mina.Tests.Player;

/// <summary>Hears every sound a world starts, with the frame it started in.</summary>
public sealed class HeardSounds : IAudioBackend
{
    private readonly World _world;
    public readonly List<(long frame, AudioClip clip)> Started = new();

    public HeardSounds(World world) { _world = world; }

    public bool IsAudible => false;
    /// <summary>
    /// The frame number lets tests measure the time between two sounds as well as count them.
    /// </summary>
    public void Start(AudioVoice voice) => Started.Add((_world.Time.FrameCount, voice.Clip));
    public void Stop(AudioVoice voice) { }
    public void SetPaused(AudioVoice voice, bool paused) { }
    public void Seek(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
    public void Dispose() { }
}

/// <summary>The real player rig standing on a floor, in a headless world with physics.</summary>
public sealed class PlayerFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public HeadlessHost Host { get; }
    public PlayerRig.Parts Rig { get; }
    public HeardSounds Sounds { get; }

    private PlayerFixture(HeadlessHost host, PlayerRig.Parts rig)
    {
        Host = host;
        Rig = rig;
        Sounds = new HeardSounds(host.World);
        // The recorder needs the finished world for its frame count, so sounds started during the
        // build are not in the list.
        host.World.Audio.SetBackend(Sounds);
    }

    public FirstPersonController Controller => Rig.Controller;
    public ScriptedInput Input => Host.Input;
    public World World => Host.World;
    public Camera Camera => Rig.Camera;

    /// <summary>A 300 m floor tagged <paramref name="floorTag"/> under the player, plus whatever
    /// <paramref name="scenery"/> adds; the player is left standing still on it.</summary>
    public static PlayerFixture OnFloor(Action<FirstPersonController>? configure = null, string floorTag = "Gravel",
        Action<World>? scenery = null, bool settle = true)
    {
        PlayerRig.Parts? rig = null;
        var host = HeadlessHost.Build(w =>
        {
            // The top face lies at y = 0. The edge is 150 m away, so even 12.5 s of sprinting at 7
            // m/s, about 88 m, stays on it.
            var floor = w.Object("Floor", new Vector3(0, -0.5f, 0)).Scaled(300, 1, 300).Tagged(floorTag);
            floor.AddComponent(new BoxCollider());
            scenery?.Invoke(w);
            rig = PlayerRig.Create(w, Vector3.Zero, 0f, configure);
        }, new WorldOptions { Bindings = DefaultBindings.Create() });
        var f = new PlayerFixture(host, rig!);
        if (settle) f.Step(20);
        return f;
    }

    public void Step(int frames = 1) => Host.Step(frames, Frame);
    /// <summary>
    /// Rounds because the division can land just under a whole number, where the cast alone would
    /// lose a frame; 0.5 s gives 30 frames.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Round(s / Frame));

    public PlayerFixture Move(float h, float v)
    {
        Input.VirtualAxis("Horizontal", h).VirtualAxis("Vertical", v);
        return this;
    }

    public PlayerFixture Button(string name, bool held)
    {
        Input.VirtualButton(name, held);
        return this;
    }

    /// <summary>Down for one frame, then up.</summary>
    public void Tap(string name)
    {
        // Press and release each get their own frame, so a following Tap counts as a new press. A
        // Tap therefore advances the world by two frames.
        Button(name, true);
        Step();
        Button(name, false);
        Step();
    }

    public Vector3 Velocity => Rig.Body.Velocity;
    public float GroundSpeed => new Vector2(Velocity.X, Velocity.Z).Length();
    public float Fov => Camera.FieldOfView;
    public float Pitch => MathUtil.WrapSigned(Camera.Node.LocalEulerAngles.X);
    public float BodyScaleY => Rig.Player.Node.LocalScale.Y;
    public float BarFill => Rig.SprintBarFill.Node.LocalScale.X;
    public float BarAlpha => Rig.SprintBarGroup.Alpha;
    /// <summary>
    /// Subtracting the eye height leaves just the movement of the head bob.
    /// </summary>
    public Vector3 JointOffset => Rig.Joint.Node.LocalPosition - new Vector3(0, PlayerRig.EyeOffset, 0);

    public void Dispose() => Host.Dispose();
}
