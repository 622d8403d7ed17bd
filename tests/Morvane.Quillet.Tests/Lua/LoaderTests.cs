/*
 * Checks how the Lua host finds scripts, first in packed archives and then in plain folders. An
 * archive test writes bundles and a file list below the writable folder, starts a host with
 * `CreateHost(editor: false).Startup()`, and reads the result from the loader's `zipMap`,
 * `ReadFile` or a global that a script set. The files must be on disk before `Startup`, which
 * registers the listed archives and runs `main.lua`. The search path tests compare the ordered
 * folder list for editor and device mode, then run scripts that require each other across folders.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Lua;

public class ArchiveLoaderTests : LuaHostTest
{
    /// <summary>
    /// Several scripts share a name on purpose: `shared` is in code and config, `cfg` in config and
    /// the binding archive. The text each one returns names its archive, so a test can tell which
    /// copy was read.
    /// </summary>
    void PackDefaultSet()
    {
        WriteArchive("src/code/code.bytes", "code.bytes", ("main.bytes", "return 'code main'"), ("shared.bytes", "return 'code shared'"));
        WriteArchive("src/code/ui.bytes", "ui.bytes", ("login.bytes", "return 'ui login'"));
        WriteArchive("src/config.bytes", "config.bytes", ("shared.bytes", "return 'config shared'"), ("cfg.bytes", "return 'config cfg'"));
        WriteArchive($"src/{LuaConst.BindingFolder}/{LuaConst.BindingArchive}", LuaConst.BindingArchive, ("first.bytes", "return 'binding first'"), ("cfg.bytes", "return 'binding cfg'"));
        WriteArchive("src/channel/a.bytes", "channel/a.bytes", ("x.bytes", "return 'channel x'"));
        // Eight paths are listed but only five archives get registered: `src/code/missing.bytes`
        // is never written, and `ver.t` and `res/ui/bag.bundle` are not script archives.
        WriteFileList("ver.t", "src/code/code.bytes", "src/code/ui.bytes", "src/config.bytes", $"src/{LuaConst.BindingFolder}/{LuaConst.BindingArchive}",
            "src/channel/a.bytes", "src/code/missing.bytes", "res/ui/bag.bundle");
    }

    [Fact]
    public void Files_t_registers_every_listed_archive_by_its_naming_rule_and_skips_absent_ones_silently()
    {
        PackDefaultSet();
        CreateHost(editor: false).Startup();
        // The keys are sorted before the comparison, so registration order does not matter here.
        // `LuaConst.BindingArchive` has to sort between `config.bytes` and `ui.bytes` for the
        // expected array to hold.
        Assert.Equal(new[] { "channel/a.bytes", "code.bytes", "config.bytes", LuaConst.BindingArchive, "ui.bytes" }, Host.Loader!.zipMap.Keys.Order());
        // The absent src/code/missing.bytes is not registered and not reported; main.lua is not in the set.
        Assert.DoesNotContain(Errors, e => e.Contains("missing.bytes"));
    }

    [Theory]
    [InlineData("main.lua", "code main")]
    [InlineData("MAIN", "code main")]            // lower case, ".lua" added
    [InlineData("ui/login", "ui login")]
    [InlineData("UI/Login.lua", "ui login")]
    [InlineData("ui/main", null)]                // ui/ is read only from ui.bytes, though code.bytes has main
    [InlineData("nofolder/main", "code main")]   // no archive of that folder: the default archives answer
    [InlineData("first", "binding first")]
    [InlineData("cfg", "binding cfg")]           // the binding layer's archive comes before config.bytes
    [InlineData("shared", "code shared")]        // code.bytes before config.bytes
    [InlineData("channel/a/x", "channel x")]     // the archive key is the whole folder part
    [InlineData("nothing", null)]
    public void Scripts_are_read_from_the_archive_of_their_folder_or_the_default_archives(string name, string? expected)
    {
        PackDefaultSet();
        CreateHost(editor: false).Startup();
        var bytes = Host.Loader!.ReadFile(name);
        // A null result is compared as null, so a script that is not found differs from an empty
        // one. For `UI/Login.lua` the bytes must decode to `return 'ui login'`.
        Assert.Equal(expected is null ? null : "return '" + expected + "'", bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Default_archives_that_are_not_registered_are_skipped()
    {
        // Only `config.bytes` is listed, so the search for `main.lua` has to pass over the absent
        // code and binding archives without stopping. The global `ran` also shows that `Startup`
        // calls `Main`.
        WriteArchive("src/config.bytes", "config.bytes", ("main.bytes", "function Main() ran = 'from config' end"));
        WriteFileList("src/config.bytes");
        CreateHost(editor: false).Startup();
        Assert.Equal("from config", Global<string>("ran"));
    }

    [Fact]
    public void Main_runs_from_the_archives_and_require_reads_through_them()
    {
        PackDefaultSet();
        // Replaces the `code.bytes` just packed at the same path, so the file list still fits.
        // `pcall` keeps the failed require from ending `Main` and stores its message, which must
        // name the path made from `ui.absent`: `ui/absent.lua`.
        WriteArchive("src/code/code.bytes", "code.bytes", ("main.bytes", """
            function Main()
              login = require("ui.login")
              local ok, err = pcall(require, "ui.absent")
              absent = err
            end
            """));
        CreateHost(editor: false).Startup();
        Assert.Equal("ui login", Global<string>("login"));
        Assert.Contains("ui/absent.lua", Global<string>("absent"));
    }

    [Fact]
    public void A_missing_main_script_is_reported_and_the_application_keeps_running()
    {
        // The archive is registered and readable but holds only `other`, so what fails is the
        // script lookup and not the archive.
        WriteArchive("src/code/code.bytes", "code.bytes", ("other.bytes", "return 1"));
        WriteFileList("src/code/code.bytes");
        CreateHost(editor: false).Startup();
        Assert.Contains(Errors, e => e.Contains("LuaManager DoFile Error") && e.Contains("main.lua"));
        Frames(3);
        Assert.NotNull(Host.Looper);
        Assert.Equal(2L, Eval("1 + 1"));
    }

    [Fact]
    public void A_precompiled_script_in_an_archive_is_refused_and_never_runs()
    {
        // `Init` already creates the Lua state, so the host can dump a function to bytecode before
        // `Startup`. The archive and list are written in between, because `Startup` is what reads
        // them.
        CreateHost(editor: false);
        State.DoString("dumped = string.dump(function() function Main() pwned = true end end)");
        // Built by hand because `WriteArchive` takes scripts as strings, while the dump is raw
        // bytes.
        var b = new AssetBundleBuilder("code.bytes").AddText("main.bytes", Global<byte[]>("dumped"));
        Directory.CreateDirectory(Path.Combine(SavePath, "src/code"));
        File.WriteAllBytes(Path.Combine(SavePath, "src/code/code.bytes"), b.Build());
        WriteFileList("src/code/code.bytes");
        Host.Startup();
        Assert.Contains(Errors, e => e.Contains("LuaManager DoFile Error") && e.Contains("main.lua: is a binary chunk; scripts are loaded as text only"));
        // `pwned` would be set only if the dumped chunk had been loaded and its `Main` called.
        Assert.Null(Global<object>("pwned"));
    }

    [Fact]
    public void Closing_unloads_the_archives_so_a_new_host_can_load_them_again()
    {
        PackDefaultSet();
        CreateHost(editor: false).Startup();
        Host.Dispose();
        Assert.Null(Host.State);
        Assert.Empty(AssetBundle.AllLoaded);
        // The second host sits on the same object and goes through `Init` and `Startup` again.
        // `Host` still refers to the disposed one, so the check uses `again`. The count of 5
        // matches the archives packed above.
        var again = GameRoot.AddComponent<LuaManager>();
        again.Init();
        again.Startup();
        Assert.Equal(5, again.Loader!.zipMap.Count);
    }
}

public class SearchPathTests : LuaHostTest
{
    [Fact]
    public void The_editor_reads_the_source_tree_below_the_data_folder_in_order()
    {
        CreateHost(editor: true).Startup();
        // Sequence equality makes the order part of the check: the binding sources come first and
        // config last.
        Assert.Equal(new[] { LuaConst.BindingSourceFolder, "GameApp/Lua/code", "GameApp/Lua/channnel", "GameApp/Lua/config" }.Select(f => DataDir + "/" + f),
            Host.Loader!.SearchPaths);
    }

    [Fact]
    public void Devices_read_the_writable_src_folders()
    {
        WriteFileList();
        var host = CreateHost(editor: false);
        // The loader exists after `Init`, and the switch to plain folders has to come before
        // `Startup`, which fills the search paths.
        host.Loader!.BeZip = false;
        host.Startup();
        // Folder names are appended to `SavePath` with no separator, so `SavePath` must end with
        // one.
        Assert.Equal(new[] { "src/" + LuaConst.BindingFolder, "src/code", "src/channel", "src/config" }.Select(f => SavePath + f), host.Loader.SearchPaths);
    }

    [Fact]
    public void Editor_scripts_require_each_other_across_the_source_folders()
    {
        // `main.lua` and `ui/login.lua` are in the code folder and `cfg.lua` in config, so both
        // requires succeed only if more than one search path is tried. The dot in `ui.login`
        // becomes a folder step.
        WriteSource("GameApp/Lua/code/main.lua", """
            local login = require("ui.login")
            local cfg = require("cfg")
            function Main() result = login.name .. "+" .. cfg.name end
            """);
        WriteSource("GameApp/Lua/code/ui/login.lua", "return { name = 'login' }");
        WriteSource("GameApp/Lua/config/cfg.lua", "return { name = 'cfg' }");
        CreateHost(editor: true).Startup();
        Assert.Empty(Errors);
        Assert.Equal("login+cfg", Global<string>("result"));
    }
}
