using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>The whole game played with scripted input on the real scenes: the title and the mine
/// with the mine's playthrough, the forest with the forest's (struck once by the watcher, then through
/// without a look at it), the closing screen, and Volver al menú back to the title. It keeps where
/// the player was on every frame, to compare one run with another.</summary>
public sealed class WholeGamePlaythrough : IDisposable
{
    public MinePlaythrough Mine { get; }
    public ForestDriver Forest { get; }
    public FinalDriver Final { get; }

    /// <summary>The player's place after each frame of the mine and the title (the forest and the
    /// closing screen keep theirs in their drivers' tracks).</summary>
    public List<Vector3> MineTrack { get; } = new();

    /// <summary>Wraps each frame, for a benchmark to time it.</summary>
    public Action<Action>? FrameTimer { get; set; }

    public WholeGamePlaythrough()
    {
        Mine = new MinePlaythrough();
        Mine.FrameTimer = tick =>
        {
            if (FrameTimer == null) tick(); else FrameTimer(tick);
            var p = Mine.World.FindWithTag(PlayerRig.PlayerTag);
            MineTrack.Add(p?.Node.Position ?? new Vector3(float.NaN));
        };
        Forest = new ForestDriver(Mine.Host) { FrameTimer = tick => Timed(tick) };
        Final = new FinalDriver(Mine.Host);
        Final.Play.FrameTimer = tick => Timed(tick);
    }

    private void Timed(Action tick)
    {
        if (FrameTimer == null) tick(); else FrameTimer(tick);
    }

    public World World => Mine.World;
    public string? SceneName => Mine.SceneName;
    public IEnumerable<LogEntry> Errors => Mine.Errors;

    /// <summary>Every frame's place of the player, in order, over the whole game.</summary>
    public IEnumerable<Vector3> Path => MineTrack.Concat(Forest.Track).Concat(Final.Play.Track);

    public void PlayAll()
    {
        Mine.PlayAll();
        Assert.Equal(ForestScene.Name, SceneName);
        Forest.PlayThrough();
        Assert.Equal(FinalScene.Name, SceneName);
        Final.WatchTheEnd();
        Final.BackToMenu();
        BackOnTheTitle();
    }

    /// <summary>The title again, as the game first showed it: the menu and its camera, no player, the pointer free.</summary>
    public void BackOnTheTitle()
    {
        Assert.Equal(MinaScene.Name, SceneName);
        Assert.Equal(2, Mine.Builds);
        Mine.Seconds(1.5f);
        Assert.True(Mine.Parts.Menu.ActiveSelf, "no menu back on the title");
        Assert.True(Mine.Parts.MenuCamera.ActiveSelf, "the title's camera is not on");
        Assert.False(Mine.Player.ActiveSelf, "the player is in before Jugar");
        Assert.True(Mine.Parts.PlayButton.Object.ActiveInHierarchy, "no Jugar to start again");
        Assert.False(World.Input.PointerLocked, "the title holds the pointer");
    }

    public void Dispose() => Mine.Dispose();
}
