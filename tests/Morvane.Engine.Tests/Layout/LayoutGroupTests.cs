/*
 * Pins the numbers that row, column and grid layout produce, and how preferred sizes are looked
 * up. The layout tests build a small tree with the fixture's boxes and items, set the group's
 * properties, and run a frame so that layout happens before rectangles are read; the priority test
 * queries LayoutUtility directly without one. Places are measured from the parent's upper-left
 * corner with y downward, so expected values add up from padding, sizes and spacing.
 */
using System.Numerics;
using Morvane.Engine.UI;
using static Morvane.Engine.Tests.Layout.LayoutFixture;

namespace Morvane.Engine.Tests.Layout;

public class HorizontalAndVerticalGroupTests : EngineTest
{
    /// <summary>A 300x100 row, padding l10 r20 t5 b15, spacing 4, children preferring 50/60/70 wide and 30 high.</summary>
    static (HorizontalLayoutGroup group, RectTransform[] items) Row()
    {
        var root = Box("Row", new Vector2(300, 100));
        var g = root.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 20, 5, 15);
        g.Spacing = 4;
        // With force expand off, the spare room stays unassigned and alignment has something to
        // move; the force expand test turns both flags back on.
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        var items = new[] { Item(root, 50, 30), Item(root, 60, 30), Item(root, 70, 30) };
        return (g, items);
    }

    [Theory]
    // Content is 218 wide (30 padding + 180 + 8 spacing): 82 spare; 50 tall with padding: 50 spare.
    [InlineData(TextAnchor.UpperLeft, new float[] { 10, 64, 128 }, 5f)]
    [InlineData(TextAnchor.MiddleCenter, new float[] { 51, 105, 169 }, 30f)]
    [InlineData(TextAnchor.LowerRight, new float[] { 92, 146, 210 }, 55f)]
    public void Row_places_children_by_padding_spacing_and_alignment(TextAnchor alignment, float[] xs, float y)
    {
        // Alignment shifts the whole run by none, half or all of the spare room. Centred, the
        // first child is at 10 + 41 = 51, the next at 51 + 50 + 4 = 105, and y is 5 + 25 = 30.
        var (g, items) = Row();
        g.ChildAlignment = alignment;
        Frames(1);
        AssertPlace(items[0], xs[0], y, 50, 30);
        AssertPlace(items[1], xs[1], y, 60, 30);
        AssertPlace(items[2], xs[2], y, 70, 30);
        Assert.Equal(218, g.PreferredWidth, 3);
        Assert.Equal(50, g.PreferredHeight, 3);
    }

    [Fact]
    public void Force_expand_shares_the_spare_room_and_fills_the_cross_axis()
    {
        var (g, items) = Row();
        g.ChildForceExpandWidth = true;
        g.ChildForceExpandHeight = true;
        Frames(1);
        // The 300 width less the preferred 218 leaves 82, shared equally whatever each child
        // prefers. The height of 80 is 100 less the 20 of vertical padding.
        float extra = 82f / 3;
        AssertPlace(items[0], 10, 5, 50 + extra, 80);
        // 14 is the left padding plus one gap; below, 18 is the padding plus two gaps and 110 the
        // preferred widths of the first two children.
        AssertPlace(items[1], 14 + 50 + extra, 5, 60 + extra, 80);
        AssertPlace(items[2], 18 + 110 + 2 * extra, 5, 70 + extra, 80);
    }

    [Fact]
    public void Flexible_children_take_spare_room_in_proportion()
    {
        var root = Box("Row", new Vector2(200, 40));
        var g = root.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Force expand would give the fixed item a share of the spare room too, so it must be off
        // for the 1:3 split to hold.
        g.ChildForceExpandWidth = false;
        var fixedItem = Item(root, 40, 20);
        var one = Item(root, 20, 20, flexW: 1);
        var three = Item(root, 20, 20, flexW: 3);
        Frames(1);
        // 120 spare split 1:3.
        Assert.Equal(40, Place(fixedItem).W, 3);
        // One share is 120 / 4 = 30, added to the preferred width: 20 + 30 = 50 here and 20 + 90 =
        // 110 for the next.
        Assert.Equal(50, Place(one).W, 3);
        Assert.Equal(110, Place(three).W, 3);
        Assert.Equal(90, Place(three).X, 3);
    }

    [Fact]
    public void Too_little_room_shrinks_children_from_preferred_toward_minimum()
    {
        var root = Box("Row", new Vector2(150, 40));
        var g = root.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        // Room of 150 lies (150 - 100) / (200 - 100) = 0.5 of the way up, so each child gets 50 +
        // 0.5 * 50 = 75.
        var a = Item(root, 100, 20, minW: 50);
        var b = Item(root, 100, 20, minW: 50);
        Frames(1);
        // Halfway between total minimum 100 and total preferred 200.
        Assert.Equal(75, Place(a).W, 3);
        Assert.Equal(75, Place(b).X, 3);
        Assert.Equal(100, g.MinWidth, 3);
    }

    [Fact]
    public void Without_size_control_children_keep_their_size_and_are_only_positioned()
    {
        var (g, items) = Row();
        g.ChildControlWidth = false;
        g.ChildControlHeight = false;
        g.ChildAlignment = TextAnchor.MiddleLeft;
        // Items start out 10x10, so their own size is set here to differ from both that and the
        // preferred size.
        foreach (var it in items) it.SizeDelta = new Vector2(40, 20);
        Frames(1);
        // Their own 40x20 counts, not the layout elements' 50..70 x 30; centred in the 80 inner height.
        AssertPlace(items[0], 10, 35, 40, 20);
        AssertPlace(items[1], 54, 35, 40, 20);
        AssertPlace(items[2], 98, 35, 40, 20);

        // A size the group does not control still re-arranges the others when it changes.
        items[0].SizeDelta = new Vector2(100, 20);
        Frames(1);
        // 10 + 100 + 4 = 114; the height did not change, so y stays at 5 + (80 - 20) / 2 = 35.
        AssertPlace(items[1], 114, 35, 40, 20);
    }

    [Fact]
    public void Column_stacks_downward_and_reverse_arrangement_flips_the_order()
    {
        var root = Box("Column", new Vector2(100, 300));
        var g = root.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(5, 5, 10, 0);
        g.Spacing = 2;
        g.ChildForceExpandHeight = false;
        var a = Item(root, 30, 40);
        var b = Item(root, 30, 50);
        Frames(1);
        // Width force expand is left on, so both children fill 100 - 5 - 5 = 90 instead of their
        // preferred 30. The second starts at 10 + 40 + 2 = 52.
        AssertPlace(a, 5, 10, 90, 40);
        AssertPlace(b, 5, 52, 90, 50);
        Assert.Equal(102, g.PreferredHeight, 3);

        g.ReverseArrangement = true;
        Frames(1);
        // Only the placing order flips: b now starts at the top padding and a follows at 10 + 50 +
        // 2 = 62.
        AssertPlace(b, 5, 10, 90, 50);
        AssertPlace(a, 5, 62, 90, 40);
    }

    [Fact]
    public void Ignored_and_inactive_children_are_skipped()
    {
        var root = Box("Column", new Vector2(100, 300));
        var g = root.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        var a = Item(root, 10, 20);
        var ignored = Item(root, 10, 20);
        ignored.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // A size unlike anything the group would assign, so the later check shows that the group
        // left this child alone.
        ignored.SizeDelta = new Vector2(7, 7);
        var hidden = Item(root, 10, 20);
        hidden.GameObject.SetActive(false);
        var b = Item(root, 10, 20);
        Frames(1);
        // b sits directly below a at 20; had either skipped child counted, it would be at 40 or
        // lower.
        AssertPlace(b, 0, 20, 100, 20);
        Assert.Equal(new Vector2(7, 7), ignored.SizeDelta);
        Assert.Equal(40, g.PreferredHeight, 3);
    }

    [Fact]
    public void Higher_priority_layout_element_wins_and_equal_priorities_take_the_largest()
    {
        var rt = Box("E", new Vector2(10, 10));
        var low = rt.GameObject.AddComponent<LayoutElement>();
        var high = rt.GameObject.AddComponent<LayoutElement>();
        low.PreferredWidth = 90;
        high.PreferredWidth = 40;
        high.LayoutPriority = 2;
        Assert.Equal(40, LayoutUtility.GetPreferredWidth(rt));
        // This equals the other element's default priority, so the tie is settled by the larger
        // value, 90, although 40 won while its priority was higher.
        high.LayoutPriority = 1;
        Assert.Equal(90, LayoutUtility.GetPreferredWidth(rt));
        high.Enabled = false;
        low.MinWidth = 120;
        Assert.Equal(120, LayoutUtility.GetPreferredWidth(rt)); // never below the minimum
    }
}

