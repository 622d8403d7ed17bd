using System.Collections;
using System.Globalization;
using System.Text.Json;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Everything between the facade's start and the scripts: switches to the "Update" scene, keeps the writable folder
/// an extract of the installed package (on a phone), reads the local or remote configuration, lets the update check
/// and patch run, loads the bundle manifest and calls the completion back. The work is done here; each stage calls
/// a hook, and the start-up screen (<see cref="StartupManagerEx"/>) uses the hooks to show the state and to decide how
/// the sequence goes on after the screen is up, after the configuration and after the update check.
/// </summary>
/// <remarks>
/// Configuration errors reported to <see cref="OnReadRemoteConfigError"/>: 4 config.t is missing, 14 the
/// configuration service could not be reached, 24 it answered with an error status or with a body that is not a
/// JSON object. The remote configuration is asked again 0.5 s (game time) after every failure.
/// </remarks>
public class StartupManager : ComponentSingleton<StartupManager>, IManager
{
    /// <summary>The scene the start-up runs in.</summary>
    public const string UpdateSceneName = "Update";

    /// <summary>The bundle manifest loaded at the end of the start-up.</summary>
    public const string ManifestName = "res";

    public const int ErrorNoConfig = 4;
    public const int ErrorNetwork = 14;
    public const int ErrorStatus = 24;

    /// <summary>Seconds the configuration service has to answer.</summary>
    const float ConfigTimeout = 3f;

    /// <summary>Game seconds between two attempts at the remote configuration.</summary>
    const float ConfigRetryDelay = 0.5f;

    // Extracted from the package besides the start-up files: protocol descriptions, script data and texts.
    static readonly string[] ExtractedSuffixes = [".pb", "proto.config", ".zip", ".txt"];

    Action? _callback;
    bool _isStop;
    bool _isShowUpdateWindow;

    bool _started;

    /// <summary>The local clock the switch date of config.t is compared with; tests set it.</summary>
    internal Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    public void Init() => _isStop = false;

    /// <summary>Stops asking for the remote configuration.</summary>
    public virtual void Dispose() => _isStop = true;

    /// <summary>
    /// Starts the sequence: loads the scene "Update" in place of the current one; <paramref name="callback"/> runs once
    /// the bundle manifest has loaded. The sequence runs once per start.
    /// </summary>
    public void Startup(Action? callback)
    {
        if (_started)
        {
            DebugManager.Instance.LogError("Startup Error:启动流程已在进行中！");
            return;
        }
        _started = true;
        _callback = callback;
        Scenes.SceneLoaded += OnUpdateSceneLoaded;
        var load = Scenes.LoadAsync(UpdateSceneName);
        load.Completed += op =>
        {
            if (op.Error is null) return;
            // Nothing would ever start: say why.
            Scenes.SceneLoaded -= OnUpdateSceneLoaded;
            DebugManager.Instance.LogError("Startup Error:场景加载失败！" + UpdateSceneName + "," + op.Error);
        };
    }

