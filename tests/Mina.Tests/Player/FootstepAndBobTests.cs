/*
 * Checks the footstep sounds and the head swing of a walking player, and that walking allocates no
 * memory. Footstep tests choose the floor's tag and the clips, walk for some seconds and read
 * which clips started on which frame. Head tests read the joint's offset after single frames and
 * compare it with a sine or an easing share. Half forward input walks and full input sprints, with
 * 0.6 s and 0.4 s between steps. PlayerAllocationTests replace the audio backend with a counter
 * before measuring.
 */
namespace Mina.Tests.Player;

public class FootstepAndBobTests
{
    /// <summary>
    /// The samples are 64 zeros: the tests look at the name and the object, not at the sound.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[64]);

    /// <summary>"Wood:2 Metal:0" is a surface for Wood with clips Wood0 and Wood1, then one for Metal with none.</summary>
    private static List<FootstepSurface> Surfaces(string layout)
    {
        var list = new List<FootstepSurface>();
        // The position goes into the clip name, so two entries with the same tag can be told
        // apart. "Metal:2 Wood:1" gives Metal#0/0, Metal#0/1 and Wood#1/0.
        int entry = 0;
        foreach (var part in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var bits = part.Split(':');
            int n = int.Parse(bits[1]);
            list.Add(new FootstepSurface
            {
                tag = bits[0],
                clips = Enumerable.Range(0, n).Select(i => Clip($"{bits[0]}#{entry}/{i}")).ToList(),
            });
            entry++;
        }
        return list;
    }

    [Theory]
    // ground tag, surfaces, default clips, the entry whose clips play ("" = the defaults, null = silence)
    [InlineData("Wood", "Wood:3", 2, "Wood#0")]
    [InlineData("Wood", "Metal:2 Wood:1", 2, "Wood#1")]
    [InlineData("Sand", "Wood:3", 2, "")]
    [InlineData("Sand", "Wood:3", 0, null)]
    [InlineData("wood", "Wood:3", 2, "")]
    [InlineData("Wood", "Wood:0 Wood:2", 1, "Wood#1")]
    [InlineData("Wood", "Wood:0", 2, "")]
    public void Steps_sound_like_the_ground_under_the_player(string ground, string surfaces, int defaults, string? expected)
    {
        // Tags are matched with regard to case, so "wood" falls back to the defaults. An entry
        // without clips is passed over: "Wood:0 Wood:2" plays from the second entry, and "Wood:0"
        // alone plays the defaults. With no defaults either, the walk is silent.
        using var f = PlayerFixture.OnFloor(c =>
        {
            c.surfaces = Surfaces(surfaces);
            c.defaultFootsteps = Enumerable.Range(0, defaults).Select(i => Clip($"default/{i}")).ToList();
        }, floorTag: ground);
        f.Move(0, 0.5f);
        f.Seconds(3);
        var heard = f.Sounds.Started.Select(s => s.clip.Name).ToList();
        if (expected == null) { Assert.Empty(heard); return; }
        // At 0.6 s between steps, 3 s of walking gives five steps or six, depending on whether the
        // last one still falls inside.
        Assert.InRange(heard.Count, 4, 6);
        string prefix = expected == "" ? "default/" : expected + "/";
        Assert.All(heard, name => Assert.StartsWith(prefix, name));
    }

    [Fact]
    public void Every_clip_of_a_surface_gets_played()
    {
        using var f = PlayerFixture.OnFloor(c => c.surfaces = Surfaces("Gravel:4"), floorTag: "Gravel");
        f.Move(0, 0.5f);
        // About 50 steps are taken in 30 s. With four clips picked at random, the chance of one
        // never coming up is negligible.
        f.Seconds(30);
        Assert.Equal(4, f.Sounds.Started.Select(s => s.clip).Distinct().Count());
    }

    [Fact]
    public void The_steps_chosen_follow_the_world_seed()
    {
        List<string> Walk(int seed)
        {
            using var f = PlayerFixture.OnFloor(c => c.surfaces = Surfaces("Gravel:4"), floorTag: "Gravel");
            // Reseeding comes before the first movement, so that each pick of the walk follows
            // from the seed. Each call builds a fresh player, and the frame number is part of the
            // text, so equal seeds must match in timing as well as in clips.
            f.World.Random.Reseed(seed);
            f.Move(0, 0.5f);
            f.Seconds(12);
            return f.Sounds.Started.Select(s => $"{s.frame}:{s.clip.Name}").ToList();
        }
        var first = Walk(7);
        // Twenty steps are expected in 12 s. A long list keeps two different seeds from agreeing
        // by chance.
        Assert.True(first.Count >= 15);
        Assert.Equal(first, Walk(7));
        Assert.NotEqual(first, Walk(8));
    }

