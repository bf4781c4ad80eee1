using System.Reflection;
using System.Text.RegularExpressions;
using Mina.Tests.Effects;

namespace Mina.Tests.Naming;

/// <summary>Game code sees every engine subsystem through global usings, so a game name that repeats
/// an engine type's name changes what the other code means:
/// <list type="bullet">
/// <item>a game type in the global namespace (where level scripts live) with an engine type's name
/// is found before the imported one, in all game and scene code;</item>
/// <item>a game type in a scene namespace does the same inside that namespace;</item>
/// <item>a segment of a <c>Tarn</c> namespace with an engine type's name (<c>Tarn.Camera</c>) is found
/// before the engine type in all of <c>Tarn</c>: a file there that uses the engine type must name it
/// through an alias.</item>
/// </list></summary>
public class EngineNameTests
{
    private static readonly Assembly Engine = typeof(World).Assembly;

    private static HashSet<string> EngineTypeNames() =>
        Engine.GetExportedTypes().Where(t => !t.IsNested).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>What goes wrong, one line each; <paramref name="root"/> is the namespace game code is
    /// declared in relative to ("" for the real assemblies, a fixture's namespace for the tests).</summary>
    internal static List<string> Clashes(IEnumerable<Type> types, string root, ISet<string> engineNames, Func<Type, string?> sourceOf)
    {
        var found = new List<string>();
        foreach (var t in types)
        {
            if (t.IsNested || t.Name.StartsWith('<')) continue;
            string ns = t.Namespace ?? "";
            if (root.Length > 0)
            {
                if (ns != root && !ns.StartsWith(root + ".", StringComparison.Ordinal)) continue;
                ns = ns.Length == root.Length ? "" : ns[(root.Length + 1)..];
            }
            bool scriptSpace = ns.Length == 0 || ns == "Mina.Scenes" || ns.StartsWith("Mina.Scenes.", StringComparison.Ordinal);
            if (scriptSpace && engineNames.Contains(t.Name))
                found.Add($"{t.FullName} repeats the engine type {t.Name}: it hides it from the code around it");
            if (ns != "Tarn" && !ns.StartsWith("Tarn.", StringComparison.Ordinal)) continue;
            // Every engine type a Tarn segment hides, where this Tarn type names it in its members.
            foreach (var segment in AllTarnSegments(types, root).Where(engineNames.Contains))
            {
                if (!UsesEngineType(t, segment)) continue;
                string? source = sourceOf(t);
                if (source == null) { found.Add($"{t.FullName} uses the engine type {segment}, and its source file was not found"); continue; }
                bool aliased = Regex.IsMatch(source, $@"using\s+\w+\s*=\s*(global::)?Mina\.Platform\.\w+\.{segment}\s*;")
                    || Regex.IsMatch(source, $@"(global::)?Mina\.Platform\.\w+\.{segment}\b");
                if (!aliased) found.Add($"{t.FullName} uses the engine type {segment}, which the namespace Tarn.{segment} hides; alias it");
            }
        }
        return found;
    }

    private static IEnumerable<string> AllTarnSegments(IEnumerable<Type> types, string root) =>
        types.Select(t => t.Namespace ?? "")
            .Select(ns => root.Length > 0 && ns.StartsWith(root + ".", StringComparison.Ordinal) ? ns[(root.Length + 1)..] : root.Length > 0 ? "" : ns)
            .Where(ns => ns.StartsWith("Tarn.", StringComparison.Ordinal))
            .SelectMany(ns => ns.Split('.').Skip(1))
            .Distinct();

    private static bool UsesEngineType(Type t, string name)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        bool Is(Type? x) => x != null && (x.Assembly == Engine && x.Name == name || x.IsGenericType && x.GetGenericArguments().Any(Is) || x.HasElementType && Is(x.GetElementType()));
        if (Is(t.BaseType) || t.GetInterfaces().Any(Is)) return true;
        foreach (var f in t.GetFields(all)) if (Is(f.FieldType)) return true;
        foreach (var p in t.GetProperties(all)) if (Is(p.PropertyType)) return true;
        foreach (var m in t.GetMethods(all))
        {
            if (Is(m.ReturnType) || m.GetParameters().Any(p => Is(p.ParameterType))) return true;
            var body = m.GetMethodBody();
            if (body != null && body.LocalVariables.Any(l => Is(l.LocalType))) return true;
        }
        return false;
    }

    private static string? SourceOf(Type t, string folder)
    {
        var decl = new Regex($@"\b(class|struct|interface|record|enum)\s+{Regex.Escape(t.Name.Split('`')[0])}\b");
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            string text = File.ReadAllText(file);
            if (decl.IsMatch(text)) return text;
        }
        return null;
    }

    [Fact]
    public void No_game_or_scene_type_hides_an_engine_type()
    {
        var names = EngineTypeNames();
        string root = EffectShaderTests.RepositoryRoot();
        var types = typeof(FirstPersonController).Assembly.GetTypes().Concat(typeof(Mina.Scenes.BuildList).Assembly.GetTypes()).ToList();
        var clashes = Clashes(types, "", names, t => SourceOf(t, Path.Combine(root, "src")));
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    [Fact]
    public void The_check_finds_a_script_named_like_an_engine_type_and_a_tarn_segment_used_without_an_alias()
    {
        var names = EngineTypeNames();
        var fixture = typeof(Fixture.Camera).Assembly.GetTypes().Where(t => t.Namespace?.StartsWith("Mina.Tests.Naming.Fixture", StringComparison.Ordinal) == true);
        string unaliased = "namespace Tarn.Movement; public sealed class Dolly { public Camera? view; }";
        string aliased = "using EngineCamera = Mina.Platform.Rendering.Camera;\nnamespace Tarn.Movement; public sealed class Crane { public EngineCamera? view; }";
        var clashes = Clashes(fixture, "Mina.Tests.Naming.Fixture", names, t => t.Name switch { "Dolly" => unaliased, "Crane" => aliased, _ => "" });
        Assert.Contains(clashes, c => c.Contains("Fixture.Camera repeats the engine type Camera"));
        Assert.Contains(clashes, c => c.Contains("Dolly uses the engine type Camera"));
        Assert.DoesNotContain(clashes, c => c.Contains("Crane"));
        Assert.DoesNotContain(clashes, c => c.Contains("Lens")); // a Tarn.Camera type that does not use the engine's
        Assert.Equal(2, clashes.Count);
    }
}
