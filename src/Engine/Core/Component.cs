namespace Gumbop.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Created only through AddComponent.</summary>
public class Component : Object
{
    internal GameObject? owner;
    internal bool liveState;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a GameObject");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => owner?.name ?? "";
        set { if (owner != null) owner.name = value; }
    }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    internal bool IsAsset => owner?.isAsset ?? false;

    /// <summary>Called once right after the component is attached (before Awake); engine components register here.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine components that take part in a system (colliders, audio, animators) follow activation here.</summary>
    internal virtual void OnLiveChanged(bool live) { }

    /// <summary>Whether this component currently counts as alive in the scene (enabled, active, not an asset).</summary>
    internal virtual bool IsLive => owner != null && !isDestroyed && !owner.isAsset && owner.activeInHierarchy;

    internal override void DestroyInternal()
    {
        if (isDestroyed) return;
        owner?.RemoveComponentInternal(this);
        isDestroyed = true;
    }
}

/// <summary>A component that can be switched on and off.</summary>
public class Behaviour : Component
{
    [SerializeField] private bool enabledSelf = true;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && owner != null && owner.activeInHierarchy && !isDestroyed;

    internal override bool IsLive => enabledSelf && base.IsLive;
}
