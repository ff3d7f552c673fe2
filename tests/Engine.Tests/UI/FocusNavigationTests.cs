using System.Numerics;

namespace Calendra.Engine.Tests.UI;

public class FocusNavigationTests
{
    /// <summary>Opens its panel when Escape is pressed, in the frame hooks (before the UI pass), as a pause key does.</summary>
    private sealed class OpenOnEscape : Behaviour
    {
        public SceneObject? panel;

        protected override void OnFrame()
        {
            if (World.Input.WasKeyPressed(Key.Escape))
                panel?.SetActive(true);
        }
    }

    /// <summary>
    /// A settings-like panel (reference units, y up): a row of "minus" and "plus", a row with a
    /// locked (not interactable) button and "switch", then "back"; a full-screen "screen"
    /// button behind that the keys must skip. On top of it a "dialog" scope that Escape opens.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedInput Input;
        public readonly UiFocusScope Menu;
        public readonly SceneObject Dialog;
        public readonly Joystick Joystick;
        public readonly List<string> Events = [];

        public Fixture()
        {
            Host.World.RethrowBehaviourExceptions = true;
            Input = new ScriptedInput(Host.World);
            var canvas = UiBuild.Canvas(Host.World).SceneObject;
            Joystick = UiBuild.Joystick(canvas);
            var menu = UiBuild.Panel(canvas, "menu").SceneObject;
            Button(menu, "screen", Vector2.Zero, new Vector2(1080, 1920)).Focusable = false;
            Button(menu, "minus", new Vector2(-150, 300), new Vector2(120, 100));
            Button(menu, "plus", new Vector2(150, 300), new Vector2(120, 100));
            Button(menu, "locked", new Vector2(-250, 100), new Vector2(120, 100)).Interactable = false;
            Button(menu, "switch", new Vector2(100, 100), new Vector2(200, 100));
            Button(menu, "back", new Vector2(0, -100), new Vector2(400, 100));
            Menu = menu.Add<UiFocusScope>();
            Menu.OnCancel += () => Events.Add("cancel");

            Dialog = UiBuild.Panel(canvas, "dialog").SceneObject;
            Button(Dialog, "ok", new Vector2(0, -300), new Vector2(300, 100));
            var dialogScope = Dialog.Add<UiFocusScope>();
            dialogScope.OnCancel += () => Dialog.SetActive(false);
            Dialog.SetActive(false);
            canvas.Add<OpenOnEscape>().panel = Dialog;
            Host.Step();
        }

        public UiSystem Ui => Host.World.Ui;

        public string? Focused => Ui.FocusedButton?.Name;

        public void Press(Key key, params Key[] held)
        {
            foreach (var k in held)
                Input.Hold(k);
            Input.Hold(key);
            Host.Step();
            Input.Let(key);
            foreach (var k in held)
                Input.Let(k);
            Host.Step();
        }

        public void Press(PadButton button)
        {
            Input.Hold(button);
            Host.Step();
            Input.Let(button);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();

        private UiButton Button(SceneObject parent, string name, Vector2 at, Vector2 size)
        {
            var button = UiBuild.Button(parent, name, at, size, Vector4.One);
            button.OnClick += () => Events.Add(name);
            return button;
        }
    }

    [Fact]
    public void Keys_MoveByRowsAndWithinRows_StayAtEdges_AndTabWraps()
    {
        using var f = new Fixture();
        Assert.Equal("minus", f.Focused);
        Assert.False(f.Ui.ShowsFocus); // nothing but the pointer has been used yet

        // The first arrow only reveals the focus.
        f.Press(Key.Down);
        Assert.True(f.Ui.ShowsFocus);
        Assert.Equal("minus", f.Focused);

        (Key Key, Key[] Held, string Expected)[] steps =
        [
            (Key.Down, [], "switch"), // the next row; the locked button is skipped
            (Key.Down, [], "back"),
            (Key.Down, [], "back"), // bottom edge: stays
            (Key.Up, [], "switch"),
            (Key.Up, [], "plus"), // the row above, nearest across
            (Key.Left, [], "minus"),
            (Key.Left, [], "minus"), // left edge: stays
            (Key.Right, [], "plus"),
            (Key.Right, [], "plus"), // nothing to the right in this row
            (Key.Tab, [], "switch"), // hierarchy order, the locked one skipped
            (Key.Tab, [], "back"),
            (Key.Tab, [], "minus"), // wraps
            (Key.Tab, [Key.LeftShift], "back"), // backwards, wrapping
        ];
        foreach (var (key, held, expected) in steps)
        {
            f.Press(key, held);
            Assert.Equal(expected, f.Focused);
        }
        Assert.Empty(f.Events);
    }

