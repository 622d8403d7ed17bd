namespace Morvane.Engine;

/// <summary>
/// Bundles fetched by URL, kept on disk under their content hash so a later load with the same hash reads the copy
/// instead of the network. A copy is trusted only while its own hash still matches its name.
/// </summary>
internal static class BundleDownloadCache
{
    static string? s_folder;
    static bool s_disabled;

    /// <summary>The cache folder; null turns the cache off. Defaults to "bundle-cache" in the persistent data folder.</summary>
    internal static string? Folder
    {
        get => s_folder ?? (s_disabled ? null : Path.Combine(Application.PersistentDataPath, "bundle-cache"));
        set { s_folder = value; s_disabled = value is null; }
    }

    /// <summary>Where the copy of the bundle with that (lower-case hex) hash lives; null with the cache off.</summary>
    internal static string? PathFor(string hash) => Folder is { } folder ? Path.Combine(folder, hash + AssetBundle.FileSuffix) : null;

    /// <summary>Any thread: the cached bytes when they are there and still have <paramref name="expected"/> as their hash.</summary>
    internal static byte[]? TryRead(string path, string expected, string label)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            if (AssetBundleBuilder.HashOf(bytes) == expected) return bytes;
            EngineLog.Warning($"Asset bundle {label}: the cached copy {path} does not match its hash; fetching it again.");
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Asset bundle {label}: the cached copy {path} cannot be used ({e.Message}); fetching it again.");
        }
        return null;
    }

    /// <summary>Any thread: writes the copy through a temporary file, so a reader never sees half of it.</summary>
    internal static void Store(string path, byte[] bytes, string label)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Asset bundle {label}: the download cache cannot be written ({e.Message}).");
            try { File.Delete(temp); } catch (Exception) { }
        }
    }
}
