using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>The application: creates the managers in their fixed order and disposes them at the end.</summary>
public sealed class GameApp : GameFacade<GameApp>
{
    /// <summary>One manager of the start order: how it is added to its slot and how it is initialised.</summary>
    internal readonly record struct ManagerEntry(ManagerType Slot, Func<GameApp, object?> Add, Action Init);

    static ManagerEntry Entry<M>(ManagerType slot, Action init) where M : Component, new() =>
        new(slot, app => app.AddManager<M>(slot), init);

    /// <summary>The managers in the order they start, each in its slot of the facade's table (every slot but the log's, which the facade fills first).</summary>
    internal static IReadOnlyList<ManagerEntry> StartOrder { get; } =
    [
        Entry<PlatformManagerEx>(ManagerType.PlatformManager, () => PlatformManagerEx.Instance.Init()),
        Entry<EventManager>(ManagerType.EventManager, () => EventManager.Instance.Init()),
        Entry<StoreManager>(ManagerType.StoreManager, () => StoreManager.Instance.Init()),
        Entry<TimerManager>(ManagerType.TimerManager, () => TimerManager.Instance.Init()),
        Entry<DownloadManager>(ManagerType.DownloadManager, () => DownloadManager.Instance.Init()),
        Entry<ResourceManager>(ManagerType.ResourceManager, () => ResourceManager.Instance.Init(AppConst.AssetDir)),
        Entry<UpdateManager>(ManagerType.UpdateManager, () => UpdateManager.Instance.Init()),
        Entry<SceneManagerEx>(ManagerType.SceneManager, () => SceneManager.Instance.Init()),
        Entry<LuaManager>(ManagerType.LuaManager, () => LuaManager.Instance.Init()),
        Entry<NetworkManagerEx>(ManagerType.NetworkManager, () => NetworkManager.Instance.Init()),
        Entry<AudioManager>(ManagerType.AudioManager, () => AudioManager.Instance.Init()),
        Entry<StartupManagerEx>(ManagerType.StartupManager, () => StartupManager.Instance.Init()),
        Entry<GamePoolManager>(ManagerType.GamePoolManager, () => GamePoolManager.Instance.Init()),
    ];

    public override void Init(string appName, string appVer, int frameRate, int designWidth, int designHeight, string assetDir, bool debugMode, bool luaBundleMode)
    {
        base.Init(appName, appVer, frameRate, designWidth, designHeight, assetDir, debugMode, luaBundleMode);
        DebugManager.Instance.Init();
        foreach (var entry in StartOrder)
        {
            // A manager that could not be added is not initialised: its Instance would make a stray copy.
            if (entry.Add(this) is null) continue;
            entry.Init();
        }
        DebugManager.Instance.Log($"GameApp Init: {AppConst.AppName} {AppConst.AppVer} on {Application.Platform}, writable folder {FileUtil.Instance.SavePath}");
    }

    /// <summary>Runs the start-up sequence; the scripts start when it completes.</summary>
    public override void StartUp() => StartupManager.Instance.Startup(OnStartUpComplete);

    /// <summary>The start-up sequence has completed: the scripts take over.</summary>
    internal void OnStartUpComplete() => LuaManager.Instance.Startup();

    public override void Dispose()
    {
        base.Dispose();
        DebugManager.Instance.Dispose();
        Util.ClearMemory();
    }
}
