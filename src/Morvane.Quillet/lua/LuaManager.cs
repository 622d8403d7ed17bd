using Morvane.Engine;
using Morvane.Lua;
using Morvane.Lua.Modules;

namespace Morvane.Quillet;

/// <summary>
/// Owns the one Lua state: creates it with the native modules and every exposed class bound, tells the loader
/// where scripts come from, and once the start-up has completed starts the scripts' per-frame beats and main.lua.
/// </summary>
public sealed class LuaManager : BaseManager<LuaManager>, IManager
{
    LuaState? _lua;
    LuaLoader? _loader;
    LuaDriver? _loop;
    LuaTable? profiler;
    bool _started;

    /// <summary>The state, while the manager is open.</summary>
    internal LuaState? State => _lua;

    internal LuaLoader? Loader => _loader;

    internal LuaDriver? Looper => _loop;

    /// <summary>
    /// The creation hook. It does not take the singleton's place (the base hook is not called): the registered
    /// component is found by <see cref="ComponentSingleton{T}.Instance"/> in the loaded scenes.
    /// </summary>
    public override void Awake()
    {
        _loader = new LuaLoader();
        try
        {
            _lua = new LuaState(_loader);
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogError($"LuaManager Awake Error: the Lua state cannot be created: {e.Message}");
            return;
        }
        // Script errors caught by references, beats and routines go to the log with their traceback.
        _lua.ErrorLogger = static m => DebugManager.Instance.LogError(m);
        OpenLibs();
        _lua.ClearStack();
        _lua.RoutineHost = this;
    }

    /// <summary>The native modules, in the order the scripts expect them loaded: pb, protobuf.c, lpeg (with re), then cjson and cjson.safe.</summary>
    void OpenLibs()
    {
        var lua = _lua!;
        Open("pb", () => PbModule.Open(lua));
        Open("protobuf.c", () => ProtobufCModule.Open(lua));
        Open("lpeg", () => LpegModule.Open(lua));
        Open("re", () => ReModule.Open(lua));
        Open("cjson", () => CJsonModule.Open(lua));
        // Each module is stored in the registry's _LOADED table, so require returns the opened value.
        try
        {
            lua.DoString("""
                local loaded = debug.getregistry()._LOADED
                for _, name in ipairs({ "pb", "protobuf.c", "lpeg", "re", "cjson", "cjson.safe" }) do
                  if package.preload[name] then loaded[name] = require(name) end
                end
                """, "LuaManager.OpenLibs");
        }
        catch (LuaException e)
        {
            DebugManager.Instance.LogError($"LuaManager OpenLibs Error: {e.Message}");
        }
    }

    static void Open(string name, Action open)
    {
        try { open(); }
        catch (Exception e) { DebugManager.Instance.LogError($"LuaManager OpenLibs Error: {name}: {e.Message}"); }
    }

    public void Init()
    {
        if (_loader is not null) _loader.BeZip = AppConst.LuaBundleMode;
    }

    /// <summary>Search folders, archives, the binding layer's bootstrap, the per-frame driver, then main.lua's Main.</summary>
    public void Startup()
    {
        if (_lua is null || _lua.IsDisposed)
        {
            DebugManager.Instance.LogError("LuaManager Startup Error: the Lua state is not open");
            return;
        }
        if (_started)
        {
            DebugManager.Instance.LogWarning("LuaManager Startup Warning: the scripts are running already");
            return;
        }
        _started = true;
        InitLuaPath();
        InitLuaBundle();
        try { _lua.Start(); }
        catch (LuaException e)
        {
            DebugManager.Instance.LogError($"LuaManager Startup Error: {e.Message}");
            return;
        }
        StartLooper();
        StartMain();
    }

    void InitLuaPath()
    {
        var files = FileUtil.Instance;
        if (AppConst.DebugMode)
        {
            _loader!.AddSearchPath(files.GetScriptFilePath(LuaConst.BindingSourceFolder));
            _loader.AddSearchPath(files.GetScriptFilePath("GameApp/Lua/code"));
            _loader.AddSearchPath(files.GetScriptFilePath("GameApp/Lua/channnel"));
            _loader.AddSearchPath(files.GetScriptFilePath("GameApp/Lua/config"));
            return;
        }
        foreach (var f in PackageFiles.ScriptFolders) _loader!.AddSearchPath(files.GetFilePath(f, false));
        if (Application.IsMobilePlatform)
            foreach (var f in PackageFiles.ScriptFolders) _loader!.AddSearchPath(files.GetPackageFilePath(f));
    }

    void InitLuaBundle()
    {
        if (!_loader!.BeZip) return;
        var list = FileUtil.Instance.GetFilePath(PackageFiles.Files, false);
        string[] lines;
        try { lines = File.ReadAllLines(list); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            DebugManager.Instance.LogError($"LuaManager InitLuaBundle Error: the file list {list} cannot be read: {e.Message}");
            return;
        }
        foreach (var path in FileList.Paths(lines))
        {
            if (!ScriptArchive.IsArchive(path)) continue;
            _loader.AddBundle(FileUtil.Instance.GetWWWFilePath(path, true), ScriptArchive.NameOf(path));
        }
    }

    void StartLooper()
    {
        _loop = GameObject.AddComponent<LuaDriver>();
        _loop.State = _lua;
    }

    void StartMain()
    {
        if (DoFile("main.lua") is null) return;
        using var main = _lua!.GetFunction("Main");
        if (main is null)
        {
            DebugManager.Instance.LogError("LuaManager StartMain Error: main.lua defines no global function Main");
            return;
        }
        main.Call();
        MainStarted = true;
    }

    /// <summary>Whether main.lua's Main has been called and returned: the start-up reached the scripts.</summary>
    public bool MainStarted { get; private set; }

    /// <summary>Runs a script file; its results, or null when it is missing or failed (logged with the traceback).</summary>
    public object?[]? DoFile(string filename)
    {
        if (_lua is null || _lua.IsDisposed) return null;
        try { return _lua.DoFile(filename); }
        catch (LuaException e)
        {
            DebugManager.Instance.LogError($"LuaManager DoFile Error: {e.Message}");
            return null;
        }
    }

    /// <summary>Calls a global function; its results, or null when it does not exist or failed (logged).</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (_lua is null || _lua.IsDisposed) return null;
        return _lua.CallFunction(funcName, args);
    }

    public void LuaGC()
    {
        if (_lua is { IsDisposed: false }) _lua.Collect();
    }

    public void Dispose() => Close();

    public void Close()
    {
        if (_loop is not null)
        {
            _loop.State = null;
            Destroy(_loop);
            _loop = null;
        }
        profiler?.Dispose();
        profiler = null;
        if (_lua is not null)
        {
            if (_lua.RoutineHost == this) _lua.RoutineHost = null;
            _lua.Dispose();
            _lua = null;
        }
        // Archives are bundles of the engine; left loaded they would block the same names for a later state.
        _loader?.UnloadAll();
        _loader = null;
    }

    public override void OnDestroy()
    {
        Close();
        base.OnDestroy();
    }
}
