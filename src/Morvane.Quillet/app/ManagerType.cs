/*
 * Keys under which the facade registers managers; a filled slot keeps its object, and disposal
 * follows registration order, not these numbers.
 */
namespace Morvane.Quillet;

/// <summary>The slots of the facade's manager table.</summary>
public enum ManagerType
{
    DebugManager = 0,
    ResourceManager = 1,
    LuaManager = 2,
    SceneManager = 3,
    TimerManager = 4,
    NetworkManager = 5,
    StartupManager = 6,
    StoreManager = 7,
    AudioManager = 8,
    DownloadManager = 9,
    EventManager = 10,
    UpdateManager = 11,
    PlatformManager = 12,
    GamePoolManager = 13,
}
