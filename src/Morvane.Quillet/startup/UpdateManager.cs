using System.Globalization;

namespace Morvane.Quillet;

/// <summary>
/// Brings the writable folder up to the content server's version. <see cref="CheckUpdate"/> compares the versions
/// and the file lists and reports the bytes to fetch; <see cref="StartUpdate"/> fetches every file whose digest
/// differs into the staging folder "temp/" and, when all have arrived, copies them over the writable folder and
/// adopts the new "ver.t" and "files.t" last. An apply cut short is finished by the next start.
/// </summary>
/// <remarks>
/// Status codes of the check: 0 up to date (text: the server's version), 1 update available (text: bytes to fetch),
/// 4 no local ver.t, 14 a version text is malformed (or an interrupted apply could not be finished), 24 the server's
/// ver.t or files.zip could not be fetched, 34 files.zip held no files.t or a line of it is malformed,
/// 44 <see cref="NotEnoughSpace"/>, 64 no local files.t, 84 <see cref="Unsigned"/>. Codes of the patch: 1 started, 4 a file list is missing or
/// malformed, 5 downloading, 9 applied, 14 a download attempt failed (downloading goes on) or applying failed,
/// 44 <see cref="NotEnoughSpace"/>, 54 <see cref="FileMismatch"/> and 74 <see cref="FileMissing"/> (the patch has
/// stopped), 84 <see cref="Unsigned"/>. After a check's code other than 0 and 1, or after 54 and 74, nothing more happens until the caller
/// checks again: <see cref="LastFault"/> and <see cref="LastFaultFile"/> say why.
/// </remarks>
public class UpdateManager : ComponentSingleton<UpdateManager>, IManager
{
    /// <summary>
    /// Status of the check and of the patch: the drive of the writable folder has less free space than the patch
    /// needs (twice the bytes to fetch, staged beside the files they replace, plus <see cref="SpaceMargin"/>). The
    /// check's text argument is then the number of bytes to fetch; the patch downloads nothing.
    /// </summary>
    public const int NotEnoughSpace = 44;

    /// <summary>Status of the patch: a file on the server kept arriving other than its list names (digest or size); the patch has stopped.</summary>
    public const int FileMismatch = 54;

    /// <summary>Status of the patch: the server kept answering that a listed file is not there (4xx); the patch has stopped.</summary>
    public const int FileMissing = 74;

    /// <summary>
    /// Status of the check and of the patch: the server's ver.t and files.t are not signed by the key the package
    /// carries (no signature, a wrong one, or a package without a key). Nothing of the release is used: the staging
    /// folder is removed and the writable folder stays as it was. <see cref="LastRefusal"/> says why.
    /// </summary>
    public const int Unsigned = 84;

    /// <summary>Free space left over beyond the patch's own files, in bytes (16 MiB): room for the log and the scripts' saves.</summary>
    public const long SpaceMargin = 16L * 1024 * 1024;

    // Written into the staging folder before the staged files are moved and removed once ver.t and files.t are
    // adopted: while it exists, the writable folder may hold only part of an update. It holds the version and the
    // SHA-256 of the staged files.t the client checked, so a resume applies only that list.
    internal const string ApplyMarker = "applying";

    /// <summary>The most bytes the server's ver.t may have (three numbers and a line break need a few).</summary>
    public const int MaxVerBytes = 256;

    /// <summary>The most bytes files.zip may have.</summary>
    public const long MaxFilesZipBytes = 32L * 1024 * 1024;

    /// <summary>The most bytes the files.t inside files.zip may unpack to.</summary>
    public const long MaxFilesListBytes = 64L * 1024 * 1024;

    string _tempPath = "";
    string _savePath = "";
    string _localVerPath = "";
    string _remoteVerPath = "";
    string _tempVerPath = "";
    string _localFilesPath = "";
    string _remoteFilesPath = "";
    string _tempZipFilesPath = "";
    string _tempFilesPath = "";
    string _tempSignaturePath = "";
    Dictionary<string, string> _localFiles = new();
    bool _filesZipRetrying;
    string _localVer = "";
    string _remoteVer = "";

