/*
 * Checks that layout runs again after different kinds of change, and how the canvas scaler gets
 * its factor. Most rebuild tests let a first frame settle the tree, change one thing, run another
 * frame and compare places; one forces the rebuild instead, and one reads a place from inside a
 * recording backend as drawing begins. ScrollContent supplies nested groups in which heights add
 * up from items to rows to content, while width comes down from the viewport. The scaler tests set
 * the screen size and read the canvas's factor.
 */
using System.Numerics;
using Morvane.Engine.Rendering;
using Morvane.Engine.UI;
using static Morvane.Engine.Tests.Layout.LayoutFixture;

namespace Morvane.Engine.Tests.Layout;

public class RebuildTests : EngineTest
{
    /// <summary>
    /// A scroll view's content: a column of rows (each a row group of two items), sized by a content size
    /// fitter, anchored to the top of a 200 x 300 viewport.
    /// </summary>
    static (RectTransform content, VerticalLayoutGroup column, RectTransform[] rows) ScrollContent(int rowCount)
    {
        var viewport = Box("Viewport", new Vector2(200, 300));
        var content = Box("Content", new Vector2(0, 0), viewport);
        // These anchors stretch the content along the viewport's top edge, so a zero SizeDelta
        // gives it the full 200 width, and the top pivot makes added height go downward.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(0, 0, 4, 6);
        column.Spacing = 10;
        column.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new RectTransform[rowCount];
        for (int i = 0; i < rowCount; i++)
        {
            rows[i] = Box("Row" + i, new Vector2(10, 10), content);
            var row = rows[i].GameObject.AddComponent<HorizontalLayoutGroup>();
            row.Padding = new RectOffset(2, 2, 3, 3);
            // The first item's height grows with the row index but stays under the second's 25 for
            // the first five rows, so those rows are all 31 tall.
            Item(rows[i], 40, 20 + i);
            Item(rows[i], 40, 25);
        }
        return (content, column, rows);
    }

    [Fact]
    public void Nested_groups_report_sizes_up_and_the_fitter_sizes_the_content()
    {
        var (content, column, rows) = ScrollContent(3);
        Frames(1);
        // Rows are 6 + max(20 + i, 25) tall: 31, 31, 31; column = 4 + 93 + 20 + 6.
        Assert.Equal(123, content.Rect.Height, 3);
        Assert.Equal(200, content.Rect.Width, 3);
        // Each row advances by 31 + 10 = 41 after the top padding of 4. Inside a row, the 196 left
        // by padding splits into two items of 98, so the second starts at 2 + 98 = 100.
        AssertPlace(rows[2], 0, 4 + 2 * 41, 200, 31);
        // The row's children get the row's width shared out (force expand) and its inner height.
        AssertPlace((RectTransform)rows[1].GetChild(1), 100, 3, 98, 25);
        // Content grows downward from the viewport's top.
        Assert.Equal(0, Place(content).Y, 3);
        Assert.Equal(123, column.PreferredHeight, 3);
    }

    [Fact]
    public void Padding_change_resizes_the_content_immediately_when_forced()
    {
        var (content, column, _) = ScrollContent(3);
        Frames(1);
        // Keeping a list's scroll length with few row objects: the leading and trailing padding grow.
        column.Padding = new RectOffset(0, 0, 1400, 200);
        // No frame runs between the padding change and the next check, so the height has to be
        // settled when this call returns. The 93 is three rows of 31 and the 20 is two gaps.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(1400 + 93 + 20 + 200, content.Rect.Height, 3);

        // A side changed in place re-arranges by the next draw too.
        column.Padding.Bottom = 0;
        Frames(1);
        Assert.Equal(1400 + 93 + 20, content.Rect.Height, 3);
        Assert.False(LayoutRebuilder.HasPendingRebuilds);
    }

