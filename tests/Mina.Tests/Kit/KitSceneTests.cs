/*
 * Runs the kit's scene and single props in a headless host and checks what they have become after
 * a set time. The scene test looks for a clean log and signs of life; the door and ladder tests
 * build one prop each, drive it directly and measure its angle, sounds or bounds after stepping.
 */
using Mina.Scenes;
using Mina.Scenes.Assets;

namespace Mina.Tests.Kit;

public class KitSceneTests
{
    [Fact]
    public void TheKitRunsCleanly()
    {
        using var host = HeadlessHost.Start(BuildList.All, KitScene.Name);
        var miner = host.World.Find("Miner")!;
        var start = miner.Node.Position;
        host.Seconds(12f);
        // No figure asks for a limb it lacks, no prop misses a part, nothing fails.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information);
        // A miner still near its start passes only if it is idling, so one walking on the spot
        // fails.
        Assert.True(Vector3.Distance(start, miner.Node.Position) > 0.5f || miner.GetComponent<Animator>()!.IsInState(Figures.Idle));
        Assert.Contains(host.World.Audio.Voices, v => v.Clip == Sounds.EnemyBreath);
        Assert.Contains(host.World.FindComponents<SwingingDoor>(), d => d.Angle > 0f);
    }

    [Fact]
    public void ADoorSwingsOpenCreakingAndShutsWithAClang()
    {
        SwingingDoor door = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Camera").With<AudioListener>();
            door = Props.IronDoor(w.Object("Wall"), "Door", Vector3.Zero).GetComponent<SwingingDoor>()!;
        });
        var hinge = Props.HingeOf(door.Object)!;
        var leafEdge = hinge.Find("Leaf")!;
        var closedAt = leafEdge.Position;
        // At 90 degrees a second the full swing takes one second, which sets the waits below:
        // about 45 degrees after half a second, and done by 1.2.
        door.openAngle = 90f; door.degreesPerSecond = 90f;
        door.Open();
        host.Step(1);
        Assert.Contains(host.World.Audio.Voices, v => v.Clip == Sounds.IronDoorCreak);
        host.Seconds(0.5f);
        Assert.InRange(door.Angle, 40f, 50f);
        host.Seconds(0.7f);
        // Exact equality holds only if the swing stops on openAngle instead of overshooting by
        // part of a frame.
        Assert.Equal(90f, door.Angle);
        Assert.False(door.IsMoving);
        // Swung a quarter turn about the hinge: the leaf's middle has come round off the wall line.
        Assert.True(MathF.Abs(leafEdge.Position.Z - closedAt.Z) > 0.5f);

        door.Close();
        host.Seconds(1.2f);
        Assert.Equal(0f, door.Angle);
        // The clang is looked for about 0.2 s after the leaf has shut.
        Assert.Contains(host.World.Audio.Voices, v => v.Clip == Sounds.IronClang);
        Assert.True(Vector3.Distance(leafEdge.Position, closedAt) < 1e-3f);
    }

    [Theory]
    [InlineData(LadderPose.Lying)]
    [InlineData(LadderPose.Standing)]
    [InlineData(LadderPose.Carried)]
    public void ALadderTakesEachPose(LadderPose pose)
    {
        SceneObject ladder = null!;
        using var host = HeadlessHost.Build(w => ladder = Props.Ladder(w.Object("Room"), "Ladder", Vector3.Zero, LadderPose.Lying));
        // The ladder is built lying in each case, so Standing and Carried test the change of pose,
        // and Lying that posing it again does no harm.
        Props.Pose(ladder, pose);
        host.Step(1);
        var rails = ladder.GetComponentsInChildren<MeshRenderer>().Select(r => r.WorldBounds).ToList();
        float top = rails.Max(b => b.Max.Y), bottom = rails.Min(b => b.Min.Y);
        switch (pose)
        {
            case LadderPose.Lying: Assert.InRange(top, 0.05f, 0.2f); Assert.InRange(bottom, -0.01f, 0.05f); break;
            case LadderPose.Standing: Assert.InRange(top, 2.7f, 3.1f); Assert.InRange(bottom, -0.05f, 0.05f); break;
            // Carried has no fixed height off the floor to check, so only its vertical extent is
            // bounded.
            default: Assert.True(top - bottom < 2.9f && top - bottom > 1f, $"carried from {bottom} to {top}"); break;
        }
    }
}
