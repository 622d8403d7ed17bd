/*
 * Runs the command line with faulty sources, versions and arguments and checks exit code, message
 * and what is left on disk. A fault in the input gives code 1 and a message naming the cause,
 * while a command line that cannot be understood gives code 2 and the usage text. Each test that
 * builds works on its own copy of the sample game, so it may damage files freely.
 */
namespace Vantoro.Pack.Tests;

/// <summary>Faulty sources stop the build with a message naming the file, and the output folder is left as it was.</summary>
public sealed class BadInputTests : PackTest
{
    /// <summary>
    /// Each row is one text edit, with the file given relative to the game folder. The file named
    /// in the message need not be the edited one: pointing the alert template at the bundle
    /// ui/missing is reported against the recipe defaultalert_update.bundle.json, and a bad
    /// character in city.grid.txt against city.map.json.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // file to change, text to find, replacement, what the message names
        { "res/font/text.bundle.json", "\"family\": \"WenQuanYi Micro Hei\"", "\"family\": \"No Such Family Sans\"", "game/res/font/text.bundle.json" },
        { "res/dongtai/loadingscene/logo.bundle.json", "\"assets\": [", "\"assets\": [[", "game/res/dongtai/loadingscene/logo.bundle.json" },
        { "res/ui/defaultalert.bundle.json", "\"op\": \"rect\"", "\"op\": \"star\"", "game/res/ui/defaultalert.bundle.json" },
        { "res/ui/defaultalert.bundle.json", "\"rect\": [136, 0, 120, 56], \"border\"", "\"rect\": [200, 0, 120, 56], \"border\"", "game/res/ui/defaultalert.bundle.json" },
        { "res/prefabs/defaultalert_update.template.json", "\"version\": 1", "\"version\": 7", "game/res/prefabs/defaultalert_update.template.json" },
        { "res/prefabs/defaultalert_update.template.json", "\"asset\": \"alert_bg\"", "\"asset\": \"alert_bg\" }, \"Extra\": { \"bundle\": \"ui/missing\", \"asset\": \"x\"", "game/res/prefabs/defaultalert_update.bundle.json" },
        { "src/protobuf/login.proto", "int32 code = 1;", "int32 code = 1 oops;", "game/src/protobuf/login.proto" },
        // A script is compiled (never run): Lua's message with the chunk name the loader uses and the line.
        { "src/scene/login.lua", "-- The login scene", "The login scene", "game/src/scene/login.lua: does not compile: scene/login.lua:1:" },
        { "package.json", "\"switchDate\": [2099, 1, 1]", "\"switchDate\": [2099, 13, 1]", "game/package.json" },
        // A map grid with a character its legend lacks, and a building whose template no bundle makes.
        { "res/map/city.grid.txt", "~", "?", "game/res/map/city.map.json" },
        { "res/map/city.map.json", "\"template\": \"shop\"", "\"template\": \"castle\"", "game/res/map/city.map.json" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_source_fails_naming_the_file_and_leaves_the_previous_output(string file, string find, string replace, string named)
    {
        var game = CopyGame();
        var outDir = Build(game, Path.Combine(Root, "out"));
        // Taken after a good build at version 1.0.0, so there is earlier output that the failing
        // build could damage.
        var before = ReadTree(outDir);
        var path = Path.Combine(game, file);
        var text = File.ReadAllText(path);
        // Guards the row itself: if the sample file no longer holds the text, the edit below would
        // change nothing and the build would succeed.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));

        // The version differs from the first build's 1.0.0, so even a rewritten ver.t would show
        // up in the comparison.
        var (code, _, err) = Run("build", game, outDir, "--version", "1.0.1", "--channel", "test");
        Assert.Equal(1, code);
        Assert.Contains(named, err);
        var after = ReadTree(outDir);
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
        // Nothing but the two folders may remain, so a working folder left behind by the failed
        // build fails the test too. Sorting is needed because the file system promises no order.
        Assert.Equal(new[] { "game", "out" }, Directory.GetFileSystemEntries(Root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_failed_first_build_creates_no_output_folder()
    {
        var game = CopyGame();
        File.WriteAllText(Path.Combine(game, "res/stray.png"), "not a recipe");
        var (code, _, err) = Run("build", game, Path.Combine(Root, "out"));
        Assert.Equal(1, code);
        Assert.Contains("game/res/stray.png", err);
        Assert.Equal(new[] { "game" }, Directory.GetFileSystemEntries(Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// The cases are too few parts, a trailing line break, a prefix and a letter. The line break
    /// deserves its own case because a .NET pattern ending in $ also matches before a final
    /// newline.
    /// </summary>
    [Theory]
    [InlineData("1.0")]
    [InlineData("1.0.3\n")]
    [InlineData("v1.0.3")]
    [InlineData("1.0.x")]
    public void A_version_that_is_not_three_numbers_is_refused(string version)
    {
        var (code, _, err) = Run("build", CopyGame(), Path.Combine(Root, "out"), "--version", version);
        Assert.Equal(1, code);
        Assert.Contains("three numbers", err);
        Assert.False(Directory.Exists(Path.Combine(Root, "out")));
    }

    /// <summary>
    /// In turn: no arguments, a missing output folder, an unknown command, an option without its
    /// value, and an option that publish does not take.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("build", "game")]
    [InlineData("pack", "a", "b")]
    [InlineData("build", "a", "b", "--version")]
    [InlineData("publish", "a", "b", "--channel", "x")]
    public void Wrong_command_lines_print_the_usage(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage", err);
    }
}
