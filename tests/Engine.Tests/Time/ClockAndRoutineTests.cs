/*
 * Checks the game clock, routines and the random generator by driving a headless world with frame
 * lengths chosen by the test. Time advances only through the host's Step calls, so each expected
 * count follows from the seconds fed in and a fixed step of 0.02 s. The routine tests share one
 * script that logs after each kind of wait, and its log shows how far a routine got. The random
 * tests need no world and compare generators built from known seeds.
 */
namespace Calendra.Engine.Tests.Time;

/// <summary>
/// Counts its callbacks in public fields, so a test can reset a count and compare it with the time
/// stepped. FrameTimerTests uses it as well.
/// </summary>
internal sealed class Counter : Behaviour
{
    public int fixedSteps;
    public int frames;

    protected override void OnFixedStep() => fixedSteps++;

    protected override void OnFrame() => frames++;
}

/// <summary>
/// Empty on purpose: routines are started through a behaviour, and this one adds no effects of its
/// own.
/// </summary>
internal sealed class Host : Behaviour
{
}

public class ClockTests
{
    [Fact]
    public void FixedSteps_FollowTheAccumulatorAndCapAtFive()
    {
        using var host = new HeadlessHost();
        var c = host.World.CreateObject("c").Add<Counter>();
        // Sixty frames of 1/60 s make 1 s, which is 50 fixed steps of 0.02 s but 60 frame
        // callbacks.
        host.StepFrames(60, 1f / 60f);
        Assert.Equal(50, c.fixedSteps);
        Assert.Equal(60, c.frames);

        c.fixedSteps = 0;
        host.Step(1f); // a long stall runs five steps and drops the rest
        Assert.Equal(5, c.fixedSteps);
        // Half a fixed step. If the stall had left time owed, more steps would run here and the
        // count would pass 5.
        host.Step(0.01f);
        Assert.Equal(5, c.fixedSteps);
    }

    [Fact]
    public void TimeScaleZero_FreezesFixedStepsAndScaledTime()
    {
        using var host = new HeadlessHost();
        var clock = host.World.Clock;
        var c = host.World.CreateObject("c").Add<Counter>();
        clock.TimeScale = 0f;
        // Thirty frames add 0.5 s of unscaled time while scaled time stays at 0; frame callbacks
        // still run.
        host.StepFrames(30);
        Assert.Equal(0, c.fixedSteps);
        Assert.Equal(30, c.frames);
        Assert.Equal(0f, clock.FrameTime);
        Assert.Equal(0.5f, clock.UnscaledTime, 4);

        clock.TimeScale = 2f;
        // 0.04 s at double speed is 0.08 s of game time, so four fixed steps of 0.02 s.
        host.Step(0.04f);
        Assert.Equal(4, c.fixedSteps);
        Assert.Equal(0.08f, clock.FrameTime, 4);
        Assert.Equal(0.08f, clock.FixedTime, 4);
    }
}

public class RoutineTests
{
    /// <summary>
    /// An iterator body does not run until it is first advanced, so "start" in the log proves that
    /// the routine was really begun.
    /// </summary>
    private static IEnumerator<Wait> Script(List<string> log)
    {
        log.Add("start");
        yield return Wait.For(1f);
        log.Add("after 1s");
        yield return Wait.NextFrame;
        log.Add("next frame");
        yield return Wait.FixedStep;
        log.Add("after fixed");
    }

    [Fact]
    public void Routine_RunsFirstStepAtOnceThenWaitsInGameTime()
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateObject("o").Add<Host>();
        var log = new List<string>();
        var handle = owner.StartRoutine(Script(log));
        Assert.Equal(["start"], log);
        Assert.True(host.World.Routines.IsRunning(handle));

