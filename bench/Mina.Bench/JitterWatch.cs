/*
 * Walks the object graph by reflection from a root and some extra objects, and keys each array it
 * meets by its field path. Look stores one walk as the baseline; Changes walks again, compares by
 * path and makes the new walk the baseline. Without a Look first, every array found counts as new.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mina.Bench;

/// <summary>Finds which of the simulation library's own arrays were replaced (grown or shrunk) or newly
/// made between two looks, by walking its objects' fields. For tracking down what a step allocated.</summary>
internal sealed class JitterWatch
{
    private readonly object _root;
    private readonly IEnumerable<object> _extra;
    private Dictionary<string, Array> _last = new();

    public JitterWatch(object root, IEnumerable<object> extra) { _root = root; _extra = extra; }

    public void Look() => _last = Walk();

    /// <summary>What changed since the last look (and looks again).</summary>
    public List<string> Changes()
    {
        var now = Walk();
        var changes = new List<string>();
        foreach (var (path, a) in now)
        {
            // Identity decides, not length, so a same-sized swap shows as 64 -> 64; paths that
            // vanished go unreported.
            if (!_last.TryGetValue(path, out var before)) changes.Add($"new {path}[{a.Length}]");
            else if (!ReferenceEquals(before, a)) changes.Add($"replaced {path}: {before.Length} -> {a.Length}");
        }
        _last = now;
        return changes;
    }

    private Dictionary<string, Array> Walk()
    {
        var found = new Dictionary<string, Array>();
        // Shared by all roots, so an object reachable twice is listed only under its first path,
        // and cycles end.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Visit(_root, "world", found, seen, 0);
        int i = 0;
        foreach (var o in _extra) Visit(o, $"extra{i++}", found, seen, 0);
        return found;
    }

    private static void Visit(object o, string path, Dictionary<string, Array> found, HashSet<object> seen, int depth)
    {
        // Depth is tested first, so an object met too deep stays unmarked and can still be visited
        // by a shorter path.
        if (depth > 12 || !seen.Add(o)) return;
        var t = o.GetType();
        if (t == typeof(string) || t.IsPointer || o is Delegate || o is Type || o is Thread || o is MemberInfo) return;
        if (o is Array a)
        {
            found[path] = a;
            var et = t.GetElementType()!;
            if (et.IsValueType || a.Length > 64) return;
            for (int i = 0; i < a.Length; i++)
                if (a.GetValue(i) is object e) Visit(e, $"{path}[{i}]", found, seen, depth + 1);
            return;
        }
        // Reflection omits a base class's private fields, hence the climb through each base type.
        for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType.IsPointer) continue;
                if (f.GetValue(o) is object v) Visit(v, $"{path}.{f.Name}", found, seen, depth + 1);
            }
    }
}
