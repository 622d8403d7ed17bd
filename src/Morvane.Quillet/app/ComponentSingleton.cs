using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// A component that exists once: found in the loaded scenes, or created on a hidden object that survives
/// scene changes. A second component of the same type destroys its own object.
/// </summary>
public abstract class ComponentSingleton<T> : Component where T : ComponentSingleton<T>, new()
{
    static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false }) return _instance;
            _instance = null;
            var found = GameObject.FindFirst<T>(includeInactive: true);
            if (found is not null && !found.IsDestroyPending) { _instance = found; return found; }
            var go = new GameObject(typeof(T).Name) { HideFlags = HideFlags.HideAndDontSave };
            go.AddComponent<T>();
            // The creation hook normally sets the instance; an inactive scene would leave it unset.
            return _instance ??= go.GetComponent<T>()!;
        }
    }

    /// <summary>True when an instance exists, without creating one.</summary>
    public static bool HasInstance => _instance is { IsDestroyed: false };

    /// <summary>The creation hook: keep this object across scenes, or give way to the instance that exists.</summary>
    public override void Awake()
    {
        Scenes.DontDestroyOnLoad(GameObject);
        if (_instance is { IsDestroyed: false } && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = (T)this;
    }

    public override void OnDestroy()
    {
        // A destroyed instance must not be handed out again.
        if (_instance == this) _instance = null;
    }
}

/// <summary>The base of the framework's managers.</summary>
public abstract class BaseManager<T> : ComponentSingleton<T> where T : BaseManager<T>, new() { }

/// <summary>What the facade can dispose at the end of the application.</summary>
public interface IManager
{
    void Dispose();
}
