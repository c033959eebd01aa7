using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gumbop.Engine;

/// <summary>
/// The key-value preferences store (int, float, string), kept as one JSON file "prefs.json" in the
/// data folder. Writes go to a temporary file that is flushed and renamed over the old one; a
/// damaged file is moved aside, not overwritten. Changes are written by <see cref="Save"/>, when the
/// app loses focus, pauses or quits, and at most once a second at the end of a frame.
/// Thread-safe.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    private static readonly object gate = new();

    static PlayerPrefs()
    {
        // A terminated process (SIGTERM, logout) still writes what changed since the last save.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { SaveIfDirty(); } catch { /* exiting anyway */ }
        };
    }
    private static readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private static string? loadedPath;
    private static bool dirty;
    private static double lastSave;
    private static bool lastWriteFailed;

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath
    {
        get
        {
            string dir = Application.persistentDataPath;
            var cached = filePathCache;
            if (cached != null && ReferenceEquals(cached.Dir, dir)) return cached.File;
            string file = Path.Combine(dir, FileName);
            filePathCache = new CachedFile(dir, file);
            return file;
        }
    }

    private sealed record CachedFile(string Dir, string File);
    private static CachedFile? filePathCache;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) { EnsureLoaded(); return values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue; }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) { EnsureLoaded(); return values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue; }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) { EnsureLoaded(); return values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue; }
    }

    public static bool HasKey(string key)
    {
        lock (gate) { EnsureLoaded(); return values.ContainsKey(key); }
    }

    public static void DeleteKey(string key)
    {
        lock (gate) { EnsureLoaded(); if (values.Remove(key)) dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (gate) { EnsureLoaded(); if (values.Count > 0) dirty = true; values.Clear(); }
    }

    /// <summary>Writes the store to disk now (also when nothing changed, so the file exists).</summary>
    public static void Save()
    {
        lock (gate)
        {
            EnsureLoaded();
            WriteFile();
        }
    }

    internal static void SaveIfDirty()
    {
        lock (gate) { if (dirty && loadedPath != null) WriteFile(); }
    }

    internal static void AutoSave()
    {
        if (!dirty) return;
        // After a failed write, wait longer so a full or read-only disk is not hammered every second.
        if (Time.realtimeD - lastSave < (lastWriteFailed ? 10.0 : 1.0)) return;
        SaveIfDirty();
    }

    /// <summary>Forgets the in-memory copy; the next access reads the file again (an app restart).</summary>
    internal static void Unload(bool save)
    {
        lock (gate)
        {
            if (save && dirty && loadedPath != null) WriteFile();
            values.Clear();
            loadedPath = null;
            dirty = false;
            lastSave = 0;
            lastWriteFailed = false;
        }
    }

    private static void Set(string key, in Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (values.TryGetValue(key, out var old) && old == e) return;
            values[key] = e;
            dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        string path = FilePath;
        if (loadedPath == path) return;
        // The data folder changed (tests point each run at a fresh one): keep the old store's changes.
        if (loadedPath != null && dirty) WriteFile();
        values.Clear();
        dirty = false;
        loadedPath = path;
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (p.Value.TryGetProperty("i", out var i) && i.TryGetInt64(out long l)) values[p.Name] = new Entry(Kind.Int, l, 0, null);
                else if (p.Value.TryGetProperty("f", out var f) && f.TryGetDouble(out double d)) values[p.Name] = new Entry(Kind.Float, 0, (float)d, null);
                else if (p.Value.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String) values[p.Name] = new Entry(Kind.String, 0, 0, s.GetString());
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, true); } catch { /* keep going with empty prefs */ }
            Debug.LogWarning($"PlayerPrefs: {FileName} was unreadable ({e.Message}); moved it to {Path.GetFileName(aside)} and started empty.");
        }
    }

    private static void WriteFile()
    {
        string path = loadedPath!;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("i", e.Int); break;
                    case Kind.Float: w.WriteNumber("f", (double)e.Float); break;
                    default: w.WriteString("s", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                buffer.Position = 0;
                buffer.CopyTo(fs);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            dirty = false;
            lastSave = Time.realtimeD;
            if (lastWriteFailed) Debug.Log($"PlayerPrefs: {FileName} written again after an earlier failure");
            lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastSave = Time.realtimeD;
            if (!lastWriteFailed) Debug.LogError($"PlayerPrefs: could not write {path}: {e.Message}; keeping the changes in memory and retrying");
            lastWriteFailed = true;
        }
    }
}
