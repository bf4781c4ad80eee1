/*
 * Drives the forest scene in a headless host through a ForestDriver and checks what the scene
 * shows in return. Tests that need a running world open their own host through Start and dispose
 * of it, so no state passes between them; the ones that walk by hand call Wake first. The last
 * test runs no host: it checks the layout of the path against the places of the watchers by
 * geometry alone.
 */
using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>"vegetacion" played with the mouse and keys only, on the real scene.</summary>
public class ForestPlaythroughTests
{
    /// <summary>The game's scenes, and a stand-in for the menu's scene while the build list has none.</summary>
    internal static IReadOnlyList<SceneDefinition> Scenes() =>
        BuildList.Find(FinalScene.MenuScene) != null
            ? BuildList.All
            : [.. BuildList.All, new SceneDefinition(FinalScene.MenuScene, w => w.Object("Menu Stand-in"))];

    /// <summary>
    /// The fixed seed is what lets two runs be compared frame by frame. The empty UrlOpener keeps a
    /// link followed during play from opening anything.
    /// </summary>
    internal static HeadlessHost Start(string scene, string? prefs = null) =>
        HeadlessHost.Start(Scenes(), scene, new WorldOptions { Bindings = DefaultBindings.Create(), Seed = 5, PrefsPath = prefs, Offline = false, UrlOpener = _ => { } });

