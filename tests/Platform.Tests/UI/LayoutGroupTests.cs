/*
 * Checks where vertical, horizontal and grid groups put their children, and when a layout is
 * applied. Build makes a canvas with a padded group and its children; a test then sets the group's
 * options and triggers the layout by a forced rebuild, a hit test or a host step. AssertPlaced
 * compares the children's world corners with a list of expected rectangles. Options have to be set
 * before the trigger, because placements are read right after it.
 */
using System.Globalization;
using System.Numerics;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Tests.UI;

public sealed class LayoutGroupTests : UiFixture
{
    // Three children whose own sizes are 100×40, 60×30 and 80×20, and who ask (through a layout element) for
    // 20 more in width: 120×40, 80×30 and 100×20. Expected rectangles are "x y width height" on the canvas, whose
    // origin is the group's bottom-left corner.
    private static readonly Vector2[] Sizes = [new(100, 40), new(60, 30), new(80, 20)];

    /// <summary>
    /// Padding of 10 leaves 280 × 180 inside a 300 × 200 group. A child's own width differs from
    /// the one it asks for, so a group that uses the wrong one shows in the result. Sizes repeat
    /// after three: a fourth child is 100 × 40 again.
    /// </summary>
    private (RectTransform Group, List<RectTransform> Children) Build<TGroup>(float width, float height, int count = 3)
        where TGroup : LayoutGroup, new()
    {
        var canvas = MakeCanvas();
        var group = Place("group", canvas.Transform, 0, 0, width, height);
        var children = new List<RectTransform>();
        for (var i = 0; i < count; i++)
        {
            var size = Sizes[i % Sizes.Length];
            var child = Place("child" + i, group, 0, 0, size.X, size.Y);
            var element = child.SceneObject.AddComponent<LayoutElement>();
            element.PreferredWidth = size.X + 20;
            element.PreferredHeight = size.Y;
            children.Add(child);
        }
        group.SceneObject.AddComponent<TGroup>().Padding = new RectOffset(10, 10, 10, 10);
        return (group, children);
    }

