namespace Overcity.Engine;

/// <summary>
/// Game-wide key-value store. Forwards to <see cref="Current"/>, which opens the store in
/// <see cref="DataFolder.Path"/> on first use unless <see cref="Use"/> set one.
/// </summary>
public static class Prefs
{
    private static readonly object Gate = new();
    private static volatile KeyValueStore _current;

    public static KeyValueStore Current
    {
        get
        {
            var current = _current;
            if (current != null)
                return current;
            lock (Gate)
            {
                return _current ??= KeyValueStore.Open(DataFolder.Path);
            }
        }
    }

    /// <summary>Make <paramref name="store"/> the current store; null drops it so the next use reopens from the data folder.</summary>
    public static void Use(KeyValueStore store)
    {
        lock (Gate) _current = store;
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();
}
