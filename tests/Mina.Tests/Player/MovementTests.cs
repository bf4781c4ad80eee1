namespace Mina.Tests.Player;

public class MovementTests
{
    [Theory]
    // forward input, zoom on, expected ground speed, expected field of view after two seconds
    [InlineData(0.79f, true, 0.79f * 5f, 60f)]
    [InlineData(0.8f, true, 0.8f * 7f, 80f)]
    [InlineData(1f, true, 7f, 80f)]
    [InlineData(0.8f, false, 0.8f * 7f, 60f)]
    public void Sprinting_starts_at_the_threshold(float v, bool zoom, float speed, float fov)
    {
        using var f = PlayerFixture.OnFloor(c => c.enableZoom = zoom);
        f.Move(0, v);
        f.Seconds(2);
        Assert.Equal(speed, f.GroundSpeed, 2);
        Assert.Equal(fov, f.Fov, 1);
    }

    [Theory]
    // keys held (or a stick pushed forward), expected ground speed, field of view after two seconds
    [InlineData("W", 0f, 0.75f * 5f, 60f)]
    [InlineData("W D", 0f, 0.75f * 5f, 60f)]
    [InlineData("W LeftShift", 0f, 7f, 80f)]
    [InlineData("Up Right LeftShift", 0f, 7f * 1.4142f, 80f)]
    [InlineData("", 1f, 7f, 80f)]
    [InlineData("", 0.6f, 0.6f * 5f, 60f)]
    public void The_keyboard_walks_and_sprints_with_left_shift_while_a_stick_sprints_pushed_all_the_way(string keys, float stick, float speed, float fov)
    {
        using var f = PlayerFixture.OnFloor();
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.Input.Hold(Enum.Parse<Key>(k));
        f.Input.SetAxis(GamepadAxis.LeftY, -stick);
        f.Seconds(2);
        Assert.Equal(speed, f.GroundSpeed, 1);
        Assert.Equal(fov, f.Fov, 0);
    }

    [Fact]
    public void Stamina_runs_out_then_the_player_walks_through_the_cooldown_while_the_bar_refills()
    {
        using var f = PlayerFixture.OnFloor();
        f.Move(0, 1);
        f.Step(2);
        int frame = 0, stopped = -1;
        while (stopped < 0 && frame < 600)
        {
            f.Step();
            frame++;
            if (f.GroundSpeed < 6f) stopped = frame;
        }
        // Five seconds of stamina, give or take the frame the sprint began in.
        Assert.InRange(stopped * PlayerFixture.Frame, 4.9f, 5.15f);
        Assert.Equal(5f, f.GroundSpeed, 2);

        float fillAtEmpty = f.BarFill;
        int walked = 0;
        while (f.GroundSpeed < 6f && walked < 300) { f.Step(); walked++; }
        // The cooldown is counted in frames and the speed follows at the next physics step,
        // so the walk lasts the cooldown give or take a frame.
        Assert.InRange(walked * PlayerFixture.Frame, 0.5f - PlayerFixture.Frame - 0.001f, 0.5f + 2 * PlayerFixture.Frame);
        Assert.True(f.BarFill > fillAtEmpty + 0.08f, $"bar {fillAtEmpty} -> {f.BarFill}");
    }

    [Fact]
    public void Unlimited_sprint_never_runs_out()
    {
        using var f = PlayerFixture.OnFloor(c => c.unlimitedSprint = true);
        f.Move(0, 1);
        f.Seconds(0.5f);
        for (int i = 0; i < 12; i++)
        {
            f.Seconds(1);
            Assert.Equal(7f, f.GroundSpeed, 2);
        }
    }

    [Fact]
    public void A_walk_as_fast_as_a_sprint_counts_as_one()
    {
        using var f = PlayerFixture.OnFloor(c => { c.walkSpeed = 7; c.sprintSpeed = 7; });
        f.Move(0, 0.3f);
        f.Seconds(1.5f);
        Assert.Equal(80f, f.Fov, 1);
        Assert.True(f.BarAlpha > 0.5f, $"bar alpha {f.BarAlpha}");
        var starts = f.Sounds.Started.Select(s => s.frame).ToList();
        Assert.True(starts.Count >= 3);
        Assert.InRange((starts[^1] - starts[^2]) * PlayerFixture.Frame, 0.39f, 0.42f);
    }

