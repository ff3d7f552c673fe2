/*
 * Checks that scripted input reaches the world's input state with the right edges, and that the
 * state tracks the device last used. Each test scripts input, steps a headless host once per
 * expected frame and reads the state between steps. Pressed and released flags, pointer delta and
 * wheel hold for a single frame, so the number of steps before an assertion is part of what is
 * tested.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void Tap_PressesAndReleasesInSeparateFrames_AndEdgesLastOneFrame()
    {
        using var host = new HeadlessHost();
        var script = new ScriptedInput(host.World);
        var input = host.World.Input;
        // One call covers two frames: the pointer goes down in the first step and up in the
        // second.
        script.Tap(new Vector2(10, 20));

        host.Step();
        Assert.True(input.PointerPressed && input.IsPointerDown);
        // The delta equals the whole position because the pointer started at (0, 0).
        Assert.Equal(new Vector2(10, 20), input.PointerDelta);
        host.Step();
        Assert.True(input.PointerReleased && !input.IsPointerDown);
        host.Step();
        Assert.False(input.PointerPressed || input.PointerReleased);
        Assert.Equal(Vector2.Zero, input.PointerDelta);
    }

    [Fact]
    public void KeysAndWheel_ReachTheInputState()
    {
        using var host = new HeadlessHost();
        var script = new ScriptedInput(host.World);
        var input = host.World.Input;
        script.Hold(Key.Space);
        script.ScrollWheel(2f);

        host.Step();
        Assert.True(input.WasKeyPressed(Key.Space));
        Assert.Equal(2f, input.MouseWheel);
        host.Step();
        // On the second frame the key is still down but its press edge and the wheel amount are
        // gone.
        Assert.True(input.IsKeyDown(Key.Space) && !input.WasKeyPressed(Key.Space));
        Assert.Equal(0f, input.MouseWheel);
        script.Let(Key.Space);
        host.Step();
        Assert.True(input.WasKeyReleased(Key.Space));
    }

    /// <summary>A bot layered over the window's idle mouse: its tap must press and release.</summary>
    private sealed class Layered(IInputSource under, Func<int, (Vector2, bool)?> over) : IInputSource
    {
        private int _frame;

        public void Poll(InputState state)
        {
            // The lower source must poll first, since the later SetPointer replaces its pointer.
            // When the function returns null the pattern does not match, and the lower source's
            // pointer stands.
            under.Poll(state);
            if (over(_frame++) is var (at, down))
                state.SetPointer(at, down);
        }
    }

    private sealed class IdleMouse : IInputSource
    {
        public void Poll(InputState state) => state.SetPointer(new Vector2(500, 500), false);
    }

    [Fact]
    public void ASourceLayeredOverAnother_ReplacesThePointerForTheFrame_WithItsOwnEdges()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        // In frame 0 the idle mouse reports "up" and the layer then reports "down" within one
        // poll. The edges must come from the final value of each frame, or the tap would be lost
        // or doubled.
        host.World.InputSource = new Layered(new IdleMouse(), f => f switch
        {
            0 => (new Vector2(10, 20), true),
            1 => (new Vector2(10, 20), false),
            _ => null,
        });

        host.Step();
        Assert.True(input.PointerPressed && input.IsPointerDown);
        host.Step();
        Assert.True(input.PointerReleased && !input.IsPointerDown);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        host.Step();
        Assert.False(input.PointerPressed || input.PointerReleased);
        // With the layer silent the pointer jumps back to the mouse, and that jump must not count
        // as a press or release.
        Assert.Equal(new Vector2(500, 500), input.PointerPosition);
    }

    [Fact]
    public void LastDevice_FollowsTheLatestPressOrClearMovement()
    {
        using var host = new HeadlessHost();
        var script = new ScriptedInput(host.World);
        var input = host.World.Input;
        host.Step();
        Assert.Equal(InputDevice.Pointer, input.LastDevice);

        (Action Act, InputDevice Expected)[] steps =
        [
            (() => script.Hold(Key.Tab), InputDevice.Keyboard),
            (() => script.Hold(PadButton.Start), InputDevice.Gamepad),
            (() => script.MovePointer(new Vector2(2f, 1f)), InputDevice.Gamepad), // a nudge of the mouse is not a choice
            (() => script.MovePointer(new Vector2(40f, 1f)), InputDevice.Pointer),
            (() => script.SetGamepadStick(new Vector2(0.3f, 0f)), InputDevice.Pointer), // resting stick
            (() => script.SetGamepadStick(new Vector2(0.8f, 0f)), InputDevice.Gamepad),
            (() => script.Tap(new Vector2(40f, 1f)), InputDevice.Pointer),
        ];
        // The steps build on each other, so their order matters: Start stays held from the second
        // one on and must not win the device back. The last tap lands where the pointer already
        // is, so only its press can make the switch.
        foreach (var (act, expected) in steps)
        {
            act();
            host.Step();
            Assert.Equal(expected, input.LastDevice);
        }
        Assert.True(input.IsButtonDown(PadButton.Start));
        Assert.False(input.WasButtonPressed(PadButton.Start)); // held since earlier: no new edge
    }
}
