using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// Reads every script of the state: from the search folders, or in archive mode (<see cref="LuaLoaderBase.BeZip"/>)
/// from script archives, bundles of text assets named after the scripts with ".bytes" for ".lua".
/// </summary>
public sealed class LuaLoader : LuaLoaderBase
{
    /// <summary>Registered archives by lower-case archive name.</summary>
    public readonly Dictionary<string, AssetBundle> zipMap = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the archive at <paramref name="path"/> and registers it under <paramref name="bundleName"/> (lower case).
    /// A missing or unreadable file registers nothing.
    /// </summary>
    public void AddBundle(string path, string bundleName)
    {
        if (string.IsNullOrEmpty(path) || bundleName is null) return;
        AssetBundle? bundle;
        if (Application.IsMobilePlatform)
        {
            if (path.StartsWith("file://", StringComparison.Ordinal)) path = path["file://".Length..];
            // The package copy on Android is a URL into the archive; the engine's loader reads it.
            if (!path.Contains("://", StringComparison.Ordinal) && !File.Exists(path)) return;
            bundle = AssetBundle.LoadFromFile(path);
        }
        else
        {
            if (!File.Exists(path)) return;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugManager.Instance.LogError($"LuaLoader AddBundle Error: {path}: {e.Message}");
                return;
            }
            bundle = AssetBundle.LoadFromMemory(bytes, path);
        }
        if (bundle is not null) AddBundle(bundleName, bundle);
    }

    /// <summary>Registers a loaded archive under <paramref name="bundleName"/> (lower case); one registered under that name before is unloaded.</summary>
    public void AddBundle(string bundleName, AssetBundle? bundle)
    {
        if (bundle is null || bundleName is null) return;
        var key = bundleName.ToLowerInvariant();
        if (zipMap.TryGetValue(key, out var old) && old != bundle && !old.IsDestroyed) old.Unload(true);
        zipMap[key] = bundle;
    }

    public override byte[]? ReadFile(string fileName) => BeZip ? GetLuaBytes(fileName) : base.ReadFile(fileName);

    /// <summary>
    /// The script's bytes from the archives: "ui/login" is asset "login.bytes" of the archive "ui.bytes"; a script
    /// whose folder has no archive (or that has no folder) is looked for in the default archives. Null when not found.
    /// </summary>
    public byte[]? GetLuaBytes(string fileName)
    {
        if (fileName is null) return null;
        var (zipName, assetName) = ScriptArchive.Locate(fileName);
        TextAsset? text = null;
        if (zipMap.TryGetValue(zipName, out var zip)) text = Load(zip, assetName);
        else
        {
            foreach (var d in ScriptArchive.DefaultArchives)
            {
                if (!zipMap.TryGetValue(d, out var z)) continue;
                text = Load(z, assetName);
                if (text is not null) break;
            }
        }
        if (text is null) return null;
        var bytes = text.Bytes;
        EngineObject.DestroyImmediate(text);
        return bytes;
    }

    static TextAsset? Load(AssetBundle zip, string assetName) =>
        zip.IsDestroyed || !zip.Contains(assetName) ? null : zip.LoadAsset<TextAsset>(assetName);

    /// <summary>Unloads every registered archive and forgets them.</summary>
    internal void UnloadAll()
    {
        foreach (var b in zipMap.Values)
            if (!b.IsDestroyed) b.Unload(true);
        zipMap.Clear();
    }
}
