/*
 * Keeps a table of scene builders and swaps the active scene by destroying its objects and running
 * another builder. A load call looks up its entry, queues it with an AsyncOperation, and
 * ProcessPendingLoad drains the queue, at once when no frame is running. Load makes the swap in a
 * fixed order: destroy, sceneUnloaded, new handle, build, activeSceneChanged, sceneLoaded. One
 * scene is active at a time, held in static fields; a Scene value is a snapshot of them and is
 * compared by handle alone.
 */
using System.Runtime.CompilerServices;

namespace Gumbop.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene. Objects marked DontDestroyOnLoad report the special "DontDestroyOnLoad" scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    /// <summary>
    /// 0 is the default value and means no scene, -1 is the surviving-objects scene, and active
    /// scenes count up from 1.
    /// </summary>
    internal readonly int handle;
    internal Scene(int handle, int buildIndex, string name) { this.handle = handle; this.buildIndex = buildIndex; this.name = name; }

    public int buildIndex { get; }
    public string name { get; }
    /// <summary>
    /// A Scene kept across a load goes stale: a value with handle 1 reports false once activeHandle
    /// is 2.
    /// </summary>
    public bool isLoaded => handle != 0 && (handle == SceneManager.activeHandle || handle == SceneManager.DontDestroyHandle);
    public bool IsValid() => handle != 0;
    public int handleValue => handle;

    /// <summary>
    /// Scans World.roots again on each call and returns a new array, which callers may keep or
    /// change. rootCount pays for the same scan.
    /// </summary>
    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        foreach (var r in World.roots)
            if (SceneManager.SceneOf(r.gameObject).handle == handle) list.Add(r.gameObject);
        return list.ToArray();
    }

    public int rootCount => GetRootGameObjects().Length;

    public bool Equals(Scene other) => handle == other.handle;
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.handle == b.handle;
    public static bool operator !=(Scene a, Scene b) => a.handle != b.handle;
    public override string ToString() => name;
}

/// <summary>A scene load in progress; awaitable. Completes at the end of the frame in which the scene was built.</summary>
public sealed class AsyncOperation
{
    private readonly TaskCompletionSource tcs = new();
    public bool isDone { get; private set; }
    /// <summary>
    /// Fixed steps rather than measured work: 0.5 until finished, or 0.9 while allowSceneActivation
    /// is off, then 1.
    /// </summary>
    public float progress => isDone ? 1f : allowSceneActivation ? 0.5f : 0.9f;
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public event Action<AsyncOperation>? completed;

    /// <summary>
    /// isDone is set before the task completes, so a continuation that runs at once already sees
    /// it. A throwing handler is logged and cannot stop the loads that follow.
    /// </summary>
    internal void Finish()
    {
        isDone = true;
        tcs.TrySetResult();
        try { completed?.Invoke(this); } catch (Exception e) { Debug.LogException(e, "Exception in an AsyncOperation.completed handler"); }
    }

    /// <summary>
    /// Releases awaiters without an exception, but leaves isDone false and does not raise
    /// completed.
    /// </summary>
    internal void Cancel() => tcs.TrySetResult();

    public Task AsTask() => tcs.Task;
    public TaskAwaiter GetAwaiter() => tcs.Task.GetAwaiter();
}

/// <summary>
/// Scenes are code builders registered by build index. Loading one destroys every object of the current
/// scene except those marked DontDestroyOnLoad, then runs the builder; Awake/OnEnable of the new objects run
/// after the builder finished. A load asked for during a frame happens at the end of that frame.
/// </summary>
public static class SceneManager
{
    internal const int DontDestroyHandle = -1;
    private sealed record SceneEntry(int BuildIndex, string Name, Action Build);

    private static readonly SortedDictionary<int, SceneEntry> scenes = new();
    /// <summary>
    /// Incremented before use, so the first loaded scene gets 2 and differs from the initial
    /// "Untitled" scene, which has 1.
    /// </summary>
    private static int nextHandle = 1;
    internal static int activeHandle = 1;
    /// <summary>
    /// Below zero means no registered scene has been loaded; Load then skips sceneUnloaded.
    /// </summary>
    private static int activeBuildIndex = -1;
    private static string activeName = "Untitled";
    private static readonly List<(SceneEntry entry, AsyncOperation op)> pending = new();

    /// <summary>Raised after a scene was built and its objects woke up.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Registers the builder of a scene. The builder creates the scene's objects.</summary>
    public static void RegisterScene(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        // Registering an index again replaces its builder and name.
        scenes[buildIndex] = new SceneEntry(buildIndex, name, build);
    }

    public static bool IsRegistered(int buildIndex) => scenes.ContainsKey(buildIndex);

    public static int sceneCountInBuildSettings => scenes.Count;
    public static int sceneCount => 1;

    public static Scene GetActiveScene() => new(activeHandle, activeBuildIndex, activeName);

