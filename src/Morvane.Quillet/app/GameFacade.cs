using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// The application facade: fills the settings and owns the managers, which live as components of the first
/// scene's "GameManager" object and are kept in a table by slot, in the order they were added.
/// </summary>
public abstract class GameFacade<T> : Singleton<T> where T : GameFacade<T>, new()
{
    /// <summary>The object the first scene provides; every registered manager lives on it.</summary>
    public const string GameRootName = "GameManager";

    SysConfig _sysConfig = new();
    int _frameRate;
    GameObject? _gameRoot;
    OrderedDictionary<ManagerType, object> _managerDic = new();

    public SysConfig SysConfig
    {
        get => _sysConfig;
        set => _sysConfig = value;
    }

    public int FrameRate
    {
        get => _frameRate;
        set => _frameRate = value;
    }

    /// <summary>The slots in the order they were filled.</summary>
    internal IEnumerable<ManagerType> RegisteredSlots => _managerDic.Keys;

    internal GameObject? GameRoot => _gameRoot;

    public virtual void Init(string appName, string appVer, int frameRate, int designWidth, int designHeight, string assetDir, bool debugMode, bool luaBundleMode)
    {
        AppConst.AppName = appName;
        AppConst.AppVer = appVer;
        AppConst.DesignWidth = designWidth;
        AppConst.DesignHeight = designHeight;
        AppConst.AssetDir = assetDir;
        AppConst.DebugMode = debugMode;
        AppConst.LuaBundleMode = luaBundleMode;
        _frameRate = frameRate;
        _gameRoot = GameObject.Find(GameRootName);
        // The logger is not up yet, so this goes straight to the console.
        if (_gameRoot is null) EngineLog.Error($"GameFacade Init Error: the scene has no \"{GameRootName}\" object; managers cannot be added");
        _managerDic = new OrderedDictionary<ManagerType, object>();
        Time.TargetFrameRate = FrameRate;
    }

    public virtual void StartUp() { }

    /// <summary>Disposes every registered manager in registration order.</summary>
    public virtual void Dispose()
    {
        foreach (var (slot, manager) in _managerDic.ToArray())
        {
            if (manager is not IManager m)
            {
                DebugManager.Instance.LogError($"GameFacade Dispose Error: the object in slot {slot} ({manager.GetType().Name}) is not a manager");
                continue;
            }
            // One failing manager must not keep the others (and the log's last lines) from being disposed.
            try { m.Dispose(); }
            catch (Exception e) { DebugManager.Instance.LogError($"GameFacade Dispose Error: {manager.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>
    /// Adds a component of type <typeparamref name="M"/> to "GameManager" and registers it under <paramref name="name"/>,
    /// unless the slot is filled already; returns what the slot holds. Null (with an error logged) when the slot holds
    /// an object of another type or there is no "GameManager".
    /// </summary>
    public M? AddManager<M>(ManagerType name) where M : Component, new()
    {
        if (!_managerDic.TryGetValue(name, out var existing))
        {
            if (_gameRoot is null || _gameRoot.IsDestroyed)
            {
                DebugManager.Instance.LogError($"GameFacade AddManager Error: no \"{GameRootName}\" object to add {typeof(M).Name} to");
                return null;
            }
            // Adding runs the creation hook at once, so the singleton is set before this returns.
            existing = _gameRoot.AddComponent<M>();
            _managerDic.Add(name, existing);
        }
        if (existing is M m) return m;
        DebugManager.Instance.LogError($"GameFacade AddManager Error: slot {name} holds {existing.GetType().Name}, not {typeof(M).Name}");
        return null;
    }

    /// <summary>Registers <paramref name="manager"/> under <paramref name="name"/>; a filled slot is left as it is.</summary>
    public void AddManager(ManagerType name, object manager)
    {
        if (manager is null)
        {
            DebugManager.Instance.LogError($"GameFacade AddManager Error: no object given for slot {name}");
            return;
        }
        _managerDic.TryAdd(name, manager);
    }

    /// <summary>The object under <paramref name="name"/>, or null when the slot is empty (or holds another type).</summary>
    public M? GetManager<M>(ManagerType name) where M : class =>
        _managerDic.TryGetValue(name, out var m) ? m as M : null;
}
