using Morvane.Lua;
using Morvane.Quillet;

// The runtime members scripts may reach. The singletons' Instance comes from their generic bases, so every
// manager is listed here with its exposed operations rather than marked in its own file.
[assembly: LuaExposeType(typeof(AppConst))]
[assembly: LuaExposeType(typeof(DebugManager), Members = new[] { "Instance", "Init", "Dispose", "Log", "LogWarning", "LogError" })]
[assembly: LuaExposeType(typeof(FileUtil), Members = new[] { "Instance", "SavePath", "AppContentPath", "GetFilePath", "GetPackageFilePath",
    "GetWWWFilePath", "GetWWWPackageFilePath", "GetScriptFilePath" })]
[assembly: LuaExposeType(typeof(TimerManager), Members = new[] { "Instance", "Init", "Dispose", "AddTimer", "RemoveTimer", "GetTimer" })]
[assembly: LuaExposeType(typeof(ScriptTimer), Members = new[] { "New", "Id", "TotalNum", "Interval", "NextTime", "CurrNum", "UpdateCallback",
    "EndCallback", "Dispose" })]
[assembly: LuaExposeType(typeof(EventManager), Members = new[] { "Instance", "Init", "Dispose", "AddEventListener", "RemoveEventListener",
    "Dispatch", "ClearAllEvent", "SetReturnDelegate" })]
[assembly: LuaExposeType(typeof(StoreManager), Members = new[] { "Instance", "Init", "Dispose", "SetData", "GetData", "DeleteAll" })]
[assembly: LuaExposeType(typeof(ResourceManager), Members = new[] { "Instance", "Init", "Dispose", "InitPackgeFiles", "FileExistsInPackage",
    "SetUpdateTick", "LoadManifest", "LoadPrefab", "LoadAssetBundle", "GetAsset", "LoadTask", "RemoveTask", "RemoveReference",
    "UnloadUnusedAssets", "UnloadAssetBundle" })]
[assembly: LuaExposeType(typeof(GamePoolManager), Members = new[] { "Instance", "Init", "Dispose", "AddPool", "GetPool", "RemovePool" })]
[assembly: LuaExposeType(typeof(SceneObjectPool), Members = new[] { "New", "Dispose", "Reset", "SetParent", "Pop", "Push" })]
