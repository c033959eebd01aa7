using System.Runtime.CompilerServices;

namespace Gumbop.Engine;

/// <summary>
/// Base of every engine object. A destroyed object compares equal to null and converts to false,
/// so "if (manager == null)" also catches an object the engine has destroyed. ("is null" and "?."
/// bypass this, as they would in any Unity-shaped engine.)
/// </summary>
public class Object
{
    private static int nextId;
    private readonly int instanceId = Interlocked.Increment(ref nextId);
    private string objectName = "";

    internal bool isDestroyed;
    internal bool destroyQueued;

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public int GetInstanceID() => instanceId;

    /// <summary>True once the engine has destroyed this object.</summary>
    public bool IsDestroyed => isDestroyed;

    internal static string SafeName(Object o)
    {
        try { return o.name; } catch { return o.GetType().Name; }
    }

    public static implicit operator bool(Object? o) => o is not null && !o.isDestroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.isDestroyed, bNull = b is null || b.isDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && isDestroyed;
    public override int GetHashCode() => instanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    // ---- destruction ----

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="t"/> seconds of game time).</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (obj is null || obj.isDestroyed) return;
        World.QueueDestroy(obj, t);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>Destroys the object now. Engine types override to run their teardown.</summary>
    internal virtual void DestroyInternal() => isDestroyed = true;

    /// <summary>Keeps the root of the target's hierarchy alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        GameObject? go = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        go.transform.root.gameObject.dontDestroyOnLoad = true;
    }

    // ---- instantiation ----

    public static T Instantiate<T>(T original) where T : Object => Cloning.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Cloning.Instantiate(original, parent, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        Cloning.Instantiate(original, parent, instantiateInWorldSpace, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        Cloning.Instantiate(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        Cloning.Instantiate(original, parent, true, position, rotation);

    // ---- queries ----

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Object => World.FindFirst<T>(includeInactive);
    public static T? FindAnyObjectByType<T>() where T : Object => World.FindFirst<T>(false);
    public static T? FindFirstObjectByType<T>() where T : Object => World.FindFirst<T>(false);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Object => World.FindAll<T>(includeInactive);
    public static T[] FindObjectsByType<T>() where T : Object => World.FindAll<T>(false);
}

/// <summary>Authored data held outside the scene (settings assets).</summary>
public class ScriptableObject : Object
{
    public static T CreateInstance<T>() where T : ScriptableObject, new()
    {
        var o = new T { name = typeof(T).Name };
        o.OnEnable();
        return o;
    }

    public static ScriptableObject CreateInstance(Type type)
    {
        var o = (ScriptableObject)Activator.CreateInstance(type)!;
        o.name = type.Name;
        o.OnEnable();
        return o;
    }

    protected virtual void OnEnable() { }

    internal ScriptableObject CloneAsset() => (ScriptableObject)MemberwiseClone();
}
