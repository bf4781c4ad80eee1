using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>Scene 0 played from the title's Jugar to the forest, with the keys' virtual controls
/// and with the touch controls alone.</summary>
public class MinePlaythroughTests
{
    [Theory]
    [InlineData(MinePlaythrough.Controls.Keys)]
    [InlineData(MinePlaythrough.Controls.Touch)]
    public void From_the_title_through_every_beat_to_the_forest(MinePlaythrough.Controls controls)
    {
        using var p = new MinePlaythrough(controls);
        p.PlayAll();
        Assert.Equal(MinaScene.ForestScene, p.SceneName);
        Assert.Empty(p.Errors);
    }
}