        // Four frames reach 0.8 s, short of the 1 s wait; the fifth reaches it.
        host.StepFrames(4, 0.2f);
        Assert.Equal(["start"], log);
        host.Step(0.2f);
        Assert.Equal(["start", "after 1s"], log);
        // Half a fixed step: enough to pass the next-frame wait, but the fixed-step wait that
        // follows needs another 0.01 s.
        host.Step(0.01f);
        Assert.Equal(["start", "after 1s", "next frame"], log);
        host.Step(0.01f); // accumulator reaches one step
        Assert.Equal(["start", "after 1s", "next frame", "after fixed"], log);
        Assert.False(host.World.Routines.IsRunning(handle));
    }

    [Fact]
    public void Routine_IsFrozenByTimeScaleZero()
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateObject("o").Add<Host>();
        var log = new List<string>();
        owner.StartRoutine(Script(log));
        host.World.Clock.TimeScale = 0f;
        host.StepFrames(120);
        Assert.Equal(["start"], log);
        host.World.Clock.TimeScale = 1f;
        // The two seconds spent frozen count for nothing, so the full 1 s wait still has to pass
        // here.
        host.StepSeconds(1.01f);
        Assert.Contains("after 1s", log);
    }

    [Fact]
    public void Routine_EndsWhenItsObjectIsDeactivatedOrDestroyed_NotWhenTheBehaviourIsDisabled()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("o");
        var owner = obj.Add<Host>();
        var log = new List<string>();

        var first = owner.StartRoutine(Script(log));
        owner.Enabled = false;
        Assert.True(host.World.Routines.IsRunning(first));
        owner.Enabled = true;

        obj.SetActive(false);
        Assert.False(host.World.Routines.IsRunning(first));
        // Reactivating does not revive the routine: two more seconds, longer than its wait, add
        // nothing to the log.
        obj.SetActive(true);
        host.StepSeconds(2f);
        Assert.Equal(["start"], log);

        log.Clear();
        var second = owner.StartRoutine(Script(log));
        obj.Destroy();
        host.Step();
        Assert.False(host.World.Routines.IsRunning(second));
        Assert.Equal(0, host.World.Routines.ActiveCount);
    }

    [Fact]
    public void StopByHandle_EndsOnlyThatRoutine_AndStaleHandlesAreIgnored()
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateObject("o").Add<Host>();
        var a = new List<string>();
        var b = new List<string>();
        var ha = owner.StartRoutine(Script(a));
        var hb = owner.StartRoutine(Script(b));
        // Both routines have already logged "start"; stopping one by its handle must leave the
        // other waiting.
        owner.StopRoutine(ha);
        host.StepSeconds(1.05f);
        Assert.Equal(["start"], a);
        Assert.Contains("after 1s", b);

        // A new routine may take the stopped one's slot; the old handle must not stop it.
        var c = new List<string>();
        var hc = owner.StartRoutine(Script(c));
        owner.StopRoutine(ha);
        Assert.True(host.World.Routines.IsRunning(hc));
        owner.StopAllRoutines();
        Assert.False(host.World.Routines.IsRunning(hb));
        Assert.False(host.World.Routines.IsRunning(hc));
    }

    [Fact]
    public void StartOnInactiveObject_IsRefusedWithALogLine()
    {
        using var host = new HeadlessHost();
        using var capture = Log.Capture();
        var obj = host.World.CreateObject("sleeping");
        var owner = obj.Add<Host>();
        obj.SetActive(false);
        var log = new List<string>();
        var handle = owner.StartRoutine(Script(log));
        // A refused start returns the empty handle and never advances the script, hence the empty
        // log.
        Assert.True(handle.IsNone);
        Assert.Empty(log);
        Assert.Contains(capture.Errors, e => e.Contains("'sleeping'"));
    }
}

public class RandomTests
{
    [Fact]
    public void SameSeed_SameSequence_AndRangesHoldTheirBounds()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++)
            Assert.Equal(a.NextUInt(), b.NextUInt());

        var r = new GameRandom(7);
        var seen = new bool[3];
        for (int i = 0; i < 10_000; i++)
        {
            float f = r.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
            // The integer range excludes its upper bound, so 0 to 3 yields 0, 1 or 2, and the seen
            // flags check that each turns up.
            int n = r.Range(0, 3);
            Assert.InRange(n, 0, 2);
            seen[n] = true;
            Assert.True(r.InsideUnitCircle().LengthSquared() <= 1.0001f);
        }
        Assert.All(seen, Assert.True);
        // An empty range returns its lower bound.
        Assert.Equal(5, r.Range(5, 5));
    }
}
