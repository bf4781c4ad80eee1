namespace Mina.Platform.Core;

/// <summary>The runtime keeps one table of the type checks casts have looked up ("is this object a
/// T?"), shared by every thread, and doubles it when a check it has not seen finds no room: on
/// whichever thread asks, at whatever moment the workers of a load have filled it, so a frame of play
/// could pay 50 KB for it. Checking enough pairs of types once, at the first load, takes the table to
/// its largest size, where new checks replace old ones instead of growing it.</summary>
internal static class CastTable
{
    private const int Sources = 96, Targets = 96;
    private static readonly object Gate = new();
    private static volatile bool _filled;

    /// <summary>A world loading on another thread meanwhile waits: until the table is full its own
    /// checks could still grow it.</summary>
    public static void FillOnce()
    {
        if (_filled) return;
        lock (Gate)
        {
            if (_filled) return;
            Fill();
            _filled = true;
        }
    }

    private static void Fill()
    {
        Type[] types;
        try { types = typeof(CastTable).Assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
        var sources = new List<Type>(Sources);
        var targets = new List<Type>(Targets);
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            if (t.IsClass && sources.Count < Sources) sources.Add(t);
            else if ((t.IsInterface || t.IsClass || t.IsValueType) && targets.Count < Targets) targets.Add(t);
        }
        foreach (var s in sources)
            foreach (var t in targets)
                t.IsAssignableFrom(s);
    }
}