    internal static Scene SceneOf(GameObject go)
    {
        var root = go.transform.root.gameObject;
        // Assets belong to no scene, so they get the invalid Scene with handle 0.
        if (go.isAsset) return default;
        // The mark is read from the root, so children of a surviving root count as surviving too.
        if (root.dontDestroyOnLoad) return new Scene(DontDestroyHandle, -1, "DontDestroyOnLoad");
        // A root left with an older handle gets a nameless Scene whose isLoaded is false.
        return root.sceneHandle == activeHandle ? GetActiveScene() : new Scene(root.sceneHandle, -1, "");
    }

    /// <summary>
    /// Find runs before anything is queued, so an unknown index or name throws at the call and
    /// leaves pending untouched.
    /// </summary>
    public static void LoadScene(int buildIndex) => Request(Find(buildIndex));
    public static void LoadScene(string name) => Request(Find(name));

    public static AsyncOperation LoadSceneAsync(int buildIndex) => Request(Find(buildIndex));
    public static AsyncOperation LoadSceneAsync(string name) => Request(Find(name));

    private static SceneEntry Find(int buildIndex) =>
        scenes.TryGetValue(buildIndex, out var e) ? e : throw new ArgumentException($"Scene with build index {buildIndex} is not registered.");

    /// <summary>
    /// Entries are walked in build index order, so with duplicate names the lowest index wins.
    /// </summary>
    private static SceneEntry Find(string name)
    {
        foreach (var e in scenes.Values) if (e.Name == name) return e;
        throw new ArgumentException($"Scene '{name}' is not registered.");
    }

    private static AsyncOperation Request(SceneEntry entry)
    {
        var op = new AsyncOperation();
        pending.Add((entry, op));
        // Outside a frame (start-up, tests) the load happens now.
        if (FrameLoop.Current is not { InFrame: true }) ProcessPendingLoad();
        // After an immediate load the returned operation is normally done already, so a completed
        // handler added now would not be called; check isDone or await it.
        return op;
    }

    /// <summary>
    /// The last request wins: with scenes 1, 2 and 3 queued, only 3 is built. The loop repeats
    /// because a builder or handler may ask for another load; after 8 rounds the rest stays queued
    /// for the next call, so scenes that keep loading each other cannot hang the frame.
    /// </summary>
    internal static void ProcessPendingLoad()
    {
        int guard = 0;
        while (pending.Count > 0 && guard++ < 8)
        {
            var (entry, op) = pending[^1];
            var skipped = pending.GetRange(0, pending.Count - 1);
            // Cleared before Load, so a request made during the build is seen as new and this
            // entry is not run twice.
            pending.Clear();
            Load(entry);
            // Superseded operations finish too, though their builders never ran; otherwise their
            // awaiters would wait forever.
            foreach (var (_, o) in skipped) o.Finish();
            op.Finish();
        }
    }

    private static void Load(SceneEntry entry)
    {
        var old = GetActiveScene();
        // Unload: everything not marked to survive.
        foreach (var r in World.roots.ToArray())
        {
            var go = r.gameObject;
            // The loop walks a copy, so World.roots may change during destruction; isDestroyed
            // skips a root that went earlier in the same pass.
            if (!go.dontDestroyOnLoad && !go.isDestroyed) World.DestroyNow(go);
        }
        // Handlers run when the old objects are destroyed but GetActiveScene still returns the old
        // scene.
        if (activeBuildIndex >= 0)
            try { sceneUnloaded?.Invoke(old); } catch (Exception e) { Debug.LogException(e, "Exception in a sceneUnloaded handler"); }

        // Even a reload of the same build index takes a new handle, so Scene values from before
        // compare unequal.
        activeHandle = ++nextHandle;
        activeBuildIndex = entry.BuildIndex;
        activeName = entry.Name;
        // Marked before the build, so builders already read timeSinceLevelLoad as 0.
        Time.MarkLevelLoad();
        var scene = GetActiveScene();

        // Must be paired with EndBuild, hence the finally. A builder that throws is logged, and
        // its partly built scene stays active and still raises both events below.
        World.BeginBuild();
        try { entry.Build(); }
        catch (Exception e) { Debug.LogException(e, $"Scene '{entry.Name}' (build index {entry.BuildIndex}) failed to build"); }
        finally { World.EndBuild(); }

        try { activeSceneChanged?.Invoke(old, scene); } catch (Exception e) { Debug.LogException(e, "Exception in an activeSceneChanged handler"); }
        try { sceneLoaded?.Invoke(scene, LoadSceneMode.Single); } catch (Exception e) { Debug.LogException(e, "Exception in a sceneLoaded handler"); }
    }

    /// <summary>
    /// Moves to a fresh "Untitled" handle so older Scene values stop matching. Registered builders
    /// and event subscribers are kept, and no objects are destroyed here.
    /// </summary>
    internal static void Reset()
    {
        foreach (var (_, op) in pending) op.Cancel();
        pending.Clear();
        activeHandle = ++nextHandle;
        activeBuildIndex = -1;
        activeName = "Untitled";
    }
}
