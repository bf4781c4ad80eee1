/*
 * Checks the sample data of the shared sound library without playing anything. ClipNames and
 * LoopNames feed the theories one name per case, and Named turns the name back into its clip. The
 * other tests compare clips directly: for identity, for differences between steps and for
 * brightness.
 */
using Mina.Scenes.Assets;

namespace Mina.Tests.Audio;

public class SoundLibraryTests
{
    public static TheoryData<string> ClipNames => new(Sounds.All().Select(c => c.Name));

    /// <summary>
    /// Takes the first match, so clip names must be unique: a second clip with the same name would
    /// not be tested.
    /// </summary>
    private static AudioClip Named(string name) => Sounds.All().First(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void EveryClipIsAudibleAndClean(string name)
    {
        var clip = Named(name);
        Assert.InRange(clip.Length, 0.03f, 12f);
        Assert.InRange(clip.Peak, 0.3f, 1f);
        // A single spike can satisfy the peak range; the RMS check needs sound across the clip.
        Assert.True(Synth.Rms(clip.Samples) > 0.01f, $"{name} is nearly silent");
        // No offset pushing the speaker to one side.
        Assert.InRange(clip.Samples.ToArray().Average(), -0.02, 0.02);
    }

    [Fact]
    public void ClipsAreMadeOnceAndShared()
    {
        Assert.Same(Sounds.Drone, Sounds.Drone);
        Assert.Same(Sounds.GravelSteps, Sounds.GravelSteps);
        Assert.Same(Sounds.GravelStep(2), Sounds.GravelSteps[2]);
        Assert.Same(Sounds.WoodSteps, Sounds.StepsFor("Wood"));
        // The tag "Untagged" falls back to the gravel set.
        Assert.Same(Sounds.GravelSteps, Sounds.StepsFor("Untagged"));
    }

    [Fact]
    public void EverySurfaceHasDistinctSteps()
    {
        foreach (var set in new[] { Sounds.GravelSteps, Sounds.WoodSteps, Sounds.WaterSteps, Sounds.MetalSteps })
        {
            Assert.InRange(set.Count, 3, 4);
            for (int i = 0; i < set.Count; i++)
                for (int j = i + 1; j < set.Count; j++)
                    Assert.False(set[i].Samples.SequenceEqual(set[j].Samples), $"{set[i].Name} and {set[j].Name} are the same");
        }
    }

    [Fact]
    public void SurfacesSoundDifferent()
    {
        // The share of energy above 2 kHz tells crunchy gravel from a dull wooden knock.
        static float Brightness(AudioClip c)
        {
            var buf = c.Samples.ToArray();
            float all = Synth.Rms(buf);
            // Dividing by the overall level cancels loudness out, so a quiet clip and a loud one
            // compare fairly.
            return Synth.Rms(Synth.HighPass((float[])buf.Clone(), 2000f)) / all;
        }
        Assert.True(Brightness(Sounds.GravelSteps[0]) > 2f * Brightness(Sounds.WoodSteps[0]));
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void LoopsRunOnWithoutAClick(string name)
    {
        var s = Named(name).Samples;
        float largest = 0;
        for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        // The jump from the last sample back to the first may be no bigger than the largest step
        // inside the clip: 0.03 passes against 0.04, 0.05 fails.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largest, $"{name} jumps {MathF.Abs(s[0] - s[^1])} at the seam");
    }

    public static TheoryData<string> LoopNames => new(Sounds.Loops().Select(c => c.Name));
}
