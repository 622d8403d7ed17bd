using Morvane.Engine;
using Morvane.Quillet.Tests.UI;

namespace Morvane.Quillet.Tests.Lua;

/// <summary>A table view driven by a game script (Lua/Fixtures/bag_list.lua) through the bindings.</summary>
public class TableViewLuaTests : LuaHostTest
{
    public TableViewLuaTests()
    {
        WriteSource("GameApp/Lua/code/main.lua", "function Main() end");
        WriteSource("GameApp/Lua/code/ui/bag_list.lua", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lua", "Fixtures", "bag_list.lua")));
        AppConst.DesignWidth = 1334;
        AppConst.DesignHeight = 750;
    }

    void StartBag(int count)
    {
        CreateHost(editor: true).Startup();
        var canvas = TableViewFixture.Canvas();
        State.SetGlobal("listObject", TableViewFixture.ScrollView(canvas));
        State.SetGlobal("skin", TableViewFixture.Skin());
        State.DoString($"bag = require('ui.bag_list').New(listObject, skin, {count})");
        Frames(1);
    }

    string Filled() => (string)State.DoString("return bag:Filled()")[0]!;

    [Fact]
    public void A_script_fills_scrolls_and_loads_more_through_the_table_view()
    {
        StartBag(20);
        Assert.Equal("0+ 1+ 2+ 3+ 4+ 5+", Filled());
        Assert.Equal(true, Eval("bag.view.useLoopItems and bag.view.GetScrollRect ~= nil"));
        // The fill callback comes back as the script's own function.
        Assert.Equal(true, Eval("bag.view:getTableCellWithShowedDelegate() == bag.onCell"));

        State.DoString("bag.view.verticalPos = 0");
        Frames(1);
        Assert.Equal("14 15 16 17 18 19", Filled());
        State.DoString("bag.view:ResetScrollPosition(true)");
        Frames(2);
        Assert.Equal(1.0, Eval("bag.view.verticalPos"));
        Assert.Equal("0 1 2 3 4 5", Filled());

        TableViewFixture.Drag(-300);
        Assert.Equal("true", Eval("table.concat(bag.loads, ' ')"));
        Assert.Equal(30L, Eval("bag.count"));
        Assert.Equal("0 1 2 3 4 5", Filled());
        State.DoString("bag.view.verticalPos = 0");
        Frames(1);
        Assert.Equal("24 25 26 27 28 29", Filled());
        Assert.Equal(0L, Eval("bag.mismatches"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Script_mistakes_are_reported_and_leave_the_list_alone()
    {
        StartBag(20);
        Filled();
        State.DoString("bag.view:UpdateRow(99)");
        Assert.Contains(Warnings, l => l.EndsWith("TableView UpdateRow Warning:无效的行."));
        var error = (string)State.DoString("local ok, e = pcall(function() bag.view:OnScroll({ X = 0, Y = 0 }) end) return tostring(e)")[0]!;
        Assert.Contains("OnScroll", error);
        Assert.Equal("", Filled());
    }
}