    [Fact]
    public void Deep_change_rebuilds_from_the_outermost_group()
    {
        var (content, _, rows) = ScrollContent(2);
        Frames(1);
        var item = rows[1].GetChild(0).GameObject.GetComponent<LayoutElement>()!;
        // The element sits two groups below the content: its row must grow to 6 + 60 = 66 before
        // the column can add up its new height.
        item.PreferredHeight = 60;
        Frames(1);
        Assert.Equal(66, rows[1].Rect.Height, 3);
        Assert.Equal(4 + 31 + 10 + 66 + 6, content.Rect.Height, 3);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("reparent")]
    [InlineData("reorder")]
    [InlineData("add")]
    public void Children_changing_without_a_layout_call_rearrange_by_the_next_frame(string change)
    {
        var root = Box("Column", new Vector2(100, 300));
        var g = root.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        // With height control off the group stacks the boxes by their own heights of 20, 30 and
        // 40, which puts c at 20 + 30 = 50.
        g.ChildControlHeight = false;
        // Plain children: nothing on them tells the group about the change.
        var a = Box("A", new Vector2(10, 20), root);
        var b = Box("B", new Vector2(10, 30), root);
        var c = Box("C", new Vector2(10, 40), root);
        Frames(1);
        AssertPlace(c, 0, 50, 100, 40);
        switch (change)
        {
            case "deactivate": b.GameObject.SetActive(false); break;
            // Destroying gets an extra frame here, so its result is checked after two frames, the
            // other changes after one.
            case "destroy": EngineObject.Destroy(b.GameObject); Frames(1); break;
            case "reparent": b.SetParent(null); break;
            case "reorder": c.SetSiblingIndex(1); break;
            case "add": Box("D", new Vector2(10, 5), root).SetSiblingIndex(0); break;
        }
        Frames(1);
        // Removing b, or moving c ahead of it, leaves only a's 20 above c. Adding D at the top
        // gives 5 + 20 + 30 = 55.
        float expectedY = change switch { "reorder" => 20, "add" => 55, _ => 20 };
        AssertPlace(c, 0, expectedY, 100, 40);
        if (change == "deactivate")
        {
            b.GameObject.SetActive(true);
            Frames(1);
            AssertPlace(c, 0, 50, 100, 40);
        }
        // The group set the width to 100 but left the uncontrolled height at 20.
        Assert.Equal(new Vector2(100, 20), a.SizeDelta);
    }

    [Fact]
    public void Group_resized_by_its_parent_rearranges_its_children()
    {
        var parent = Box("Parent", new Vector2(100, 100));
        var row = Box("Row", Vector2.Zero, parent);
        row.Stretch();
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Item(row, 10, 10);
        var b = Item(row, 10, 10);
        Frames(1);
        AssertPlace(b, 50, 0, 50, 100);
        // Only the parent is given a new size; the stretched row follows it to 300 wide, and its
        // group must then re-share the width as 150 each.
        parent.SizeDelta = new Vector2(300, 100);
        Frames(1);
        AssertPlace(b, 150, 0, 150, 100);
        Assert.NotNull(a);
        Assert.NotNull(g);
    }

    [Fact]
    public void Layout_changed_in_update_is_in_place_when_the_frame_is_drawn()
    {
        var backend = new RecordingBackend();
        // The host is started with the recording backend before the tree is built, so the frames
        // run below draw through it.
        EngineHost.Start(new EngineOptions { Headless = true, Width = 800, Height = 600, Backend = backend });
        var root = Box("Column", new Vector2(100, 300));
        var g = root.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        Item(root, 10, 20);
        var last = Item(root, 10, 20);
        backend.Watch = last;
        Frames(1);
        Assert.Equal(20, backend.SeenY, 3);

        var mover = root.GameObject.AddComponent<SpacingChanger>();
        mover.Group = g;
        Frames(1);
        // The spacing changes in Update of the very frame being drawn. Seeing 35 and not 20 shows
        // that layout ran between Update and the start of drawing.
        Assert.Equal(20 + 15, backend.SeenY, 3);
    }

