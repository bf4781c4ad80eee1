/*
 * Tests how a CharacterCapsule moves and collides: standing, sliding, climbing steps and slopes,
 * leaving ledges, touching triggers and refusing bad input. Scene builds a floor, the extra
 * objects a test asks for, and a player carrying the capsule, an Ear that records contacts and a
 * Walker. The Walker calls Move on each frame from the grounded state its previous Move left, so
 * stepping the host makes the player walk. Other tests turn gravity off and call Move themselves
 * to judge a single move. Expected positions come from box faces, the radius of 0.5 and the Skin
 * gap.
 */
namespace Mina.Tests.Physics;

/// <summary>Moves its capsule every frame like a walking player: a horizontal speed and gravity.</summary>
public sealed class Walker : Component
{
    /// <summary>
    /// Units per second along x and z; the y part is ignored, since vertical speed is kept in _vy.
    /// </summary>
    public Vector3 Speed;
    public bool Gravity = true;
    private float _vy;
    /// <summary>
    /// The grounded state after each frame's move, in order, so a test can spot a single frame of
    /// flicker.
    /// </summary>
    public readonly List<bool> Grounded = new();

    protected override void OnFrame()
    {
        var capsule = GetComponent<CharacterCapsule>()!;
        float dt = Time.DeltaTime;
        // On the ground a steady −1 keeps pressing the capsule down, because a move with no
        // downward part reports it as ungrounded. In the air the speed builds up by 9.81 per
        // second. With Gravity off, _vy stays 0.
        if (Gravity) _vy = capsule.IsGrounded ? -1f : _vy - 9.81f * dt;
        capsule.Move(new Vector3(Speed.X * dt, _vy * dt, Speed.Z * dt));
        Grounded.Add(capsule.IsGrounded);
    }
}

public class CharacterCapsuleTests
{
    /// <summary>
    /// The gap the capsule may keep from what it touches, used to widen the expected ranges:
    /// standing on the floor puts its centre between 1 and 1.04.
    /// </summary>
    private const float Skin = 0.02f;

