/*
 * Runs the salon editor on its own canvas, turning keys, gamepad and mouse into edits and drawing
 * the result as flat images. An edit makes a new SalonDesign, mostly through DesignCommands, and
 * hands it to _history.Apply; the history's event then calls Changed, which checks the design
 * again, redraws the pieces and refreshes the texts. OnFrame is the entry for input, with Rename
 * and Pointer for typing and the mouse. Selection, tool, cursor, _look and _zoom live outside the
 * history, so code that changes them calls Refresh, and Redraw too when the view moves. Build has
 * to run first, then Open with a design; Play hides the screen and Resume shows it again with its
 * state kept.
 */
using System.Globalization;
using System.Numerics;
using Calendra.Engine;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content.Editor;

/// <summary>One tool of the palette: what it places and the key that picks it.</summary>
public sealed record PaletteItem(string Label, PieceTool Tool, Key Key, string Badge);

/// <summary>
/// The editor in the window: a top-down view of the design on its half-metre grid, the
/// palette on the left (each tool with its key on a badge), the selected piece and its
/// problems on the right, the salon's name, charge and the actions along the bottom.
/// Mouse: click a tool then the grid to place, click a piece to select it, drag it to move,
/// drag the empty grid to look about, the wheel to zoom. Keys: arrows or WASD move the cursor
/// (a grabbed piece with it), the tools' keys, Space or Enter to place or select, R to turn,
/// X to delete, Ctrl+D to duplicate, G to grab, K the next kind, Q and E less and more of the
/// selected piece's value (its price, the desk's slots; the charge with nothing selected),
/// Shift with an arrow to size a floor, wall or room, Ctrl+Z and Ctrl+Y to undo and redo.
/// The gamepad: the pad moves the cursor, A places or selects, B cancels, X deletes, Y turns,
/// the shoulders pick the tool.
/// </summary>
public sealed class EditorScreen : Behaviour
{
    /// <summary>
    /// The order counts: the shoulder buttons step through this list by index, and BuildUi lays the
    /// buttons out in it. SelectTool looks a tool's label up here with First, so a tool without an
    /// entry would throw when picked. The keys must stay clear of those OnFrame reads without Ctrl
    /// (WASD, Q, E, R, X, G, K, N), or one press would do two things.
    /// </summary>
    public static IReadOnlyList<PaletteItem> Palette { get; } =
    [
        new("Floor", PieceTool.Floor, Key.Alpha1, "1"),
        new("Wall", PieceTool.Wall, Key.Alpha2, "2"),
        new("Entrance", PieceTool.Entrance, Key.Alpha3, "3"),
        new("Shelf", PieceTool.Shelf, Key.Alpha4, "4"),
        new("Station", PieceTool.Station, Key.Alpha5, "5"),
        new("Desk", PieceTool.Desk, Key.Alpha6, "6"),
        new("Placeholder", PieceTool.Placeholder, Key.Alpha7, "7"),
        new("Room", PieceTool.RoomPlaceholder, Key.Alpha8, "8"),
        new("Upgrades pad", PieceTool.UpgradePad, Key.Alpha9, "9"),
        new("Assistant pad", PieceTool.AssistantPad, Key.Alpha0, "0"),
        new("Cashier pad", PieceTool.CashierPad, Key.C, "C"),
        new("Decor", PieceTool.Decor, Key.V, "V"),
        new("Player start", PieceTool.PlayerStart, Key.P, "P"),
        new("Door", PieceTool.Door, Key.O, "O"),
    ];

    private static readonly Vector4 _paper = new(0.99f, 0.95f, 0.96f, 1f);
    private static readonly Vector4 _panel = new(0.3f, 0.12f, 0.22f, 0.92f);
    private static readonly Vector4 _gridLine = new(0.85f, 0.72f, 0.78f, 1f);
    private static readonly Vector4 _problem = new(0.9f, 0.15f, 0.2f, 1f);

    /// <summary>
    /// Replaced as a whole by Open, so the Changed handler has to be attached to the new object
    /// there. The empty design stands in until then, so that History is not null on a screen that
    /// was built but not opened.
    /// </summary>
    private DesignHistory _history = new(SalonDesign.Empty());
    /// <summary>
    /// The result of the checks on the current design, set in Changed. Play and Estimate refuse on
    /// this list without running the checks again, so a design that got into the history without
    /// raising its event would be judged by the old list.
    /// </summary>
    private IReadOnlyList<DesignProblem> _problems = [];
    /// <summary>
    /// Null until BuildUi has run. Redraw empties and refills _pieces and _gridLayer, while
    /// _overlay holds the cursor and the selection frame, which are made once and then moved by
    /// Refresh.
    /// </summary>
    private SceneObject? _pieces, _gridLayer, _overlay;
    private UiRect? _view;
    private UiImage? _cursor, _selection;
    private UiText? _title, _status, _selected, _problemsText, _chart;
    private SceneObject? _bars;
    /// <summary>
    /// The estimate the bars were last drawn from. Refresh compares it by reference with
    /// LastEstimate, so the bars are rebuilt for a new result and not at each key press.
    /// </summary>
    private EstimateResult? _barsOf;
    private readonly List<(UiImage Back, PieceTool Tool)> _toolButtons = [];
    /// <summary>
    /// The panels that can lie over the view. Pointer treats a point inside one of them as outside
    /// the grid, so a new panel has to be added here or clicks on it would also reach the salon.
    /// </summary>
    private readonly List<UiRect> _chrome = [];
    /// <summary>
    /// The floor point at the middle of the view, in metres: X is the world's x and Y is the
    /// world's z.
    /// </summary>
    private Vector2 _look;
    /// <summary>
    /// Canvas units for one metre, not window pixels; PixelsPerMetre converts. At 36 the 1160 unit
    /// wide view shows about 32 m.
    /// </summary>
    private float _zoom = 36f;
    /// <summary>
    /// Where the pointer went down, in window pixels. It is set by a press inside the view and
    /// cleared on release, so null means that no drag of the grid or a piece is under way.
    /// </summary>
    private Vector2? _dragFrom;
    private bool _draggingPiece, _draggingView, _grabbed, _renaming;
    private Vector3 _dragStartWorld;
    /// <summary>
    /// Seconds until a held stick may step the cursor again; zero or less means it may step now.
    /// </summary>
    private float _padRepeat;

    /// <summary>The design on the screen, with its history.</summary>
    public DesignHistory History => _history;

    /// <summary>The tool that places on a click or Space; null selects instead.</summary>
    public PieceTool? Tool { get; private set; }

    /// <summary>
    /// One kind shared by the Station and Placeholder tools, handed to DesignCommands.Place. It
    /// outlives a change of tool, so going from Station to Placeholder keeps the kind last chosen.
    /// </summary>
    public StationKind StationKind { get; private set; } = StationKind.HairCut;

    /// <summary>
    /// The Uid of the selected piece, or 0 for none. Changed sets it back to 0 when the design no
    /// longer holds that piece.
    /// </summary>
    public int Selected { get; private set; }

    /// <summary>The grid point the keys and the gamepad work at.</summary>
    public Vector3 Cursor { get; private set; }

    /// <summary>The file the design was opened from or saved as (without ".json"); null for a new one.</summary>
    public string? Stem { get; private set; }

    /// <summary>The last thing the editor said: saved, refused, estimated.</summary>
    public string Status { get; private set; } = "";

    public IReadOnlyList<DesignProblem> Problems => _problems;

    /// <summary>Plays the level made of the design; the editor waits hidden until <see cref="Resume"/>.</summary>
    public Action<LevelData>? play;

    /// <summary>Back to the home screen.</summary>
    public Action? back;

    /// <summary>The folder "Save" writes to (levels/ beside the save); null when there is none.</summary>
    public string? folder;

    /// <summary>Plays the seeds for "Estimate".</summary>
    public IEstimateRunner estimateRunner = new ParallelEstimateRunner();

