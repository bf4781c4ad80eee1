/*
 * Drives the player rig frame by frame in a headless physics world and checks how it treats
 * trigger volumes, a roof too low to stand under, and settings that would break its arithmetic.
 * Scenery is added while the world is built; a test then sets virtual input, steps frames and
 * reads position, scale, speed, sounds or the log. Input stays as set until changed, so a Move
 * keeps acting over later steps.
 */
using Mina.Scenes;

namespace Mina.Tests.Player;

/// <summary>What the player stands on, what is above its head, and settings it cannot use.</summary>
public class GroundRoofAndSettingsTests
{
    private static AudioClip Clip(string name) => new(name, new float[64]);

    /// <summary>
    /// The collider is given no size, so the object's scale sets its extents: center y 3.9 with
    /// height 0.2 spans 3.8 to 4.0.
    /// </summary>
    private static void TriggerSlab(World w, Vector3 center, Vector3 size, string tag)
    {
        var slab = w.Object("Trigger", center).Scaled(size.X, size.Y, size.Z).Tagged(tag);
        slab.AddComponent(new BoxCollider { IsTrigger = true });
    }

    [Fact]
    public void A_trigger_volume_under_the_feet_is_no_ground_to_jump_from()
    {
        // Falling past a slab that is only a trigger, with the floor far below.
        PlayerRig.Parts? rig = null;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Floor", new Vector3(0, -0.5f, 0)).Scaled(50, 1, 50).With<BoxCollider>();
            TriggerSlab(w, new Vector3(0, 3.9f, 0), new Vector3(6, 0.2f, 6), "Water");
            rig = PlayerRig.Create(w, new Vector3(0, 4.1f, 0));
        }, new WorldOptions { Bindings = DefaultBindings.Create() });
        float start = rig!.Player.Node.Position.Y;
        float top = start;
        for (int i = 0; i < 40; i++)
        {
            // Down on even frames and up on odd ones makes twenty separate presses during the
            // fall, so a jump granted near the slab would lift top above start.
            host.Input.VirtualButton("Jump", i % 2 == 0);
            host.Step();
            top = MathF.Max(top, rig.Player.Node.Position.Y);
        }
        Assert.True(top - start < 0.01f, $"jumped {top - start} m off a trigger");
        host.Input.VirtualButton("Jump", false);
        host.Step(60);
        // The node sits 1 m above the feet, so a height of 1 means the body fell through the slab
        // and rests on the floor.
        Assert.Equal(1f, rig.Player.Node.Position.Y, 1);
        // Queries that ask for triggers still see it.
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out var hit, 5f, triggers: QueryTriggers.Collide));
        // The ray from y = 6 ends at y = 1, above the floor, and meets the slab's top at 4.0
        // before the player below.
        Assert.Equal("Water", hit.Collider.Tag);
    }

    [Fact]
    public void Steps_take_the_tag_of_the_floor_not_of_a_trigger_lying_on_it()
    {
        using var f = PlayerFixture.OnFloor(c =>
        {
            c.defaultFootsteps = new() { Clip("default") };
            c.surfaces = new()
            {
                new FootstepSurface { tag = "Gravel", clips = new() { Clip("gravel") } },
                new FootstepSurface { tag = "Water", clips = new() { Clip("water") } },
            };
        }, floorTag: "Gravel", scenery: w => TriggerSlab(w, new Vector3(0, 0.2f, 0), new Vector3(40, 0.4f, 40), "Water"));
        // Half input walks at 2.5 m/s, so two seconds cover about 5 m, well inside the slab's 20 m
        // half-width.
        f.Move(0, 0.5f);
        f.Seconds(2);
        var heard = f.Sounds.Started.Select(s => s.clip.Name).ToList();
        Assert.InRange(heard.Count, 3, 5);
        Assert.All(heard, n => Assert.Equal("gravel", n));
    }

    // A crawlway: a roof 1.6 m up over the floor from z = 2 to z = 8.
    private static void Crawlway(World w) =>
        w.Object("Roof", new Vector3(0, 1.6f + 0.5f, 5f)).Scaled(20, 1, 6).With<BoxCollider>();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Under_a_low_roof_the_player_stays_crouched_and_stands_once_out(bool hold)
    {
        using var f = PlayerFixture.OnFloor(c => c.holdToCrouch = hold, scenery: Crawlway);
        // Crouch, and crawl in under the roof.
        if (hold) f.Button("Crouch", true); else f.Tap("Crouch");
        f.Step(5);
        f.Move(0, 0.5f);
        // From z = 0 this covers about 4 m, between the roof's edges at 2 and 8.
        f.Seconds(3.2f); // 1.25 m/s crouched
        f.Move(0, 0);
        f.Step(5);
        float z = f.Rig.Player.Node.Position.Z;
        Assert.InRange(z, 3f, 7f);

        // Let go (or press again): no room to stand.
        if (hold) f.Button("Crouch", false); else f.Tap("Crouch");
        float topY = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            // The 2 m body is 1.5 m tall when crouched, so its head is 0.75 m above the node.
            topY = MathF.Max(topY, f.Rig.Player.Node.Position.Y + 0.75f);
        }
        Assert.Equal(0.75f, f.BodyScaleY, 4);
        Assert.True(topY < 1.6f + 0.02f, $"the head went {topY - 1.6f} m into the roof");
        Assert.Equal(2.5f, f.Controller.walkSpeed, 4);

        // Out the far end it stands up by itself.
        f.Move(0, 0.5f);
        // Stops on the first standing frame, so the position checked below is where it stood up.
        // The cap of 240 frames is 4 s, or about 5 m at crouched speed.
        for (int i = 0; i < 240 && f.BodyScaleY < 1f; i++) f.Step();
        Assert.Equal(1f, f.BodyScaleY, 4);
        Assert.True(f.Rig.Player.Node.Position.Z > 8f - 0.4f, $"stood up at z {f.Rig.Player.Node.Position.Z}, under the roof");
        Assert.Equal(5f, f.Controller.walkSpeed, 4);
    }

    [Fact]
    public void A_toggle_press_while_waiting_for_room_keeps_the_player_down()
    {
        using var f = PlayerFixture.OnFloor(c => c.holdToCrouch = false, scenery: Crawlway);
        f.Tap("Crouch");
        f.Move(0, 0.5f);
        f.Seconds(3.2f);
        f.Move(0, 0);
        f.Step(5);
        f.Tap("Crouch"); // stand when there is room
        // The request to stand is still pending, so this press withdraws it.
        f.Tap("Crouch"); // no: stay down
        f.Move(0, 0.5f);
        // 5 s at 1.25 m/s adds about 6 m to z = 4, well past the roof's end, where a pending
        // request would have stood the player up.
        f.Seconds(5f);
        Assert.True(f.Rig.Player.Node.Position.Z > 9f, $"at z {f.Rig.Player.Node.Position.Z}");
        Assert.Equal(0.75f, f.BodyScaleY, 4);
    }

    [Fact]
    public void Sprinting_under_a_low_roof_walks_on_crouched()
    {
        using var f = PlayerFixture.OnFloor(scenery: Crawlway);
        f.Button("Crouch", true);
        f.Step(5);
        f.Move(0, 0.5f);
        f.Seconds(3.2f);
        f.Move(0, 1f);
        f.Seconds(0.3f);
        Assert.Equal(0.75f, f.BodyScaleY, 4);
        Assert.Equal(2.5f, f.GroundSpeed, 1);
        // Out from under it the sprint stands the player up.
        f.Seconds(2.5f);
        // From about z = 4.75 the roof's end is some 1.3 s away at 2.5 m/s, which leaves over a
        // second to reach 7 m/s.
        Assert.Equal(1f, f.BodyScaleY, 4);
        Assert.Equal(7f, f.GroundSpeed, 1);
    }

    [Theory]
    // field, value
    [InlineData("sprintDuration", 0f)]
    [InlineData("sprintDuration", -2f)]
    [InlineData("sprintDuration", float.NaN)]
    [InlineData("speedReduction", 0f)]
    [InlineData("speedReduction", -0.5f)]
    [InlineData("speedReduction", float.PositiveInfinity)]
    public void A_setting_that_cannot_work_is_reported_once_and_nothing_becomes_nan(string field, float value)
    {
        // GetField finds public fields by name, so renaming or hiding one makes this line throw.
        using var f = PlayerFixture.OnFloor(c => typeof(FirstPersonController).GetField(field)!.SetValue(c, value));
        // Sprint, crouch, stand, walk: every road the setting is divided on.
        f.Move(0, 1);
        f.Seconds(1);
        f.Move(0, 0);
        f.Button("Crouch", true);
        f.Step(10);
        f.Button("Crouch", false);
        f.Step(10);
        f.Move(0, 0.5f);
        f.Seconds(1);

        // Single fails on no entry as well as on two, though the setting is in use over many
        // frames.
        var warning = Assert.Single(f.Host.Log.Entries, e => e.Text.Contains(field));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("cannot work", warning.Text);
        Assert.True(float.IsFinite(f.BarFill), $"bar fill {f.BarFill}");
        Assert.True(float.IsFinite(f.Controller.walkSpeed) && f.Controller.walkSpeed > 0f, $"walk speed {f.Controller.walkSpeed}");
        Assert.Equal(0.5f * f.Controller.walkSpeed, f.GroundSpeed, 1);
    }
}
