/*
 * Checks the figures' animation by stepping a headless host and reading where the figure's nodes
 * end up. Make builds a stage with one figure, given a walk and a run speed, and each animated
 * test then plays a state on its Animator before it samples. Feet are judged by world position
 * while the test carries the figure forward; limbs are judged by local rotation, compared through
 * AngleBetween. The height test needs no host and reads the body measures alone.
 */
using Mina.Scenes.Assets;

namespace Mina.Tests.Kit;

public class FigureClipTests
{
    /// <summary>
    /// Any kind but "Miner" builds the watcher, and the body returned is the one for that kind, so
    /// the foot checks use the right ankle height. The caller owns the host and disposes it.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Figure, FigureBody Body) Make(string kind, float walk, float run)
    {
        SceneObject fig = null!;
        var host = HeadlessHost.Build(w =>
        {
            var stage = w.Object("Stage");
            fig = kind == "Miner" ? Figures.Miner(stage, "Figure", Vector3.Zero, walk, run) : Figures.Watcher(stage, "Figure", Vector3.Zero, walk, run);
        });
        return (host, fig, kind == "Miner" ? Figures.MinerBody : Figures.WatcherBody);
    }

    // Carried forward at the speed the figure was made for, as its agent would carry it, a foot
    // that is down stays where it was put: no skating, no sinking, no floating.
    [Theory]
    [InlineData("Miner", Figures.Walking, 2f)]
    [InlineData("Miner", Figures.Running, 5f)]
    [InlineData("Miner", Figures.Walking, 1.3f)]
    [InlineData("Watcher", Figures.Walking, 1.2f)]
    [InlineData("Watcher", Figures.Running, 4f)]
    public void PlantedFeetStayPutAtTheGaitsSpeed(string kind, string state, float speed)
    {
        // The speed under test goes to the gait being played and the other gait gets a filler:
        // Running at 5 makes walk 1.5 and run 5, Walking at 1.3 makes walk 1.3 and run 6.
        var (host, fig, body) = Make(kind, state == Figures.Walking ? speed : 1.5f, state == Figures.Running ? speed : 6f);
        using var _ = host;
        var animator = fig.GetComponent<Animator>()!;
        animator.Play(state);
        var feet = new[] { fig.Node.Find(Figures.FootLPath)!, fig.Node.Find(Figures.FootRPath)! };
        host.Step(2);

        int planted = 0;
        var plantedFeet = new HashSet<int>();
        Vector3? lastAt = null;
        int lastFoot = -1;
        float worstSlide = 0f, dt = host.FrameTime;
        for (int f = 0; f < 150; f++)
        {
            // The body advances by exactly one frame's travel before the clip is stepped, so a
            // foot stays put in the world only if the clip draws it back by as much.
            fig.Node.Position += new Vector3(0, 0, speed * dt);
            host.Step(1);
            var a = feet[0].Position; var b = feet[1].Position;
            Assert.True(MathF.Min(a.Y, b.Y) > body.Ankle - 0.01f, $"a foot went into the ground at frame {f}");
            // The lower foot is taken as the bearing one, the left on a tie. It counts as down
            // only below 5 mm over ankle height, which leaves out frames with both feet in the
            // air.
            int low = a.Y <= b.Y ? 0 : 1;
            var at = feet[low].Position;
            bool down = at.Y < body.Ankle + 0.005f;
            // A slide is measured only between successive frames with the same foot down; across a
            // change of foot the distance would be a step, not a slide.
            if (down && lastAt is Vector3 prev && lastFoot == low)
            {
                var slide = new Vector2(at.X - prev.X, at.Z - prev.Z).Length();
                worstSlide = MathF.Max(worstSlide, slide);
                planted++;
                plantedFeet.Add(low);
            }
            // Forgetting the place once the foot lifts keeps its next landing from being measured
            // against its last one.
            lastAt = down ? at : null;
            lastFoot = down ? low : -1;
        }
        // Each frame the body moves speed × dt; a planted foot should move almost none of that.
        Assert.True(worstSlide < 0.08f * speed * dt, $"a planted foot slid {worstSlide:0.0000} m in a frame (the body moved {speed * dt:0.000})");
        // With no foot ever down the worst slide would stay 0 and pass, so both feet must have
        // been measured, and on more than 40 of the 150 frames.
        Assert.Equal(2, plantedFeet.Count);
        Assert.True(planted > 40, $"feet were down only {planted} frames");
    }

