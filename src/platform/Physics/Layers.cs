namespace Mina.Platform.Physics;

/// <summary>The 32 object layers and their names. Layers 0, 1, 2, 4 and 5 are built in;
/// the others are free for scenes to name.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>Every layer.</summary>
    public const int AllMask = ~0;
    /// <summary>What a query sees unless told otherwise: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    private static readonly string[] Names = CreateNames();
    private static readonly object Gate = new();

    private static string[] CreateNames()
    {
        var n = new string[Count];
        for (int i = 0; i < Count; i++) n[i] = "";
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        return n;
    }

    public static bool IsBuiltIn(int layer) => layer is Default or TransparentFX or IgnoreRaycast or Water or UI;

    /// <summary>The name of a layer; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count) return "";
        lock (Gate) return Names[layer];
    }

    /// <summary>The layer of that name, or −1.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate)
        {
            for (int i = 0; i < Count; i++)
                if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>Names a free layer for the scenes. Built-in layers keep their names.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        if (IsBuiltIn(layer))
            throw new ArgumentException($"layer {layer} is built in as \"{LayerToName(layer)}\" and cannot be renamed", nameof(layer));
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException("a layer name cannot be empty", nameof(name));
        lock (Gate)
        {
            for (int i = 0; i < Count; i++)
                if (i != layer && Names[i] == name)
                    throw new ArgumentException($"layer name \"{name}\" is already used by layer {i}", nameof(name));
            Names[layer] = name;
        }
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static bool Includes(int mask, int layer) => (uint)layer < Count && (mask & (1 << layer)) != 0;
}

/// <summary>A set of layers, as a bit mask. Converts to and from an int.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) { Value = value; }

    public int Value { get; }

    public static readonly LayerMask Nothing = new(0);
    public static readonly LayerMask Everything = new(Layers.AllMask);

    public static LayerMask FromNames(params string[] names) => new(Layers.GetMask(names));
    public static LayerMask FromLayers(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers)
        {
            if ((uint)l >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layers), l, "a layer is 0 to 31");
            m |= 1 << l;
        }
        return new LayerMask(m);
    }

    public bool Includes(int layer) => Layers.Includes(Value, layer);

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override int GetHashCode() => Value;
    public override string ToString() => $"0x{Value:X8}";
}
