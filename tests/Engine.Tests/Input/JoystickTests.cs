/*
 * Checks how a joystick turns pointer drags, keys and a gamepad stick into one direction vector.
 * Each test builds its own Fixture, which joins a headless host, scripted input and a joystick on
 * a canvas, then scripts input, steps the host and reads the stick. The step between input and
 * assertion matters, because that is when the world picks the scripted input up. Screen y grows
 * downwards while the direction's y grows upwards, so expected signs flip in the pointer tests.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Input;

public class JoystickTests
{
    /// <summary>A floating joystick over the whole 540 x 960 screen; range 100 units = 50 pixels.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedInput Input;
        public readonly Joystick Stick;

        public Fixture()
        {
            // With this set, an exception inside a behaviour fails the test instead of leaving a
            // stale direction to be asserted on.
            Host.World.RethrowBehaviourExceptions = true;
            Input = new ScriptedInput(Host.World);
            var canvas = UiBuild.Canvas(Host.World).SceneObject;
            Stick = UiBuild.Joystick(canvas, handleRange: 100f);
            // One frame runs before any input, so the tests start from a joystick that has already
            // been through a step.
            Host.Step();
        }

        /// <summary>
        /// Press and move go into separate frames, so the stick sees the press at its own point
        /// before the offset grows. The pointer is still down on return; a caller that wants a
        /// release must script it.
        /// </summary>
        public Vector2 DragFrom(Vector2 press, Vector2 to)
        {
            Input.PointerDown(press);
            Host.Step();
            Input.MovePointer(to);
            Host.Step();
            return Stick.Direction;
        }

        public void Dispose() => Host.Dispose();
    }

    private static void AssertVector(Vector2 expected, Vector2 actual)
    {
        // Four decimals absorb the rounding of divisions and square roots, such as 8 / 50 or
        // 0.70710677.
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    /// <summary>
    /// Offsets are pixels divided by 50: (30, -40) gives (0.6, -0.8), and flipping y makes it (0.6,
    /// 0.8). The rows at 0.14 and 0.16 pin the edge of the dead zone between them.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 0f)]        // 0.1 of the range: inside the dead zone
    [InlineData(0f, -7f, 0f, 0f)]       // 0.14 up: still inside
    [InlineData(0f, -8f, 0f, 0.16f)]    // 0.16 up: out, and not rescaled
    [InlineData(30f, -40f, 0.6f, 0.8f)] // dragged up and right: y positive is up the screen
    [InlineData(0f, 25f, 0f, -0.5f)]
    [InlineData(200f, 0f, 1f, 0f)]      // beyond the range: clamped to length 1
    public void Drag_GivesTheOffsetOverTheRange_WithARoundDeadZone(float dx, float dy, float x, float y)
    {
        using var f = new Fixture();
        var press = new Vector2(270, 700);
        AssertVector(new Vector2(x, y), f.DragFrom(press, press + new Vector2(dx, dy)));
    }

    [Fact]
    public void Press_FloatsTheVisualsToThePointer_AndTheHandleFollowsWithinRange()
    {
        using var f = new Fixture();
        Assert.False(f.Stick.Background!.SceneObject.ActiveSelf);

        f.DragFrom(new Vector2(200, 800), new Vector2(400, 800));

        Assert.True(f.Stick.Background.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(200, 800, 0), f.Stick.Background.SceneObject.Position);
        // The pointer went 200 pixels right but the handle stops at 50, so x is 200 + 50; the next
        // line checks the same limit in canvas units.
        Assert.Equal(new Vector3(250, 800, 0), f.Stick.Handle!.SceneObject.Position);
        Assert.Equal(new Vector2(100, 0), f.Stick.Handle.AnchoredPosition);
    }

    [Fact]
    public void PointerUp_AndRelease_ZeroTheDirectionAndRecentreTheHandle()
    {
        using var f = new Fixture();
        f.DragFrom(new Vector2(270, 700), new Vector2(300, 660));
        f.Input.PointerUp();
        f.Host.Step();
        Assert.Equal(Vector2.Zero, f.Stick.Direction);
        Assert.False(f.Stick.Background!.SceneObject.ActiveSelf);

        f.DragFrom(new Vector2(270, 700), new Vector2(300, 660));
        f.Stick.Release(); // what the game does when a level stops, pointer still held
        Assert.Equal(Vector2.Zero, f.Stick.Direction);
        Assert.Equal(f.Stick.Background.SceneObject.Position, f.Stick.Handle!.SceneObject.Position);
        // The pointer is still down here, so moving it must not revive a press that Release has
        // ended.
        f.Input.MovePointer(new Vector2(350, 700));
        f.Host.Step();
        Assert.Equal(Vector2.Zero, f.Stick.Direction);
    }

    [Fact]
    public void HidingTheJoystickMidPress_ReleasesIt_AndTheNextPressStartsAfresh()
    {
        using var f = new Fixture();
        f.DragFrom(new Vector2(270, 700), new Vector2(320, 700));
        f.Stick.SceneObject.SetActive(false);
        f.Host.Step();
        Assert.Equal(Vector2.Zero, f.Stick.Direction);

        f.Stick.SceneObject.SetActive(true);
        // The button never came up while the joystick was hidden. Without a new press edge,
        // showing it again and moving must leave it unpressed.
        f.Input.MovePointer(new Vector2(270, 600));
        f.Host.Step();
        Assert.False(f.Stick.IsPressed);
        f.Input.PointerUp();
        f.Host.Step();
        AssertVector(new Vector2(0, 1), f.DragFrom(new Vector2(100, 900), new Vector2(100, 800)));
    }

    /// <summary>
    /// Opposite keys cancel per axis before the length is limited: S with Up leaves only D, hence
    /// (1, 0). Two perpendicular keys give 1 / √2 on each axis, so a diagonal is no faster.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.Left, Key.Down }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.S, Key.Up, Key.D }, 1f, 0f)]
    public void Keys_FeedTheSameDirection(Key[] keys, float x, float y)
    {
        using var f = new Fixture();
        foreach (var key in keys)
            f.Input.Hold(key);
        f.Host.Step();
        AssertVector(new Vector2(x, y), f.Stick.Direction);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f)]
    [InlineData(2f, 0f, 1f, 0f)]
    public void GamepadStick_FeedsTheDirection_WithTheDeadZone(float sx, float sy, float x, float y)
    {
        using var f = new Fixture();
        f.Input.SetGamepadStick(new Vector2(sx, sy));
        f.Host.Step();
        AssertVector(new Vector2(x, y), f.Stick.Direction);
    }

    [Fact]
    public void HeldPress_WinsOverKeys()
    {
        using var f = new Fixture();
        // W stays held throughout, so once the pointer is up the direction falls back to (0, 1)
        // without a new key press.
        f.Input.Hold(Key.W);
        var direction = f.DragFrom(new Vector2(270, 700), new Vector2(320, 700));
        AssertVector(new Vector2(1, 0), direction);
        f.Input.PointerUp();
        f.Host.Step();
        AssertVector(new Vector2(0, 1), f.Stick.Direction);
    }

    [Fact]
    public void ButtonOverTheJoystickArea_TakesThePressInstead()
    {
        using var f = new Fixture();
        var canvas = f.Stick.SceneObject.Parent!;
        var button = UiBuild.Button(canvas, "upgrade", Vector2.Zero, new Vector2(200, 200), Vector4.One);
        int clicks = 0;
        button.OnClick += () => clicks++;

        // The press lands at the middle of the screen, on the button. At half a pixel per unit the
        // button is 100 pixels wide, so x = 400 lies well outside it.
        f.DragFrom(new Vector2(270, 480), new Vector2(400, 480));

        Assert.False(f.Stick.IsPressed);
        Assert.Equal(Vector2.Zero, f.Stick.Direction);
        f.Input.PointerUp();
        f.Host.Step();
        Assert.Equal(0, clicks); // released outside the button
    }
}
