/*
 * Checks when the audio system warns about missing or surplus listeners. Each test builds a small
 * headless scene, steps it and searches the host's log. Two of them pass through a wrong state
 * during building or between steps and expect silence; the third leaves two listeners on and
 * expects one message.
 */
namespace Mina.Tests.Robustness;

/// <summary>The listener warnings speak of how a frame ends, not of the order a scene is built or
/// its cameras are switched in.</summary>
public class ListenerWarningTests
{
    private static readonly AudioClip Hum = new("hum", Synth.Tone(Waveform.Sine, 110, 5f, 0.5f));
    /// <summary>
    /// Has to follow the wording of the real warning, because the first test searches for this text
    /// and expects to find none.
    /// </summary>
    private const string None = "Audio: no listener in the scene; 3D sounds play at full volume";

    [Fact]
    public void A_sound_built_before_the_camera_is_no_cause_for_a_warning()
    {
        using var host = HeadlessHost.Build(w =>
        {
            // Built before the listener and fully spatial, so for a moment the scene holds a 3D
            // sound and nothing to hear it.
            w.Object("Drone", new Vector3(0, 0, 5)).With<AudioSource>(a => { a.Clip = Hum; a.Loop = true; a.SpatialBlend = 1f; });
            w.Object("Camera").With<AudioListener>();
        });
        host.Step(10);
        Assert.Equal(0, host.Log.Count(None));
    }

    [Fact]
    public void Handing_the_listener_from_one_camera_to_another_in_a_frame_is_no_cause_for_a_warning()
    {
        // Assigned inside the build callback and needed afterwards to switch the cameras.
        SceneObject a = null!, b = null!;
        using var host = HeadlessHost.Build(w =>
        {
            a = w.Object("Camera A").With<AudioListener>();
            b = w.Object("Camera B").With<AudioListener>().Inactive();
        });
        host.Step(2);
        // Both cameras are on between this call and the next, but no step runs in between, so no
        // frame ends that way.
        b.SetActive(true);
        a.SetActive(false);
        host.Step(5);
        // Stricter than looking for one text: an entry of any level but Information fails the
        // test.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void Two_listeners_left_on_are_still_told()
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Camera A").With<AudioListener>();
            w.Object("Camera B").With<AudioListener>();
        });
        host.Step(3);
        // Three frames end with both listeners on, yet the message may appear only once.
        Assert.Single(host.Log.Entries, e => e.Text.Contains("2 listeners are on"));
    }
}
