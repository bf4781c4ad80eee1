using System.Globalization;
using System.Runtime.Serialization;
using System.Text.Json;

namespace Tarn.Utils.SaveLoad;

/// <summary>Saves into the preference store under the local key followed by this saver's global key,
/// and writes the store to disk on every save, so a value survives a crash right after it.</summary>
public sealed class PrefsSaver : ISaver
{
    private readonly string _globalSaveKey;
    private readonly PreferenceStore _store;
    private readonly Log? _log;

    public PrefsSaver(string globalSaveKey, PreferenceStore store, Log? log = null)
    {
        _globalSaveKey = globalSaveKey;
        _store = store;
        _log = log;
    }

    public ISaver Save<T>(string key, T value)
    {
        string k = GetKey(key);
        switch (value)
        {
            case int i: _store.SetInt(k, i); break;
            case float f: _store.SetFloat(k, f); break;
            case string s: _store.SetString(k, s); break;
            case bool b: _store.SetInt(k, b ? 1 : 0); break;
            case Vector2 v: _store.SetString(k, FormatVector(v)); break;
            case ISerializable: _store.SetString(k, JsonSerializer.Serialize(value, value.GetType())); break;
            default:
                throw new Exception("Unsupported data type for Prefs save: " + (value?.GetType() ?? typeof(T)).FullName);
        }
        _store.Save();
        return this;
    }

    public ISaver Load<T>(string key, Action<T> callback)
    {
        string k = GetKey(key);
        if (!_store.HasKey(k)) return this;
        var t = typeof(T);
        object result;
        if (t == typeof(int)) { if (!Kind(k, PrefKind.Int)) return this; result = _store.GetInt(k); }
        else if (t == typeof(float)) { if (!Kind(k, PrefKind.Float)) return this; result = _store.GetFloat(k); }
        else if (t == typeof(string)) { if (!Kind(k, PrefKind.Text)) return this; result = _store.GetString(k); }
        else if (t == typeof(bool)) { if (!Kind(k, PrefKind.Int)) return this; result = _store.GetInt(k) != 0; }
        else if (t == typeof(Vector2)) { if (!Kind(k, PrefKind.Text)) return this; result = ParseVector(_store.GetString(k)); }
        else if (t.GetInterfaces().Contains(typeof(ISerializable)))
        {
            if (!Kind(k, PrefKind.Text)) return this;
            result = JsonSerializer.Deserialize(_store.GetString(k), t)!;
        }
        else throw new Exception("Unsupported data type for Prefs load: " + t.FullName);
        callback((T)result);
        return this;
    }

    private string GetKey(string localKey) => localKey + _globalSaveKey;

    // An entry of another kind (a hand-edited file, an older build) keeps the current value rather
    // than reading as zero: a sensitivity of 0 would leave the player unable to look.
    private bool Kind(string key, PrefKind wanted)
    {
        var kind = _store.KindOf(key);
        if (kind == wanted) return true;
        _log?.Warning($"Preference '{key}' holds a {kind} where a {wanted} was expected; the current value is kept");
        return false;
    }

    // Invariant culture both ways: a file written under one locale reads back under any other.
    private static string FormatVector(Vector2 v) =>
        v.X.ToString(CultureInfo.InvariantCulture) + ":" + v.Y.ToString(CultureInfo.InvariantCulture);

    private static Vector2 ParseVector(string text)
    {
        var parts = text.Split(':');
        if (parts.Length < 2) throw new FormatException($"'{text}' is not two numbers joined by ':'");
        return new Vector2(float.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture),
            float.Parse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture));
    }
}
