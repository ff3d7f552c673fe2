/*
 * Drives the editor screen frame by frame through scripted input and checks the design it
 * produces. The nested Screen owns a headless host, feeds it keys, pad buttons and pointer, and
 * steps frames so that the editor sees each change. Tests then read the editor's History, Tool,
 * Status and Problems. Order matters throughout, because keys act on the tool in hand or on the
 * piece last placed or picked. One test builds and saves a whole salon; the other works at the
 * cursor with keyboard and gamepad.
 */
using System.Numerics;
using Calendra.Content.Editor;
using Calendra.Engine;

namespace Calendra.Content.Tests.Editor;

/// <summary>The editor's screen driven by scripted keys and pointer, as a player would in the window.</summary>
public class EditorScreenTests
{
    private sealed class Screen : IDisposable
    {
        public readonly HeadlessHost Host = new(3, 1920, 1080);
        public readonly ScriptedInput Input;
        public readonly EditorScreen Editor;

        public Screen()
        {
            // The script becomes the world's input before any frame is stepped, and two frames
            // pass with an empty design before a test begins.
            Input = new ScriptedInput(Host.World);
            Host.World.InputSource = Input;
            Editor = EditorScreen.Build(Host.World);
            Editor.Open(SalonDesign.Empty(), null);
            Frames(2);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Host.Step(1f / 60f);
        }

        /// <summary>
        /// Holds all the keys together for one frame, so a chord such as Shift with an arrow
        /// arrives as one, then steps a frame with them up. That second frame lets the next press
        /// of the same key count as new.
        /// </summary>
        public void Press(params Key[] keys)
        {
            foreach (var k in keys)
                Input.Hold(k);
            Frames(1);
            foreach (var k in keys)
                Input.Let(k);
            Frames(1);
        }

        public void Press(PadButton button)
        {
            Input.Hold(button);
            Frames(1);
            Input.Let(button);
            Frames(1);
        }

        public void Times(int n, params Key[] keys)
        {
            for (int i = 0; i < n; i++)
                Press(keys);
        }

        /// <summary>
        /// Takes a point on the ground and converts it to a pixel with the view as it is now, so
        /// clicks still land after a zoom.
        /// </summary>
        public void Click(float x, float z)
        {
            var at = Editor.ToPixel(new Vector3(x, 0f, z));
            Input.PointerDown(at);
            Frames(1);
            Input.PointerUp();
            Frames(1);
        }

