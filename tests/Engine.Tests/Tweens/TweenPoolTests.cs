/*
 * Checks that finished tweens and sequences are recycled, and that a steady load of them allocates
 * no managed memory. Both tests drive a headless host by hand, so tween time moves only when a
 * step runs. The first reads the pool counters around one step; the second compares the thread's
 * allocation counter before and after 200 frames.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Tweens;

[Collection(AllocationCounting.Name)]
public class TweenPoolTests
{
    [Fact]
    public void FinishedAndKilledTweens_GoBackToThePool_AndAreReused()
    {
        using var host = new HeadlessHost();
        var tweens = host.World.Tweens;
        var obj = host.World.CreateObject("x");
        var seq = tweens.Sequence().Append(obj.TweenMove(Vector3.One, 0.1f)).Join(obj.TweenScale(2f, 0.1f));
        var killed = obj.TweenRotateBy(new Vector3(0f, 90f, 0f), 1f);

        killed.Kill();
        Assert.Equal(0, tweens.PooledTweenCount); // not while the runner may be iterating
        host.Step(0.1f);

        Assert.False(seq.IsActive);
        // The sequence's move and scale plus the killed rotation make three; the sequence itself
        // is counted in a pool of its own.
        Assert.Equal(3, tweens.PooledTweenCount);
        Assert.Equal(1, tweens.PooledSequenceCount);
        Assert.Equal(0, tweens.ActiveCount);

        // Takes one tween and one sequence back out: 3 - 1 = 2 and 1 - 1 = 0.
        tweens.Sequence().Append(obj.TweenMove(Vector3.Zero, 1f));
        Assert.Equal(2, tweens.PooledTweenCount);
        Assert.Equal(0, tweens.PooledSequenceCount);
    }

    [Fact]
    public void SteadyState_StartingRunningAndFinishingTweens_AllocatesNothing()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var objects = new SceneObject[20];
        for (int i = 0; i < objects.Length; i++)
            objects[i] = world.CreateObject("x");
        int callbacks = 0;
        // Created once, outside the measured frames, because a new delegate or path array per
        // frame would count as an allocation.
        Action onDone = () => callbacks++;
        Vector3[] path = [new(1f, 0f, 0f), new(1f, 1f, 0f), new(0f, 1f, 1f)];
        for (int i = 0; i < 10; i++)
            objects[i].TweenMove(new Vector3(0f, 1f, 0f), 0.5f).SetLoops(-1, LoopKind.Yoyo);

        // An object comes round again after 10 frames (about 0.17 s), when its 0.05 s tweens and
        // its sequence of two 0.03 s loops are over, so the number of live tweens levels off.
        void Frame(int frame)
        {
            var obj = objects[10 + frame % 10];
            obj.TweenMove(new Vector3(frame % 7, 0f, 0f), 0.05f).SetEase(Ease.OutBack).OnComplete(onDone);
            obj.TweenPath(path, 0.05f, resolution: 8);
            world.Tweens.Sequence()
                .Append(obj.TweenScale(1.5f, 0.03f))
                .Join(obj.TweenRotateBy(new Vector3(0f, 45f, 0f), 0.03f))
                .AppendCallback(onDone)
                .SetLoops(2, LoopKind.Yoyo);
            world.Step(1f / 60f);
        }

        // Warm-up: the pools must reach their peak size before the counter is read.
        for (int f = 0; f < 200; f++)
            Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 200; f < 400; f++)
            Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that tweens did complete, so the zero above does not come from idle frames.
        Assert.True(callbacks > 0);
    }
}
