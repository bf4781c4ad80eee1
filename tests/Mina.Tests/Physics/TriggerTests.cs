/*
 * Builds small worlds on a headless host, steps them, and checks which overlap and contact reports
 * each object received. A test usually places boxes in the Build callback, lets a few steps run,
 * changes something from outside (a node's position, an Enabled flag, an object's active state)
 * and then reads the strings gathered by the Ear components on both sides. Entering is checked
 * after a further step, while leaving caused by switching off or deactivating is checked straight
 * after the call. The later tests also compare the simulation's body count and the bytes allocated
 * while colliders come and go.
 */
namespace Mina.Tests.Physics;

public class TriggerTests
{
    /// <summary>A trigger volume at the origin and a kinematic crate (with a solid box) parked at x.</summary>
    private static HeadlessHost Scene(float crateX, out SceneObject volume, out SceneObject crate, Action<SceneObject>? crateExtra = null)
    {
        // A lambda cannot capture out parameters, so the callback fills locals that are copied out
        // afterwards. This relies on Build having run the callback before it returns.
        SceneObject v = null!, c = null!;
        var host = HeadlessHost.Build(w =>
        {
            // The volume spans -1 to 1 on each axis. A crate of size 1 at x = -5 ends at -4.5 and
            // is clear of it, while one at x = 0 starts wholly inside.
            v = w.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).With<Ear>();
            c = w.Box("Crate", new Vector3(crateX, 0, 0), Vector3.One).With<Rigidbody>(b => b.IsKinematic = true).With<Ear>();
            crateExtra?.Invoke(c);
        });
        volume = v;
        crate = c;
        return host;
    }

    private static List<string> Heard(SceneObject o) => o.GetComponent<Ear>()!.Heard;

    [Fact]
    public void EnteringAndLeavingAreHeardOnBothSides()
    {
        using var host = Scene(-5f, out var volume, out var crate);
        // These steps run with the crate still outside, so an entry found later must come from the
        // move and not from the load.
        host.Steps(2);
        Assert.Empty(Heard(volume));

        // The move is written to the node, not the body. The single step that follows has to carry
        // it to the physics and report the overlap.
        crate.Node.Position = Vector3.Zero;
        host.Steps(1);
        Assert.Equal(new[] { "entered Crate" }, Heard(volume));
        Assert.Equal(new[] { "entered Volume" }, Heard(crate));

        host.Steps(5); // staying inside says nothing more
        crate.Node.Position = new Vector3(5, 0, 0);
        host.Steps(1);
        Assert.Equal(new[] { "entered Crate", "left Crate" }, Heard(volume));
        Assert.Equal(new[] { "entered Volume", "left Volume" }, Heard(crate));
    }

    [Fact]
    public void ASwitchedOffComponentStillHears()
    {
        using var host = Scene(-5f, out var volume, out var crate);
        // Only the listening component is disabled; the volume's collider stays on. Enabled
        // therefore does not gate overlap reports, unlike deactivating the whole object, which the
        // next test covers.
        volume.GetComponent<Ear>()!.Enabled = false;
        crate.Node.Position = Vector3.Zero;
        host.Steps(1);
        Assert.Equal(new[] { "entered Crate" }, Heard(volume));
    }

    [Fact]
    public void ADeactivatedObjectDoesNotHearItsOwnLeaving()
    {
        using var host = Scene(0f, out var volume, out var crate);
        host.Steps(1);
        crate.SetActive(false);
        // No step runs after SetActive, so the volume's "left Crate" must be delivered within that
        // call. The crate is already inactive by then and its list ends at the entry.
        Assert.Equal(new[] { "entered Volume" }, Heard(crate));
        Assert.Equal(new[] { "entered Crate", "left Crate" }, Heard(volume));
    }

    /// <summary>
    /// The wording matters: the test matches these strings exactly in two switches and reads from
    /// their ending which side goes. A new entry needs a case in both, or nothing would leave and
    /// the check for "left" would fail.
    /// </summary>
    public static TheoryData<string> WaysToGo => new() { "deactivate crate", "switch off crate collider", "destroy crate", "switch off volume collider", "deactivate volume" };

    [Theory]
    [MemberData(nameof(WaysToGo))]
    public void GoingAwayEndsTheOverlapAndComingBackEntersAgain(string how)
    {
        using var host = Scene(0f, out var volume, out var crate);
        host.Steps(1);
        Assert.Equal(new[] { "entered Crate" }, Heard(volume));
        // "deactivate volume" and "switch off volume collider" make the volume go and the crate
        // listen. "switch off crate collider" matches neither ending, so there the crate goes and
        // the volume listens.
        bool volumeGoes = how.EndsWith("volume") || how.EndsWith("volume collider");
        var stays = volumeGoes ? crate : volume;
        var goes = volumeGoes ? volume : crate;
        // Read before the switch, because the name is still needed once the object may have been
        // destroyed.
        string gone = goes.Name;

        switch (how)
        {
            case "deactivate crate": crate.SetActive(false); break;
            case "switch off crate collider": crate.GetComponent<BoxCollider>()!.Enabled = false; break;
            // Destruction is given one very short step before the check; the other ways are
            // checked with no step in between.
            case "destroy crate": host.World.Destroy(crate); host.Step(1, 0.001f); break;
            case "switch off volume collider": volume.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate volume": volume.SetActive(false); break;
        }
        Assert.Equal("left " + gone, Heard(stays)[^1]);
        host.Steps(3);
        // The count guards against a second report: the leaving was already told at the switch,
        // and the steps after it must not find it again.
        Assert.Equal(1, Heard(stays).Count(h => h == "left " + gone));

        // A destroyed object cannot be switched back on, so this case ends before the return half.
        if (how == "destroy crate") return;
        switch (how)
        {
            case "deactivate crate": crate.SetActive(true); break;
            case "switch off crate collider": crate.GetComponent<BoxCollider>()!.Enabled = true; break;
            case "switch off volume collider": volume.GetComponent<BoxCollider>()!.Enabled = true; break;
            case "deactivate volume": volume.SetActive(true); break;
        }
        // Coming back is noticed by a step, not by the switch itself, so one has to run before the
        // entry can be checked.
        host.Steps(1);
        Assert.Equal("entered " + gone, Heard(stays)[^1]);
    }

    [Fact]
    public void AHandlerThatSwitchesItsVolumeOffGetsTheLeftReportOnce()
    {
        SceneObject volume = null!, crate = null!;
        using var host = HeadlessHost.Build(w =>
        {
            volume = w.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).With<Ear>().With<OneShot>();
            crate = w.Box("Crate", new Vector3(-5, 0, 0), Vector3.One).With<Rigidbody>(b => b.IsKinematic = true).With<Ear>();
        });
        crate.Node.Position = Vector3.Zero;
        // The volume goes off while the entry is still being reported. Both sides must
        // nevertheless hear entered before left, and the extra steps, with the crate still at the
        // origin, must add nothing.
        host.Steps(3);
        Assert.Equal(new[] { "entered Volume", "left Volume" }, Heard(crate));
        Assert.Equal(new[] { "entered Crate", "left Crate" }, Heard(volume));
    }

    /// <summary>
    /// Switches off its own object's box from inside the overlap report, so the object must carry a
    /// BoxCollider.
    /// </summary>
    private sealed class OneShot : Component
    {
        protected override void OnOverlapEntered(Collider other) => GetComponent<BoxCollider>()!.Enabled = false;
    }

    [Fact]
    public void TwoStaticCollidersOverlappingSayNothing()
    {
        SceneObject volume = null!;
        using var host = HeadlessHost.Build(w =>
        {
            volume = w.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).With<Ear>();
            // The boxes overlap just as in Scene(0f), but neither has a Rigidbody. The kinematic
            // body there is what makes the same overlap reportable.
            w.Box("Pillar", Vector3.Zero, Vector3.One).With<Ear>();
        });
        host.Steps(5);
        Assert.Empty(Heard(volume));
    }

    [Fact]
    public void AKinematicTriggerMovedByItsNodeFindsAStaticCollider()
    {
        SceneObject probe = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Box("Pillar", Vector3.Zero, Vector3.One).With<Ear>();
            probe = w.Box("Probe", new Vector3(5, 0, 0), Vector3.One, trigger: true).With<Rigidbody>(b => b.IsKinematic = true).With<Ear>();
        });
        host.Steps(1);
        // At 0.5 the probe spans 0 to 1 and the pillar -0.5 to 0.5, so they share half a unit.
        // Here the trigger is the moving side and the solid box the still one.
        probe.Node.Position = new Vector3(0.5f, 0, 0);
        host.Steps(1);
        Assert.Equal(new[] { "entered Pillar" }, Heard(probe));
    }

    [Fact]
    public void ABodyFallingThroughAVolumeEntersThenLeaves()
    {
        SceneObject volume = null!, ball = null!;
        using var host = HeadlessHost.Build(w =>
        {
            // The volume fills heights 4.5 to 5.5, between the ball's start at 8 and its rest on
            // the floor at about its radius, 0.25.
            volume = w.Box("Volume", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true).With<Ear>();
            ball = w.Object("Ball", new Vector3(0, 8, 0)).With<SphereCollider>(s => s.Radius = 0.25f).With<Rigidbody>();
            w.Floor();
        });
        host.Steps(150);
        Assert.Equal(new[] { "entered Ball", "left Ball" }, Heard(volume));
        Assert.InRange(ball.Node.Position.Y, 0.2f, 0.3f); // the volume did not hold it up
    }
}