        /// <summary>
        /// Passes through the halfway point in a frame of its own, so the editor sees the pointer
        /// travel while held before it is let go.
        /// </summary>
        public void Drag(Vector3 from, Vector3 to)
        {
            Input.PointerDown(Editor.ToPixel(from));
            Frames(1);
            Input.MovePointer((Editor.ToPixel(from) + Editor.ToPixel(to)) * 0.5f);
            Frames(1);
            Input.MovePointer(Editor.ToPixel(to));
            Frames(1);
            Input.PointerUp();
            Frames(1);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_salon_built_with_mouse_and_keys_saves_reloads_and_rebuilds_the_same_entries()
    {
        using var s = new Screen();
        var e = s.Editor;
        s.Press(Key.N);
        // While naming, letters and Space are text; Enter ends it. Without that Enter, the E
        // presses below would go on typing instead of setting the charge.
        foreach (var k in new[] { Key.R, Key.O, Key.S, Key.E, Key.Space, Key.G, Key.A, Key.R, Key.D, Key.E, Key.N, Key.Enter })
            s.Press(k);
        Assert.Equal("Rose Garden", e.History.Current.Name);
        s.Times(2, Key.E);
        Assert.Equal(12, e.History.Current.Charge);

        // A notch of the wheel over the grid zooms out about the pointer, so the whole salon fits.
        float metre = e.ToPixel(Vector3.UnitX).X - e.ToPixel(Vector3.Zero).X;
        s.Input.MovePointer(e.ToPixel(Vector3.Zero));
        s.Input.ScrollWheel(-1f);
        s.Frames(1);
        // The scripted wheel is put back to zero so that later frames do not go on zooming.
        s.Input.ScrollWheel(0f);
        // The distance between x = 0 and x = 1 in pixels is the scale, and one notch out divides
        // it by 1.15.
        Assert.Equal(metre / 1.15f, e.ToPixel(Vector3.UnitX).X - e.ToPixel(Vector3.Zero).X, 0.01f);
        s.Press(Key.Alpha1);
        s.Click(0, 0);
        s.Times(6, Key.LeftShift, Key.Right);
        s.Times(18, Key.LeftShift, Key.Up);
        s.Press(Key.Alpha2);
        s.Click(0, 12);
        s.Times(8, Key.LeftShift, Key.Right);
        // The wall tool is still in hand after the last click, so this places a second wall
        // without another key.
        s.Click(-6, 0);
        s.Press(Key.R);
        // Twenty presses bring this wall to a length of 24, which is checked below on its copy.
        s.Times(20, Key.LeftShift, Key.Up);
        s.Press(Key.LeftControl, Key.D);
        s.Press(Key.Escape);
        s.Drag(new Vector3(-5, 0, 0), new Vector3(6, 0, 0));
        var walls = e.History.Current.Pieces.Where(p => p.Entry.Kind == EntryKind.Wall).ToList();
        // Walls appear in the order they were made: the back wall, the left one, then its copy
        // after the drag.
        Assert.Equal([new Vector3(0, 0, 12), new Vector3(-6, 0, 0), new Vector3(6, 0, 0)], walls.Select(w => w.Entry.Position));
        // The copy has its length along Z, so it took over both the turn and the stretch of the
        // wall it came from.
        Assert.Equal(new Vector3(0.3f, 1.6f, 24f), walls[2].Entry.Size);

        // From here the layout follows DesignFixture moved by -6 along Z: the entrance at -5.5
        // there is at -11.5 here.
        s.Press(Key.Alpha3);
        s.Click(0, -11.5f);
        s.Press(Key.P);
        s.Click(0, -8);
        s.Press(Key.Alpha6);
        s.Click(3.5f, -6);
        // With the desk just placed, E changes its payment slots; the count of four is checked
        // below.
        s.Press(Key.E);
        s.Press(Key.C);
        s.Click(3.5f, -10);
        s.Press(Key.Alpha9);
        s.Click(-3.5f, -10);
        s.Press(Key.Alpha4);
        s.Click(-4.5f, -3.5f);
        s.Times(3, Key.R);
        s.Press(Key.Alpha5);
        s.Click(-2, -1);
        s.Press(Key.Alpha5);
        s.Click(1.5f, -1);
        s.Press(Key.Alpha7);
        s.Click(-2, 2.5f);
        s.Press(Key.Alpha7);
        s.Click(3.5f, 2);
        s.Times(2, Key.E);
        s.Press(Key.Alpha8);
        s.Click(-3, 8.5f);
        s.Press(Key.LeftShift, Key.Left);
        s.Press(Key.Alpha5);
        s.Times(3, Key.Alpha5);
        // Clicked inside the room placed above, so this station and the next placeholder become
        // its contents, counted as two below.
        s.Click(-3, 7.5f);
        s.Press(Key.Alpha7);
        s.Click(-3, 10);
        s.Press(Key.Alpha8);
        s.Click(3, 8.5f);
        s.Press(Key.LeftShift, Key.Left);
        s.Press(Key.Alpha5);
        s.Press(Key.Alpha5);
        s.Click(2, 7.5f);
        s.Press(Key.Alpha7);
        s.Click(4, 10);
        s.Press(Key.V);
        s.Click(-5, -10.5f);

        var design = e.History.Current;
        Assert.Equal([], e.Problems.Select(p => p.ToString()));
        var level = design.ToLevel("rose-garden.json");
        Assert.Equal(2, level.Entries.Count(x => x.Unlock?.Room is not null));
        Assert.Equal(8, level.AllEntries().Count(x => x.Kind == EntryKind.Station || x.Unlock?.Station is not null));
        Assert.Equal(6, level.AllEntries().Count(x => x.Kind == EntryKind.Placeholder));
        Assert.Equal(4, level.Entries.Single(x => x.Kind == EntryKind.Desk).PaymentSlots.Count);
        // The negative X picks the left room, as two entries unlock one.
        Assert.Equal(2, level.Entries.Single(x => x.Unlock?.Room is not null && x.Position.X < 0).Unlock!.Room!.Contents.Count);

        string folder = Directory.CreateTempSubdirectory("designs").FullName;
        try
        {
            // Must be set before F6, so the save goes to the temporary folder. The status names
            // levels/ all the same.
            e.folder = folder;
            s.Press(Key.F6);
            Assert.Equal("Saved as levels/rose-garden.json", e.Status);
            var back = DesignLibrary.Resolve("rose-garden", folder);
            DesignFileTests.AssertSame(level.Entries, back.Entries, "entries");
            // Compares the text as well, which also covers what lies outside the entries, such as
            // the name.
            Assert.Equal(LevelWriter.Write(level), LevelWriter.Write(SalonDesign.FromLevel(back).ToLevel("rose-garden.json")));

            // Ctrl+Z all the way back is the empty grid; Ctrl+Y all the way forward the salon again.
            while (e.History.CanUndo)
                s.Press(Key.LeftControl, Key.Z);
            Assert.Empty(e.History.Current.Pieces);
            while (e.History.CanRedo)
                s.Press(Key.LeftControl, Key.Y);
            Assert.Equal(LevelWriter.Write(level), LevelWriter.Write(e.History.Current.ToLevel("rose-garden.json")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Keys_alone_and_the_gamepad_alone_place_grab_turn_and_delete_at_the_cursor()
    {
        using var s = new Screen();
        var e = s.Editor;
        // Keyboard: the floor tool, Space at the cursor; then a shelf three steps right and one up.
        s.Press(Key.Alpha1);
        s.Press(Key.Space);
        s.Times(3, Key.Right);
        s.Press(Key.W);
        s.Press(Key.Alpha4);
        s.Press(Key.Enter);
        var shelf = e.History.Current.Pieces[^1];
        Assert.Equal(EntryKind.CollectPoint, shelf.Entry.Kind);
        // The cursor started at the origin and moves half a metre a step: three right give x =
        // 1.5, one up z = 0.5.
        Assert.Equal(new Vector3(1.5f, 0f, 0.5f), shelf.Entry.Position);
        // G grabs it, the cursor carries it two steps left, Space sets it down; R turns it.
        s.Press(Key.G);
        s.Times(2, Key.A);
        s.Press(Key.Space);
        s.Press(Key.R);
        // Looked up again by Uid, because edits replace pieces and the earlier variable still
        // holds the old position.
        shelf = e.History.Current.Find(shelf.Uid)!;
        // Two steps left take x from 1.5 to 0.5.
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), shelf.Entry.Position);
        Assert.Equal(90f, shelf.Entry.Yaw);
        // Still the floor and one shelf: setting a grabbed piece down moves it and adds none.
        Assert.Equal(2, e.History.Current.Pieces.Count);

        // Gamepad: the right shoulder picks the tool after the shelf's (Station), A places it at the cursor,
        // Y turns it, X deletes it, B lets go of the tool; the pad's arrows walk the cursor.
        s.Press(PadButton.RightShoulder);
        Assert.Equal(PieceTool.Station, e.Tool);
        s.Press(PadButton.DPadDown);
        s.Press(PadButton.A);
        var station = e.History.Current.Pieces[^1];
        Assert.Equal(EntryKind.Station, station.Entry.Kind);
        // The pad moves the same cursor the keys left at z = 0.5, one step down to 0.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), station.Entry.Position);
        s.Press(PadButton.Y);
        Assert.Equal(90f, e.History.Current.Find(station.Uid)!.Entry.Yaw);
        s.Press(PadButton.X);
        Assert.Null(e.History.Current.Find(station.Uid));
        s.Press(PadButton.B);
        Assert.Null(e.Tool);
        // Everything done by keys and pad undoes step by step back to the empty grid.
        while (e.History.CanUndo)
            s.Press(Key.LeftControl, Key.Z);
        Assert.Empty(e.History.Current.Pieces);
    }
}
