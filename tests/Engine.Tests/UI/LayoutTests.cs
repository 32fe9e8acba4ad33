/*
 * Checks where the layout groups, the content size fitter and the text wrapper place and size
 * things. The layout cases build a small tree on a UiRig, run a frame so that layout happens, then
 * compare rectangles with sums worked out by hand. MakeContent and Entry build the vertical lists,
 * while the grids use boxes from the rig. Screen rectangles count y upwards from the bottom, so a
 * distance d from the top of the 800-high canvas appears as 800 - d. The text cases read the
 * broken lines directly, without a frame.
 */
using System.Numerics;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void VerticalLayout_EntriesOfTheirOwnHeight_StackFromTheTopAtTheirCentres()
    {
        using var rig = new UiRig();
        var content = MakeContent(rig, 300);
        var entries = Enumerable.Range(0, 4).Select(i => Entry(rig, content, $"Entry{i}", 50, 200)).ToList();

        rig.Frame();

        for (int i = 0; i < entries.Count; i++)
        {
            // The position is that of the entry's centre, measured from the content's top left
            // corner: entry 1 lies 200 to 400 below the top, so its centre is at -300. The width
            // of 50 given to Entry is replaced by the content's 300, while the height of 200 is
            // kept.
            Assert.Equal(new Vector2(150, -100 - 200 * i), entries[i].AnchoredPosition);
            Assert.Equal(new Vector2(300, 200), entries[i].Rect.Size);
        }
    }

    [Fact]
    public void VerticalLayout_PaddingSpacingAndCentring_PlaceUnstretchedChildren()
    {
        using var rig = new UiRig();
        var content = MakeContent(rig, 300);
        var group = content.GetComponent<VerticalLayoutGroup>()!;
        // The arguments are left, right, top and bottom, which leaves an inner width of 300 - 10 -
        // 20 = 270.
        group.Padding = new RectOffset(10, 20, 30, 0);
        group.Spacing = 5;
        // Without this the children would be stretched to the inner width and centring would have
        // nothing to show.
        group.ControlChildWidth = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        var a = Entry(rig, content, "A", 100, 40);
        var b = Entry(rig, content, "B", 50, 60);

        rig.Frame();

        // Inner width 270 from x = 10; each child centred in it.
        Assert.Equal(new Rect(95, 800 - 30 - 40, 100, 40), a.ScreenRect);
        // A is centred at 10 + (270 - 100) / 2 = 95 and B at 10 + (270 - 50) / 2 = 120. B's top
        // lies 75 down: 30 padding, 40 for A and 5 spacing.
        Assert.Equal(new Rect(120, 800 - 75 - 60, 50, 60), b.ScreenRect);
    }

    [Fact]
    public void ContentSizeFitter_ListGrowsWithItsEntriesDownwardsFromTheTop()
    {
        using var rig = new UiRig();
        var content = MakeContent(rig, 300);
        content.GetComponent<VerticalLayoutGroup>()!.Spacing = 10;
        content.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(0, 0, 5, 5);
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        Entry(rig, content, "A", 50, 100);
        Entry(rig, content, "B", 50, 100);
        rig.Frame();
        // Padding 5 + 5, two entries of 100 and one gap of 10 make 220.
        Assert.Equal(220f, content.Rect.Height);

        var c = Entry(rig, content, "C", 50, 100);
        // C is resized before the frame, so the fitter has to use the current height of 150 and
        // not the 100 it was created with.
        c.SetSizeWithCurrentAnchors(RectAxis.Vertical, 150);
        rig.Frame();

        // The third entry adds its 150 and another gap of 10 to the 220. The top edge stays at 800
        // because the content's pivot is at its top, so the growth goes downwards.
        Assert.Equal(380f, content.Rect.Height);
        Assert.Equal(800f, content.ScreenRect.YMax);
        Assert.Equal(new Rect(0, 800 - 5 - 220 - 150, 300, 150), c.ScreenRect);
    }

    [Fact]
    public void VerticalLayout_ControllingHeights_UsesPreferredHeightsAndSkipsIgnoredAndInactiveChildren()
    {
        using var rig = new UiRig();
        var content = MakeContent(rig, 300);
        // With the height controlled, the 10 given to the entries no longer counts; the preferred
        // height of the text or LayoutElement takes its place.
        content.GetComponent<VerticalLayoutGroup>()!.ControlChildHeight = true;
        var label = Entry(rig, content, "Label", 10, 10);
        var text = label.SceneObject.AddComponent<Text>();
        text.FontSize = 10;
        text.Content = "one\ntwo";
        var fixedHeight = Entry(rig, content, "Fixed", 10, 10);
        fixedHeight.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 70;
        var ignored = Entry(rig, content, "Ignored", 10, 10);
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // A hidden or ignored child that still took up room would push Last down, so Last is added
        // after both of them.
        Entry(rig, content, "Hidden", 10, 10).SceneObject.SetActive(false);
        var last = Entry(rig, content, "Last", 10, 10);
        last.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 5;

        rig.Frame();

        // Two lines at font size 10 come to 24, or 12 a line. Fixed then has its centre at 24 + 70
        // / 2 = 59 below the top, and Last at 24 + 70 + 5 / 2 = 96.5.
        Assert.Equal(24f, label.Rect.Height, 3);
        Assert.Equal(-24f - 35f, fixedHeight.AnchoredPosition.Y, 3);
        Assert.Equal(-24f - 70f - 2.5f, last.AnchoredPosition.Y, 3);
        Assert.Equal(new Vector2(10, 10), ignored.Rect.Size);
    }

    [Fact]
    public void GridLayout_FixedColumns_FillsRowsFromTheTopLeft()
    {
        using var rig = new UiRig();
        var grid = rig.Box("Grid", null, 0, 0, 400, 800);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 20);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => rig.Box($"Cell{i}", grid.Transform, 0, 0, 1, 1)).ToList();

        rig.Frame();

        Assert.Equal(new Rect(0, 750, 100, 50), cells[0].ScreenRect);
        Assert.Equal(new Rect(220, 750, 100, 50), cells[2].ScreenRect);
        // Cell 4 is in the second row and second column: x = 100 + 10 = 110 and y = 800 - 50 - 20
        // - 50 = 680. The cells were created 1 by 1, so their size comes from CellSize.
        Assert.Equal(new Rect(110, 680, 100, 50), cells[4].ScreenRect);
    }

    // The list's grid: cells 544 wide, 32 apart, as many columns as the width holds, centred.
    [Theory]
    [InlineData(1696, 3, 0f)]
    [InlineData(1200, 2, 40f)]
    [InlineData(2272, 4, 0f)]
    [InlineData(2400, 4, 64f)]
    public void GridLayout_FlexibleCentred_FitsColumnsToTheWidthAndCentresTheBlock(int width, int columns, float firstX)
    {
        // n columns need 544n + 32(n - 1): 1120 for two, 1696 for three and 2272 for four. A width
        // of 1696 therefore just holds three, and 2400 holds four with 128 left over, half of
        // which puts the first cell at 64.
        using var rig = new UiRig(2560, 1440);
        var grid = rig.Box("Grid", null, 0, 0, width, 1400);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(544, 100);
        layout.Spacing = new Vector2(32, 20);
        layout.Constraint = GridConstraint.Flexible;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var cells = Enumerable.Range(0, 9).Select(i => rig.Box($"Cell{i}", grid.Transform, 0, 0, 1, 1)).ToList();

        rig.Frame();

        Assert.Equal(firstX, cells[0].ScreenRect.X, 0.01f);
        Assert.Equal(cells[0].ScreenRect.Y, cells[columns - 1].ScreenRect.Y, 0.01f);
        Assert.Equal(firstX, cells[columns].ScreenRect.X, 0.01f);
        // Nine cells are more than the widest case has columns, so a cell with index columns
        // exists and must open the second row.
        Assert.True(cells[columns].ScreenRect.Y < cells[0].ScreenRect.Y, "the next cell starts a new row");
    }

    [Fact]
    public void GridLayout_FlexibleCentredWithFewerCellsThanColumns_StartsInTheFirstColumn()
    {
        using var rig = new UiRig(2560, 1440);
        var grid = rig.Box("Grid", null, 0, 0, 2400, 1400);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(544, 100);
        layout.Spacing = new Vector2(32, 20);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var only = rig.Box("Only", grid.Transform, 0, 0, 1, 1);

        rig.Frame();

        // The block is centred as if its four columns were filled: (2400 - 2272) / 2 = 64.
        // Centring the single cell by itself would give (2400 - 544) / 2 = 928.
        Assert.Equal(64f, only.ScreenRect.X, 0.01f);
    }

    [Fact]
    public void Text_Wrap_BreaksAtSpacesToFitTheWidthAndCutsLongWords()
    {
        using var rig = new UiRig();
        var box = rig.Box("Label", null, 0, 0, 60, 100);
        var text = box.SceneObject.AddComponent<Text>();
        text.FontSize = 10;
        text.Content = "hello world again abcdefghijklmno";

        // The expected lines hold at most 12 characters in a width of 60. "hello world" has 11 and
        // adding "again" would overflow, while the 15-letter word is cut after 12 letters. Four
        // lines of 12 give the preferred height of 48.
        Assert.Equal(["hello world", "again", "abcdefghijkl", "mno"], text.Lines);
        Assert.Equal(48f, text.PreferredHeight, 3);

        text.Wrap = false;
        Assert.Equal(["hello world again abcdefghijklmno"], text.Lines);
    }

    /// <summary>
    /// An ellipsis appears only when text is left over, and it has to fit within the width too: the
    /// 26-letter word keeps 11 letters plus the ellipsis. Zero means no limit on the lines.
    /// </summary>
    [Theory]
    [InlineData("hello world again abcdefghijklmno", 2, new[] { "hello world", "again\u2026" })]
    [InlineData("hello world again", 2, new[] { "hello world", "again" })]
    [InlineData("hello world again abcdefghijklmno", 1, new[] { "hello world\u2026" })]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 1, new[] { "abcdefghijk\u2026" })]
    [InlineData("hello world again abcdefghijklmno", 0, new[] { "hello world", "again", "abcdefghijkl", "mno" })]
    public void Text_MaxLines_KeepsThatManyAndEndsTheLastInAnEllipsisThatFits(string content, int maxLines, string[] expected)
    {
        using var rig = new UiRig();
        var box = rig.Box("Label", null, 0, 0, 60, 100);
        var text = box.SceneObject.AddComponent<Text>();
        text.FontSize = 10;
        text.MaxLines = maxLines;
        text.Content = content;

        Assert.Equal(expected, text.Lines);
        Assert.All(text.Lines, line => Assert.True(text.Metrics.MeasureWidth(line, 10) <= 60, line));
    }

    private static RectTransform MakeContent(UiRig rig, float width)
    {
        // Anchors and pivot sit in the canvas's top left corner, so a change of height moves the
        // bottom edge and leaves the top in place.
        var content = rig.Host.CreateObject("Content", rig.Canvas.Transform).AddComponent<RectTransform>();
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(width, 800);
        content.AnchoredPosition = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        return content;
    }

    /// <summary>
    /// Makes a child with only its size set, leaving the position to the layout group. Entries
    /// stack in the order of these calls.
    /// </summary>
    private static RectTransform Entry(UiRig rig, RectTransform content, string name, float width, float height)
    {
        var rect = rig.Host.CreateObject(name, content.Transform).AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }
}
