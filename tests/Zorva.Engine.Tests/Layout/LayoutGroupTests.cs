/*
 * Checks how vertical, horizontal and grid layout groups place and size their children, and how a
 * content size fitter and nested groups react over several frames. Each test builds a panel with
 * Panel, adds a group component and fills it with children from Child. It then runs a layout pass,
 * either at once through LayoutRebuilder or as part of a host frame, and compares the rectangles
 * InParent returns with numbers worked out by hand. Settings a test doesn't assign keep the
 * components' defaults, so many expected values also depend on those defaults. The last test
 * measures allocation of repeated rebuilds instead of positions.
 */
using System.Numerics;
using Zorva.Engine.Text;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.LayoutGroups;

public class LayoutGroupTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so this initializer runs once per case
    /// and objects made by one test are not reached through another test's field.
    /// </summary>
    private readonly HeadlessHost host = Engines.Host();

    private World World => host.World;

    [Fact]
    public void A_vertical_group_stacks_children_inside_its_padding_with_spacing()
    {
        var group = Panel(200, 300).AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        // ToArray creates the children now and only once; a lazy query would add three more each
        // time it was enumerated.
        var children = Enumerable.Range(0, 3).Select(_ => Child(group.SceneObject, preferredHeight: 40)).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(group.SceneObject.LayoutRect!);

        // The panel spans y -150..150: the first child's top is 20 below the top, each next one 45 lower.
        for (var i = 0; i < 3; i++)
        {
            // Rect takes its lower edge as Y, so the height of 40 comes off the top edge. For i =
            // 1 that is 130 - 45 - 40 = 45. The width is 200 less 10 of padding on either side.
            Assert.Equal(new Rect(-90, 130 - i * 45 - 40, 180, 40), InParent(children[i]));
        }
        // Padding 20 + 20, three children of 40 and two gaps of 5 make 170; spacing counts only
        // between children.
        Assert.Equal(170f, group.PreferredHeight);
        // The children give no preferred width, so only the horizontal padding of 10 + 10 is left.
        Assert.Equal(20f, group.PreferredWidth);
        // The group records which properties it controls on a child. The comparison is exact, so
        // driving one property more or fewer fails here.
        Assert.Equal(DrivenProperties.AnchoredPosition | DrivenProperties.Anchors | DrivenProperties.SizeDelta, group.Tracker.DrivenOf(children[0]));
    }

    /// <summary>
    /// With control and expansion off on both axes, the children keep their own sizes and the two
    /// form a block of 100 x 100 in a panel of 200 x 300. MiddleCenter puts the block's left edge
    /// at -50 and its top at 50; LowerRight puts them at 100 - 100 = 0 and -150 + 100 = -50.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 150f)]
    [InlineData(TextAnchor.MiddleCenter, -50f, 50f)]
    [InlineData(TextAnchor.LowerRight, 0f, -50f)]
    public void Children_that_do_not_fill_the_group_sit_by_the_alignment(TextAnchor alignment, float left, float top)
    {
        var group = Panel(200, 300).AddComponent<VerticalLayoutGroup>();
        group.ChildAlignment = alignment;
        // Without control over width and height the group only positions the children, so the
        // sizes given to Child below survive the rebuild.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var a = Child(group.SceneObject, size: new Vector2(100, 50));
        var b = Child(group.SceneObject, size: new Vector2(100, 50));

        LayoutRebuilder.ForceRebuildLayoutImmediate(group.SceneObject.LayoutRect!);

        Assert.Equal(new Rect(left, top - 50, 100, 50), InParent(a));
        Assert.Equal(new Rect(left, top - 100, 100, 50), InParent(b));
    }

    /// <summary>
    /// Neither child has a minimum or preferred width, so all 300 units are surplus and are split 1
    /// to 2 into 100 and 200.
    /// </summary>
    [Fact]
    public void A_horizontal_group_shares_the_surplus_by_flexible_size()
    {
        var group = Panel(300, 100).AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = Child(group.SceneObject, flexibleWidth: 1);
        var b = Child(group.SceneObject, flexibleWidth: 2);
        var ignored = Child(group.SceneObject, flexibleWidth: 5);
        // The flexible width of 5 would take most of the surplus if this child still counted: the
        // shares would be 300 / 8 per unit instead of 300 / 3.
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;

        LayoutRebuilder.ForceRebuildLayoutImmediate(group.SceneObject.LayoutRect!);

        // The height of 100 comes from the panel, as the children ask for none and vertical
        // expansion keeps its default.
        Assert.Equal(new Rect(-150, -50, 100, 100), InParent(a));
        Assert.Equal(new Rect(-50, -50, 200, 100), InParent(b));
        // 100 x 100 is the size the child had before the rebuild, as no size was passed to Child.
        Assert.Equal(new Vector2(100, 100), ignored.Size); // untouched
    }

    /// <summary>
    /// The minimums add up to 100 and the preferred widths to 200, so a panel of 150 lies halfway
    /// between. Each child gets 50 + 0.5 * (100 - 50) = 75.
    /// </summary>
    [Fact]
    public void A_group_narrower_than_the_preferred_sizes_blends_from_minimum_to_preferred()
    {
        var group = Panel(150, 100).AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = Child(group.SceneObject, minWidth: 50, preferredWidth: 100);
        var b = Child(group.SceneObject, minWidth: 50, preferredWidth: 100);

        LayoutRebuilder.ForceRebuildLayoutImmediate(group.SceneObject.LayoutRect!);

        Assert.Equal(75f, a.Size.X, 3);
        Assert.Equal(75f, b.Size.X, 3);
    }

    /// <summary>
    /// The array holds a column and row pair for each of the seven children, counted from the upper
    /// left. Seven cells in three columns need three rows, so with LowerLeft the first child is at
    /// column 0, row 2, and the last alone at row 0. With a vertical axis the children go down a
    /// column before moving to the next one.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, new[] { 0, 0, 1, 0, 2, 0, 0, 1, 1, 1, 2, 1, 0, 2 })]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, new[] { 2, 0, 1, 0, 0, 0, 2, 1, 1, 1, 0, 1, 2, 2 })]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, new[] { 0, 2, 1, 2, 2, 2, 0, 1, 1, 1, 2, 1, 0, 0 })]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, new[] { 0, 0, 0, 1, 0, 2, 1, 0, 1, 1, 1, 2, 2, 0 })]
    public void A_grid_with_a_fixed_column_count_fills_cells_from_its_start_corner(GridCorner corner, GridAxis axis, int[] cells)
    {
        var grid = Panel(300, 200).AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.CellSize = new Vector2(50, 30);
        grid.Spacing = new Vector2(10, 5);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        var children = Enumerable.Range(0, 7).Select(_ => Child(grid.SceneObject)).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.SceneObject.LayoutRect!);

        for (var i = 0; i < children.Length; i++)
        {
            // Cells repeat every 50 + 10 = 60 units across and 30 + 5 = 35 down. The block starts
            // at the panel's upper left (-150, 100) for all four cases, because the start corner
            // changes the order of filling and not where the block sits.
            var (column, row) = (cells[2 * i], cells[2 * i + 1]);
            Assert.Equal(new Rect(-150 + column * 60, 100 - row * 35 - 30, 50, 30), InParent(children[i]));
        }
        // Three columns of 50 with two gaps of 10 give 170, and three rows of 30 with two gaps of
        // 5 give 100.
        Assert.Equal(170f, grid.PreferredWidth);
        Assert.Equal(100f, grid.PreferredHeight);
    }

    /// <summary>
    /// No constraint is set, so the number of columns comes from the panel's width. One spacing is
    /// added to the width before dividing because the last cell on a line needs no gap after it.
    /// </summary>
    [Fact]
    public void A_flexible_grid_puts_as_many_cells_on_a_line_as_fit()
    {
        var grid = Panel(230, 200).AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 50);
        grid.Spacing = new Vector2(10, 10);
        var children = Enumerable.Range(0, 5).Select(_ => Child(grid.SceneObject)).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.SceneObject.LayoutRect!);

        // (230 + 10) / 60 = 4 per line: the fifth cell starts the second line.
        Assert.Equal(new Rect(-115 + 180, 50, 50, 50), InParent(children[3]));
        // The second line starts 60 below the first: 100 - 60 - 50 = -10 for the lower edge.
        Assert.Equal(new Rect(-115, -10, 50, 50), InParent(children[4]));
        // Two lines of 50 and one gap of 10.
        Assert.Equal(110f, grid.PreferredHeight);
    }

    /// <summary>
    /// Group and fitter sit on the same object: the group works out the preferred height from the
    /// children and the fitter writes it to the panel, replacing the starting height of 10. No
    /// rebuild is forced here, so each change has to queue one by itself.
    /// </summary>
    [Fact]
    public void A_content_size_fitter_follows_its_children_frame_by_frame()
    {
        var panel = Panel(200, 10);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(0, 0, 5, 5);
        var fitter = panel.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        Child(panel, preferredHeight: 30);
        Child(panel, preferredHeight: 30);
        host.RunFrame();
        // 5 + 30 + 10 + 30 + 5 = 80.
        Assert.Equal(80f, panel.LayoutRect!.Size.Y);

        var third = Child(panel, preferredHeight: 50);
        host.RunFrames(2);
        // The third child adds its own 50 and one more gap of 10.
        Assert.Equal(140f, panel.LayoutRect.Size.Y);

        // An inactive child must give up its gap as well as its height, which brings the panel
        // back to exactly 80.
        third.SceneObject.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(80f, panel.LayoutRect.Size.Y);

        // Changing a value on an element deep in the layout has to mark the panel above it for
        // rebuild. The new height is 5 + 100 + 10 + 30 + 5 = 150.
        panel.Transform.GetChild(0).SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 100;
        host.RunFrame();
        Assert.Equal(150f, panel.LayoutRect.Size.Y);
        // Only the vertical fit was set, so the fitter reports the height alone and leaves the
        // width free.
        Assert.Equal(DrivenProperties.SizeDeltaY, fitter.Tracker.DrivenOf(panel.LayoutRect));
    }

    /// <summary>
    /// The outer group can place the child below only after the row's own height is known, so
    /// preferred sizes have to be gathered from the inside out.
    /// </summary>
    [Fact]
    public void Nested_groups_lay_out_inner_sizes_before_the_outer_group_reads_them()
    {
        var outer = Panel(300, 400).AddComponent<VerticalLayoutGroup>();
        outer.ChildForceExpandHeight = false;
        var row = outer.SceneObject.CreateChild("Row", layout: true);
        var inner = row.AddComponent<HorizontalLayoutGroup>();
        inner.Padding = new RectOffset(0, 0, 4, 6);
        inner.ChildForceExpandHeight = false; // otherwise the row is flexible and takes the surplus
        Child(row, preferredHeight: 40);
        Child(row, preferredHeight: 60);
        var below = Child(outer.SceneObject, preferredHeight: 20);

        host.RunFrame();

        // The taller child sets the row's height: 60 plus padding of 4 + 6.
        Assert.Equal(70f, row.LayoutRect!.Size.Y);
        // The row takes 70 from the top at 200, so this child spans 130 down to 110 and has the
        // full width of 300.
        Assert.Equal(new Rect(-150, 200 - 70 - 20, 300, 20), InParent(below));
    }

    [Fact]
    public void Rebuilding_a_layout_whose_elements_switch_on_and_off_allocates_nothing_once_warm()
    {
        // Rows of cells under a fitted list, as a recycling list has them: layout elements switched
        // off and on and a row left out and taken back, every frame queueing a rebuild.
        var list = Panel(200, 10);
        list.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<SceneObject>();
        var cells = new List<LayoutRect>();
        for (var r = 0; r < 4; r++)
        {
            var row = list.CreateChild("Row" + r, layout: true);
            row.AddComponent<HorizontalLayoutGroup>().ChildForceExpandHeight = false;
            rows.Add(row);
            for (var c = 0; c < 4; c++)
            {
                cells.Add(Child(row, preferredWidth: 50, preferredHeight: 40));
            }
        }
        // The fourth row gets a layout element of its own, next to its group, just so that it can
        // be left out of the list.
        var leftOut = rows[3].AddComponent<LayoutElement>();
        var switched = cells[0].SceneObject.GetComponent<LayoutElement>()!;
        var frame = 0;
        void Step()
        {
            // Even steps leave the fourth row out and switch the first cell's element off; odd
            // steps undo both. Each step thus changes the layout, so the rebuild can't be skipped
            // as unchanged.
            var on = frame++ % 2 == 0;
            leftOut.IgnoreLayout = on;
            switched.Enabled = !on;
            host.RunFrame();
            LayoutRebuilder.ForceRebuildLayoutImmediate(list.LayoutRect!);
        }

        // Lets caches, pooled lists and compiled code settle before measuring. The count is even,
        // so every window below starts at the same point of the on and off cycle.
        for (var i = 0; i < 20; i++)
        {
            Step();
        }
        // A per-frame allocation shows in every window; a one-off from the runtime under a busy
        // parallel test run does not, so the quietest window is the steady state.
        var quietest = long.MaxValue;
        for (var window = 0; window < 4; window++)
        {
            // The counter covers this thread only, so allocations by tests running on other
            // threads stay out of the measurement.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++)
            {
                Step();
            }
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        // The rebuilds did their work: four rows, then three with the last one left out.
        Assert.Equal(160f, list.LayoutRect!.Size.Y);
        // 20 + 4 * 50 = 220 steps have run, so the last was an odd one and everything is switched
        // on: four cells of 50 fill the row's 200.
        Assert.Equal(new Vector2(50f, 40f), cells[1].Size);
        // Step number 220 is even and leaves the fourth row out, so the height drops from 4 * 40
        // to 3 * 40.
        Step();
        Assert.Equal(120f, list.LayoutRect.Size.Y);
    }

    /// <summary>
    /// The expected rectangles count from the panel's centre, so a panel of 200 x 300 spans
    /// -100..100 and -150..150.
    /// </summary>
    private SceneObject Panel(float width, float height)
    {
        var panel = World.CreateLayoutObject("Panel");
        panel.LayoutRect!.SizeDelta = new Vector2(width, height);
        return panel;
    }

    /// <summary>
    /// A value of -1 leaves that layout property unset, so the element gives no opinion on it. The
    /// size is the child's own and matters where the group doesn't control it.
    /// </summary>
    private static LayoutRect Child(
        SceneObject parent,
        float minWidth = -1, float preferredWidth = -1, float flexibleWidth = -1, float preferredHeight = -1,
        Vector2? size = null)
    {
        var child = parent.CreateChild("Child" + parent.Transform.ChildCount, layout: true);
        if (size is not null)
        {
            child.LayoutRect!.SizeDelta = size.Value;
        }
        var element = child.AddComponent<LayoutElement>();
        element.MinWidth = minWidth;
        element.PreferredWidth = preferredWidth;
        element.FlexibleWidth = flexibleWidth;
        element.PreferredHeight = preferredHeight;
        return child.LayoutRect!;
    }

    /// <summary>The child's rectangle in its parent's local space.</summary>
    private static Rect InParent(LayoutRect child)
    {
        // Rect is relative to the child's pivot, so adding the pivot's local position moves it
        // into the parent's space. Scale and rotation are not applied; the tests leave both alone.
        var local = child.LocalPosition;
        var rect = child.Rect;
        // Rounding to three decimals lets the tests compare rectangles exactly despite small float
        // errors.
        return new Rect(MathF.Round(local.X + rect.X, 3), MathF.Round(local.Y + rect.Y, 3), MathF.Round(rect.Width, 3), MathF.Round(rect.Height, 3));
    }
}