public class GridLayoutGroupTests : EngineTest
{
    static (GridLayoutGroup grid, RectTransform[] items) Grid(int count, Vector2 size)
    {
        var root = Box("Grid", size);
        var g = root.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(5, 6);
        g.Padding = new RectOffset(10, 10, 8, 8);
        var items = new RectTransform[count];
        // Cells are 1x1 and carry no layout element, so the 50x40 asserted later can only come
        // from CellSize.
        for (int i = 0; i < count; i++) items[i] = Box("Cell" + i, new Vector2(1, 1), root);
        return (g, items);
    }

    /// <summary>
    /// The arrays give each child's expected column and row, counted from the upper-left whatever
    /// the start corner. From UpperRight, child 0 is in column 3, at x = 10 + 55 * 3 = 175, and
    /// child 4 starts the second row there. The steps of 55 and 46 are cell plus spacing.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, new[] { 0, 1, 2, 3, 0, 1 }, new[] { 0, 0, 0, 0, 1, 1 })]
    [InlineData(GridLayoutGroup.Corner.UpperRight, new[] { 3, 2, 1, 0, 3, 2 }, new[] { 0, 0, 0, 0, 1, 1 })]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, new[] { 0, 1, 2, 3, 0, 1 }, new[] { 1, 1, 1, 1, 0, 0 })]
    [InlineData(GridLayoutGroup.Corner.LowerRight, new[] { 3, 2, 1, 0, 3, 2 }, new[] { 1, 1, 1, 1, 0, 0 })]
    public void Fixed_columns_fill_rows_from_the_start_corner(GridLayoutGroup.Corner corner, int[] col, int[] row)
    {
        // 235 x 102 is exactly the content (4 columns, 2 rows), so alignment plays no part.
        var (g, items) = Grid(6, new Vector2(235, 102));
        g.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        g.ConstraintCount = 4;
        g.StartCorner = corner;
        Frames(1);
        for (int i = 0; i < items.Length; i++)
            AssertPlace(items[i], 10 + 55 * col[i], 8 + 46 * row[i], 50, 40);
        Assert.Equal(235, g.PreferredWidth, 3);
        Assert.Equal(102, g.PreferredHeight, 3);
    }

    [Fact]
    public void Fixed_rows_with_vertical_start_axis_fill_columns()
    {
        var (g, items) = Grid(5, new Vector2(400, 300));
        g.Constraint = GridLayoutGroup.ConstraintMode.FixedRowCount;
        g.ConstraintCount = 2;
        g.StartAxis = GridLayoutGroup.Axis.Vertical;
        Frames(1);
        // Columns fill first, so i / 2 is the column and i % 2 the row: child 3 lands at (65, 54).
        // Five cells in two rows need three columns.
        for (int i = 0; i < items.Length; i++)
            AssertPlace(items[i], 10 + 55 * (i / 2), 8 + 46 * (i % 2), 50, 40);
        Assert.Equal(20 + 3 * 50 + 2 * 5, g.PreferredWidth, 3);
    }

    [Fact]
    public void Flexible_grid_wraps_by_its_width_and_centres_by_alignment()
    {
        // 200 wide: floor((180 + 5) / 55) = 3 columns, so 7 cells take 3 rows.
        var (g, items) = Grid(7, new Vector2(200, 200));
        g.ChildAlignment = TextAnchor.UpperCenter;
        Frames(1);
        // Three columns take 3 * 50 + 2 * 5 = 160 of the 180 inner width, so the block moves right
        // by half of the remaining 20, to x = 20.
        float start = 10 + (200 - 20 - 160) * 0.5f;
        AssertPlace(items[0], start, 8, 50, 40);
        AssertPlace(items[3], start, 54, 50, 40);
        // The seventh cell is alone in its row but keeps the block's left edge; the block is
        // centred, not each row.
        AssertPlace(items[6], start, 100, 50, 40);
        Assert.Equal(16 + 3 * 40 + 2 * 6, g.MinHeight, 3);
    }
}
