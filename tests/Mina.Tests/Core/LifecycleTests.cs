/*
 * Checks when component hooks run and in what order: creation, enabling, first frame, physics
 * steps, frames, disabling and destruction. Most tests attach Recorders that write "label.event"
 * lines to a shared journal, act on the world, and compare the journal with the expected sequence.
 * Activation changes run their hooks at once inside the call, while first frames, ticks and
 * destruction wait for a Step. Further tests cover hooks that change the tree during a walk,
 * memory allocated by switching, and failures thrown from hooks and routines.
 */
namespace Mina.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Builds one object with a recorder but does not step, so the journal holds only what loading
    /// itself caused. Enabled is set while the component is being configured, before its creation
    /// hook runs.
    /// </summary>
    private static (HeadlessHost host, List<string> journal, Recorder rec) OneRecorder(bool objectActive = true, bool enabled = true)
    {
        var journal = new List<string>();
        Recorder rec = null!;
        var host = HeadlessHost.Build(w =>
        {
            var o = w.Object("Thing").With(out rec, r => { r.Label = "a"; r.Journal = journal; r.Enabled = enabled; });
            if (!objectActive) o.Inactive();
        });
        return (host, journal, rec);
    }

    [Fact]
    public void LoadedSceneRunsCreationEnableThenFirstFrameBeforeTheFirstTick()
    {
        var (host, journal, _) = OneRecorder();
        Assert.Equal(new[] { "a.created", "a.enabled" }, journal);
        // A frame of 0.02 s is as long as one physics step, so the journal gets exactly one
        // physics entry, ahead of the frame entry.
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "a.created", "a.enabled", "a.first", "a.physics", "a.frame" }, journal);
    }

    /// <summary>
    /// Time left over is carried to the next frame, in steps of 0.02 s. Frames of 0.05 s run 2, 3
    /// and 2 steps, 7 in all, and three of 0.01 s bank 0.03 s for one step. The capped case has
    /// 0.75 / 0.02 = 37.5, so 37 whole steps.
    /// </summary>
    [Theory]
    // frame time, expected physics steps over 3 frames
    [InlineData(0.02f, 3)]
    [InlineData(0.01f, 1)]
    [InlineData(0.05f, 7)]
    [InlineData(1.0f, 37)] // each frame capped at 0.25 s: 0.75 s banked in all
    public void FixedStepsAccumulateScaledTime(float frameTime, int expectedSteps)
    {
        var (host, journal, _) = OneRecorder();
        host.Step(3, frameTime);
        Assert.Equal(expectedSteps, journal.Count(j => j == "a.physics"));
        Assert.Equal(3, journal.Count(j => j == "a.frame"));
    }

    [Fact]
    public void TimeScaleZeroStopsPhysicsButNotFrames()
    {
        var (host, journal, _) = OneRecorder();
        // Scaled time stands still, so no physics time is banked, while frames go on and the
        // unscaled delta still advances.
        host.World.Time.TimeScale = 0;
        host.Step(10);
        Assert.Equal(0, journal.Count(j => j == "a.physics"));
        Assert.Equal(10, journal.Count(j => j == "a.frame"));
        Assert.Equal(0f, host.World.Time.DeltaTime);
        Assert.True(host.World.Time.UnscaledDeltaTime > 0);
    }

    [Fact]
    public void InactiveAtLoadIsCreatedOnlyWhenActivated()
    {
        var (host, journal, rec) = OneRecorder(objectActive: false);
        host.Step(2);
        Assert.Empty(journal);
        // Creation was put off while the object was inactive. SetActive runs creation and enabling
        // before it returns, but the first-frame hook waits for the next Step.
        rec.Object.SetActive(true);
        Assert.Equal(new[] { "a.created", "a.enabled" }, journal);
        host.Step(1);
        Assert.Equal("a.first", journal[2]);
    }

    [Fact]
    public void DisabledAtLoadIsCreatedButNeverTicksUntilEnabled()
    {
        var (host, journal, rec) = OneRecorder(enabled: false);
        host.Step(2);
        // Unlike an inactive object, a disabled component on an active object does get its
        // creation hook at load.
        Assert.Equal(new[] { "a.created" }, journal);
        rec.Enabled = true;
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "a.created", "a.enabled", "a.first", "a.physics", "a.frame" }, journal);
    }

    [Fact]
    public void ReEnablingDoesNotRepeatCreationOrFirstFrame()
    {
        var (host, journal, rec) = OneRecorder();
        host.Step(1);
        rec.Enabled = false;
        // Off and on again without a frame between still runs both hooks, which makes two enables
        // counting the one at load. Creation and first frame remain once per component.
        rec.Enabled = true;
        host.Step(1);
        Assert.Equal(1, journal.Count(j => j == "a.first"));
        Assert.Equal(1, journal.Count(j => j == "a.created"));
        Assert.Equal(2, journal.Count(j => j == "a.enabled"));
        Assert.Equal(1, journal.Count(j => j == "a.disabled"));
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        Recorder a = null!, b = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("A").With(out a, r => { r.Label = "a"; r.Journal = journal; });
            w.Object("B").With(out b, r => { r.Label = "b"; r.Journal = journal; });
        });
        host.Step(1);
        journal.Clear();
        // A was added before B and ticks first, so B is marked for destruction before its own turn
        // in this frame. The check inside the hook shows that Destroy only marks the object.
        a.OnFrameDo = self => { self.Destroy(b.Object); Assert.False(b.Object.IsDestroyed); };
        host.Step(1);
        // b still ticks in the frame it was destroyed, then is disabled and destroyed.
        Assert.Equal(new[] { "a.frame", "b.frame", "b.disabled", "b.destroyed" }, journal.Where(j => !j.EndsWith("physics")));
        Assert.True(b.Object.IsDestroyed);
        Assert.Null(host.World.Find("B"));
        journal.Clear();
        host.Step(1);
        Assert.DoesNotContain("b.frame", journal);
        Assert.DoesNotContain("b.physics", journal);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeInOrderAndSkipsChildrenAlreadyOff()
    {
        var journal = new List<string>();
        SceneObject parent = null!;
        using var host = HeadlessHost.Build(w =>
        {
            parent = w.Object("P").With<Recorder>(r => { r.Label = "p"; r.Journal = journal; });
            var c1 = parent.Child("C1").With<Recorder>(r => { r.Label = "c1"; r.Journal = journal; });
            c1.Child("G").With<Recorder>(r => { r.Label = "g"; r.Journal = journal; });
            parent.Child("C2").With<Recorder>(r => { r.Label = "c2"; r.Journal = journal; }).Inactive();
        });
        host.Step(1);
        journal.Clear();
        // The walk goes parent before child and finishes C1's subtree before its sibling.
        // Switching on uses the same order, not the reverse. C2 is off by itself, so neither walk
        // may touch it.
        parent.SetActive(false);
        Assert.Equal(new[] { "p.disabled", "c1.disabled", "g.disabled" }, journal);
        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p.enabled", "c1.enabled", "g.enabled" }, journal);
    }

    /// <summary>
    /// Adds a labelled recorder to the object and returns it, so that a test can hang an action on
    /// one of its hooks later.
    /// </summary>
    private static Recorder Rec(SceneObject o, string label, List<string> journal)
    {
        Recorder r = null!;
        o.With(out r, x => { x.Label = label; x.Journal = journal; });
        return r;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hook_that_switches_another_tree_mid_walk_leaves_the_rest_of_the_walk_whole(bool switchingOn)
    {
        // The nested walk runs while the outer one still has b and c to visit.
        var journal = new List<string>();
        SceneObject p = null!, q = null!;
        Recorder a = null!;
        using var host = HeadlessHost.Build(w =>
        {
            p = w.Object("P");
            Rec(p, "p", journal);
            a = Rec(p.Child("A"), "a", journal);
            Rec(p.Child("B"), "b", journal);
            Rec(p.Child("C"), "c", journal);
            q = w.Object("Q");
            Rec(q, "q", journal);
            Rec(q.Child("X"), "x", journal);
            // Y carries two recorders, so the nested walk must also visit each component of one
            // object, in the order they were added: y2, then y.
            Rec(q.Child("Y").With<Recorder>(r => { r.Label = "y2"; r.Journal = journal; }), "y", journal);
        });
        host.Step(1);
        // For switching on, both trees are first turned off and only then is the hook set. The
        // nested walk thus starts from the call under test and not from this preparation.
        if (switchingOn) { p.SetActive(false); q.SetActive(false); a.OnEnabledDo = _ => q.SetActive(true); }
        else a.OnDisabledDo = _ => q.SetActive(false);
        journal.Clear();

        p.SetActive(switchingOn);

        string hook = switchingOn ? "enabled" : "disabled";
        // The nested walk over Q finishes inside A's hook, so its four entries stand between a and
        // b. If both walks shared one list without keeping their places apart, b and c would be
        // lost or repeated.
        Assert.Equal(new[] { "p", "a", "q", "x", "y2", "y", "b", "c" }.Select(l => $"{l}.{hook}"), journal);
    }

    [Fact]
    public void A_hook_that_moves_and_adds_children_mid_walk_wakes_each_active_one_once()
    {
        var journal = new List<string>();
        SceneObject p = null!, shelf = null!, c = null!;
        Recorder a = null!;
        using var host = HeadlessHost.Build(w =>
        {
            p = w.Object("P");
            a = Rec(p.Child("A"), "a", journal);
            Rec(p.Child("B"), "b", journal);
            c = p.Child("C");
            Rec(c, "c", journal);
            shelf = w.Object("Shelf").Inactive();
        });
        host.Step(1);
        p.SetActive(false);
        // The hook runs while P's children are being walked, with B and C still to come.
        a.OnEnabledDo = _ =>
        {
            // C leaves for an inactive parent before the walk reaches it; D arrives after the walk took its list.
            c.Node.SetParent(shelf.Node);
            var d = host.World.CreateObject("D", p.Node);
            // P is already active here, so adding the recorder creates and enables it at once,
            // which puts d before b in the journal. The outer walk must not enable it a second
            // time.
            d.AddComponent(new Recorder { Label = "d", Journal = journal });
        };
        journal.Clear();

        p.SetActive(true);

        // C has no entry: it now hangs under the inactive shelf, so the walk has to look at its
        // state again when its turn comes.
        Assert.Equal(new[] { "a.enabled", "d.created", "d.enabled", "b.enabled" }, journal);
        Assert.False(c.ActiveInHierarchy);
    }

    /// <summary>
    /// Counts in plain fields, because a journal of strings would itself allocate and spoil the
    /// measurement.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Enables, Disables;
        protected override void OnEnabled() => Enables++;
        protected override void OnDisabled() => Disables++;
        protected override void OnFrame() { }
    }

    [Fact]
    public void Switching_a_tree_off_and_on_and_destroying_components_allocates_nothing()
    {
        SceneObject root = null!;
        using var host = HeadlessHost.Build(w =>
        {
            // Two counters on the root, then four children with a grandchild each, make ten
            // counters over three levels.
            root = w.Object("Root").With<Counter>().With<Counter>();
            for (int i = 0; i < 4; i++) root.Child("C" + i).With<Counter>().Child("G").With<Counter>();
        });
        host.Step(1);
        var world = host.World;
        var counters = world.FindComponents<Counter>().ToList();
        // Enough fresh components for every round: a destroyed one is not added again.
        var spare = new Counter[60];
        for (int i = 0; i < spare.Length; i++) spare[i] = new Counter();
        int nextSpare = 0;

        void Round()
        {
            for (int i = 0; i < 10; i++)
            {
                root.SetActive(false);
                // The tree is off for a whole tick, so the cost of ticking in both states is
                // measured as well as the switching.
                world.Tick(1f / 60f);
                root.SetActive(true);
                // A component that comes and goes within the frame; its object stays.
                var s = root.AddComponent(spare[nextSpare++]);
                world.Destroy(s);
                world.Tick(1f / 60f);
            }
        }

        // One round beforehand lets lists grow and code compile, so that the measurement sees only
        // the steady state.
        Round();
        long bytes = SteadyAllocation.Bytes(Round);
        Assert.Equal(0, bytes);
        // Each counter was enabled once at load, and each switch off and on adds one disable and
        // one enable. Enables therefore stay one ahead; after the warm-up alone they stand at 11
        // to 10.
        Assert.All(counters, c => Assert.True(c.Enables > 10 && c.Enables == c.Disables + 1));
    }

    [Fact]
    public void ComponentAddedAtRunTimeIsCreatedWhenAdded()
    {
        var journal = new List<string>();
        using var host = HeadlessHost.Build(w => w.Object("A"));
        host.Step(1);
        var o = host.World.Find("A")!;
        o.AddComponent(new Recorder { Label = "x", Journal = journal });
        Assert.Equal(new[] { "x.created", "x.enabled" }, journal);
        host.Step(1);
        // Physics entries are filtered out because the default frame time need not bring a step in
        // this frame.
        Assert.Equal(new[] { "x.created", "x.enabled", "x.first", "x.frame" }, journal.Where(j => j != "x.physics"));
    }

    private sealed class Thrower : Component
    {
        public int Frames;
        /// <summary>
        /// The count goes up before the throw, so Frames shows how often the hook was called
        /// although it never finishes.
        /// </summary>
        protected override void OnFrame() { Frames++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void AFailingHookIsLoggedWithTypeAndObjectAndTheWorldGoesOn()
    {
        var journal = new List<string>();
        Thrower t = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Bad").With(out t);
            w.Object("Good").With<Recorder>(r => { r.Label = "g"; r.Journal = journal; });
        });
        host.Step(3);
        // A component that throws is not switched off: it is called again in each of the three
        // frames.
        Assert.Equal(3, t.Frames);
        Assert.Equal(3, journal.Count(j => j == "g.frame"));
        // The hook fails on each frame and may be logged more than once, so Take(1) limits the
        // check to the first error.
        var err = Assert.Single(host.Log.Entries.Where(e => e.Level == LogLevel.Error).Take(1));
        Assert.Contains("Thrower", err.Text);
        Assert.Contains("'Bad'", err.Text);
        Assert.Contains("boom", err.Text);
    }

    /// <summary>
    /// Throws the same nested failure from a frame hook or from a routine, as inRoutine chooses.
    /// The routine waits a frame before it throws, so the failure comes when it is resumed and not
    /// within OnCreated.
    /// </summary>
    private sealed class DeepThrower : Component
    {
        public bool inRoutine;
        protected override void OnFrame() { if (!inRoutine) LoadTheLamp(); }
        protected override void OnCreated() { if (inRoutine) StartRoutine(Later()); }
        private IEnumerator<Wait> Later() { yield return Wait.NextFrame; LoadTheLamp(); }
        private static void LoadTheLamp()
        {
            try { throw new FileNotFoundException("lamp.png is missing"); }
            catch (Exception e) { throw new InvalidOperationException("the lamp could not start", e); }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_hook_or_routine_writes_its_whole_failure_to_the_log_file_and_one_line_elsewhere(bool inRoutine)
    {
        // A new folder name for each run keeps parallel or earlier runs from sharing the log file.
        string dir = Path.Combine(Path.GetTempPath(), "mina-log-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "mina.log");
        try
        {
            // The host is disposed at the end of this inner block, before the file is read, so the
            // log is complete and closed by then. The flag is set during configuration because
            // OnCreated already reads it.
            using (var host = HeadlessHost.Build(w => w.Object("Lamp").With<DeepThrower>(d => d.inRoutine = inRoutine), new WorldOptions { LogFile = file }))
            {
                // The routine needs a later frame to get past its wait, so a single step might end
                // before it fails.
                host.Step(3);
                var err = host.Log.Entries.First(e => e.Level == LogLevel.Error);
                // What the console and the in-game list show: one line.
                Assert.DoesNotContain('\n', err.Text);
                Assert.Contains("the lamp could not start", err.Text);
            }
            string text = File.ReadAllText(file);
            Assert.Contains("the lamp could not start", text);
            Assert.Contains(nameof(DeepThrower) + ".LoadTheLamp", text); // the stack trace
            Assert.Contains("lamp.png is missing", text);                 // and the failure inside it
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
