using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// A stack of inactive copies of one template, kept under one parent. It never runs dry: an empty pool clones
/// one more copy per <see cref="Pop"/>, and <see cref="Push"/> takes any number of objects.
/// </summary>
public class SceneObjectPool
{
    // Recorded for the scripts; no limit is enforced.
    int _maxSize;
    int _poolSize;
    string _poolName;
    Transform? _poolRoot;
    GameObject? _poolObjectPrefab;
    Stack<GameObject>? _availableObjStack;

    public SceneObjectPool(string poolName, GameObject poolObjectPrefab, int initCount, int maxSize, Transform? pool)
    {
        _maxSize = maxSize;
        _poolSize = initCount;
        _poolName = poolName ?? "";
        _poolRoot = pool;
        _poolObjectPrefab = poolObjectPrefab;
        _availableObjStack = new Stack<GameObject>();
    }

    internal int MaxSize => _maxSize;
    internal int PoolSize => _poolSize;
    internal string PoolName => _poolName;
    internal Transform? PoolRoot => _poolRoot;

    /// <summary>Copies waiting in the pool (0 once disposed).</summary>
    internal int AvailableCount => _availableObjStack?.Count ?? 0;

    /// <summary>Makes <paramref name="parent"/> the root, forgets the waiting copies and fills the pool with fresh ones.</summary>
    public void SetParent(Transform? parent)
    {
        _poolRoot = parent;
        if (_availableObjStack is null || _poolObjectPrefab is null) return;
        // The old copies stay in the scene, inactive; the pool no longer knows them.
        _availableObjStack.Clear();
        for (int i = 0; i < _poolSize; i++) AddObjectToPool(NewObjectInstance());
    }

    /// <summary>Hands out a copy, active and first among its siblings; null while the pool has no root.</summary>
    public GameObject? Pop()
    {
        if (_poolRoot is null || _poolRoot.IsDestroyed)
        {
            DebugManager.Instance.LogWarning("AddObjectToPool Warning:parent is null:" + _poolName);
            return null;
        }
        GameObject obj;
        if (_availableObjStack is null || _availableObjStack.Count == 0)
        {
            DebugManager.Instance.LogWarning("SceneObjectPool Error: 没有可用的对象缓存！" + _poolName);
            obj = NewObjectInstance();
            obj.Transform.SetParent(_poolRoot, false);
        }
        else obj = _availableObjStack.Pop();

        obj.SetActive(true);
        // Under an inactive ancestor the copy would stay hidden: bring it back under the root.
        if (!obj.ActiveInHierarchy) obj.Transform.SetParent(_poolRoot, false);
        obj.Transform.SetAsFirstSibling();
        return obj;
    }

    /// <summary>Returns an object to the pool, whether or not it came from it.</summary>
    public void Push(GameObject obj) => AddObjectToPool(obj);

    /// <summary>Forgets the waiting copies without destroying them.</summary>
    public void Reset() => _availableObjStack?.Clear();

    /// <summary>Destroys the waiting copies; the pool is unusable afterwards.</summary>
    public void Dispose()
    {
        if (_availableObjStack is not null)
        {
            foreach (var obj in _availableObjStack) EngineObject.Destroy(obj);
            _availableObjStack.Clear();
        }
        _poolRoot = null;
        _poolObjectPrefab = null;
        _availableObjStack = null;
    }

    internal GameObject NewObjectInstance() =>
        EngineObject.Instantiate(_poolObjectPrefab ?? throw new InvalidOperationException("SceneObjectPool " + _poolName + " has been disposed."));

    internal void AddObjectToPool(GameObject obj)
    {
        // A disposed pool keeps nothing.
        if (obj is null || _availableObjStack is null) return;
        obj.SetActive(false);
        obj.Transform.SetParent(_poolRoot, false);
        _availableObjStack.Push(obj);
    }
}
