/*
 * Builds the ad configuration in layers: built-in values, then the JSON file, then environment
 * variables. Load creates the object and passes both sources through Set and SetFill, which check
 * a value before storing it, so a rejected value leaves the earlier layer in place. File problems
 * caught here are logged as warnings, and loading goes on with what is already set.
 */
using System.Globalization;
using System.Text.Json;

/// <summary>The ad identifiers, the interstitial's targeting keyword and the fill rate.
/// Read from ads.json next to the executable, then from MINA_AD_* environment variables
/// (which win); anything missing or unusable keeps the built-in value. Problems are logged
/// by setting name only: identifiers never reach the log.</summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    public string AppId { get; private set; } = "mina-app-7f3c2a";
    public string InterstitialId { get; private set; } = "mina-interstitial-entre-zonas";
    public string BannerId { get; private set; } = "mina-banner-superior";
    public string RewardedId { get; private set; } = "mina-rewarded-recompensa";
    public string Keyword { get; private set; } = "terror";
    /// <summary>Share of loads that return an ad, in percent.</summary>
    public float FillPercent { get; private set; } = 100f;

    /// <summary>
    /// The json names double as the keys of the switch in Set. A new setting needs an entry here
    /// and a case there; without the case its value would be dropped silently.
    /// </summary>
    private static readonly (string json, string env)[] Names =
    {
        ("appId", "MINA_AD_APP_ID"),
        ("interstitialId", "MINA_AD_INTERSTITIAL_ID"),
        ("bannerId", "MINA_AD_BANNER_ID"),
        ("rewardedId", "MINA_AD_REWARDED_ID"),
        ("keyword", "MINA_AD_KEYWORD"),
        ("fillPercent", "MINA_AD_FILL_PERCENT"),
    };

    /// <summary>Reads the settings. <paramref name="directory"/> defaults to the executable's folder,
    /// <paramref name="environment"/> to the process environment.</summary>
    public static AdSettings Load(Log log, string? directory = null, Func<string, string?>? environment = null)
    {
        var s = new AdSettings();
        directory ??= AppContext.BaseDirectory;
        environment ??= Environment.GetEnvironmentVariable;
        // The file must come before the variables, since later writes win. With 40 in the file and
        // 150 in the variable, the variable is rejected and 40 stays.
        s.ReadFile(log, Path.Combine(directory, FileName));
        foreach (var (json, env) in Names)
        {
            string? v = environment(env);
            // Null means the variable is not set and is skipped quietly; a blank value still
            // reaches Set, which warns and changes nothing.
            if (v != null) s.Set(log, json, v, env);
        }
        return s;
    }

    private void ReadFile(Log log, string path)
    {
        // Having no file is a normal case, so nothing is logged.
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} could not be read ({e.GetType().Name}); using the built-in ad settings");
            return;
        }
        JsonDocument doc;
        // Comments and trailing commas are accepted because the file is edited by hand.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            // The parser's own message may quote the file's content, so only the place is given.
            log.Warning($"{FileName} is not valid JSON (line {(e.LineNumber ?? 0) + 1}); using the built-in ad settings");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{FileName} must hold one object of settings; using the built-in ad settings");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? name = null;
                // Case is ignored, and the name is replaced by the table's spelling, which the
                // exact comparisons below and in Set rely on: "APPID" becomes "appId".
                foreach (var (json, _) in Names) if (string.Equals(json, p.Name, StringComparison.OrdinalIgnoreCase)) name = json;
                if (name == null)
                {
                    log.Warning($"{FileName}: unknown setting '{Printable(p.Name)}' ignored");
                    continue;
                }
                string where = $"{FileName} '{name}'";
                if (name == "fillPercent")
                {
                    // Both 75 and "75%" are accepted; the text form is parsed in Set.
                    if (p.Value.ValueKind == JsonValueKind.Number) SetFill(log, p.Value.GetDouble(), where);
                    else if (p.Value.ValueKind == JsonValueKind.String) Set(log, name, p.Value.GetString()!, where);
                    else log.Warning($"{where} must be a number from 0 to 100; keeping {FillPercent:0.##}");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    log.Warning($"{where} must be text; keeping the built-in value");
                    continue;
                }
                Set(log, name, p.Value.GetString()!, where);
            }
        }
    }

    private void Set(Log log, string name, string value, string where)
    {
        if (name == "fillPercent")
        {
            // " 75% " is trimmed to "75%", then to "75". The invariant culture keeps the dot as
            // decimal sign on every machine, so "12.5" parses and "12,5" is refused.
            if (double.TryParse(value.Trim().TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) SetFill(log, d, where);
            else log.Warning($"{where} must be a number from 0 to 100; keeping {FillPercent:0.##}");
            return;
        }
        string v = value.Trim();
        // Checked after trimming: 200 characters pass and 201 do not, and a line break or tab
        // inside the text is refused.
        if (v.Length == 0 || v.Length > 200 || v.Any(char.IsControl))
        {
            log.Warning($"{where} must be non-empty text of at most 200 printable characters; keeping the built-in value");
            return;
        }
        switch (name)
        {
            case "appId": AppId = v; break;
            case "interstitialId": InterstitialId = v; break;
            case "bannerId": BannerId = v; break;
            case "rewardedId": RewardedId = v; break;
            case "keyword": Keyword = v; break;
        }
    }

    private void SetFill(Log log, double d, string where)
    {
        // NaN needs the IsFinite test, because both comparisons are false for it. The limits 0 and
        // 100 themselves are allowed.
        if (!double.IsFinite(d) || d < 0 || d > 100)
        {
            log.Warning($"{where} must be a number from 0 to 100; keeping {FillPercent:0.##}");
            return;
        }
        FillPercent = (float)d;
    }

    /// <summary>
    /// Makes a name from the file fit for one log line: control characters go first, then 40
    /// characters are kept. The ellipsis depends on the length before filtering.
    /// </summary>
    private static string Printable(string s)
    {
        var t = new string(s.Where(c => !char.IsControl(c)).Take(40).ToArray());
        return s.Length > 40 ? t + "…" : t;
    }
}
