using System.Globalization;
using System.Text;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Quillet;

/// <summary>
/// The start-up screen: shows each stage of the start-up on the "Update" scene (a tip, a progress bar, the logo and a
/// two-button alert) and decides how the start goes on: after the screen is up (extraction on a phone, the
/// configuration elsewhere), after the configuration (the update check on a phone when the configuration allows it,
/// else the manifest) and after the check (the alert, the manifest, or the error shown). Its texts are the lines of
/// the language file "src/config/language/update_cn.txt".
/// </summary>
public class StartupManagerEx : StartupManager
{
    /// <summary>The timer that shows the logo and then starts the work.</summary>
    public const string TimerId = "StartupManager";

    /// <summary>The holder of the screen's bundles.</summary>
    public const string BundleHolder = "Update";

    public const string LanguageFile = PackageFiles.LanguageFolder + "/update_cn.txt";
    public const string DebugLanguageFile = "GameApp/Lua/config/language/update_cn.txt";

    const string LogoBundle = "dongtai/loadingscene/logo";
    const string LogoSprite = "logo_sprite";
    const string AlertBundle = "prefabs/defaultalert_update";
    const string AlertTemplate = "DefaultAlert_Update";
    // The alert's template refers to these; without a manifest they are loaded by hand first.
    static readonly string[] AlertDependencies = ["font/text", "ui/defaultalert"];

    /// <summary>Seconds the screen waits before it shows the logo and starts the work.</summary>
    const float LogoDelay = 2f;

    GameObject? _alert;
    Text? _tip;
    Slider? _extractProcess;
    Image? _image;
    Dictionary<int, string>? _txtList;

    /// <summary>
    /// Confirms the update alert by itself, as soon as it is shown: for headless runs (tests, CI) that nobody answers.
    /// The forced-update dialog is never confirmed this way. Set by the executable's "--auto-confirm".
    /// </summary>
    public static bool AutoConfirm { get; set; }

    /// <summary>Ends the application (an alert's cancel); tests replace it.</summary>
    internal Action QuitApplication { get; set; } = static () => Application.Quit();

    /// <summary>Hands an address to the system (the forced-update dialog's confirm); tests replace it.</summary>
    internal Action<string> OpenUrl { get; set; } = static url => Application.OpenUrl(url);

    internal Text? Tip => _tip;

    /// <summary>
    /// What the screen shows now: "" before the logo, then "logo", "extraction", "configuration", "alert" and "patch", or "broken" when the package cannot be used; the executable's stage screenshots follow it.
    /// </summary>
    public string Stage
    {
        get => _stage;
        private set
        {
            _stage = value;
            StageChanged?.Invoke(value);
        }
    }

    /// <summary>Raised as each stage of <see cref="Stage"/> begins, before the frame that shows it is drawn.</summary>
    public event Action<string>? StageChanged;

    string _stage = "";
    internal Slider? ProgressBar => _extractProcess;
    internal IReadOnlyDictionary<int, string>? Texts => _txtList;

    // ---- hooks -----------------------------------------------------------------------------------------------

    public override void OnStartup()
    {
        var canvas = GameObject.Find(SceneSkeleton.Canvas);
        if (canvas is null)
        {
            DebugManager.Instance.LogError("OnStartup Error:更新场景找不到Canvas对象！" + UpdateSceneName);
        }
        else
        {
            canvas.AddComponent<AutoScaler>();
            _tip = Util.Get<Text>(canvas, "Txt_tips");
            _extractProcess = Util.Get<Slider>(canvas, "Slider");
            if (_tip is null || _extractProcess is null) DebugManager.Instance.LogError("OnStartup Error:更新场景缺少Txt_tips或Slider！");
        }
        SetTip("");
        SetProgress(0);
        ShowProgress(false);
        TimerManager.Instance.AddTimer(TimerId, LogoDelay, 1, null, () =>
        {
            ShowLogo(canvas);
            DoStartup();
        }, false);
    }

