/*
 * Checks where layout groups put their children and how large they make them. MakeGroup builds a
 * canvas, a group of a given type and its children; a test then sets the group's properties and
 * calls Frame(), which runs the layout. Cells turns the children's rectangles into offsets from
 * the group's top-left corner, so the expected numbers read like a page. Later changes to settings
 * or children are followed by another Frame() before the cells are read again.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.UI;

/// <summary>Layout groups place and size their children, follow changes, and tell a fitter the size they need.</summary>
public class LayoutGroupTests : UITest
{
    /// <summary>Each child's rectangle relative to the group's top-left corner: x from the left, y downwards from the top.</summary>
    private static (float X, float Y, float W, float H)[] Cells(LayoutGroup group) =>
        group.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Cast<RectTransform>().Select(c =>
        {
            // A child's rectangle is relative to its pivot and its position to the group's pivot,
            // with y pointing up. In a 200×300 group, a 50×40 child at (55, 125) gives x = 55 - 25
            // + 100 = 130 and y = 150 - (125 - 20 + 40) = 5. Inactive children are left out, so an
            // index here counts active ones only.
            var r = c.Rect;
            var p = c.LocalPosition;
            var top = group.RectTransform.Rect;
            return (p.X + r.X - top.X, top.Y + top.Height - (p.Y + r.Y + r.Height), r.Width, r.Height);
        }).ToArray();

    /// <summary>
    /// No frame runs in here, so a test can configure the group before its first layout.
    /// </summary>
    private T MakeGroup<T>(Vector2 size, int children, Vector2 childSize) where T : LayoutGroup, new()
    {
        var canvas = MakeCanvas();
        var holder = MakeImage("Group", canvas.Transform, Vector2.Zero, size);
        var group = holder.SceneObject.AddComponent<T>();
        for (var i = 0; i < children; i++)
            MakeImage($"Child {i}", holder.Transform, Vector2.Zero, childSize);
        return group;
    }

    [Fact]
    public void A_vertical_group_with_padding_spacing_and_alignment()
    {
        var group = MakeGroup<VerticalLayoutGroup>(new Vector2(200, 300), 3, new Vector2(50, 40));
        // The order is left, right, top, bottom.
        group.Padding = new RectOffset(10, 20, 5, 11);
        group.Spacing = 4;
        // With control and expansion both off, the children keep their own 50×40 and the group
        // only places them.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperRight;
        Frame();
        // x is 200 - 20 - 50 = 130; each row starts 40 + 4 below the one before.
        Assert.Equal([(130f, 5f, 50f, 40f), (130, 49, 50, 40), (130, 93, 50, 40)], Cells(group));

        // Centred: the block of 128 units sits in the middle of the 284 inside the padding.
        group.ChildAlignment = TextAnchor.MiddleCenter;
        Frame();
        // Across: 10 + (170 - 50) / 2 = 70. Down: 5 + (284 - 128) / 2 = 83.
        Assert.Equal((70f, 83f, 50f, 40f), Cells(group)[0]);

        // Child control with force-expand: the children share the room and take the full width.
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = true;
        Frame();
        // Two gaps of 4 leave 276 of the 284 units, so each child gets 92.
        Assert.Equal([(10f, 5f, 170f, 92f), (10, 101, 170, 92), (10, 197, 170, 92)], Cells(group));
    }

    [Fact]
    public void A_horizontal_group_gives_spare_room_by_flexibility_and_follows_new_children()
    {
        var group = MakeGroup<HorizontalLayoutGroup>(new Vector2(300, 50), 2, new Vector2(10, 10));
        // Without forced expansion, spare width goes only to children with a flexible width: the
        // first keeps its 100, the second takes the other 200.
        group.ChildForceExpandWidth = false;
        var fixedOne = group.Transform.GetChild(0).SceneObject.AddComponent<LayoutElement>();
        fixedOne.PreferredWidth = 100;
        var stretchy = group.Transform.GetChild(1).SceneObject.AddComponent<LayoutElement>();
        stretchy.FlexibleWidth = 1;
        Frame();
        Assert.Equal([(0f, 0f, 100f, 50f), (100, 0, 200, 50)], Cells(group));

        // A third child that ignores layout stays put; a fourth shares the spare room with the flexible one.
        var ignored = MakeImage("Ignored", group.Transform, new Vector2(7, 7), new Vector2(5, 5));
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        MakeImage("Fourth", group.Transform, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        Frame();
        Assert.Equal(new Vector2(7, 7), ignored.RectTransform.AnchoredPosition);
        // The ignored child is still listed, at index 2, so the fourth one is at 3. The two
        // flexible children have equal weight and split the 200 units into 100 each.
        var cells = Cells(group);
        Assert.Equal((100f, 0f, 100f, 50f), cells[1]);
        Assert.Equal((200f, 0f, 100f, 50f), cells[3]);

        // Deactivating a child gives its room back.
        group.Transform.GetChild(3).SceneObject.SetActive(false);
        Frame();
        Assert.Equal((100f, 0f, 200f, 50f), Cells(group)[1]);
    }

    /// <summary>
    /// The expected pairs are the places of items 0, 1 and 3. Cells repeat every 60 units across
    /// and 50 down. Filling horizontally, item 3 opens the second row. Filling vertically, five
    /// items in three columns make two rows, so item 3 is the second in column two. From the lower
    /// corner the first row is the bottom one, at y = 50.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 0f, 0f, 60f, 0f, 0f, 50f)]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, 120f, 0f, 60f, 0f, 120f, 50f)]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, 0f, 50f, 60f, 50f, 0f, 0f)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 0f, 0f, 0f, 50f, 60f, 50f)]
    public void A_grid_fills_from_its_start_corner_along_its_start_axis(GridCorner corner, GridAxis axis,
        float x0, float y0, float x1, float y1, float x3, float y3)
    {
        // Three columns of 50 with two gaps of 10 fill the 170 units exactly, so alignment cannot
        // shift them sideways.
        var grid = MakeGroup<GridLayoutGroup>(new Vector2(170, 300), 5, new Vector2(1, 1));
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        Frame();
        var cells = Cells(grid);
        // The children start at 1×1, so this shows that the grid sets their size.
        Assert.All(cells, c => Assert.Equal((50f, 40f), (c.W, c.H)));
        Assert.Equal((x0, y0), (cells[0].X, cells[0].Y));
        Assert.Equal((x1, y1), (cells[1].X, cells[1].Y));
        Assert.Equal((x3, y3), (cells[3].X, cells[3].Y));
    }

    [Fact]
    public void A_flexible_grid_fits_columns_to_its_width_and_a_fitter_grows_with_the_rows()
    {
        var grid = MakeGroup<GridLayoutGroup>(new Vector2(230, 10), 7, new Vector2(1, 1));
        grid.CellSize = new Vector2(50, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(5, 5, 8, 2);
        // Only the height is fitted. The width stays at 230 and decides the number of columns, and
        // the starting height of 10 is too small for even one row.
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Frame();
        // 220 units inside the padding hold three columns of 50 + 10; seven items make three rows.
        Assert.Equal(8 + 3 * 50 + 2 * 5 + 2, grid.RectTransform.Size.Y, 3);
        // The third item ends the first row: 5 + 2 × 60 = 125. The seventh is alone in the third
        // row: 8 + 2 × 55 = 118.
        Assert.Equal((125f, 8f), (Cells(grid)[2].X, Cells(grid)[2].Y));
        Assert.Equal((5f, 118f), (Cells(grid)[6].X, Cells(grid)[6].Y));

        for (var i = 0; i < 3; i++)
            MakeImage($"More {i}", grid.Transform, Vector2.Zero, Vector2.One);
        // Ten items need a fourth row, so the fitted height grows from 170 to 225.
        Frame();
        Assert.Equal(8 + 4 * 50 + 3 * 5 + 2, grid.RectTransform.Size.Y, 3);
    }
}
