/*
 * Checks when tweens move, loop, call back and end: loop kinds, delays, speed-based durations,
 * pausing, killing, completing, time scale and destroyed targets. The tests advance a HeadlessHost
 * by chosen steps, mostly on a linear move along x, and read the position, the callback counts and
 * the state of the handle. Kill and Complete act within the call itself, while playback and its
 * callbacks happen inside Step, so the order of steps and calls is part of what is tested.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Tweens;

public class TweenTimingTests
{
    private static readonly Vector3 _end = new(10f, 0f, 0f);

    /// <summary>
    /// Most tests rest on this: from the origin at the default 1 s, x is ten times the time elapsed
    /// in the current loop, so 0.25 s reads as 2.5.
    /// </summary>
    private static Tween LinearMove(SceneObject obj, float duration = 1f) =>
        obj.TweenMove(_end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Yoyo_AtOneAndAHalfLoops_IsBackAtTheMiddleGoingBack()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        // The way there and the way back count as one loop each, so two loops last 2 s and end at
        // the start.
        var tween = LinearMove(obj).SetLoops(2, LoopKind.Yoyo);

        host.StepFrames(3, 0.5f);
        Approx.Equal(5f, obj.Position.X);
        host.Step(0.25f);
        Approx.Equal(2.5f, obj.Position.X);
        host.Step(0.25f);
        Approx.Equal(0f, obj.Position.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Yoyo_WithEase_RetracesTheWayThere()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        // An uneven ease is needed to see the difference. At 1.75 s retracing gives 10 * 0.25 *
        // 0.25 = 0.625, while easing the way back afresh would give 10 * (1 - 0.75 * 0.75) =
        // 4.375.
        obj.TweenMove(_end, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopKind.Yoyo);

        host.Step(0.25f);
        float there = obj.Position.X;
        host.Step(1.5f); // 1.75: as far back as 0.25 was forward
        Approx.Equal(there, obj.Position.X);
        Approx.Equal(10f * 0.25f * 0.25f, there);
    }

    [Fact]
    public void Restart_EachLoopStartsOverFromTheStart()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        // With no kind given, a loop jumps back to the start and plays forward again: 1.25 s reads
        // 2.5 and 2.75 s reads 7.5. After the last loop the object stays at the end.
        var tween = LinearMove(obj).SetLoops(3);

        host.Step(1.25f);
        Approx.Equal(2.5f, obj.Position.X);
        host.Step(1.5f); // 2.75
        Approx.Equal(7.5f, obj.Position.X);
        host.Step(0.25f);
        Approx.Equal(10f, obj.Position.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void LoopCallbacks_FireOncePerLoop_InOrder_EvenWhenOneFrameSpansSeveral()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var log = new List<string>();
        LinearMove(obj).SetLoops(4)
            .OnLoopComplete(() => log.Add($"loop@{obj.Position.X}"))
            .OnComplete(() => log.Add("done"));

        host.Step(0.5f);
        Assert.Empty(log);
        host.Step(2f); // 2.5: two loops end in this frame
        // The target is put at the loop's end before each callback, so both see 10 although the
        // frame itself finishes at 5.
        Assert.Equal(["loop@10", "loop@10"], log);
        Approx.Equal(5f, obj.Position.X); // and the value lands where the time says
        // Reaches 4 s, where the last two loops end; completion must come after the final loop
        // callback.
        host.Step(1.5f);
        Assert.Equal(["loop@10", "loop@10", "loop@10", "loop@10", "done"], log);
    }

    [Fact]
    public void Yoyo_LoopCallbacksSeeEachLoopsEnd()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var seen = new List<float>();
        LinearMove(obj).SetLoops(-1, LoopKind.Yoyo).OnLoopComplete(() => seen.Add(obj.Position.X));

        // One frame crosses the loop ends at 1, 2 and 3 s, which lie at 10, 0 and 10 in turn, and
        // stops half-way through the fourth loop at 5.
        host.Step(3.5f);

        Assert.Equal([10f, 0f, 10f], seen);
        Approx.Equal(5f, obj.Position.X);
    }

    [Fact]
    public void Kill_LeavesTheTargetWhereItIs_AndCallsNothing()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        int calls = 0;
        var tween = LinearMove(obj).OnComplete(() => calls++).OnLoopComplete(() => calls++);

        host.Step(0.25f);
        tween.Kill();
        host.Step(1f);

        // Only the 0.25 s before the kill counts; the later step must neither move the object nor
        // fire a callback.
        Approx.Equal(2.5f, obj.Position.X);
        Assert.Equal(0, calls);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void KillCompleting_JumpsToTheEnd_FiringTheRemainingLoopsThenCompletion()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var log = new List<string>();
        var tween = LinearMove(obj).SetLoops(3, LoopKind.Yoyo)
            .OnLoopComplete(() => log.Add("loop"))
            .OnComplete(() => log.Add("done"));

        host.Step(1.25f);
        // One loop has already ended and been reported by 1.25 s. Completing reports the other two
        // and then completion, which makes three loop entries in all and not four.
        tween.Kill(complete: true);
        host.Step(1f);

        Approx.Equal(10f, obj.Position.X); // three yoyo plays end at the far end
        Assert.Equal(["loop", "loop", "loop", "done"], log);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Complete_OnEndlessLoops_SetsTheEndValue_FiresCompletionOnce_AndKills()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        int loops = 0, done = 0;
        var tween = LinearMove(obj).SetLoops(-1, LoopKind.Yoyo).OnLoopComplete(() => loops++).OnComplete(() => done++);

        host.Step(1.5f);
        // Endless loops have no last one to finish, so completing goes to the tween's end value of
        // 10, even though it was on its way back. The loop cut short is not reported: the single
        // loop callback is the one from 1 s.
        tween.Complete();
        host.Step(1f);

        Approx.Equal(10f, obj.Position.X);
        Assert.Equal((1, 1), (loops, done));
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Complete_BeforeTheDelayEnds_CapturesTheStartAndEnds()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var tween = obj.TweenMoveBy(new Vector3(0f, 3f, 0f), 1f).SetDelay(5f);
        // Moved while the delay is still running, so the start has to be read when Complete is
        // called: (1, 1, 1) plus (0, 3, 0) is (1, 4, 1). A start taken at creation would end at
        // (0, 3, 0).
        obj.Position = new Vector3(1f, 1f, 1f);

        // No step follows, so the end value must be written inside this call.
        tween.Complete();

        Approx.Equal(new Vector3(1f, 4f, 1f), obj.Position);
    }

    [Fact]
    public void SpeedBased_DurationIsDistanceOverSpeed_MeasuredAtStart()
    {
        using var host = new HeadlessHost();
        var mover = host.World.CreateObject("mover");
        var turner = host.World.CreateObject("turner");
        // 10 units at 5 per second, 90 degrees at 45 per second: both take 2 s.
        var move = mover.TweenMove(_end, 5f).SetSpeedBased().SetEase(Ease.Linear);
        // With SetSpeedBased the last argument is a speed, in degrees per second for a rotation
        // and in units per second for a move.
        var turn = turner.TweenRotate(Rotations.FromEuler(0f, 90f, 0f), 45f).SetSpeedBased().SetEase(Ease.Linear);

        host.Step(1f);
        Approx.Equal(5f, mover.Position.X);
        Approx.Equal(45f, Rotations.Angle(Quaternion.Identity, turner.Rotation), 0.05f);
        host.Step(0.5f);
        // At 1.5 s both must still run, so neither can have taken its speed for something shorter
        // than the 2 s expected.
        Assert.True(move.IsActive && turn.IsActive);
        host.Step(0.5f);
        Assert.False(move.IsActive || turn.IsActive);
        Approx.Equal(10f, mover.Position.X);
    }

    [Fact]
    public void Delay_NothingMovesOrIsCapturedUntilItEnds_AndLoopsDoNotRepeatIt()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        // The delay counts once: 0.5 s and two loops of 1 s make 2.5 s in total, which is where
        // the last step lands.
        var tween = LinearMove(obj).SetDelay(0.5f).SetLoops(2);

        host.Step(0.25f);
        Assert.Equal(Vector3.Zero, obj.Position);
        obj.Position = new Vector3(2f, 0f, 0f); // moved by the game during the delay
        host.Step(0.25f);
        // The delay has only just ended here, so the object still stands where the game put it.
        Approx.Equal(2f, obj.Position.X);

        host.Step(0.5f); // half of the first loop, from where it was when it started
        Approx.Equal(2f + (10f - 2f) * 0.5f, obj.Position.X);
        // The total is now 2 s. A delay repeated before the second loop would have used up this
        // half loop, and x would not be 6.
        host.Step(1f); // half of the second loop: no second delay
        Approx.Equal(6f, obj.Position.X);
        host.Step(0.5f);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Relative_EndIsTheStartPlusTheValue()
    {
        using var host = new HeadlessHost();
        var a = host.World.CreateObject("a");
        var b = host.World.CreateObject("b");
        a.Position = new Vector3(1f, 2f, 3f);
        b.Position = new Vector3(-1f, 0f, 0f);
        float value = 0f;
        a.TweenMoveBy(new Vector3(3f, 0f, -1f), 1f);
        b.TweenMove(new Vector3(0f, 5f, 0f), 1f).SetRelative();
        // Relative applies to plain values too: the end is 5 + 2 = 7, not 2.
        host.World.Tweens.Float(5f, 2f, 1f, v => value = v).SetRelative();

        host.Step(1f);

        Approx.Equal(new Vector3(4f, 2f, 2f), a.Position);
        Approx.Equal(new Vector3(-1f, 5f, 0f), b.Position);
        Approx.Equal(7f, value);
    }

    [Fact]
    public void TimeScaleZero_FreezesTweens_UntilTimeRunsAgain()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var tween = LinearMove(obj);
        host.Step(0.25f);

        host.World.Clock.TimeScale = 0f;
        // 2.5 s of steps would finish the tween more than twice over if it ignored the time scale.
        host.StepFrames(10, 0.25f);
        Approx.Equal(2.5f, obj.Position.X);

        host.World.Clock.TimeScale = 1f;
        host.Step(0.25f);
        Approx.Equal(5f, obj.Position.X);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void DestroyedTarget_EndsItsTweensQuietly()
    {
        using var host = new HeadlessHost();
        // Makes an exception thrown during the frame surface in the test, where otherwise it would
        // only be logged and counted.
        host.World.RethrowBehaviourExceptions = true;
        var obj = host.World.CreateObject("x");
        var ui = host.World.CreateObject("ui");
        var image = new FakeImage(ui);
        int calls = 0;
        // The update callback may run while the object is alive; it counts only after destruction.
        // Together with the completion callbacks, the counter must stay 0.
        var move = LinearMove(obj).OnComplete(() => calls++).OnUpdate(() => { if (obj.IsDestroyed) calls++; });
        var fill = image.TweenFill(1f, 1f).OnComplete(() => calls++);

        host.Step(0.25f);
        obj.Destroy();
        ui.Destroy();
        host.Step(0.25f); // destruction happens at the end of this frame
        // The fake image outlives its scene object and could still be written to, so its value is
        // kept here and must be exactly the same after another second.
        float fillThen = image.FillAmount;
        host.Step(1f);

        Assert.False(move.IsActive);
        Assert.False(fill.IsActive);
        Assert.Equal(0, calls);
        Assert.Equal(fillThen, image.FillAmount);
    }

    [Fact]
    public void StaleHandle_IsIgnored_EvenWhenItsPooledTweenRunsAgain()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var old = LinearMove(obj, 0.5f);
        host.Step(0.5f); // finished, and pooled at the end of the runner's pass
        obj.Position = Vector3.Zero;
        // Can be given the pooled tween that old still points to, in which case a call through old
        // would change this one if handles were not told apart.
        var fresh = LinearMove(obj);
        int calls = 0;

        // Each of these would leave a trace on fresh: the ease would give 2.5 at half time,
        // endless loops would keep it active after 1 s, the callback would count and the pause
        // would stop it playing.
        old.SetEase(Ease.InQuad).SetLoops(-1).OnComplete(() => calls++).Pause();
        old.Kill();
        old.Complete();
        // A default handle has never belonged to a tween, and its calls must be ignored in the
        // same way.
        default(Tween).SetDelay(1f).Kill(complete: true);
        host.Step(0.5f);

        Assert.True(fresh.IsPlaying);
        Assert.False(old.IsActive);
        Assert.NotEqual(old, fresh);
        Approx.Equal(5f, obj.Position.X); // still linear
        host.Step(0.5f);
        Assert.False(fresh.IsActive); // not made endless
        Assert.Equal(0, calls);
    }

    [Fact]
    public void PauseAndPlay()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var tween = LinearMove(obj);
        host.Step(0.25f);

        tween.Pause();
        host.Step(0.5f);
        Assert.False(tween.IsPlaying);
        Approx.Equal(2.5f, obj.Position.X);

        // Paused time is not caught up: 0.25 s before and 0.25 s after the pause give 5, although
        // 1 s has passed by then.
        tween.Play();
        host.Step(0.25f);
        Assert.True(tween.IsPlaying);
        Approx.Equal(5f, obj.Position.X);
    }

    [Fact]
    public void CallbackThatKillsItsTween_StopsItAtOnce()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        int loops = 0, done = 0;
        // Declared before it is assigned because the callback captures the variable; it holds the
        // real handle by the time a loop ends.
        Tween tween = default;
        tween = LinearMove(obj).SetLoops(5).OnLoopComplete(() => { loops++; tween.Kill(); }).OnComplete(() => done++);

        // The frame spans three loop ends, but the kill in the first callback drops the rest: one
        // loop, no completion, and x left at the first loop's end.
        host.Step(3.5f);

        Assert.Equal((1, 0), (loops, done));
        Approx.Equal(10f, obj.Position.X);
    }

    [Fact]
    public void TweenStartedInACallback_FirstAdvancesNextFrame()
    {
        using var host = new HeadlessHost();
        var a = host.World.CreateObject("a");
        var b = host.World.CreateObject("b");
        LinearMove(a, 0.5f).OnComplete(() => LinearMove(b));

        host.Step(0.5f);
        // The new tween begins during the frame in which a finishes and gets none of that frame's
        // time. The next 0.5 s brings it half-way.
        Assert.Equal(Vector3.Zero, b.Position);
        host.Step(0.5f);
        Approx.Equal(5f, b.Position.X);
    }

    [Fact]
    public void KillAll_ByTarget_KillsThatObjectsTweensAndItsTargetBehavioursOnly()
    {
        using var host = new HeadlessHost();
        var tweens = host.World.Tweens;
        var obj = host.World.CreateObject("x");
        var other = host.World.CreateObject("other");
        var image = new FakeImage(obj);
        var otherImage = new FakeImage(other);
        float value = 0f;
        var move = LinearMove(obj);
        var scale = obj.TweenScale(2f, 1f);
        var fill = image.TweenFill(1f, 1f);
        // A value tween only drives a setter, so the target argument is what ties it to obj for
        // KillTweens and IsTweening.
        var named = tweens.Float(0f, 1f, 1f, v => value = v, target: obj);
        var otherMove = LinearMove(other);
        var otherFill = otherImage.TweenFill(1f, 1f);

        // Naming a behaviour kills that behaviour's tween alone; otherMove, on the same scene
        // object, runs on to its end.
        Assert.Equal(1, tweens.KillAll(otherImage));
        Assert.False(otherFill.IsActive);
        Assert.True(tweens.IsTweening(obj));

        host.Step(0.5f);
        // Naming the object takes four: the move, the scale, the named value tween and the fill,
        // which is reached through the image's scene object.
        Assert.Equal(4, obj.KillTweens());
        host.Step(0.5f);

        Assert.False(move.IsActive || scale.IsActive || fill.IsActive || named.IsActive);
        Assert.False(tweens.IsTweening(obj));
        Approx.Equal(5f, obj.Position.X);
        Approx.Equal(10f, other.Position.X);
        Assert.False(otherMove.IsActive); // finished on its own
    }

    [Fact]
    public void KillAll_Completing_JumpsToTheEndAndFiresCompletion()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var image = new FakeImage(obj);
        int done = 0;
        image.TweenFill(1f, 1f).OnComplete(() => done++);
        LinearMove(obj).OnComplete(() => done++);

        host.Step(0.25f);
        obj.KillTweens(complete: true);

        // Checked without another step: completion fires inside KillTweens, once for each tween.
        Assert.Equal(2, done);
        Approx.Equal(1f, image.FillAmount);
        Approx.Equal(10f, obj.Position.X);
    }

    [Fact]
    public void FailingCallback_IsLoggedAndCounted_OtherTweensRunOn()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var a = host.World.CreateObject("a");
        var b = host.World.CreateObject("b");
        LinearMove(a, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
        LinearMove(b);

        host.Step(0.5f);
        // Steps on after the failure, so b must have had the full 0.75 s and stand at 7.5.
        host.Step(0.25f);

        Assert.Equal(1, host.World.BehaviourExceptionCount);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Approx.Equal(7.5f, b.Position.X);
    }

    [Fact]
    public void BadArguments_Throw()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.TweenMove(_end, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.TweenMove(_end, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.TweenJump(_end, 1f, 0, 1f));
        // Assert.Throws demands this exact exception type, so a derived one such as
        // ArgumentOutOfRangeException would not pass here.
        Assert.Throws<ArgumentException>(() => obj.TweenPath([], 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => LinearMove(obj).SetDelay(-1f));
        // -1 stands for endless loops, which makes -2 the first value below the allowed range.
        Assert.Throws<ArgumentOutOfRangeException>(() => LinearMove(obj).SetLoops(-2));
    }

    [Fact]
    public void UnscaledTween_RunsWhileTheGameIsFrozen_AndAPooledTweenForgetsIt()
    {
        using var host = new HeadlessHost();
        var menu = host.World.CreateObject("menu");
        var game = host.World.CreateObject("game");
        LinearMove(menu).SetUnscaledTime();
        LinearMove(game);
        host.World.Clock.TimeScale = 0f;

        // Half a second of real steps at time scale 0: only the unscaled menu tween advances, to
        // 5.
        host.StepFrames(2, 0.25f);
        Approx.Equal(5f, menu.Position.X);
        Approx.Equal(0f, game.Position.X);
        host.StepFrames(2, 0.25f);
        Approx.Equal(10f, menu.Position.X);

        // The finished tween went back to the pool: the next one rented is scaled again.
        var again = host.World.CreateObject("again");
        LinearMove(again);
        host.Step(0.5f);
        Approx.Equal(0f, again.Position.X);
    }
}
