/*
 * Tests a step that runs one action at once and another after a pause, through a behaviour that
 * keeps the step in a field for reuse. Both actions write to a log, which is compared as the host
 * is stepped to see when each one ran. Covered are reuse after finishing, a start during a running
 * step, and a stop by switching the object off.
 */
using Calendra.Engine;
using Quillory;

namespace Calendra.Game.Tests.Framework;

public class TimedStepTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> log = [];
        public TimedStep? cached;
        private string _name = "";

        public TimedStep Start(float seconds, string name)
        {
            _name = name;
            // The steps are fixed when the step is made; what they read is the caller's state.
            var step = TimedStep.Take(ref cached, () => log.Add(_name + " first"), () => log.Add(_name + " then"));
            StartRoutine(step.Arm(seconds));
            return step;
        }
    }

    [Fact]
    public void RunsItsFirstStepAtOnce_ThenAfterThePause_AndIsTakenAgainWhenFree()
    {
        using var host = new HeadlessHost();
        var runner = host.World.CreateObject("r").Add<Runner>();

        var first = runner.Start(0.5f, "a");
        Assert.Equal(["a first"], runner.log);
        host.StepSeconds(0.4f);
        Assert.Equal(["a first"], runner.log);
        host.StepSeconds(0.2f);
        Assert.Equal(["a first", "a then"], runner.log);

        Assert.Same(first, runner.Start(0.1f, "b"));
        // Started again while it runs: the second start gets its own, both finish.
        var overlap = runner.Start(0.3f, "c");
        Assert.NotSame(first, overlap);
        host.StepSeconds(0.5f);
        // The closures read _name when they run, so the step started as "b" finds "c" there and
        // both endings read "c then".
        Assert.Equal(["a first", "a then", "b first", "c first", "c then", "c then"], runner.log);
    }

    [Fact]
    public void StoppedByItsObjectGoingOff_SkipsItsSecondStep_AndCanStartAgain()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("r");
        var runner = obj.Add<Runner>();
        var step = runner.Start(0.5f, "a");
        obj.SetActive(false);
        // Switching the object off also frees the step, which is why the next start gets the same
        // one.
        Assert.False(step.IsRunning);
        host.StepSeconds(1f);
        obj.SetActive(true);
        Assert.Same(step, runner.Start(0.2f, "b"));
        host.StepSeconds(0.5f);

        Assert.Equal(["a first", "b first", "b then"], runner.log);
    }
}