    /// <summary>The server's version as last fetched; also the "?v=" tag of resource downloads.</summary>
    public string RemoteVer => _remoteVer;

    /// <summary>
    /// True from <see cref="CheckUpdate"/> until its last answer: a 24 while it is true is one failed attempt at
    /// files.zip, with more to come.
    /// </summary>
    public bool IsChecking { get; private set; }

    /// <summary>What made the last download of the check or the patch fail (the network or the server's file).</summary>
    public DownloadFault LastFault { get; private set; }

    /// <summary>The listed path of the file that <see cref="LastFault"/> is about.</summary>
    public string LastFaultFile { get; private set; } = "";

    /// <summary>Why the last release was refused as <see cref="Unsigned"/>; "" while none was.</summary>
    public string LastRefusal { get; private set; } = "";

    /// <summary>The public key releases must be signed with: the package's own; replaced by tests.</summary>
    internal Func<byte[]?> ReleaseKey { get; set; } = ReleaseSignature.PackageKey;

    /// <summary>Free bytes on the drive of a folder; replaced by tests.</summary>
    internal Func<string, long> FreeSpace { get; set; } = DriveFreeSpace;

    public void Init()
    {
        var w = FileUtil.Instance.SavePath;
        _tempPath = w + PackageFiles.TempFolder + "/";
        _savePath = w;
        _localVerPath = w + PackageFiles.Ver;
        _remoteVerPath = PackageFiles.Ver;
        _tempVerPath = _tempPath + PackageFiles.Ver;
        _localFilesPath = w + PackageFiles.Files;
        _remoteFilesPath = PackageFiles.FilesZip;
        _tempZipFilesPath = _tempPath + PackageFiles.FilesZip;
        _tempFilesPath = _tempPath + PackageFiles.Files;
        _tempSignaturePath = _tempPath + PackageFiles.Signature;
        // Before anything reads ver.t or files.t.
        CompleteInterruptedApply();
    }

    public void Dispose() { }

    /// <summary>1 when <paramref name="remoteVer"/> is newer, 0 when it is not, 4 when either is not major.minor.patch.</summary>
    public static int CompareVer(string? localVer, string? remoteVer)
    {
        if (!TryParseVer(localVer, out var local) || !TryParseVer(remoteVer, out var remote)) return 4;
        for (int i = 0; i < 3; i++)
        {
            if (local[i] < remote[i]) return 1;
            if (local[i] > remote[i]) return 0;
        }
        return 0;
    }

    /// <summary>Whether the text is a version as ver.t holds one: three whole numbers joined by dots.</summary>
    public static bool IsVersion(string? text) => TryParseVer(text, out _);