/// <summary>
/// Covers solid contacts first, then colliders that are switched, unloaded or destroyed during
/// play, where body counts and allocation matter as much as the reports.
/// </summary>
public class CollisionTests
{
    [Fact]
    public void ABodyLandingOnTheFloorIsReportedOnceToBoth()
    {
        SceneObject crate = null!, floor = null!;
        using var host = HeadlessHost.Build(w =>
        {
            floor = w.Floor().With<Ear>();
            crate = w.Box("Crate", new Vector3(0, 2, 0), Vector3.One).With<Rigidbody>().With<Ear>();
        });
        // Long enough for the crate to fall and then lie on the floor, so a contact that was
        // reported again while it lasts would show up as extra entries.
        host.Steps(150);

        var crateEar = crate.GetComponent<Ear>()!;
        Assert.Equal(new[] { "collided Floor" }, crateEar.Heard);
        Assert.Equal(new[] { "collided Crate" }, floor.GetComponent<Ear>()!.Heard);
        var c = crateEar.Collisions[0];
        Assert.IsType<BoxCollider>(c.Collider);
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal} should point from the floor up to the crate");
        Assert.InRange(c.Point.Y, -0.1f, 0.1f);
        // A clearly negative Y shows that the report carries the speed of approach, not the
        // near-zero speed left once the contact has stopped the crate.
        Assert.True(c.RelativeVelocity.Y < -1f, "the crate was falling when it touched");
    }

    [Fact]
    public void AStaticColliderMovedIntoABodyIsReported()
    {
        SceneObject crate = null!, hand = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            crate = w.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One).With<Rigidbody>().With<Ear>();
            hand = w.Box("Hand", new Vector3(5, 0.5f, 0), Vector3.One).With<Ear>();
        });
        host.Steps(20);
        // The hand now spans 0.45 to 1.45 and the crate ends at 0.5, an overlap of 0.05. The hand
        // has no body, so the crate's must bring about the report.
        hand.Node.Position = new Vector3(0.95f, 0.5f, 0);
        host.Steps(1);
        // Contains rather than Equal, since the crate rests on the floor and may have heard that
        // contact too.
        Assert.Contains("collided Hand", crate.GetComponent<Ear>()!.Heard);
        Assert.Contains("collided Crate", hand.GetComponent<Ear>()!.Heard);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOtherSideStillHears()
    {
        SceneObject crate = null!, floor = null!;
        using var host = HeadlessHost.Build(w =>
        {
            floor = w.Floor().With<Ear>();
            crate = w.Box("Crate", new Vector3(0, 1, 0), Vector3.One).With<Rigidbody>().With<Throws>();
        });
        // The exception must not escape from here: it has to end up in the log, naming the
        // component and the report, while stepping goes on.
        host.Steps(60);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Throws") && e.Text.Contains("Collided"));
        Assert.Equal(new[] { "collided Crate" }, floor.GetComponent<Ear>()!.Heard);
    }

    private sealed class Throws : Component
    {
        protected override void OnCollided(Collision collision) => throw new InvalidOperationException("boom");
    }

    // A volume switched off at load is made ready then; what changes while it is off still counts
    // when it comes on, and it can go and come back as often as it likes.
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("smaller", false)]
    [InlineData("moved away", false)]
    [InlineData("scaled down", false)]
    [InlineData("no longer a trigger", false)]
    public void AVolumeWaitingSwitchedOffAtLoadComesOnAsItIsThen(string change, bool enters)
    {
        SceneObject volume = null!, crate = null!;
        using var host = HeadlessHost.Build(w =>
        {
            volume = w.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).With<Ear>().Inactive();
            // The crate spans 0.7 to 0.9, inside the volume's reach of 1. Neither shrunken box
            // reaches 0.7, and the moved one is centred at -5. A box that is no longer a trigger
            // still overlaps, but gives no entered report.
            crate = w.Box("Crate", new Vector3(0.8f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f)).With<Rigidbody>(b => b.IsKinematic = true).With<Ear>();
        });
        host.Steps(2);
        var box = volume.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case "smaller": box.Size = new Vector3(0.5f, 0.5f, 0.5f); break;
            case "moved away": volume.Node.Position = new Vector3(-5, 0, 0); break;
            case "scaled down": volume.Node.LocalScale = new Vector3(0.25f, 0.25f, 0.25f); break;
            case "no longer a trigger": box.IsTrigger = false; break;
        }
        for (int round = 0; round < 3; round++)
        {
            volume.SetActive(true);
            host.Steps(1);
            Assert.Equal(enters, volume.GetComponent<Ear>()!.Heard.Contains("entered Crate"));
            volume.SetActive(false);
            host.Steps(1);
            // Each round must be judged on its own reports. Without clearing, an entry from the
            // first round would satisfy the check in the later ones.
            volume.GetComponent<Ear>()!.Heard.Clear();
        }
    }

    /// <summary>
    /// Counts where Ear keeps a list, so that listening adds no allocation of its own to the bytes
    /// measured.
    /// </summary>
    private sealed class Tally : Component
    {
        public int Entered, Left;
        protected override void OnOverlapEntered(Collider other) => Entered++;
        protected override void OnOverlapLeft(Collider other) => Left++;
    }

    [Fact]
    public void VolumesSwitchedOnAndOffInPlayAllocateNothingAndKeepTheSimulationsBodies()
    {
        SceneObject waiting = null!, live = null!;
        using var host = HeadlessHost.Build(w =>
        {
            waiting = w.Box("Waiting", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).With<Tally>().Inactive();
            live = w.Box("Live", new Vector3(0.5f, 0, 0), new Vector3(2, 2, 2), trigger: true).With<Tally>();
            w.Box("Crate", new Vector3(0.8f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f)).With<Rigidbody>(b => b.IsKinematic = true);
        });
        host.World.Graphics.Recording = false;
        var liveBox = live.GetComponent<BoxCollider>()!;
        // Swaps the two volumes over the crate and back, 20 times. It ends as it began, with
        // waiting off and live on, so it can be run repeatedly.
        void Round()
        {
            for (int i = 0; i < 20; i++)
            {
                waiting.SetActive(true);
                liveBox.Enabled = false;
                host.Steps(1);
                waiting.SetActive(false);
                liveBox.Enabled = true;
                host.Steps(1);
            }
        }
        host.Steps(2);
        // An unmeasured run first, so that growth happening only once is over before the bodies
        // are counted and the bytes measured.
        Round();
        int bodies = host.World.Physics.Simulation.RigidBodies.Count;
        Assert.Equal(0, SteadyAllocation.Bytes(Round));
        Assert.Equal(bodies, host.World.Physics.Simulation.RigidBodies.Count);
        // Each switch-on over the crate was heard, and each switch-off of a volume still about as it left.
        Assert.True(waiting.GetComponent<Tally>()!.Entered >= 40);
        // Each Round switches the box on 20 times, so the unmeasured run and at least one measured
        // run give 40 entries.
        var tally = live.GetComponent<Tally>()!;
        Assert.True(tally.Entered >= 40, $"heard {tally.Entered} entries");
        // The box ends switched on over the crate, so its last entry has no leaving yet. After the
        // first steps and one Round that is 21 entered and 20 left.
        Assert.True(tally.Left >= tally.Entered - 1);
    }

    /// <summary>
    /// Looks the volume up by name on each call, since a reload replaces the objects. Inactive ones
    /// must be included, or First would find nothing and throw.
    /// </summary>
    private static void SwitchOnFirst(HeadlessHost host) =>
        host.World.FindComponents<BoxCollider>(includeInactive: true).First(b => b.Object.Name == "Waiting 0").Object.SetActive(true);

    [Fact]
    public void VolumesLeftWaitingByAnUnloadedSceneTakeTheirBodiesWithThem()
    {
        var level = new SceneDefinition("Nivel", w =>
        {
            w.Box("Floor", new Vector3(0, -1, 0), new Vector3(10, 1, 10));
            for (int i = 0; i < 5; i++) w.Box("Waiting " + i, new Vector3(i * 3, 0, 0), new Vector3(2, 2, 2), trigger: true).Inactive();
        });
        using var host = HeadlessHost.Start(new[] { level });
        host.Steps(1);
        SwitchOnFirst(host);
        host.Steps(1);
        // The baseline is taken with one volume switched on and four waiting. Each reload below
        // restores that same mix, so bodies left behind by the unloaded scene would raise the
        // count.
        int bodies = host.World.Physics.Simulation.RigidBodies.Count;
        for (int load = 0; load < 3; load++)
        {
            host.World.Scenes.LoadScene(0);
            host.Steps(2);
            SwitchOnFirst(host);
            host.Steps(1);
            Assert.Equal(bodies, host.World.Physics.Simulation.RigidBodies.Count);
        }
    }

    [Fact]
    public void ASolidBoxSwitchedOnInPlayHoldsWhatFallsOnItAndSwitchingItAllocatesNothing()
    {
        SceneObject shelf = null!;
        Rigidbody ball = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Box("Floor", new Vector3(0, -20, 0), new Vector3(40, 1, 40));
            shelf = w.Box("Shelf", Vector3.Zero, new Vector3(4, 1, 4)).Inactive();
            w.Object("Ball", new Vector3(0, 3, 0)).With<SphereCollider>(s => s.Radius = 0.5f).With(out ball, b => b.Mass = 1f);
        });
        host.World.Graphics.Recording = false;
        shelf.SetActive(true);
        host.Steps(90);
        // The shelf's top is at 0.5 and the ball's radius is 0.5, so it rests with its centre at
        // 1.
        Assert.InRange(ball.Position.Y, 0.95f, 1.05f);
        void Round()
        {
            for (int i = 0; i < 20; i++)
            {
                shelf.SetActive(false);
                // Puts the ball back at its resting height for the step without a shelf, so that
                // the passes do not let it sink bit by bit.
                ball.MovePosition(new Vector3(0, 1f, 0));
                host.Steps(1);
                shelf.SetActive(true);
                host.Steps(1);
            }
        }
        Round();
        Assert.Equal(0, SteadyAllocation.Bytes(Round));
        // Switched off, it lets the ball go.
        shelf.SetActive(false);
        host.Steps(60);
        // The shelf's underside is at -0.5 and the lower floor's top at -19.5, so passing -5 means
        // the ball fell through where the shelf was.
        Assert.True(ball.Position.Y < -5f, $"the ball is at {ball.Position}");
    }

    [Fact]
    public void VolumesDestroyedOnceTheyHaveBeenPassedAllocateNothingAsTheyGo()
    {
        var level = new SceneDefinition("Nivel", w =>
        {
            for (int i = 0; i < 48; i++) w.Box("Volume " + i, new Vector3(i * 3, 0, 0), new Vector3(2, 2, 2), trigger: true);
        });
        using var host = HeadlessHost.Start(new[] { level });
        host.World.Graphics.Recording = false;
        host.Steps(2);
        var volumes = host.World.FindComponents<BoxCollider>();
        // Shared by all calls of Pass and never reset, so each volume is destroyed once.
        int next = 0;
        void Pass(int count)
        {
            // Works in batches of 8 with a step after each, so count should be a multiple of 8:
            // Pass(10) would destroy 16.
            for (int k = 0; k < count; k += 8)
            {
                for (int i = 0; i < 8; i++) host.World.Destroy(volumes[next++].Object);
                host.Steps(1);
            }
        }
        // The first batch is the unmeasured one. It leaves 40 of the 48 volumes, which a single
        // measured pass uses up; a second would index past the end, hence rounds: 1.
        Pass(8);
        // One pass over the rest: what their leaving hands back to the simulation grows nothing.
        Assert.Equal(0, SteadyAllocation.Bytes(() => Pass(40), rounds: 1));
        // The level holds nothing but the 48 volumes, so none of their colliders may remain
        // registered.
        Assert.Equal(0, host.World.Physics.ColliderCount);
    }
}
