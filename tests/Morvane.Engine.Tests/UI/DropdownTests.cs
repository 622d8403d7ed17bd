/*
 * Opens dropdowns with simulated clicks or Show and checks the list, the chosen value, the caption
 * and the clean-up after closing. MakeDropdown builds the canvas and control and runs one frame;
 * ScreenRect then finds where the rows of an open list lie, so that tests can click them. Rows
 * have to be measured after the Play that opens the list and before the click that closes it.
 * IsExpanded is read right after closing, but the list and blocker objects are looked up only
 * after a further frame.
 */
using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.UI;

public class DropdownTests : UITest
{
    /// <summary>
    /// Set by MakeDropdown and null until then, so tests that add more controls to the canvas must
    /// call that first.
    /// </summary>
    Canvas _canvas = null!;

    /// <summary>
    /// Without options the control keeps its three default entries, Option A to Option C, which the
    /// tests count on. At the default position it covers x 300 to 460 and y 500 to 530, with its
    /// centre at (380, 515).
    /// </summary>
    Dropdown MakeDropdown(float x = 300, float y = 500, params string[] options)
    {
        _canvas = MakeCanvas();
        var go = DefaultControls.CreateDropdown(options);
        go.Transform.SetParent(_canvas.Transform, false);
        Place(go, x, y, 160, 30);
        Frames(1);
        return go.GetComponent<Dropdown>()!;
    }

    /// <summary>
    /// Takes corner 0 as the minimum and corner 2 as the maximum, which holds only for elements
    /// that are not rotated. The centres are used directly as pointer positions, so world and
    /// pointer coordinates must match on the test canvas.
    /// </summary>
    static Rect ScreenRect(Component c)
    {
        Span<Vector3> k = stackalloc Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(k);
        return Rect.MinMax(k[0].X, k[0].Y, k[2].X, k[2].Y);
    }

    [Fact]
    public void Clicking_opens_a_list_with_one_item_per_option_under_the_caption()
    {
        var d = MakeDropdown();
        Assert.Equal("Option A", d.CaptionText!.Value);
        Assert.False(d.IsExpanded);

        InputSimulator.Click(new Vector2(380, 515));
        Play();
        Assert.True(d.IsExpanded);
        Assert.Equal(3, d.Items.Count);
        Assert.Equal(new[] { "Option A", "Option B", "Option C" },
            d.Items.Select(t => t.GetComponentInChildren<Text>()!.Value));
        Assert.Equal(new[] { true, false, false }, d.Items.Select(t => t.IsOn));

        var rows = d.Items.Select(ScreenRect).ToArray();
        Assert.True(rows[0].YMax <= 500, "the list opens below the dropdown");
        for (int i = 1; i < rows.Length; i++)
        {
            // Rows run downwards without gaps: the lower edge of one is the upper edge of the
            // next.
            Assert.Equal(rows[i - 1].YMin, rows[i].YMax, 2);
            Assert.Equal(20f, rows[i].Height, 2);
        }
        // The template's item is not left among the rows, and the template itself stays hidden.
        Frames(1);
        Assert.Equal(3, d.Items[0].Transform.Parent!.ChildCount);
        Assert.False(d.Template!.GameObject.ActiveSelf);
        // The list shrank to its three rows instead of keeping the template's 150 px.
        var list = d.Items[0].Transform.Parent!.Parent!.Parent!;
        // The list root sits three levels above a row and hangs directly under the canvas, not
        // under the dropdown.
        Assert.Same(_canvas.Transform, list.Parent);
        // Three rows of 20 px need 60 px, so 100 leaves room for borders but not for the
        // template's height.
        Assert.True(((RectTransform)list).Rect.Height < 100);
    }

