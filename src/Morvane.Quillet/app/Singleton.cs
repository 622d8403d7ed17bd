using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>A plain object created once, on first use, safely from any thread.</summary>
public abstract class Singleton<T> where T : class, new()
{
    static T? _instance;
    static readonly object _lock = new();

    static Singleton() => EngineContext.Register(typeof(T).Name, StateLifetime.Process, ResetInstance);

    public static T Instance
    {
        get
        {
            var i = Volatile.Read(ref _instance);
            if (i is not null) return i;
            lock (_lock)
            {
                _instance ??= new T();
                return _instance;
            }
        }
    }

    /// <summary>Forgets the instance so the next use makes a new one (a restart of the application in-process).</summary>
    internal static void ResetInstance()
    {
        lock (_lock) _instance = null;
    }
}
