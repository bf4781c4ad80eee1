/*
 * Checks that chance in a world depends on its seed alone. `Run` starts the `Gallery` scene with a
 * given seed and turns each frame into one line made of lamp intensities, the last sound call and
 * the last ad result. Two runs are then stepped in turn and their lines compared, equal for one
 * seed and different for two. The remaining tests check `RandomSource` directly: reseeding, range
 * limits and empty ranges.
 */
using Mina.Scenes;
using Mina.Tests.Audio;

namespace Mina.Tests.Core;

public class SeededRunTests
{
    /// <summary>The cellar with its flickering lamps and drips, and an interstitial asked for again
    /// and again: everything that draws a chance in play, written down frame by frame.</summary>
    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host;
        private readonly RecordingBackend _sound = new();
        private readonly List<Light> _lamps;
        public readonly List<string> Frames = new();
        /// <summary>
        /// Latest ad result with the frame it came on, so a delay that differs by one frame changes
        /// the text.
        /// </summary>
        private string _ad = "";

        public Run(int seed)
        {
            Host = HeadlessHost.Start(BuildList.All, "Gallery", new WorldOptions { Seed = seed });
            Host.World.Audio.SetBackend(_sound);
            Host.World.Ads.RaiseOnMainThread = true;
            _lamps = Host.World.FindComponents<Light>();
            Ask();
        }

        /// <summary>
        /// The callback asks again whether an ad or an error came back, so requests follow one
        /// another for the whole run.
        /// </summary>
        private void Ask() =>
            Host.World.Ads.LoadInterstitial("unit-i", new AdRequest(), (a, e) =>
            {
                _ad = a != null ? $"ad@{Host.World.Time.FrameCount}" : $"error@{Host.World.Time.FrameCount}";
                Ask();
            });

        public void Frame()
        {
            Host.Step();
            var sb = new System.Text.StringBuilder();
            // `R` writes a float so that it can be read back exactly, which keeps even the
            // smallest difference visible.
            foreach (var l in _lamps) sb.Append(l.Intensity.ToString("R")).Append(" | ");
            // The order of these parts matters: a test below splits the line and takes the second
            // part from the end as the sound call.
            sb.Append(_sound.Calls.LastOrDefault()).Append(" | ").Append(_ad);
            Frames.Add(sb.ToString());
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Two_worlds_with_the_same_seed_play_the_same_frames_even_side_by_side()
    {
        using var a = new Run(seed: 42);
        using var b = new Run(seed: 42);
        // Stepped in turns, so a generator shared between worlds would split its draws between them.
        for (int i = 0; i < 900; i++) { a.Frame(); b.Frame(); }
        // Comparing one by one names the first frame that differs, which tells more than a
        // mismatch between two long lists.
        for (int i = 0; i < a.Frames.Count; i++) Assert.True(a.Frames[i] == b.Frames[i], $"frame {i}: '{a.Frames[i]}' vs '{b.Frames[i]}'");
        // The run did draw chances: drips were heard and ads arrived.
        Assert.Contains(a.Frames, f => f.Contains("ad@"));
        Assert.True(a.Frames.Select(f => f.Split(" | ")[^2]).Distinct().Count() > 2, "hardly any drips were heard");
    }

    [Fact]
    public void Another_seed_plays_another_run()
    {
        using var a = new Run(seed: 1);
        using var b = new Run(seed: 2);
        for (int i = 0; i < 900; i++) { a.Frame(); b.Frame(); }
        Assert.NotEqual(a.Frames, b.Frames);
    }

    [Fact]
    public void Reseeding_starts_the_same_sequence_again()
    {
        var r = new RandomSource(7);
        // `ToArray` makes the draws happen now. Left lazy, the query would draw only when
        // compared, after the reseed.
        var first = Enumerable.Range(0, 16).Select(_ => r.NextBits()).ToArray();
        r.Reseed(7);
        Assert.Equal(first, Enumerable.Range(0, 16).Select(_ => r.NextBits()).ToArray());
        Assert.Equal(7, r.Seed);
    }

    /// <summary>
    /// The upper limit is exclusive, so (0, 1) can give only 0 and (10, 11) only 10. The last case
    /// spans 2^32 - 1 values, more than an int can hold, so a width computed as `max - min` in int
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Whole_numbers_stay_inside_their_range(int min, int max)
    {
        var r = new RandomSource(3);
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Next(min, max), min, max - 1);
    }

    [Fact]
    public void Empty_ranges_give_their_low_end()
    {
        var r = new RandomSource(3);
        Assert.Equal(4, r.Next(4, 4));
        Assert.Equal(0, r.Next(0));
        // A high end below the low end counts as empty as well, and gives 2.
        Assert.Equal(2f, r.Range(2f, 1f));
        Assert.Equal(500L, r.Next(500L, 500L));
    }
}
