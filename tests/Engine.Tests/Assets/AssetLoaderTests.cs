/*
 * Checks the world's asset loader: loads and copies are requested, stay pending, and complete in a
 * pass made when the host steps a frame. Each test gets a fresh host with two registered
 * templates, makes its requests, steps, and then reads handles, callbacks and the loader's counts.
 * Handles share one loaded asset per key, and the asset stays loaded until the last of them is
 * released. Failures are reported by status, a null result and a logged warning rather than by an
 * exception.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Assets;

public class AssetLoaderTests
{
    private static (HeadlessHost Host, AssetLoader Loader) Make()
    {
        var host = new HeadlessHost();
        host.World.RethrowBehaviourExceptions = true;
        var loader = host.World.Assets;
        // The key, the object's name and the child all differ, so a test can tell which one it is
        // seeing: "box" is the key, "Box" the copy's name, and the lid proves that the build
        // function ran.
        loader.Register("box", new Template("Box", root => root.CreateChild("Lid")));
        loader.Register("ball", new Template("Ball", _ => { }));
        return (host, loader);
    }

    [Fact]
    public void Completions_ArriveAtTheNextFramesPass_InRequestOrder()
    {
        var (host, loader) = Make();
        using var _ = host;
        var order = new List<string>();
        var ball = loader.LoadAsset(new AssetReference("ball"));
        var box = loader.InstantiateAsync(new AssetReference("box"), new Vector3(1, 2, 3), Quaternion.Identity);
        // Subscribing after the request is in time, because nothing completes before the next
        // step.
        ball.Completed += h => order.Add("load " + h.Key);
        box.Completed += h => order.Add("copy " + h.Result!.Name);
        Assert.False(ball.IsDone);
        Assert.Empty(order);

        host.Step();

        Assert.Equal(["load ball", "copy Box"], order);
        Assert.Equal(AssetStatus.Succeeded, ball.Status);
        Assert.True(loader.IsLoaded("ball"));
        Assert.Equal(new Vector3(1, 2, 3), box.Result!.Position);
        Assert.Equal(1, box.Result.ChildCount);
        // Only the copy counts as an instance; the plain load of "ball" makes none.
        Assert.Equal(1, loader.InstanceCount);
    }

    [Fact]
    public void FrameDelay_HoldsCompletionsBackThatManyFrames_AndCompleteAllDeliversAtOnce()
    {
        var (host, loader) = Make();
        using var _ = host;
        // Set before the request it should delay. With 3, two steps leave the handle pending and
        // the third completes it.
        loader.FrameDelay = 3;
        var handle = loader.LoadAsset(new AssetReference("ball"));
        host.StepFrames(2);
        Assert.False(handle.IsDone);
        host.Step();
        Assert.True(handle.IsDone);

        var copy = loader.InstantiateAsync(new AssetReference("box"), Vector3.Zero, Quaternion.Identity);
        SceneObject? chained = null;
        // The callback makes a new request while CompleteAll is running. CompleteAll must go on
        // until nothing is pending, and ignore the delay of 3, or the inner copy would never
        // arrive.
        copy.Completed += _ => loader.InstantiateAsync(new AssetReference("ball"), Vector3.Zero, Quaternion.Identity).Completed += h => chained = h.Result;
        loader.CompleteAll();
        Assert.True(copy.IsDone);
        Assert.NotNull(chained);
        Assert.Equal(0, loader.PendingCount);
    }

    [Fact]
    public void UnknownKey_FailsWithOneWarning_AndStillCallsBack()
    {
        var (host, loader) = Make();
        using var _ = host;
        using var log = Log.Capture();
        bool called = false;
        var load = loader.LoadAsset(new AssetReference("nothing"));
        var copy = loader.InstantiateAsync(new AssetReference("nothing"), Vector3.Zero, Quaternion.Identity);
        // Becomes true only if the callback runs and its result is null, so one flag checks both.
        copy.Completed += h => called = h.Result is null;
        host.Step();

        Assert.Equal(AssetStatus.Failed, load.Status);
        Assert.Null(load.Result);
        Assert.True(called);
        Assert.False(loader.IsLoaded("nothing"));
        // One warning for each request, not for each key: the load and the copy both name
        // 'nothing'.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("'nothing'")));
    }

    [Fact]
    public void ZeroRotation_CountsAsNone()
    {
        var (host, loader) = Make();
        using var _ = host;
        // All zeros is the default value of the struct and no valid rotation; identity has W = 1.
        // A caller who leaves the rotation unset thus gets an unturned object.
        var copy = loader.InstantiateAsync(new AssetReference("ball"), Vector3.Zero, new Quaternion(0, 0, 0, 0));
        host.Step();
        Assert.Equal(Quaternion.Identity, copy.Result!.Rotation);
    }

    [Fact]
    public void ReleaseInstance_DestroysOnlyCopiesTheLoaderMade()
    {
        var (host, loader) = Make();
        using var _ = host;
        using var log = Log.Capture();
        var copy = loader.InstantiateAsync(new AssetReference("ball"), Vector3.Zero, Quaternion.Identity);
        host.Step();
        // Made by the world directly, so the loader does not know it and must refuse it, with a
        // warning, and leave it alive.
        var stranger = host.World.CreateObject("stranger");

        Assert.True(loader.ReleaseInstance(copy.Result!));
        Assert.False(loader.ReleaseInstance(stranger));
        // Destruction is checked only after a further step, so the test does not demand that it
        // happen inside ReleaseInstance.
        host.Step();

        Assert.True(copy.Result!.IsDestroyed);
        Assert.False(stranger.IsDestroyed);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'stranger'"));
        Assert.Equal(0, loader.InstanceCount);
    }

    [Fact]
    public void Release_GivesTheAssetBackWhenTheLastHandleGoes_AndCancelsAPendingLoad()
    {
        var (host, loader) = Make();
        using var _ = host;
        var first = loader.LoadAsset(new AssetReference("ball"));
        var second = loader.LoadAsset(new AssetReference("ball"));
        host.Step();
        loader.Release(first);
        // A second release of the same handle must not count. If it did, two releases would use up
        // both holds and unload "ball" while the second handle still needs it.
        loader.Release(first);
        Assert.True(loader.IsLoaded("ball"));
        Assert.False(first.IsValid);
        loader.Release(second);
        Assert.False(loader.IsLoaded("ball"));

        var cancelled = loader.LoadAsset(new AssetReference("ball"));
        bool called = false;
        cancelled.Completed += _ => called = true;
        loader.Release(cancelled);
        // Two steps, one more than a request needs by default, so a cancelled load that was merely
        // late would show up here.
        host.StepFrames(2);
        Assert.False(called);
        Assert.False(cancelled.IsDone);
        Assert.False(loader.IsLoaded("ball"));
    }

    [Fact]
    public void CallbackAddedAfterCompletion_RunsAtTheNextPass_NotInsideTheAdd()
    {
        var (host, loader) = Make();
        using var _ = host;
        var handle = loader.LoadAsset(new AssetReference("ball"));
        host.Step();
        int calls = 0;
        // The handle is already done. The callback is queued for the next pass, so the
        // subscriber's code never runs in the middle of its own subscription, and it runs just
        // once.
        handle.Completed += _ => calls++;
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
        host.Step();
        Assert.Equal(1, calls);
    }
}