    void ShowLogo(GameObject? canvas)
    {
        _image = Util.Get<Image>(canvas, "Img_background");
        var resources = ResourceManager.Instance;
        resources.LoadAssetBundle(BundleHolder, LogoBundle);
        var logo = resources.GetAsset(LogoBundle, LogoSprite, null) as Sprite;
        if (_image is null || logo is null)
        {
            DebugManager.Instance.LogError("OnStartup Error:找不到背景图或logo！" + LogoBundle);
            return;
        }
        _image.Sprite = logo;
        if (Stage.Length == 0) Stage = "logo";
        // The scene keeps the empty image clear until it has its picture.
        _image.Color = Color.White;
    }

    /// <summary>On a phone the package is extracted first; elsewhere the writable folder is the package folder.</summary>
    void DoStartup()
    {
        if (Application.IsMobilePlatform) CheckExtract();
        else ReadRemoteConfig();
    }

    public override void OnStartExtract()
    {
        // The language file is extracted with the rest, so the package's copy tells the player what is going on.
        _txtList ??= ReadTxt(PackageLanguageFile());
        Stage = "extraction";
        SetTip("");
        SetProgress(0);
        ShowProgress(true);
    }

    public override void OnExtractProcess(string title, float process)
    {
        _ = title;
        if (_txtList is not { Count: > 0 }) return;
        SetTip(Txt(1));
        SetProgress(process);
    }

    public override void OnReadRemoteConfig()
    {
        _txtList = ReadTxt(AppConst.DebugMode ? FileUtil.Instance.GetScriptFilePath(DebugLanguageFile) : FileUtil.Instance.GetFilePath(LanguageFile, false));
        Stage = "configuration";
        SetTip(Txt(2));
        SetProgress(1);
    }

    public override void OnReadRemoteConfigError(int errotCode)
    {
        _ = errotCode;
        SetTip(Txt(2, "..."));
    }

    /// <summary>Says on the screen which file of the package is missing or damaged and what to do; the bar goes.</summary>
    public override void OnPackageBroken(string file, string reason)
    {
        _ = reason;
        Stage = "broken";
        ShowProgress(false);
        var text = BrokenText(file);
        SetTip(text);
        DebugManager.Instance.Log("Startup screen: " + text);
    }

    /// <summary>The screen's line for a package that cannot be used; built in, as the language file may be what is missing.</summary>
    internal static string BrokenText(string file) => "安装包已损坏：" + file + " 缺失或无法读取。请重新安装游戏（开发时请重新打包）。";

    public override void OnReadRemoteConfigComplete()
    {
        SetTip("");
        if (Application.IsMobilePlatform && IsShowUpateWindow()) CheckUpdate();
        else LoadManifest();
    }

    public override void OnFaceUpdate(string des, string url) =>
        Alert(des, () => OpenUrl(url), () => QuitApplication());

    public override void OnStartCheckUpdate() => SetTip(Txt(3));

    public override void OnCheckUpdateSuccess(int state, string ver)
    {
        switch (state)
        {
            case 1:
                long.TryParse(ver, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bytes);
                Alert(Txt(5).Replace("()", "(" + SizeText(bytes) + ")", StringComparison.Ordinal), StartUpdate, () => QuitApplication());
                if (AutoConfirm) ConfirmAlert(StartUpdate);
                break;
            case 0:
                Finish(4);
                break;
            default:
                SetTip(Txt(6, "(" + state.ToString(CultureInfo.InvariantCulture) + ")"));
                // A files.zip attempt that fails is followed by the next; any other failure ends the check.
                if (!UpdateManager.Instance.IsChecking) OfferRetry(Txt(6) + "(" + state.ToString(CultureInfo.InvariantCulture) + ")：" + CauseText(state));
                break;
        }
    }

    /// <summary>
    /// Shows why the check or the patch ended and offers to try again; trying again checks anew, so a release fixed
    /// on the server meanwhile is what the next patch fetches. Cancelling quits, as the update alert does.
    /// </summary>
    void OfferRetry(string text)
    {
        ShowProgress(false);
        SetTip(text);
        DebugManager.Instance.Log("Startup screen: " + text);
        Alert(text + RetryText, RetryUpdate, () => QuitApplication());
        // Confirmed a second later, never from inside the answer it follows: a check that fails at once would
        // otherwise try again within the same call, for ever.
        if (AutoConfirm) TimerManager.Instance.AddTimer(RetryTimerId, RetryConfirmDelay, 1, null, () => ConfirmAlert(RetryUpdate), false);
    }