    // The same walk carried at the wrong speed skates: the check above can tell.
    [Fact]
    public void AWalkCarriedTooFastSkates()
    {
        var (host, fig, body) = Make("Miner", 2f, 5f);
        using var _ = host;
        fig.GetComponent<Animator>()!.Play(Figures.Walking);
        var foot = fig.Node.Find(Figures.FootLPath)!;
        host.Step(2);
        float worst = 0f;
        Vector3? prev = null;
        for (int f = 0; f < 90; f++)
        {
            // The walk is made for 2 m/s but carried at 3.5, so a planted foot should be dragged
            // at about 1.5 m/s.
            fig.Node.Position += new Vector3(0, 0, 3.5f * host.FrameTime);
            host.Step(1);
            var at = foot.Position;
            if (at.Y < body.Ankle + 0.005f && prev is Vector3 p) worst = MathF.Max(worst, MathF.Abs(at.Z - p.Z));
            prev = at.Y < body.Ankle + 0.005f ? at : null;
        }
        // Three tenths of that drag is 0.45 m/s, still above the 0.28 m/s the planted-foot limit
        // would allow at this speed.
        Assert.True(worst > 0.3f * 1.5f * host.FrameTime, $"slide {worst}");
    }

    public static TheoryData<string, string> EveryState()
    {
        var d = new TheoryData<string, string>();
        foreach (var kind in new[] { "Miner", "Watcher" })
            foreach (var s in new[] { Figures.Idle, Figures.Walking, Figures.Running, Figures.Scare })
                d.Add(kind, s);
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryState))]
    public void EveryStateMovesTheLimbs(string kind, string state)
    {
        var (host, fig, _) = Make(kind, 2f, 5f);
        using var __ = host;
        fig.GetComponent<Animator>()!.Play(state);
        bool gait = state is Figures.Walking or Figures.Running;
        // Standing still, the feet stay planted; everything above them moves.
        string[] limbs = gait
            ? new[] { Figures.ArmLPath, Figures.ArmRPath, Figures.HeadPath, Figures.SpinePath, Figures.LegLPath, Figures.ShinRPath }
            : new[] { Figures.ArmLPath, Figures.ArmRPath, Figures.HeadPath, Figures.SpinePath };
        var nodes = limbs.Select(p => fig.Node.Find(p)!).ToArray();
        host.Step(1);
        var first = nodes.Select(n => n.LocalRotation).ToArray();
        // Holds each limb's greatest turn away from its first sampled pose, not its change per
        // frame, so a slow sway still adds up.
        var most = new float[nodes.Length];
        for (int f = 0; f < 240; f++)
        {
            host.Step(1);
            for (int i = 0; i < nodes.Length; i++)
                most[i] = MathF.Max(most[i], AngleBetween(first[i], nodes[i].LocalRotation));
        }
        for (int i = 0; i < nodes.Length; i++)
            Assert.True(most[i] > 1.5f, $"{limbs[i]} hardly moves in {state} ({most[i]:0.0} degrees)");
        if (gait)
        {
            // The indexes follow the order of limbs: 0 is the left arm, 4 the left leg, 5 the
            // right shin. Entries 4 and 5 exist only for a gait, so reorder the array and these
            // checks together.
            Assert.True(most[4] > 20f, $"the leg swings only {most[4]:0.0} degrees");
            Assert.True(most[5] > 20f, $"the knee bends only {most[5]:0.0} degrees");
            Assert.True(most[0] > 10f, $"the arm swings only {most[0]:0.0} degrees");
        }
    }

    [Fact]
    public void TheStatesPoseDifferently()
    {
        var (host, fig, _) = Make("Miner", 2f, 5f);
        using var __ = host;
        var animator = fig.GetComponent<Animator>()!;
        var arm = fig.Node.Find(Figures.ArmLPath)!;
        var poses = new List<Quaternion>();
        // One animator plays both in turn, so the scare has to take over from idle within three
        // frames.
        foreach (var s in new[] { Figures.Idle, Figures.Scare })
        {
            animator.Play(s);
            host.Step(3);
            poses.Add(arm.LocalRotation);
        }
        // The scare throws the arms up and out at the camera.
        Assert.True(AngleBetween(poses[0], poses[1]) > 60f);
    }

    [Fact]
    public void TheWatcherTowersOverTheMiner()
    {
        Assert.InRange(Figures.Height(Figures.WatcherBody), 2.5f, 3.2f);
        Assert.InRange(Figures.Height(Figures.MinerBody), 1.4f, 1.85f);
    }

    /// <summary>
    /// Gives 0 to 180 degrees. A quaternion and its negative are the same rotation, hence Abs, and
    /// Min stops rounding above 1 from turning Acos into NaN. The dot is the cosine of half the
    /// angle: a quarter turn gives 0.707, Acos 45 degrees, doubled 90.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * MathUtil.Rad2Deg;
    }
}
