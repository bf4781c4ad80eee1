/*
 * Checks that SoundMix lowers background beds while an audible cue plays and raises them again
 * afterwards. Build makes a small world with a listener, one looping bed and one silent cue at a
 * chosen distance; the tests start and stop the cue and read the bed's volume. The last test looks
 * at the lists the real forest ends up with.
 */
using Mina.Scenes;
using Mina.Scenes.Assets;

namespace Mina.Tests.Game;

/// <summary>The beds give way under a cue the player can hear, and come back after.</summary>
public class SoundMixTests
{
    private sealed record Room(HeadlessHost Host, AudioSource Bed, AudioSource Cue, SoundMix Mix);

    /// <summary>
    /// The cue lies straight ahead of the listener and does not play on creation, so a test can
    /// first see the bed at its own 0.4.
    /// </summary>
    private static Room Build(float cueDistance)
    {
        AudioSource bed = null!, cue = null!;
        SoundMix mix = null!;
        var host = HeadlessHost.Build(w =>
        {
            w.Object("Ears").With<AudioListener>();
            bed = w.Object("Wind").AddComponent(new AudioSource { Clip = Sounds.ForestNight, Loop = true, Volume = 0.4f });
            cue = w.Object("Breath", new Vector3(0, 0, cueDistance)).AddComponent(new AudioSource
            {
                Clip = Sounds.EnemyBreath, Loop = true, Volume = 0.9f, SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 16f, PlayOnCreated = false,
            });
            mix = LevelKit.SoundMix(w);
        });
        return new Room(host, bed, cue, mix);
    }

    /// <summary>
    /// The cue's MaxDistance is 16: 3 and 10 lie within it, 40 well outside.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(10f, true)]
    [InlineData(40f, false)]
    public void A_cue_heard_close_by_ducks_the_beds_and_one_out_of_earshot_does_not(float distance, bool ducks)
    {
        var r = Build(distance);
        using var _ = r.Host;
        Assert.Contains(r.Cue, r.Mix.cues);
        Assert.Contains(r.Bed, r.Mix.beds);
        r.Host.Seconds(1f);
        Assert.Equal(0.4f, r.Bed.Volume, 3);
        r.Cue.Play();
        r.Host.Seconds(1f);
        if (ducks) Assert.True(r.Bed.Volume < 0.3f, $"the wind stays at {r.Bed.Volume} under a breath {distance} m away");
        else Assert.Equal(0.4f, r.Bed.Volume, 2);
    }

    [Fact]
    public void The_beds_come_back_once_the_cue_stops()
    {
        var r = Build(3f);
        using var _ = r.Host;
        r.Host.Step(2);
        r.Cue.Play();
        r.Host.Seconds(1f);
        Assert.True(r.Bed.Volume < 0.3f);
        r.Cue.Stop();
        // Longer than the second allowed for ducking, so the bed has time to climb back to 0.4.
        r.Host.Seconds(4f);
        Assert.Equal(0.4f, r.Bed.Volume, 2);
    }

    [Fact]
    public void The_forest_mixes_its_watchers_breath_and_scream_over_its_wind()
    {
        using var host = ForestPlaythroughTests.Start(ForestScene.Name);
        host.Step(2);
        var mix = host.World.FindComponent<SoundMix>()!;
        // Breath and scream sources are counted together, and empty entries in the list are passed
        // over.
        Assert.Equal(4, mix.cues.Count(c => c != null && (c.Clip == Sounds.EnemyBreath || c.Clip == Sounds.Scream)));
        Assert.Contains(mix.beds, b => b != null && b.Clip == Sounds.ForestNight);
    }
}
