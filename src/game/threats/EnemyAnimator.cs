/// <summary>Shows what the enemy is doing: running while it chases, walking while it moves, standing otherwise.</summary>
public class EnemyAnimator : Component
{
    // Long enough that a change of gait reads as a change, short enough to keep up with the chase.
    private const float BlendSeconds = 0.25f;

    public string idleAnim = "Idle";
    public string walkAnim = "Walking";
    public string runAnim = "Running";
    private Animator animator = null!;
    private EnemyAI ai = null!;
    private string currentAnim = "";

    protected override void OnFirstFrame()
    {
        animator = GetComponent<Animator>()!;
        ai = GetComponent<EnemyAI>()!;
        // The navigation agent alone moves the enemy.
        animator.ApplyRootMotion = false;
    }

    protected override void OnFrame()
    {
        if (ai.IsChasing) PlayAnim(runAnim);
        else if (ai.IsMoving) PlayAnim(walkAnim);
        else PlayAnim(idleAnim);
    }

    private void PlayAnim(string animName)
    {
        if (string.Equals(animName, currentAnim, StringComparison.Ordinal)) return;
        // The first state is taken at once; every later change blends over, so the figure never jumps pose.
        if (currentAnim.Length == 0) animator.Play(animName, 0);
        else animator.CrossFade(animName, BlendSeconds);
        currentAnim = animName;
    }
}
