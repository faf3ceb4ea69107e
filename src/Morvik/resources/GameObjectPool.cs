using Engine;

namespace morvik;

/// <summary>A fixed set of copies of one template; the last copy parked is the first taken.</summary>
public sealed class GameObjectPool
{
    /// <summary>Kept as given; the pool never grows.</summary>
    public int maxSize;
    public int poolSize;
    public string poolName;
    public Transform poolRoot;
    public Template poolObjectPrefab;
    public Stack<GameObject> availableObjStack = new();

    public GameObjectPool(string poolName, Template poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        this.poolObjectPrefab = poolObjectPrefab;
        for (var index = 0; index < initCount; index++) AddObjectToPool(NewObjectInstance());
    }

    public GameObject NewObjectInstance() => poolObjectPrefab.Instantiate();

    /// <summary>Deactivates the copy and parks it under the pool root, keeping its local placement.</summary>
    public void AddObjectToPool(GameObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, false);
    }

    public GameObject? NextAvailableObject()
    {
        if (availableObjStack.TryPop(out var go))
        {
            go.SetActive(true);
            return go;
        }
        Logger.LogWarning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    public void ReturnObjectToPool(string pool, GameObject po)
    {
        if (string.Equals(poolName, pool, StringComparison.Ordinal)) AddObjectToPool(po);
        else Logger.LogError($"Trying to add object to incorrect pool {poolName} ");
    }
}
