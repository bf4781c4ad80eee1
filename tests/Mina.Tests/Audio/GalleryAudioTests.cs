/*
 * Checks the Gallery scene: its drone, its water drips, the listener on the camera and the
 * swinging lantern. The audio tests start the scene through Gallery, which installs a
 * RecordingBackend, then step it for a while and look at the recorded calls or the live voices.
 * The lantern test needs no device and reads the animator's state and the arm's angle instead.
 */
using Mina.Scenes;
using Mina.Scenes.Assets;

namespace Mina.Tests.Audio;

public class GalleryAudioTests
{
    private static HeadlessHost Gallery(out RecordingBackend device)
    {
        var host = HeadlessHost.Start(BuildList.All, "Gallery");
        device = new RecordingBackend();
        // The scene is already running here. Voices in progress are started on the new device,
        // which is why the drone's start shows up in Calls.
        host.World.Audio.SetBackend(device);
        return host;
    }

    [Fact]
    public void TheCellarHumsWithoutEndAndWaterDripsNowAndThen()
    {
        using var host = Gallery(out var device);
        var drone = host.World.Find("Drone")!.GetComponent<AudioSource>()!;
        Assert.True(drone.IsPlaying);
        Assert.True(drone.Loop);
        Assert.Contains($"start {Sounds.Drone.Name}", device.Calls);

        host.Seconds(20f); // longer than the drone clip: it has wrapped
        Assert.True(drone.IsPlaying);
        Assert.True(drone.PlaybackTime < Sounds.Drone.Length);
        int drips = device.Calls.Count(c => c.StartsWith("start drip-"));
        // Over 20 seconds this allows one drip about every 0.8 to 4 seconds.
        Assert.InRange(drips, 5, 26);
        // More than one drop sound is heard.
        Assert.True(device.Calls.Where(c => c.StartsWith("start drip-")).Distinct().Count() > 1);
    }

    [Fact]
    public void DripsAreHeardFromThePuddleAndTheCameraListens()
    {
        using var host = Gallery(out _);
        var listener = host.World.Audio.Listener;
        Assert.NotNull(listener);
        Assert.Equal("Main Camera", listener!.Object.Name);
        var drips = host.World.Find("Drips")!.GetComponent<AudioSource>()!;
        Assert.True(host.StepUntil(() => drips.IsPlaying, 400));
        var voice = host.World.Audio.VoicesOf(drips)[0];
        float d = Vector3.Distance(GalleryAudio.DripPoint, listener.Node.Position);
        // The bound falls with distance: at 3 m the gain must stay below 0.501.
        Assert.True(voice.Gain < 1.5f / d + 1e-3f, $"gain {voice.Gain} at {d} m");
        Assert.True(voice.Pan > 0f); // the puddle is to the camera's right
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information && (e.Text.StartsWith("Audio") || e.Text.Contains("AudioSource") || e.Text.Contains("RandomOneShots")));
    }

    [Fact]
    public void TheLanternSwingsOnItsAnimator()
    {
        using var host = HeadlessHost.Start(BuildList.All, "Gallery");
        var lantern = host.World.Find("Lantern")!;
        var animator = lantern.GetComponent<Animator>()!;
        var arm = lantern.Node.Find("Arm")!;
        host.Step(1);
        Assert.Equal("Swing", animator.CurrentStateName);
        var angles = new List<float>();
        // Takes twelve samples over 2.4 seconds. Wrapping makes an angle of 350 degrees count as
        // -10, which the Min check needs.
        for (int i = 0; i < 12; i++) { host.Seconds(0.2f); angles.Add(MathUtil.WrapSigned(arm.LocalEulerAngles.Z)); }
        Assert.True(angles.Max() > 8f && angles.Min() < -8f, string.Join(", ", angles));
        Assert.DoesNotContain(host.Log.Entries, e => e.Text.StartsWith("Animator"));
    }
}
