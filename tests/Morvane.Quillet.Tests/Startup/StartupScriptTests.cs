using Morvane.Quillet.Tests.Lua;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>What scripts reach of the start-up: the listed operations, through the base class's singleton.</summary>
public sealed class StartupScriptTests : LuaHostTest
{
    public StartupScriptTests() => WriteSource("GameApp/Lua/code/main.lua", "function Main() end");

    StartupManager Boot()
    {
        CreateHost(editor: true);
        var screen = GameRoot.AddComponent<StartupManagerEx>();
        screen.Init();
        Host.Startup();
        return screen;
    }

    [Fact]
    public void Scripts_reach_the_screen_as_StartupManager_Instance_with_its_listed_operations()
    {
        var screen = Boot();
        Assert.Same(screen, Eval("StartupManager.Instance"));
        Assert.Equal(false, Eval("StartupManager.Instance:IsShowUpateWindow()"));

        // ResetUpdate takes a script function; on the desktop there is nothing to restore, so it answers at once.
        State.DoString("StartupManager.Instance:ResetUpdate(function() reset = true end)");
        Assert.True(Global<bool>("reset"));

        // ExtractZipFile takes a table of paths; each archive is unpacked beside itself and deleted.
        var zip = Path.Combine(SavePath, "src", "config", "skills.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        File.WriteAllBytes(zip, TestPackage.Zip(("skills/a.json", "{}")));
        State.DoString($"StartupManager.Instance:ExtractZipFile({{ [[{zip}]] }})");
        Assert.False(File.Exists(zip));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(SavePath, "src", "config", "skills", "a.json")));
    }

    [Theory]
    [InlineData("StartUpdate", "function")]
    [InlineData("Startup", "function")]
    [InlineData("Init", "function")]
    [InlineData("Dispose", "function")]
    [InlineData("ReadRemoteConfig", "hidden")]
    [InlineData("OnCheckUpdateSuccess", "hidden")]
    [InlineData("Alert", "hidden")]
    [InlineData("GoNext", "hidden")]
    public void Only_the_listed_operations_are_reachable(string member, string kind)
    {
        Boot();
        var seen = State.DoString($"local ok, v = pcall(function() return StartupManager.Instance.{member} end) return ok and type(v) or 'hidden'")[0];
        Assert.Equal(kind, seen);
    }
}