    public EstimateResult? LastEstimate { get; private set; }

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Builds the screen on a canvas of its own, over the game's HUD and under its overlay (the focus frame, the pause menu), hidden until opened.</summary>
    public static EditorScreen Build(World world)
    {
        var canvas = UiBuild.Canvas(world, "Editor", sortOrder: 15);
        // The sizes and positions in BuildUi are written for this 1920 by 1080 canvas, so changing
        // it means laying the panels out again.
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchShorterSide = true;
        var root = canvas.SceneObject;
        var screen = root.Add<EditorScreen>();
        screen.BuildUi(root);
        root.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Starts afresh with a new history, so undo cannot reach back into the design that was open
    /// before. A null stem means the design has no file yet, and Save will then take a file name
    /// from the salon's name.
    /// </summary>
    public void Open(SalonDesign design, string? stem)
    {
        // OnFrame skips input while the frame count still equals this value, so the key press that
        // opened the screen does no work in it.
        _shownAtFrame = Clock.FrameCount;
        _history = new DesignHistory(design);
        _history.Changed += Changed;
        Stem = stem;
        Selected = 0;
        Tool = null;
        _grabbed = false;
        LastEstimate = null;
        Status = stem is not null ? $"Editing {stem}.json"
            : design.Pieces.Count > 0 ? "A copy: F6 saves it as a salon of your own"
            : "A new salon: pick a tool on the left and click the grid";
        // Frame sets _look and _zoom without drawing, so it comes before the call of Changed,
        // which draws with them. That call is made by hand because making a history raises no
        // event; without it the problems and pieces of the last design would stay.
        Frame();
        SceneObject.SetActive(true);
        Changed();
    }

    /// <summary>Back from playing: the editor as it was left.</summary>
    public void Resume()
    {
        // Neither the design nor the view moved while the screen was hidden, so the pieces are not
        // drawn again and a Refresh for the new status is enough.
        SceneObject.SetActive(true);
        _shownAtFrame = Clock.FrameCount;
        Status = "Back from playing";
        Refresh();
    }

    /// <summary>
    /// This hides the screen and keeps its fields, so the design, its history and the selection are
    /// still there if it is shown again.
    /// </summary>
    public void Close() => SceneObject.SetActive(false);

    private void Changed()
    {
        // The checks come first because Redraw frames the flagged pieces and Refresh lists the
        // messages from this same list.
        _problems = DesignChecks.Run(_history.Current);
        // Undo can take away the piece that is selected: place a desk, which selects it, then
        // undo, and its Uid is no longer found.
        if (Selected != 0 && _history.Current.Find(Selected) is null)
            Selected = 0;
        Redraw();
        Refresh();
    }

    /// <summary>Looks at the middle of the design's floors.</summary>
    private void Frame()
    {
        var floors = _history.Current.Pieces.Where(p => p.Entry.Kind == EntryKind.Floor).ToList();
        if (floors.Count == 0)
        {
            // With no floor there is nothing to measure, so the view goes to the origin while the
            // zoom and the cursor stay as they were.
            _look = Vector2.Zero;
            return;
        }
        // Position is taken as a floor's middle, so half the size on either side gives its edges.
        // The second component of min and max is the world's z, as in _look.
        var min = new Vector2(floors.Min(f => f.Entry.Position.X - f.Entry.Size.X / 2), floors.Min(f => f.Entry.Position.Z - f.Entry.Size.Z / 2));
        var max = new Vector2(floors.Max(f => f.Entry.Position.X + f.Entry.Size.X / 2), floors.Max(f => f.Entry.Position.Z + f.Entry.Size.Z / 2));
        _look = (min + max) * 0.5f;
        var size = max - min;
        // The tighter of the two directions decides, fitted to 1080 by 800 to leave a margin in
        // the 1160 by 880 view. Floors of 20 by 10 m give min(54, 80) = 54 units a metre; floors
        // of 10 by 8 m give 100, held to 90. Counting a size as at least 1 m avoids dividing by
        // zero.
        _zoom = Math.Clamp(MathF.Min(1080f / MathF.Max(size.X, 1f), 800f / MathF.Max(size.Y, 1f)), 12f, 90f);
        Cursor = new Vector3(SalonDesign.Snap(_look.X), 0f, SalonDesign.Snap(_look.Y));
    }

    // ---- the pieces ----

    /// <summary>Place a tool's piece, or pick what stands at a point.</summary>
    public void PlaceOrSelect(Vector3 at)
    {
        if (Tool is { } tool)
        {
            // Place is relied on to put the new piece last in Pieces, which is how its Uid and its
            // description are found below.
            var d = DesignCommands.Place(_history.Current, tool, at, StationKind);
            // The selection is set before Apply because Apply calls Changed at once, and that
            // draws the frame and the details for whatever is selected then.
            Selected = d.Pieces[^1].Uid;
            _history.Apply(d);
            Status = $"Placed {DesignChecks.Describe(d.Pieces[^1].Entry)}";
        }
        else
        {
            // A point with no piece under it gives 0, so choosing an empty spot clears the
            // selection.
            Selected = PieceAt(at)?.Uid ?? 0;
            Refresh();
        }
    }

    /// <summary>
    /// Finds the piece whose footprint covers a floor point, edges included, or null when there is
    /// none. It uses the sizes Redraw uses, so what is hit matches what is drawn.
    /// </summary>
    public Piece? PieceAt(Vector3 at)
    {
        var d = _history.Current;
        Piece? best = null;
        float bestArea = float.MaxValue;
        foreach (var p in d.Pieces)
        {
            var (size, _) = Footprint(p.Entry);
            // The offset is turned back by the piece's yaw so that a plain width and depth test
            // works in the piece's own axes. For a desk of 2.6 by 0.9 m turned by 90 degrees, a
            // point 1.2 m away along the world's z comes out 1.2 m along its width, inside the
            // half width of 1.3.
            var local = SalonDesign.Rotate(at - d.WorldPosition(p), -d.WorldYaw(p));
            if (MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Z) <= size.Y / 2)
            {
                // The smallest piece under the point wins: a station over its floor.
                float area = size.X * size.Y;
                // A station of 1.2 by 1.2 m (1.44) beats a 10 by 10 m floor (100) whatever their
                // order in the list. Between equal areas the later piece wins, because the test is
                // <= and not <.
                if (area <= bestArea)
                {
                    bestArea = area;
                    best = p;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Runs a command on the current design and the selected Uid, and does nothing when nothing is
    /// selected. Commands of this shape, such as DesignCommands.Rotate, can be passed by name, and
    /// one that returns an equal design adds no undo step because Apply turns it away.
    /// </summary>
    public void Edit(Func<SalonDesign, int, SalonDesign> change)
    {
        if (Selected != 0)
            _history.Apply(change(_history.Current, Selected));
    }

    public void SelectTool(PieceTool? tool)
    {
        // Picking Station or Placeholder while it is already the tool moves on to the next kind,
        // and from value 5 the remainder brings it back to 0. Coming from another tool leaves the
        // kind alone. A new StationKind needs the 6 changed as well.
        if (tool == PieceTool.Station && Tool == PieceTool.Station || tool == PieceTool.Placeholder && Tool == PieceTool.Placeholder)
            StationKind = (StationKind)(((int)StationKind + 1) % 6);
        Tool = tool;
        Status = tool is null ? "Select: click a piece" : $"{Palette.First(p => p.Tool == tool).Label}{(tool is PieceTool.Station or PieceTool.Placeholder ? $" ({StationKind}; its key again for the next kind)" : "")}: click the grid or press Space";
        Refresh();
    }

    /// <summary>
    /// Steps back through the history and reports it; with no step left the design stays and the
    /// status says so.
    /// </summary>
    public void Undo()
    {
        Status = _history.Undo() ? "Undone" : "Nothing to undo";
        // The history has already refreshed the screen through Changed, but that was before Status
        // got its new text, so the texts are written once more.
        Refresh();
    }

    public void Redo()
    {
        Status = _history.Redo() ? "Redone" : "Nothing to redo";
        Refresh();
    }

    /// <summary>
    /// Writes the design to its file and returns the path, or null when there is no folder, a check
    /// fails or the disk refuses. The reason then stands in Status.
    /// </summary>
    public string? Save()
    {
        if (folder is null)
        {
            Status = "There is no save folder to write to";
            Refresh();
            return null;
        }
        try
        {
            // A known Stem is passed on, so a salon that was renamed still goes to the file it
            // came from. With a null Stem the library makes one from the salon's name, and a file
            // already there under that name is replaced.
            string? path = DesignLibrary.Save(_history.Current, folder, out var problems, Stem);
            if (path is null)
            {
                // A null path comes with at least one problem, so the first can be read here. If
                // it belongs to a piece, that piece is selected and the panel shows its message
                // and fix; a Uid of 0 leaves the selection as it is.
                Status = $"Not saved: {problems[0]}";
                if (problems[0].Uid != 0)
                    Selected = problems[0].Uid;
            }
            else
            {
                // Keeps the name the library chose, so the next save goes to the same file. A new
                // salon called "Rose Garden" becomes "rose-garden" here.
                Stem = Path.GetFileNameWithoutExtension(path);
                Status = $"Saved as {DesignLibrary.FolderName}/{Path.GetFileName(path)}";
            }
            Refresh();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a folder that may not be written to ends as a status line and the
            // design stays open. Other exceptions are not caught by the filter and go on to the
            // caller.
            Status = $"Not saved: {e.Message}";
            Refresh();
            return null;
        }
    }

    public void Play()
    {
        if (_problems.Count > 0)
        {
            Status = $"Cannot play yet: {_problems[0]}";
            Refresh();
            return;
        }
        // The level needs a file name even if the design was not saved, so one is made from the
        // salon's name as Save would do. Nothing is written to disk here.
        var level = _history.Current.ToLevel((Stem ?? DesignLibrary.Stem(_history.Current.Name)) + ".json");
        if (play is null)
            return;
        // Hidden before play is called, so that a Resume made within that call is not undone
        // afterwards.
        SceneObject.SetActive(false);
        play(level);
    }

    /// <summary>
    /// Lets the bot play the design on several seeds. A runner that works apart from this
    /// process runs beside the frames and the answer shows when it comes; one that plays in
    /// this process answers at once (and returns the estimate).
    /// </summary>
    public EstimateResult? Estimate()
    {
        if (_problems.Count > 0)
        {
            Status = $"Cannot estimate yet: {_problems[0]}";
            Refresh();
            return null;
        }
        // One run at a time: a second request while a task is waiting returns null and leaves the
        // first to finish.
        if (_estimating is not null)
            return null;
        // The level is made before the task starts, so the run plays the design as it was when the
        // estimate was asked for, whatever is edited meanwhile.
        var level = _history.Current.ToLevel("estimate.json");
        _estimateStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        // The public field may be given another runner later. The local copy makes sure that the
        // runner asked about RunsApart is the one the task uses.
        var runner = estimateRunner;
        if (runner.RunsApart)
        {
            _estimating = Task.Run(() => SalonEstimate.Run(level, runner));
            Status = "Estimating: the bot plays it on 4 seeds...";
            Refresh();
            return null;
        }
        // A runner in this process holds up the frame until its seeds are played, and ShowEstimate
        // fills LastEstimate before it is returned.
        ShowEstimate(SalonEstimate.Run(level, runner));
        return LastEstimate;
    }

    /// <summary>
    /// Not null from the start of a run apart until TakeEstimate has taken its end in. The task
    /// itself only computes; the texts are changed from OnFrame.
    /// </summary>
    private Task<EstimateResult>? _estimating;
    private long _estimateStarted;

    /// <summary>
    /// Shared by both ways of running. The time shown counts from _estimateStarted to this call, so
    /// a run apart includes the wait for the next frame that looks at it.
    /// </summary>
    private void ShowEstimate(EstimateResult result)
    {
        LastEstimate = result;
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(_estimateStarted).TotalSeconds;
        Status = result.Seeds.Count == 0 ? "The estimate could not be run" : $"Estimated on {result.Seeds.Count} seeds in {took:0.0} s";
        Refresh();
    }

    /// <summary>An estimate running apart, taken in once it is done.</summary>
    private void TakeEstimate()
    {
        // The pattern matches a task that has ended in whatever way: with a result, with an error
        // or cancelled.
        if (_estimating is not { IsCompleted: true } task)
            return;
        // Cleared before the outcome is looked at, so a failed run does not block the next
        // estimate.
        _estimating = null;
        if (task.IsCompletedSuccessfully)
            ShowEstimate(task.Result);
        else
        {
            // A task wraps its error in an AggregateException, so the useful message is on the
            // inner one. A cancelled task has no exception, and the message is then empty.
            Status = $"The estimate failed: {task.Exception?.InnerException?.Message}";
            Refresh();
        }
    }

    // ---- input ----

    // The frame the screen came up in: the key that brought it (Esc out of a try, Enter on a
    // button) is not also taken as an edit.
    private long _shownAtFrame = -1;

    protected override void OnFrame()
    {
        // Runs ahead of the early returns below, so a finished estimate is also taken in during a
        // rename or in the frame the screen came up.
        TakeEstimate();
        if (Clock.FrameCount == _shownAtFrame)
            return;
        var input = World.Input;
        // While a name is typed, letters must not pick tools or move the cursor, so Rename takes
        // the whole frame and the mouse waits too.
        if (_renaming)
        {
            Rename(input);
            return;
        }
        bool ctrl = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);
        bool shift = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
        // Ctrl is handled apart and returns, because D, S and Y have Ctrl meanings while D and S
        // alone walk the cursor. The pointer is still served, so a drag can go on or end with Ctrl
        // held down.
        if (ctrl)
        {
            if (input.WasKeyPressed(Key.Z))
                Undo();
            else if (input.WasKeyPressed(Key.Y))
                Redo();
            else if (input.WasKeyPressed(Key.D) && Selected != 0)
            {
                // As with placing, the copy is selected before Apply, so that the redraw it sets
                // off already shows the copy's frame and details.
                var d = DesignCommands.Duplicate(_history.Current, Selected, out int copy);
                Selected = copy;
                _history.Apply(d);
            }
            else if (input.WasKeyPressed(Key.S))
                Save();
            Pointer(input);
            return;
        }
        for (int i = 0; i < Palette.Count; i++)
            if (input.WasKeyPressed(Palette[i].Key))
                SelectTool(Palette[i].Tool);
        if (input.WasButtonPressed(PadButton.RightShoulder) || input.WasButtonPressed(PadButton.LeftShoulder))
        {
            // No tool counts as -1. From there the right shoulder gives 0, the Floor, and the left
            // gives -2, which is no tool again. Stepping past either end also ends at no tool:
            // Door is 13, and 14 is outside the list.
            int i = Tool is { } t ? Palette.ToList().FindIndex(p => p.Tool == t) : -1;
            i += input.WasButtonPressed(PadButton.RightShoulder) ? 1 : -1;
            SelectTool(i < 0 || i >= Palette.Count ? null : Palette[i].Tool);
        }

        // Counted in grid steps, with x to the right and z up the screen. Opposite keys in one
        // frame cancel out, and two directions together make a diagonal step.
        var step = Vector3.Zero;
        if (input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.A) || input.WasButtonPressed(PadButton.DPadLeft)) step.X -= 1;
        if (input.WasKeyPressed(Key.Right) || input.WasKeyPressed(Key.D) || input.WasButtonPressed(PadButton.DPadRight)) step.X += 1;
        if (input.WasKeyPressed(Key.Up) || input.WasKeyPressed(Key.W) || input.WasButtonPressed(PadButton.DPadUp)) step.Z += 1;
        if (input.WasKeyPressed(Key.Down) || input.WasKeyPressed(Key.S) || input.WasButtonPressed(PadButton.DPadDown)) step.Z -= 1;
        // The stick walks the cursor too, a step at a time while it is held over.
        var stick = input.GamepadStick;
        // Unscaled time keeps the stick's pace apart from the speed of the game clock. The value
        // runs below zero while the stick rests, so the first push steps at once and later ones
        // follow 0.15 s apart.
        _padRepeat -= Clock.UnscaledDeltaTime;
        if (stick.Length() > 0.5f && _padRepeat <= 0f)
        {
            // Rounding makes whole steps of the stick's direction: (0.9, 0.3) gives one step right
            // and none up.
            step += new Vector3(MathF.Round(stick.X), 0f, MathF.Round(stick.Y));
            _padRepeat = 0.15f;
        }
        if (step != Vector3.Zero)
        {
            // With Shift the step changes the size of the selected piece and the cursor stays.
            // With nothing selected Shift has no effect here and the cursor walks as usual.
            if (shift && Selected != 0)
                Edit((d, uid) => DesignCommands.Resize(d, uid, step.X, step.Z));
            else
            {
                // A grabbed piece moves by the same step as the cursor, so the two keep their
                // distance. Follow comes before Refresh because it may move _look, from which
                // Refresh places the cursor's image.
                Cursor += step * SalonDesign.GridStep;
                if (_grabbed && Selected != 0)
                    Edit((d, uid) => DesignCommands.Move(d, uid, step * SalonDesign.GridStep));
                Follow();
                Refresh();
            }
        }

        if (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter) || input.WasButtonPressed(PadButton.A))
        {
            // While a piece is grabbed, the key that places lets go of it instead, so dropping a
            // piece does not also place another one.
            if (_grabbed)
                _grabbed = false;
            else
                PlaceOrSelect(Cursor);
            Refresh();
        }
        if (input.WasKeyPressed(Key.Escape) || input.WasButtonPressed(PadButton.B))
        {
            // Backs out in two presses: the first drops the grab, the tool and the selection
            // together, and one with nothing left to drop leaves for the home screen.
            if (_grabbed || Tool is not null || Selected != 0)
            {
                _grabbed = false;
                Tool = null;
                Selected = 0;
                Status = "Select: click a piece";
                Refresh();
            }
            else
                back?.Invoke();
        }
        if (Selected != 0)
        {
            if (input.WasKeyPressed(Key.R) || input.WasButtonPressed(PadButton.Y))
                Edit(DesignCommands.Rotate);
            if (input.WasKeyPressed(Key.X) || input.WasKeyPressed(Key.Backspace) || input.WasButtonPressed(PadButton.X))
            {
                Edit(DesignCommands.Delete);
                Selected = 0;
                Refresh();
            }
            if (input.WasKeyPressed(Key.G))
            {
                _grabbed = !_grabbed;
                // The cursor jumps to the piece's place on the grid, so the steps that follow
                // carry both from the same spot.
                if (_grabbed && _history.Current.Find(Selected) is { } p)
                    Cursor = SalonDesign.Snap(_history.Current.WorldPosition(p));
                Refresh();
            }
            // Edit looks at Selected again, so this does nothing if X cleared the selection
            // earlier in the same frame.
            if (input.WasKeyPressed(Key.K))
                Edit(DesignCommands.CycleKind);
        }
        // Shift sends Q and E to the order of the pieces, -1 for earlier and 1 for later. Without
        // a selection the press falls through to Adjust, which then changes the charge.
        if (shift && Selected != 0 && (input.WasKeyPressed(Key.Q) || input.WasKeyPressed(Key.E)))
            Edit((d, uid) => DesignCommands.Reorder(d, uid, input.WasKeyPressed(Key.E) ? 1 : -1));
        else if (input.WasKeyPressed(Key.Q) || input.WasKeyPressed(Key.E))
            Adjust(input.WasKeyPressed(Key.E) ? 1 : -1);
        if (input.WasKeyPressed(Key.N))
        {
            // A new name is typed from the start; Ctrl+Z brings the old one back.
            _renaming = true;
            // Apply redraws the title with an empty name and the typing mark. Rename takes over in
            // the next frame, when the press of N is past, so the N is not typed into the name.
            _history.Apply(_history.Current with { Name = "" });
            Status = "Type the salon's name, Enter when done";
            Refresh();
        }
        if (input.WasKeyPressed(Key.F5) || input.WasButtonPressed(PadButton.Start))
            Play();
        else if (input.WasKeyPressed(Key.F6) || input.WasButtonPressed(PadButton.Back))
            Save();
        else if (input.WasKeyPressed(Key.F7))
            Estimate();
        Pointer(input);
    }

    /// <summary>Q and E: the selected piece's price or slots, or the charge per customer with nothing selected.</summary>
    public void Adjust(int by)
    {
        var d = _history.Current;
        // A Uid that the design does not hold is treated like no selection, so the keys then
        // change the charge per customer.
        if (Selected == 0 || d.Find(Selected) is not { } p)
        {
            _history.Apply(DesignCommands.SetCharge(d, d.Charge + by));
            return;
        }
        var e = p.Entry;
        // Desks count slots one by one. Prices move by 5 below 100 and by 10 from 100 up, judged
        // by the price before the change: 95 goes up to 100 and then 110, while 100 goes down to
        // 90. Kinds without a branch here are left alone.
        if (e.Kind == EntryKind.Desk)
            _history.Apply(DesignCommands.SetPaymentSlots(d, Selected, e.PaymentSlots.Count + by));
        else if (e.Kind is EntryKind.Placeholder or EntryKind.AssistantPad or EntryKind.CashierSpot)
            _history.Apply(DesignCommands.SetPrice(d, Selected, e.Price + by * (e.Price >= 100 ? 10 : 5)));
        else if (e.Kind == EntryKind.Spawner)
        {
            // The sign is turned round because more customers means a shorter wait: E takes 3 to 6
            // s down to 2.5 to 5.5 s. The shorter wait is held between 0.5 and 20, and the longer
            // one is raised to it if it would fall below.
            float min = Math.Clamp(e.MinInterval - by * 0.5f, 0.5f, 20f);
            _history.Apply(d.Replace(p with { Entry = e with { MinInterval = min, MaxInterval = MathF.Max(min, e.MaxInterval - by * 0.5f) } }));
        }
    }

    private void Rename(InputState input)
    {
        var d = _history.Current;
        string name = d.Name;
        // Both keys keep what was typed; Escape does not bring the old name back, and undo is the
        // way to it.
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Escape))
        {
            _renaming = false;
            Status = $"Named '{name}'";
            Refresh();
            return;
        }
        if (input.WasKeyPressed(Key.Backspace) && name.Length > 0)
            name = name[..^1];
        bool shift = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
        // Counts on Key.A to Key.Z having consecutive values. A letter is a capital with Shift, at
        // the start or after a space, so typing "rose garden" gives "Rose Garden". Letters pressed
        // in the same frame go in by alphabet, not by time.
        for (var k = Key.A; k <= Key.Z; k++)
            if (input.WasKeyPressed(k))
                name += (char)((shift || name.Length == 0 || name[^1] == ' ' ? 'A' : 'a') + (k - Key.A));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            if (input.WasKeyPressed(k))
                name += (char)('0' + (k - Key.Alpha0));
        if (input.WasKeyPressed(Key.Space))
            name += ' ';
        // A frame that changes the name makes one undo step, so four letters typed apart take four
        // undos. At the length limit a further letter is cut off again, and Apply then sees the
        // same design and adds no step.
        if (name != d.Name)
            _history.Apply(d with { Name = name.Length > DesignCommands.MaxNameLength ? name[..DesignCommands.MaxNameLength] : name });
    }

    private void Pointer(InputState input)
    {
        if (_view is null)
            return;
        var at = input.PointerPosition;
        var rect = _view.ScreenRect;
        bool inView = rect.Contains(at);
        // The window rectangle of the view may be partly covered, so a point counts as on the grid
        // if no panel contains it.
        for (int i = 0; i < _chrome.Count && inView; i++)
            inView = !_chrome[i].ScreenRect.Contains(at);
        if (input.MouseWheel != 0f && inView)
        {
            // Keeps the floor point under the pointer in its place: the point is read before and
            // after the zoom, and _look moves by the difference. One notch multiplies the zoom by
            // 1.15, from 36 to 41.4, within 8 and 140.
            var before = ToWorld(at);
            _zoom = Math.Clamp(_zoom * MathF.Pow(1.15f, input.MouseWheel), 8f, 140f);
            var after = ToWorld(at);
            _look += new Vector2(before.X - after.X, before.Z - after.Z);
            Redraw();
            Refresh();
        }
        if (input.PointerPressed && inView)
        {
            var world = ToWorld(at);
            Cursor = SalonDesign.Snap(world);
            _dragFrom = at;
            _dragStartWorld = world;
            // With a tool in hand, pieces are not looked for, so a press on a floor can place
            // something on it when the button is released.
            var hit = Tool is null ? PieceAt(world) : null;
            _draggingPiece = hit is not null && hit.Uid == Selected;
            _draggingView = false;
            // A piece that was not selected yet is selected and can be dragged with the same
            // press. A press on empty ground clears the selection and may become a look about.
            if (Tool is null && !_draggingPiece)
            {
                Selected = hit?.Uid ?? 0;
                _draggingPiece = hit is not null;
            }
            Refresh();
        }
        else if (input.IsPointerDown && _dragFrom is { } from)
        {
            // The hand may shake up to 6 pixels before a press counts as a look about. Once
            // _draggingView is set it holds until release, even if the pointer comes back.
            if (!_draggingPiece && Tool is null && Vector2.Distance(from, at) > 6f)
                _draggingView = true;
            if (_draggingView)
            {
                // Pixels become metres, and y changes sign because window y runs down while the
                // world's z runs up. Moving _look against the pointer makes the salon follow the
                // hand.
                var delta = input.PointerDelta / PixelsPerMetre();
                _look -= new Vector2(delta.X, -delta.Y);
                Redraw();
                Refresh();
            }
        }
        // A release counts if its press was on the grid, so letting go over the grid after
        // pressing a panel places nothing.
        if (input.PointerReleased && _dragFrom is not null)
        {
            var world = ToWorld(at);
            if (_draggingPiece && Selected != 0)
            {
                // The distance is snapped, not the place, so a piece that stands off the grid
                // keeps its offset. A plain click gives a distance of zero and makes no edit. The
                // piece moves once, at release, which makes a drag a single undo step.
                var move = SalonDesign.Snap(world - _dragStartWorld);
                if (move.X != 0f || move.Z != 0f)
                    Edit((d, uid) => DesignCommands.Move(d, uid, new Vector3(move.X, 0f, move.Z)));
            }
            else if (!_draggingView && Tool is not null && rect.Contains(at))
                PlaceOrSelect(world);
            _dragFrom = null;
            _draggingPiece = _draggingView = false;
        }
    }

    /// <summary>
    /// Brings in how large the canvas is shown: a view of 1160 units drawn 580 pixels wide halves a
    /// zoom of 36 to 18 pixels a metre. Without a view it gives 1, which can be divided by.
    /// </summary>
    private float PixelsPerMetre() => _view is null ? 1f : _zoom * (_view.ScreenRect.Width / MathF.Max(1f, _view.Size.X));

    /// <summary>A window pixel as a point on the salon's floor.</summary>
    public Vector3 ToWorld(Vector2 pixel)
    {
        // Needs the view from BuildUi. Looking at the origin with 36 pixels a metre, a pixel 36 to
        // the right of the middle and 72 above it is the point (1, 0, 2).
        var rect = _view!.ScreenRect;
        float ppm = PixelsPerMetre();
        return new Vector3(_look.X + (pixel.X - rect.Center.X) / ppm, 0f, _look.Y - (pixel.Y - rect.Center.Y) / ppm);
    }

    /// <summary>A point of the floor as a window pixel.</summary>
    public Vector2 ToPixel(Vector3 world)
    {
        // The reverse of ToWorld for a point on the floor; a change to one of them has to be made
        // in the other too. The height of the point is not used.
        var rect = _view!.ScreenRect;
        float ppm = PixelsPerMetre();
        return new Vector2(rect.Center.X + (world.X - _look.X) * ppm, rect.Center.Y - (world.Z - _look.Y) * ppm);
    }

    /// <summary>Keeps the cursor in view.</summary>
    private void Follow()
    {
        if (_view is null)
            return;
        // Half the view in metres, less a margin of 1 m. At a zoom of 36 the cursor may go about
        // 15.1 m to the side and 11.2 m up or down before the view moves.
        var half = _view.Size / _zoom * 0.5f - new Vector2(1f);
        var c = new Vector2(Cursor.X, Cursor.Z);
        var d = c - _look;
        if (MathF.Abs(d.X) > half.X || MathF.Abs(d.Y) > half.Y)
        {
            // The view jumps to centre on the cursor instead of creeping along its edge, so the
            // pieces are redrawn once in a while and not at each step. The caller refreshes
            // afterwards.
            _look = c;
            Redraw();
        }
    }

    // ---- drawing ----

    private void BuildUi(SceneObject root)
    {
        var paper = UiBuild.Image(root, "Paper", Vector2.Zero, Vector2.Zero, _paper);
        paper.Rect.Stretch();
        paper.RaycastTarget = false;
        // Pieces are placed relative to the middle of this rectangle. Its Size in canvas units is
        // what Redraw, Follow and PixelsPerMetre reckon with.
        _view = UiBuild.Rect(root, "View", new Vector2(-20f, 20f), new Vector2(1160f, 880f));
        _gridLayer = UiBuild.Rect(_view.SceneObject, "Grid", Vector2.Zero, Vector2.Zero).SceneObject;
        _pieces = UiBuild.Rect(_view.SceneObject, "Pieces", Vector2.Zero, Vector2.Zero).SceneObject;
        _overlay = UiBuild.Rect(_view.SceneObject, "Overlay", Vector2.Zero, Vector2.Zero).SceneObject;
        _selection = UiBuild.Image(_overlay, "Selection", Vector2.Zero, Vector2.One, Gold, UiShape.RoundedFrame);
        _selection.RaycastTarget = false;
        _cursor = UiBuild.Image(_overlay, "Cursor", Vector2.Zero, new Vector2(18f, 18f), DeepPink, UiShape.Ring);
        _cursor.Thickness = 4f;
        _cursor.RaycastTarget = false;

        // The palette.
        var left = UiBuild.Image(root, "Palette", new Vector2(170f, 0f), new Vector2(320f, 1080f), _panel, UiShape.Rectangle, new Vector2(0f, 0.5f));
        _chrome.Add(left.Rect);
        var heading = UiBuild.Text(left.SceneObject, "Heading", "Pieces", 40f, new Vector2(0f, 490f), new Vector2(300f, 60f));
        heading.Bold = true;
        heading.Color = White;
        for (int i = 0; i < Palette.Count; i++)
        {
            var item = Palette[i];
            // Buttons stand 54 units apart, so the fourteenth is at -272. One more would be at
            // -326 and run into the key help below.
            var button = UiBuild.Button(left.SceneObject, "Tool." + item.Label, new Vector2(20f, 430f - i * 54f), new Vector2(260f, 48f), new Vector4(1f, 1f, 1f, 0.12f));
            var back = button.SceneObject.Get<UiImage>()!;
            back.Shape = UiShape.RoundedRectangle;
            var label = UiBuild.Text(button.SceneObject, "Label", item.Label, 30f, new Vector2(20f, 0f), new Vector2(200f, 50f));
            label.Alignment = TextAlign.MiddleLeft;
            label.Color = White;
            Badge(button.SceneObject, item.Badge, new Vector2(-110f, 0f));
            var tool = item.Tool;
            // A click on the active tool puts it down, while Station and Placeholder go to
            // SelectTool again, which moves them on to the next kind.
            button.OnClick += () => SelectTool(Tool == tool && tool is not (PieceTool.Station or PieceTool.Placeholder) ? null : tool);
            _toolButtons.Add((back, tool));
        }
        var keys = UiBuild.Text(left.SceneObject, "Keys", "Arrows, WASD: cursor\nSpace: place, select\nR turn  X delete  G grab\nK kind  Q/E less, more\nShift+arrows: size\nCtrl+D copy  N name", 22f, new Vector2(0f, -410f), new Vector2(300f, 170f));
        keys.Color = new Vector4(1f, 1f, 1f, 0.85f);

        // The selected piece, its problems, and the estimate.
        var right = UiBuild.Image(root, "Panel", new Vector2(-210f, 0f), new Vector2(400f, 1080f), _panel, UiShape.Rectangle, new Vector2(1f, 0.5f));
        _chrome.Add(right.Rect);
        _title = UiBuild.Text(right.SceneObject, "Salon", "", 34f, new Vector2(0f, 470f), new Vector2(380f, 120f));
        _title.Bold = true;
        _title.Color = White;
        _selected = UiBuild.Text(right.SceneObject, "Selected", "", 26f, new Vector2(0f, 260f), new Vector2(370f, 280f));
        _selected.Alignment = TextAlign.UpperLeft;
        _selected.Color = White;
        _problemsText = UiBuild.Text(right.SceneObject, "Problems", "", 22f, new Vector2(0f, -60f), new Vector2(370f, 340f));
        _problemsText.Alignment = TextAlign.UpperLeft;
        _problemsText.Color = new Vector4(1f, 0.8f, 0.8f, 1f);
        _chart = UiBuild.Text(right.SceneObject, "Estimate", "", 22f, new Vector2(0f, -330f), new Vector2(370f, 130f));
        _chart.Alignment = TextAlign.UpperLeft;
        _chart.Color = new Vector4(0.85f, 1f, 0.95f, 1f);
        _bars = UiBuild.Rect(right.SceneObject, "Waits", new Vector2(0f, -450f), new Vector2(370f, 110f)).SceneObject;

        // The actions.
        var bar = UiBuild.Image(root, "Actions", new Vector2(-20f, 50f), new Vector2(1160f, 100f), _panel, UiShape.RoundedRectangle, new Vector2(0.5f, 0f));
        _chrome.Add(bar.Rect);
        // The order is also the layout, and the loop below gives the entries at 2 and 3, Play and
        // Save, the stronger colour. Home reads the back field at the click, so it may be set
        // after the screen is built.
        var actions = new (string Label, string Key, Action Do)[]
        {
            ("Undo", "Ctrl+Z", Undo), ("Redo", "Ctrl+Y", Redo), ("Play", "F5", Play), ("Save", "F6", () => Save()), ("Estimate", "F7", () => Estimate()), ("Home", "Esc", () => back?.Invoke()),
        };
        for (int i = 0; i < actions.Length; i++)
        {
            var (label, key, act) = actions[i];
            var b = UiBuild.Button(bar.SceneObject, "Action." + label, new Vector2(-480f + i * 192f, 0f), new Vector2(180f, 76f), i is 2 or 3 ? DeepPink : Teal, null);
            b.SceneObject.Get<UiImage>()!.Shape = UiShape.RoundedRectangle;
            var text = UiBuild.Text(b.SceneObject, "Label", label, 30f, new Vector2(0f, 8f), new Vector2(170f, 40f));
            text.Bold = true;
            text.Color = White;
            var k = UiBuild.Text(b.SceneObject, "Key", key, 20f, new Vector2(0f, -22f), new Vector2(170f, 26f));
            k.Color = new Vector4(1f, 1f, 1f, 0.85f);
            b.OnClick += act;
        }
        var band = UiBuild.Image(root, "StatusBand", new Vector2(-20f, 125f), new Vector2(1160f, 44f), new Vector4(1f, 1f, 1f, 0.85f), UiShape.RoundedRectangle, new Vector2(0.5f, 0f));
        band.RaycastTarget = false;
        _chrome.Add(band.Rect);
        _status = UiBuild.Text(band.SceneObject, "Status", "", 24f, Vector2.Zero, new Vector2(1140f, 40f));
        _status.Color = Ink;
    }

    private static void Badge(SceneObject parent, string key, Vector2 at)
    {
        var badge = UiBuild.Image(parent, "Badge", at, new Vector2(44f, 40f), White, UiShape.RoundedRectangle);
        badge.CornerRadius = 8f;
        badge.RaycastTarget = false;
        var text = UiBuild.Text(badge.SceneObject, "Key", key, 26f, Vector2.Zero, new Vector2(44f, 40f));
        text.Bold = true;
        text.Color = Ink;
    }

    /// <summary>The drawn size of a piece on the floor (width, depth) and its colour.</summary>
    public static (Vector2 Size, Vector4 Color) Footprint(LevelEntry e) => e.Kind switch
    {
        EntryKind.Floor => (new Vector2(e.Size.X, e.Size.Z), new Vector4(0.98f, 0.85f, 0.88f, 1f)),
        EntryKind.Wall => (new Vector2(e.Size.X, e.Size.Z), Material.Rgb(214, 110, 150)),
        EntryKind.Desk => (new Vector2(2.6f, 0.9f), Pink),
        EntryKind.Spawner => (new Vector2(2.2f, 1.2f), Teal),
        EntryKind.CollectPoint => (new Vector2(1.9f, 1.3f), Mint),
        EntryKind.Station => (new Vector2(1.2f, 1.2f), StationColour(e.Station!.Kind)),
        EntryKind.Placeholder when e.Unlock?.Room is { } room => (room.Size, new Vector4(0.9f, 0.78f, 0.95f, 1f)),
        EntryKind.Placeholder => (new Vector2(1.6f, 1.6f), new Vector4(1f, 1f, 1f, 0.9f)),
        EntryKind.UpgradeSpot or EntryKind.CashierSpot or EntryKind.AssistantPad => (new Vector2(1.4f, 1.4f), e.Kind == EntryKind.UpgradeSpot ? Teal : DeepPink),
        EntryKind.PlayerStart => (new Vector2(0.8f, 0.8f), Gold),
        EntryKind.Door => (new Vector2(2.6f, 0.3f), Teal),
        _ => (new Vector2(MathF.Max(0.5f, e.Size.X), MathF.Max(0.5f, e.Size.Z)), e.Color == Vector4.One ? Mint : e.Color),
    };

    /// <summary>
    /// The last arm takes the kind that has no arm of its own, so a new kind would share that
    /// colour until it is given one.
    /// </summary>
    private static Vector4 StationColour(StationKind kind) => kind switch
    {
        StationKind.HairCut => Material.Rgb(236, 140, 170),
        StationKind.HairWashing => Material.Rgb(120, 190, 230),
        StationKind.Highlighter => Material.Rgb(240, 190, 90),
        StationKind.Manicure => Material.Rgb(200, 140, 230),
        StationKind.Pedicure => Material.Rgb(150, 210, 160),
        _ => Material.Rgb(250, 170, 120),
    };

    /// <summary>
    /// The label drawn on a piece. Empty text means no label, as for floors and walls. The arm for
    /// rooms must stay ahead of the plain placeholder, whose label reads Unlock.Station and so
    /// needs a station there.
    /// </summary>
    private static string Short(LevelEntry e) => e.Kind switch
    {
        EntryKind.Floor => "",
        EntryKind.Wall => "",
        EntryKind.Spawner => "Entrance",
        EntryKind.CollectPoint => "Shelf",
        EntryKind.Desk => "Desk",
        EntryKind.UpgradeSpot => "Upgr.",
        EntryKind.CashierSpot => "Cashier",
        EntryKind.AssistantPad => "Assist.",
        EntryKind.PlayerStart => "Start",
        EntryKind.Door => "Door",
        EntryKind.Station => DesignCommands.Stem(e.Station!.Kind),
        EntryKind.Placeholder when e.Unlock?.Room is not null => $"Room {e.Price}",
        EntryKind.Placeholder => $"{DesignCommands.Stem(e.Unlock!.Station!.Kind)} {e.Price}",
        _ => e.Look,
    };

    /// <summary>Every piece drawn again: after an edit, a zoom or a look about (never in a frame that changed nothing).</summary>
    private void Redraw()
    {
        if (_pieces is null || _gridLayer is null || _view is null)
            return;
        for (int i = 0; i < _pieces.ChildCount; i++)
            _pieces.GetChild(i).Destroy();
        for (int i = 0; i < _gridLayer.ChildCount; i++)
            _gridLayer.GetChild(i).Destroy();
        var d = _history.Current;
        // Half the view in canvas units. Positions here are metres from _look times _zoom, which
        // puts the middle of the view at zero.
        var half = _view.Size * 0.5f;
        // Grid lines every metre, bolder every five.
        int x0 = (int)MathF.Floor(_look.X - half.X / _zoom), x1 = (int)MathF.Ceiling(_look.X + half.X / _zoom);
        int z0 = (int)MathF.Floor(_look.Y - half.Y / _zoom), z1 = (int)MathF.Ceiling(_look.Y + half.Y / _zoom);
        // The range is rounded outwards, so the inner test drops lines just past the edge. The cap
        // of 400 bounds the number of images; at the smallest zoom of 8 the view is 145 m wide,
        // well below it. The same holds for the rows that follow.
        for (int x = x0; x <= x1 && x1 - x0 < 400; x++)
            if (MathF.Abs(x - _look.X) * _zoom <= half.X)
                Line(new Vector2((x - _look.X) * _zoom, 0f), new Vector2(x % 5 == 0 ? 2f : 1f, _view.Size.Y));
        for (int z = z0; z <= z1 && z1 - z0 < 400; z++)
            if (MathF.Abs(z - _look.Y) * _zoom <= half.Y)
                Line(new Vector2(0f, (z - _look.Y) * _zoom), new Vector2(_view.Size.X, z % 5 == 0 ? 2f : 1f));

        var flagged = _problems.Select(p => p.Uid).ToHashSet();
        // Floors first, then rooms, then the rest: the order they lie on each other.
        foreach (var p in d.Pieces.OrderBy(p => p.Entry.Kind == EntryKind.Floor ? 0 : p.IsRoom ? 1 : 2))
        {
            var e = p.Entry;
            var (size, colour) = Footprint(e);
            var at = d.WorldPosition(p);
            float yaw = d.WorldYaw(p);
            // Images are drawn upright, so a turned piece is shown by swapping its width and
            // depth. The sine is 1 in size at 90 and 270 degrees and 0 at 0 and 180, so a desk of
            // 2.6 by 0.9 m at 90 degrees is drawn 0.9 wide and 2.6 deep.
            bool quarter = MathF.Abs(MathF.Sin(yaw * MathF.PI / 180f)) > 0.7f;
            var drawn = (quarter ? new Vector2(size.Y, size.X) : size) * _zoom;
            // Pieces wholly outside the view are skipped, which keeps the number of images down
            // when zoomed in on a large salon.
            if (!OnScreen(at, drawn, half))
                continue;
            var centre = new Vector2((at.X - _look.X) * _zoom, (at.Z - _look.Y) * _zoom);
            var shape = e.Kind == EntryKind.Placeholder && !p.IsRoom ? UiShape.Ring : e.Kind is EntryKind.Decor && e.Look is "plant" or "lamp" ? UiShape.Circle : UiShape.RoundedRectangle;
            var image = UiBuild.Image(_pieces, "Piece", centre, drawn, colour, shape);
            image.RaycastTarget = false;
            image.CornerRadius = MathF.Min(6f, drawn.X * 0.2f);
            if (shape == UiShape.Ring)
                image.Thickness = MathF.Max(3f, _zoom * 0.12f);
            if (p.IsRoom)
            {
                // The room's three walls; its open side (its -z) faces the salon.
                image.Color = new Vector4(colour.X, colour.Y, colour.Z, 0.75f);
                var room = e.Unlock!.Room!;
                float w = room.Size.X, dd = room.Size.Y;
                // Offsets are in the room's own axes and are turned with it afterwards. A room of
                // 4 by 3 m has its back wall 1.5 m behind the middle and its side walls 2 m to the
                // left and right.
                foreach (var (offset, wall) in new[] { (new Vector3(0f, 0f, dd * 0.5f), new Vector2(w, 0.3f)), (new Vector3(-w * 0.5f, 0f, 0f), new Vector2(0.3f, dd)), (new Vector3(w * 0.5f, 0f, 0f), new Vector2(0.3f, dd)) })
                {
                    var wallAt = at + SalonDesign.Rotate(offset, yaw);
                    var wallSize = (quarter ? new Vector2(wall.Y, wall.X) : wall) * _zoom;
                    var strip = UiBuild.Image(_pieces, "RoomWall", new Vector2((wallAt.X - _look.X) * _zoom, (wallAt.Z - _look.Y) * _zoom), wallSize, Material.Rgb(190, 120, 200));
                    strip.RaycastTarget = false;
                }
                // SpotOffset is given in the room's own axes too, so the ring turns with the room;
                // the label below uses the same point.
                var spot = at + SalonDesign.Rotate(e.SpotOffset, yaw);
                var ring = UiBuild.Image(_pieces, "Spot", new Vector2((spot.X - _look.X) * _zoom, (spot.Z - _look.Y) * _zoom), new Vector2(1.6f * _zoom), White, UiShape.Ring);
                ring.Thickness = MathF.Max(3f, _zoom * 0.12f);
                ring.RaycastTarget = false;
            }
            if (e.Kind == EntryKind.Desk)
            {
                foreach (var slot in e.PaymentSlots)
                {
                    var s = at + SalonDesign.Rotate(slot, yaw);
                    var dot = UiBuild.Image(_pieces, "Slot", new Vector2((s.X - _look.X) * _zoom, (s.Z - _look.Y) * _zoom), new Vector2(0.5f * _zoom), Gold, UiShape.Circle);
                    dot.RaycastTarget = false;
                }
            }
            string label = Short(e);
            // Labels are left out below 14 units a metre, where they would crowd the pieces. Above
            // that the text grows with the zoom, about 15 at 36, within 12 and 30.
            if (label.Length > 0 && _zoom >= 14f)
            {
                var spotAt = at + SalonDesign.Rotate(e.SpotOffset, yaw);
                var labelAt = p.IsRoom ? new Vector2((spotAt.X - _look.X) * _zoom, (spotAt.Z - _look.Y) * _zoom) : centre;
                var text = UiBuild.Text(_pieces, "Label", label, Math.Clamp(_zoom * 0.42f, 12f, 30f), labelAt, new Vector2(MathF.Max(drawn.X, 3f * _zoom), 40f));
                text.Color = Ink;
                text.Bold = true;
            }
            if (flagged.Contains(p.Uid))
            {
                var mark = UiBuild.Image(_pieces, "Problem", centre, drawn + new Vector2(10f), _problem, UiShape.RoundedFrame);
                mark.Thickness = 4f;
                mark.RaycastTarget = false;
            }
        }

        void Line(Vector2 at, Vector2 size)
        {
            var line = UiBuild.Image(_gridLayer, "Line", at, size, _gridLine);
            line.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Tests the edges and not the middle. With a half width of 580, a floor 720 units wide centred
    /// 800 to the right still shows, since its near edge is at 440.
    /// </summary>
    private bool OnScreen(Vector3 at, Vector2 drawn, Vector2 half)
    {
        float x = (at.X - _look.X) * _zoom, z = (at.Z - _look.Y) * _zoom;
        return MathF.Abs(x) - drawn.X * 0.5f < half.X && MathF.Abs(z) - drawn.Y * 0.5f < half.Y;
    }

    /// <summary>The texts, the cursor and the selection frame.</summary>
    private void Refresh()
    {
        // Brings the lasting parts of the screen up to date without making the pieces again, so it
        // is cheap enough to call after a key press. A change of view needs Redraw as well, or the
        // pieces would stay behind the cursor and the frame.
        var d = _history.Current;
        var inv = CultureInfo.InvariantCulture;
        if (_title is not null)
            _title.Text = $"{(d.Name.Length == 0 ? "(no name)" : d.Name)}{(_renaming ? "_" : "")}\n{d.Charge} a customer (Q/E)";
        foreach (var (back, tool) in _toolButtons)
            back.Color = tool == Tool ? new Vector4(DeepPink.X, DeepPink.Y, DeepPink.Z, 0.9f) : new Vector4(1f, 1f, 1f, 0.12f);
        if (_status is not null)
            _status.Text = Status;
        var piece = Selected == 0 ? null : d.Find(Selected);
        if (_selected is not null)
            _selected.Text = piece is null ? $"Nothing selected\nCursor {Cursor.X.ToString("0.#", inv)}, {Cursor.Z.ToString("0.#", inv)}\n{d.Pieces.Count} pieces" : Details(d, piece);
        if (_problemsText is not null)
        {
            // With a piece selected the list is cut down to its own problems, while the heading
            // still counts the whole design's, as in "5 problems (2 here)". At most three are
            // written out, to fit the panel.
            var own = piece is null ? _problems : _problems.Where(p => p.Uid == piece.Uid).ToList();
            _problemsText.Text = _problems.Count == 0
                ? "No problems: ready to play"
                : $"{_problems.Count} problem{(_problems.Count == 1 ? "" : "s")}{(piece is null ? "" : $" ({own.Count} here)")}\n" + string.Join("\n", own.Take(3).Select(p => Wrap($"- {p.Message}", 32) + "\n" + Wrap($"  > {p.Fix}", 32)));
        }
        if (_chart is not null)
            _chart.Text = LastEstimate is { } est ? Chart(est) : "Estimate (F7): the bot plays it";
        if (_bars is not null && !ReferenceEquals(_barsOf, LastEstimate))
            DrawBars();
        if (_cursor is not null && _view is not null)
            _cursor.Rect.AnchoredPosition = new Vector2((Cursor.X - _look.X) * _zoom, (Cursor.Z - _look.Y) * _zoom);
        if (_selection is not null)
        {
            _selection.SceneObject.SetActive(piece is not null);
            if (piece is not null)
            {
                var (size, _) = Footprint(piece.Entry);
                var at = d.WorldPosition(piece);
                // The same quarter turn rule as in Redraw; the two must agree or the frame would
                // lie across a turned piece. The 18 units more leave a gap round it, wider than
                // the 10 of a problem's frame.
                bool quarter = MathF.Abs(MathF.Sin(d.WorldYaw(piece) * MathF.PI / 180f)) > 0.7f;
                _selection.Rect.Size = (quarter ? new Vector2(size.Y, size.X) : size) * _zoom + new Vector2(18f);
                _selection.Rect.AnchoredPosition = new Vector2((at.X - _look.X) * _zoom, (at.Z - _look.Y) * _zoom);
                _selection.Color = _grabbed ? DeepPink : Gold;
                _selection.Thickness = 5f;
            }
        }
    }

    /// <summary>Breaks a line at spaces so it fits a panel of about this many characters.</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            // The test on the line's length keeps a long first word from leaving an empty line
            // before it. A word is not broken, so one longer than the width sticks out. With a
            // width of 6, "aa bb cc" gives "aa bb" and then "    cc".
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear().Append("    ");
            }
            // No space is added after the indent or at the start of a line, so runs of spaces
            // shrink to one and leading ones are dropped.
            if (line.Length > 0 && line[^1] != ' ')
                line.Append(' ');
            line.Append(word);
        }
        lines.Add(line.ToString());
        return string.Join("\n", lines);
    }

    /// <summary>
    /// The panel's text for one piece: what it is, where it stands, then the values that keys can
    /// change for its kind, wrapped to 30 characters. Numbers use the invariant culture, so the
    /// decimal sign is a point in every locale.
    /// </summary>
    private static string Details(SalonDesign d, Piece p)
    {
        var e = p.Entry;
        var at = d.WorldPosition(p);
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string> { DesignChecks.Describe(e), $"at {at.X.ToString("0.##", inv)}, {at.Z.ToString("0.##", inv)}  turned {d.WorldYaw(p).ToString("0", inv)}" };
        switch (e.Kind)
        {
            case EntryKind.Floor or EntryKind.Wall:
                lines.Add($"size {e.Size.X.ToString("0.##", inv)} x {e.Size.Z.ToString("0.##", inv)} (Shift+arrows)");
                break;
            case EntryKind.Desk:
                lines.Add($"{e.PaymentSlots.Count} payment slots (Q/E), {e.MoneyPoints} money points");
                break;
            case EntryKind.Station:
                lines.Add($"{e.Station!.Kind} (K for the next kind)");
                break;
            // Has to come before the plain placeholder case, which takes Unlock.Station as
            // present.
            case EntryKind.Placeholder when e.Unlock?.Room is { } room:
                lines.Add($"price {e.Price} (Q/E)");
                lines.Add($"unlocks a room {room.Size.X.ToString("0.#", inv)} x {room.Size.Y.ToString("0.#", inv)} of {d.ContentsOf(p.Uid).Count()} pieces");
                break;
            case EntryKind.Placeholder:
                lines.Add($"price {e.Price} (Q/E)");
                lines.Add($"unlocks a {e.Unlock!.Station!.Kind} station (K)");
                break;
            case EntryKind.AssistantPad or EntryKind.CashierSpot:
                lines.Add($"price {e.Price} (Q/E)");
                break;
            case EntryKind.Spawner:
                lines.Add($"a customer every {e.MinInterval.ToString("0.#", inv)}-{e.MaxInterval.ToString("0.#", inv)} s (Q/E)");
                break;
            case EntryKind.Decor:
                lines.Add($"{e.Look} (K)");
                break;
        }
        // The place among the placeholders, in the order of Pieces, which Shift with Q or E
        // changes. Other kinds are not in that list, get -1 and have no such line.
        int order = d.Pieces.Where(x => x.Entry.Kind == EntryKind.Placeholder).ToList().FindIndex(x => x.Uid == p.Uid);
        if (order >= 0)
            lines.Add($"placeholder {order + 1} of {d.Pieces.Count(x => x.Entry.Kind == EntryKind.Placeholder)} (Shift+Q/E: earlier, later)");
        return string.Join("\n", lines.Select(l => Wrap(l, 30)));
    }

    /// <summary>Where customers waited longest, as bars under the estimate's figures.</summary>
    private void DrawBars()
    {
        // Noted before the early return, so a cleared estimate also counts as drawn and Refresh
        // does not come back here for it.
        _barsOf = LastEstimate;
        for (int i = 0; i < _bars!.ChildCount; i++)
            _bars.GetChild(i).Destroy();
        if (LastEstimate is null)
            return;
        var waits = LastEstimate.Waits.Take(4).ToList();
        // The first wait sets the scale, so Waits has to come longest first or a bar would outgrow
        // its 190 units. Taking at least 1 avoids dividing by zero and keeps waits under a second
        // short.
        double most = waits.Count == 0 ? 1 : Math.Max(1, waits[0].Seconds);
        for (int i = 0; i < waits.Count; i++)
        {
            var (place, seconds) = waits[i];
            float y = 40f - i * 28f;
            var name = UiBuild.Text(_bars, "Place", place.Length > 9 ? place[..9] : place, 20f, new Vector2(-130f, y), new Vector2(110f, 26f));
            name.Alignment = TextAlign.MiddleRight;
            name.Color = White;
            // With waits of 40 and 10 s the bars are 190 and 47.5 units long. A bar is drawn at
            // least 4 units wide, so a tiny wait can still be seen.
            float width = (float)(seconds / most) * 190f;
            // Anchored at its left edge, so the bars share a start at -70 and grow to the right;
            // the seconds are then put just past each bar's end.
            var bar = UiBuild.Rect(_bars, "Bar", new Vector2(-70f, y), new Vector2(MathF.Max(4f, width), 20f), null, new Vector2(0f, 0.5f));
            var fill = bar.SceneObject.Add<UiImage>();
            fill.Color = i == 0 ? DeepPink : Mint;
            fill.Shape = UiShape.RoundedRectangle;
            fill.CornerRadius = 6f;
            fill.RaycastTarget = false;
            var value = UiBuild.Text(_bars, "Seconds", $"{seconds.ToString("0", CultureInfo.InvariantCulture)} s", 18f, new Vector2(-70f + MathF.Max(4f, width) + 34f, y), new Vector2(64f, 26f));
            value.Color = White;
        }
    }

    /// <summary>The estimate as a few lines: minutes, takings, the longest waits.</summary>
    public static string Chart(EstimateResult est)
    {
        // BotMinutes decides between the two first lines, and PlayerMinutes must have a value
        // whenever it does, since it is read without a check. The last line is a heading for the
        // bars, which DrawBars makes.
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            est.BotMinutes is { } bot
                ? $"Built out: bot {bot.ToString("0.0", inv)} min ({est.Finished}/{est.Seeds.Count} seeds)\na player about {est.PlayerMinutes!.Value.ToString("0", inv)} min (x{EstimateResult.PlayerFactor.ToString("0.#", inv)})"
                : $"Not built out by the bot in time ({est.Seeds.Count} seeds)",
            $"When built: {est.MoneyPerMinute.ToString("0", inv)} coins a minute",
            est.Waits.Count == 0 ? "Nobody waited" : "Waited longest (s a run):",
        };
        return string.Join("\n", lines);
    }
}
