/*
 * Checks how sequences place child tweens, intervals and callbacks on one timeline and play them
 * back. Most tests build a timeline, step a headless world by chosen lengths, then compare
 * positions and logged callbacks with values worked out from the timeline. Linear moves from 0 to
 * 10 make a position read directly as a child's progress. The later tests cover looping, killing,
 * completing, ownership of children and the additions a sequence refuses.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Tweens;

public class SequenceTests
{
    /// <summary>
    /// The linear ease is set explicitly because the default one is curved. With it, an object
    /// starting at the origin is at 10 times the elapsed fraction of the move.
    /// </summary>
    private static Tween LinearMoveX(SceneObject obj, float duration = 1f) =>
        obj.TweenMove(new Vector3(10f, 0f, 0f), duration).SetEase(Ease.Linear);

    [Fact]
    public void Ease_OverTheWholeTimeline_MapsTheChildrensTime()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        host.World.Tweens.Sequence().Append(LinearMoveX(obj)).SetEase(Ease.InQuad);

        // The sequence's ease bends time for its children: halfway becomes 0.5² = 0.25 of the
        // timeline, so the linear move stands at 2.5.
        host.Step(0.5f);

        Approx.Equal(10f * 0.5f * 0.5f, obj.Position.X);
    }

    [Fact]
    public void AppendJoinInsert_PlaceChildrenOnTheTimeline()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var c = world.CreateObject("c");
        var d = world.CreateObject("d");
        var e = world.CreateObject("e");
        // Append starts at the current end of the timeline, while Join starts together with the
        // child placed last. After the Insert at 0.25 that child is d, so e starts at 0.25 rather
        // than with c.
        var seq = world.Tweens.Sequence()
            .Append(LinearMoveX(a))              // 0 .. 1
            .Join(LinearMoveX(b, 0.5f))          // 0 .. 0.5
            .AppendInterval(0.5f)                // 1 .. 1.5
            .Append(LinearMoveX(c))              // 1.5 .. 2.5
            .Insert(0.25f, LinearMoveX(d))       // 0.25 .. 1.25
            .Join(LinearMoveX(e, 2f));           // 0.25 .. 2.25

        // The duration is the latest end of any child. The inserted d and e end at 1.25 and 2.25,
        // inside it.
        Assert.Equal(2.5f, seq.Duration);
        // At 0.5 s, a is halfway, b has just ended, d has run 0.25 of its 1 s, and e 0.25 of its 2
        // s.
        host.Step(0.5f);
        Approx.Equal(5f, a.Position.X);
        Approx.Equal(10f, b.Position.X);
        Approx.Equal(2.5f, d.Position.X);
        Approx.Equal(1.25f, e.Position.X);
        Assert.Equal(0f, c.Position.X);

        host.Step(1.5f); // 2.0
        Approx.Equal(5f, c.Position.X);
        Approx.Equal(10f, d.Position.X);
        Approx.Equal(10f * 1.75f / 2f, e.Position.X);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(10f)]
    public void Callbacks_FireInTimeOrder_WhateverTheFrameLength(float frame)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var log = new List<string>();
        world.Tweens.Sequence()
            .Append(LinearMoveX(a).OnComplete(() => log.Add("a done")))
            .AppendCallback(() => log.Add("after a"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("after pause"))
            .Append(LinearMoveX(b).OnComplete(() => log.Add("b done")))
            .InsertCallback(0.5f, () => log.Add($"mid a at {a.Position.X}"))
            .InsertCallback(2f, () => log.Add($"mid b at {b.Position.X}"))
            .OnComplete(() => log.Add("sequence done"));

        // The log must not depend on the frame length, even when one frame is longer than the
        // timeline. The logged positions show that the children are brought to the callback's own
        // time before it runs. At 1 s, "a done" comes before "after a", and the callbacks inserted
        // last still fire by time.
        host.StepSeconds(2.5f, frame);

        Assert.Equal(["mid a at 5", "a done", "after a", "after pause", "mid b at 5", "b done", "sequence done"], log);
    }

    [Fact]
    public void ChildStartValues_AreCapturedWhenThePlayheadReachesThem()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        host.World.Tweens.Sequence()
            .Append(obj.TweenMoveBy(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear))
            .Append(obj.TweenMoveBy(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear));

        // The first move has ended at x = 10 and the second is halfway. Had the second taken its
        // start when it was built, it would have pulled x back to 0.
        host.Step(1.5f);

        Approx.Equal(new Vector3(10f, 5f, 0f), obj.Position);
    }

    [Fact]
    public void ChildStartValues_InOneLongFrame_AreTheValuesAtTheChildsStartTime()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        // The second move starts halfway through the first (default ease: 0.75 of the way) and, being later, wins.
        host.World.Tweens.Sequence()
            .Append(obj.TweenMoveBy(new Vector3(10f, 0f, 0f), 1f))
            .Insert(0.5f, obj.TweenMoveBy(new Vector3(0f, 10f, 0f), 1f));

        // One step passes the whole 1.5 s timeline. The second move must still start from x = 7.5,
        // the first one's position at 0.5 s, and its last write leaves x there although the first
        // move goes on to 10.
        host.Step(5f);

        float outQuadHalf = 1f - 0.5f * 0.5f;
        Approx.Equal(new Vector3(10f * outQuadHalf, 10f, 0f), obj.Position);
    }

    [Fact]
    public void NestedSequences_KeepTheirPlaceAndCallbackOrder_AndSeeSiblingsAtTheirTime()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var log = new List<string>();
        // NaN marks that the callback has not run; a 0 could be mistaken for b's starting
        // position.
        float bAtInner1 = float.NaN;
        var inner = world.Tweens.Sequence()
            .Append(LinearMoveX(a))
            .AppendCallback(() => { log.Add("inner 1"); bAtInner1 = b.Position.X; })
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("inner 2"))
            .OnComplete(() => log.Add("inner done"));
        var outer = world.Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(inner)                                 // 0.5 .. 2.5
            .Insert(0f, LinearMoveX(b, 2.5f))              // 0 .. 2.5, so it comes before the inner sequence
            .InsertCallback(2f, () => log.Add("outer at 2"))
            .AppendCallback(() => log.Add("outer end"))
            .OnComplete(() => log.Add("outer done"));

        Assert.Equal(2.5f, outer.Duration);
        // One second on the outer timeline is 0.5 s into the inner one, so a is halfway.
        host.Step(1f);
        Approx.Equal(5f, a.Position.X);
        // The rest passes in one step. "inner 2" falls at 2 s inner time, which is 2.5 s outer
        // time, hence after "outer at 2". At that shared end the inner sequence finishes before
        // the outer callback and completion.
        host.Step(5f);

        Assert.Equal(["inner 1", "outer at 2", "inner 2", "inner done", "outer end", "outer done"], log);
        Approx.Equal(10f * 1.5f / 2.5f, bAtInner1); // inner 1 is at 1.5 s on the outer timeline
        Assert.False(inner.IsActive || outer.IsActive);
    }

    [Fact]
    public void RestartLoops_RewindTheChildren_AndRepeatCallbacks_TheDelayComesOnce()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        int starts = 0, ends = 0, loops = 0, done = 0;
        var seq = host.World.Tweens.Sequence()
            .Append(LinearMoveX(obj))
            .AppendCallback(() => ends++)
            .InsertCallback(0f, () => starts++)
            .SetDelay(0.5f)
            .SetLoops(3)
            .OnLoopComplete(() => loops++)
            .OnComplete(() => done++);

        // Still inside the delay, so even the callback at time 0 has to wait.
        host.Step(0.25f);
        Assert.Equal(0, starts);
        host.Step(2.75f); // 3.0: halfway through the third pass
        // After the delay 2.5 s have played: three passes begun, two finished. A delay repeated
        // before each pass would put 3 s at the end of the second pass instead.
        Assert.Equal((3, 2, 2, 0), (starts, ends, loops, done));
        Approx.Equal(5f, obj.Position.X);

        host.Step(0.5f);
        Assert.Equal((3, 3, 3, 1), (starts, ends, loops, done));
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void RestartLoops_PutChildrenNotYetReachedBackAtTheirStart()
    {
        using var host = new HeadlessHost();
        var a = host.World.CreateObject("a");
        var b = host.World.CreateObject("b");
        host.World.Tweens.Sequence().Append(LinearMoveX(a)).Append(LinearMoveX(b)).SetLoops(2);

        host.Step(2.5f); // second pass, half through a; b not reached yet

        // The first pass left b at 10. The restart must put it back to 0 at once, not when its own
        // slot comes round again.
        Approx.Equal(5f, a.Position.X);
        Assert.Equal(Vector3.Zero, b.Position);
    }

    [Fact]
    public void EndlessSequence_Complete_SetsTheEndOfAPass_AndFiresCompletion()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        int done = 0;
        var seq = host.World.Tweens.Sequence().Append(LinearMoveX(obj)).SetLoops(-1, LoopKind.Yoyo).OnComplete(() => done++);

        // A quarter of the way into the backward pass, so x is 7.5 before the call.
        host.Step(1.25f);
        // An endless sequence has no last pass to jump to, so completing it sets the forward end,
        // x = 10, and still runs the completion.
        seq.Complete();

        Approx.Equal(10f, obj.Position.X);
        Assert.Equal(1, done);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void YoyoLoops_PlayTheTimelineBack_FiringCallbacksAsTheyArePassed()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        int calls = 0;
        host.World.Tweens.Sequence()
            .Append(LinearMoveX(obj))
            .InsertCallback(0.25f, () => calls++)
            .SetLoops(2, LoopKind.Yoyo);

        host.Step(0.5f);
        Assert.Equal(1, calls);
        // Going back, the callback at 0.25 is passed at 1.75 s. At 1.5 s the count is therefore
        // still 1, and the last half second brings it to 2.
        host.Step(1f); // 1.5: halfway back
        Approx.Equal(5f, obj.Position.X);
        Assert.Equal(1, calls);
        host.Step(0.5f);
        Approx.Equal(0f, obj.Position.X);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Kill_StopsEverythingWhereItIs_Complete_PlaysTheRestAtOnce()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var log = new List<string>();
        var moveA = LinearMoveX(a);
        var killed = world.Tweens.Sequence().Append(moveA).OnComplete(() => log.Add("killed done"));
        var completed = world.Tweens.Sequence()
            .Append(LinearMoveX(b))
            .AppendCallback(() => log.Add("cb"))
            .AppendInterval(5f)
            .OnComplete(() => log.Add("completed done"));

        host.Step(0.25f);
        // Killing leaves a at 2.5, runs no completion and ends the child along with its sequence.
        killed.Kill();
        // Completing jumps over the 5 s interval but still runs the callback on the way. The step
        // after it shows that neither sequence goes on.
        completed.Complete();
        host.Step(1f);

        Approx.Equal(2.5f, a.Position.X);
        Approx.Equal(10f, b.Position.X);
        Assert.Equal(["cb", "completed done"], log);
        Assert.False(killed.IsActive || moveA.IsActive || completed.IsActive);
    }

    [Fact]
    public void CallbackThatKillsTheSequence_StopsItAtOnce()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var log = new List<string>();
        // The callback captures the variable, not its value, so it needs an initial value here and
        // sees the built sequence by the time it runs.
        Sequence seq = default;
        seq = world.Tweens.Sequence()
            .Append(LinearMoveX(a))
            .AppendCallback(() => { log.Add("kill"); seq.Kill(); })
            .AppendCallback(() => log.Add("same time, later"))
            .Append(LinearMoveX(b))
            .OnComplete(() => log.Add("done"));

        // One step covers the whole timeline, yet nothing after the kill may run: not the second
        // callback at the same 1 s mark, nor b's move, nor the completion.
        host.Step(5f);

        Assert.Equal(["kill"], log);
        Approx.Equal(10f, a.Position.X);
        Assert.Equal(Vector3.Zero, b.Position);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void KillByTarget_StopsOnlyThatTargetsChild_TheSequencePlaysOn()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        int done = 0;
        var seq = world.Tweens.Sequence().Append(LinearMoveX(a)).Join(LinearMoveX(b)).OnComplete(() => done++);

        host.Step(0.5f);
        // The return value is the number of tweens stopped, here the one child that moves a. It
        // freezes at 5 while b plays to its end.
        Assert.Equal(1, a.KillTweens());
        host.Step(0.5f);

        Approx.Equal(5f, a.Position.X);
        Approx.Equal(10f, b.Position.X);
        Assert.Equal(1, done);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void DestroyedChildTarget_IsSkipped_TheSequencePlaysOn()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        int done = 0;
        world.Tweens.Sequence().Append(LinearMoveX(a)).Append(LinearMoveX(b)).OnComplete(() => done++);

        // Destroyed before the first step, so the target is already gone when the playhead enters
        // its slot. The steps add up to the full 2 s, by which b has arrived and the sequence has
        // completed.
        a.Destroy();
        host.Step(0.5f);
        host.Step(1.5f);

        Approx.Equal(10f, b.Position.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ChildrenAreOwned_TheRunnerDoesNotAdvanceThemOnTheirOwn()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var move = LinearMoveX(obj);
        var seq = host.World.Tweens.Sequence().AppendInterval(1f).Append(move);

        // The move's slot is 1 to 2 s. Were the runner to advance it separately, x would already
        // be 5 and the active count 2.
        host.Step(0.5f);
        Assert.Equal(Vector3.Zero, obj.Position);
        Assert.Equal(1, host.World.Tweens.ActiveCount);

        // While paused, the second stepped adds nothing to the playhead. After Play it goes from
        // 0.5 to 1.5 s, halfway through the move.
        seq.Pause();
        host.Step(1f);
        Assert.Equal(Vector3.Zero, obj.Position);
        Assert.False(move.IsPlaying);
        seq.Play();
        host.Step(1f);
        Approx.Equal(5f, obj.Position.X);
    }

    [Fact]
    public void InvalidAdditions_Throw()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var tweens = host.World.Tweens;
        var seq = tweens.Sequence();
        // An endless child would leave the timeline without an end, so it is refused, as are a
        // speed-based child and the sequence itself.
        Assert.Throws<InvalidOperationException>(() => seq.Append(LinearMoveX(obj).SetLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => seq.Append(LinearMoveX(obj).SetSpeedBased()));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));

        var child = LinearMoveX(obj);
        seq.Append(child);
        // A child belongs to one sequence; a second one may not take it.
        Assert.Throws<InvalidOperationException>(() => tweens.Sequence().Append(child));

        var outer = tweens.Sequence().Append(seq);
        // Once nested, a sequence accepts no more additions. Appending its own parent would also
        // close a loop.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        Assert.Throws<InvalidOperationException>(() => seq.Append(outer));

        // From its first advance a sequence is closed to additions.
        host.Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => outer.Append(LinearMoveX(obj)));
        // Left outside a sequence, this move is advanced by the runner in the next step, and a
        // tween that has started can no longer be adopted.
        var started = LinearMoveX(obj);
        host.Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => tweens.Sequence().Append(started));
    }
}