    sealed class SpacingChanger : Component
    {
        public VerticalLayoutGroup? Group { get; set; }
        /// <summary>
        /// Group is dereferenced without a check, so it must be assigned before the next frame
        /// runs, as the test does right after adding the component.
        /// </summary>
        public override void Update() => Group!.Spacing = 15;
    }

    /// <summary>Reads the watched element's place as the frame's drawing begins.</summary>
    sealed class RecordingBackend : HeadlessBackend
    {
        public RectTransform? Watch;
        /// <summary>
        /// NaN makes the comparison fail if no frame ever began drawing, where a zero could pass
        /// for a real place.
        /// </summary>
        public float SeenY = float.NaN;

        // Counted as a window so the renderer draws (and so begins) each frame.
        public override bool IsHeadless => false;

        public override void BeginFrame(Color clear)
        {
            base.BeginFrame(clear);
            // Reading the place here, not after the frame, catches layout that would only settle
            // once drawing had begun.
            if (Watch is not null) SeenY = Place(Watch).Y;
        }
    }
}

public class CanvasScalerTests : EngineTest
{
    [Theory]
    [InlineData(1334, 750, 0f, 1f)]
    [InlineData(1334, 750, 1f, 1f)]
    [InlineData(1920, 1080, 0f, 1.4392804f)]   // 1920 / 1334
    [InlineData(1920, 1080, 1f, 1.44f)]        // 1080 / 750
    [InlineData(1920, 1080, 0.5f, 1.4396401f)] // geometric mean of the two
    [InlineData(2340, 1080, 1f, 1.44f)]
    [InlineData(2340, 1080, 0f, 1.7541229f)]
    [InlineData(1024, 768, 0f, 0.7676162f)]
    [InlineData(667, 750, 0.5f, 0.7071068f)]   // half as wide, as high: 2^-0.5
    public void Scale_with_screen_size_blends_width_and_height_logarithmically(int w, int h, float match, float expected)
    {
        Screen.SetResolution(w, h, false);
        var go = new GameObject("Canvas", true);
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.MatchWidthOrHeight = match;
        Frames(1);
        // The factor is 2^((1 - match) * log2(w / 1334) + match * log2(h / 750)), so 0 follows
        // width alone and 1 height alone. For 667x750 at 0.5 the logarithms are -1 and 0, which
        // average to -0.5 and give 0.7071.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Follows_screen_changes_and_the_other_modes()
    {
        var go = new GameObject("Canvas", true);
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        Assert.Equal(new Vector2(1334, 750), scaler.ReferenceResolution);

        // In the scaler's initial mode this value goes to the canvas as it is, whatever the screen
        // size.
        scaler.ScaleFactor = 2;
        Frames(1);
        Assert.Equal(2, canvas.ScaleFactor);

        scaler.UiScaleMode = UIScaleMode.ScaleWithScreenSize;
        Screen.SetResolution(2668, 750, false); // twice as wide, as high as the reference
        Frames(1);
        // The width ratio is 2 and the height ratio 1; match is still at its initial 0, so width
        // decides.
        Assert.Equal(2, canvas.ScaleFactor, 4);
        scaler.MatchWidthOrHeight = 1;
        Frames(1);
        Assert.Equal(1, canvas.ScaleFactor, 4);

        // Expand takes the smaller of the two ratios, 1, and Shrink below the larger, 2. Match
        // stays at 1, so the 2 under Shrink shows that it no longer counts.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        Frames(1);
        Assert.Equal(1, canvas.ScaleFactor, 4);
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;
        Frames(1);
        Assert.Equal(2, canvas.ScaleFactor, 4);

        // Disabling puts the canvas back to a factor of 1 at once, with no frame in between.
        scaler.Enabled = false;
        Assert.Equal(1, canvas.ScaleFactor);
    }
}