    /// <summary>
    /// Compares the texts rather than a count, so a failure prints the logged errors. Call it last,
    /// since it sees only what has been logged so far.
    /// </summary>
    private static void NoErrors(HeadlessHost host) =>
        Assert.Empty(host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));

    [Fact]
    public void Struck_once_by_the_watcher_the_forest_starts_over_then_the_hut_and_the_closing_screen()
    {
        using var host = Start(ForestScene.Name);
        var play = new ForestDriver(host);
        play.PlayThrough();
        // The forest's captured pointer is let go on the closing screen.
        new FinalDriver(host).WatchTheEnd();
        NoErrors(host);
    }

    [Fact]
    public void Coming_in_with_the_pointer_captured_the_waking_view_lets_it_go()
    {
        using var host = Start(FinalScene.Name);
        // Set before the load, so the checks below can pass only if entering the forest changes
        // both values.
        host.World.Input.PointerLocked = true;
        host.World.Input.PointerVisible = false;
        host.World.Scenes.LoadScene(ForestScene.Name);
        host.Step(2);
        Assert.False(host.World.Input.PointerLocked);
        Assert.True(host.World.Input.PointerVisible);
    }

    [Fact]
    public void The_same_inputs_walk_the_same_path_frame_by_frame()
    {
        // Each run has its own host with the same seed and inputs. The track is a list of plain
        // vectors, so it can be read after its host is disposed.
        List<Vector3> Run()
        {
            using var host = Start(ForestScene.Name);
            var play = new ForestDriver(host);
            play.Wake();
            play.WalkPath(1, 3);
            return play.Track;
        }
        var a = Run();
        var b = Run();
        // The lengths are compared first because the loop indexes both lists by the count of the
        // first.
        Assert.Equal(a.Count, b.Count);
        // Exact equality with no tolerance: the smallest drift fails, and the message names the
        // first frame where the runs part.
        for (int i = 0; i < a.Count; i++) Assert.True(a[i] == b[i], $"frame {i}: {a[i]} against {b[i]}");
    }

    [Fact]
    public void The_things_on_the_path_say_their_lines_and_the_vines_say_theirs_once()
    {
        using var host = Start(ForestScene.Name);
        var play = new ForestDriver(host);
        play.Wake();
        var first = ForestScene.Things[0];
        var label = play.Find("Line " + first.name + " Text")!.GetComponent<TextLabel>()!;
        play.WalkPath(1, 1);
        Assert.True(play.Until(() => label.Text.Length > 0, 3f), "the cap said nothing");
        // The line is typed out bit by bit, so the full text gets its own wait after the first
        // letters appear.
        Assert.True(play.Until(() => label.Text == first.line, 4f), $"the line typed as '{label.Text}'");
        Assert.True(play.Find("Objetivo")!.ActiveSelf, "no objective");

        play.WalkPath(2, 4);
        var vines = play.Find("Vines Line Text")!.GetComponent<TextLabel>()!;
        Assert.True(play.Until(() => vines.Text == ForestScene.VinesLine, 6f), $"the vines said '{vines.Text}'");
        // The label has to empty before the second crossing, or the old line could not be told
        // from a repeated one.
        Assert.True(play.Until(() => vines.Text == "", 6f));
        // Back through the curtain and through it again: nothing more.
        play.WalkTo(ForestScene.PathPoints[3], 1.5f);
        play.WalkTo(ForestScene.PathPoints[4], 1.5f);
        // Gives a repeated line time to start typing; checked right after the crossing, the label
        // could be empty just because nothing had begun.
        play.Seconds(2f);
        Assert.Equal("", vines.Text);
        NoErrors(host);
    }

    [Fact]
    public void The_noise_meter_follows_the_pace_and_k_hides_it_p_shows_it()
    {
        using var host = Start(ForestScene.Name);
        var play = new ForestDriver(host);
        play.Wake();
        var meter = host.World.FindComponent<NoiseMeter>()!;
        var level = play.Find("Mic Level")!.GetComponent<Slider>()!;
        Assert.True(level.Value < 0.05f);

        play.Input.Hold(Key.W);
        // The level is read after the pace has been held for a while, not on the frame the key
        // goes down.
        play.Seconds(1.5f);
        float walking = level.Value;
        play.Input.Hold(Key.LeftShift);
        play.Seconds(1f);
        float running = level.Value;
        play.Input.Release(Key.LeftShift).Release(Key.W);
        play.Seconds(1.5f);
        // Running must stand clear of walking: with walking at 0.4, running has to read above 0.5.
        Assert.True(walking > 0.3f && running > walking + 0.1f, $"walking {walking}, running {running}");
        Assert.True(level.Value < 0.1f, $"standing still reads {level.Value}");
        Assert.Equal(meter.Level, level.Value, 3);

        play.Tap(Key.K);
        // Both objects must be hidden; either one still active fails this.
        Assert.False(play.Find("Mic")!.ActiveSelf || play.Find("Mic Level")!.ActiveSelf);
        play.Tap(Key.P);
        Assert.True(play.Find("Mic")!.ActiveSelf && play.Find("Mic Level")!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Walking_the_path_and_looking_ahead_never_meets_a_watchers_gaze(int watcher)
    {
        // The places are set far enough off the path: along every stretch near each watcher the angle
        // from the direction of travel to the figure stays wide of the strike's cone within its reach.
        var gaze = new MonsterScript();
        var (from, along, side) = ForestScene.WatcherPlaces[watcher];
        var at = ForestScene.Beside(from, along, side);
        // Stretch s joins points s and s + 1, so the last one starts at Length - 2. A watcher
        // placed from point 0 is checked on stretches 0 and 1, one from point 3 on stretches 2, 3
        // and 4, as far as the path goes.
        for (int s = Math.Max(0, from - 1); s <= Math.Min(ForestScene.PathPoints.Length - 2, from + 1); s++)
        {
            var a = ForestScene.PathPoints[s];
            var b = ForestScene.PathPoints[s + 1];
            var dir = Vector2.Normalize(b - a);
            for (float t = 0; t <= 1f; t += 0.01f)
            {
                var p = Vector2.Lerp(a, b, t);
                var d = at - p;
                if (d.Length() > gaze.detectionRange) continue;
                // Rounding can push the dot product just past 1, where Acos gives NaN and the
                // check below would fail for no reason; hence the clamp. A dot of 0.5 reads as 60
                // degrees.
                float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(d), dir), -1, 1)) * MathUtil.Rad2Deg;
                // Keeps 3 degrees to spare beyond the cone, so a cone of 30 would need more than
                // 33 at each sample within reach.
                Assert.True(angle > gaze.fieldOfViewAngle + 3f, $"at {p} on stretch {s} the watcher {watcher} is {angle:F1}° off the way ahead, {d.Length():F1} m away");
            }
        }
    }
}