    const string RetryTimerId = TimerId + " retry";
    const float RetryConfirmDelay = 1f;

    void RetryUpdate()
    {
        DebugManager.Instance.Log("Startup screen: checking for the update again");
        CheckUpdate();
    }

    /// <summary>The screen's line for a check's or a patch's failure; built in, as the language file has none.</summary>
    internal static string CauseText(int code)
    {
        var updates = UpdateManager.Instance;
        var file = updates.LastFaultFile;
        return code switch
        {
            4 => "本地版本文件缺失。",
            14 => "版本号格式无效。",
            24 when updates.LastFault == DownloadFault.Missing => "资源服务器上缺少文件 " + file + "。",
            24 when updates.LastFault == DownloadFault.Mismatch => "资源服务器上的文件 " + file + " 无法使用。",
            24 when updates.LastFault == DownloadFault.TooLarge => "资源服务器上的文件 " + file + " 过大。",
            24 => "无法连接资源服务器，请检查网络。",
            34 => "资源服务器的文件列表无效。",
            UpdateManager.NotEnoughSpace => "存储空间不足。",
            64 => "本地文件列表缺失。",
            UpdateManager.FileMismatch => "资源服务器上的文件 " + file + " 与文件列表不符。",
            UpdateManager.FileMissing => "资源服务器上缺少文件 " + file + "。",
            UpdateManager.Unsigned => "资源服务器上的版本没有有效签名，已拒绝更新（" + updates.LastRefusal + "）。",
            _ => "",
        };
    }

    const string RetryText = "点击确定重试。";

    /// <summary>
    /// The patch may have replaced files the start-up read before it: the version now in use is read again, and the
    /// screen lets its bundles go (with the hidden alert made from them) and shows the logo anew, so that neither the
    /// screen nor the scripts after it keep using the old files.
    /// </summary>
    void AfterPatch()
    {
        AppConst.CurrVer = FileUtil.ReadText(FileUtil.Instance.SavePath + PackageFiles.Ver);
        if (_alert is { IsDestroyed: false } alert) SceneManager.Instance.RemoveChild(alert);
        _alert = null;
        ResourceManager.Instance.RemoveReference(BundleHolder, true);
        ShowLogo(GameObject.Find(SceneSkeleton.Canvas));
    }

    /// <summary>The resources are current: text <paramref name="text"/>, a full bar, then the manifest.</summary>
    void Finish(int text)
    {
        SetTip(Txt(text));
        SetProgress(1);
        LoadManifest();
    }

    /// <summary>Downloads and applies the update the check found, showing its progress.</summary>
    public void StartUpdate()
    {
        Stage = "patch";
        ShowProgress(true);
        UpdateManager.Instance.StartUpdate((done, total, _) => OnUpdateProgress(done, total), OnUpdateResult);
    }

    /// <summary>The patch's bytes so far of all it fetches.</summary>
    internal void OnUpdateProgress(long done, long total)
    {
        SetTip(Txt(7, "(" + (done / 1000).ToString(CultureInfo.InvariantCulture) + "K/" + (total / 1000).ToString(CultureInfo.InvariantCulture) + "K)"));
        SetProgress(total > 0 ? (float)done / total : 0);
    }

    /// <summary>A status of the patch (the codes of <see cref="UpdateManager"/>).</summary>
    internal void OnUpdateResult(int result)
    {
        switch (result)
        {
            case 1:
                break;
            case 5:
                SetTip(Txt(7));
                break;
            case 9:
                AfterPatch();
                Finish(8);
                break;
            case UpdateManager.FileMismatch or UpdateManager.FileMissing or UpdateManager.Unsigned:
                // The server's release is at fault: asking again for the same file would bring the same answer.
                OfferRetry(Txt(9) + "(" + result.ToString(CultureInfo.InvariantCulture) + ")：" + CauseText(result));
                break;
            default:
                // A failed download is tried again by the update; the tip says so until it arrives.
                SetTip(Txt(9, "(" + result.ToString(CultureInfo.InvariantCulture) + ")" + Txt(10)));
                break;
        }
    }

    // ---- the alert -------------------------------------------------------------------------------------------

