/*
 * Keeps the inactive copies of one template on a stack. The constructor loads the template and
 * fills the stack; GetObject pops a copy, growing the pool when it is empty, and Return pushes it
 * back. Activation is left to the caller: ObjectPoolManager switches objects on after GetObject
 * and off before Return.
 */
using Gumbop.Engine;
using Object = Gumbop.Engine.Object;
namespace Gumbop;

/// <summary>Idle copies of one "Prefab/" template; the most recently returned is handed out first.</summary>
public class ObjectPool
{
    public const string PrefabFolder = "Prefab/";

    private readonly Stack<GameObject> pool;
    private readonly GameObject? prefab;
    private readonly int addCount;
    private readonly Transform? parent;
    public string Key { get; }
    public int IdleCount => pool.Count;
    /// <summary>Objects this pool has instantiated in all (start plus growth).</summary>
    public int CreatedCount { get; private set; }

    public ObjectPool(string key, int startCount, int addCount, Transform? parent)
    {
        Key = key;
        // At least one, so that the Pop after a growth step always finds an object.
        this.addCount = Math.Max(1, addCount);
        this.parent = parent;
        pool = new Stack<GameObject>(Math.Max(startCount, 4));
        prefab = Resources.Load<GameObject>(PrefabFolder + key);
        if (prefab == null)
        {
            // A missing template fails at once when copies are wanted now; with a start count of 0
            // the pool is still made, and GetObject logs the error and returns null.
            if (startCount > 0)
                throw new InvalidOperationException($"ObjectPool: template {PrefabFolder}{key} not found");
            return;
        }
        Fill(startCount, parent);
    }

    private void Fill(int count, Transform? under)
    {
        for (int i = 0; i < count; i++)
        {
            var go = under != null ? Object.Instantiate(prefab!, under) : Object.Instantiate(prefab!);
            go.SetActive(false);
            pool.Push(go);
            CreatedCount++;
        }
    }

    /// <summary>Adds idle copies until at least <paramref name="count"/> are idle.</summary>
    public void Prewarm(int count)
    {
        if (prefab != null && pool.Count < count) Fill(count - pool.Count, parent);
    }

    public GameObject? GetObject(Transform? requestedParent)
    {
        if (pool.Count == 0)
        {
            if (prefab == null)
            {
                Debug.LogError($"ObjectPool: template {PrefabFolder}{Key} not found");
                return null;
            }
            Fill(addCount, requestedParent);
        }
        var go = pool.Pop();
        if (requestedParent != null) go.transform.SetParent(requestedParent, true);
        // The world position is kept, so the caller must place the object itself.
        return go;
    }

    public void Return(GameObject go)
    {
        // Return an object once per GetObject: a second push would hand the same object to two
        // users.
        go.transform.SetParent(parent, true);
        pool.Push(go);
    }

    public void DestroyPool()
    {
        // Reaches idle copies only; objects still handed out live on.
        while (pool.Count > 0)
        {
            var go = pool.Pop();
            if (go != null) Object.Destroy(go);
        }
    }
}
