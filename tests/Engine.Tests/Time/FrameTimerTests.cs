namespace Calendra.Engine.Tests.Time;

public class FrameTimerTests
{
    [Theory]
    [InlineData(0.016, 0.016f)]
    [InlineData(0.1, 0.1f)]
    [InlineData(30.0, 0.1f)] // a dragged window or a laptop lid: one capped frame
    [InlineData(0.0, 0f)]
    [InlineData(-2.0, 0f)] // a clock that stepped back
    [InlineData(double.NaN, 0f)]
    [InlineData(double.PositiveInfinity, 0.1f)]
    public void Cap_KeepsFramesBetweenZeroAndTheLimit(double raw, float expected) =>
        Assert.Equal(expected, FrameTimer.Cap(raw, 0.1f));

    [Fact]
    public void AStall_FeedsTheWorldOneCappedFrame_OfAtMostFiveFixedSteps_AndNoCatchUp()
    {
        double now = 100.0;
        var timer = new FrameTimer(() => now);
        using var host = new HeadlessHost();
        var counter = host.World.CreateObject("c").Add<Counter>();

        Assert.Equal(0f, timer.Next()); // the first frame has nothing to measure
        for (int i = 0; i < 30; i++)
        {
            now += 1.0 / 60.0;
            host.Step(timer.Next());
        }
        float before = host.World.Clock.FrameTime;
        long stepsBefore = host.World.Clock.FixedStepCount;

        now += 45.0; // suspended
        float stalled = timer.Next();
        Assert.Equal(FrameTimer.DefaultMaxFrameSeconds, stalled);
        host.Step(stalled);
        Assert.Equal(0.1f, host.World.Clock.FrameTime - before, 4);
        Assert.Equal(GameClock.DefaultMaxFixedStepsPerFrame, host.World.Clock.FixedStepCount - stepsBefore);

        // Back to ordinary frames: one fixed step's worth per 20 ms, nothing owed from the stall.
        now += 0.02;
        stepsBefore = host.World.Clock.FixedStepCount;
        host.Step(timer.Next());
        Assert.InRange(host.World.Clock.FixedStepCount - stepsBefore, 0, 1);
        Assert.True(counter.fixedSteps > 0);
    }
}
