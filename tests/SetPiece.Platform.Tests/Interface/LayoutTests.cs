/*
 * Checks where grid, vertical and horizontal layout groups put their children and how a group fits
 * its own size to them. Build makes a canvas with one group and a run of children of growing size;
 * Corner turns world bounds into offsets from the group's upper-left corner, so expected positions
 * read rightwards and downwards. The tests change settings first, then let a frame, a draw or a
 * direct Arrange call run the layout before they read positions.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Testing;
using static SetPiece.Platform.Tests.Interface.UiFixture;

namespace SetPiece.Platform.Tests.Interface;

[Collection(WorldCollection.Name)]
public class LayoutTests
{
    /// <summary>Upper-left corner of a child's rectangle, relative to the upper-left corner of the group.</summary>
    private static Vector2 Corner(RectTransform group, RectTransform child)
    {
        var g = group.WorldBounds;
        var c = child.WorldBounds;
        // World y grows upwards, so the vertical offset is the group's top minus the child's top,
        // which makes it positive downwards.
        return new Vector2(c.XMin - g.XMin, g.YMax - c.YMax);
    }

    /// <summary>
    /// Children measure 100×50, 110×60, 120×70 and so on, so a wrong order or a mixed-up size shows
    /// in the corners. The stacking groups keep these sizes, while the grid replaces them with its
    /// cell size.
    /// </summary>
    private static (RectTransform Group, List<RectTransform> Children) Build<T>(int children, float w, float hgt) where T : LayoutGroup, new()
    {
        var canvas = Canvas("Canvas");
        var group = Panel(canvas.Transform, "Group", 540, 960, w, hgt, image: false);
        group.SceneObject.AddComponent<T>();
        var list = new List<RectTransform>();
        for (var i = 0; i < children; i++)
        {
            var child = Panel(group, $"Child{i}", 0, 0, 100 + 10 * i, 50 + 10 * i);
            child.Pivot = new Vector2(i % 2, 0.5f); // the pivot must not change where a child lands
            list.Add(child);
        }
        return (group, list);
    }

    /// <summary>
    /// In the flexible case 1000 − 50 − 10 leaves 940: four cells take 4 × 200 + 3 × 10 = 830 and
    /// five would take 1040, so there are four columns. The preferred width is then 830 + 60 = 890,
    /// and two rows give 20 + 220 + 20 = 260. A single fixed row may run past the group's 1000.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, "50,20 260,20 470,20 680,20 50,140 260,140 470,140", 890, 260)]
    [InlineData(GridConstraint.FixedColumnCount, 3, "50,20 260,20 470,20 50,140 260,140 470,140 50,260", 680, 380)]
    [InlineData(GridConstraint.FixedRowCount, 1, "50,20 260,20 470,20 680,20 890,20 1100,20 1310,20", 1520, 140)]
    public void A_grid_fills_cells_row_by_row_inside_its_padding(GridConstraint constraint, int count, string corners, float fitWidth, float fitHeight)
    {
        using var h = new Harness();
        var (group, children) = Build<GridLayoutGroup>(8, 1000, 800);
        var grid = group.SceneObject.GetComponent<GridLayoutGroup>()!;
        grid.Padding = new Padding(left: 50, right: 10, top: 20, bottom: 0);
        // Edits the padding the grid already holds instead of assigning a new one; the expected
        // heights include this 20, so the change must be picked up.
        grid.Padding.Bottom = 20;
        grid.Spacing = new Vector2(10, 20);
        grid.CellSize = new Vector2(200, 100);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        children[3].SceneObject.SetActive(false); // inactive children take no cell
        h.Frame();

        var laid = children.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(corners, string.Join(" ", laid.Select(c => $"{Corner(group, c).X:0},{Corner(group, c).Y:0}")));
        Assert.All(laid, c => Assert.Equal(new Vector2(200, 100), c.Size));
        Assert.Equal(new Vector2(fitWidth, fitHeight), grid.PreferredSize);

        // Fitting sets the group to its preferred size, and Arrange applies that without a frame.
        // In the flexible case 890 leaves exactly the 830 that four columns need, so shrinking
        // does not reflow the cells.
        grid.FitWidth = true;
        grid.FitHeight = true;
        grid.Arrange();
        Assert.Equal(new Vector2(fitWidth, fitHeight), group.Size);
    }

    [Fact]
    public void Vertical_and_horizontal_groups_stack_children_by_their_own_sizes_and_align_the_block()
    {
        using var h = new Harness();
        var (column, rows) = Build<VerticalLayoutGroup>(3, 400, 1000);
        var v = column.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        v.Spacing = 5;
        v.Padding = new Padding(10, 10, 10, 10);
        // Across the column each child is centred by its own width: 380 is left inside the
        // padding, so the 100 wide one starts at 10 + (380 − 100) / 2 = 150.
        v.ChildAlignment = TextAnchor.MiddleCenter;
        h.Frame();
        // Heights 50, 60, 70 with two gaps of 5: a 190 block, centred in the 980 inside the padding.
        Assert.Equal("150,405 145,460 140,525", string.Join(" ", rows.Select(r => $"{Corner(column, r).X:0},{Corner(column, r).Y:0}")));

        // The height shrinks to 190 + 20 = 210. No slack is left to centre in, so the first child
        // starts at the top padding of 10, while the x offsets stay because the width is not
        // fitted.
        v.FitHeight = true;
        h.Frame();
        Assert.Equal(210f, column.Height);
        Assert.Equal("150,10 145,65 140,130", string.Join(" ", rows.Select(r => $"{Corner(column, r).X:0},{Corner(column, r).Y:0}")));

        var (strip, cards) = Build<HorizontalLayoutGroup>(3, 1000, 200);
        var hl = strip.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        hl.Spacing = 20;
        hl.ChildAlignment = TextAnchor.LowerRight;
        Ui.Draw(); // any look at the interface lays it out first
        // Widths 100, 110, 120 and two gaps of 20: 370 wide, against the right edge; bottoms on the bottom edge.
        Assert.Equal("630,150 750,140 880,130", string.Join(" ", cards.Select(c => $"{Corner(strip, c).X:0},{Corner(strip, c).Y:0}")));
    }

    [Fact]
    public void A_fitted_list_inside_a_fitted_column_is_sized_before_the_column_places_it()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var outer = Panel(canvas.Transform, "Outer", 540, 960, 600, 100, image: false);
        var column = outer.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.FitHeight = true;
        var header = Panel(outer, "Header", 0, 0, 600, 80);
        var inner = Panel(outer, "Inner", 0, 0, 600, 10, image: false);
        var list = inner.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.FitHeight = true;
        for (var i = 0; i < 4; i++) Panel(inner, $"Row{i}", 0, 0, 600, 50);
        // One frame must settle sizes from the inside out: the inner list grows to 4 × 50 = 200,
        // then the outer column to 80 + 200 = 280. Taken the other way round, the column would
        // measure the inner list at its old height of 10 and end at 90.
        h.Frame();
        Assert.Equal(200f, inner.Height);
        Assert.Equal(280f, outer.Height);
        Assert.Equal(80f, Corner(outer, inner).Y);
        Assert.Equal(0f, Corner(outer, header).Y);
    }
}
