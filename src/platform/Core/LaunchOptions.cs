namespace Mina.Platform.Core;

/// <summary>The command-line options the game was started with, as the host parsed them:
/// flags (present or not) and options with a value. Headless runs have none.</summary>
public static class LaunchOptions
{
    private static Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Declared> _declared = new(StringComparer.Ordinal);

    /// <summary>An option some part of the game reads, for the host to accept and list in its help.</summary>
    public sealed record Declared(string Name, string? ValueName, string Help)
    {
        public bool TakesValue => ValueName != null;
    }

    /// <summary>Declares an option the host does not know itself (a scene's, say): <c>--name VALUE</c>
    /// when <paramref name="valueName"/> is given, a flag otherwise. Declaring it again replaces it.</summary>
    public static void Declare(string name, string? valueName, string help)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (_declared) _declared[name] = new Declared(name, valueName, help);
    }

    /// <summary>The declared options, by name.</summary>
    public static IReadOnlyList<Declared> Declarations
    {
        get { lock (_declared) return _declared.Values.OrderBy(d => d.Name, StringComparer.Ordinal).ToArray(); }
    }

    public static Declared? Declaration(string name)
    {
        lock (_declared) return _declared.TryGetValue(name, out var d) ? d : null;
    }

    /// <summary>The value of an option given as <c>--name value</c>; "" for a flag; null when absent.</summary>
    public static string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public static bool Has(string name) => _values.ContainsKey(name);

    public static IReadOnlyDictionary<string, string> All => _values;

    /// <summary>Set once by the host before the first scene is built.</summary>
    public static void Set(IReadOnlyDictionary<string, string> values) =>
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);

    public static void Clear() => _values = new Dictionary<string, string>(StringComparer.Ordinal);
}
