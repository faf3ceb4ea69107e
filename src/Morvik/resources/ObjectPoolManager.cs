using Engine;

namespace morvik;

/// <summary>Named pools of pre-made copies of object templates, parked inactive under one pool root.</summary>
public sealed class ObjectPoolManager : TesselSingleton<ObjectPoolManager>
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);

    /// <summary>The parent of every parked copy, made under the manager's own object on first use.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject == null)
            {
                var root = new GameObject("ObjectPool");
                root.Transform.SetParent(GameObject.Transform, false);
                root.Transform.LocalScale = System.Numerics.Vector3.One;
                root.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Makes a pool of <paramref name="initSize"/> copies and files it under the name, replacing any pool of that name.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, Template template)
    {
        var pool = new GameObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    /// <summary>Takes a copy out of the named pool, or null (with a logged reason) when there is no such pool or no copy left.</summary>
    public GameObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            Logger.LogError("Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject();
        if (result == null) Logger.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    /// <summary>Gives a copy back to the named pool.</summary>
    public void Release(string poolName, GameObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool)) pool.ReturnObjectToPool(poolName, go);
        else Logger.LogWarning("No pool available with name: " + poolName);
    }
}
