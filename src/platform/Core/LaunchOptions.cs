namespace Mina.Platform.Core;

/// <summary>The command-line options the game was started with, as the host parsed them:
/// flags (present or not) and options with a value. Headless runs have none.</summary>
public static class LaunchOptions
{
    private static Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>The value of an option given as <c>--name value</c>; "" for a flag; null when absent.</summary>
    public static string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public static bool Has(string name) => _values.ContainsKey(name);

    public static IReadOnlyDictionary<string, string> All => _values;

    /// <summary>Set once by the host before the first scene is built.</summary>
    public static void Set(IReadOnlyDictionary<string, string> values) =>
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);

    public static void Clear() => _values = new Dictionary<string, string>(StringComparer.Ordinal);
}
