/*
 * Defines the int and string preference calls that SequenceStorage counts with, and a
 * dictionary-backed version whose values vanish with the object. Its lock covers single calls
 * only, so a read followed by a write needs the caller's own lock, as in SequenceStorage.Next.
 */
namespace Tavrin.Analytics.EventLogging.Client.Storage;

/// <summary>The key-value preferences store the sequence numbers live in (the engine's, in the game).</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
}

/// <summary>A preferences store held in memory only.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Ints and strings share one key space: setting a string replaces an int under that key, and
    /// GetInt then returns its default.
    /// </summary>
    private readonly Dictionary<string, object> _values = new();
    private readonly object _lock = new();

    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value) { lock (_lock) _values[key] = value; }

    public string GetString(string key, string defaultValue)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value) { lock (_lock) _values[key] = value; }
}
