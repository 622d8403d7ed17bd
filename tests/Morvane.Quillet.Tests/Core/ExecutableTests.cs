/*
 * Starts Vantoro.dll in a child process and judges it by its exit code and its two output streams.
 * StartInfo builds the command line, Start runs it and waits, and the resulting Run record is what
 * the tests inspect. Tests that need a playable package copy one out of the shared SamplePackage
 * into their own temporary folder, then damage or use the copy. The expected exit codes are 0 for
 * a good run, 1 for an unknown scene, 2 for refused arguments, 3 for a tap that never happened and
 * 5 for an unusable package.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Morvane.Quillet.Tests.Game;

namespace Morvane.Quillet.Tests.Core;

/// <summary>The real executable, run as a child process.</summary>
public sealed class ExecutableTests : IClassFixture<SamplePackage>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each theory row gets a folder of its own
    /// and no damage carries over.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("vantoro-exe-").FullName;
    /// <summary>
    /// Shared by the tests of this class, so it is only read or copied from; changing it in place
    /// would break the tests that run later.
    /// </summary>
    readonly SamplePackage _package;

    public ExecutableTests(SamplePackage package) => _package = package;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failure, so an
        // IOException leaves the folder behind. Other exception types still surface.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    sealed record Run(int ExitCode, string Out, string Err);

    /// <summary>How to start the executable with <paramref name="args"/>, its output redirected.</summary>
    internal static ProcessStartInfo StartInfo(params string[] args)
    {
        // The test build places the executable beside the tests.
        var exe = Path.Combine(AppContext.BaseDirectory, "Vantoro.dll");
        // The path doubles as the failure message, so a missing build output shows where it was
        // looked for.
        Assert.True(File.Exists(exe), exe);
        // The length pattern rejects both an unset and an empty variable; in either case the plain
        // name "dotnet" is left for the system to find on its search path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            // Redirection requires UseShellExecute to be false; with the shell in between,
            // Process.Start would throw.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host takes the dll as its first argument and hands the rest to the program.
        // ArgumentList escapes each entry by itself, so a path with spaces stays one argument.
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static Run Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    static Run Start(Dictionary<string, string> environment, params string[] args)
    {
        var psi = StartInfo(args);
        // Start from the inherited environment, then add or replace the given names, so the child
        // still sees variables such as the search path.
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait. A child that fills one pipe blocks until somebody
        // reads it, so waiting first, or reading the streams one after the other, could hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Kill takes the child's own children along, because a survivor could keep files open
            // below the test folder. Assert.Fail then throws, so no Run is returned for a run that
            // timed out.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the executable did not end");
        }
        // Result waits for the end of each stream, so the texts are complete even when the process
        // ended before the last characters were read.
        return new Run(p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_headless_run_starts_the_application_and_its_log_reaches_the_days_file()
    {
        var data = Path.Combine(_root, "data");
        var logDir = Path.Combine(data, "StreamingAssets", "log");
        // Only the log folder exists below StreamingAssets. It gives the log a place to go, while
        // the missing config.t is what stops the start-up.
        Directory.CreateDirectory(logDir);
        var run = Start("--headless", "--frames", "600", "--data", data);
        // The folder holds no package, so the scripts never start: the run says so and fails.
        Assert.True(run.ExitCode == 5, run.Out + run.Err);
        Assert.Contains("error: the package cannot be used (start-up screen: broken; last error: Startup Error:安装包已损坏！config.t: missing", run.Err);
        Assert.Contains($"   GameApp Init: Vantoro 0.0.1 on {Morvane.Engine.Application.HostPlatform}, writable folder {data}/StreamingAssets/", run.Out);
        var file = Assert.Single(Directory.GetFiles(logDir));
        // Without the multiline option, ^ matches only at the start of the text, so this entry
        // must open the file. The file adds a level and a bracketed field that the console line
        // above does not have.
        Assert.Matches(@"^\[Log\]\[[^\]]+\]:GameApp Init: Vantoro 0\.0\.1 ", File.ReadAllText(file));
    }

    [Fact]
    public void Emulated_android_writes_below_the_persistent_folder_and_keeps_plain_lines_on_the_console()
    {
        var data = Path.Combine(_root, "data");
        var persistent = Path.Combine(_root, "dir2");
        var logDir = Path.Combine(persistent, "Vantoro", "log");
        // The folder is made beforehand so that the last check means "no log file was written";
        // GetFiles would throw on a folder that does not exist.
        Directory.CreateDirectory(logDir);
        var run = Start("--headless", "--frames", "10", "--data", data, "--platform", "android", "--persistent", persistent);
        // Ten frames end long before the logo's two seconds, so the scripts never start.
        Assert.True(run.ExitCode == 5, run.Out + run.Err);
        Assert.Contains("(start-up screen: before the logo)", run.Err);
        Assert.Contains($"GameApp Init: Vantoro 0.0.1 on Android, writable folder {persistent}/Vantoro/", run.Out);
        Assert.Empty(Directory.GetFiles(logDir));
    }

    [Theory]
    [InlineData("Gallery", 0)]
    [InlineData("NoSuchScene", 1)]
    public void A_named_scene_opens_instead_of_the_first_scene(string scene, int exitCode)
    {
        // The data folder is never created here, so a named scene has to open without a package.
        // An unknown name ends with 1, not with the package code 5.
        var run = Start("--headless", "--frames", "5", "--data", Path.Combine(_root, "data"), "--scene", scene);
        Assert.True(run.ExitCode == exitCode, run.Err);
        Assert.DoesNotContain("GameApp Init", run.Out);
    }

    /// <summary>Package damage a newcomer meets, each with the file the start-up names.</summary>
    public static TheoryData<string, string, string> BrokenPackages => new()
    {
        // case, file to damage (below StreamingAssets) and what goes into it, what the error line says
        { "ver.t", "garbage!!", "ver.t: \"garbage!!\" is not a version (major.minor.patch)" },
        { "config.t", "%%%%\n\n", "config.t: its first line \"%%%%\" is not the configuration service's http(s) address" },
        { "config.t", null!, "config.t: missing" },
        { "res/prefabs/login.bundle", Half, "res/prefabs/login.bundle: " },
        { "res/res", Half, "res/res: " },
        { "src/code/ui.bytes", Half, "src/code/ui.bytes: " },
        { "files.t", "res/a.bundle|x\n", "files.t: the line \"res/a.bundle|x\" is not a file-list line" },
    };

    /// <summary>In <see cref="BrokenPackages"/>: the file is cut to half its length, as a copy that stopped.</summary>
    const string Half = "<half>";

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_damaged_package_says_which_file_on_the_screen_and_the_run_fails(string file, string? content, string error)
    {
        var data = Path.Combine(_root, "data");
        var package = Path.Combine(data, "StreamingAssets");
        // Each row damages its own fresh copy, so exactly one file is wrong and the error can only
        // name that one.
        _package.CopyTo(package);
        var path = Path.Combine(package, file);
        // Null deletes the file, Half truncates it, and other text replaces it. Null has to be
        // handled before text is written, and Half before the last branch, or the marker itself
        // would become the content. Integer division rounds down: 1001 bytes become 500.
        if (content is null) File.Delete(path);
        else if (content == Half) File.WriteAllBytes(path, File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length / 2)]);
        else File.WriteAllText(path, content);
        // XDG_DATA_HOME is the Linux convention for user data. Pointing it below _root keeps the
        // user's own data out of the run and the run's data out of later tests.
        var run = Start(new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_root, "store") },
            "--headless", "--platform", "desktop", "--data", data, "--frames", "5000000");
        Assert.True(run.ExitCode == 5, run.Out + run.Err);
        // The screen text depends on the file name alone; the detail, such as the rejected line,
        // is expected only in the error stream.
        Assert.Contains("Startup screen: " + StartupManagerEx.BrokenText(file), run.Out);
        Assert.Contains("error: the package cannot be used (start-up screen: broken; last error: Startup Error:安装包已损坏！" + error, run.Err);
        Assert.DoesNotContain("Vantoro sample game: Main", run.Out);
        // The rows for truncated files give only the "name: " prefix, because the byte counts
        // depend on the built package. This check covers the rest of their message.
        if (content == Half) Assert.Contains(" bytes where the file list has ", run.Err);
    }

    [Fact]
    public void A_damaged_file_list_on_the_ios_layout_is_named_as_such_not_as_a_missing_script()
    {
        var raw = Path.Combine(_root, "ios", "Raw");
        // On this layout the package lies in Raw directly below the data folder, not in
        // StreamingAssets.
        _package.CopyTo(raw);
        File.WriteAllText(Path.Combine(raw, "files.t"), "garbage line without fields\n");
        var run = Start(new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_root, "store") },
            "--headless", "--platform", "ios", "--data", Path.Combine(_root, "ios"), "--persistent", Path.Combine(_root, "persistent"), "--frames", "5000000");
        Assert.True(run.ExitCode == 5, run.Out + run.Err);
        Assert.Contains("Startup screen: " + StartupManagerEx.BrokenText("files.t"), run.Out);
        Assert.Contains("files.t: the line \"garbage line without fields\" is not a file-list line", run.Err);
        // The scripts are located after the file list is read, so naming main.lua would report a
        // consequence in place of the cause. Joining the streams covers both with one check.
        Assert.DoesNotContain("main.lua", run.Out + run.Err);
    }

    [Fact]
    public void A_package_archive_cut_short_is_named_on_the_screen_and_the_run_fails()
    {
        // The frame limit only stops a run that went wrong: headless frames take no time, while the archive is read
        // on the wall clock.
        var apk = Path.Combine(_root, "Vantoro.apk");
        var whole = File.ReadAllBytes(Path.Combine(_package.Folder, "Vantoro.apk"));
        // An apk is a zip archive, whose directory sits at the end. The first half therefore lacks
        // the index needed to find any entry, start-up files included.
        File.WriteAllBytes(apk, whole[..(whole.Length / 2)]);
        var run = Start(new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_root, "store") },
            "--headless", "--platform", "android", "--data", apk, "--persistent", Path.Combine(_root, "persistent"), "--frames", "5000000");
        Assert.True(run.ExitCode == 5, run.Out + run.Err);
        // Assert.True is used to show both streams on failure; Assert.Contains would show only the
        // text it searched.
        Assert.True(run.Out.Contains("Startup screen: " + StartupManagerEx.BrokenText("Vantoro.apk"), StringComparison.Ordinal), run.Out + run.Err);
        Assert.Contains("last error: Startup Error:安装包已损坏！Vantoro.apk: its start-up files cannot be read from " + apk, run.Err);
    }

    [Fact]
    public void A_data_folder_that_is_missing_is_refused_and_one_that_is_streaming_assets_itself_is_understood()
    {
        // The first run never gets as far as a package: a missing folder is a usage error with
        // code 2, not the broken-package code 5.
        var missing = Start("--headless", "--platform", "desktop", "--data", Path.Combine(_root, "nowhere"), "--frames", "10");
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("no such folder (it takes the folder that holds StreamingAssets)", missing.Err);

        var package = Path.Combine(_root, "data", "StreamingAssets");
        _package.CopyTo(package);
        // --data names StreamingAssets itself, one level too deep. Reaching LoginUI proves that
        // the parent folder was really used, not just that the message was printed.
        var run = Start(new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_root, "store") },
            "--headless", "--platform", "desktop", "--data", package, "--frames", "20000", "--quit-when", "LoginUI");
        Assert.True(run.ExitCode == 0, run.Out + run.Err);
        Assert.Contains("is the StreamingAssets folder itself; using the folder that holds it", run.Err);
        Assert.Contains("Vantoro sample game: Main", run.Out);
        Assert.Contains("Shown: LoginUI", run.Out);
    }

    [Theory]
    [InlineData("NoSuchControl")]
    [InlineData("Canvas/NoSuchControl")]
    public void A_tap_when_object_that_never_shows_warns_naming_it_and_fails_the_run(string name)
    {
        // Both forms, a bare name and a path with a slash, must come back in the warning exactly
        // as typed. The 30 frames pass without a match, which gives code 3.
        var run = Start("--headless", "--frames", "30", "--data", Path.Combine(_root, "data"), "--scene", "Gallery", "--tap-when", name);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains($"warning: --tap-when {name}: ", run.Err);
        Assert.DoesNotContain("Tap:", run.Out);
    }

    /// <summary>
    /// xUnit gathers the values of a row into the params array. The rows ask for frame 6 of 5 and
    /// frame 10 of 9, with the two options in opposite order, so the check cannot depend on which
    /// comes first.
    /// </summary>
    [Theory]
    [InlineData("--frames", "5", "--at-frame", "6")]
    [InlineData("--at-frame", "10", "--screenshot", "shot.png", "--frames", "9")]
    public void An_at_frame_after_the_last_frame_is_refused_before_anything_starts(params string[] args)
    {
        // No --headless: were the order not checked first, the screenshot would need a window.
        var run = Start(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("comes after the last frame", run.Err);
        Assert.Contains("usage: Vantoro", run.Err);
        // Empty standard output shows that the application logged nothing, so the refusal came
        // before it started.
        Assert.Empty(run.Out);
    }

    /// <summary>
    /// The first value of a row goes to why and the rest to args. The rows lack the tap, lack the
    /// screenshot, or have both but add --at-frame as a competing moment.
    /// </summary>
    [Theory]
    [InlineData("needs --tap-when and --screenshot", "--screenshot", "shot.png", "--after-tap", "5")]
    [InlineData("needs --tap-when and --screenshot", "--tap-when", "Button", "--after-tap", "5")]
    [InlineData("give one", "--tap-when", "Button", "--screenshot", "shot.png", "--after-tap", "5", "--at-frame", "9")]
    public void A_screenshot_after_the_tap_needs_the_tap_and_the_file_and_no_second_moment(string why, params string[] args)
    {
        var run = Start(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(why, run.Err);
        Assert.Contains("usage: Vantoro", run.Err);
    }

    [Fact]
    public void The_tap_position_counts_y_from_the_top_as_a_screenshot_does()
    {
        var run = Start("--headless", "--frames", "30", "--data", Path.Combine(_root, "data"), "--scene", "Gallery", "--tap-when", "Button");
        Assert.True(run.ExitCode == 0, run.Err);
        var m = Regex.Match(run.Out, @"Tap: Button at \(([\d.]+), ([\d.]+)\)");
        Assert.True(m.Success, run.Out);
        // The gallery's button is 320 x 44 design units, its top left corner 40 right of and 140 below the top left
        // of the 1334 x 750 design; the 933 x 525 screen scales the design by the mean of its two ratios.
        double scale = Math.Sqrt(933.0 / 1334 * (525.0 / 750));
        // The button's centre is 40 + 320 / 2 = 200 across and 140 + 44 / 2 = 162 down. The scale
        // is about 0.6997, which gives roughly (139.9, 113.4) on the screen. Counted from the
        // bottom, y would be near 411.6, far outside the tolerance of one pixel.
        Assert.Equal(200 * scale, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1.0);
        Assert.Equal(162 * scale, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 1.0);
    }

    [Fact]
    public void A_tap_when_name_finds_the_child_the_runtime_renamed_after_its_parent_group()
    {
        var data = Path.Combine(_root, "data");
        _package.CopyTo(Path.Combine(data, "StreamingAssets"));
        var environment = new Dictionary<string, string>
        {
            // The sample game goes past the login by itself and opens the task panel, whose rows sit under
            // "Parent_login", "Parent_use" and "Parent_buy": their buttons are bound as login_Btn_claim and so on.
            ["VANTORO_SHOW"] = "task",
            ["XDG_DATA_HOME"] = Path.Combine(_root, "store"),
        };
        // The name given is the child's plain "Btn_claim", while the object bears the longer name
        // at run time, so the search has to see through the renaming.
        var run = Start(environment, "--headless", "--platform", "desktop", "--data", data, "--frames", "20000", "--tap-when", "Btn_claim");
        Assert.True(run.ExitCode == 0, run.Out + run.Err);
        // Only the login task is done, so only its button is shown; the tap reaches it and claims the reward.
        int tap = run.Out.IndexOf("Tap: login_Btn_claim at (", StringComparison.Ordinal);
        // IndexOf returns -1 when the line is absent; the check must precede the slice below,
        // which would throw on it.
        Assert.True(tap >= 0, run.Out);
        // Only the output from the tap onwards is searched, so a reward message printed earlier
        // cannot satisfy the test.
        Assert.Contains("tip: 领取成功：登录游戏", run.Out[tap..]);
    }
}
