namespace Morvane.Lua;

/// <summary>
/// Reads scripts for a Lua state: <c>require</c>, <c>dofile</c>, <c>loadfile</c> and <see cref="LuaState.DoFile"/>
/// all go through <see cref="ReadFile"/>. The base searches folders in the order they were added; a derived loader
/// (script archives, a package) overrides <see cref="ReadFile"/>. The loader created last is the one a new state
/// uses unless it is given another.
/// </summary>
public class LuaLoaderBase
{
    readonly List<string> _searchPaths = new();

    public LuaLoaderBase() { Instance = this; }

    /// <summary>The loader a new <see cref="LuaState"/> uses when none is passed.</summary>
    public static LuaLoaderBase? Instance { get; private set; }

    /// <summary>Read scripts from archives rather than folders (used by derived loaders).</summary>
    public bool BeZip { get; set; }

    /// <summary>Folders (or patterns with '?') in search order.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>
    /// Adds a folder: a script name N is looked for as folder + "/" + N + ".lua". A path containing '?' is a
    /// pattern in which '?' stands for N. Adding a path twice keeps its first place.
    /// </summary>
    public void AddSearchPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = path.Replace('\\', '/');
        if (!path.Contains('?')) path = path.TrimEnd('/');
        if (!_searchPaths.Contains(path)) _searchPaths.Add(path);
    }

    public bool RemoveSearchPath(string path) => _searchPaths.Remove(path.Replace('\\', '/').TrimEnd('/'));

    /// <summary>"ui.login" and "ui/login" name the same script; ".lua" is added unless present.</summary>
    public static string ScriptFileName(string name)
    {
        name = name.Replace('\\', '/');
        if (name.EndsWith(".lua", StringComparison.Ordinal)) return name;
        return name.Replace('.', '/') + ".lua";
    }

    /// <summary>The first file the search paths give for the script, or null.</summary>
    public string? FindFile(string fileName)
    {
        var file = ScriptFileName(fileName);
        if (Path.IsPathRooted(file) && File.Exists(file)) return file;
        var bare = file[..^4];
        foreach (var p in _searchPaths)
        {
            var candidate = p.Contains('?') ? p.Replace("?", bare) : p + "/" + file;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The bytes of a script (handed to Lua unchanged), or null when it is not found.</summary>
    public virtual byte[]? ReadFile(string fileName) => FindFile(fileName) is { } path ? File.ReadAllBytes(path) : null;
}