    [Fact]
    public void Choosing_an_item_sets_the_value_and_closes()
    {
        var d = MakeDropdown();
        var got = new List<int>();
        d.OnValueChanged.AddListener(got.Add);
        InputSimulator.Click(new Vector2(380, 515));
        Play();
        // Measured while the list is open, since the row goes away with the list.
        var third = ScreenRect(d.Items[2]);
        InputSimulator.Click(third.Center);
        Play();
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("Option C", d.CaptionText!.Value);
        Assert.Equal(new[] { 2 }, got);
        // The dropdown reports itself closed at once, but its list and blocker are only expected
        // to be gone after another frame.
        Frames(1);
        Assert.Null(GameObject.Find("Dropdown List"));
        Assert.Null(GameObject.Find("Blocker"));

        // Reopening marks the chosen item; choosing it again changes nothing.
        InputSimulator.Click(new Vector2(380, 515));
        Play();
        Assert.Equal(new[] { false, false, true }, d.Items.Select(t => t.IsOn));
        InputSimulator.Click(ScreenRect(d.Items[2]).Center);
        Play();
        Assert.Equal(2, d.Value);
        Assert.Equal(new[] { 2 }, got);
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void A_click_outside_the_open_list_closes_it_without_a_change()
    {
        var d = MakeDropdown();
        var other = DefaultControls.CreateButton();
        other.Transform.SetParent(_canvas.Transform, false);
        Place(other, 900, 100, 160, 30);
        int clicks = 0;
        other.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);

        InputSimulator.Click(new Vector2(380, 515));
        // Separates the two clicks, so the list and its blocker are up before the second click
        // arrives.
        InputSimulator.Wait();
        InputSimulator.Click(new Vector2(950, 110));
        Play();
        Assert.False(d.IsExpanded);
        Assert.Equal(0, d.Value);
        Assert.Equal(0, clicks);   // the blocker took that click
        // The same point reaches the button now, which shows that the earlier click was aimed
        // correctly and was held back by the blocker.
        InputSimulator.Click(new Vector2(950, 110));
        Play();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Near_the_bottom_of_the_screen_the_list_opens_upwards()
    {
        // Only 20 px are free below the dropdown, too few for three rows of 20 px each.
        var d = MakeDropdown(300, 20);
        InputSimulator.Click(new Vector2(380, 35));
        Play();
        Assert.True(d.IsExpanded);
        var rows = d.Items.Select(ScreenRect).ToArray();
        // The last row is the lowest one, so if it starts at or above the dropdown's upper edge,
        // 20 + 30 = 50, the whole list is clear of the control.
        Assert.True(rows[^1].YMin >= 50, $"last row at {rows[^1]}");
    }

    /// <summary>
    /// Three options allow the indexes 0 to 2, so 10 becomes 2 and -4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 2)]
    [InlineData(-4, 0)]
    public void Value_is_kept_within_the_options(int set, int expected)
    {
        var d = MakeDropdown();
        d.Value = set;
        Assert.Equal(expected, d.Value);
        Assert.Equal(d.Options[expected].Text, d.CaptionText!.Value);
    }

    [Fact]
    public void Options_can_be_replaced_and_cleared()
    {
        var d = MakeDropdown();
        d.Value = 2;
        d.ClearOptions();
        Assert.Equal(0, d.Value);
        Assert.Equal("", d.CaptionText!.Value);
        d.AddOptions(new List<string> { "一", "二" });
        // The value was already 0 when the options arrived, so the caption must be refreshed by
        // adding them and not only by a change of value.
        Assert.Equal("一", d.CaptionText.Value);
        d.Value = 1;
        // The value 1 no longer exists in a list of one, so replacing the options has to bring it
        // back to 0 and update the caption.
        d.Options = new List<Dropdown.OptionData> { new("only") };
        Assert.Equal(0, d.Value);
        Assert.Equal("only", d.CaptionText.Value);
    }

    [Fact]
    public void A_clone_keeps_options_and_value_and_opens_its_own_list()
    {
        var d = MakeDropdown();
        d.Value = 2;
        var copy = EngineObject.Instantiate(d, _canvas.Transform, false);
        Place(copy.GameObject, 700, 500, 160, 30);
        Frames(1);
        Assert.Equal(2, copy.Value);
        Assert.Equal("Option C", copy.CaptionText!.Value);
        Assert.NotSame(d.CaptionText, copy.CaptionText);
        // The centre of the copy. The source must stay closed, which would fail if the copy still
        // referred to the source's parts.
        InputSimulator.Click(new Vector2(780, 515));
        Play();
        Assert.True(copy.IsExpanded);
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void Disabling_an_open_dropdown_closes_its_list()
    {
        var d = MakeDropdown();
        d.Show();
        Assert.True(d.IsExpanded);
        // The list hangs under the canvas, so deactivating the dropdown does not hide it by
        // itself; the dropdown has to close it.
        d.GameObject.SetActive(false);
        Assert.False(d.IsExpanded);
        Frames(1);
        Assert.Null(GameObject.Find("Blocker"));
    }

    [Fact]
    public void Without_a_usable_template_the_list_does_not_open()
    {
        var d = MakeDropdown();
        var warnings = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        // The log event is shared by the whole process, so the handler is removed in the finally
        // block even when Show throws. Otherwise it would go on collecting messages from other
        // tests.
        EngineLog.MessageLogged += OnLog;
        try
        {
            d.Template = null;
            d.Show();
        }
        finally { EngineLog.MessageLogged -= OnLog; }
        Assert.False(d.IsExpanded);
        Assert.Single(warnings);
    }
}
