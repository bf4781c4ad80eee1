using System.Numerics;

/// <summary>Walks its patrol route on the navigation surface, notices the player by nearness or by
/// sight, runs after them with the static overlay fading in, and catches them by touch.</summary>
public class EnemyAI : Component
{
    private const float NoticedStaticAlpha = 0.55f;
    private const float PointSnapRadius = 2f;
    private const float EyeRaise = 0.5f;

    public SceneObject? jumpscare;
    public Image? staticImage;
    public float staticFadeSpeed = 2f;
    private float targetStaticAlpha = 0f;
    public SceneNode[] patrolPoints = [];
    public float waitTime = 2f;
    public float walkSpeed = 2f;
    public SceneNode? player;
    public float visionRange = 12f;
    public float visionAngle = 60f;
    public float proximityRange = 3f;
    public float runSpeed = 5f;
    public SceneObject? firstPersonObject;
    private NavAgent agent = null!;
    private int currentPoint = 0;
    private float waitTimer = 0f;

    public bool IsChasing { get; private set; }

    public bool IsMoving => agent != null && agent.Velocity.Length() > 0.1f;

    /// <summary>For scene events: the overlay heads for its hunting alpha until the next frame decides again.</summary>
    public void ActivateSlenderEffect() => targetStaticAlpha = NoticedStaticAlpha;

    public void DeactivateSlenderEffect() => targetStaticAlpha = 0f;

    protected override void OnFirstFrame()
    {
        agent = GetComponent<NavAgent>()!;
        agent.Speed = walkSpeed;
        if (patrolPoints.Length > 0) GoToNextPoint();
    }

    protected override void OnFrame()
    {
        if (Sight.Gone(player)) return;

        // The overlay follows last frame's target, so a change of mind shows from the next frame.
        UpdateStaticEffect();

        if (firstPersonObject != null && !firstPersonObject.ActiveSelf)
        {
            // Caught or hiding: give up, but walk on to where the player was last seen.
            IsChasing = false;
            targetStaticAlpha = 0f;
            agent.Speed = walkSpeed;
        }
        else
        {
            if (IsPlayerInProximity() || IsPlayerInVision())
            {
                targetStaticAlpha = NoticedStaticAlpha;
                ChasePlayer();
                return;
            }
            targetStaticAlpha = 0f;
            if (IsChasing)
            {
                IsChasing = false;
                agent.Speed = walkSpeed;
                GoToNextPoint();
            }
        }
        Patrol();
    }

    private void Patrol()
    {
        if (patrolPoints.Length == 0 || agent.PathPending) return;
        if (agent.RemainingDistance <= agent.StoppingDistance)
        {
            // A chase that broke off a wait leaves the timer where it was.
            waitTimer += Time.DeltaTime;
            if (waitTimer >= waitTime)
            {
                GoToNextPoint();
                waitTimer = 0f;
            }
        }
    }

    private void GoToNextPoint()
    {
        if (patrolPoints.Length == 0) return;
        var target = patrolPoints[currentPoint].Position;
        if (World.Navigation.SamplePosition(target, out var hit, PointSnapRadius, -1))
            agent.SetDestination(hit.Position);
        currentPoint = (currentPoint + 1) % patrolPoints.Length;
    }

    private void ChasePlayer()
    {
        IsChasing = true;
        agent.Speed = runSpeed;
        agent.SetDestination(player!.Position);
    }

    private bool IsPlayerInProximity() => Vector3.Distance(Node.Position, player!.Position) <= proximityRange;

    private bool IsPlayerInVision()
    {
        var from = Node.Position;
        var d = player!.Position - from;
        float dist = d.Length();
        float angle = Sight.Angle(d, Node.Forward);
        if (!(dist < visionRange) || !(angle < visionAngle * 0.5f)) return false;

        // The ray runs parallel to the pivot-to-pivot line, half a unit above it.
        var dir = dist > 1e-5f ? d / dist : Vector3.Zero;
        if (!World.Physics.Raycast(from + Vector3.UnitY * EyeRaise, dir, out var hit, visionRange)) return false;
        // Only the player's own node counts: a collider on one of its children does not.
        return hit.Collider.Node == player;
    }

    private void UpdateStaticEffect()
    {
        if (staticImage == null) return;
        var c = staticImage.Color;
        float a = c.W + (targetStaticAlpha - c.W) * MathUtil.Clamp01(Time.DeltaTime * staticFadeSpeed);
        staticImage.Color = c with { W = a };
    }

    protected override void OnCollided(Collision collision)
    {
        if (!Interaction.IsPlayer(collision.Collider)) return;
        // The scare first, then the player goes: the scare's camera is up before the player's goes dark.
        if (jumpscare != null) jumpscare.SetActive(true);
        if (firstPersonObject != null) firstPersonObject.SetActive(false);
    }
}