    /// <summary>Shows the two-button alert with <paramref name="txt"/>; each button hides it and calls its callback.</summary>
    public void Alert(string txt, Action? okCallback, Action? cancelCallback)
    {
        if (_alert is not { IsDestroyed: false })
        {
            _alert = null;
            var layer = GameObject.Find(SceneSkeleton.Canvas + "/" + SceneSkeleton.PopupLayer);
            var resources = ResourceManager.Instance;
            foreach (var dep in AlertDependencies) resources.LoadAssetBundle(BundleHolder, dep);
            resources.LoadAssetBundle(BundleHolder, AlertBundle);
            if (layer is null || resources.GetAsset(AlertBundle, AlertTemplate, null) is not GameObject template)
            {
                DebugManager.Instance.LogError("Alert Error:找不到弹窗或PopupLayer！" + AlertBundle + "," + AlertTemplate);
                return;
            }
            _alert = SceneManager.Instance.AddChild(layer, template);
            _alert.Name = AlertTemplate;
        }
        else _alert.SetActive(true);
        var alert = _alert;
        Stage = "alert";
        Util.Child(alert, "Btn_yes")?.SetActive(false);
        if (Util.Get<Text>(alert, "Txt_Fix_content") is { } content) content.Value = txt;
        Wire(alert, "Pnl_button/Btn_confrim", okCallback);
        Wire(alert, "Pnl_button/Btn_cancel", cancelCallback);
    }

    static void Wire(GameObject alert, string path, Action? callback)
    {
        var button = Util.Get<Button>(alert, path);
        if (button is null)
        {
            DebugManager.Instance.LogError("Alert Error:弹窗缺少按钮！" + path);
            return;
        }
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            alert.SetActive(false);
            callback?.Invoke();
        });
    }

    /// <summary>Presses the alert's confirm button, or, without an alert, does what it would have done.</summary>
    void ConfirmAlert(Action confirmed)
    {
        DebugManager.Instance.Log("Alert:auto-confirm");
        if (_alert is { IsDestroyed: false } alert && Util.Get<Button>(alert, "Pnl_button/Btn_confrim") is { } confirm) confirm.OnClick.Invoke();
        else confirmed();
    }

    // ---- texts and controls ----------------------------------------------------------------------------------

    /// <summary>Text <paramref name="n"/> of the language file; "" when the file or the line does not exist.</summary>
    internal string Txt(int n) => _txtList is not null && _txtList.TryGetValue(n, out var t) ? t : "";

    /// <summary>Text <paramref name="n"/> followed by <paramref name="more"/>; "" without the text, so a screen without its language file stays blank.</summary>
    string Txt(int n, string more) => Txt(n) is { Length: > 0 } t ? t + more : "";

    /// <summary>The language file's lines by number from 1; empty when it cannot be read.</summary>
    internal static Dictionary<int, string> ReadTxt(string location)
    {
        var texts = new Dictionary<int, string>();
        if (string.IsNullOrEmpty(location) || !UrlRequest.LocalExists(location)) return texts;
        string text;
        try { text = new UTF8Encoding(false).GetString(UrlRequest.ReadAllBytes(location)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("ReadTxt Error:" + e.Message + " " + location);
            return texts;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) texts[i + 1] = lines[i].TrimEnd('\r');
        return texts;
    }

    /// <summary>The package's copy of the language file, for the URL loader.</summary>
    static string PackageLanguageFile() =>
        AppConst.DebugMode ? FileUtil.Instance.GetScriptFilePath(DebugLanguageFile) : FileUtil.Instance.GetWWWPackageFilePath(LanguageFile);

    /// <summary>
    /// A download size for the alert: kilobytes (bytes / 1000) in the shortest form below 1000, else megabytes
    /// rounded to one decimal.
    /// </summary>
    internal static string SizeText(long bytes)
    {
        float kb = bytes / 1000f;
        if (kb < 1000) return kb.ToString(CultureInfo.InvariantCulture) + "K";
        return MathF.Round(kb / 1000f, 1, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + "M";
    }

    void SetTip(string text)
    {
        if (_tip is { IsDestroyed: false } tip) tip.Value = text;
    }

    void SetProgress(float value)
    {
        if (_extractProcess is { IsDestroyed: false } bar) bar.Value = value;
    }

    void ShowProgress(bool shown)
    {
        if (_extractProcess is { IsDestroyed: false } bar) bar.GameObject.SetActive(shown);
    }
}