    [Fact]
    public void EnterClicks_AltEnterDoesNot_EscapeCancels_AndSpaceIsLeftAlone()
    {
        using var f = new Fixture();
        f.Press(Key.Down);
        f.Press(Key.Down);
        Assert.Equal("switch", f.Focused);

        f.Press(Key.Enter, Key.LeftAlt);
        f.Press(Key.Space);
        Assert.Empty(f.Events);
        f.Press(Key.Enter);
        Assert.Equal(["switch"], f.Events);
    }

    [Fact]
    public void Gamepad_DPadAndHeldStickRepeat_AClicks_BCancels()
    {
        using var f = new Fixture();
        f.Press(PadButton.DPadDown); // reveals
        f.Press(PadButton.DPadRight);
        Assert.Equal(InputDevice.Gamepad, f.Host.World.Input.LastDevice);
        Assert.Equal("plus", f.Focused);

        // Held down: one move at once, the next after 0.45 s, then every 0.15 s.
        f.Input.SetGamepadStick(new Vector2(0f, -0.9f));
        f.Host.Step(0.05f);
        Assert.Equal("switch", f.Focused);
        f.Host.StepFrames(8, 0.05f); // 0.40 s held
        Assert.Equal("switch", f.Focused);
        f.Host.StepFrames(2, 0.05f); // 0.50 s
        Assert.Equal("back", f.Focused);
        f.Input.SetGamepadStick(new Vector2(0f, 0.3f)); // under half way: centred
        f.Host.Step(0.05f);
        Assert.Equal("back", f.Focused);

        f.Press(PadButton.A);
        f.Press(PadButton.B);
        Assert.Equal(["back", "cancel"], f.Events);
    }

    [Fact]
    public void HeldStickRepeats_WithTheGameFrozen()
    {
        using var f = new Fixture();
        f.Host.World.Clock.TimeScale = 0f;
        f.Press(PadButton.DPadDown); // reveals
        f.Input.SetGamepadStick(new Vector2(0f, -1f));
        f.Host.StepFrames(12, 0.05f);
        Assert.Equal("back", f.Focused); // minus -> switch at once, -> back after 0.45 s
    }

    [Fact]
    public void ThePointerHidesTheFocus_AndAPressMovesItToThePressedButton()
    {
        using var f = new Fixture();
        f.Press(Key.Down);
        Assert.True(f.Ui.ShowsFocus);
        // "back" is at (0, -100) reference units: pixel (270, 530) at s = 0.5.
        f.Input.Tap(new Vector2(270, 530));
        f.Host.StepFrames(2);
        Assert.Equal(InputDevice.Pointer, f.Host.World.Input.LastDevice);
        Assert.False(f.Ui.ShowsFocus);
        Assert.Equal("back", f.Focused);
        Assert.Equal(["back"], f.Events);

        f.Press(Key.Up); // reveals where the pointer left it
        Assert.Equal("back", f.Focused);
        f.Press(Key.Up);
        Assert.Equal("switch", f.Focused);
    }

    [Fact]
    public void ThePanelOpenedByAKey_IgnoresThatKey_AndClosingItReturnsToTheRememberedButton()
    {
        using var f = new Fixture();
        f.Press(Key.Down);
        f.Press(Key.Down);
        Assert.Equal("switch", f.Focused);

        // Escape opens the dialog in the frame hooks; its own cancel (Escape) must not close it in the same frame.
        f.Press(Key.Escape);
        Assert.True(f.Dialog.ActiveSelf);
        Assert.Equal("ok", f.Focused);
        Assert.Equal(f.Dialog, f.Ui.TopScope!.SceneObject);
        Assert.Empty(f.Events); // the menu's cancel did not run either

        f.Press(Key.Escape);
        Assert.False(f.Dialog.ActiveSelf);
        Assert.Equal("switch", f.Focused);
    }

    [Fact]
    public void WhileAScopeIsOpen_TheJoystickIgnoresArrowsAndStick()
    {
        using var f = new Fixture();
        f.Input.Hold(Key.Up);
        f.Input.SetGamepadStick(new Vector2(1f, 0f));
        f.Host.Step();
        Assert.Equal(Vector2.Zero, f.Joystick.Direction);

        f.Menu.SceneObject.SetActive(false);
        f.Host.Step();
        Assert.Null(f.Ui.FocusedButton);
        Assert.Equal(new Vector2(0f, 1f), f.Joystick.Direction);
    }
}
