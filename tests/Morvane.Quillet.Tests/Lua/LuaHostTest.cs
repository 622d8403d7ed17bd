using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet.Tests.Lua;

/// <summary>
/// A Lua host on a "GameManager" object of a fresh engine, with the log running. Scripts are written into the
/// source tree (editor mode) or packed into archives listed in the writable files.t (archive mode).
/// </summary>
public abstract class LuaHostTest : QuilletTest
{
    protected GameObject GameRoot { get; private set; } = null!;

    protected LuaManager Host { get; private set; } = null!;

    protected LuaState State => Host.State!;

    protected LuaHostTest(Morvane.Engine.Rendering.IRenderBackend? backend = null) : base(backend: backend)
    {
        // The folders hang on these, so they are set before any file is written.
        AppConst.AppName = "Vantoro";
        AppConst.AssetDir = "StreamingAssets";
    }

    /// <summary>Sets the settings the facade would, then registers the host the way it does.</summary>
    protected LuaManager CreateHost(bool editor)
    {
        AppConst.DebugMode = editor;
        AppConst.LuaBundleMode = !editor;
        DebugManager.Instance.Init();
        GameRoot = new GameObject("GameManager");
        Host = GameRoot.AddComponent<LuaManager>();
        Host.Init();
        return Host;
    }

    /// <summary>Writes a script below the data folder's source tree (e.g. "GameApp/Lua/code/main.lua").</summary>
    protected void WriteSource(string relative, string code)
    {
        var path = Path.Combine(DataDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    protected string SavePath => FileUtil.Instance.SavePath;

    /// <summary>Packs scripts (asset name → code) into an archive at <paramref name="relative"/> below the writable folder.</summary>
    protected void WriteArchive(string relative, string bundleName, params (string Asset, string Code)[] scripts)
    {
        var b = new AssetBundleBuilder(bundleName);
        foreach (var (asset, code) in scripts) b.AddText(asset, code);
        var path = Path.Combine(SavePath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, b.Build());
    }

    /// <summary>The writable files.t with one line per path (md5 and size are not read by the host).</summary>
    protected void WriteFileList(params string[] paths)
    {
        Directory.CreateDirectory(SavePath);
        File.WriteAllText(Path.Combine(SavePath, "files.t"), string.Concat(paths.Select(p => p + "|0123456789abcdef0123456789abcdef|1|0\n")));
    }

    protected T Global<T>(string name) => State.GetGlobal<T>(name);

    protected object? Eval(string expr) => State.DoString("return " + expr)[0];
}
