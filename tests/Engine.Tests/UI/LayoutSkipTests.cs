/*
 * Drives a small UI card in a headless host and judges it by three counters on the world's Ui:
 * layouts run, layouts skipped and changes missed. Build makes a fresh card for every test and
 * steps it until it is settled; the theory then looks up one named change, applies it and steps
 * again. The two facts cover the other sides: a card nobody touches is skipped on every step, and
 * a move the marks cannot see is counted by the check. The run and skip counters are read after
 * Build, so only what follows it is judged.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.UI;

/// <summary>
/// Root containers are laid out again only when something their layout reads changed. Each
/// case changes one input of a settled card and steps with the check on that lays a skipped
/// root out anyway: a change the marks did not see shows as a missed change.
/// </summary>
public class LayoutSkipTests
{
    /// <summary>
    /// Handles to the parts of one built card, so that a change reaches its target without
    /// searching the tree. The card does not dispose its host; each test does that with its own
    /// using.
    /// </summary>
    private sealed class Card
    {
        public required HeadlessHost Host;
        public required Canvas Canvas;
        public required UiStack Stack;
        public required UiText Title;
        public required UiRect Box;
        public required UiLayoutElement BoxElement;
        public required UiGrid Grid;
        public required UiRect Cell;
        public required UiRect Badge;
        public required SceneObject Holder;
    }

    // Canvas > Holder (shrink) > Card (vertical stack): a fitted title, a box with a layout
    // element, a grid of three cells, and a badge the stack ignores.
    private static Card Build()
    {
        var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        host.World.Ui.VerifyLayoutSkips = true;
        // Replaces font metrics with plain arithmetic: each character is half the font size wide.
        // "Hello" at 40 measures 5 * 40 * 0.5 = 100 by 40, and "Hello there" 220 by 40.
        host.World.Screen.TextMeasurer = (text, size) => new Vector2(text.Length * size * 0.5f, size);
        var canvas = UiBuild.Canvas(host.World);
        canvas.MatchShorterSide = true;
        var holder = UiBuild.Panel(canvas.SceneObject, "Holder").SceneObject;
        holder.Add<UiShrinkToFit>();
        var stack = UiBuild.Rect(holder, "Card", Vector2.Zero, Vector2.Zero).SceneObject.Add<UiStack>();
        var title = UiBuild.Text(stack.SceneObject, "Title", "Hello", 40f, Vector2.Zero, new Vector2(10f));
        // With FitText on, the measured text decides the title's size rather than the 10 x 10
        // given above, which makes text, font size and measurer inputs of the layout.
        title.SceneObject.Add<UiLayoutElement>().FitText = true;
        var box = UiBuild.Rect(stack.SceneObject, "Box", Vector2.Zero, new Vector2(200f, 100f));
        var element = box.SceneObject.Add<UiLayoutElement>();
        var grid = UiBuild.Rect(stack.SceneObject, "Grid", Vector2.Zero, Vector2.Zero).SceneObject.Add<UiGrid>();
        UiRect cell = null!;
        // The cells come out 150, 160 and 170 wide. The variable keeps the last, so the case that
        // resizes a cell widens the widest one, from 170 to 400.
        for (int i = 0; i < 3; i++)
            cell = UiBuild.Rect(grid.SceneObject, "Cell" + i, Vector2.Zero, new Vector2(150f + i * 10f, 80f));
        var badge = UiBuild.Rect(stack.SceneObject, "Badge", new Vector2(5f), new Vector2(30f), anchor: Vector2.One);
        badge.SceneObject.Add<UiLayoutElement>().Ignore = true;
        // The card must be settled when it is handed out: the tests take the counters as they
        // stand here and expect a later step without a change to run no layout.
        host.Step();
        host.Step();
        return new Card { Host = host, Canvas = canvas, Stack = stack, Title = title, Box = box, BoxElement = element, Grid = grid, Cell = cell, Badge = badge, Holder = holder };
    }

    /// <summary>
    /// Each key is both the name of a test case and the way back to its action. Entries go in
    /// through the indexer, so a repeated key would silently replace the earlier case. An action
    /// gets a card of its own and may leave it in any state.
    /// </summary>
    private static readonly Dictionary<string, Action<Card>> _changes = new()
    {
        ["title text"] = c => c.Title.Text = "Hello there",
        ["title font size"] = c => c.Title.FontSize = 60f,
        ["title no longer fitted"] = c => c.Title.SceneObject.Get<UiLayoutElement>()!.FitText = false,
        ["text padding"] = c => c.Title.SceneObject.Get<UiLayoutElement>()!.TextPadding = new Vector2(30f, 10f),
        ["min size"] = c => c.BoxElement.MinSize = new Vector2(500f, 0f),
        ["flex in a fixed card"] = c =>
        {
            // Flex needs spare room to share out, and a card that fits its content has none, so
            // the card is first fixed at 900 x 1200.
            c.Stack.FitContent = false;
            c.Stack.SceneObject.Get<UiRect>()!.Size = new Vector2(900f, 1200f);
            c.BoxElement.Flex = 1f;
        },
        ["box ignored"] = c => c.BoxElement.Ignore = true,
        ["box size"] = c => c.Box.Size = new Vector2(260f, 90f),
        ["box pivot"] = c => c.Box.Pivot = new Vector2(0f, 1f),
        ["box put elsewhere by hand"] = c => c.Box.AnchoredPosition = new Vector2(333f, 44f),
        ["box hidden"] = c => c.Box.SceneObject.SetActive(false),
        ["box's element removed"] = c =>
        {
            // The box is ignored, resized and left to settle first, so that destroying the element
            // is the only change still pending. The Ignore flag goes with the element, and the box
            // has to become a row again.
            c.BoxElement.Ignore = true;
            c.Box.Size = new Vector2(70f, 70f);
            c.Host.Step();
            c.Host.Step();
            c.BoxElement.Destroy();
        },
        ["box destroyed"] = c => c.Box.SceneObject.Destroy(),
        ["box moved to the end"] = c => c.Box.SceneObject.SetSiblingIndex(10),
        ["box taken out"] = c => c.Box.SceneObject.SetParent(c.Canvas.SceneObject, keepWorldPlacement: false),
        ["a row added"] = c => UiBuild.Rect(c.Stack.SceneObject, "New", Vector2.Zero, new Vector2(120f, 60f)),
        ["a cell added"] = c => UiBuild.Rect(c.Grid.SceneObject, "Cell3", Vector2.Zero, new Vector2(90f, 40f)),
        ["cell resized"] = c => c.Cell.Size = new Vector2(400f, 80f),
        ["grid columns"] = c => c.Grid.Columns = 1,
        ["grid max columns"] = c => c.Grid.MaxColumns = 1,
        ["grid switched off"] = c => c.Grid.Enabled = false,
        ["stack spacing"] = c => c.Stack.Spacing = 55f,
        ["stack padding"] = c => c.Stack.Padding = 5f,
        ["stack theme"] = c => c.Stack.Theme = UiTheme.Default with { Spacing = 33f, Padding = 12f, Margin = 80f },
        ["stack across"] = c => c.Stack.Axis = UiAxis.Horizontal,
        ["stack align"] = c => c.Stack.Align = UiAlign.Stretch,
        ["stack justify in a fixed card"] = c =>
        {
            // Justify only shows where room is left over along the stack's axis, hence the fixed
            // size here too.
            c.Stack.FitContent = false;
            c.Stack.SceneObject.Get<UiRect>()!.Size = new Vector2(900f, 1200f);
            c.Stack.Justify = UiAlign.End;
        },
        ["stack fills its room"] = c => c.Stack.FillRoom = true,
        ["window resized"] = c => c.Host.World.Screen.Resize(1920, 1080),
        ["window too small for the card"] = c => c.Host.World.Screen.Resize(300, 400),
        ["ui scale"] = c => c.Host.World.Ui.UiScale = 3f,
        ["shrink's scale set by hand"] = c => c.Holder.LocalScale = new Vector3(0.5f, 0.5f, 1f),
        ["shrink removed"] = c => c.Holder.Get<UiShrinkToFit>()!.Destroy(),
        ["fitted title's text removed"] = c => c.Title.Destroy(),
        ["grid removed"] = c => c.Grid.Destroy(),
        ["box's rectangle removed"] = c => c.Box.Destroy(),
        ["text measure changed"] = c => c.Host.World.Screen.TextMeasurer = (text, size) => new Vector2(text.Length * size, size),
    };

    /// <summary>
    /// Only the names go to the test runner, as strings can be displayed and serialised while
    /// delegates cannot.
    /// </summary>
    public static TheoryData<string> ChangeNames() => new(_changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_to_what_a_layout_reads_lays_its_root_out_again(string change)
    {
        var card = Build();
        using var _ = card.Host;
        var ui = card.Host.World.Ui;
        long run = ui.LayoutsRun;

        _changes[change](card);
        card.Host.Step();
        card.Host.Step();

        Assert.Equal(0, ui.MissedLayoutChanges);
        // Rules out a change that altered nothing, which the missed count alone would let pass. A
        // stack left inactive or disabled is excused, as it has no layout to run.
        Assert.True(ui.LayoutsRun > run || !card.Stack.IsActiveAndEnabled, $"{change}: the root was not laid out again");
    }

    [Fact]
    public void A_settled_card_is_left_alone_and_a_move_read_back_puts_its_row_back()
    {
        var card = Build();
        using var _ = card.Host;
        var ui = card.Host.World.Ui;
        long run = ui.LayoutsRun, skipped = ui.LayoutsSkipped;
        var home = card.Box.AnchoredPosition;

        for (int i = 0; i < 10; i++)
            card.Host.Step();
        Assert.Equal(run, ui.LayoutsRun);
        // One skip per step, as the card is the only root container here; a second root in Build
        // would change this sum.
        Assert.Equal(skipped + 10, ui.LayoutsSkipped);
        Assert.Equal(0, ui.MissedLayoutChanges);

        // Moved past the rectangle; reading the rectangle (as drawing does) sees the move.
        card.Box.SceneObject.LocalPosition += new Vector3(70f, 0f, 0f);
        // This read is more than a check: it is what makes the move known, so it has to come
        // before the step.
        Assert.NotEqual(home, card.Box.AnchoredPosition);
        card.Host.Step();
        Assert.Equal(home, card.Box.AnchoredPosition);
        Assert.Equal(0, ui.MissedLayoutChanges);
    }

    [Fact]
    public void The_check_counts_a_change_that_no_mark_saw()
    {
        var card = Build();
        using var _ = card.Host;
        var ui = card.Host.World.Ui;

        // A move nobody reads back before the layout pass: the root is skipped, the check
        // lays it out anyway and finds the row out of place.
        card.Box.SceneObject.LocalPosition += new Vector3(70f, 0f, 0f);
        // AnchoredPosition must not be read between the move and this step, or the root would be
        // laid out in the ordinary way and nothing would count as missed.
        card.Host.Step();
        Assert.Equal(1, ui.MissedLayoutChanges);
        // The missed root is reported by the name its object was given in Build.
        Assert.Equal("Card", ui.LastMissedLayout);
    }
}
