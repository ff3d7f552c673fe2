/*
 * Checks an object pool that works as a ring: SpawnFromPool hands out copies in a fixed order and
 * returns to the oldest one even if it is still in play. MakePooler builds a pool of Counted
 * copies, whose counter shows how often each was given back. The tests spawn, deactivate and reset
 * copies, then read their state, parent and place. A refused spawn returns null and logs an error,
 * so those tests capture the log.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory;
using Quillory.Manager;

namespace Calendra.Game.Tests.Framework;

internal sealed class Counted : PoolObject
{
    /// <summary>
    /// Starts at 1 in practice, because the pool deactivates each copy once when it makes it.
    /// </summary>
    public int gaveBack;

    public override void Deactivate()
    {
        base.Deactivate();
        gaveBack++;
    }
}

public class PoolTests
{
    private static ObjectPooler MakePooler(HeadlessHost host, int size = 3)
    {
        var obj = host.World.CreateObject("pools");
        // The pooler makes its copies when it wakes, so the pool entry has to be added while the
        // object is inactive.
        obj.SetActive(false);
        var pooler = obj.Add<ObjectPooler>();
        pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Stuff, size = size, poolObject = new Template("stuff", root => root.Add<Counted>()) });
        obj.SetActive(true);
        return pooler;
    }

    [Fact]
    public void Ring_HandsOutTheOldestCopyAgainWhenMoreAreAskedForThanItHolds()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(host);
        var spawned = 0;
        ObjectPooler.OnObjectSpawned += () => spawned++;
        var parent = host.World.CreateObject("desk");

        var first = pooler.SpawnFromPool(PoolTags.Stuff, new Vector3(1, 0, 0), parent)!;
        pooler.SpawnFromPool(PoolTags.Stuff, Vector3.Zero, parent);
        pooler.SpawnFromPool(PoolTags.Stuff, Vector3.Zero, null);
        // The ring holds three, so the fourth call comes round to the first copy, which is still
        // active under the desk, and moves it to the new place with no parent.
        var fourth = pooler.SpawnFromPool(PoolTags.Stuff, new Vector3(0, 0, 9), Rotations.FromEuler(0, 180, 0), null)!;

        Assert.Same(first, fourth);
        Assert.True(fourth.SceneObject.ActiveSelf);
        Assert.Null(fourth.SceneObject.Parent);
        Assert.Equal(new Vector3(0, 0, 9), fourth.SceneObject.Position);
        // The event is raised for the reused copy as well.
        Assert.Equal(4, spawned);
    }

    [Fact]
    public void IsNextInUse_TellsWhetherTheRingWouldTakeACopyStillInPlay()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(host, size: 2);
        Assert.False(pooler.IsNextInUse(PoolTags.Stuff));
        var a = pooler.SpawnFromPool(PoolTags.Stuff, Vector3.Zero, null)!;
        pooler.SpawnFromPool(PoolTags.Stuff, Vector3.Zero, null);
        // Both copies are out, so the next spawn would take a back from play.
        Assert.True(pooler.IsNextInUse(PoolTags.Stuff));
        a.Deactivate();
        // The second copy is still out; the answer depends on the next copy in the ring alone.
        Assert.False(pooler.IsNextInUse(PoolTags.Stuff));
        Assert.False(pooler.IsNextInUse("no such tag"));
    }

    [Fact]
    public void GiveBack_KeepsTheRingOrder()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(host);
        var a = pooler.SpawnFromPool(PoolTags.Stuff, Vector3.Zero, null)!;
        var b = pooler.SpawnFromPool(PoolTags.Stuff, Vector3.Zero, null)!;
        b.Deactivate();
        var next = pooler.SpawnFromPool(PoolTags.Stuff, Vector3.Zero, null)!;
        // Giving b back does not move it to the front: the third copy comes next, and then a,
        // although a is still in play.
        Assert.NotSame(b, next);
        Assert.NotSame(a, next);
        Assert.Same(a, pooler.SpawnFromPool(PoolTags.Stuff, Vector3.Zero, null));
    }

    [Fact]
    public void ResetPools_GivesEveryCopyBackUnderThePoolManager()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(host);
        var level = host.World.CreateObject("level");
        var copy = (Counted)pooler.SpawnFromPool(PoolTags.Stuff, new Vector3(3, 0, 3), level)!;
        // Turned on purpose, so that the reset has a rotation to undo.
        copy.SceneObject.Rotation = Rotations.FromEuler(0, 45, 0);
        Assert.Equal(1, copy.gaveBack); // made and given back once at creation

        pooler.ResetPools();
        var all = pooler.SceneObject.GetAllInChildren<Counted>(includeInactive: true);
        Assert.Equal(3, all.Count);
        Assert.All(all, c =>
        {
            Assert.False(c.SceneObject.ActiveSelf);
            Assert.Same(pooler.SceneObject, c.SceneObject.Parent);
            // One from creation and one from the reset, which gives back the two copies that were
            // not spawned as well.
            Assert.Equal(2, c.gaveBack);
            Assert.Equal(Quaternion.Identity, c.SceneObject.Rotation);
        });
    }

    [Fact]
    public void EmptyPool_RefusesWithALogLineInsteadOfThrowing()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // The tag is known but its ring is empty, so the message differs from the one for an
        // unknown tag.
        var pooler = MakePooler(host, size: 0);
        Assert.Null(pooler.SpawnFromPool(PoolTags.Stuff, Vector3.Zero, null));
        Assert.Equal(["Pool has no copies: stuff"], log.Errors);
    }

    [Fact]
    public void UnknownTag_LogsOneLinePerCallAndReturnsNone()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var pooler = MakePooler(host);
        Assert.Null(pooler.SpawnFromPool("coins", Vector3.Zero, null));
        // The repeated call shows that the error is logged again and not just the first time.
        Assert.Null(pooler.SpawnFromPool("coins", Vector3.Zero, null));
        Assert.Equal(["Check the tag!: coins", "Check the tag!: coins"], log.Errors);
    }
}