    static bool TryParseVer(string? text, out int[] parts)
    {
        parts = new int[3];
        if (text is null) return false;
        var split = text.Split('.');
        if (split.Length != 3) return false;
        for (int i = 0; i < 3; i++)
            if (!int.TryParse(split[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out parts[i])) return false;
        return true;
    }

    // ---- check ---------------------------------------------------------------------------------------------

    /// <summary>Fetches the server's version and, when it is newer, its file list; reports (state, text) on the main thread.</summary>
    public void CheckUpdate(Action<int, string>? callback)
    {
        IsChecking = true;
        LastFault = DownloadFault.None;
        LastFaultFile = "";
        LastRefusal = "";
        var inner = callback;
        // Every answer but a files.zip attempt that will be followed by another ends the check.
        callback = (state, text) =>
        {
            if (state != 24 || !_filesZipRetrying) IsChecking = false;
            inner?.Invoke(state, text);
        };
        _filesZipRetrying = false;
        if (!CompleteInterruptedApply())
        {
            callback?.Invoke(14, "");
            return;
        }
        try
        {
            Directory.CreateDirectory(_tempPath);
            if (!File.Exists(_localVerPath))
            {
                callback?.Invoke(4, "");
                return;
            }
            _localVer = PackageFiles.ReadText(_localVerPath);
            if (File.Exists(_tempVerPath)) _remoteVer = PackageFiles.ReadText(_tempVerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("DoCheckUpdate Error:" + e.Message);
            callback?.Invoke(4, "");
            return;
        }
        DownloadManager.Instance.SingleDownload(new DownloadItem(_remoteVerPath, 0, _tempVerPath) { sizeLimit = MaxVerBytes }, null,
            _ => OnRemoteVer(callback),
            item =>
            {
                NoteFault(item);
                if (item.fault == DownloadFault.TooLarge) DebugManager.Instance.LogError($"DoCheckUpdate Error:远程版本文件过大！more than {MaxVerBytes} bytes");
                DebugManager.Instance.LogError("DoCheckUpdate Error:读取远程版本文件失败！");
                callback?.Invoke(24, "");
            }, -1, false);
    }

    void OnRemoteVer(Action<int, string>? callback)
    {
        int state;
        try
        {
            var ver = PackageFiles.ReadText(_tempVerPath);
            // Files staged for another version are of no use.
            if (!string.IsNullOrEmpty(_remoteVer) && _remoteVer != ver) Util.RemoveDirectory(_tempPath);
            _remoteVer = ver;
            state = CompareVer(_localVer, _remoteVer);
            if (state == 1)
            {
                // A list (or signature) left by an earlier check must not stand in for this version's.
                if (File.Exists(_tempFilesPath)) File.Delete(_tempFilesPath);
                if (File.Exists(_tempSignaturePath)) File.Delete(_tempSignaturePath);
            }
            else if (state == 0 && Directory.Exists(_tempPath)) Directory.Delete(_tempPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("DoCheckUpdate Error:读取远程版本文件失败！" + e.Message);
            callback?.Invoke(24, "");
            return;
        }
        switch (state)
        {
            case 1:
                // Each failed attempt is reported; the network is waited for, a file the server lacks or cannot
                // unpack ends the check.
                // The archive yields its files.t and nothing else: no other entry reaches the staging folder.
                var zip = new DownloadItem(_remoteFilesPath, 0, _tempZipFilesPath)
                {
                    onlyEntry = PackageFiles.Files, entryLimit = MaxFilesListBytes, sizeLimit = MaxFilesZipBytes,
                };
                DownloadManager.Instance.SingleDownload(zip, null,
                    _ => OnRemoteFiles(callback), item =>
                    {
                        NoteFault(item);
                        _filesZipRetrying = !item.gaveUp;
                        if (item.fault == DownloadFault.TooLarge)
                        {
                            if (item.entryTooLarge) LastFaultFile = PackageFiles.FilesZip + ": " + PackageFiles.Files;
                            DebugManager.Instance.LogError(item.entryTooLarge
                                ? $"DoCheckUpdate Error:远程比对文件过大！{PackageFiles.Files} unpacks to more than {MaxFilesListBytes} bytes"
                                : $"DoCheckUpdate Error:远程比对文件压缩包过大！more than {MaxFilesZipBytes} bytes");
                        }
                        if (item.gaveUp) DebugManager.Instance.LogError("DoCheckUpdate Error:下载远程比对文件失败！" + FaultText(item.fault));
                        callback?.Invoke(24, "");
                    }, 0, false);
                break;
            case 0:
                callback?.Invoke(0, _remoteVer);
                break;
            default:
                DebugManager.Instance.LogError("DoCheckUpdate Error:无效的版本文件格式！");
                callback?.Invoke(14, "");
                break;
        }
    }

    void OnRemoteFiles(Action<int, string>? callback)
    {
        if (!File.Exists(_tempFilesPath))
        {
            callback?.Invoke(34, "");
            return;
        }
        // The list is not read before its signature is checked.
        DownloadManager.Instance.SingleDownload(new DownloadItem(PackageFiles.Signature, 0, _tempSignaturePath) { sizeLimit = ReleaseSignature.MaxFileBytes }, null,
            _ => OnSignature(callback),
            item =>
            {
                NoteFault(item);
                if (item.fault == DownloadFault.Missing)
                {
                    Refuse("the release is not signed (the server has no " + PackageFiles.Signature + ")");
                    callback?.Invoke(Unsigned, "");
                    return;
                }
                DebugManager.Instance.LogError("DoCheckUpdate Error:读取远程签名文件失败！");
                callback?.Invoke(24, "");
            }, -1, false);
    }

    void OnSignature(Action<int, string>? callback)
    {
        if (!SignedRelease())
        {
            callback?.Invoke(Unsigned, "");
            return;
        }
        long total = 0;
        try
        {
            if (!File.Exists(_localFilesPath))
            {
                callback?.Invoke(64, "");
                return;
            }
            _localFiles = FileList.Digests(File.ReadAllLines(_localFilesPath));
            var entries = FileList.Parse(File.ReadAllLines(_tempFilesPath), out var bad);
            if (entries is null)
            {
                DebugManager.Instance.LogError("DoCheckUpdate Error:下载远程比对文件读取失败，格式不正确！" + bad);
                callback?.Invoke(34, "");
                return;
            }
            foreach (var e in entries)
                // A download is cut at its listed size, so the listed sizes bound what the patch writes.
                if (!CompareFile(e)) total += e.Size;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("DoCheckUpdate Error:下载远程比对文件读取失败！" + e.Message);
            callback?.Invoke(34, "");
            return;
        }
        var text = total.ToString(CultureInfo.InvariantCulture);
        callback?.Invoke(HasSpaceFor(total, "DoCheckUpdate") ? 1 : NotEnoughSpace, text);
    }

    /// <summary>True when the file needs no download: the local list, the writable copy or the staged copy has its digest, or it is optional and absent.</summary>
    internal bool CompareFile(FileListLine remote)
    {
        if (_localFiles.TryGetValue(remote.Path, out var md5) && md5 == remote.Md5) return true;
        var local = _savePath + remote.Path;
        if (File.Exists(local)) return HasDigest(local, remote.Md5);
        var staged = _tempPath + remote.Path;
        if (File.Exists(staged)) return HasDigest(staged, remote.Md5);
        return remote.IsOptional;
    }

    // A copy that cannot be read is fetched again.
    static bool HasDigest(string file, string md5)
    {
        try { return Util.GetFileMd5(file) == md5; }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Whether the staged ver.t and files.t carry the signature of the package's key. When they do not, the release
    /// is refused: the staging folder goes (nothing of it is used) and <see cref="LastRefusal"/> says why.
    /// </summary>
    bool SignedRelease()
    {
        string? why;
        try
        {
            why = ReleaseSignature.Check(ReleaseKey(), File.ReadAllBytes(_tempVerPath), File.ReadAllBytes(_tempFilesPath),
                File.Exists(_tempSignaturePath) ? File.ReadAllBytes(_tempSignaturePath) : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "the staged release cannot be read: " + e.Message;
        }
        if (why is null) return true;
        Refuse(why);
        return false;
    }

    void Refuse(string why)
    {
        LastRefusal = why;
        DebugManager.Instance.LogError("DoCheckUpdate Error:版本签名无效，拒绝更新！" + why);
        try
        {
            if (Directory.Exists(_tempPath)) Directory.Delete(_tempPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("DoCheckUpdate Error:" + e.Message);
        }
        _remoteVer = "";
    }

    // ---- patch ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Fetches what the preceding check found different and applies it. Reports 1 (started), 5 (downloading), 14 for
    /// every failed attempt, 9 when applied; 4 or <see cref="NotEnoughSpace"/> when it cannot start.
    /// </summary>
    public void StartUpdate(Action<long, long, DownloadItem>? processCallback, Action<int>? callback)
    {
        if (!File.Exists(_localFilesPath))
        {
            callback?.Invoke(4);
            return;
        }
        callback?.Invoke(1);
        if (!File.Exists(_tempFilesPath))
        {
            callback?.Invoke(4);
            DebugManager.Instance.LogError("DoUpdate Error:下载远程比对文件读取失败！");
            return;
        }
        // The list was checked by the check; it is checked again as it may have changed on disk since.
        LastRefusal = "";
        if (!SignedRelease())
        {
            callback?.Invoke(Unsigned);
            return;
        }
        DoUpdate(processCallback, callback);
    }

    void DoUpdate(Action<long, long, DownloadItem>? processCallback, Action<int>? callback)
    {
        var downloadList = new List<DownloadItem>();
        long bytes = 0;
        try
        {
            var entries = FileList.Parse(File.ReadAllLines(_tempFilesPath), out _);
            if (entries is null) throw new FormatException();
            foreach (var e in entries)
            {
                if (CompareFile(e)) continue;
                // The list's digest travels with the item: a file that arrives different is not staged.
                downloadList.Add(new DownloadItem(e.Path, e.Size, _tempPath + e.Path) { md5 = e.Md5, sizeLimit = e.Size });
                bytes += e.Size;
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            callback?.Invoke(4);
            DebugManager.Instance.LogError("DoUpdate Error:下载远程比对文件读取失败，格式不正确！");
            return;
        }
        if (!HasSpaceFor(bytes, "DoUpdate"))
        {
            callback?.Invoke(NotEnoughSpace);
            return;
        }
        callback?.Invoke(5);
        DownloadUpdateFiles(downloadList, processCallback, callback);
    }

    void DownloadUpdateFiles(List<DownloadItem> downloadList, Action<long, long, DownloadItem>? processCallback, Action<int>? callback)
    {
        var downloads = DownloadManager.Instance;
        var options = new DownloadManager.BatchOptions(downloads.PatchConnections, EndWhenAnItemGivesUp: true, LogEachFile: false);
        DebugManager.Instance.Log($"DownloadUpdateFiles:{downloadList.Count} files, {downloadList.Sum(i => i.fileSize)} bytes over {options.Connections} connections");
        downloads.BatchDownload(downloadList, processCallback, () =>
        {
            // An item the server cannot deliver stopped the batch: nothing is applied, what arrived stays staged.
            if (downloadList.FirstOrDefault(i => i.gaveUp) is { } failed)
            {
                NoteFault(failed);
                int code = failed.fault == DownloadFault.Missing ? FileMissing : FileMismatch;
                DebugManager.Instance.LogError("DownloadUpdateFiles Error:" + FaultText(failed.fault) + failed.url);
                callback?.Invoke(code);
                return;
            }
            try
            {
                File.WriteAllText(_tempPath + ApplyMarker, _remoteVer + "\n" + ListDigest() + "\n");
                if (!Apply(resuming: false))
                {
                    callback?.Invoke(14);
                    return;
                }
            }
            catch (Exception e)
            {
                DebugManager.Instance.LogError("DownloadUpdateFiles Error:覆盖更新出错！" + e.Message);
                callback?.Invoke(14);
                return;
            }
            callback?.Invoke(9);
        }, () => callback?.Invoke(14), 0, false, options);
    }

    void NoteFault(DownloadItem item)
    {
        LastFault = item.fault;
        LastFaultFile = item.url;
    }

    static string FaultText(DownloadFault fault) => fault switch
    {
        DownloadFault.Missing => "服务器上没有这个文件（4xx）：",
        DownloadFault.Mismatch => "服务器上的文件与文件列表不符：",
        DownloadFault.TooLarge => "服务器上的文件超过允许的大小：",
        _ => "网络错误：",
    };

    /// <summary>The SHA-256 of the staged files.t, as the marker records it.</summary>
    string ListDigest()
    {
        using var list = File.OpenRead(_tempFilesPath);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(list));
    }

    /// <summary>
    /// Moves the files the staged list names into place (the staging folder is below the writable folder, so each is
    /// a rename), then adopts files.t and ver.t, then drops the marker and the staging folder. Nothing is moved
    /// unless every listed file will be in place: staged (checked against its digest when <paramref name="resuming"/>:
    /// the client did not see it arrive), already in the writable folder with its digest, unchanged since the old
    /// list, or optional and absent. Otherwise the update is dropped (marker and staging folder go, the old ver.t and
    /// files.t stand) and the result is false. Staged files the list does not name are never moved.
    /// </summary>
    bool Apply(bool resuming)
    {
        var entries = FileList.Parse(File.ReadAllLines(_tempFilesPath), out var bad);
        string? missing = entries is null ? "the staged files.t has the line \"" + bad + "\"" : null;
        var old = File.Exists(_localFilesPath) ? FileList.Digests(File.ReadAllLines(_localFilesPath)) : new Dictionary<string, string>();
        var moves = new List<FileListLine>();
        foreach (var e in entries ?? [])
        {
            if (missing is not null) break;
            // Top-level names are the staging folder's own files (ver.t, files.t, the marker): never moved.
            if (!e.Path.Contains('/')) continue;
            var staged = _tempPath + e.Path;
            if (File.Exists(staged) && (!resuming || HasDigest(staged, e.Md5))) moves.Add(e);
            else if (!(old.TryGetValue(e.Path, out var was) && was == e.Md5)
                && !(File.Exists(_savePath + e.Path) ? HasDigest(_savePath + e.Path, e.Md5) : e.IsOptional))
                missing = e.Path + " is neither staged with its digest nor in place";
        }
        if (missing is not null)
        {
            DebugManager.Instance.LogError("DownloadUpdateFiles Error:覆盖更新出错！" + missing + "; the update is dropped and " + PackageFiles.Ver + " stays " + _localVer);
            Drop();
            return false;
        }
        foreach (var e in moves)
        {
            var target = _savePath + e.Path;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(_tempPath + e.Path, target, overwrite: true);
        }
        File.Copy(_tempFilesPath, _localFilesPath, true);
        File.Copy(_tempVerPath, _localVerPath, true);
        File.Delete(_tempPath + ApplyMarker);
        Directory.Delete(_tempPath, true);
        return true;
    }

    /// <summary>The staging folder goes with its marker: nothing of it is adopted.</summary>
    void Drop()
    {
        File.Delete(_tempPath + ApplyMarker);
        Directory.Delete(_tempPath, true);
        _remoteVer = "";
    }

    /// <summary>
    /// Finishes an apply that was cut short (the marker is still there), but only of the list the marker names: a
    /// marker this client did not write, or a staged list other than the one it records, drops the staging folder
    /// instead. False, with the error logged, when it can be neither finished nor dropped; the marker then stays.
    /// </summary>
    internal bool CompleteInterruptedApply()
    {
        if (_tempPath.Length == 0 || !File.Exists(_tempPath + ApplyMarker)) return true;
        try
        {
            var marker = File.ReadAllText(_tempPath + ApplyMarker).Split('\n');
            string? why = marker.Length < 2 || marker[1].Length != 64 ? "the marker records no list"
                : !File.Exists(_tempVerPath) || !File.Exists(_tempFilesPath) ? "the staged ver.t or files.t is missing"
                : ListDigest() != marker[1] ? "the staged files.t is not the list the marker records"
                : PackageFiles.ReadText(_tempVerPath) != marker[0] ? "the staged ver.t is not the version the marker records"
                : null;
            if (why is not null)
            {
                // The old ver.t and files.t still stand, and the next check fetches what differs.
                DebugManager.Instance.LogError("DownloadUpdateFiles Error:覆盖更新出错！" + why + "; the interrupted update is dropped");
                Drop();
                return true;
            }
            DebugManager.Instance.Log("DownloadUpdateFiles:completing the update that was interrupted while it was applied");
            if (File.Exists(_localVerPath)) _localVer = PackageFiles.ReadText(_localVerPath);
            Apply(resuming: true);
            return true;
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("DownloadUpdateFiles Error:覆盖更新出错！" + e.Message);
            return false;
        }
    }

    // ---- free space ----------------------------------------------------------------------------------------

    bool HasSpaceFor(long bytes, string operation)
    {
        if (bytes <= 0) return true;
        long need = bytes * 2 + SpaceMargin;
        long free = FreeSpace(_savePath);
        if (free >= need) return true;
        DebugManager.Instance.LogError($"{operation} Error:存储空间不足！need {need} bytes, {free} free");
        return false;
    }

    static long DriveFreeSpace(string folder)
    {
        try
        {
            var dir = Path.GetFullPath(folder);
            while (!Directory.Exists(dir) && Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dir)) is { } parent) dir = parent;
            return new DriveInfo(OperatingSystem.IsWindows() ? Path.GetPathRoot(dir)! : dir).AvailableFreeSpace;
        }
        catch (Exception e)
        {
            // Unknown space must not block the update.
            DebugManager.Instance.LogWarning("UpdateManager Warning:free space unknown, " + e.Message);
            return long.MaxValue;
        }
    }
}