    /// <summary>
    /// Expects one entry per child, in child order, separated by semicolons. Corner 0 is the
    /// bottom-left and corner 2 the top-right, so their difference is the size. The tolerance of
    /// 0.002 covers expectations rounded to three decimals, such as 123.333.
    /// </summary>
    private static void AssertPlaced(List<RectTransform> children, string expected)
    {
        var cases = expected.Split(';');
        Assert.Equal(cases.Length, children.Count);
        var corners = new Vector3[4];
        for (var i = 0; i < children.Count; i++)
        {
            var want = cases[i].Trim().Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            children[i].GetWorldCorners(corners);
            var got = new[] { corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y };
            for (var k = 0; k < 4; k++)
            {
                Assert.True(MathF.Abs(want[k] - got[k]) < 2e-3f,
                    $"child {i}: expected {cases[i].Trim()}, got {string.Join(" ", got.Select(g => g.ToString("0.###", CultureInfo.InvariantCulture)))}");
            }
        }
    }

    /// <summary>
    /// Rows run down from y 190, inside the padding: 190 − 40 = 150, then 150 − 5 − 30 = 115.
    /// Centred, the stack of 100 leaves 80 of 180 free and moves down by 40. With height controlled
    /// and expanded, each child gets a third of those 80, so 40 becomes 66.667. In the group 60
    /// high, 40 − 10 = 30 is left for the 90 wanted, so each child shrinks to a third.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, false, false, false, false, 300f, 200f, "10 150 100 40; 10 115 60 30; 10 90 80 20")]
    [InlineData(TextAlignment.MiddleCenter, false, false, false, false, 300f, 200f, "100 110 100 40; 120 75 60 30; 110 50 80 20")]
    [InlineData(TextAlignment.LowerRight, false, false, false, false, 300f, 200f, "190 70 100 40; 230 35 60 30; 210 10 80 20")]
    [InlineData(TextAlignment.UpperLeft, true, false, true, false, 300f, 200f, "10 150 280 40; 10 115 280 30; 10 90 280 20")]
    [InlineData(TextAlignment.UpperLeft, true, false, false, false, 300f, 200f, "10 150 120 40; 10 115 80 30; 10 90 100 20")]
    [InlineData(TextAlignment.UpperLeft, false, true, false, true, 300f, 200f, "10 123.333 100 66.667; 10 61.667 60 56.667; 10 10 80 46.667")]
    [InlineData(TextAlignment.UpperLeft, false, true, false, false, 300f, 60f, "10 36.667 100 13.333; 10 21.667 60 10; 10 10 80 6.667")]
    public void A_vertical_group_stacks_its_children_from_the_top(TextAlignment alignment, bool controlWidth, bool controlHeight,
        bool expandWidth, bool expandHeight, float width, float height, string expected)
    {
        var (group, children) = Build<VerticalLayoutGroup>(width, height);
        var layout = group.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        layout.Spacing = 5;
        layout.ChildAlignment = alignment;
        // Control alone gives a child its preferred width, 120 for the first; with expansion it
        // gets the full 280.
        layout.ChildControlWidth = controlWidth;
        layout.ChildControlHeight = controlHeight;
        layout.ChildForceExpandWidth = expandWidth;
        layout.ChildForceExpandHeight = expandHeight;

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        AssertPlaced(children, expected);
    }

    /// <summary>
    /// At width 300 the controlled children want 120 + 80 + 100 = 300 but find 280 − 10 = 270, so
    /// each gets nine tenths: 108, 72 and 90. Centred at their own widths they take 250 of 280 and
    /// start 15 further right.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, false, false, 300f, "10 150 100 40; 115 160 60 30; 180 170 80 20")]
    [InlineData(TextAlignment.MiddleCenter, false, false, 300f, "25 80 100 40; 130 85 60 30; 195 90 80 20")]
    [InlineData(TextAlignment.UpperLeft, true, false, 300f, "10 150 108 40; 123 160 72 30; 200 170 90 20")]     // too narrow: between min and preferred
    [InlineData(TextAlignment.UpperLeft, true, false, 400f, "10 150 120 40; 135 160 80 30; 220 170 100 20")]    // room to spare, nobody flexible
    [InlineData(TextAlignment.UpperLeft, false, true, 300f, "10 10 100 180; 115 10 60 180; 180 10 80 180")]
    public void A_horizontal_group_lines_its_children_up_from_the_left(TextAlignment alignment, bool controlWidth, bool controlHeight, float width, string expected)
    {
        var (group, children) = Build<HorizontalLayoutGroup>(width, 200);
        var layout = group.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        layout.Spacing = 5;
        layout.ChildAlignment = alignment;
        layout.ChildControlWidth = controlWidth;
        layout.ChildControlHeight = controlHeight;
        // Expanding along with control makes the last row's children 180 high. Width expansion
        // stays at its default, and the 400-wide row relies on that to leave its spare 70 unused.
        layout.ChildForceExpandHeight = controlHeight;

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        AssertPlaced(children, expected);
    }

    /// <summary>
    /// Cells are 50 × 40 whatever the children ask. The flexible grid fits (280 + 10) / (50 + 10),
    /// rounded down to 4 columns. Two fixed columns are 110 wide and their three rows 130 high, so
    /// centring moves the block by 85 and 25. In the last case two rows make three columns, and the
    /// start corner is the block's own: child 0 sits at x 130 in the lower row, child 1 above it.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperLeft, GridAxis.Horizontal, TextAlignment.UpperLeft,
        "10 150 50 40; 70 150 50 40; 130 150 50 40; 190 150 50 40; 10 105 50 40")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, TextAlignment.MiddleCenter,
        "95 125 50 40; 155 125 50 40; 95 80 50 40; 155 80 50 40; 95 35 50 40")]
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.LowerRight, GridAxis.Vertical, TextAlignment.UpperLeft,
        "130 105 50 40; 130 150 50 40; 70 105 50 40; 70 150 50 40; 10 105 50 40")]
    public void A_grid_fills_cells_from_its_start_corner(GridConstraint constraint, int count, GridCorner corner, GridAxis axis, TextAlignment alignment, string expected)
    {
        var (group, children) = Build<GridLayoutGroup>(300, 200, count: 5);
        var grid = group.SceneObject.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = constraint;
        if (count > 0) grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = alignment;

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        AssertPlaced(children, expected);
    }

    [Fact]
    public void Layouts_apply_when_the_canvas_updates_and_skip_inactive_or_ignored_children()
    {
        var (group, children) = Build<VerticalLayoutGroup>(300, 200);
        children[0].SceneObject.SetActive(false);
        children[2].SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        children[2].AnchoredPosition = new Vector2(200, 5);
        children[1].SceneObject.AddComponent<Image>();

        // Alone in the layout, child1 covers x 10..70 and y 160..190. Before the rebuild it lies
        // at the bottom-left corner, where this point would miss it.
        Assert.Equal(["child1"], HitsAt(20, 180)); // the hit test brings the layout up to date first
        AssertPlaced([children[1], children[2]], "10 160 60 30; 200 5 80 20");

        children[0].SceneObject.SetActive(true);
        Host.Step();
        AssertPlaced([children[0], children[1]], "10 150 100 40; 10 120 60 30");
    }

    [Fact]
    public void A_content_fitter_sizes_a_list_to_its_rows_and_the_group_reports_what_it_needs()
    {
        var (group, children) = Build<VerticalLayoutGroup>(300, 10);
        var layout = group.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        layout.Spacing = 5;
        var fitter = group.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(40 + 30 + 20 + 2 * 5 + 20, group.Rect.Height, 3);
        Assert.Equal(300, group.Rect.Width, 3);
        // Width is not controlled, so the group reports the widest child's own 100 plus padding,
        // not the 120 asked for.
        Assert.Equal(100 + 20, layout.PreferredWidth, 3);
        AssertPlaced(children, "10 70 100 40; 10 35 60 30; 10 10 80 20");
    }

    [Fact]
    public void A_longer_text_in_a_column_pushes_the_rows_below_it_down_on_the_next_update()
    {
        var canvas = MakeCanvas();
        var column = Place("column", canvas.Transform, 0, 0, 200, 300);
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = true;
        var first = Place("first", column, 0, 0, 200, 10).SceneObject.AddComponent<TextLabel>();
        first.FontSize = 10;
        first.Text = "one line";
        var second = Place("second", column, 0, 0, 200, 10).SceneObject.AddComponent<Image>();
        second.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20;

        // One line at size 10 is 12.5 high, so the second row spans y 267.5..287.5 and holds
        // 282.5. With two lines the text spans 275..300 and takes over that point, while the image
        // below it holds 270.
        Assert.Equal(["second"], HitsAt(5, 300 - 12.5f - 5));
        first.Text = "two\nlines";
        Assert.Equal(["first"], HitsAt(5, 300 - 12.5f - 5));
        Assert.Equal(["second"], HitsAt(5, 300 - 25f - 5));
    }

    [Fact]
    public void Layouts_apply_every_frame_also_without_an_event_system()
    {
        // With the event system off and no forced rebuild, the layout depends on Host.Step. The
        // second step shows that a changed Spacing is enough to have it applied again.
        EventSystem.Enabled = false;
        var (group, children) = Build<HorizontalLayoutGroup>(300, 200);
        Host.Step();
        AssertPlaced(children, "10 150 100 40; 110 160 60 30; 170 170 80 20");

        group.SceneObject.GetComponent<HorizontalLayoutGroup>()!.Spacing = 10;
        Host.Step();
        AssertPlaced(children, "10 150 100 40; 120 160 60 30; 190 170 80 20");
    }
}