    /// <summary>A floor (top at y = 0) and a standing capsule 2 tall, radius 0.5, its node at its centre.</summary>
    private static HeadlessHost Scene(Vector3 start, out SceneObject player, Action<World>? extra = null, Vector3? speed = null, bool gravity = true)
    {
        // The player goes through a local because the lambda cannot assign the out parameter. It
        // is created after the floor and the extra objects.
        SceneObject p = null!;
        var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            extra?.Invoke(w);
            p = w.Object("Player", start).With<CharacterCapsule>().With<Ear>()
                .With<Walker>(k => { k.Speed = speed ?? Vector3.Zero; k.Gravity = gravity; });
        });
        player = p;
        return host;
    }

    private static CharacterCapsule Capsule(SceneObject p) => p.GetComponent<CharacterCapsule>()!;

    [Fact]
    public void ItStandsGroundedOnTheFloor()
    {
        using var host = Scene(new Vector3(0, 1.5f, 0), out var player);
        host.Seconds(1f);
        Assert.True(Capsule(player).IsGrounded);
        Assert.InRange(player.Node.Position.Y, 1f, 1f + 2 * Skin);
        // The capsule drops half a unit and settles well before the last 30 frames, so one
        // ungrounded frame among them is flicker and fails.
        Assert.All(player.GetComponent<Walker>()!.Grounded.TakeLast(30), Assert.True);
        Assert.True((Capsule(player).CollisionFlags & CollisionFlags.Below) != 0);
    }

    [Fact]
    public void AMoveWithoutADownwardPartLeavesItUngrounded()
    {
        using var host = Scene(new Vector3(0, 1.5f, 0), out var player);
        host.Seconds(0.5f);
        // With the walker off, the moves below are the only ones, and its downward push cannot
        // ground the capsule again.
        player.GetComponent<Walker>()!.Enabled = false;
        Assert.True(Capsule(player).IsGrounded);
        // The capsule has not left the floor's height, but IsGrounded reflects the latest Move,
        // and a purely sideways one meets no ground.
        Capsule(player).Move(new Vector3(0.1f, 0, 0));
        Assert.False(Capsule(player).IsGrounded);
        Capsule(player).Move(new Vector3(0.1f, 0.05f, 0));
        Assert.False(Capsule(player).IsGrounded);
    }

    [Fact]
    public void ItStopsAtAWallMetHeadOn()
    {
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player,
            w => w.Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 6)), speed: new Vector3(4, 0, 0));
        host.Seconds(2f);
        float x = player.Node.Position.X;
        // The wall's near face is at x = 2.5. Less the radius that is 2, and less the skin and
        // 0.01 of slack 1.97. Unblocked, the player would be near 8.
        Assert.InRange(x, 2.5f - 0.5f - Skin - 0.01f, 2.5f - 0.5f);
        Assert.InRange(MathF.Abs(player.Node.Position.Z), 0f, 0.001f);
        Assert.True((Capsule(player).CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void ItSlidesAlongAWallMetAtFortyFiveDegrees()
    {
        // (1, 0, 1) has length √2, so the factor makes the whole speed 2 and each of its parts √2.
        var along = new Vector3(1, 0, 1) * (2f / MathF.Sqrt(2f)); // 2 units per second, half into the wall
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player,
            w => w.Box("Wall", new Vector3(0, 1.5f, 1.5f), new Vector3(40, 3, 1)), speed: along);
        host.Seconds(2f);
        var p = player.Node.Position;
        // The wall's near face is at z = 1, which stops the centre between 0.47 and 0.5.
        Assert.InRange(p.Z, 1f - 0.5f - Skin - 0.01f, 1f - 0.5f);
        // Sliding keeps the part of the move along the wall: √2 per second for two seconds, less the short approach.
        Assert.InRange(p.X, 2f * MathF.Sqrt(2f) - 0.1f, 2f * MathF.Sqrt(2f) + 0.01f);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void ItClimbsAStepUpToTheStepOffset(float stepHeight, bool climbs)
    {
        // The step begins at x = 2 and the player covers up to 6 units in the two seconds.
        // Climbing puts it well past 3, while a step that is too high holds its centre at 2 − 0.5
        // = 1.5.
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player,
            w => w.Box("Step", new Vector3(4, stepHeight / 2, 0), new Vector3(4, stepHeight, 4)), speed: new Vector3(3, 0, 0));
        host.Seconds(2f);
        var p = player.Node.Position;
        if (climbs)
        {
            Assert.True(p.X > 3f, $"got onto the step ({p})");
            Assert.InRange(p.Y, 1f + stepHeight, 1f + stepHeight + 2 * Skin);
            Assert.True(Capsule(player).IsGrounded);
        }
        else
        {
            Assert.InRange(p.X, 1.4f, 1.5f);
            Assert.InRange(p.Y, 1f, 1f + 2 * Skin);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void ItWalksUpSlopesNoSteeperThanTheLimit(float degrees, bool climbs)
    {
        // A ramp: a long thin box tilted about z, its lower end sunk in the floor at x ≈ 2.
        float rad = degrees * MathUtil.Deg2Rad;
        // The second term sets the middle of the top face 5 · sin above the floor. Subtracting
        // 0.25 / cos, half the thickness measured vertically, makes that face pass through y = 0
        // at x = 2.
        var center = new Vector3(2 + 5 * MathF.Cos(rad), 5 * MathF.Sin(rad) - 0.25f / MathF.Cos(rad), 0);
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player,
            w => w.Box("Ramp", center, new Vector3(10, 0.5f, 6)).Rotated(0, 0, degrees), speed: new Vector3(2, 0, 0));
        host.Seconds(3f);
        var p = player.Node.Position;
        // The standing height is 1, so 2.5 needs a real climb. The blocked case allows a slight
        // rise where the round bottom meets the slope.
        if (climbs) Assert.True(p.Y > 2.5f, $"walked up the {degrees}° slope ({p})");
        else Assert.True(p.Y < 1.4f && p.X < 2.5f, $"held back by the {degrees}° slope ({p})");
    }

    [Fact]
    public void WalkingOffALedgeLeavesItUngroundedAndFalling()
    {
        using var host = Scene(new Vector3(0, 3.02f, 0), out var player,
            w => w.Box("Ledge", new Vector3(0, 1, 0), new Vector3(4, 2, 4)), speed: new Vector3(3, 0, 0));
        host.Seconds(0.3f);
        Assert.True(Capsule(player).IsGrounded);
        // The ledge ends at x = 2, and at 2.6 the whole capsule of radius 0.5 is past it, so no
        // rounded edge still rests on the corner.
        host.StepUntil(() => player.Node.Position.X > 2.6f, 120);
        host.Step(3);
        Assert.False(Capsule(player).IsGrounded);
        Assert.True(player.Node.Position.Y < 3f);
        // Falling 2 units takes about 0.64 s, so this leaves ample time to land on the floor.
        host.Seconds(1.5f);
        Assert.True(Capsule(player).IsGrounded);
        Assert.InRange(player.Node.Position.Y, 1f, 1f + 2 * Skin);
    }

    [Fact]
    public void HitsNameTheColliderWithWhereAndWhichWay()
    {
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player,
            w => w.Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 6)), speed: new Vector3(4, 0, 0));
        host.Seconds(1f);
        var hits = player.GetComponent<Ear>()!.Hits;
        Assert.Contains(hits, h => h.Object.Name == "Floor");
        var wall = hits.First(h => h.Object.Name == "Wall");
        Assert.IsType<BoxCollider>(wall.Collider);
        // The normal points from the wall back at the player, against the move, and the contact
        // point lies on the wall's near face at x = 2.5.
        Assert.Equal(-1f, wall.Normal.X, 2);
        Assert.Equal(2.5f, wall.Point.X, 2);
        Assert.True(wall.MoveDirection.X > 0.9f);
        Assert.True(wall.MoveLength > 0f);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(50f)]
    public void ALongMoveIntoAThinWallStopsOnItsNearSide(float distance)
    {
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player,
            w => w.Box("Board", new Vector3(2, 1.5f, 0), new Vector3(0.1f, 3, 6)), gravity: false);
        // One call covers the whole distance. The board is just 0.1 thick, so checking the end
        // position alone would let the capsule through; it must stop before the near face at 1.95.
        Capsule(player).Move(new Vector3(distance, -0.01f, 0));
        Assert.InRange(player.Node.Position.X, 1.95f - 0.5f - Skin - 0.01f, 1.95f - 0.5f);
    }

    [Fact]
    public void PutInsideABoxItIsPushedOutOnItsNextMove()
    {
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player,
            w => w.Box("Crate", new Vector3(0.9f, 1, 0), new Vector3(1, 2, 1)), gravity: false);
        // The crate's face is at x = 0.4 and the capsule reaches 0.5, an overlap of 0.1. This tiny
        // downward move has no sideways part, so any shift along x comes from the push out.
        Capsule(player).Move(new Vector3(0, -0.01f, 0));
        Assert.True(player.Node.Position.X <= 0.4f - 0.5f + 0.001f, $"out of the crate ({player.Node.Position})");
    }

    [Fact]
    public void RandomWalksInAClosedRoomNeverEndInsideTheWalls()
    {
        var rng = new Random(7);
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player, w =>
        {
            w.Box("North", new Vector3(0, 1.5f, 3), new Vector3(6, 3, 0.2f));
            w.Box("South", new Vector3(0, 1.5f, -3), new Vector3(6, 3, 0.2f));
            w.Box("East", new Vector3(3, 1.5f, 0), new Vector3(0.2f, 3, 6)).Rotated(0, 10, 0);
            w.Box("West", new Vector3(-3, 1.5f, 0), new Vector3(0.2f, 3, 6));
            w.Box("Pillar", new Vector3(1, 1, 1), new Vector3(0.7f, 2, 0.7f)).Rotated(0, 30, 0);
        });
        player.GetComponent<Walker>()!.Speed = Vector3.Zero;
        var capsule = Capsule(player);
        for (int i = 0; i < 400; i++)
        {
            // The random scale applies to the whole vector, so moves reach about 3 along each
            // horizontal axis, enough to cross the room in two. The downward part presses the
            // capsule to the floor as well.
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, -0.05f, (float)rng.NextDouble() * 2 - 1) * (float)(rng.NextDouble() * 3);
            capsule.Move(d);
            var p = player.Node.Position;
            // The inner wall faces are at 2.9. The upper x bound leaves out the radius because the
            // east wall is turned by 10° and its face has no single x; Overlaps covers that side.
            Assert.InRange(p.X, -2.9f + 0.5f - 0.005f, 2.9f);
            Assert.InRange(p.Z, -2.9f + 0.5f - 0.005f, 2.9f - 0.5f + 0.005f);
            Assert.False(Overlaps(host, p), $"inside something at step {i}: {p}");
        }
    }

    private static bool Overlaps(HeadlessHost host, Vector3 p)
    {
        // The capsule's two end spheres and its middle, a little smaller than the capsule.
        var found = new List<Collider>();
        // A capsule 2 tall with radius 0.5 has its end spheres 0.5 above and below the centre. At
        // 0.48 the probes stay 0.02 inside it, so resting against a wall or the floor is not taken
        // for an overlap.
        foreach (var dy in new[] { -0.5f, 0f, 0.5f })
        {
            host.World.Physics.OverlapSphere(p + new Vector3(0, dy, 0), 0.48f, found, Layers.AllMask, QueryTriggers.Ignore);
            // The probes lie inside the player's own capsule, which must be left out or each check
            // would report an overlap.
            if (found.Any(c => c is not CharacterCapsule)) return true;
        }
        return false;
    }

    [Fact]
    public void ASwitchedOffCapsuleNeitherMovesNorIsHit()
    {
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player, gravity: false);
        var capsule = Capsule(player);
        capsule.Enabled = false;
        Assert.Equal(CollisionFlags.None, capsule.Move(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector3(0, 1.02f, 0), player.Node.Position);
        Assert.False(host.World.Physics.Raycast(new Vector3(-3, 1, 0), Vector3.UnitX, 6f));
        capsule.Enabled = true;
        // The same ray as before, with no step in between: switching the capsule on again makes it
        // hittable at once.
        Assert.True(host.World.Physics.Raycast(new Vector3(-3, 1, 0), Vector3.UnitX, out var hit, 6f));
        Assert.Same(capsule, hit.Collider);
    }

    [Fact]
    public void ABodyDroppedOnTheCapsuleRestsOnIt()
    {
        SceneObject crate = null!;
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player, w =>
            crate = w.Box("Crate", new Vector3(0, 3, 0), new Vector3(0.6f, 0.6f, 0.6f)).With<Rigidbody>().With<Ear>(), gravity: false);
        host.Steps(60);
        // The capsule's top is at 1.02 + 1 = 2.02 and the crate's half height is 0.3, so it rests
        // near 2.32. It is dropped dead centre, which lets it balance on the round top.
        Assert.InRange(crate.Node.Position.Y, 2.02f + 0.3f - 0.03f, 2.02f + 0.3f + 0.05f);
        // Comparing the whole list shows that lasting contact is reported once, not again on each
        // step.
        Assert.Equal(new[] { "collided Player" }, crate.GetComponent<Ear>()!.Heard);
    }

    [Fact]
    public void ATeleportSyncedAtOnceIsFoundByTheNextRay()
    {
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player, gravity: false);
        var phys = host.World.Physics;
        player.Node.Position = new Vector3(10, 1.02f, 10);
        // The host is not stepped between the teleport and the rays. The first ray must meet the
        // capsule's top in the new place, and the second must find the floor where it used to
        // stand.
        phys.SyncTransforms();
        Assert.True(phys.Raycast(new Vector3(10, 5, 10), -Vector3.UnitY, out var hit));
        Assert.Equal("Player", hit.Object.Name);
        Assert.Equal(2.02f, hit.Point.Y, 2);
        Assert.True(phys.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var old));
        Assert.Equal("Floor", old.Object.Name);
    }

    [Fact]
    public void WalkingIntoATriggerEntersIt()
    {
        SceneObject volume = null!;
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player,
            w => volume = w.Box("Volume", new Vector3(3, 1, 0), new Vector3(1, 2, 2), trigger: true).With<Ear>(), speed: new Vector3(3, 0, 0));
        host.Seconds(2f);
        // The volume ends at x = 3.5, so beyond 4 the capsule has left it completely. That is why
        // the list below holds one entry and one exit.
        Assert.True(player.Node.Position.X > 4f, "a trigger does not block");
        Assert.Equal(new[] { "entered Player", "left Player" }, volume.GetComponent<Ear>()!.Heard);
        Assert.Contains("entered Volume", player.GetComponent<Ear>()!.Heard);
        Assert.DoesNotContain(player.GetComponent<Ear>()!.Hits, h => h.Object.Name == "Volume");
    }

    [Fact]
    public void AMovingStaticColliderTouchingTheCapsuleIsReported()
    {
        SceneObject enemy = null!;
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player,
            w => enemy = w.Object("Enemy", new Vector3(5, 1, 0)).With<CapsuleCollider>().With<Ear>());
        host.Steps(5);
        // The enemy has no Rigidbody and the player no sideways speed, so the contact comes from
        // setting the node's position alone. Both sides must hear of it.
        enemy.Node.Position = new Vector3(1.02f, 1, 0);
        host.Steps(2);
        Assert.Contains("collided Player", enemy.GetComponent<Ear>()!.Heard);
        Assert.Contains("collided Enemy", player.GetComponent<Ear>()!.Heard);
    }

    [Fact]
    public void BadSettingsAreRefusedWithAWarning()
    {
        using var host = Scene(new Vector3(0, 1.02f, 0), out var player, gravity: false);
        var capsule = Capsule(player);
        capsule.Radius = -1f;
        capsule.SlopeLimit = 120f;
        // Three bad inputs, three warnings: the two settings keep their earlier values of 0.5 and
        // 45, and the move with NaN is dropped whole, so the position stays a usable number.
        capsule.Move(new Vector3(float.NaN, 0, 0));
        Assert.Equal(0.5f, capsule.Radius);
        Assert.Equal(45f, capsule.SlopeLimit);
        Assert.Equal(new Vector3(0, 1.02f, 0), player.Node.Position);
        Assert.Equal(3, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("CharacterCapsule")));
    }
}
