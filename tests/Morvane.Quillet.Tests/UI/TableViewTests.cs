/*
 * Tests UITableView, which shows a long list with few row objects by moving them between the ends
 * and padding the rest. Make builds a list, updates it and runs a frame; the tests then scroll,
 * drag or change the count and read Rows, StartIndex, the padding and the fill log _fills. Rows of
 * 90 with gaps of 10 give a pitch of 100, so a 500-pixel view fits 5 and one more is kept. With 20
 * items the largest start is 14 and the list scrolls over 1990 - 500 = 1490 pixels.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using static Morvane.Quillet.Tests.UI.TableViewFixture;

namespace Morvane.Quillet.Tests.UI;

public class TableViewTests : QuilletTest
{
    readonly GameObject _canvas;
    /// <summary>
    /// One entry per fill callback, in call order. It already holds the fills made by Make, so a
    /// test clears it before the step it wants to watch.
    /// </summary>
    readonly List<(UITableViewCell Cell, int Index, bool IsNew)> _fills = new();
    GameObject _list = null!;
    GameObject _skin = null!;

    public TableViewTests()
    {
        AppConst.DesignWidth = 1334;
        AppConst.DesignHeight = 750;
        _canvas = Canvas();
    }

    /// <summary>
    /// The skin and the fill callback must be set before UpdateView, which logs an error and makes
    /// no row without them. The frame afterwards lets the layout place the rows, so positions can
    /// be checked.
    /// </summary>
    UITableView Make(int count, bool loop = true, Layout layout = Layout.Vertical, bool stretched = false, float newLoadingLen = 50, int columns = 3)
    {
        _list = ScrollView(_canvas, layout, stretched: stretched, columns: columns);
        _skin = Skin(vertical: layout != Layout.Horizontal);
        var view = UITableView.CreateTableView(_list, 90, newLoadingLen, loop)!;
        view.SetItemSkin(_skin);
        view.setTableCellWithShowedDelegate((cell, index, isNew) => _fills.Add((cell, index, isNew)));
        view.SetItemCount(count);
        view.UpdateView(true, 0);
        Frames(1);
        return view;
    }

    static int[] Indices(UITableView v) => v.Rows.Select(r => r.CellIndex).ToArray();

    static int[] Range(int from, int count) => Enumerable.Range(from, count).ToArray();

    static LayoutGroup Group(UITableView v) => v.GetComponentInChildren<LayoutGroup>(true)!;

    /// <summary>Rows sit in the content in list order, each where its data index puts it in the full list.</summary>
    static void AssertRowsInPlace(UITableView v, bool vertical = true)
    {
        // At a pitch of 100, data row 14 must start at -1400 vertically or 1400 horizontally,
        // whichever object shows it.
        var rows = v.Rows;
        for (int p = 0; p < rows.Count; p++)
        {
            var rt = (RectTransform)rows[p].Transform;
            // The layout group places children in sibling order, so a recycled row has to move in
            // the hierarchy as well as in Rows.
            Assert.Equal(p, rt.GetSiblingIndex());
            // AnchoredPosition refers to the pivot, so part of the size is added to reach the top
            // edge, or taken off to reach the left edge.
            if (vertical)
                Assert.Equal(-rows[p].CellIndex * 100f, rt.AnchoredPosition.Y + rt.SizeDelta.Y * (1 - rt.Pivot.Y), 2);
            else
                Assert.Equal(rows[p].CellIndex * 100f, rt.AnchoredPosition.X - rt.SizeDelta.X * rt.Pivot.X, 2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vertical_loop_list_keeps_six_rows_for_twenty_items_and_pads_the_rest(bool stretched)
    {
        var view = Make(20, stretched: stretched);
        Assert.Equal(100, view.ItemSpace);
        Assert.Equal(5, view.ViewItemCount);
        Assert.Equal(6, view.Rows.Count);
        Assert.Equal(Range(0, 6), Indices(view));
        Assert.All(_fills, f => Assert.True(f.IsNew));
        Assert.Equal(0.2f, view.GetScrollRect!.DecelerationRate);
        // 14 of the 20 items have no row, and 14 x 100 = 1400. Left and right are the fixture's
        // own values and must stay. The same object is read again after the scroll, so the view
        // has to change it in place.
        var padding = Group(view).Padding;
        Assert.Equal((4, 6, 0, 1400), (padding.Left, padding.Right, padding.Top, padding.Bottom));
        // Padding and rows together make the length of the whole list: 20 rows of 90 and 19 gaps of 10.
        Assert.Equal(1990f, view.GetScrollRect.Content!.Rect.Height, 1);
        AssertRowsInPlace(view);

        // 0 is the end of the list and 1 the top. At the end 1490 / 100 gives 14 as the first row
        // in view, and 14 + 6 just reaches the 20 items.
        view.verticalPos = 0;
        Frames(1);
        Assert.Equal(14, view.StartIndex);
        Assert.Equal(Range(14, 6), Indices(view));
        Assert.Equal((4, 6, 1400, 0), (padding.Left, padding.Right, padding.Top, padding.Bottom));
        Assert.Equal(1990f, view.GetScrollRect.Content!.Rect.Height, 1);
        AssertRowsInPlace(view);
        Assert.Equal(0f, view.verticalPos, 3);
    }

    [Fact]
    public void Scrolling_step_by_step_moves_rows_between_the_ends_and_back()
    {
        var view = Make(20);
        var objects = view.Rows.Select(r => r.GameObject).ToHashSet();
        _fills.Clear();
        // A step of 0.01 is 14.9 pixels, far less than a row, so at most one row crosses the edge
        // per step.
        for (float pos = 1; pos >= 0; pos -= 0.01f)
        {
            view.verticalPos = MathF.Max(pos, 0);
            Frames(1);
            // The window of rows always follows the first row in view.
            Assert.Equal(Range(view.StartIndex, 6), Indices(view));
            AssertRowsInPlace(view);
        }
        // Repeated float steps may stop just short of the end, so it is set exactly.
        view.verticalPos = 0;
        Frames(1);
        Assert.Equal(Range(14, 6), Indices(view));
        // Going down, every refill was of a row just moved to the end, each index once.
        Assert.Equal(Range(6, 14), _fills.Select(f => f.Index).ToArray());
        Assert.All(_fills, f => Assert.False(f.IsNew));

        _fills.Clear();
        for (float pos = 0; pos <= 1; pos += 0.01f)
        {
            view.verticalPos = MathF.Min(pos, 1);
            Frames(1);
            Assert.Equal(Range(view.StartIndex, 6), Indices(view));
        }
        view.verticalPos = 1;
        Frames(1);
        Assert.Equal(Range(0, 6), Indices(view));
        AssertRowsInPlace(view);
        // Going up, each new start brings one row to the front, so the indices fall from 13 to 0.
        Assert.Equal(Range(0, 14).Reverse().ToArray(), _fills.Select(f => f.Index).ToArray());
        // The same six objects served the whole way.
        Assert.True(objects.SetEquals(view.Rows.Select(r => r.GameObject)));
        Assert.Equal(6, Group(view).LiveChildCount());
    }

    /// <summary>
    /// Halfway is 0.5 x 1490 = 745 pixels, so row 7 comes first. The window 7 to 12 shares no index
    /// with 0 to 5, so all six rows are refilled, in rising order even when jumping back up.
    /// </summary>
    [Theory]
    [InlineData(0f, 14)]
    [InlineData(0.5f, 7)]
    public void A_jump_past_every_row_refills_the_window_from_its_start(float position, int start)
    {
        var view = Make(20);
        _fills.Clear();
        view.verticalPos = position;
        Frames(1);
        Assert.Equal(start, view.StartIndex);
        Assert.Equal(Range(start, 6), Indices(view));
        Assert.Equal(Range(start, 6), _fills.Select(f => f.Index).ToArray());
        AssertRowsInPlace(view);

        _fills.Clear();
        view.verticalPos = 1;
        Frames(1);
        Assert.Equal(Range(0, 6), Indices(view));
        Assert.Equal(Range(0, 6), _fills.Select(f => f.Index).ToArray());
        AssertRowsInPlace(view);
    }

    [Fact]
    public void A_loop_list_shorter_than_the_view_has_one_row_per_item()
    {
        // 3 items are fewer than the 6 rows a full window has, so nothing is left to pad.
        var view = Make(3);
        Assert.Equal(3, view.Rows.Count);
        Assert.Equal(0, view.StartIndex);
        Assert.Equal(Range(0, 3), Indices(view));
        Assert.Equal((0, 0), (Group(view).Padding.Top, Group(view).Padding.Bottom));
    }

    [Fact]
    public void Without_loop_mode_every_item_has_a_row_and_scrolling_recycles_nothing()
    {
        var view = Make(20, loop: false);
        Assert.Equal(20, view.Rows.Count);
        Assert.Equal(Range(0, 20), Indices(view));
        Assert.Equal((0, 0), (Group(view).Padding.Top, Group(view).Padding.Bottom));
        _fills.Clear();
        view.verticalPos = 0;
        Frames(2);
        view.verticalPos = 0.4f;
        Frames(2);
        Assert.Empty(_fills);
        Assert.Equal(Range(0, 20), Indices(view));
        Assert.Equal(0, view.StartIndex);
    }

    [Fact]
    public void First_rows_are_named_by_creation_and_a_forced_update_names_them_by_position()
    {
        var view = Make(20);
        Assert.Equal(Range(0, 6).Select(i => "Item" + i), view.Rows.Select(r => r.Name));
        // Scrolling by two rows moves Item0 and Item1 to the end.
        view.verticalPos = 1 - 200f / 1490;
        // The position above is 200 of the 1490 pixels down, which makes 2 the first row. A name
        // stays with its object when the row is recycled.
        Frames(1);
        Assert.Equal(new[] { "Item2", "Item3", "Item4", "Item5", "Item0", "Item1" }, view.Rows.Select(r => r.Name));

        _fills.Clear();
        // The forced update renames and refills the rows by their place in the list, but keeps the
        // scrolled window at 2 to 7.
        view.UpdateView(true, 0);
        Assert.Equal(Range(0, 6).Select(i => "Item" + i), view.Rows.Select(r => r.Name));
        Assert.Equal(Range(2, 6), Indices(view));
        Assert.Equal(Range(2, 6), _fills.Select(f => f.Index).ToArray());
        Assert.All(_fills, f => Assert.False(f.IsNew));
    }

    [Fact]
    public void A_forced_update_adds_and_removes_rows_to_match_a_new_count()
    {
        var view = Make(4);
        Assert.Equal(4, view.Rows.Count);
        _fills.Clear();
        // 30 items need 6 rows and 4 exist, so two are made. Those two are filled twice: once as
        // new and once in the refill of the window.
        view.SetItemCount(30);
        view.UpdateView(true, 0);
        Assert.Equal(6, view.Rows.Count);
        // The two new rows are made at their list positions, then every row is refilled.
        Assert.Equal(new[] { (4, true), (5, true), (0, false), (1, false), (2, false), (3, false), (4, false), (5, false) },
            _fills.Select(f => (f.Index, f.IsNew)).ToArray());
        Assert.Equal(Range(0, 6).Select(i => "Item" + i), view.Rows.Select(r => r.Name));
        Frames(1);
        AssertRowsInPlace(view);

        // The rows after the first two are to be dropped. They leave Rows at once, while their
        // objects are checked only after a frame.
        var removed = view.Rows.Skip(2).Select(r => r.GameObject).ToList();
        view.SetItemCount(2);
        view.UpdateView(true, 0);
        Assert.Equal(2, view.Rows.Count);
        Frames(1);
        Assert.All(removed, go => Assert.True(go.IsDestroyed));
        Assert.Equal(2, Group(view).LiveChildCount());
    }

    [Fact]
    public void Reset_to_the_top_or_the_end_waits_a_frame_and_never_fills_past_the_data()
    {
        var view = Make(20);
        _fills.Clear();
        // false asks for the end and true for the top.
        view.ResetScrollPosition(false);
        Assert.Empty(_fills);
        Frames(2);
        Assert.Equal(0f, view.verticalPos, 3);
        Assert.Equal(14, view.StartIndex);
        Assert.Equal(Range(14, 6), Indices(view));
        Assert.NotEmpty(_fills);
        // How often a row is filled on the way is left open, as long as no index falls outside the
        // 20 items.
        Assert.All(_fills, f => Assert.InRange(f.Index, 0, 19));
        AssertRowsInPlace(view);

        _fills.Clear();
        view.ResetScrollPosition(true);
        Frames(2);
        Assert.Equal(1f, view.verticalPos, 3);
        Assert.Equal(Range(0, 6), Indices(view));
        Assert.Equal(Range(0, 6), _fills.Select(f => f.Index).ToArray());
        AssertRowsInPlace(view);
    }

    /// <summary>
    /// Row 5 starts at 500 pixels, and 500 / 1490 is 0.5 / 1.49. Row 15 would need 1500, past the
    /// range, so it stops at 1; -3 is held at 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f / 1.49f)]
    [InlineData(15, 1f)]
    [InlineData(-3, 0f)]
    public void Reset_to_a_row_puts_it_first_as_far_as_the_list_scrolls(int index, float fraction)
    {
        var view = Make(20);
        view.ResetScrollPosition(index);
        Frames(2);
        Assert.Equal(1 - fraction, view.verticalPos, 3);
        // 14 is the last start that gives all six rows an item, so row 15 ends up in second place.
        int start = Math.Clamp(index, 0, 14);
        Assert.Equal(Range(start, 6), Indices(view));
        AssertRowsInPlace(view);
    }

    [Fact]
    public void Reset_without_loop_mode_keeps_every_row_on_its_own_item()
    {
        var view = Make(20, loop: false);
        _fills.Clear();
        view.ResetScrollPosition(false);
        Frames(2);
        Assert.Equal(0f, view.verticalPos, 3);
        Assert.Equal(Range(0, 20), Indices(view));
        // Refills are allowed here, but from any start other than 0 the 20 rows would run past the
        // data.
        Assert.All(_fills, f => Assert.InRange(f.Index, 0, 19));
    }

    [Fact]
    public void Reset_before_any_row_exists_does_nothing()
    {
        _list = ScrollView(_canvas);
        var view = UITableView.CreateTableView(_list, 90, 50, true)!;
        // Neither rows nor a fill callback exist yet, so the delayed reset has to end quietly.
        view.ResetScrollPosition(true);
        Frames(2);
        Assert.Empty(view.Rows);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_horizontal_list_pads_left_and_right_and_scrolls_to_the_end()
    {
        var view = Make(20, layout: Layout.Horizontal);
        Assert.Equal(6, view.Rows.Count);
        var padding = Group(view).Padding;
        // Only the sides along the scroll axis carry the 14 x 100 pixels; top and bottom keep the
        // fixture's 5 and 7.
        Assert.Equal((0, 1400, 5, 7), (padding.Left, padding.Right, padding.Top, padding.Bottom));
        AssertRowsInPlace(view, vertical: false);
        // Horizontally 1 is the right end, so ResetScrollPosition(true) leads to 0 here and not to
        // 1 as in a vertical list.
        view.horizonPos = 1;
        Frames(1);
        Assert.Equal(Range(14, 6), Indices(view));
        Assert.Equal((1400, 0, 5, 7), (padding.Left, padding.Right, padding.Top, padding.Bottom));
        AssertRowsInPlace(view, vertical: false);
        view.ResetScrollPosition(true);
        Frames(2);
        Assert.Equal(0f, view.horizonPos, 3);
        Assert.Equal(Range(0, 6), Indices(view));
    }

    [Fact]
    public void A_grid_recycles_whole_lines_and_keeps_to_its_row_bound()
    {
        // 100 items in 3 columns: 34 lines; the bound is 3 + 5 * 3 + 100 mod 3 = 19 rows.
        var view = Make(100, layout: Layout.Grid);
        Assert.Equal(19, view.Rows.Count);
        view.verticalPos = 0.5f;
        Frames(1);
        // The start must be a multiple of 3, or the cells would slip into other columns.
        Assert.Equal(0, view.StartIndex % 3);
        Assert.Equal(Range(view.StartIndex, 19), Indices(view));
        view.verticalPos = 0;
        Frames(1);
        Assert.Equal(81, view.StartIndex);
        Assert.Equal(Range(81, 19), Indices(view));
        Assert.Equal((2700, 0), (Group(view).Padding.Top, Group(view).Padding.Bottom));
        Assert.Equal(34 * 90 + 33 * 10f, view.GetScrollRect!.Content!.Rect.Height, 1);
    }

    [Fact]
    public void Update_row_refills_the_row_showing_a_data_row_and_warns_about_others()
    {
        var view = Make(20);
        view.verticalPos = 0;
        Frames(1);
        _fills.Clear();
        // Rows are counted from 1: row 16 is data index 15, the second row object now.
        view.UpdateRow(16);
        Assert.Equal((view.Rows[1], 15, false), Assert.Single(_fills));
        Assert.Empty(Warnings);

        // 0 lies before the first row and 21 past the last; 3 is a real item, but it has no row
        // while the list stands at its end.
        foreach (var row in new[] { 0, 3, 21 })
        {
            ClearLog();
            view.UpdateRow(row);
            Assert.Contains(Warnings, l => l.EndsWith("TableView UpdateRow Warning:无效的行."));
        }
        Assert.Single(_fills);
    }

    [Fact]
    public void Update_without_a_skin_logs_and_changes_nothing()
    {
        var view = Make(20);
        var rows = view.Rows.ToArray();
        view.SetItemSkin(null);
        // The count changes before the failed update, so the old rows and the old padding of 1400
        // show that it stopped before touching them.
        view.SetItemCount(3);
        _fills.Clear();
        view.UpdateView(true, 0);
        Assert.Contains(Errors, l => l.EndsWith("TableView UpdateView Error:itemSkin is null."));
        Assert.Equal(rows, view.Rows);
        Assert.Empty(_fills);
        Assert.Equal(1400, Group(view).Padding.Bottom);
    }

    [Fact]
    public void Update_without_a_fill_callback_logs_and_makes_no_row()
    {
        _list = ScrollView(_canvas);
        var view = UITableView.CreateTableView(_list, 90, 50, true)!;
        view.SetItemSkin(Skin());
        view.SetItemCount(5);
        view.UpdateView(true, 0);
        Assert.Contains(Errors, l => l.EndsWith("TableView UpdateView Error:tableCellWithShowedDelegate is null."));
        Assert.Empty(view.Rows);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scroll_view_without_a_layout_group_or_scroll_component_cannot_be_used(bool withScroll)
    {
        // Each case lacks one of the two needed parts: the first has no layout group, the second
        // no ScrollRect.
        var go = withScroll ? DefaultControls.CreateScrollView() : new GameObject("Plain", true);
        go.Transform.SetParent(_canvas.Transform, false);
        if (!withScroll) go.AddComponent<VerticalLayoutGroup>();
        // The component is still returned and stays on the object, but its sizes remain 0 and a
        // later update makes no rows.
        var view = UITableView.CreateTableView(go, 90, 50, true)!;
        Assert.Same(view, go.GetComponent<UITableView>());
        Assert.Contains(Errors, l => l == "scrollRect is null or verticalLayoutGroup is null");
        Assert.Equal((0, 0), (view.ItemSpace, view.ViewItemCount));
        view.SetItemSkin(Skin());
        view.setTableCellWithShowedDelegate((c, i, n) => _fills.Add((c, i, n)));
        view.SetItemCount(5);
        view.UpdateView(true, 0);
        Assert.Empty(view.Rows);
        Assert.Empty(_fills);
    }

    [Fact]
    public void Bad_set_up_values_are_refused_with_an_error()
    {
        Assert.Null(UITableView.CreateTableView(null, 90, 50, true));
        Assert.Contains(Errors, l => l == "scrollRect is null or verticalLayoutGroup is null");
        _list = ScrollView(_canvas, spacing: 0);
        // Height 0 plus spacing 0 gives a pitch of 0, which cannot divide the view length.
        var view = UITableView.CreateTableView(_list, 0, 50, true)!;
        Assert.Contains(Errors, l => l.EndsWith("TableView SetItemHeight Error:row pitch is not positive.0"));
        Assert.Equal((0, 0), (view.ItemSpace, view.ViewItemCount));
        // 45 + 0 = 45, and 500 / 45 = 11.1 is rounded up to 12.
        view.SetItemHeight(45);
        Assert.Equal((45, 12), (view.ItemSpace, view.ViewItemCount));
    }

    [Fact]
    public void A_click_without_a_registered_scene_manager_is_refused()
    {
        var view = Make(3);
        view.Rows[0].AddClickEvent("shop", "shop", "BuyBtn", null);
        Assert.Contains(Errors, l => l.EndsWith("UITableView Cell AddClickEvent Error: no SceneManagerEx.BuyBtn"));
        // Looking for the manager must not create one.
        Assert.False(SceneManager.HasInstance);
    }

    [Fact]
    public void Creating_twice_on_one_scroll_view_reuses_the_component_and_listens_once()
    {
        var view = Make(20);
        var scroll = view.GetScrollRect!;
        // In loop mode the view listens for scrolling. Creating it again must not add a second
        // listener, and turning loop mode off takes the first away.
        int listeners = scroll.OnValueChanged.ListenerCount;
        Assert.Same(view, UITableView.CreateTableView(_list, 90, 50, true));
        Assert.Equal(listeners, scroll.OnValueChanged.ListenerCount);
        UITableView.CreateTableView(_list, 90, 50, false);
        Assert.Equal(listeners - 1, scroll.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void Clear_destroys_the_rows_restores_the_padding_and_keeps_the_start()
    {
        var view = Make(20);
        view.verticalPos = 0;
        Frames(1);
        var rows = view.Rows.Select(r => r.GameObject).ToList();
        view.Clear();
        Assert.Empty(view.Rows);
        Frames(1);
        Assert.All(rows, go => Assert.True(go.IsDestroyed));
        var padding = Group(view).Padding;
        Assert.Equal((4, 6, 0, 0), (padding.Left, padding.Right, padding.Top, padding.Bottom));
        Assert.Equal(14, view.StartIndex);

        // Filled again, the list starts where the kept start allows.
        view.SetItemCount(10);
        _fills.Clear();
        view.UpdateView(true, 0);
        // The kept start of 14 is too far for 10 items, so it is pulled back to 10 - 6 = 4.
        Assert.Equal(4, view.StartIndex);
        Assert.Equal(Range(4, 6), Indices(view));
    }

    [Fact]
    public void Destroying_the_table_view_destroys_its_rows_and_forgets_the_callbacks()
    {
        var view = Make(20);
        var rows = view.Rows.Select(r => r.GameObject).ToList();
        var scroll = view.GetScrollRect!;
        int listeners = scroll.OnValueChanged.ListenerCount;
        // Only the component is destroyed, not the scroll view, so it must remove its rows and its
        // listener itself.
        EngineObject.Destroy(view);
        Frames(1);
        Assert.All(rows, go => Assert.True(go.IsDestroyed));
        Assert.Null(view.getTableCellWithShowedDelegate());
        Assert.Equal(listeners - 1, scroll.OnValueChanged.ListenerCount);
    }

    // --- pull to load ---

    readonly List<bool> _loads = new();

    [Fact]
    public void A_pull_past_the_top_is_reported_once_until_the_state_is_cleared()
    {
        var view = Make(20);
        view.setNewLoadingDelegate(isTop => _loads.Add(isTop));
        Drag(-300);   // the content follows the finger down, past the top
        Assert.Equal(new[] { true }, _loads);
        // The first pull left the state set, so this one goes unreported until SetNewLoadingState
        // clears it.
        Drag(-300);
        Assert.Equal(new[] { true }, _loads);
        view.SetNewLoadingState();
        Drag(-300);
        Assert.Equal(new[] { true, true }, _loads);
        // Back at rest, the rows are where they started.
        Assert.Equal(Range(0, 6), Indices(view));
    }

    [Fact]
    public void A_pull_past_the_end_reports_false_and_short_drags_report_nothing()
    {
        var view = Make(20);
        view.setNewLoadingDelegate(isTop => _loads.Add(isTop));
        view.verticalPos = 0;
        Frames(2);
        Drag(-60);    // a short pull back from the end moves within the list
        Assert.Empty(_loads);
        view.verticalPos = 0;
        Frames(2);
        Drag(300);
        Assert.Equal(new[] { false }, _loads);
    }

    [Fact]
    public void Without_a_callback_a_pull_leaves_the_state_idle()
    {
        var view = Make(20);
        // If this pull had set the state with no callback to tell, the next one would go
        // unreported.
        Drag(-300);
        view.setNewLoadingDelegate(isTop => _loads.Add(isTop));
        Drag(-300);
        Assert.Equal(new[] { true }, _loads);
    }

    [Theory]
    [InlineData(-300, new[] { true })]
    [InlineData(300, new[] { false })]
    [InlineData(-30, new bool[0])]
    [InlineData(30, new bool[0])]
    public void A_list_shorter_than_the_view_reports_only_real_pulls(float dy, bool[] expected)
    {
        // Three rows take 290 of the 500 pixels, so there is nothing to scroll and a drag only
        // pulls the content out of place. 30 pixels stay under the loading length of 50 that Make
        // passes; 300 go well past it.
        var view = Make(3);
        view.setNewLoadingDelegate(isTop => _loads.Add(isTop));
        Drag(dy);
        Assert.Equal(expected, _loads);
    }

    // --- row binding ---

    [Fact]
    public void A_row_binds_its_children_by_the_naming_rules()
    {
        var view = Make(3);
        var cell = view.Rows[0];
        Assert.NotNull(cell.GetChild("BuyBtn"));
        // The prefix Tmp_ keeps an object from being bound.
        Assert.Null(cell.GetChild("Tmp_Icon"));
        // Below a skipped object its children are still bound.
        Assert.Equal("Frame", cell.GetChild("Frame")!.Name);
        // A child of Parent_Info is renamed on the object itself to Info_ plus its old name and is
        // bound by the new name only.
        var name = cell.GetChild("Info_Name")!;
        Assert.Equal("Info_Name", name.Name);
        Assert.Equal("Parent_Info", name.Transform.Parent!.Name);
        Assert.NotNull(cell.GetChild("Info_Count"));
        Assert.NotNull(cell.GetChild("Parent_Info"));
        Assert.Null(cell.GetChild("Name"));
        Assert.Null(cell.GetChild("Missing"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_duplicate_child_name_keeps_the_first_and_logs()
    {
        var skin = Skin();
        // Under Tmp_Icon it comes after the template's own BuyBtn, so that one is kept.
        var again = GameObject.CreateTemplate("BuyBtn", ui: true);
        again.Transform.SetParent(skin.Transform.Find("Tmp_Icon")!, false);
        // A renamed child that meets a bound name is a duplicate too.
        var clash = GameObject.CreateTemplate("Info_Name", ui: true);
        clash.Transform.SetParent(skin.Transform, false);
        // As the first sibling it is bound before the Name under Parent_Info is renamed to
        // Info_Name, which makes the renamed child the duplicate.
        clash.Transform.SetAsFirstSibling();
        var row = Instantiate(skin);
        // On an active row adding the component binds the children at once, so the errors are
        // there without a frame.
        var cell = row.AddComponent<UITableViewCell>();
        Assert.Equal(2, Errors.Count(l => l.Contains("UITableViewCell addViewCell Error:重复的子控件ID ")));
        Assert.Contains(Errors, l => l.EndsWith("重复的子控件ID BuyBtn"));
        Assert.Contains(Errors, l => l.EndsWith("重复的子控件ID Info_Name"));
        Assert.Same(row.Transform.Find("BuyBtn")!.GameObject, cell.GetChild("BuyBtn"));
        Assert.Same(row.Transform.Find("Info_Name")!.GameObject, cell.GetChild("Info_Name"));
    }

    [Fact]
    public void An_inactive_row_binds_when_first_asked()
    {
        var skin = Skin();
        // The copy is inactive too, so adding the component does not start it and GetChild has to
        // do the binding.
        skin.SetActive(false);
        var row = Instantiate(skin, _canvas.Transform);
        var cell = row.AddComponent<UITableViewCell>();
        Assert.NotNull(cell.GetChild("Info_Name"));
    }

    static GameObject Instantiate(GameObject template, Transform? parent = null) => EngineObject.Instantiate(template, parent);
}

static class TransformCount
{
    /// <summary>
    /// An object waiting to be destroyed can still be among the children, so it is left out of the
    /// count.
    /// </summary>
    public static int LiveChildCount(this Component c) => c.Transform.Children.Count(t => !t.GameObject.IsDestroyPending && !t.IsDestroyed);
}
