using Gumbop.Engine;
namespace Gumbop;

/// <summary>Object pools by key; each builds from the template "Prefab/" + key.</summary>
public class ObjectPoolManager : MonoSingleton<ObjectPoolManager>
{
    private readonly Dictionary<string, ObjectPool> pools = new();

    public IReadOnlyDictionary<string, ObjectPool> Pools => pools;

    public void CreateObject(string key, Transform? parent, int createCount, int addCount)
    {
        if (!pools.ContainsKey(key)) pools[key] = new ObjectPool(key, createCount, addCount, parent);
    }

    public GameObject? GetObject(string key, Transform? parent, int createCount, int addCount)
    {
        if (!pools.TryGetValue(key, out var pool))
        {
            pool = new ObjectPool(key, createCount, addCount, null);
            pools[key] = pool;
        }
        var go = pool.GetObject(parent);
        go?.SetActive(true);
        return go;
    }

    /// <summary>Grows an existing pool to at least <paramref name="idle"/> idle objects; its growth step is unchanged.</summary>
    public void Prewarm(string key, int idle)
    {
        if (pools.TryGetValue(key, out var pool)) pool.Prewarm(idle);
    }

    public void ReleaseObject(string key, GameObject go)
    {
        go.SetActive(false);
        if (pools.TryGetValue(key, out var pool)) pool.Return(go);
    }

    public void DestoryPool(string key)
    {
        if (pools.Remove(key, out var pool)) pool.DestroyPool();
    }
}
