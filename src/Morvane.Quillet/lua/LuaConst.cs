using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>Folder settings of the Lua host, fixed when the type is first used.</summary>
public static class LuaConst
{
    /// <summary>The folder below the data folder (editor) and below "src/" (devices) that holds the binding layer's own scripts.</summary>
    public const string BindingFolder = "morvane";

    /// <summary>The binding layer's folder in the source tree, below the data folder.</summary>
    public const string BindingSourceFolder = "Morvane/Lua";

    /// <summary>The binding layer's script archive, the first default archive.</summary>
    public const string BindingArchive = BindingFolder + ".bytes";

    /// <summary>The game's scripts in the source tree.</summary>
    public static readonly string luaDir = Application.DataPath + "/GameApp/Lua";

    /// <summary>The binding layer's scripts in the source tree.</summary>
    public static readonly string morvaneDir = Application.DataPath + "/" + BindingSourceFolder;

    public static readonly string osDir = "Android";

    public static readonly string luaResDir = string.Format("{0}/{1}/Lua", Application.PersistentDataPath, osDir);

    public static readonly string zbsDir = luaResDir + "/mobdebug/";

    public static readonly bool openLuaSocket = false;

    public static readonly bool openLuaDebugger = false;
}
