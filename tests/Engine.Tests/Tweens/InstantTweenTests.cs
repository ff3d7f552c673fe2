/*
 * Checks that tweens and sequences of zero length still finish properly: they end on the first
 * advance, run their completion once and leave the runner empty. A table of named shapes is turned
 * into factories, so one test can start each shape again and again. Two further tests cover an
 * empty sequence held back by a delay and completion forced before any frame has run.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Tweens;

/// <summary>Timelines that take no time: the coin flight with nothing to fly is one of them.</summary>
public class InstantTweenTests
{
    /// <summary>
    /// Each name needs a matching arm in Build, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Shapes => ["empty sequence", "callback only", "instant child", "instant tween", "empty nested", "empty, looped"];

    /// <summary>
    /// Returns a factory rather than a timeline, since a finished one cannot serve the repeated
    /// runs. In "empty nested" the completion hangs on the inner sequence, so it shows that a
    /// child's completion runs too.
    /// </summary>
    private static Action<Action> Build(World world, SceneObject obj, string shape) => shape switch
    {
        "empty sequence" => done => world.Tweens.Sequence().OnComplete(done),
        "callback only" => done => world.Tweens.Sequence().AppendCallback(() => { }).OnComplete(done),
        "instant child" => done => world.Tweens.Sequence().Append(obj.TweenMove(new Vector3(3f, 0f, 0f), 0f)).OnComplete(done),
        "instant tween" => done => obj.TweenMove(new Vector3(3f, 0f, 0f), 0f).OnComplete(done),
        "empty nested" => done => world.Tweens.Sequence().Append(world.Tweens.Sequence().OnComplete(done)),
        "empty, looped" => done => world.Tweens.Sequence().SetLoops(3).OnComplete(done),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EndsOnItsFirstAdvance_AndRunsItsCompletion(string shape)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var obj = world.CreateObject("x");
        int completed = 0;
        var start = Build(world, obj, shape);
        start(() => completed++);

        host.Step(1f / 60f);

        Assert.Equal(1, completed);
        Assert.Equal(0, world.Tweens.ActiveCount);
        // The two shapes named "instant" contain the zero-length move, which must still reach its
        // target.
        if (shape.Contains("instant"))
            Assert.Equal(3f, obj.Position.X);

        // Many of them, frame after frame, leave nothing behind.
        for (int i = 0; i < 50; i++)
        {
            start(() => completed++);
            host.Step(1f / 60f);
        }
        Assert.Equal(51, completed);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void Delayed_EndsWhenTheDelayIsOver()
    {
        using var host = new HeadlessHost();
        int completed = 0;
        host.World.Tweens.Sequence().SetDelay(0.5f).OnComplete(() => completed++);

        host.Step(0.25f);
        Assert.Equal(0, completed);
        // The total is now 0.55 s, just past the 0.5 s delay.
        host.Step(0.3f);
        Assert.Equal(1, completed);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Complete_BeforeItStarted_RunsTheCompletion()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        int tweenDone = 0, sequenceDone = 0;
        var tween = obj.TweenMove(new Vector3(2f, 0f, 0f), 0f).OnComplete(() => tweenDone++);
        var sequence = host.World.Tweens.Sequence().OnComplete(() => sequenceDone++);

        // No frame is stepped in this test, so the completions and the move to x = 2 must happen
        // inside these calls.
        tween.Complete();
        sequence.Complete();

        Assert.Equal((1, 1), (tweenDone, sequenceDone));
        Assert.Equal(2f, obj.Position.X);
        Assert.False(sequence.IsActive);
    }
}
