/*
 * Checks how UI containers size themselves and place their children, by comparing rectangles with
 * sums worked out by hand. Each test builds a canvas on a headless host, adds a stack, grid or
 * shrinking frame with fixed-size boxes, and runs a layout before reading sizes in reference units
 * or screen rectangles in pixels. The layout normally comes from stepping the host; one test
 * relies on activation alone, and the allocation test also calls the container pass directly.
 * Pixel and unit values can be mixed freely only where the canvas scale is 1.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.UI;

/// <summary>Stacks, grids, sizes from content and the shrink that keeps a card whole, on a 1080 x 1920 canvas (1 px per unit).</summary>
public class LayoutContainerTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; a tuple cannot be deconstructed in a
    /// using declaration, so each test follows up with a separate one. At 540 x 960 the scale is
    /// 0.5, so the canvas is still 1080 units wide.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Canvas) Screen(int width = 1080, int height = 1920)
    {
        var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        var canvas = UiBuild.Canvas(host.World);
        canvas.MatchShorterSide = true;
        return (host, canvas.SceneObject);
    }

    /// <summary>
    /// The rectangle starts at zero size, so any size a test reads was set by the stack's content
    /// or by the test itself. Tests that leave out spacing and padding rely on the 10 and 20 in
    /// their sums.
    /// </summary>
    private static UiStack Stack(SceneObject parent, string name, UiAxis axis, float spacing = 10f, float padding = 20f)
    {
        var stack = UiBuild.Rect(parent, name, Vector2.Zero, Vector2.Zero).SceneObject.Add<UiStack>();
        stack.Axis = axis;
        stack.Spacing = spacing;
        stack.Padding = padding;
        return stack;
    }

    /// <summary>
    /// The 999 offset is far from every place the tests expect, so a position check passes only if
    /// the container has moved the box.
    /// </summary>
    private static UiRect Box(SceneObject parent, string name, float w, float h) => UiBuild.Rect(parent, name, new Vector2(999f), new Vector2(w, h));

    [Fact]
    public void A_vertical_stack_sizes_itself_from_its_children_and_places_them_top_down_hidden_ones_left_out()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var stack = Stack(canvas, "Card", UiAxis.Vertical);
        var a = Box(stack.SceneObject, "A", 200f, 100f);
        var b = Box(stack.SceneObject, "B", 400f, 50f);
        var c = Box(stack.SceneObject, "C", 100f, 70f);
        host.Step();

        var card = stack.SceneObject.Get<UiRect>()!;
        // 400 wide plus padding; 100 + 50 + 70 tall, two gaps, padding.
        Assert.Equal(new Vector2(440f, 280f), card.Size);
        var top = card.ScreenRect.Y;
        // Screen Y grows downward. A starts after the padding (20), B after A and a gap (20 + 100
        // + 10 = 130), C after B and a gap (130 + 50 + 10 = 190).
        Assert.Equal(top + 20f, a.ScreenRect.Y, 3);
        Assert.Equal(top + 130f, b.ScreenRect.Y, 3);
        Assert.Equal(top + 190f, c.ScreenRect.Y, 3);
        // Centred across: the narrow child sits in the middle of the card.
        Assert.Equal(card.ScreenRect.Center.X, a.ScreenRect.Center.X, 3);

        // Hiding B takes away its size and also one gap: the width falls to A's 200 + 40, the
        // height to 100 + 70 + 10 + 40 = 220, and C moves up into B's old place at 130.
        b.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(new Vector2(240f, 220f), card.Size);
        Assert.Equal(card.ScreenRect.Y + 130f, c.ScreenRect.Y, 3);
    }

    [Fact]
    public void A_row_gives_its_leftover_to_flex_children_stretches_across_and_leaves_ignored_ones_where_they_are()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var row = Stack(canvas, "Row", UiAxis.Horizontal, spacing: 10f, padding: 0f);
        // Without this the row would take its size from its children, and there would be no
        // leftover for the flex child to receive.
        row.FitContent = false;
        row.Align = UiAlign.Stretch;
        row.SceneObject.Get<UiRect>()!.Size = new Vector2(600f, 80f);
        var name = Box(row.SceneObject, "Name", 200f, 40f);
        var gap = Box(row.SceneObject, "Gap", 0f, 0f);
        gap.SceneObject.Add<UiLayoutElement>().Flex = 1f;
        var button = Box(row.SceneObject, "Button", 100f, 60f);
        var badge = UiBuild.Rect(row.SceneObject, "Badge", new Vector2(5f, 5f), new Vector2(30f), anchor: Vector2.One);
        // An ignored child takes no part in the sums: the three others have two gaps between them,
        // which is the 20 subtracted below.
        badge.SceneObject.Add<UiLayoutElement>().Ignore = true;
        host.Step();

        var left = row.SceneObject.Get<UiRect>()!.ScreenRect.X;
        Assert.Equal(left, name.ScreenRect.X, 3);
        // The gap gets 280 of the 600 units, which puts the button at 200 + 10 + 280 + 10 = 500.
        Assert.Equal(600f - 200f - 100f - 20f, gap.ScreenRect.Width, 3);
        // Pushed to the far end by the gap, and as tall as the row.
        Assert.Equal(left + 500f, button.ScreenRect.X, 3);
        Assert.Equal(80f, button.ScreenRect.Height, 3);
        Assert.Equal(new Vector2(5f, 5f), badge.AnchoredPosition);
        // The anchors are checked as well as the position, since a changed anchor would move the
        // badge even with the same anchored position.
        Assert.Equal(Vector2.One, badge.AnchorMin);
    }

    [Theory]
    // Tall room: one column of six; wide and low room: two columns of three.
    [InlineData(1080, 1920, 1)]
    [InlineData(1920, 1080, 2)]
    public void A_grid_wraps_into_the_columns_that_show_it_largest_in_its_room(int width, int height, int columns)
    {
        var (host, canvas) = Screen(width, height);
        using var _ = host;
        var grid = UiBuild.Rect(canvas, "Rows", Vector2.Zero, Vector2.Zero).SceneObject.Add<UiGrid>();
        grid.Padding = 0f;
        grid.Spacing = 20f;
        grid.MaxColumns = 3;
        // One column needs 700 x 1300 units and two need 1420 x 640. The tall screen is too narrow
        // for two at full size; the wide one is too low for one, and three columns (2140) would be
        // too wide for it.
        var cells = Enumerable.Range(0, 6).Select(i => Box(grid.SceneObject, "Row" + i, 700f, 200f)).ToList();
        host.Step();

        Assert.Equal(columns, grid.ColumnsUsed);
        int rows = 6 / columns;
        Assert.Equal(new Vector2(columns * 700f + (columns - 1) * 20f, rows * 200f + (rows - 1) * 20f), grid.SceneObject.Get<UiRect>()!.Size);
        // Filled left to right, then down.
        var first = cells[0].ScreenRect;
        var second = cells[1].ScreenRect;
        if (columns == 1)
            Assert.Equal(first.Bottom + 20f, second.Y, 3);
        else
            Assert.Equal(first.Right + 20f, second.X, 3);
    }

    [Fact]
    public void A_grids_columns_are_as_wide_as_their_widest_child_and_its_rows_as_tall_as_their_tallest()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var grid = UiBuild.Rect(canvas, "Grid", Vector2.Zero, Vector2.Zero).SceneObject.Add<UiGrid>();
        // A fixed column count, so the room on the screen does not decide the wrapping as it does
        // when the grid chooses for itself.
        grid.Columns = 2;
        grid.Padding = 0f;
        grid.Spacing = 10f;
        var a = Box(grid.SceneObject, "A", 100f, 50f);
        var b = Box(grid.SceneObject, "B", 300f, 20f);
        var c = Box(grid.SceneObject, "C", 200f, 80f);
        host.Step();

        // Columns are 200 (C) and 300 (B) wide, rows 50 (A) and 80 (C) tall, giving 510 x 140 with
        // the gaps.
        Assert.Equal(new Vector2(200f + 10f + 300f, 50f + 10f + 80f), grid.SceneObject.Get<UiRect>()!.Size);
        // Each child fills its cell: A and C share the first column's width, A and B the first row's height.
        Assert.Equal(200f, a.ScreenRect.Width, 3);
        Assert.Equal(50f, b.ScreenRect.Height, 3);
        Assert.Equal(a.ScreenRect.Right + 10f, b.ScreenRect.X, 3);
        Assert.Equal(a.ScreenRect.Bottom + 10f, c.ScreenRect.Y, 3);
    }

    [Fact]
    public void A_card_larger_than_its_room_shrinks_whole_and_grows_back_when_room_returns()
    {
        var (host, canvas) = Screen(540, 960);
        using var _ = host;
        var frame = UiBuild.Panel(canvas, "Frame");
        var fit = frame.SceneObject.Add<UiShrinkToFit>();
        var card = Stack(frame.SceneObject, "Card", UiAxis.Vertical, padding: 0f);
        var wide = Box(card.SceneObject, "Wide", 1200f, 100f);
        host.Step();

        // 1080 units less the margin on each side of 1200.
        float expected = (1080f - UiTheme.Default.Margin * 2f) / 1200f;
        Assert.Equal(expected, fit.Scale, 4);
        var r = wide.ScreenRect;
        // The scale alone would not show that the card is on the screen, so the box's pixels are
        // checked against the 540-pixel window too.
        Assert.True(r.X >= 0f && r.Right <= 540f, $"{r}");

        wide.Size = new Vector2(600f, 100f);
        host.Step();
        // The card now fits, so the scale returns to exactly 1 and does not go on to enlarge the
        // card to fill the frame.
        Assert.Equal(1f, fit.Scale);
    }

    [Fact]
    public void A_text_sized_from_its_content_follows_its_text()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var stack = Stack(canvas, "Card", UiAxis.Vertical, padding: 0f);
        var label = UiBuild.Text(stack.SceneObject, "Title", "Hi", 40f, Vector2.Zero, new Vector2(10f));
        var element = label.SceneObject.Add<UiLayoutElement>();
        element.FitText = true;
        element.TextPadding = new Vector2(20f, 0f);
        host.World.Screen.TextMeasurer = (text, size) => new Vector2(text.Length * size * 0.5f, size);
        host.Step();
        Assert.Equal(new Vector2(2 * 20f + 20f, 40f), stack.SceneObject.Get<UiRect>()!.Size);

        // Only the text changes here; the next step must measure it again and resize the stack
        // around it.
        label.Text = "Hello";
        host.Step();
        Assert.Equal(new Vector2(5 * 20f + 20f, 40f), stack.SceneObject.Get<UiRect>()!.Size);
    }

    [Fact]
    public void A_panel_switched_on_is_laid_out_at_once_before_the_next_ui_pass()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var stack = Stack(canvas, "Card", UiAxis.Vertical);
        var first = Box(stack.SceneObject, "First", 200f, 100f);
        var second = Box(stack.SceneObject, "Second", 200f, 100f);
        stack.SceneObject.SetActive(false);
        host.Step();

        // Both boxes were created at the same offset, so they would overlap if activation did not
        // run the layout itself.
        stack.SceneObject.SetActive(true);
        // No step: a tap aimed this frame finds the buttons where they are drawn.
        Assert.Equal(first.ScreenRect.Bottom + 10f, second.ScreenRect.Y, 3);
    }

    [Fact]
    public void Laying_out_a_settled_panel_allocates_nothing()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var card = Stack(canvas, "Card", UiAxis.Vertical);
        var grid = UiBuild.Rect(card.SceneObject, "Rows", Vector2.Zero, Vector2.Zero).SceneObject.Add<UiGrid>();
        for (int i = 0; i < 8; i++)
        {
            var row = Stack(grid.SceneObject, "Row" + i, UiAxis.Horizontal);
            Box(row.SceneObject, "Name", 300f, 60f);
            Box(row.SceneObject, "Button", 120f, 90f);
        }
        // Lets the nested rows, grid and card settle first, so that first-time work stays out of
        // the measurement.
        host.StepFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the container pass alone, so allocations elsewhere in a frame cannot affect the
        // result.
        for (int i = 0; i < 20; i++)
            host.World.Ui.LayoutContainers();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
