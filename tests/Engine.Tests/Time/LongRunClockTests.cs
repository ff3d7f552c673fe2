namespace Calendra.Engine.Tests.Time;

/// <summary>Clocks and what waits on them, days into a session.</summary>
public class LongRunClockTests
{
    [Fact]
    public void A_week_of_sixtieths_sums_to_the_seconds_stepped()
    {
        var clock = new GameClock();
        long steps = 0;
        for (int i = 0; i < 36_000_000; i++)
            steps += clock.BeginFrame(1.0 / 60);
        Assert.Equal(600_000.0, clock.FrameTimeAsDouble);
        Assert.Equal(600_000.0, clock.UnscaledTimeAsDouble);
        // 0.02f is a hair under 0.02, so every step is taken and none is owed.
        Assert.Equal(30_000_000, steps);
    }

    private sealed class Ticker : Behaviour
    {
        public int seconds, unscaled, fixedSteps;

        public void Begin()
        {
            StartRoutine(Every(Wait.For(0.25f), () => seconds++));
            StartRoutine(Every(Wait.ForUnscaled(0.25f), () => unscaled++));
            StartRoutine(Every(Wait.FixedStep, () => fixedSteps++));
        }

        private static IEnumerator<Wait> Every(Wait wait, Action tick)
        {
            while (true)
            {
                yield return wait;
                tick();
            }
        }
    }

    [Fact]
    public void Routines_keep_resuming_past_six_hundred_thousand_seconds()
    {
        using var host = new HeadlessHost();
        var ticker = host.World.CreateObject("t").Add<Ticker>();
        // Jump the clocks on in long frames (each runs its five fixed steps and drops the rest).
        host.StepFrames(601, 1000f);
        var clock = host.World.Clock;
        Assert.Equal(601_000.0, clock.FrameTimeAsDouble);

        ticker.Begin();
        host.StepFrames(120);
        Assert.Equal(601_000.0 + 120 * (double)(1f / 60f), clock.FrameTimeAsDouble, 9);
        // A float clock stands still here: a sixtieth is under half its step at this size.
        Assert.InRange(ticker.seconds, 7, 8);
        Assert.InRange(ticker.unscaled, 7, 8);
        Assert.InRange(ticker.fixedSteps, 99, 100);
    }
}
