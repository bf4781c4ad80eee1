/*
 * Builds a small headless world holding a floor, a player, an enemy with its agent and AI, and a
 * full-screen overlay, then lets a test drive it frame by frame. Build assembles the world inside
 * one callback and hands the pieces over as properties. Tests move the player or tune the agent
 * directly, advance time with Step, Seconds or StepUntil, and read the results back. The stage
 * owns the host, so disposing the stage ends the world.
 */
namespace Mina.Tests.Threats;

/// <summary>An enemy on a 40 × 40 floor (top at y = 0) with a stand-in player: a kinematic capsule
/// tagged "Player" that stays exactly where it is put, so distances and angles are the ones written.</summary>
internal sealed class EnemyStage : IDisposable
{
    public const float Frame = 1f / 60f;

    public required HeadlessHost Host { get; init; }
    public required SceneObject Enemy { get; init; }
    public required EnemyAI Ai { get; init; }
    public required NavAgent Agent { get; init; }
    public required SceneObject Player { get; init; }
    public required Image Overlay { get; init; }
    public required SceneNode[] Points { get; init; }

    public World World => Host.World;
    public float OverlayAlpha => Overlay.Color.W;

    /// <summary>
    /// The size is the full extent, not half of it, and the centre is the middle of the box.
    /// </summary>
    public static SceneObject Wall(World w, Vector3 centre, Vector3 size) =>
        w.Object("Wall", centre).With<BoxCollider>(c => c.Size = size);

    /// <param name="playerColliderOnChild">The player's collider sits on a child of the player node.</param>
    public static EnemyStage Build(Vector3 enemyAt, float enemyYaw, Vector3 playerAt, Vector3[]? patrol = null,
        Action<World>? scenery = null, Action<EnemyAI>? configure = null, bool playerColliderOnChild = false, bool firstPerson = true,
        Action<SceneObject>? decorate = null)
    {
        SceneObject enemy = null!, player = null!;
        EnemyAI ai = null!;
        NavAgent agent = null!;
        Image overlay = null!;
        SceneNode[] points = [];
        // The callback runs before HeadlessHost.Build returns, which lets the locals above start
        // as null and still be filled in for the EnemyStage made below.
        var host = HeadlessHost.Build(w =>
        {
            w.Object("Floor", new Vector3(0, -0.5f, 0)).With<BoxCollider>(c => c.Size = new Vector3(40, 1, 40));
            scenery?.Invoke(w);

            player = w.Object("Player", playerAt).Tagged("Player").With<Rigidbody>(b => b.IsKinematic = true);
            // The rigidbody and the tag stay on the player node in both cases; only the collider
            // moves to the child.
            var holder = playerColliderOnChild ? player.Child("Body") : player;
            holder.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 2f });

            var canvas = w.Canvas("HUD");
            // It starts with alpha 0, so an alpha above zero later was put there during the run.
            overlay = new Image { Color = new Vector4(0.8f, 0.9f, 1f, 0f), RaycastTarget = false };
            canvas.UiFill("Static").AddComponent(overlay);

            points = (patrol ?? []).Select((p, i) => w.Object($"Point {i}", p).Node).ToArray();

            enemy = w.Object("Enemy", enemyAt).Rotated(0, enemyYaw, 0);
            agent = enemy.AddComponent(new NavAgent { Acceleration = 50f, AngularSpeed = 720f });
            enemy.AddComponent(new Rigidbody { IsKinematic = true });
            enemy.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
            ai = new EnemyAI
            {
                player = player.Node,
                firstPersonObject = firstPerson ? player : null,
                staticImage = overlay,
                patrolPoints = points,
            };
            // Settings are applied before the AI joins the enemy. The decorate hook comes after
            // it, so a decorator can fetch the EnemyAI from the enemy.
            configure?.Invoke(ai);
            enemy.AddComponent(ai);
            decorate?.Invoke(enemy);
        });
        return new EnemyStage { Host = host, Enemy = enemy, Ai = ai, Agent = agent, Player = player, Overlay = overlay, Points = points };
    }

    public void Step(int frames = 1) => Host.Step(frames, Frame);
    /// <summary>
    /// Rounding keeps a quotient such as 29.9999 from losing a frame: 0.5 seconds gives 30 steps.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Round(s / Frame));

    /// <summary>Frames until the condition holds (or the limit); the count taken.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        // The condition is tested before each step, so one that already holds returns 0 without
        // advancing time. After the last step it gets one more test, and a failure there fails the
        // calling test.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        Assert.True(condition(), "the condition never held");
        return maxFrames;
    }

    public float FlatDistanceTo(Vector3 p)
    {
        var e = Enemy.Node.Position;
        return new Vector2(e.X - p.X, e.Z - p.Z).Length();
    }

    public void Dispose() => Host.Dispose();
}
