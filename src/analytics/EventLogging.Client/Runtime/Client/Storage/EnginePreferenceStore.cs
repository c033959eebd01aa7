/*
 * Forwards each preference call straight to the engine's PlayerPrefs, so code written against
 * IPreferenceStore, such as SequenceStorage, keeps its values in the engine's store. It holds no
 * state of its own, which lets one shared Instance serve every caller.
 */
using Gumbop.Engine;

namespace Tavrin.Analytics.EventLogging.Client.Storage;

/// <summary>The engine's key-value preferences store (thread-safe, saved by the engine).</summary>
public sealed class EnginePreferenceStore : IPreferenceStore
{
    public static readonly EnginePreferenceStore Instance = new();

    public bool HasKey(string key) => PlayerPrefs.HasKey(key);
    public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    public string GetString(string key, string defaultValue) => PlayerPrefs.GetString(key, defaultValue);
    public void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
}
