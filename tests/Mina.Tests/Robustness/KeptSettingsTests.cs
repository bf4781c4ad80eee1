/*
 * Checks how a world treats a stored volume it cannot use as it stands. Each test puts a value
 * under PausePanel.VolumeKey in an in-memory store, builds a headless world with the pause kit,
 * steps once, then reads the master volume and the warnings in the host's log.
 */
using Mina.Scenes;

namespace Mina.Tests.Robustness;

/// <summary>Settings read back from a hand-edited file: a number out of range is brought into it,
/// another kind is passed over, and each is said.</summary>
public class KeptSettingsTests
{
    /// <summary>
    /// -4 is raised to 0 and 1e30 lowered to 1, each with a warning; 0.25 is in range and stays as
    /// it is. A null text means that no warning may appear.
    /// </summary>
    [Theory]
    [InlineData(-4f, 0f, "outside 0 to 1")]
    [InlineData(1e30f, 1f, "outside 0 to 1")]
    [InlineData(0.25f, 0.25f, null)]
    public void A_kept_volume_out_of_range_is_brought_into_it_and_said(float stored, float expected, string? said)
    {
        // This store has a log of its own, while the warnings are looked for in the host's log.
        var prefs = PreferenceStore.InMemory(new Log());
        prefs.SetFloat(PausePanel.VolumeKey, stored);
        using var host = HeadlessHost.Build(w => LevelKit.Pause(w, null), new WorldOptions { Prefs = prefs });
        host.Step();
        Assert.Equal(expected, host.World.Audio.MasterVolume);
        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.Contains(PausePanel.VolumeKey)).ToList();
        if (said == null) Assert.Empty(warnings);
        else Assert.Contains(said, Assert.Single(warnings).Text);
    }

    [Fact]
    public void A_kept_volume_of_another_kind_is_passed_over_and_said()
    {
        var prefs = PreferenceStore.InMemory(new Log());
        prefs.SetString(PausePanel.VolumeKey, "loud");
        using var host = HeadlessHost.Build(w => LevelKit.Pause(w, null), new WorldOptions { Prefs = prefs });
        host.Step();
        // The stored text gives no number, so the volume is expected at full.
        Assert.Equal(1f, host.World.Audio.MasterVolume);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(PausePanel.VolumeKey) && e.Text.Contains("passed over"));
    }
}
