/*
 * Feeds the packer dangerous output paths, symbolic links and file names, and checks that it stops
 * with exit code 1 and a message naming the culprit. Every test works on a game copy below Root,
 * so anything outside the game, such as link targets and output folders, sits beside it in the
 * same temporary tree. Two tests cover the permitted neighbours of the refused cases: an output
 * with a similar name, and links that stay inside the game. The UTF-8 test calls libc directly,
 * because .NET strings cannot express the name it needs.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Vantoro.Pack.Tests;

/// <summary>The packer never destroys or leaves its sources: output over them, links out of them and bad names are refused.</summary>
public sealed class SourceSafetyTests : PackTest
{
    /// <summary>
    /// Output is relative to Root, where the copy is "game": "." is its parent, and "link" is a
    /// symbolic link to it. So "link/src" is really game/src, and comparing the path as written
    /// would miss that.
    /// </summary>
    [Theory]
    [InlineData("build", "game", "is the game folder")]
    [InlineData("publish", "game", "is the game folder")]
    [InlineData("build", ".", "holds the game folder")]
    [InlineData("publish", ".", "holds the game folder")]
    [InlineData("build", "game/out", "lies inside the game folder")]
    [InlineData("publish", "game/src", "lies inside the game folder")]
    [InlineData("build", "link/src", "lies inside the game folder")]
    [InlineData("publish", "link", "is the game folder")]
    public void An_output_folder_over_the_sources_is_refused_and_nothing_is_touched(string command, string output, string refusal)
    {
        var game = CopyGame();
        // Made for every case, so the final listing of Root expects it even where the output does
        // not go through it.
        Directory.CreateSymbolicLink(Path.Combine(Root, "link"), game);
        var before = ReadTree(game);

        var (code, _, err) = Run(command, game, Path.Combine(Root, output), "--version", "1.0.1");

        Assert.Equal(1, code);
        Assert.Contains(refusal, err);
        var after = ReadTree(game);
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
        // No new entry may appear beside the game either, which matters for the "." cases, where
        // the output is Root itself.
        Assert.Equal(new[] { "game", "link" }, Directory.GetFileSystemEntries(Root).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Guards against a plain prefix test on paths: "game-out" starts with "game" but is not inside
    /// it.
    /// </summary>
    [Fact]
    public void A_sibling_whose_name_starts_with_the_game_s_is_an_ordinary_output()
    {
        var game = CopyGame();
        Build(game, Path.Combine(Root, "game-out"));
        Assert.True(File.Exists(Path.Combine(Root, "game-out", "files.t")));
        Assert.True(File.Exists(Path.Combine(game, "package.json")));
    }

    /// <summary>
    /// In the loop cases the target contains the link: src/ui/again leads to src, which holds
    /// ui/again once more, so following it would never end.
    /// </summary>
    public static TheoryData<string, bool, string, string> Links => new()
    {
        // link below the game, points at a folder (else a file), target relative to Root, what the message says
        { "src/ui/evil.lua", false, "outside.lua", "outside the game folder" },
        { "res/ui/stolen", true, "outside", "outside the game folder" },
        { "package.json", false, "outside.json", "outside the game folder" },
        { "src/ui/again", true, "game/src", "a folder it lies in (a loop)" },
        { "src/ui/self", true, "game/src/ui", "a folder it lies in (a loop)" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_that_leaves_the_game_folder_or_loops_is_refused_naming_it(string link, bool folder, string target, string refusal)
    {
        var game = CopyGame();
        Directory.CreateDirectory(Path.Combine(Root, "outside"));
        File.WriteAllText(Path.Combine(Root, "outside", "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(Root, "outside.lua"), "return 'outside'");
        // A true copy of package.json, so the refusal can only come from where the link points and
        // not from its content.
        File.Copy(Path.Combine(game, "package.json"), Path.Combine(Root, "outside.json"));
        var path = Path.Combine(game, link);
        // Clears the way for the package.json case, where a real file stands at the link's path.
        // File.Delete does nothing when the file is missing, provided its folder exists.
        File.Delete(path);
        if (folder) Directory.CreateSymbolicLink(path, Path.Combine(Root, target));
        else File.CreateSymbolicLink(path, Path.Combine(Root, target));

        var (code, _, err) = Run("build", game, Path.Combine(Root, "out"));

        Assert.Equal(1, code);
        Assert.Contains("game/" + link + ": is a symbolic link to ", err);
        Assert.Contains(refusal, err);
        Assert.False(Directory.Exists(Path.Combine(Root, "out")));
    }

    [Fact]
    public void Links_that_stay_inside_are_followed()
    {
        var game = CopyGame();
        // A relative target is resolved from the link's own folder, so this means
        // src/ui/login.lua.
        File.CreateSymbolicLink(Path.Combine(game, "src/ui/alias.lua"), "login.lua");
        // src/mirror lies beside src/ui and not below it, so this link makes no loop.
        Directory.CreateSymbolicLink(Path.Combine(game, "src/mirror"), Path.Combine(game, "src/ui"));
        var outDir = Build(game, Path.Combine(Root, "out"));
        var paths = FileList(Text(Path.Combine(outDir, "files.t"))).Select(l => l[0]).ToList();
        Assert.Contains("src/code/ui.bytes", paths);
        // The linked folder is packed under the link's name, as a bundle of its own.
        Assert.Contains("src/code/mirror.bytes", paths);
        // The engine must be running before a bundle is loaded, and the finally block shuts it
        // down even when an assertion fails.
        Morvane.Engine.EngineHost.Start(new Morvane.Engine.EngineOptions { Headless = true });
        try
        {
            var ui = Morvane.Engine.AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(outDir, "src/code/ui.bytes")), "ui.bytes")!;
            // The linked file sits in the bundle under its own name, with .lua turned into .bytes,
            // next to the file it points to.
            Assert.True(ui.Contains("alias.bytes"));
            Assert.True(ui.Contains("login.bytes"));
        }
        finally { Morvane.Engine.EngineHost.Shutdown(); }
    }

    /// <summary>
    /// Control characters are shown escaped, so a newline appears as \x0A. Where a folder has the
    /// bad name, the message stops at that folder and does not go on to the file in it.
    /// </summary>
    [Theory]
    [InlineData("src/ui/bad\nname.lua", "game/src/ui/bad\\x0Aname.lua", "a control character")]
    [InlineData("src/ui/tab\tfolder/x.lua", "game/src/ui/tab\\x09folder", "a control character")]
    [InlineData("src/ui/a|b.lua", "game/src/ui/a|b.lua", "'|'")]
    [InlineData("res/ui/x|y/z.txt", "game/res/ui/x|y", "'|'")]
    public void A_name_that_files_t_cannot_carry_is_refused_naming_it(string name, string shown, string refusal)
    {
        var game = CopyGame();
        var path = Path.Combine(game, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "return 1");

        var (code, _, err) = Run("publish", game, Path.Combine(Root, "out"));

        Assert.Equal(1, code);
        Assert.Contains(shown + ": the name holds " + refusal, err);
        // A raw newline in the message would put "name.lua" at the start of a line of its own.
        Assert.DoesNotContain("\n" + "name.lua", err);
        Assert.False(Directory.Exists(Path.Combine(Root, "out")));
    }

    /// <summary>
    /// The path is passed as bytes with no string conversion, so the caller must end it with a zero
    /// byte. SetLastError keeps errno for the assertion message.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc")]
    static extern int close(int fd);

    [Fact]
    public void A_name_that_is_not_UTF8_is_refused_naming_it()
    {
        if (!OperatingSystem.IsLinux()) return; // names are bytes only on Linux
        var game = CopyGame();
        // "bad\xFF.lua": no string can name it, so it is made from bytes (O_CREAT | O_WRONLY).
        var bytes = Encoding.UTF8.GetBytes(Path.Combine(game, "src/ui/bad")).Concat(new byte[] { 0xFF }).Concat(".lua\0"u8.ToArray()).ToArray();
        // 0x41 is O_CREAT (0x40) plus O_WRONLY (1) on Linux. The mode is octal 644: the owner may
        // write, others only read.
        int fd = open(bytes, 0x41, Convert.ToInt32("644", 8));
        Assert.True(fd >= 0, "the file could not be made: " + Marshal.GetLastPInvokeError());
        close(fd);

        var (code, _, err) = Run("build", game, Path.Combine(Root, "out"));

        Assert.Equal(1, code);
        // The byte 0xFF never occurs in UTF-8, so the message shows the replacement character
        // U+FFFD in its place.
        Assert.Contains("game/src/ui/bad\uFFFD.lua: the name is not valid UTF-8", err);
    }
}
