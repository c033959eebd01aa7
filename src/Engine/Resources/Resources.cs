using System.Collections.Concurrent;

namespace Gumbop.Engine;

/// <summary>A text or binary content file (content/Table/SongListData.txt for "Table/SongListData").</summary>
public class TextAsset : Object
{
    private readonly byte[] data;
    private string? textCache;

    public TextAsset(string text) { textCache = text; data = System.Text.Encoding.UTF8.GetBytes(text); }
    public TextAsset(byte[] bytes) { data = bytes; }

    public string text => textCache ??= DecodeText(data);
    public byte[] bytes => data;
    public long dataSize => data.LongLength;

    private static string DecodeText(byte[] b)
    {
        // UTF-8 with or without a byte-order mark.
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    public override string ToString() => text;
}

/// <summary>
/// Loads resources by the game's paths. Object templates ("View/", "Manager/", "Prefab/") are C#
/// builders registered with <see cref="RegisterTemplate"/>; files live under <see cref="ContentRoot"/>
/// (text: .txt/.csv/.json/.bytes; audio: .ogg/.wav; sprites: .png). Other asset types can register a
/// loader or an instance. A missing resource is null; a template whose builder throws is reported with
/// its path and yields null. Loaded assets are cached by path and type.
/// </summary>
public static class Resources
{
    public const string MarkerFileName = ".gumbop-content";

    private static readonly Dictionary<string, Func<GameObject>> templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> templateAssets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object?>> assetFactories = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type), object> cache = new();
    private static readonly List<(Type type, Func<string, object?> loader)> loaders = new();
    private static readonly object gate = new();
    private static string? contentRoot;

    public static readonly string[] TextExtensions = [".txt", ".csv", ".json", ".bytes", ".tsv", ".xml", ".yaml", ".mid"];
    public static readonly string[] AudioExtensions = [".ogg", ".wav"];
    public static readonly string[] ImageExtensions = [".png"];

    /// <summary>
    /// The content folder: "--content-dir", else GUMBOP_CONTENT_DIR, else the nearest folder named
    /// "content" holding a ".gumbop-content" marker, searched upward from the app's folder. Settable.
    /// </summary>
    public static string? ContentRoot
    {
        get => contentRoot ??= LocateContentRoot();
        set { lock (gate) { contentRoot = value is null ? null : Path.GetFullPath(value); cache.Clear(); } }
    }

