namespace Tarn.Utils.SaveLoad;

/// <summary>Typed save and load under a key; both return the saver so values chain in one expression.</summary>
public interface ISaver
{
    ISaver Save<T>(string key, T value);
    ISaver Load<T>(string key, Action<T> callback);
}