    [Fact]
    public void The_full_diagonal_is_faster_and_moves_relative_to_where_the_player_faces()
    {
        using var f = PlayerFixture.OnFloor(c => c.enableSprint = false);
        // Turn a quarter to the right: 45 look units at sensitivity 2.
        f.Input.VirtualAxisDelta("TouchLookX", 45f);
        f.Step();
        f.Move(1, 1);
        f.Seconds(1);
        Assert.Equal(5f * MathF.Sqrt(2), f.GroundSpeed, 2);
        // Facing +x, "forward" is +x and "right" is -z.
        Assert.Equal(5f, f.Velocity.X, 2);
        Assert.Equal(-5f, f.Velocity.Z, 2);
    }

    [Fact]
    public void Letting_go_stops_the_player_at_once()
    {
        using var f = PlayerFixture.OnFloor();
        f.Move(0, 1);
        f.Seconds(1);
        f.Move(0, 0);
        f.Step(3);
        Assert.True(f.GroundSpeed < 0.05f, $"still sliding at {f.GroundSpeed}");
    }

    [Fact]
    public void Freezing_the_player_stops_the_force_but_bob_and_steps_carry_on()
    {
        using var f = PlayerFixture.OnFloor();
        f.Move(0, 0.5f);
        f.Seconds(1);
        f.Controller.playerCanMove = false;
        // A new direction while frozen changes nothing.
        f.Move(0.6f, 0);
        int heardBefore = f.Sounds.Started.Count;
        var offsets = new List<float>();
        for (int i = 0; i < 90; i++) { f.Step(); offsets.Add(f.JointOffset.X); }
        Assert.True(MathF.Abs(f.Velocity.X) < 0.05f, $"pushed sideways while frozen: {f.Velocity}");
        Assert.True(f.Sounds.Started.Count >= heardBefore + 2, "footsteps stopped");
        Assert.True(offsets.Max() - offsets.Min() > 0.2f, "the head stopped bobbing");

        f.Controller.playerCanMove = true;
        f.Seconds(0.5f);
        Assert.Equal(0.6f * 5f, f.Velocity.X, 1);
    }

    [Fact]
    public void Switched_off_the_player_neither_looks_nor_moves_nor_spends_stamina()
    {
        using var f = PlayerFixture.OnFloor();
        f.Move(0, 1);
        f.Seconds(1);
        float fill = f.BarFill;
        var rotation = f.Rig.Player.Node.LocalRotation;
        f.Controller.Enabled = false;
        f.Input.VirtualAxisDelta("TouchLookX", 30f);
        f.Move(0, 0);
        f.Seconds(1);
        Assert.Equal(fill, f.BarFill);
        Assert.Equal(rotation, f.Rig.Player.Node.LocalRotation);
        // Nothing holds it back, so the body keeps the speed it had.
        Assert.True(f.GroundSpeed > 6f, $"speed {f.GroundSpeed}");

        f.Controller.Enabled = true;
        f.Step(3);
        Assert.True(f.GroundSpeed < 0.05f);
    }

