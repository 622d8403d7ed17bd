using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Where every file is: the writable folder, the package content, and the source tree in debug mode. Paths given
/// to it are appended as they are (a leading "/" or a ".." included): its callers are the runtime and the scripts.
/// Paths that arrive from a content server are checked where they arrive (<see cref="FileListLine.Parse"/>).
/// </summary>
public sealed class FileUtil : Singleton<FileUtil>
{
    const string JarPrefix = "jar:file://";
    const string FilePrefix = "file://";

    /// <summary>The writable folder; always ends with "/".</summary>
    public string SavePath => Application.IsMobilePlatform
        ? Application.PersistentDataPath + "/" + AppConst.AppName + "/"
        : Application.DataPath + "/" + AppConst.AssetDir + "/";

    /// <summary>The package content root; on Android a URL into the package archive, for the engine's URL loader only.</summary>
    public string AppContentPath => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.DataPath + "/Raw/",
        RuntimePlatform.Android => JarPrefix + Application.DataPath + "!/assets/",
        _ => Application.DataPath + "/" + AppConst.AssetDir + "/",
    };

    /// <summary>The writable copy of <paramref name="path"/>; with <paramref name="isSeek"/>, the package copy when there is no writable one.</summary>
    public string GetFilePath(string path, bool isSeek)
    {
        var file = SavePath + path;
        if (isSeek && !File.Exists(file)) return GetPackageFilePath(path);
        return file;
    }

    /// <summary>The package copy as a plain file path (on Android it points into the archive and cannot be opened as a file).</summary>
    public string GetPackageFilePath(string path)
    {
        return AppContentPath.Replace(JarPrefix, "", StringComparison.Ordinal) + path;
    }

    /// <summary>A location of <paramref name="path"/> for the engine's URL loader: the writable copy, or with <paramref name="isSeek"/> the package copy when there is no writable one.</summary>
    public string GetWWWFilePath(string path, bool isSeek)
    {
        var save = SavePath;
        if (isSeek && !File.Exists(save + path)) return GetWWWPackageFilePath(path);
        return Application.IsMobilePlatform ? FilePrefix + save + path : save + path;
    }

    /// <summary>A location of the package copy of <paramref name="path"/> for the engine's URL loader.</summary>
    public string GetWWWPackageFilePath(string path)
    {
        return Application.Platform == RuntimePlatform.IPhonePlayer ? FilePrefix + AppContentPath + path : AppContentPath + path;
    }

    /// <summary>The source-tree copy of <paramref name="path"/> (debug mode).</summary>
    public string GetScriptFilePath(string path)
    {
        return Application.DataPath + "/" + path;
    }

    // ---- the start-up's file work: failures are logged and give an empty result, so a start goes on ----------

    /// <summary>The whole text of a file as it stands; "" when it is missing or unreadable.</summary>
    internal static string ReadText(string path)
    {
        try { return File.Exists(path) ? PackageFiles.ReadText(path) : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("StartupManager Error:" + e.Message + " " + path);
            return "";
        }
    }

    /// <summary>The lines of a file ("\n" or "\r\n"); none when it is missing or unreadable.</summary>
    internal static List<string> ReadLines(string path)
    {
        try { return File.Exists(path) ? File.ReadAllLines(path).ToList() : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("StartupManager Error:" + e.Message + " " + path);
            return [];
        }
    }

    internal static void WriteBytes(string path, byte[] bytes)
    {
        try
        {
            CreateFolderOf(path);
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("StartupManager Error:" + e.Message + " " + path);
        }
    }

    /// <summary>Copies a package file over the target; a file that cannot be copied is logged and left out.</summary>
    internal static void CopyFile(string source, string target)
    {
        try
        {
            CreateFolderOf(target);
            if (File.Exists(target)) File.Delete(target);
            File.Copy(source, target, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("StartupManager Error:包内文件复制失败！" + e.Message + " " + source);
        }
    }

    /// <summary>Makes the folder a file is to be written in.</summary>
    internal static void CreateFolderOf(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }
}