    [Fact]
    public void The_step_interval_restarts_even_when_there_is_nothing_to_play()
    {
        using var f = PlayerFixture.OnFloor(c => c.defaultFootsteps = new(), floorTag: "Sand");
        f.Move(0, 0.5f);
        // Silent steps at 0, 0.6 and 1.2 s of walking.
        f.Seconds(0.9f);
        Assert.Empty(f.Sounds.Started);
        long changed = f.World.Time.FrameCount;
        f.Controller.defaultFootsteps = new() { Clip("late") };
        f.Seconds(1);
        Assert.NotEmpty(f.Sounds.Started);
        float delay = (f.Sounds.Started[0].frame - changed) * PlayerFixture.Frame;
        // The clip arrives at 0.9 s and the next step is due at 1.2 s, so it should be heard about
        // 0.3 s later. If a silent step did not restart the interval, the sound would come almost
        // at once.
        Assert.InRange(delay, 0.15f, 0.45f);
    }

    [Theory]
    // forward input, crouch held, seconds between steps
    [InlineData(0.5f, false, 0.6f)]
    [InlineData(1f, false, 0.4f)]
    [InlineData(0.5f, true, 0.8f)]
    public void Steps_come_faster_sprinting_and_slower_crouched(float v, bool crouch, float interval)
    {
        using var f = PlayerFixture.OnFloor(c => c.defaultFootsteps = new() { Clip("step") });
        if (crouch) { f.Button("Crouch", true); f.Step(5); }
        f.Move(0, v);
        long began = f.World.Time.FrameCount;
        f.Seconds(3.5f);
        var frames = f.Sounds.Started.Select(s => s.frame).ToList();
        // Every step of the 3.5 s came, not just the first.
        int whole = (int)(3.5f / interval) + 1;
        Assert.Equal(whole, frames.Count);
        // The first step falls on the first walking frame.
        Assert.InRange(frames[0] - began, 1, 3);
        // The timer is looked at once a frame, so a step may come up to one frame late but not
        // early. The extra millisecond allows for rounding.
        for (int i = 1; i < frames.Count; i++)
            Assert.InRange((frames[i] - frames[i - 1]) * PlayerFixture.Frame, interval - 0.001f, interval + PlayerFixture.Frame + 0.001f);
    }

    [Fact]
    public void Standing_still_makes_no_steps_and_the_timer_keeps_its_time()
    {
        using var f = PlayerFixture.OnFloor(c => c.defaultFootsteps = new() { Clip("step") });
        f.Move(0, 0.5f);
        f.Seconds(0.3f);
        Assert.Single(f.Sounds.Started);
        f.Move(0, 0);
        f.Seconds(2);
        Assert.Single(f.Sounds.Started);
        // 0.3 s of the 0.6 s were left: the next step comes that much after walking resumes.
        long resumed = f.World.Time.FrameCount;
        f.Move(0, 0.5f);
        f.Seconds(1);
        float delay = (f.Sounds.Started[1].frame - resumed) * PlayerFixture.Frame;
        Assert.InRange(delay, 0.25f, 0.38f);
    }

