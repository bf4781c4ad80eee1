/*
 * Checks which animation state an enemy plays, or blends towards, as it stands, walks a route or
 * chases. Each test stages an enemy through EnemyStage.Build and uses the decorate hook to attach
 * an Animator and an EnemyAnimator. The hook runs while the stage is being built, so the captured
 * animator is set by the time Build returns. The tests then step frames and read state names and
 * clip time from that animator.
 */
namespace Mina.Tests.Threats;

public class EnemyAnimatorTests
{
    /// <summary>
    /// The clip lengths matter to the tests: Walking lasts 1 second, so its normalized time grows
    /// by 1 for each second played.
    /// </summary>
    private static AnimatorController Gaits()
    {
        var c = new AnimatorController("enemy");
        c.AddState("Idle", AnimationClip.Empty("Idle", 2f));
        c.AddState("Walking", AnimationClip.Empty("Walking", 1f));
        c.AddState("Running", AnimationClip.Empty("Running", 0.6f));
        c.DefaultState = "Idle";
        return c;
    }

    private static Animator Animate(SceneObject enemy)
    {
        var a = enemy.AddComponent(new Animator { Controller = Gaits() });
        enemy.AddComponent(new EnemyAnimator());
        return a;
    }

    /// <summary>The state chosen: the one playing, or the one being blended in.</summary>
    private static string? Chosen(Animator a) => a.NextStateName ?? a.CurrentStateName;

    [Theory]
    [InlineData("standing with nothing to do", false, false, "Idle")]
    [InlineData("walking its route", true, false, "Walking")]
    [InlineData("chasing but held where it stands", false, true, "Running")]
    public void TheGaitFollowsWhatTheEnemyIsDoing(string why, bool patrols, bool chases, string expected)
    {
        Animator animator = null!;
        // With yaw 0 the enemy faces +z, so the chased player stands 2.5 units dead ahead. The
        // other cases put the player about 25 units away, out of notice.
        using var s = EnemyStage.Build(Vector3.Zero, 0f, chases ? new Vector3(0, 0, 2.5f) : new Vector3(18, 0, -18),
            patrol: patrols ? [new Vector3(-15, 0, 15)] : null,
            decorate: e => animator = Animate(e));
        // A stopping distance beyond the player keeps the chasing enemy standing.
        if (chases) s.Agent.StoppingDistance = 10f;
        s.Step(40);
        Assert.Equal(chases, s.Ai.IsChasing);
        Assert.True(expected == Chosen(animator), $"{why}: {Chosen(animator)}");
        Assert.False(animator.ApplyRootMotion, "the agent moves the enemy, not the clips");
    }

    [Fact]
    public void AStateKeptChosenIsNeverStartedAgain()
    {
        Animator animator = null!;
        using var s = EnemyStage.Build(Vector3.Zero, 0f, new Vector3(18, 0, -18), patrol: [new Vector3(-15, 0, 15)],
            decorate: e => animator = Animate(e));
        s.Step(30);
        Assert.Equal("Walking", animator.CurrentStateName);
        float before = animator.NormalizedTime;
        s.Seconds(2f);
        Assert.Equal("Walking", animator.CurrentStateName);
        // Two seconds of a 1 second clip add 2 to the normalized time. Restarting the state would
        // have set the count back towards 0.
        Assert.Equal(before + 2f, animator.NormalizedTime, 1);
    }

    [Fact]
    public void AChangeOfGaitBlendsRatherThanJumps()
    {
        Animator animator = null!;
        using var s = EnemyStage.Build(Vector3.Zero, 0f, new Vector3(18, 0, -18), patrol: [new Vector3(-15, 0, 15)],
            decorate: e => animator = Animate(e));
        s.Step(30);
        // Held where it stands, so it does not run into the player and catch them mid-blend.
        s.Agent.StoppingDistance = 10f;
        s.Player.Node.Position = s.Enemy.Node.Position + new Vector3(0, 0, -2f);
        s.Step();
        Assert.True(s.Ai.IsChasing);
        Assert.Equal("Walking", animator.CurrentStateName);
        // During a blend the old gait is still the current state and the new one is only the next
        // state.
        Assert.Equal("Running", animator.NextStateName);
        // Half a second is enough for the blend to finish and Running to become the current state.
        s.Seconds(0.5f);
        Assert.Equal("Running", animator.CurrentStateName);
        Assert.False(animator.IsInTransition);
    }
}
