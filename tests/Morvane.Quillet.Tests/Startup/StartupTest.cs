using System.Security.Cryptography;
using System.Text;
using Morvane.Engine;
using Vantoro.DevServer;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>
/// The event, download and update managers on a "GameManager" object, registered the way the facade does it, and
/// a real loopback content server serving <see cref="Content"/>. Callbacks arrive only when a frame is stepped, so
/// every wait steps frames until its condition holds (with a generous wall-clock limit).
/// </summary>
public abstract class StartupTest : QuilletTest
{
    protected DevServer Server { get; } = new();

    /// <summary>The release folder the server serves at its root.</summary>
    protected string Content { get; }

    protected EventManager Events { get; }

    protected DownloadManager Downloads { get; }

    protected UpdateManager Updates { get; }

    /// <summary>The key pair of this test's releases: the update checks against the public one, as a package's.</summary>
    protected (byte[] Private, byte[] Public) ReleaseKeys { get; } = ReleaseSignature.NewKeyPair();

    /// <summary>The writable folder (on this desktop platform, the package folder too).</summary>
    protected string Save => FileUtil.Instance.SavePath;

    protected StartupTest()
    {
        AppConst.AppName = "Vantoro";
        AppConst.AssetDir = "StreamingAssets";
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Save);
        Server.Start(new DevServerOptions { ContentRoot = Content });

        var root = new GameObject("GameManager");
        Events = root.AddComponent<EventManager>();
        Events.Init();
        Downloads = root.AddComponent<DownloadManager>();
        Downloads.Init();
        // Short waits between attempts keep the retry tests quick; what is checked is the count, not the time.
        Downloads.RetryDelay = 20;
        Downloads.ReportedRetryDelay = 20;
        Downloads.MaxRetryDelay = 160;
        Downloads.SetWebURL(Server.CdnUrl);
        Updates = root.AddComponent<UpdateManager>();
        Updates.Init();
        Updates.ReleaseKey = () => ReleaseKeys.Public;
    }

    public override void Dispose()
    {
        Downloads.Dispose();
        WaitFor(() => Downloads.ActiveWorkers == 0);
        Server.Dispose();
        base.Dispose();
    }

    /// <summary>Steps frames until the condition holds; false when it still does not after <paramref name="seconds"/>.</summary>
    protected static bool Pump(Func<bool> condition, int seconds = 60) => EngineHost.StepUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Waits for every worker to end, then delivers what they posted.</summary>
    protected void Settle()
    {
        Assert.True(WaitFor(() => Downloads.ActiveWorkers == 0), "a download worker is still running");
        Frames(2);
    }

    /// <summary>Writes a file of the release folder.</summary>
    protected string Publish(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        if (relative is PackageFiles.Ver or PackageFiles.FilesZip) SignRelease();
        return path;
    }

    /// <summary>
    /// Signs the release folder's ver.t and the files.t in its files.zip, as the packer does; nothing when either is
    /// missing. Every change of them through <see cref="Publish(string, byte[])"/> or <see cref="PublishFileList"/> signs again.
    /// </summary>
    protected void SignRelease()
    {
        var ver = Path.Combine(Content, PackageFiles.Ver);
        var zip = Path.Combine(Content, PackageFiles.FilesZip);
        var signature = Path.Combine(Content, PackageFiles.Signature);
        if (File.Exists(signature)) File.Delete(signature);
        if (!File.Exists(ver) || !File.Exists(zip)) return;
        using var list = new MemoryStream();
        try
        {
            using var archive = System.IO.Compression.ZipFile.OpenRead(zip);
            if (archive.GetEntry(PackageFiles.Files) is not { } entry) return;
            using var s = entry.Open();
            s.CopyTo(list);
        }
        // Not an archive: a release no key could sign.
        catch (InvalidDataException) { return; }
        File.WriteAllBytes(signature, ReleaseSignature.Sign(ReleaseKeys.Private, File.ReadAllBytes(ver), list.ToArray()));
    }

    protected string Publish(string relative, string text) => Publish(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a file below the writable folder.</summary>
    protected string WriteLocal(string relative, string text)
    {
        var path = Path.Combine(Save, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    protected string ReadLocal(string relative) => File.ReadAllText(Path.Combine(Save, relative));

    protected bool LocalExists(string relative) => File.Exists(Path.Combine(Save, relative));

    /// <summary>Publishes "files.zip" holding "files.t" with these lines.</summary>
    protected void PublishFileList(params string[] lines)
    {
        var work = Directory.CreateTempSubdirectory("quillet-list-").FullName;
        try
        {
            var list = Path.Combine(work, "files.t");
            File.WriteAllText(list, string.Concat(lines.Select(l => l + "\n")));
            Assert.True(ZipUtil.Zip(new[] { list }, Path.Combine(Content, "files.zip"), null, null));
        }
        finally { Directory.Delete(work, true); }
        SignRelease();
    }

    /// <summary>The files.t line of a text: path|md5|size|flag.</summary>
    protected static string Line(string path, string text, string flag = "0") =>
        new FileListLine(path, Md5(text), Encoding.UTF8.GetByteCount(text), flag).Format();

    protected static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    protected static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The content requests the server answered for a path ("/files.zip"), oldest first.</summary>
    protected List<RequestRecord> RequestsFor(string path, string method = "GET") =>
        Server.Requests.Where(r => r.Path == path && r.Method == method).ToList();

    protected List<string> RequestedPaths(string method = "GET") =>
        Server.Requests.Where(r => r.Method == method).Select(r => r.Path).ToList();

    protected static byte[] Bytes(int count, int seed = 1)
    {
        var b = new byte[count];
        new Random(seed).NextBytes(b);
        return b;
    }
}
