/*
 * Drives a table view from Lua in two ways: through the bag_list script, which records its fills
 * and loads, and through an inline shop list whose rows register click handlers. A start helper
 * brings up the host, passes the list object and the skin as Lua globals, runs the script and
 * steps a frame so that the first rows appear. Tests then scroll or reset the view, step frames
 * again for the rows to be refilled, and compare the indices shown. The shop tests also compare
 * the click ids kept by the scene manager, which must match the visible rows after each scroll.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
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

    /// <summary>
    /// The globals must be set before the chunk runs, because it passes them to New.
    /// </summary>
    void StartBag(int count)
    {
        CreateHost(editor: true).Startup();
        var canvas = TableViewFixture.Canvas();
        State.SetGlobal("listObject", TableViewFixture.ScrollView(canvas));
        State.SetGlobal("skin", TableViewFixture.Skin());
        State.DoString($"bag = require('ui.bag_list').New(listObject, skin, {count})");
        Frames(1);
    }

    /// <summary>
    /// Reading also empties the script's record: a second call with no fill in between gives an
    /// empty string, so a result covers just the fills since the last call.
    /// </summary>
    string Filled() => (string)State.DoString("return bag:Filled()")[0]!;

    [Fact]
    public void A_script_fills_scrolls_and_loads_more_through_the_table_view()
    {
        StartBag(20);
        // Six rows cover the viewport. The + stands on this first fill and is gone after
        // scrolling, when existing rows are filled again.
        Assert.Equal("0+ 1+ 2+ 3+ 4+ 5+", Filled());
        Assert.Equal(true, Eval("bag.view.useLoopItems and bag.view.GetScrollRect ~= nil"));
        // The fill callback comes back as the script's own function.
        Assert.Equal(true, Eval("bag.view:getTableCellWithShowedDelegate() == bag.onCell"));

        // Position 1 is the top and 0 the bottom, so the last six of 20 items, 14 to 19, are
        // shown.
        State.DoString("bag.view.verticalPos = 0");
        Frames(1);
        Assert.Equal("14 15 16 17 18 19", Filled());
        State.DoString("bag.view:ResetScrollPosition(true)");
        Frames(2);
        Assert.Equal(1.0, Eval("bag.view.verticalPos"));
        Assert.Equal("0 1 2 3 4 5", Filled());

        TableViewFixture.Drag(-300);
        // The drag causes one load, in which the script grows the list from 20 to 30 items; the
        // bottom then shows 24 to 29.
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
        // OnScroll is not open to scripts, so the call raises an error that names it.
        var error = (string)State.DoString("local ok, e = pcall(function() bag.view:OnScroll({ X = 0, Y = 0 }) end) return tostring(e)")[0]!;
        Assert.Contains("OnScroll", error);
        // Neither mistake caused a row to be filled again.
        Assert.Equal("", Filled());
    }

    /// <summary>
    /// The handler is added just for a new row, so after a row is reused the view has to move the
    /// registration to the new index. The callback reads cell.CellIndex when pressed, not the index
    /// it was created with, and so reports what the row shows now.
    /// </summary>
    const string ShopList = """
        clicks = {}
        view = UITableView.CreateTableView(listObject, 90, 50, true)
        view:SetItemSkin(skin)
        view:setTableCellWithShowedDelegate(function(cell, index, isNew)
          if isNew then
            cell:AddClickEvent("shop", "shop", "BuyBtn", function(go) clicks[#clicks + 1] = go.Name .. ":" .. cell.CellIndex end)
          end
        end)
        view:SetItemCount(20)
        view:UpdateView(true, 0)
        """;

    /// <summary>
    /// The scene manager has to exist before the list is built, since the click registrations are
    /// looked up in its EventList.
    /// </summary>
    UITableView StartShop()
    {
        CreateHost(editor: true).Startup();
        GameRoot.AddComponent<SceneManagerEx>().Init();
        var canvas = TableViewFixture.Canvas();
        State.SetGlobal("listObject", TableViewFixture.ScrollView(canvas));
        State.SetGlobal("skin", TableViewFixture.Skin());
        State.DoString(ShopList);
        Frames(1);
        return State.GetGlobal<UITableView>("view");
    }

    static SceneManagerEx Scenes => (SceneManagerEx)SceneManager.Instance;

    /// <summary>
    /// Expected ids, one per index, such as shop_BuyBtn_7_1. They are sorted as text, as ShopKeys
    /// sorts the actual ones, so both sides agree on where 10 stands relative to 9.
    /// </summary>
    static string[] Keys(params int[] indices) => indices.Select(i => $"shop_BuyBtn_{i}_1").Order().ToArray();

    /// <summary>
    /// A scene without an entry counts as having no registrations.
    /// </summary>
    static string[] ShopKeys() => Scenes.EventList.TryGetValue("shop", out var t) ? t.Keys.Order().ToArray() : [];

    /// <summary>
    /// Empties the log as it reads, so a press that fired twice would show up as two entries in one
    /// result.
    /// </summary>
    string Clicks() => (string)State.DoString("local s = table.concat(clicks, ' ') clicks = {} return s")[0]!;

    /// <summary>Every row's button has exactly one listener, and a press reports the index the row shows.</summary>
    void AssertEachRowClicksOnce(UITableView view)
    {
        foreach (var row in view.Rows)
        {
            var button = row.GetChild("BuyBtn")!.GetComponent<Button>()!;
            Assert.Equal(1, button.OnClick.ListenerCount);
            button.Press();
            Assert.Equal("BuyBtn:" + row.CellIndex, Clicks());
        }
    }

    [Fact]
    public void Click_ids_follow_the_row_to_the_index_it_shows()
    {
        var view = StartShop();
        Assert.Equal(Keys(0, 1, 2, 3, 4, 5), ShopKeys());
        // Scrolls 200 of the 1490 pixels that 20 rows can travel. At 90 a row, 200 / 90 = 2.2, so
        // the six rows show 2 to 7.
        State.DoString("view.verticalPos = 1 - 200 / 1490");
        Frames(1);
        var row = view.Rows.Single(r => r.CellIndex == 7);
        Assert.Contains("shop_BuyBtn_7_1", ShopKeys());

        State.DoString("view.verticalPos = 1 - 800 / 1490");
        Frames(1);
        // 800 / 90 = 8.9 puts index 8 first, and the row that showed 7 is reused six places on, at
        // 13.
        Assert.Equal(13, row.CellIndex);
        Assert.Equal(Keys(8, 9, 10, 11, 12, 13), ShopKeys());
        row.GetChild("BuyBtn")!.GetComponent<Button>()!.Press();
        Assert.Equal("BuyBtn:13", Clicks());
        AssertEachRowClicksOnce(view);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(3)]    // every row moves up by three: each new id is still held by a row not yet renumbered
    [InlineData(11)]
    public void Renumbering_rows_over_each_other_keeps_one_registration_per_row(int index)
    {
        var view = StartShop();
        State.DoString($"view:ResetScrollPosition({index})");
        Frames(2);
        // The given index becomes the first row: 3 shows 3 to 8, and 11 shows 11 to 16, which
        // shares no id with the starting 0 to 5.
        Assert.Equal(Keys(Enumerable.Range(index, 6).ToArray()), ShopKeys());
        AssertEachRowClicksOnce(view);
        State.DoString("view:ResetScrollPosition(true)");
        Frames(2);
        Assert.Equal(Keys(0, 1, 2, 3, 4, 5), ShopKeys());
        AssertEachRowClicksOnce(view);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Clearing_the_list_removes_its_click_registrations_and_a_missing_target_is_refused()
    {
        var view = StartShop();
        // Collected before Clear, so the buttons can still be checked for leftover listeners
        // afterwards.
        var buttons = view.Rows.Select(r => r.GetChild("BuyBtn")!.GetComponent<Button>()!).ToList();
        State.DoString("view:Clear()");
        Assert.Empty(ShopKeys());
        Assert.All(buttons, b => Assert.Equal(0, b.OnClick.ListenerCount));

        State.DoString("""
            view:SetItemCount(2)
            view:setTableCellWithShowedDelegate(function(cell, index, isNew)
              if isNew then cell:AddClickEvent("shop", "shop", "Missing", function() end) end
            end)
            view:UpdateView(true, 0)
            """);
        Assert.Contains(Errors, l => l.EndsWith("UITableView Cell AddClickEvent Error: target is null.Missing"));
        Assert.Empty(ShopKeys());
    }

    [Fact]
    public void A_second_registration_of_a_child_keeps_its_first_callback()
    {
        var view = StartShop();
        State.SetGlobal("firstCell", view.Rows[0]);
        // The row already has a BuyBtn handler from the list's own callback; a press that logged
        // "second", or a second listener, would fail the row check below.
        State.DoString("firstCell:AddClickEvent('shop', 'shop', 'BuyBtn', function() clicks[#clicks + 1] = 'second' end)");
        Assert.Equal(Keys(0, 1, 2, 3, 4, 5), ShopKeys());
        AssertEachRowClicksOnce(view);
    }
}
