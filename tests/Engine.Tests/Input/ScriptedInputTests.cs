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
        script.Tap(new Vector2(10, 20));

        host.Step();
        Assert.True(input.PointerPressed && input.IsPointerDown);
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
        Assert.True(input.IsKeyDown(Key.Space) && !input.WasKeyPressed(Key.Space));
        Assert.Equal(0f, input.MouseWheel);
        script.Let(Key.Space);
        host.Step();
        Assert.True(input.WasKeyReleased(Key.Space));
    }
}