    [Theory]
    // forward input, bob amount
    [InlineData(0.5f, 0.15f, 0.05f)]
    [InlineData(1f, 0.15f, 0.05f)]
    [InlineData(0.5f, 0.3f, 0.02f)]
    public void The_head_swings_within_the_bob_amount_in_one_phase_and_never_forward(float v, float side, float up)
    {
        using var f = PlayerFixture.OnFloor(c => c.bobAmount = new Vector3(side, up, 0));
        f.Move(0, v);
        f.Step(3);
        float maxX = 0, maxY = 0;
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            var o = f.JointOffset;
            Assert.Equal(0f, o.Z, 5);
            // Sideways and vertical swing together: only the amplitude differs.
            Assert.Equal(o.X * up, o.Y * side, 5);
            maxX = MathF.Max(maxX, MathF.Abs(o.X));
            maxY = MathF.Max(maxY, MathF.Abs(o.Y));
        }
        // The frames sample the sine at intervals and may just miss its peak, so 97 % of the
        // amplitude is enough. The upper bound allows nothing beyond rounding.
        Assert.InRange(maxX, side * 0.97f, side + 1e-5f);
        Assert.InRange(maxY, up * 0.97f, up + 1e-5f);
    }

    [Theory]
    // frame time after stopping, share of the offset left after each such frame
    [InlineData(0.1f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(1f / 60f, 1f - 10f / 60f)]
    [InlineData(1f / 30f, 1f - 10f / 30f)]
    public void Stopping_eases_the_head_back_at_the_bob_speed(float frame, float kept)
    {
        // The share left after a frame is 1 - 10 × frame time, held at zero. A frame of 1/60 s
        // leaves 0.833 of the offset; one of 0.25 s would give -1.5 and swing the head past the
        // centre if the share were not limited.
        using var f = PlayerFixture.OnFloor();
        f.Move(0, 0.5f);
        // Walk until the head is well off centre.
        f.Step(8);
        Assert.True(f.Host.StepUntil(() => MathF.Abs(f.JointOffset.X) >= 0.08f, 120), "the head never swung off centre");
        f.Move(0, 0);
        // One frame long enough for a physics step to see the stop.
        f.Host.Step(1, 0.05f);
        var before = f.JointOffset;
        // The offset before this frame is read after the stop has taken effect, so the ratio
        // covers pure easing and no more walking.
        f.Host.Step(1, frame);
        var after = f.JointOffset;
        Assert.Equal(before.X * kept, after.X, 5);
        Assert.Equal(before.Y * kept, after.Y, 5);
    }

    [Fact]
    public void A_new_walk_starts_the_swing_from_the_start_of_its_phase()
    {
        using var f = PlayerFixture.OnFloor();
        f.Move(0, 0.5f);
        f.Seconds(1);
        f.Move(0, 0);
        // At 10 a second a 0.25 s frame is more than enough to bring the head fully back to the
        // centre, so the next swing is not mixed with what is left of the last.
        f.Host.Step(1, 0.25f);
        Assert.True(f.JointOffset.Length() < 1e-5f);
        f.Move(0, 0.5f);
        // The first walking frame puts the head one phase step along the sine.
        Assert.True(f.Host.StepUntil(() => f.JointOffset.Length() >= 1e-5f, 10), "the head did not start swinging");
        // One frame along the phase gives sin(10 / 60) × 0.15 = 0.0249. If the phase went on from
        // the first walk, the value would depend on how long that walk had lasted.
        Assert.Equal(MathF.Sin(10f * PlayerFixture.Frame) * 0.15f, f.JointOffset.X, 4);
    }

    [Fact]
    public void Without_head_bob_the_joint_stays_put()
    {
        using var f = PlayerFixture.OnFloor(c => c.enableHeadBob = false);
        f.Move(0, 1);
        f.Seconds(1.5f);
        Assert.True(f.JointOffset.Length() < 1e-6f);
    }
}

public class PlayerAllocationTests
{
    /// <summary>
    /// Takes the place of the fixture's audio output during the measurement. It adds to an int and
    /// stores nothing, so counting the steps allocates no memory.
    /// </summary>
    private sealed class CountingBackend : IAudioBackend
    {
        public int Started;
        public bool IsAudible => false;
        public void Start(AudioVoice voice) => Started++;
        public void Stop(AudioVoice voice) { }
        public void SetPaused(AudioVoice voice, bool paused) { }
        public void Seek(AudioVoice voice) { }
        public void Update(AudioVoice voice) { }
        public void Dispose() { }
    }

    [Fact]
    public void Walking_with_footsteps_crouching_and_standing_allocate_nothing()
    {
        using var f = PlayerFixture.OnFloor();
        var heard = new CountingBackend();
        f.World.Audio.SetBackend(heard);
        float lowest = 1f;
        // One round walks forwards, crouches while still moving, walks backwards and rests, so it
        // starts and ends with the player standing and can be repeated. The lowest body scale is
        // noted on the way as proof that the crouch took place.
        void Round()
        {
            f.Move(0, 0.5f);
            for (int i = 0; i < 90; i++) f.Step();
            f.Button("Crouch", true);
            for (int i = 0; i < 60; i++) { f.Step(); lowest = MathF.Min(lowest, f.BodyScaleY); }
            f.Button("Crouch", false);
            f.Move(0, -0.5f);
            for (int i = 0; i < 90; i++) f.Step();
            f.Move(0, 0);
            for (int i = 0; i < 30; i++) f.Step();
        }
        // Two rounds run beforehand, so that costs paid once, such as compiling methods or growing
        // buffers, do not count against the steady state.
        Round();
        Round();
        // Steps of the rounds above are left out by taking the count here.
        int before = heard.Started;
        // The delegate for Round is created before Bytes is entered, so it is not part of what
        // Bytes measures.
        Assert.Equal(0, SteadyAllocation.Bytes(Round));
        // The rounds did play steps (the rig's clips are short, so voices ended and came back) and crouch.
        Assert.True(heard.Started - before >= 6, $"{heard.Started - before} steps");
        // Without this and the step count, a player that did nothing would pass with zero bytes.
        Assert.Equal(0.75f, lowest, 4);
    }
}
