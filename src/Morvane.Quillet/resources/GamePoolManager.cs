namespace Morvane.Quillet;

/// <summary>Keeps the scripts' object pools by id so any script can find a pool again.</summary>
public class GamePoolManager : ComponentSingleton<GamePoolManager>, IManager
{
    Dictionary<string, SceneObjectPool>? _poolList = new();

    public void Init() => _poolList = new Dictionary<string, SceneObjectPool>();

    /// <summary>Registers <paramref name="pool"/> under <paramref name="id"/>; an id already present throws and keeps its pool.</summary>
    public void AddPool(string id, SceneObjectPool pool)
    {
        ArgumentNullException.ThrowIfNull(id);
        _poolList ??= new Dictionary<string, SceneObjectPool>();
        if (!_poolList.TryAdd(id, pool))
            throw new ArgumentException("GamePoolManager AddPool Error: a pool with this id already exists: " + id, nameof(id));
    }

    public SceneObjectPool? GetPool(string id) =>
        id is not null && _poolList is not null && _poolList.TryGetValue(id, out var pool) ? pool : null;

    /// <summary>Forgets the pool under <paramref name="id"/> without disposing it.</summary>
    public void RemovePool(string id)
    {
        if (id is not null) _poolList?.Remove(id);
    }

    /// <summary>Disposes every registered pool and forgets them.</summary>
    public void Dispose()
    {
        if (_poolList is null) return;
        foreach (var pool in _poolList.Values) pool?.Dispose();
        _poolList.Clear();
        _poolList = null;
    }

    internal int Count => _poolList?.Count ?? 0;
}