    /// <summary>Highest the body gets above where it stood over the next <paramref name="frames"/> frames.</summary>
    private static float Rise(PlayerFixture f, float standing, int frames, Action<int>? each = null)
    {
        float top = standing;
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke(i);
            f.Step();
            top = MathF.Max(top, f.Rig.Player.Node.Position.Y);
        }
        return top - standing;
    }

    [Theory]
    // frames after the first press at which Jump is pressed again (down one frame, up the next)
    [InlineData(new int[0])]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 2, 4, 6, 8 })]
    [InlineData(new[] { 12 })]
    public void A_jump_lifts_the_body_about_one_and_a_quarter_metres_and_only_from_the_ground(int[] again)
    {
        using var f = PlayerFixture.OnFloor();
        float standing = f.Rig.Player.Node.Position.Y;
        float rise = Rise(f, standing, 90, i =>
        {
            bool down = i == 0 || again.Contains(i);
            f.Button("Jump", down);
        });
        // Still just within reach of the ground ray in the first frames, but already jumping.
        Assert.InRange(rise, 1.1f, 1.4f);
        Assert.Equal(standing, f.Rig.Player.Node.Position.Y, 1);
    }

    [Fact]
    public void Presses_while_time_stands_still_make_one_jump_when_it_runs_again()
    {
        using var f = PlayerFixture.OnFloor();
        float standing = f.Rig.Player.Node.Position.Y;
        f.World.Time.TimeScale = 0f;
        for (int i = 0; i < 5; i++) f.Tap("Jump");
        f.World.Time.TimeScale = 1f;
        Assert.InRange(Rise(f, standing, 90), 1.1f, 1.4f);
    }

    [Fact]
    public void After_landing_the_player_can_jump_again()
    {
        using var f = PlayerFixture.OnFloor();
        float standing = f.Rig.Player.Node.Position.Y;
        f.Tap("Jump");
        Assert.InRange(Rise(f, standing, 90), 1.1f, 1.4f);
        f.Tap("Jump");
        Assert.InRange(Rise(f, standing, 90), 1.1f, 1.4f);
    }

    [Fact]
    public void Under_a_roof_that_stops_the_jump_the_player_is_soon_on_its_feet_again()
    {
        // A roof 5 cm above the head: the jump cannot lift the body off the floor's reach.
        using var f = PlayerFixture.OnFloor(scenery: w =>
            w.Object("Roof", new Vector3(0, 2.05f + 0.25f, 0)).Scaled(10, 0.5f, 10).With<BoxCollider>());
        float standing = f.Rig.Player.Node.Position.Y;
        f.Tap("Jump");
        f.Step(30);
        Assert.Equal(standing, f.Rig.Player.Node.Position.Y, 1);
        // Walk out from under it: it jumps at once, so the blocked jump was over.
        f.Move(0, 1f);
        f.Seconds(1.5f);
        f.Move(0, 0);
        f.Step(10);
        Assert.True(f.Rig.Player.Node.Position.Z > 6f);
        f.Tap("Jump");
        Assert.InRange(Rise(f, standing, 90), 1.1f, 1.4f);
    }

    [Fact]
    public void Jumping_is_refused_while_a_level_script_holds_it_off()
    {
        using var f = PlayerFixture.OnFloor();
        float standing = f.Rig.Player.Node.Position.Y;
        f.Controller.enableJump = false;
        f.Tap("Jump");
        f.Step(20);
        Assert.Equal(standing, f.Rig.Player.Node.Position.Y, 2);
    }
}

public class WallTests
{
    [Theory]
    // body friction, whether the player must be back on the ground
    [InlineData(0f, true)]
    [InlineData(Rigidbody.DefaultFriction, false)]
    public void A_player_pushing_into_a_wall_in_mid_air_slides_down_it(float friction, bool slides)
    {
        using var f = PlayerFixture.OnFloor(scenery: w =>
        {
            var wall = w.Object("Wall", new Vector3(0, 3, 1.5f)).Scaled(10, 6, 1);
            wall.AddComponent(new BoxCollider());
        });
        f.Rig.Body.Friction = friction;
        float standing = f.Rig.Player.Node.Position.Y;
        f.Move(0, 0.5f);
        f.Step(10);
        f.Tap("Jump");
        f.Seconds(1.5f);
        float above = f.Rig.Player.Node.Position.Y - standing;
        if (slides) Assert.True(above < 0.05f, $"hangs {above} m up the wall");
        else Assert.True(above > 0.3f, $"the fixture shows no sticking ({above} m): friction is not what holds the player");
    }
}

public class SetupTests
{
    [Fact]
    public void A_player_missing_its_body_camera_and_joint_says_so_once_and_the_rest_still_works()
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Floor", new Vector3(0, -0.5f, 0)).Scaled(20, 1, 20).With<BoxCollider>();
            w.Object("Half Player", new Vector3(0, 1, 0)).With<FirstPersonController>();
        });
        host.Input.VirtualAxis("Vertical", 1f).VirtualAxisDelta("TouchLookX", 10f);
        host.Step(30);
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        var only = Assert.Single(errors);
        Assert.Contains("a rigid body on its object, a player camera, a head-bob joint", only.Text);
        // Looking still turns the body.
        Assert.Equal(20f, host.World.Find("Half Player")!.Node.LocalEulerAngles.Y, 3);
    }
}
