/*
 * Checks that a running scene with an animator and two looping sounds allocates no memory per
 * frame. The scene is built once, a first run of 240 frames takes the animator through both states
 * and both blends, and only then is a second run of 300 frames measured. The order matters,
 * because first-time work would otherwise count against the expected zero.
 */
namespace Mina.Tests.Animation;

public class SteadyFrameTests
{
    [Fact]
    public void SoundAndAnimationAllocateNothingOnceRunning()
    {
        var c = new AnimatorController("Sway");
        c.AddFloat("Move");
        c.AddState("Idle", new AnimationClip("idle", 0.7f, true, (t, p, target) => target.Euler("Head", new Vector3(0, 0, 5 * MathF.Sin(t * MathF.Tau)))));
        c.AddState("Walk", new AnimationClip("walk", 0.5f, true, (t, p, target) =>
        {
            target.Position("Head", new Vector3(0, 0.05f * MathF.Sin(t * MathF.Tau), 0));
            target.RootVelocity(new Vector3(0, 0, p.GetFloat("Move")));
        }));
        c.AddTransition("Idle", "Walk").Greater("Move", 0.5f).Blend(0.2f);
        c.AddTransition("Walk", "Idle").Less("Move", 0.5f).Blend(0.2f);
        var hum = new AudioClip("hum", Synth.Tone(Waveform.Sine, 100, 0.3f));

        Animator a = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Camera").With<AudioListener>();
            var body = w.Object("Body", new Vector3(2, 0, 3)).With(out a, x => x.Controller = c);
            body.Child("Head");
            body.With<AudioSource>(s => { s.Clip = hum; s.Loop = true; s.SpatialBlend = 1f; });
            w.Object("Music").With<AudioSource>(s => { s.Clip = hum; s.Loop = true; });
        });
        void Run(int frames)
        {
            // At 60 steps a second each 30-frame stretch outlasts the 0.2 second blend, 12 frames,
            // so a crossfade completes before Move flips again.
            for (int i = 0; i < frames; i++)
            {
                // Crossfade back and forth every half second.
                a.SetFloat("Move", (i / 30) % 2 == 0 ? 1f : 0f);
                host.Step(1);
            }
        }
        Run(240);
        Assert.Equal(0, SteadyAllocation.Bytes(() => Run(300)));
    }
}