    void OnUpdateSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        _ = scene;
        _ = mode;
        Scenes.SceneLoaded -= OnUpdateSceneLoaded;
        OnStartup();
    }

    public override void OnDestroy()
    {
        Scenes.SceneLoaded -= OnUpdateSceneLoaded;
        base.OnDestroy();
    }

    // ---- hooks -----------------------------------------------------------------------------------------------

    /// <summary>The update scene has loaded.</summary>
    public virtual void OnStartup() { }

    /// <summary>Extraction begins.</summary>
    public virtual void OnStartExtract() { }

    /// <summary>One file has been extracted: its relative path and the fraction of files done.</summary>
    public virtual void OnExtractProcess(string title, float process) { }

    /// <summary>The configuration step begins.</summary>
    public virtual void OnReadRemoteConfig() { }

    /// <summary>A configuration error: 4 config.t missing, 14 network error, 24 error answer.</summary>
    public virtual void OnReadRemoteConfigError(int errotCode) { }

    /// <summary>
    /// The package cannot be used: <paramref name="file"/> (below the writable folder) is missing or damaged, as
    /// <paramref name="reason"/> says. The start goes no further; the error line is already logged.
    /// </summary>
    public virtual void OnPackageBroken(string file, string reason) { }

    /// <summary>Logs why the package cannot be used and tells the screen; the start goes no further.</summary>
    protected void PackageBroken(string file, string reason)
    {
        DebugManager.Instance.LogError("Startup Error:安装包已损坏！" + file + ": " + reason + "; rebuild the package or reinstall the game");
        OnPackageBroken(file, reason);
    }

    /// <summary>The configuration is known: the login and content values of <see cref="AppConst"/> are set.</summary>
    public virtual void OnReadRemoteConfigComplete() { }

    /// <summary>The remote configuration demands a new application package.</summary>
    public virtual void OnFaceUpdate(string des, string url) { }

    /// <summary>The update check begins.</summary>
    public virtual void OnStartCheckUpdate() { }

    /// <summary>The update check has answered (the status codes of <see cref="UpdateManager"/>).</summary>
    public virtual void OnCheckUpdateSuccess(int state, string ver) { }

    /// <summary>The bundle manifest has loaded: the completion callback runs, once.</summary>
    public virtual void GoNext()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    // ---- extraction ------------------------------------------------------------------------------------------

    /// <summary>On a phone: extracts the package when the writable folder lacks an extract, else checks whether the package is newer.</summary>
    protected void CheckExtract()
    {
        var save = FileUtil.Instance.SavePath;
        if (Directory.Exists(save) && File.Exists(save + PackageFiles.PackageVer) && File.Exists(save + PackageFiles.Files)) StartRoutine(DoCheckExtract());
        else DoExtract();
    }

    IEnumerator DoCheckExtract()
    {
        var files = FileUtil.Instance;
        string packageVer = "";
        if (Application.Platform == RuntimePlatform.Android)
        {
            var request = UrlRequest.Get(files.GetWWWPackageFilePath(PackageFiles.Ver));
            yield return request;
            if (request.IsSuccess) packageVer = request.Text;
        }
        else packageVer = FileUtil.ReadText(files.GetPackageFilePath(PackageFiles.Ver));
        var extractedVer = FileUtil.ReadText(files.SavePath + PackageFiles.PackageVer);
        if (UpdateManager.CompareVer(extractedVer, packageVer) == 1)
        {
            // Files staged for the old package's resources must not be applied over the new package.
            var temp = files.SavePath + PackageFiles.TempFolder;
            try
            {
                if (Directory.Exists(temp)) Directory.Delete(temp, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugManager.Instance.LogError("DoCheckExtract Error:" + e.Message + " " + temp);
            }
            DoExtract();
        }
        else ReadRemoteConfig();
    }

    /// <summary>Replaces the writable folder with the package's start-up files, protocol descriptions, data and texts.</summary>
    protected void DoExtract()
    {
        DebugManager.Instance.Log("开始初始化资源...");
        StartRoutine(OnExtractResource());
    }

    IEnumerator OnExtractResource()
    {
        OnStartExtract();
        var files = FileUtil.Instance;
        var save = files.SavePath;
        try
        {
            if (Directory.Exists(save)) Directory.Delete(save, true);
            Directory.CreateDirectory(save);
            foreach (var folder in PackageFiles.Folders) Directory.CreateDirectory(save + folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("OnExtractResource Error:" + e.Message + " " + save);
        }
        foreach (var name in PackageFiles.StartupFiles)
        {
            yield return CopyFromPackage(name, save + name);
        }
        if (!File.Exists(save + PackageFiles.Files) && !File.Exists(save + PackageFiles.Ver))
        {
            // Not one start-up file came out: the package itself cannot be read (an archive cut short, a wrong path).
            var package = Application.Platform == RuntimePlatform.Android ? Path.GetFileName(Application.DataPath) : "Raw";
            PackageBroken(package, "its start-up files cannot be read from " + Application.DataPath);
            yield break;
        }
        WritePackageLists(save);
        yield return ExtractPBFile();
    }

    /// <summary>
    /// Copies one package file into the writable folder: on Android through the URL loader (a file it cannot fetch
    /// is skipped), then a frame and the end of the next; elsewhere as a file copy, then the end of the frame.
    /// </summary>
    IEnumerator CopyFromPackage(string path, string target)
    {
        var files = FileUtil.Instance;
        if (Application.Platform == RuntimePlatform.Android)
        {
            var request = UrlRequest.Get(files.GetWWWPackageFilePath(path));
            yield return request;
            if (request.IsSuccess) FileUtil.WriteBytes(target, request.Bytes!);
            yield return null;
            yield return WaitForEndOfFrame.Instance;
        }
        else
        {
            FileUtil.CopyFile(files.GetPackageFilePath(path), target);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>packagefiles.t (the paths of the package's files.t) and packagever.t (a copy of ver.t).</summary>
    static void WritePackageLists(string save)
    {
        try
        {
            var paths = FileList.Paths(FileUtil.ReadLines(save + PackageFiles.Files));
            File.WriteAllText(save + PackageFiles.PackageList, FileList.FormatPaths(paths));
            if (File.Exists(save + PackageFiles.Ver)) File.Copy(save + PackageFiles.Ver, save + PackageFiles.PackageVer, true);
            else DebugManager.Instance.LogError("OnExtractResource Error:包内没有版本文件！ver.t");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("OnExtractResource Error:" + e.Message);
        }
    }

    IEnumerator ExtractPBFile()
    {
        var files = FileUtil.Instance;
        var save = files.SavePath;
        var selected = FileList.Paths(FileUtil.ReadLines(save + PackageFiles.Files))
            .Where(static p => ExtractedSuffixes.Any(s => p.ToLowerInvariant().EndsWith(s, StringComparison.Ordinal))).ToList();
        int total = selected.Count, done = 0;
        var zipList = new List<string>();
        foreach (var path in selected)
        {
            // The writable list may be an updated one: a line whose path would leave the writable folder is skipped.
            if (FileListLine.UnsafeReason(path) is { } why)
                DebugManager.Instance.LogError($"StartupManager Error: refused {why}: {path}");
            else
            {
                var target = files.GetFilePath(path, false).Replace('\\', '/');
                FileUtil.CreateFolderOf(target);
                DebugManager.Instance.Log("目标文件：" + target);
                if (Application.Platform == RuntimePlatform.Android)
                {
                    var request = UrlRequest.Get(files.GetWWWPackageFilePath(path));
                    yield return request;
                    if (request.IsSuccess) FileUtil.WriteBytes(target, request.Bytes!);
                    yield return null;
                }
                else FileUtil.CopyFile(files.GetPackageFilePath(path), target);
                if (target.ToLowerInvariant().EndsWith(".zip", StringComparison.Ordinal)) zipList.Add(target);
            }
            done++;
            OnExtractProcess(path, (float)done / total);
            yield return WaitForEndOfFrame.Instance;
        }
        ExtractZipFile(zipList);
    }

    /// <summary>Unpacks each archive beside itself (the archive is deleted) and goes on with the configuration.</summary>
    public void ExtractZipFile(List<string>? zipList)
    {
        foreach (var path in zipList ?? [])
        {
            if (string.IsNullOrEmpty(path)) continue;
            FileUtil.CreateFolderOf(path);
            DebugManager.Instance.Log("正在初始化json配置文件..." + path);
            DownloadManager.Instance.UnZip(path);
        }
        DebugManager.Instance.Log("初始化资源完成...");
        ReadRemoteConfig();
    }

    // ---- configuration ---------------------------------------------------------------------------------------

    /// <summary>
    /// Reads the start-up files into <see cref="AppConst"/>, then takes the local configuration before the switch date
    /// of config.t and the remote one from it on.
    /// </summary>
    public virtual void ReadRemoteConfig()
    {
        var save = FileUtil.Instance.SavePath;
        AppConst.PackageVer = FileUtil.ReadText(save + PackageFiles.PackageVer);
        AppConst.CurrVer = FileUtil.ReadText(save + PackageFiles.Ver);
        if (AppConst.CurrVer.Length > 0 && !UpdateManager.IsVersion(AppConst.CurrVer))
        {
            PackageBroken(PackageFiles.Ver, "\"" + Shorten(AppConst.CurrVer) + "\" is not a version (major.minor.patch)");
            return;
        }
        AppConst.ChannelId = FileUtil.ReadText(save + PackageFiles.Channel);
        ResourceManager.Instance.InitPackgeFiles();
        OnReadRemoteConfig();
        var configFile = save + PackageFiles.Config;
        if (!File.Exists(configFile))
        {
            DebugManager.Instance.LogError("ReadRemoteConfig Error:找不到配置文件！" + configFile);
            OnReadRemoteConfigError(ErrorNoConfig);
            PackageBroken(PackageFiles.Config, Directory.Exists(save) ? "missing" : "missing: the folder " + save + " does not exist");
            return;
        }
        var config = FileUtil.ReadLines(configFile);
        if (config.Count >= 2 && SwitchDate(config[1]) is { } switchDate && Clock() < switchDate)
        {
            DebugManager.Instance.Log("LoginType 1.");
            DoReadLocalConfig(config);
            return;
        }
        var service = config.Count > 0 ? config[0].Trim() : "";
        // Asking an address that can never answer would retry for ever.
        if (!Uri.TryCreate(service, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            PackageBroken(PackageFiles.Config, "its first line \"" + Shorten(service) + "\" is not the configuration service's http(s) address");
            return;
        }
        DebugManager.Instance.Log("LoginType 2.");
        StartRoutine(DoReadRemoteConfig(service));
    }

    /// <summary>At most 40 characters of a file's text, for an error line.</summary>
    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>Midnight at the start of the date "year,month,day"; null (the remote configuration) when it is not one.</summary>
    static DateTime? SwitchDate(string line)
    {
        var parts = line.Split(',');
        if (parts.Length >= 3
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)
            && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d))
        {
            try { return new DateTime(y, m, d, 0, 0, 0, DateTimeKind.Local); }
            catch (ArgumentOutOfRangeException) { }
        }
        DebugManager.Instance.LogWarning("ReadRemoteConfig Warning:config.t的切换日期无效，使用远程配置！" + line);
        return null;
    }

    /// <summary>The configuration of config.t's lines 3 to 6: login address, login port, content-server base, payment base.</summary>
    void DoReadLocalConfig(List<string> config)
    {
        string Line(int n) => config.Count >= n ? config[n - 1].Trim() : "";
        AppConst.LoginIP = Line(3);
        AppConst.LoginPort = int.TryParse(Line(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) ? port : 0;
        AppConst.CDNURL = Line(5);
        AppConst.PayURL = Line(6);
        _isShowUpdateWindow = false;
        DownloadManager.Instance.SetWebURL(AppConst.CDNURL);
        OnReadRemoteConfigComplete();
    }

    /// <summary>The configuration service's address with the package's identity as query values.</summary>
    internal static string RemoteConfigUrl(string serviceUrl) =>
        serviceUrl.Trim() + "?package_name=" + Uri.EscapeDataString(AppConst.ChannelId)
        + "&package_ver=" + Uri.EscapeDataString(AppConst.PackageVer)
        + "&res_version=" + Uri.EscapeDataString(AppConst.CurrVer);

    IEnumerator DoReadRemoteConfig(string serviceUrl)
    {
        var url = RemoteConfigUrl(serviceUrl);
        DebugManager.Instance.Log("DoReadRemoteConfig:" + url);
        SysConfig? config;
        while (true)
        {
            // A disposed manager asks no more and goes no further.
            if (_isStop) yield break;
            UrlRequest? request;
            try { request = UrlRequest.Get(url, new UrlRequestOptions { Timeout = ConfigTimeout }); }
            catch (Exception e) when (e is ArgumentException or UriFormatException) { request = null; }
            string? error;
            int code;
            if (request is null)
            {
                error = "the configuration address is not usable: " + url;
                code = ErrorNetwork;
                config = null;
            }
            else
            {
                yield return request;
                if (_isStop) yield break;
                if (request.IsSuccess)
                {
                    config = ParseConfig(request.Text, out error);
                    code = ErrorStatus;
                }
                else
                {
                    config = null;
                    error = request.Error;
                    // No status: the service was never reached.
                    code = request.StatusCode == 0 ? ErrorNetwork : ErrorStatus;
                }
            }
            if (config is not null) break;
            DebugManager.Instance.LogError("DoReadRemoteConfig Error:" + error);
            OnReadRemoteConfigError(code);
            yield return new WaitForSeconds(ConfigRetryDelay);
        }
        if (config.update == "1")
        {
            OnFaceUpdate(config.des, config.update_url);
            yield break;
        }
        AppConst.LoginIP = config.login_ip;
        AppConst.LoginPort = config.login_port;
        AppConst.CDNURL = config.cdn_url;
        AppConst.PayURL = config.pay_url;
        _isShowUpdateWindow = config.show_update_window != 0;
        AppConst.LoginAuthURL = _isShowUpdateWindow ? "" : "0";
        DownloadManager.Instance.SetWebURL(AppConst.CDNURL);
        OnReadRemoteConfigComplete();
    }

    /// <summary>
    /// The configuration document: a JSON object whose members are read by name; missing members, members of another
    /// type and unknown members leave the defaults. Null, with the reason, when the body is not a JSON object.
    /// </summary>
    internal static SysConfig? ParseConfig(string body, out string? error)
    {
        error = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException e)
        {
            error = "the answer is not JSON: " + e.Message;
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the answer is not a JSON object: " + doc.RootElement.ValueKind;
                return null;
            }
            var root = doc.RootElement;
            string Str(string name, string fallback) =>
                root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
            int Int(string name) =>
                root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;
            var c = new SysConfig();
            c.login_ip = Str(nameof(SysConfig.login_ip), c.login_ip);
            c.login_port = Int(nameof(SysConfig.login_port));
            c.login_auth = Str(nameof(SysConfig.login_auth), c.login_auth);
            c.pay_url = Str(nameof(SysConfig.pay_url), c.pay_url);
            c.update_url = Str(nameof(SysConfig.update_url), c.update_url);
            c.cdn_url = Str(nameof(SysConfig.cdn_url), c.cdn_url);
            c.des = Str(nameof(SysConfig.des), c.des);
            c.update = Str(nameof(SysConfig.update), c.update);
            c.show_update_window = Int(nameof(SysConfig.show_update_window));
            return c;
        }
    }

    /// <summary>Whether the update check may run (the remote configuration said so).</summary>
    public bool IsShowUpateWindow() => _isShowUpdateWindow;

    // ---- update and manifest ---------------------------------------------------------------------------------

    /// <summary>Asks the update manager whether the content server has newer resources.</summary>
    protected void CheckUpdate()
    {
        OnStartCheckUpdate();
        UpdateManager.Instance.CheckUpdate((state, ver) => OnCheckUpdateSuccess(state, ver));
    }

    /// <summary>Loads the bundle manifest; <see cref="GoNext"/> follows.</summary>
    protected void LoadManifest()
    {
        if (!PackageIntact()) return;
        ResourceManager.Instance.LoadManifest(ManifestName, GoNext,
            () => PackageBroken(PackageFiles.ResFolder + "/" + ManifestName, "the bundle manifest is missing or damaged"));
    }

    /// <summary>
    /// Whether the writable folder's files are those its file list names, by size: a package or a copy cut short
    /// (a bundle, a script archive) stops the start here with the file's name instead of failing later out of
    /// sight. Files read from inside the package archive and optional ones are not looked at; without a list
    /// there is nothing to compare.
    /// </summary>
    bool PackageIntact()
    {
        var save = FileUtil.Instance.SavePath;
        var listFile = save + PackageFiles.Files;
        if (!File.Exists(listFile)) return true;
        List<FileListLine>? entries;
        string bad;
        try { entries = FileList.Parse(File.ReadAllLines(listFile), out bad); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PackageBroken(PackageFiles.Files, "cannot be read: " + e.Message);
            return false;
        }
        if (entries is null)
        {
            PackageBroken(PackageFiles.Files, "the line \"" + Shorten(bad) + "\" is not a file-list line (path|md5|size|flag)");
            return false;
        }
        var resources = ResourceManager.Instance;
        foreach (var entry in entries)
        {
            if (entry.IsOptional) continue;
            var file = new FileInfo(save + entry.Path);
            if (!file.Exists)
            {
                if (resources.FileExistsInPackage(entry.Path)) continue;
                PackageBroken(entry.Path, "missing");
                return false;
            }
            if (file.Length != entry.Size)
            {
                PackageBroken(entry.Path, $"{file.Length} bytes where the file list has {entry.Size}");
                return false;
            }
        }
        return true;
    }

    /// <summary>Puts the package's ver.t and files.t back into the writable folder, so the next check fetches every difference again.</summary>
    public void ResetUpdate(Action? callback)
    {
        var save = FileUtil.Instance.SavePath;
        if (IsPackageFolder(save))
        {
            // Off the phone the writable folder is the package folder: its ver.t and files.t are the package's own,
            // and deleting them would leave nothing to restore.
            callback?.Invoke();
            return;
        }
        foreach (var name in ResetFiles)
        {
            try
            {
                if (File.Exists(save + name)) File.Delete(save + name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugManager.Instance.LogError("ResetUpdate Error:" + e.Message + " " + name);
            }
        }
        StartRoutine(DoResetUpdate(callback));
    }

    IEnumerator DoResetUpdate(Action? callback)
    {
        var save = FileUtil.Instance.SavePath;
        foreach (var name in ResetFiles)
        {
            yield return CopyFromPackage(name, save + name);
        }
        callback?.Invoke();
    }

    // ---- files -----------------------------------------------------------------------------------------------

    // What a reset puts back from the package.
    static readonly string[] ResetFiles = [PackageFiles.Ver, PackageFiles.Files];

    static bool IsPackageFolder(string save) =>
        Application.Platform != RuntimePlatform.Android
        && string.Equals(Path.GetFullPath(FileUtil.Instance.GetPackageFilePath("")), Path.GetFullPath(save), StringComparison.Ordinal);
}
