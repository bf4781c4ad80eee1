/*
 * Drives a headless player at running speed into the limits of a place, holding one direction key
 * and Left Shift together. The position is checked after each stepped frame, so a brief escape
 * fails as surely as a lasting one. One class starts in the pit and watches height alone; the
 * other jumps about the yard and watches all three axes.
 */
using Mina.Scenes;

namespace Mina.Tests.Robustness;

/// <summary>Walking into every wall of a place keeps the player inside it.</summary>
public class SceneBoundsTests
{
    [Theory]
    // From the bottom of the flooded pit, back towards the hub above (the player faces south).
    [InlineData("drowning", Key.S, 1.5f)]
    [InlineData("drowning", Key.A, 1.5f)]
    [InlineData("drowning", Key.W, 1.5f)]
    public void The_player_stays_in_the_pit_whichever_way_it_walks(string at, Key walk, float margin)
    {
        using var host = HeadlessHost.Build(w => ThreatsScene.Build(w, at), new WorldOptions { Bindings = DefaultBindings.Create() });
        var player = host.World.FindWithTag("Player")!;
        // Read before the first step, so the player's starting height stands for the pit floor.
        float floor = player.Node.Position.Y;
        host.Input.Hold(walk).Hold(Key.LeftShift);
        for (int i = 0; i < 360; i++)
        {
            host.Step();
            var p = player.Node.Position;
            Assert.True(p.Y > floor - margin, $"frame {i}: the player fell to {p} from the pit floor ({floor:F2})");
        }
    }
}

public class YardBoundsTests
{
    [Theory]
    [InlineData(Key.S)]
    [InlineData(Key.A)]
    [InlineData(Key.D)]
    public void Jumping_at_the_yard_wall_does_not_clear_it(Key walk)
    {
        using var host = HeadlessHost.Start(BuildList.All, ExampleScene.Name, new WorldOptions { Bindings = DefaultBindings.Create() });
        var player = host.World.FindWithTag("Player")!;
        host.Input.Hold(walk).Hold(Key.LeftShift);
        for (int i = 0; i < 900; i++)
        {
            // Space goes down on frames 0, 20, 40 and so on, 45 taps in all, while the direction
            // stays held.
            if (i % 20 == 0) host.Input.Tap(Key.Space);
            host.Step();
            var p = player.Node.Position;
            Assert.True(MathF.Abs(p.X) < 20f && MathF.Abs(p.Z) < 20f && p.Y > -0.5f, $"frame {i}: the player got out of the yard, to {p}");
        }
    }
}
