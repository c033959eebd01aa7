/*
 * Keeps a scene object's components in one list and answers lookups on it, on its children and on
 * its parents. Registration, activation changes, searches by name or tag and destruction are
 * handed to World, and calls by method name to Messaging. The constructor registers the object
 * first and then adds components, since the transform arrives through SetTransform and not through
 * AddComponent. Lookups skip components whose isDestroyed flag is set, and walk the hierarchy by
 * going from transform to transform and back to each one's gameObject.
 */
namespace Gumbop.Engine;

/// <summary>A scene object: a name, an activation state, a transform and components.</summary>
public class GameObject : Object
{
    /// <summary>
    /// The transform sits in this list too, so lookups by a transform type find it like any other
    /// component.
    /// </summary>
    internal readonly List<Component> components = new(4);
    private Transform transformComponent = null!;
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    /// <summary>
    /// Lets the child and parent lookups search this object even though it is not active in a
    /// hierarchy.
    /// </summary>
    internal bool isAsset;
    internal bool buildPending;
    internal bool dontDestroyOnLoad;
    internal string? templatePath;
    internal int sceneHandle;
    private CancellationTokenSource? destroyCts;

    /// <summary>Cancelled when this object is destroyed.</summary>
    internal CancellationToken DestroyToken
    {
        get
        {
            // A token already cancelled is returned here, because a source created after
            // destruction would have nobody left to cancel it.
            if (isDestroyed) return new CancellationToken(true);
            destroyCts ??= new CancellationTokenSource();
            return destroyCts.Token;
        }
    }

    internal void CancelDestroyToken()
    {
        var cts = destroyCts;
        if (cts == null) return;
        // Cancel runs the registered callbacks on this thread, so their exceptions surface here.
        // They are logged to let the caller's teardown go on.
        try { cts.Cancel(); } catch (Exception e) { Debug.LogException(e, this); }
    }

    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, Type.EmptyTypes) { }

    /// <summary>
    /// Creates an object with the given components. A type deriving from <see cref="Transform"/>
    /// (for example RectTransform) becomes the object's transform.
    /// </summary>
    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        Type transformType = typeof(Transform);
        // The last transform type in the list wins, and plain Transform is used when there is
        // none.
        foreach (var t in components)
            if (typeof(Transform).IsAssignableFrom(t)) transformType = t;
        World.Register(this, transformType);
        // Transform types are left out here because AddComponent throws for them.
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>
    /// Must run once per object: a second call would replace the field but leave the earlier
    /// transform in the list.
    /// </summary>
    internal void SetTransform(Transform t)
    {
        transformComponent = t;
        t.owner = this;
        components.Add(t);
    }

    public Transform transform => transformComponent;

    public GameObject gameObject => this;

    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// Reads a stored flag and does not walk the parents, so it is as fresh as the last refresh.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyFlag;

    public bool isStatic { get; set; }

    public Scene scene => SceneManager.SceneOf(this);

    public void SetActive(bool value)
    {
        if (isDestroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        World.RefreshActivation(this);
    }

    public bool CompareTag(string t) => tag == t;

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (isDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"'{name}' already has a transform; pass {type.Name} to the GameObject constructor instead");
        // Required components are added first, recursively, so they are present when OnAttached
        // runs. If A requires B and B requires C, the list order is C, B, A. Transform
        // requirements are skipped, as AddComponent would reject them.
        foreach (RequireComponent req in type.GetCustomAttributes(typeof(RequireComponent), true))
            if (GetComponent(req.type) == null && !typeof(Transform).IsAssignableFrom(req.type)) AddComponent(req.type);
        // The component's constructor runs before owner is set, so it cannot reach its object.
        // Owner and list entry are both in place before OnAttached and World are told.
        var c = (Component)Activator.CreateInstance(type)!;
        c.owner = this;
        components.Add(c);
        c.OnAttached();
        World.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Edits the list and nothing else; teardown is up to the caller.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface, since the constraint
    /// asks for a reference type, not a Component.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // For an unconstrained class T this compares references, without the engine's
        // destroyed-equals-null rule. That is enough because GetComponent has already skipped
        // destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) result.Add(t);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, not just for itself.
        if (!includeInactive && !activeInHierarchyFlag && !isAsset) return null;
        if (GetComponent<T>() is T own) return own;
        // Depth first: a child's entire branch is searched before its next sibling.
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>
    /// Fills one list shared by the whole recursion, parents before children, with the same cut at
    /// inactive branches as GetComponentInChildren.
    /// </summary>
    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && !isAsset) return;
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) result.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            // An inactive ancestor is skipped but the climb continues. The isAsset tested is that
            // of the starting object, not of the ancestor.
            if (!includeInactive && !t.gameObject.activeInHierarchyFlag && !isAsset) continue;
            if (t.gameObject.GetComponent<T>() is T found) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (Transform? t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchyFlag && !isAsset) continue;
            foreach (var c in t.gameObject.components)
                if (c is T tc && !c.isDestroyed) result.Add(tc);
        }
        return result.ToArray();
    }

    /// <summary>Finds an active object by name, or by a path "Root/Child/Leaf".</summary>
    public static GameObject? Find(string name) => World.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => World.FindByTag(tag);

    /// <summary>Calls every method of that name (no arguments, or one argument) on this object's components.</summary>
    public void SendMessage(string methodName, object? value = null) => Messaging.Send(this, methodName, value, false);
    public void BroadcastMessage(string methodName, object? value = null) => Messaging.Send(this, methodName, value, true);

    /// <summary>
    /// Replaces the base behaviour, which merely sets isDestroyed, so World has to carry out the
    /// whole teardown.
    /// </summary>
    internal override void DestroyInternal() => World.DestroyGameObject(this);
}
