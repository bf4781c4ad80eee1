/*
 * Checks how an enemy notices, chases and loses the player, and what its touch sets off. Most
 * tests build a stage with a floor, a player and an enemy, step it frame by frame and read the
 * chase flag, the agent's speed and destination, and the overlay's alpha. Within a frame physics
 * reports come first, then the overlay, then the decision to chase, and several assertions depend
 * on that order. The touch test assembles its own world so it can record the order in which
 * objects go on and off.
 */
using Mina.Scenes;

namespace Mina.Tests.Threats;

public class EnemyNoticingTests
{
    // The enemy stands at the origin facing +z; defaults: proximity 3 (inclusive), sight 12 (strict),
    // a cone of 60° (30° each side, strict). The player's pivot is level with the enemy's.
    [Theory]
    [InlineData("at exactly the proximity range, behind", 0f, -3f, 60f, true)]
    [InlineData("just beyond the proximity range, behind", 0f, -3.01f, 60f, false)]
    [InlineData("straight ahead, just inside sight", 0f, 11.99f, 60f, true)]
    [InlineData("straight ahead, at exactly the sight range", 0f, 12f, 60f, false)]
    [InlineData("at exactly half the cone off the facing", 5f, 0f, 180f, false)]
    [InlineData("just inside half the cone", 5f, 0.05f, 180f, true)]
    [InlineData("inside range but outside the cone", 5f, 5f, 60f, false)]
    public void NearnessIsInclusiveAndSightIsStrict(string why, float x, float z, float visionAngle, bool noticed)
    {
        // With a cone of 180° the half angle is 90°. A player at (5, 0) is exactly 90° off and
        // missed, while (5, 0.05) is about 89.4° off and seen. At (5, 5) the angle is 45°, outside
        // the 30° half of the default cone.
        using var s = EnemyStage.Build(Vector3.Zero, 0f, new Vector3(x, 0, z), configure: ai => ai.visionAngle = visionAngle);
        s.Step();
        // Written as a comparison because Assert.True takes a message, so a failing row names its
        // case.
        Assert.True(noticed == s.Ai.IsChasing, why);
    }

    [Theory]
    [InlineData(-2.5f, 180f, true)]  // behind the enemy and behind a wall, but near: noticed
    [InlineData(-6f, 180f, false)]   // facing the player through the wall: the wall hides them
    [InlineData(-6f, 0f, false)]
    public void AWallHidesThePlayerFromSightButNotFromNearness(float playerZ, float enemyYaw, bool noticed)
    {
        // The wall stands about 1.2 m behind the origin, between enemy and player in each row.
        // Only the distance, 2.5 or 6 against the proximity of 3, decides the outcome.
        using var s = EnemyStage.Build(Vector3.Zero, enemyYaw, new Vector3(0, 0, playerZ),
            scenery: w => EnemyStage.Wall(w, new Vector3(0, 1.5f, -1.2f), new Vector3(4, 3, 0.3f)));
        s.Step();
        Assert.Equal(noticed, s.Ai.IsChasing);
    }

    [Theory]
    [InlineData(8f, false)] // in plain view, but the ray hits the child's collider, not the player's node
    [InlineData(2.5f, true)] // nearness does not care which node the collider is on
    public void APlayerWhoseColliderIsOnAChildNodeIsNotSeen(float playerZ, bool noticed)
    {
        // At 8 m the player is within the 12 m sight range and dead ahead, so the node that owns
        // the collider is the only reason to miss them.
        using var s = EnemyStage.Build(Vector3.Zero, 0f, new Vector3(0, 0, playerZ), playerColliderOnChild: true);
        s.Step();
        Assert.Equal(noticed, s.Ai.IsChasing);
    }

    [Fact]
    public void APlayerInPlainViewWithTheirOwnColliderIsSeen()
    {
        using var s = EnemyStage.Build(Vector3.Zero, 0f, new Vector3(0, 0, 8f));
        s.Step();
        Assert.True(s.Ai.IsChasing);
        // 5 is the chase speed; the tests that end a chase expect 2 again.
        Assert.Equal(5f, s.Agent.Speed);
    }
}

