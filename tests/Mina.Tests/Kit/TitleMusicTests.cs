using Mina.Scenes.Assets;

namespace Mina.Tests.Kit;

public class TitleMusicTests
{
    private static float LargestStep(ReadOnlySpan<float> s)
    {
        float largest = 0;
        for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        return largest;
    }

    // A tone whose loop is not a whole number of cycles: cut plainly it clicks at the seam.
    [Fact]
    public void IntroRunsIntoTheLoopAndTheLoopIntoItself()
    {
        var piece = Synth.Tone(Waveform.Sine, 220f, 3f, 0.8f);
        var (intro, loop) = Synth.IntroAndLoop(piece, 0.7731f, 1.3337f, 0.03f);
        float step = LargestStep(piece);

        Assert.Equal(piece.AsSpan(0, intro.Length).ToArray(), intro);
        Assert.Equal(Synth.Count(1.3337f), loop.Length);
        Assert.True(MathF.Abs(loop[0] - intro[^1]) <= step * 1.01f, "the intro jumps into the loop");
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= step * 1.01f, $"the loop jumps {MathF.Abs(loop[0] - loop[^1])} at its seam");
        Assert.True(LargestStep(loop) <= step * 1.05f, "the crossfade itself makes a step");

        var (_, plain) = Synth.IntroAndLoop(piece, 0.7731f, 1.3337f, 0f);
        Assert.True(MathF.Abs(plain[0] - plain[^1]) > step * 3f, "the fixture would not click without the fade");
    }

    [Theory]
    [InlineData(0f, 1f, 0.1f)]     // no intro to borrow from: the loop is a plain cut
    [InlineData(2.5f, 9f, 0.1f)]   // loop longer than what is left: cut to the end
    [InlineData(1f, 0.05f, 1f)]    // fade longer than the loop: held to half of it
    public void OddCutsStayInsideThePiece(float start, float length, float fade)
    {
        var piece = Synth.Tone(Waveform.Sine, 330f, 3f, 0.5f);
        var (intro, loop) = Synth.IntroAndLoop(piece, start, length, fade);
        Assert.True(intro.Length + loop.Length <= piece.Length);
        Assert.All(loop, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
    }

    [Fact]
    public void TheTitleMusicJoinsWithoutAClick()
    {
        var intro = Sounds.TitleIntro.Samples;
        var loop = Sounds.TitleLoop.Samples;
        float step = MathF.Max(LargestStep(intro), LargestStep(loop));
        Assert.True(MathF.Abs(loop[0] - intro[^1]) <= step, $"intro to loop jumps {MathF.Abs(loop[0] - intro[^1])}");
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= step, $"loop seam jumps {MathF.Abs(loop[0] - loop[^1])}");
        Assert.Equal(Sounds.TitleIntro.SampleRate, Sounds.TitleLoop.SampleRate);
        // The loud parts of both are alike: one gain was used for the whole piece.
        Assert.InRange(Synth.Rms(loop) / Synth.Rms(intro.Slice(intro.Length / 2)), 0.5f, 2f);
    }
}