    /// <summary>Finds the content folder afresh (see <see cref="ContentRoot"/>), or null.</summary>
    public static string? LocateContentRoot()
    {
        string? explicitDir = Application.GetArgument("--content-dir") ?? Environment.GetEnvironmentVariable("GUMBOP_CONTENT_DIR");
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, MarkerFileName))) return candidate;
        }
        return null;
    }

    // ---- registration ----

    /// <summary>Registers the builder of an object template. The builder returns the root of a new hierarchy.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        lock (gate)
        {
            templates[Normalize(path)] = builder;
            templateAssets.Remove(Normalize(path));
        }
    }

    /// <summary>Registers a template whose root carries component <typeparamref name="T"/>.</summary>
    public static void RegisterTemplate<T>(string path, Func<T> builder) where T : Component =>
        RegisterTemplate(path, () => builder().gameObject);

    public static bool HasTemplate(string path) { lock (gate) return templates.ContainsKey(Normalize(path)); }

    public static IReadOnlyCollection<string> TemplatePaths { get { lock (gate) return templates.Keys.ToArray(); } }

    /// <summary>Registers an asset object (settings assets, generated sprites) produced on first load.</summary>
    public static void RegisterAsset(string path, Func<object?> factory)
    {
        lock (gate)
        {
            assetFactories[Normalize(path)] = factory;
            RemoveCached(Normalize(path));
        }
    }

    public static void RegisterAsset(string path, object asset) => RegisterAsset(path, () => asset);

    /// <summary>Adds a loader for an asset type that is read from content files (fonts, for example).</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (gate) loaders.Insert(0, (typeof(T), p => loader(p)));
    }

    private static void RemoveCached(string path)
    {
        foreach (var k in cache.Keys.Where(k => k.Item1 == path).ToList()) cache.Remove(k);
    }

    // ---- loading ----

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static Object? Load(string path) => Load(path, typeof(Object)) as Object;

    public static object? Load(string path, Type type)
    {
        path = Normalize(path);
        if (typeof(GameObject) == type || typeof(Component).IsAssignableFrom(type) || (type == typeof(Object) && HasTemplate(path)))
        {
            var go = LoadTemplateAsset(path);
            if (go == null) return null;
            if (type == typeof(GameObject) || type == typeof(Object)) return go;
            return go.GetComponent(type);
        }
        lock (gate)
        {
            if (cache.TryGetValue((path, type), out var hit))
            {
                if (hit is WeakReference<object> weak) hit = weak.TryGetTarget(out var target) ? target : null;
                if (hit != null && (hit is not Object o || o)) return hit;
                cache.Remove((path, type));
            }
        }
        object? asset = LoadAsset(path, type);
        // Decoded songs are tens of megabytes: keep them only while something (a source) holds them.
        if (asset != null) lock (gate) cache[(path, type)] = asset is AudioClip ? new WeakReference<object>(asset) : asset;
        return asset;
    }

    public static T[] LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder).TrimEnd('/');
        var result = new List<T>();
        string prefix = folder.Length == 0 ? "" : folder + "/";
        var names = new SortedSet<string>(StringComparer.Ordinal);
        lock (gate)
        {
            foreach (var k in templates.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) names.Add(k);
            foreach (var k in assetFactories.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) names.Add(k);
        }
        if (ContentRoot is { } root && Directory.Exists(Path.Combine(root, folder)))
            foreach (var f in Directory.GetFiles(Path.Combine(root, folder)))
                if (!Path.GetFileName(f).StartsWith('.'))
                    names.Add(prefix + Path.GetFileNameWithoutExtension(f));
        foreach (var n in names)
            if (Load<T>(n) is T t) result.Add(t);
        return result.ToArray();
    }

    /// <summary>Loads on the loop; completes next frame, as an asynchronous load would.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class => new(Load<T>(path));

    public static void UnloadAsset(object asset)
    {
        lock (gate)
            foreach (var k in cache.Where(kv => ReferenceEquals(kv.Value, asset) || (kv.Value is WeakReference<object> w && w.TryGetTarget(out var x) && ReferenceEquals(x, asset))).Select(kv => kv.Key).ToList()) cache.Remove(k);
    }

    public static void UnloadUnusedAssets() { lock (gate) cache.Clear(); }

    /// <summary>Runs a template builder with hooks deferred; used by Instantiate. Null when missing or failing.</summary>
    internal static GameObject? BuildTemplate(string path)
    {
        Func<GameObject>? builder;
        lock (gate) templates.TryGetValue(path, out builder);
        if (builder == null) return null;
        try
        {
            var go = builder();
            if (go is null) { Debug.LogError($"Template '{path}' builder returned null"); return null; }
            go.templatePath = path;
            return go;
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"Template '{path}' failed to build");
            return null;
        }
    }

    private static GameObject? LoadTemplateAsset(string path)
    {
        lock (gate)
        {
            if (templateAssets.TryGetValue(path, out var cached) && cached) return cached;
            if (!templates.ContainsKey(path)) return null;
        }
        World.assetDepth++;
        GameObject? go;
        try { go = BuildTemplate(path); }
        finally { World.assetDepth--; }
        if (go == null) return null;
        lock (gate) templateAssets[path] = go;
        return go;
    }

    private static object? LoadAsset(string path, Type type)
    {
        Func<object?>? factory;
        lock (gate) assetFactories.TryGetValue(path, out factory);
        if (factory != null)
        {
            try
            {
                var a = factory();
                if (a != null && type.IsInstanceOfType(a)) return a;
                if (a is Texture2D tex && type == typeof(Sprite)) return Sprite.Create(tex);
            }
            catch (Exception e) { Debug.LogException(e, $"Asset '{path}' failed to load"); return null; }
        }
        (Type, Func<string, object?>)[] custom;
        lock (gate) custom = loaders.ToArray();
        foreach (var (t, loader) in custom)
        {
            if (!type.IsAssignableFrom(t) && !t.IsAssignableFrom(type)) continue;
            try
            {
                var a = loader(path);
                if (a != null && type.IsInstanceOfType(a)) return a;
            }
            catch (Exception e) { Debug.LogException(e, $"Asset '{path}' failed to load"); return null; }
        }
        try
        {
            if (type == typeof(TextAsset) || type == typeof(Object))
            {
                var file = FindFile(path, TextExtensions);
                if (file != null) return new TextAsset(File.ReadAllBytes(file)) { name = LastSegment(path) };
                if (type == typeof(TextAsset)) return null;
            }
            if (type == typeof(AudioClip) || type == typeof(Object))
            {
                var file = FindFile(path, AudioExtensions);
                if (file != null) return AudioClip.LoadFile(file, LastSegment(path));
                if (type == typeof(AudioClip)) return null;
            }
            if (type == typeof(Sprite) || type == typeof(Texture2D) || type == typeof(Object))
            {
                var file = FindFile(path, ImageExtensions);
                if (file == null) return null;
                if (type == typeof(Texture2D)) return Texture2D.FromFile(file, LastSegment(path));
                // A sprite wraps the path's one texture, so a picture loaded both ways is uploaded once.
                var tex = Load<Texture2D>(path);
                return tex == null ? null : Rendering.SpriteImport.Create(tex, file);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"Resource '{path}' ({type.Name}) failed to load");
        }
        return null;
    }

    /// <summary>The file for a resource path with one of the extensions, or null.</summary>
    public static string? FindFile(string path, IReadOnlyList<string> extensions)
    {
        var root = ContentRoot;
        if (root == null) return null;
        path = Normalize(path);
        if (path.Length == 0 || path.Contains("..")) return null;
        string basePath = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
        if (Path.HasExtension(basePath) && File.Exists(basePath)) return basePath;
        foreach (var ext in extensions)
        {
            string candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string LastSegment(string path) { int i = path.LastIndexOf('/'); return i < 0 ? path : path[(i + 1)..]; }

    private static string Normalize(string path) => (path ?? "").Replace('\\', '/').Trim('/');

    /// <summary>Drops cached assets and built template assets; registrations stay.</summary>
    internal static void ResetCaches()
    {
        lock (gate)
        {
            cache.Clear();
            templateAssets.Clear();
        }
    }
}

public sealed class ResourceRequest
{
    private readonly object? result;
    internal ResourceRequest(object? result) { this.result = result; }
    public object? asset => result;
    public bool isDone => true;
    public float progress => 1f;
    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => Tasks.NextFrame().GetAwaiter();
}
