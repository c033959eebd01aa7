using Gumbop.Engine;

namespace Gumbop;

/// <summary>
/// Base of managers that live on a scene object. <see cref="Instance"/> builds the manager from its
/// template "Manager/" + type name on first use, and again after its object was destroyed. It does not
/// call <see cref="Init"/>; whoever owns the manager's start-up does.
/// </summary>
public class MonoSingleton<T> : MonoBehaviour where T : MonoBehaviour
{
    protected static T? instance;
    private static bool creating;

    public static T Instance
    {
        get
        {
            // The engine's == also treats a destroyed object as null.
            if (instance == null) instance = Create();
            return instance!;
        }
        protected set => instance = value;
    }

    private static T? Create()
    {
        if (creating)
        {
            // Read from the manager's own Awake before it stored itself: nothing to hand out yet.
            Debug.LogError($"MonoSingleton<{typeof(T).Name}>.Instance was read while the manager was being created");
            return null;
        }
        creating = true;
        try
        {
            string path = "Manager/" + typeof(T).Name;
            var template = Resources.Load<GameObject>(path);
            GameObject go;
            if (template != null)
            {
                go = Instantiate(template);
            }
            else
            {
                // A missing template must not take the game down: run the manager without its authored parts.
                Debug.LogWarning($"MonoSingleton: template '{path}' not found; creating a bare {typeof(T).Name}");
                go = new GameObject(typeof(T).Name);
            }
            // Its Awake may already have stored itself through the setter.
            if (instance != null) return instance;
            return go.GetComponent<T>() ?? go.AddComponent<T>();
        }
        finally
        {
            creating = false;
        }
    }

    /// <summary>Explicit initialisation beyond creation; overrides call the base first.</summary>
    public virtual void Init() { }
}
