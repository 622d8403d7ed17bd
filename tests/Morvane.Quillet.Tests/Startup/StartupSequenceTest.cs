using System.IO.Compression;
using System.Text;
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>
/// Base of the start-up tests: the managers the start-up uses on "GameManager", an application package written in a
/// platform's layout (a folder on the desktop, "Raw/" on iOS, a read-only archive on Android), the executable's
/// "Update" scene, and the loopback server of <see cref="StartupTest"/> as configuration service and content server.
/// </summary>
public abstract class StartupSequenceTest : StartupTest
{
    /// <summary>The local time the switch date of config.t is compared with.</summary>
    protected static readonly DateTime Today = new(2030, 6, 15, 10, 30, 0, DateTimeKind.Local);

    protected const string Language = "src/config/language/update_cn.txt";

    /// <summary>The ten texts of the start-up screen, "T1" to "T10" (text 5 carries the "()" for the size).</summary>
    protected static readonly string LanguageText = "T1\nT2\nT3\nT4\nT5()?\nT6\nT7\nT8\nT9\nT10\n";

    protected TimerManager Timers { get; private set; } = null!;
    protected ResourceManager Res { get; private set; } = null!;

    protected StartupSequenceTest()
    {
        Vantoro.FirstScene.Register();
    }

    public override void Dispose()
    {
        StartupManagerEx.AutoConfirm = false;
        base.Dispose();
    }

    /// <summary>
    /// Emulates <paramref name="platform"/>, writes <paramref name="package"/> in its layout and adds the remaining
    /// managers (the update manager takes the platform's writable folder), with <typeparamref name="T"/> as the
    /// start-up manager.
    /// </summary>
    protected T Boot<T>(RuntimePlatform platform, TestPackage package) where T : StartupManager, new()
    {
        Application.Platform = platform;
        package.WriteFor(platform, Root);
        var root = GameObject.Find("GameManager")!;
        Timers = root.AddComponent<TimerManager>();
        Timers.Init();
        Res = root.AddComponent<ResourceManager>();
        Res.Init(AppConst.AssetDir);
        Updates.Init();
        var startup = root.AddComponent<T>();
        startup.Init();
        startup.Clock = () => Today;
        return startup;
    }

    /// <summary>config.t asking this test's configuration service, with a switch date in the past.</summary>
    protected string RemoteConfig => $"{Server.ConfigUrl}\n2020,1,1\n";

    /// <summary>config.t whose switch date lies after <see cref="Today"/>: the local configuration, content from this test's server.</summary>
    protected string LocalConfig => $"{Server.ConfigUrl}\n2030,6,16\n10.0.0.7\n7001\n{Server.CdnUrl}\nhttp://pay.example/\n";

    /// <summary>Files listed in the writable folder, relative, sorted.</summary>
    protected List<string> SavedFiles() =>
        !Directory.Exists(Save) ? [] : Directory.GetFiles(Save, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Save, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
}

/// <summary>
/// An application package: its files by relative path. The start-up files and files.t are written from what was
/// set; <see cref="WithScreen"/> adds the bundles of the start-up screen and a manifest.
/// </summary>
public sealed class TestPackage
{
    public const string FontFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    readonly List<AssetBundleBuilder> _bundles = new();

    public TestPackage(string version = "1.0.0", string channel = "c", string? config = null)
    {
        Set("ver.t", version);
        Set("channel.t", channel);
        if (config is not null) Set("config.t", config);
    }

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>When set, written as files.t instead of the list made from the files below res/ and src/.</summary>
    public string? FileList { get; set; }

    public TestPackage Set(string path, string text) => Set(path, Encoding.UTF8.GetBytes(text));

    public TestPackage Set(string path, byte[] bytes)
    {
        _files[path] = bytes;
        return this;
    }

    public TestPackage Remove(string path)
    {
        _files.Remove(path);
        return this;
    }

    /// <summary>
    /// A zip archive of <paramref name="entries"/> (name → text) as the packer makes the configuration folders: each
    /// folder's entry before its files, since unpacking creates no folders of its own.
    /// </summary>
    public static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var ms = new MemoryStream();
        var folders = new HashSet<string>();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                for (int i = name.IndexOf('/'); i > 0; i = name.IndexOf('/', i + 1))
                    if (folders.Add(name[..(i + 1)])) zip.CreateEntry(name[..(i + 1)]);
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    /// <summary>The logo, the alert's template with its font and sprites, and the manifest "res".</summary>
    public TestPackage WithScreen()
    {
        var png = StartupFiles.Png(64, 32);
        Bundle(new AssetBundleBuilder("dongtai/loadingscene/logo.bundle").AddTexture("logo", png, new SpriteDefinition("logo", new Rect(0, 0, 64, 32))));
        Bundle(new AssetBundleBuilder("font/text.bundle").AddFont("text", File.ReadAllBytes(FontFile)));
        Bundle(new AssetBundleBuilder("ui/defaultalert.bundle").AddTexture("defaultalert", StartupFiles.Png(32, 16),
            new SpriteDefinition("alert_bg", new Rect(0, 0, 16, 16)), new SpriteDefinition("btn_ok", new Rect(16, 0, 8, 8)),
            new SpriteDefinition("btn_cancel", new Rect(16, 8, 8, 8))));
        var template = File.ReadAllText(Path.Combine(Game.SamplePackage.GameFolder, "res", "prefabs", "defaultalert_update.template.json"));
        Bundle(new AssetBundleBuilder("prefabs/defaultalert_update.bundle").AddTemplate("DefaultAlert_Update", template));
        var manifest = new AssetBundleManifestBuilder();
        foreach (var b in _bundles) manifest.Add(b);
        Set("res/res", manifest.Build());
        return this;
    }

    void Bundle(AssetBundleBuilder b)
    {
        Set("res/" + b.Name, b.Build());
        _bundles.Add(b);
    }

    /// <summary>files.t: "path|md5|size|0" for every file below res/ and src/, sorted.</summary>
    string MadeFileList() => Quillet.FileList.Format(_files.Where(kv => kv.Key.Contains('/')).Select(kv => FileListLine.Of(kv.Key, kv.Value, optional: false)));

    /// <summary>
    /// Writes the package where <paramref name="platform"/> keeps it below the test's data folder and points the
    /// data folder there: "StreamingAssets/" (desktop), "Raw/" (iOS), the archive "Vantoro.apk" with every file
    /// under "assets/" (Android).
    /// </summary>
    public void WriteFor(RuntimePlatform platform, string root)
    {
        var files = new SortedDictionary<string, byte[]>(_files, StringComparer.Ordinal)
        {
            ["files.t"] = Encoding.UTF8.GetBytes(FileList ?? MadeFileList()),
        };
        var data = Path.Combine(root, "data");
        switch (platform)
        {
            case RuntimePlatform.Android:
                Directory.CreateDirectory(data);
                var apk = Path.Combine(data, "Vantoro.apk");
                using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
                    foreach (var (path, bytes) in files)
                        using (var s = zip.CreateEntry("assets/" + path).Open()) s.Write(bytes);
                Application.DataPath = apk;
                break;
            default:
                var folder = Path.Combine(data, platform == RuntimePlatform.IPhonePlayer ? "Raw" : AppConst.AssetDir);
                foreach (var (path, bytes) in files)
                {
                    var file = Path.Combine(folder, path);
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    File.WriteAllBytes(file, bytes);
                }
                Application.DataPath = data;
                break;
        }
    }
}
