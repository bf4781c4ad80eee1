/// <summary>A heartbeat in the player's ears while the enemy hunts them; it swells in and dies away rather than cutting.</summary>
public class ChaseHeartbeat : Component
{
    public EnemyAI? enemy;
    public AudioSource? heartbeat;
    public float fullVolume = 0.9f;
    /// <summary>Volume change per second, in and out.</summary>
    public float fadeSpeed = 1.5f;

    protected override void OnFrame()
    {
        if (enemy == null || heartbeat == null || !heartbeat.IsActiveAndEnabled) return;
        float target = enemy.IsChasing ? fullVolume : 0f;
        heartbeat.Volume = MathUtil.MoveTowards(heartbeat.Volume, target, fadeSpeed * Time.DeltaTime);
        if (heartbeat.Volume > 0f && !heartbeat.IsPlaying) heartbeat.Play();
        else if (heartbeat.Volume <= 0f && heartbeat.IsPlaying) heartbeat.Stop();
    }
}