public class EnemyChaseTests
{
    [Fact]
    public void TheOverlayClosesAThirtiethOfTheGapEachFrameAtSixtyFrames()
    {
        using var s = EnemyStage.Build(Vector3.Zero, 0f, new Vector3(0, 0, 2f));
        s.Step();
        // The overlay runs before the decision: the first frame still heads for the old target.
        Assert.Equal(0f, s.OverlayAlpha);
        float before = s.OverlayAlpha;
        for (int i = 0; i < 5; i++)
        {
            s.Step();
            float gap = 0.55f - before;
            // The step shrinks with the gap: from 0 the alpha first gains 0.55 / 30 = 0.0183, then
            // 0.5317 / 30 = 0.0177. It nears 0.55 without passing it.
            Assert.Equal(before + gap / 30f, s.OverlayAlpha, 5);
            before = s.OverlayAlpha;
        }
        Assert.Equal(new Vector3(0.8f, 0.9f, 1f), new Vector3(s.Overlay.Color.X, s.Overlay.Color.Y, s.Overlay.Color.Z));
    }

    [Fact]
    public void HidingMidChaseEndsItAndTheEnemyWaitsWhereItLastChasedThenResumesTheRoute()
    {
        var p0 = new Vector3(-12, 0, 12);
        var p1 = new Vector3(12, 0, 12);
        // The player starts 6 m ahead, beyond nearness but in sight, and the 30 frames below let
        // the chase and the overlay build up.
        using var s = EnemyStage.Build(new Vector3(0, 0, -12), 0f, new Vector3(0, 0, -6), patrol: [p0, p1],
            configure: ai => ai.waitTime = 1.5f);
        s.Step(30);
        Assert.True(s.Ai.IsChasing);
        float alphaBefore = s.OverlayAlpha;
        // Read before the player is switched off, as the enemy should end up at this point and not
        // on its route.
        var lastChased = s.Player.Node.Position;

        s.Player.SetActive(false); // what a hiding place does
        s.Step();
        Assert.False(s.Ai.IsChasing);
        Assert.Equal(2f, s.Agent.Speed);
        // The overlay moved before the decision in this frame, so it still used the chase target;
        // the fade can show only a frame later.
        Assert.True(s.OverlayAlpha > alphaBefore, "in the frame that gives up, the overlay still rose");
        float peak = s.OverlayAlpha;
        s.Step();
        Assert.True(s.OverlayAlpha < peak, "from the next frame it fades");

        // It walks on to where it last chased, and stands there.
        s.StepUntil(() => !s.Agent.PathPending && s.Agent.RemainingDistance <= s.Agent.StoppingDistance && !s.Ai.IsMoving);
        Assert.True(s.FlatDistanceTo(lastChased) < 1f, $"stopped {s.FlatDistanceTo(lastChased)} from the last chased point");
        var standing = s.Enemy.Node.Position;
        // 1.2 s is still inside the wait of 1.5 s. The further 0.6 s below brings it to 1.8 s,
        // past the end.
        s.Seconds(1.2f);
        Assert.True(Vector3.Distance(standing, s.Enemy.Node.Position) < 0.05f, "waits out its time");

        // Then the route: patrol point 1 (point 0 was sent at the start).
        s.Seconds(0.6f);
        Assert.True(Vector3.Distance(s.Agent.Destination, p1) < 0.5f, $"heading for {s.Agent.Destination}");
        s.Seconds(1f);
        // At 2 m/s a second of walking covers about 2 m, so being 1 m closer is proof enough
        // without depending on the exact path.
        Assert.True(s.FlatDistanceTo(p1) < Vector3.Distance(standing, p1) - 1f, "and walks there");
        Assert.False(s.Ai.IsChasing, "an inactive player is never noticed, even in plain view");
    }

    [Fact]
    public void LosingSightTurnsAtOnceToTheNextPointInOrder()
    {
        // Three points; the route starts towards point 0, so point 1 is next after a chase.
        var pts = new[] { new Vector3(-15, 0, -15), new Vector3(15, 0, 15), new Vector3(-15, 0, 15) };
        using var s = EnemyStage.Build(new Vector3(0, 0, 0), 0f, new Vector3(0, 0, 8f), patrol: pts);
        s.Step(10);
        Assert.True(s.Ai.IsChasing);
        // About 19 m away is beyond both nearness and sight, so the chase must end within one
        // step. The player stays active, which sets this apart from hiding: there is no wait at
        // the last chased point.
        s.Player.Node.Position = new Vector3(0, 0, -19); // out of sight and far behind
        s.Step();
        Assert.False(s.Ai.IsChasing);
        Assert.Equal(2f, s.Agent.Speed);
        // The destination is read one frame after the chase has ended, which gives the agent a
        // step to take it on.
        s.Step();
        Assert.True(Vector3.Distance(s.Agent.Destination, pts[1]) < 0.5f, $"heading for {s.Agent.Destination}, not the nearest point");
    }

