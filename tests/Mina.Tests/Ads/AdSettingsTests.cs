/*
 * Checks how AdSettings.Load combines built-in values, an ads.json file and environment variables,
 * and what it logs on bad input. The tests go through the Load helper, which writes the file into
 * a private temporary folder and answers variable lookups from a dictionary. They then compare the
 * result with a fresh AdSettings and inspect the entries in the shared log.
 */
namespace Mina.Tests.Ads;

public sealed class AdSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the Guid gives each
    /// one its own folder and no case reads another's ads.json.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mina-ads-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private static readonly AdSettings Defaults = new();

    public AdSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A null file leaves the folder empty, which is the "no file" case. The lookup returns null
    /// for names missing from env, so variables set on the machine running the tests cannot change
    /// a result.
    /// </summary>
    private AdSettings Load(string? file, Dictionary<string, string>? env = null)
    {
        if (file != null) File.WriteAllText(Path.Combine(_dir, "ads.json"), file);
        return AdSettings.Load(_log, _dir, name => env != null && env.TryGetValue(name, out var v) ? v : null);
    }

    [Fact]
    public void Without_a_file_or_variables_the_built_in_values_hold_quietly()
    {
        var s = Load(null);
        Assert.Equal(Defaults.BannerId, s.BannerId);
        Assert.Equal(100f, s.FillPercent);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void The_file_sets_values_and_variables_win_over_it()
    {
        // The banner id has spaces around it and comes back trimmed. The rewarded id and the fill
        // percent are set in both places, so 75 beats 40, and the variable may carry a percent
        // sign.
        var s = Load("""
            { "appId": "app-from-file", "interstitialId": "inter-from-file", "bannerId": " banner-from-file ",
              "rewardedId": "rew-from-file", "keyword": "miedo", "fillPercent": 40 }
            """,
            new() { ["MINA_AD_REWARDED_ID"] = "rew-from-env", ["MINA_AD_FILL_PERCENT"] = "75%" });
        Assert.Equal("app-from-file", s.AppId);
        Assert.Equal("inter-from-file", s.InterstitialId);
        Assert.Equal("banner-from-file", s.BannerId);
        Assert.Equal("rew-from-env", s.RewardedId);
        Assert.Equal("miedo", s.Keyword);
        Assert.Equal(75f, s.FillPercent);
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("{ \"bannerId\": \"secret-banner\", ", "not valid JSON")]
    [InlineData("[\"secret-banner\"]", "one object")]
    [InlineData("{ \"bannerId\": 12 }", "'bannerId' must be text")]
    [InlineData("{ \"bannerId\": \"   \" }", "'bannerId' must be non-empty")]
    [InlineData("{ \"bannerId\": \"secret\\u0007banner\" }", "'bannerId' must be non-empty")]
    [InlineData("{ \"fillPercent\": 140 }", "'fillPercent' must be a number from 0 to 100")]
    [InlineData("{ \"fillPercent\": \"mucho\" }", "'fillPercent' must be a number from 0 to 100")]
    [InlineData("{ \"banerId\": \"secret-banner\" }", "unknown setting 'banerId'")]
    public void A_bad_file_is_named_in_a_warning_and_the_built_in_values_stay(string file, string message)
    {
        var s = Load(file);
        Assert.Equal(Defaults.BannerId, s.BannerId);
        Assert.Equal(100f, s.FillPercent);
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(message, warning.Text);
        // The ids in the rows contain "secret", so this proves a warning names the setting without
        // quoting its value.
        Assert.DoesNotContain("secret", warning.Text);
    }

    [Fact]
    public void A_bad_value_loses_only_itself()
    {
        // Two warnings are expected: one for the banner id that is not text, one for the variable
        // that is set but empty. Neither stops the good values beside them from loading.
        var s = Load("{ \"appId\": \"good-app\", \"bannerId\": false, \"keyword\": \"cueva\" }",
            new() { ["MINA_AD_INTERSTITIAL_ID"] = "" });
        Assert.Equal("good-app", s.AppId);
        Assert.Equal("cueva", s.Keyword);
        Assert.Equal(Defaults.BannerId, s.BannerId);
        Assert.Equal(Defaults.InterstitialId, s.InterstitialId);
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
