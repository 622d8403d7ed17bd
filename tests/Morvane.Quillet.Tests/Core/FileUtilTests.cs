/*
 * Pins the paths and URLs that FileUtil builds for each platform from the application settings and
 * the data and persistent folders. A test sets Application.Platform first, then makes a writable
 * copy if it needs one, then asks FileUtil, because each location depends on the platform at the
 * moment of the call. Expected values are written as patterns that Expand fills in with the
 * folders of the running test. The later tests fix how unusual relative paths are joined to those
 * roots.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Core;

public sealed class FileUtilTests : QuilletTest
{
    /// <summary>
    /// Short names keep the rows readable, and constants are required because attribute arguments
    /// must be known at compile time.
    /// </summary>
    const RuntimePlatform Linux = RuntimePlatform.LinuxPlayer, Mac = RuntimePlatform.OSXPlayer, Win = RuntimePlatform.WindowsPlayer,
        Editor = RuntimePlatform.WindowsEditor, Android = RuntimePlatform.Android, Ios = RuntimePlatform.IPhonePlayer;

    public FileUtilTests()
    {
        // The roots are built from these two static settings, AppName on the mobile platforms and
        // AssetDir on the others, so each test starts from known values.
        AppConst.AppName = "Vantoro";
        AppConst.AssetDir = "StreamingAssets";
    }

    /// <summary>
    /// Attributes cannot hold folders that are known only at run time, so the rows carry {data} and
    /// {persistent} in their place.
    /// </summary>
    string Expand(string pattern) => pattern.Replace("{data}", DataDir).Replace("{persistent}", PersistentDir);

    /// <summary>Makes the writable copy of <paramref name="path"/>.</summary>
    void WriteSaved(string path)
    {
        // SavePath ends with a slash, so plain joining is enough. It follows the current platform,
        // so the platform must be set before this helper is called.
        var file = FileUtil.Instance.SavePath + path;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "1.0.3\n");
    }

    /// <summary>
    /// On the desktop platforms both roots are the same folder. On Android and iOS the package is
    /// separate from the writable folder, which carries the application name.
    /// </summary>
    [Theory]
    [InlineData(Linux, "{data}/StreamingAssets/", "{data}/StreamingAssets/")]
    [InlineData(Mac, "{data}/StreamingAssets/", "{data}/StreamingAssets/")]
    [InlineData(Win, "{data}/StreamingAssets/", "{data}/StreamingAssets/")]
    [InlineData(Editor, "{data}/StreamingAssets/", "{data}/StreamingAssets/")]
    [InlineData(Android, "{persistent}/Vantoro/", "jar:file://{data}!/assets/")]
    [InlineData(Ios, "{persistent}/Vantoro/", "{data}/Raw/")]
    public void Roots(RuntimePlatform platform, string save, string content)
    {
        Application.Platform = platform;
        Assert.Equal(Expand(save), FileUtil.Instance.SavePath);
        Assert.Equal(Expand(content), FileUtil.Instance.AppContentPath);
    }

    /// <summary>
    /// Each value selects one call in Locate. The Seek forms pass true, which prefers an existing
    /// writable copy and otherwise falls back to the package.
    /// </summary>
    public enum Op { File, FileSeek, Package, Www, WwwSeek, WwwPackage, Script }

    /// <summary>
    /// For Android, FileSeek gives the package path without a copy and the persistent path with
    /// one. The Www forms add the URL prefix to the same choice, and Script goes straight below the
    /// data folder on all platforms.
    /// </summary>
    [Theory]
    // Desktop and editor: the writable folder is the package content root.
    [InlineData(Linux, Op.File, false, "{data}/StreamingAssets/ver.t")]
    [InlineData(Linux, Op.FileSeek, false, "{data}/StreamingAssets/ver.t")]
    [InlineData(Linux, Op.FileSeek, true, "{data}/StreamingAssets/ver.t")]
    [InlineData(Linux, Op.Package, false, "{data}/StreamingAssets/ver.t")]
    [InlineData(Linux, Op.Www, false, "{data}/StreamingAssets/ver.t")]
    [InlineData(Linux, Op.WwwSeek, false, "{data}/StreamingAssets/ver.t")]
    [InlineData(Linux, Op.WwwPackage, false, "{data}/StreamingAssets/ver.t")]
    [InlineData(Linux, Op.Script, false, "{data}/ver.t")]
    [InlineData(Win, Op.WwwSeek, true, "{data}/StreamingAssets/ver.t")]
    [InlineData(Editor, Op.FileSeek, false, "{data}/StreamingAssets/ver.t")]
    [InlineData(Editor, Op.Www, false, "{data}/StreamingAssets/ver.t")]
    [InlineData(Editor, Op.Script, false, "{data}/ver.t")]
    // Android: the package is an archive reached by the URL loader; the writable copy is a file:// URL.
    [InlineData(Android, Op.File, false, "{persistent}/Vantoro/ver.t")]
    [InlineData(Android, Op.FileSeek, false, "{data}!/assets/ver.t")]
    [InlineData(Android, Op.FileSeek, true, "{persistent}/Vantoro/ver.t")]
    [InlineData(Android, Op.Package, false, "{data}!/assets/ver.t")]
    [InlineData(Android, Op.Www, false, "file://{persistent}/Vantoro/ver.t")]
    [InlineData(Android, Op.WwwSeek, false, "jar:file://{data}!/assets/ver.t")]
    [InlineData(Android, Op.WwwSeek, true, "file://{persistent}/Vantoro/ver.t")]
    [InlineData(Android, Op.WwwPackage, false, "jar:file://{data}!/assets/ver.t")]
    [InlineData(Android, Op.Script, false, "{data}/ver.t")]
    // iOS: raw package files below the data folder.
    [InlineData(Ios, Op.File, false, "{persistent}/Vantoro/ver.t")]
    [InlineData(Ios, Op.FileSeek, false, "{data}/Raw/ver.t")]
    [InlineData(Ios, Op.FileSeek, true, "{persistent}/Vantoro/ver.t")]
    [InlineData(Ios, Op.Package, false, "{data}/Raw/ver.t")]
    [InlineData(Ios, Op.Www, false, "file://{persistent}/Vantoro/ver.t")]
    [InlineData(Ios, Op.WwwSeek, false, "file://{data}/Raw/ver.t")]
    [InlineData(Ios, Op.WwwSeek, true, "file://{persistent}/Vantoro/ver.t")]
    [InlineData(Ios, Op.WwwPackage, false, "file://{data}/Raw/ver.t")]
    [InlineData(Ios, Op.Script, false, "{data}/ver.t")]
    public void Path_forms(RuntimePlatform platform, Op op, bool writableCopyExists, string expected)
    {
        Application.Platform = platform;
        // Only the existence of this file matters to the lookup; its content is not read here.
        if (writableCopyExists) WriteSaved("ver.t");
        Assert.Equal(Expand(expected), Locate(op, "ver.t"));
    }

    /// <summary>
    /// The last arm catches Script, so a value added to Op without an arm of its own would silently
    /// be tested as a script path.
    /// </summary>
    static string Locate(Op op, string path)
    {
        var f = FileUtil.Instance;
        return op switch
        {
            Op.File => f.GetFilePath(path, false),
            Op.FileSeek => f.GetFilePath(path, true),
            Op.Package => f.GetPackageFilePath(path),
            Op.Www => f.GetWWWFilePath(path, false),
            Op.WwwSeek => f.GetWWWFilePath(path, true),
            Op.WwwPackage => f.GetWWWPackageFilePath(path),
            _ => f.GetScriptFilePath(path),
        };
    }

    [Fact]
    public void Locations_follow_the_settings_of_the_moment()
    {
        Application.Platform = Android;
        // The name is changed after the constructor set it, and the same Instance must follow, so
        // a root cached at first use would fail here.
        AppConst.AppName = "Other";
        Assert.Equal(PersistentDir + "/Other/", FileUtil.Instance.SavePath);
        Application.Platform = Linux;
        AppConst.AssetDir = "Assets2";
        Assert.Equal(DataDir + "/Assets2/", FileUtil.Instance.SavePath);
    }

    [Fact]
    public void Emulated_android_from_the_command_line_writes_below_the_persistent_folder()
    {
        var dir = Path.Combine(Root, "dir2");
        // Apply carries the parsed options over to the application state that FileUtil reads. No
        // --data is given, so the package root still uses the test's DataDir.
        Vantoro.CommandLine.Parse(["--platform", "android", "--persistent", dir]).Apply();
        AppConst.AppName = "Vantoro";
        Assert.Equal(dir + "/Vantoro/", FileUtil.Instance.SavePath);
        Assert.Equal("jar:file://" + DataDir + "!/assets/", FileUtil.Instance.AppContentPath);
    }

    [Theory]
    [InlineData("src/config/battleSkill/a.json")]
    [InlineData("res/ui.bundle")]
    [InlineData("a..b/c..")]
    [InlineData("./files.t")]
    [InlineData("")]
    public void Relative_paths_are_appended_as_given(string path)
    {
        using var console = new ConsoleCapture();
        // One platform for each layout: a plain folder, an archive and raw files. The other
        // desktop platforms share the first one.
        foreach (var platform in new[] { Linux, Android, Ios })
        {
            Application.Platform = platform;
            // With false there is no search for an existing file, so the result depends on the
            // text alone. "a..b/c.." has dots that belong to names, and an empty path gives the
            // root itself.
            Assert.Equal(FileUtil.Instance.SavePath + path, FileUtil.Instance.GetFilePath(path, false));
            Assert.Equal(DataDir + "/" + path, FileUtil.Instance.GetScriptFilePath(path));
        }
        Assert.DoesNotContain(console.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Paths are joined as text, neither normalised nor combined with Path.Combine, which would
    /// drop the root in front of a path that begins with a slash. "/files.t" thus becomes the root,
    /// a second slash and the name.
    /// </summary>
    [Theory]
    [InlineData("/files.t")]
    [InlineData("../outside.t")]
    [InlineData("src/../../outside.t")]
    [InlineData("..\\outside.t")]
    [InlineData("/etc/passwd")]
    public void Leading_slashes_and_steps_up_are_appended_as_given_too(string path)
    {
        using var console = new ConsoleCapture();
        foreach (var platform in new[] { Linux, Android, Ios })
        {
            Application.Platform = platform;
            var f = FileUtil.Instance;
            Assert.Equal(f.SavePath + path, f.GetFilePath(path, false));
            Assert.Equal(f.AppContentPath.Replace("jar:file://", "", StringComparison.Ordinal) + path, f.GetPackageFilePath(path));
            // No writable copy has been made, so the search falls back to the package path.
            Assert.Equal(f.GetPackageFilePath(path), f.GetFilePath(path, true));
            Assert.EndsWith(path, f.GetWWWFilePath(path, false), StringComparison.Ordinal);
            Assert.EndsWith(f.AppContentPath + path, f.GetWWWPackageFilePath(path), StringComparison.Ordinal);
            Assert.Equal(DataDir + "/" + path, f.GetScriptFilePath(path));
        }
        Assert.DoesNotContain(console.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_file_named_with_a_leading_slash_is_found_where_it_lies()
    {
        Application.Platform = Linux;
        Directory.CreateDirectory(FileUtil.Instance.SavePath);
        File.WriteAllText(FileUtil.Instance.SavePath + "files.t", "listed");
        // The joined path contains "StreamingAssets//files.t"; the file system treats the doubled
        // slash as one, so the file written under the single slash is read.
        Assert.Equal("listed", File.ReadAllText(FileUtil.Instance.GetFilePath("/files.t", true)));
    }
}