    [Fact]
    public void WithOnePatrolPointEveryChaseEndsBackThere()
    {
        var home = new Vector3(-8, 0, -8);
        // The player starts more than 50 m off, so nothing is noticed until the loop moves them.
        using var s = EnemyStage.Build(home, 45f, new Vector3(30, 0, 30), patrol: [home], configure: ai => ai.waitTime = 0.5f);
        for (int round = 0; round < 2; round++)
        {
            // 2.5 m is inside the proximity of 3, so the enemy notices whichever way it happens to
            // face after walking home.
            s.Player.Node.Position = s.Enemy.Node.Position + new Vector3(0, 0, 2.5f);
            s.Step(20);
            Assert.True(s.Ai.IsChasing);
            // The far corner changes per round: z is 19 first, then 19 - 38 = -19.
            s.Player.Node.Position = new Vector3(19, 0, 19 - round * 38);
            s.Step();
            s.StepUntil(() => s.FlatDistanceTo(home) < 0.3f && !s.Ai.IsMoving);
            // Two seconds cover the 0.5 s wait several times over, so moving on to the next point
            // must lead back to the same one.
            s.Seconds(2f);
            Assert.True(s.FlatDistanceTo(home) < 0.3f, "stays at its one point");
        }
    }

    [Fact]
    public void ATouchShowsTheScareBeforeThePlayerGoesAndTheChaseEnds()
    {
        var order = new List<string>();
        SceneObject scare = null!;
        PlayerRig.Parts rig = null!;
        EnemyAI ai = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Floor", new Vector3(0, -0.5f, 0)).With<BoxCollider>(c => c.Size = new Vector3(40, 1, 40));
            rig = PlayerRig.Create(w, new Vector3(0, 0, 6), 180f);
            // Both notes write to one list, which is what makes the order of events across two
            // objects visible.
            rig.Player.AddComponent(new ActivityNote { Notes = order, Label = "player" });
            scare = w.Object("Scare").With<ActivityNote>(n => { n.Notes = order; n.Label = "scare"; }).Inactive();
            var enemy = w.Object("Enemy", Vector3.Zero);
            enemy.AddComponent(new NavAgent());
            enemy.AddComponent(new Rigidbody { IsKinematic = true });
            enemy.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
            // The target node and the object switched off by a touch belong to the same player, so
            // the touch also takes away what the enemy is chasing.
            ai = enemy.AddComponent(new EnemyAI { player = rig.Player.Node, firstPersonObject = rig.Player, jumpscare = scare });
        });
        order.Clear(); // the player's own start
        Assert.True(host.StepUntil(() => order.Count > 0, 600), "the enemy never reached the player");
        // The scare must come on before the player goes off; swapping the two calls would fail
        // here.
        Assert.Equal(["scare on", "player off"], order);
        Assert.True(scare.ActiveSelf);
        // Reports come in the fixed steps, before the frame ticks: the same frame's decision ends the chase.
        Assert.False(ai.IsChasing);
    }

    [Fact]
    public void WithoutAPlayerTheEnemyDoesNothingAtAll()
    {
        using var s = EnemyStage.Build(Vector3.Zero, 0f, new Vector3(0, 0, 2f), configure: ai => ai.player = null);
        // A middle value shows a change either way: fading would lower it, and a chase would raise
        // it towards 0.55.
        s.Overlay.Color = s.Overlay.Color with { W = 0.4f };
        s.Step(30);
        Assert.False(s.Ai.IsChasing);
        Assert.Equal(0.4f, s.OverlayAlpha);
    }

    [Fact]
    public void WithoutAFirstPersonObjectATouchOnlyShowsTheScareAndTheChaseGoesOn()
    {
        using var s = EnemyStage.Build(Vector3.Zero, 0f, new Vector3(0, 0, 2f), firstPerson: false);
        s.Step(5);
        Assert.True(s.Ai.IsChasing);
        // The player is close enough to be noticed, yet switching them off goes undetected,
        // because the enemy learns of it through the first person object, which is not set here.
        s.Player.SetActive(false);
        s.Step();
        Assert.True(s.Ai.IsChasing, "it cannot tell the player has gone");
    }
}

/// <summary>Writes down when its object comes and goes.</summary>
public sealed class ActivityNote : Component
{
    /// <summary>
    /// Public and replaceable so several notes can share one list. Whatever happens before the
    /// shared list is assigned goes to the private default list instead.
    /// </summary>
    public List<string> Notes = new();
    public string Label = "";

    /// <summary>
    /// Runs on each activation, including the first, so a test that cares only about later changes
    /// clears the list after the world is built.
    /// </summary>
    protected override void OnEnabled() => Notes.Add(Label + " on");
    protected override void OnDisabled() => Notes.Add(Label + " off");
}
