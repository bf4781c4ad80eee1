namespace Mina.Tests.Physics;

/// <summary>Small building blocks for physics scenes.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static SceneObject Box(this World w, string name, Vector3 position, Vector3 size, bool trigger = false) =>
        w.Object(name, position).With<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });

    /// <summary>A 40 × 40 floor whose top is at y = 0.</summary>
    public static SceneObject Floor(this World w, float size = 40f) => w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>Runs whole physics steps: one 0.02 s frame each.</summary>
    public static void Steps(this HeadlessHost host, int steps) => host.Step(steps, Step);

    /// <summary>Runs <paramref name="steps"/> physics steps and keeps every body's position and
    /// rotation after each: two runs that differ anywhere differ here.</summary>
    public static List<Vector3[]> Poses(this HeadlessHost host, IReadOnlyList<Rigidbody> bodies, int steps)
    {
        var poses = new List<Vector3[]>(steps);
        for (int s = 0; s < steps; s++)
        {
            host.Steps(1);
            poses.Add(bodies.SelectMany(b => new[] { b.Node.Position, new Vector3(b.Node.Rotation.X, b.Node.Rotation.Y, b.Node.Rotation.Z) }).ToArray());
        }
        return poses;
    }
}

/// <summary>Writes down every physics report its object receives.</summary>
public sealed class Ear : Component
{
    public readonly List<string> Heard = new();
    // Reports are filled anew for each delivery: keep copies.
    public readonly List<(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)> Collisions = new();
    public readonly List<CapsuleHit> Hits = new();

    protected override void OnOverlapEntered(Collider other) => Heard.Add("entered " + other.Object.Name);
    protected override void OnOverlapLeft(Collider other) => Heard.Add("left " + other.Object.Name);
    protected override void OnCollided(Collision collision)
    {
        Heard.Add("collided " + collision.Object.Name);
        Collisions.Add((collision.Collider, collision.Point, collision.Normal, collision.RelativeVelocity));
    }
    protected override void OnCapsuleHit(CapsuleHit hit)
    {
        Heard.Add("hit " + hit.Object.Name);
        Hits.Add(hit);
    }
}
