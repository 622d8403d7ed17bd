namespace Morvane.Quillet;

/// <summary>
/// How scripts are packed into archives and found again. A script NAME.lua is the asset NAME.bytes (lower case) of
/// the archive of its folder: "ui/login.lua" is "login.bytes" in "ui.bytes", kept at "src/code/ui.bytes"; scripts
/// without a folder go into "code.bytes". Archives are registered under their path below "src/code/" (or below
/// "src/"), and the loader derives the same name from a script's folder.
/// </summary>
public static class ScriptArchive
{
    public const string Suffix = ".bytes";
    public const string ScriptSuffix = ".lua";

    /// <summary>The archive of the scripts without a folder.</summary>
    public const string TopArchive = "code" + Suffix;

    /// <summary>Archives consulted, in this order, for a script whose folder has no archive of its own.</summary>
    public static readonly IReadOnlyList<string> DefaultArchives = [LuaConst.BindingArchive, TopArchive, "config" + Suffix];

    /// <summary>
    /// The archive name and asset name a script is looked up by: "UI/Login" and "ui/login.lua" give ("ui.bytes",
    /// "login.bytes"). A name without a folder gives itself as both ("main.bytes", "main.bytes").
    /// </summary>
    public static (string Archive, string Asset) Locate(string scriptName) => Split(scriptName, null);

    /// <summary>
    /// The archive that holds a script when it is packed, and its asset name: "ui/login.lua" → ("ui.bytes",
    /// "login.bytes"); "main.lua" → ("code.bytes", "main.bytes").
    /// </summary>
    public static (string Archive, string Asset) PackedAs(string scriptPath) => Split(scriptPath, TopArchive);

    /// <summary>The path of an archive in the package: "ui.bytes" → "src/code/ui.bytes".</summary>
    public static string PathOf(string archive) => PackageFiles.ScriptFolder + "/" + archive;

    /// <summary>Whether a path of files.t is a script archive.</summary>
    public static bool IsArchive(string path) => path.EndsWith(Suffix, StringComparison.Ordinal);

    /// <summary>
    /// The name a listed archive is registered under: its path without "src/" + the binding folder + "/",
    /// "src/code/" or "src/", whichever leads first; "" for a path outside "src/".
    /// </summary>
    public static string NameOf(string path)
    {
        foreach (var prefix in (string[])[PackageFiles.SrcFolder + "/" + LuaConst.BindingFolder + "/", PackageFiles.ScriptFolder + "/", PackageFiles.SrcFolder + "/"])
            if (path.StartsWith(prefix, StringComparison.Ordinal)) return path[prefix.Length..];
        return "";
    }

    // Lower case, ".lua" added when missing and every ".lua" made ".bytes"; the folder part names the archive, and a
    // name without one is its own archive name unless a top archive is given.
    static (string Archive, string Asset) Split(string script, string? topArchive)
    {
        var name = script.ToLowerInvariant();
        if (!name.EndsWith(ScriptSuffix, StringComparison.Ordinal)) name += ScriptSuffix;
        name = name.Replace(ScriptSuffix, Suffix, StringComparison.Ordinal);
        int slash = name.LastIndexOf('/');
        return slash > 0 ? (name[..slash] + Suffix, name[(slash + 1)..]) : (topArchive ?? name, name);
    }
}
