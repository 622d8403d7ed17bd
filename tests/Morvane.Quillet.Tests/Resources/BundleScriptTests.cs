using Morvane.Lua;

namespace Morvane.Quillet.Tests.Resources;

/// <summary>Bundle loads asked by a script, whose callbacks read what they were handed.</summary>
public sealed class BundleScriptTests : BundleManagerTest
{
    readonly LuaState _lua = new(new LuaLoaderBase()) { ErrorLogger = m => DebugManager.Instance.LogError(m) };

    public BundleScriptTests() => WriteStandardBundles();

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_prefab_callback_reads_its_assets_by_position_and_length()
    {
        _lua.DoString("""
            function describe(id, assets)
              local names = {}
              for i = 1, #assets do names[i] = assets[i] and assets[i].Name or "-" end
              return id .. " " .. #assets .. " " .. table.concat(names, ",") .. " " .. type(assets)
            end
            seen = nil
            ResourceManager.Instance:LoadPrefab("v1", "ui/bag", { "notes", "BagPanel" }, function(id, assets) seen = describe(id, assets) end)
            """);
        Await(() => _lua.DoString("return seen")[0] is string);
        Assert.Equal("v1 2 notes,BagPanel table", _lua.DoString("return seen")[0]);

        // Asked again once loaded, it is answered within the call with a hole for the asset the bundle lacks:
        // the length still counts it.
        Assert.Equal("v2 3 notes,-,BagPanel table", _lua.DoString("""
            local r
            ResourceManager.Instance:LoadPrefab("v2", "ui/bag", { "notes", "nothing", "BagPanel" }, function(id, assets) r = describe(id, assets) end)
            return r
            """)[0]);
    }
}
