using Mina.Scenes;
using Xunit.Abstractions;

namespace Mina.Tests.Game;

/// <summary>The whole game, title to title, on the real scenes with scripted input only.</summary>
public class WholeGamePlaythroughTests
{
    private readonly ITestOutputHelper _out;
    public WholeGamePlaythroughTests(ITestOutputHelper output) { _out = output; }

    private static (List<Vector3> path, long frames) Play()
    {
        using var game = new WholeGamePlaythrough();
        game.PlayAll();
        Assert.Empty(game.Errors.Select(e => e.Text));
        return (game.Path.ToList(), game.World.Time.FrameCount);
    }

    [Fact]
    public void Title_mine_forest_closing_screen_and_back_to_the_title_the_same_way_twice()
    {
        var (first, frames) = Play();
        var (second, framesAgain) = Play();
        _out.WriteLine($"{frames} frames");

        Assert.Equal(frames, framesAgain);
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            // NaN where no player was: the same frames both times.
            bool none = float.IsNaN(first[i].X);
            Assert.True(none == float.IsNaN(second[i].X) && (none || first[i] == second[i]),
                $"the runs part at frame {i} of the player's path: {first[i]} against {second[i]}");
        }
        // It went somewhere: the mine and the forest lie far apart from the title's yard.
        float reach = first.Where(p => !float.IsNaN(p.X)).Max(p => Vector3.Distance(p, MinaScene.YardStart));
        Assert.True(reach > 100f, $"the player never got further than {reach:F0} m from the yard");
    }
}
