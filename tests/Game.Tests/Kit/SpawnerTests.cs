/*
 * Drives Spawner in a headless world and checks how it shares one loaded asset among many copies.
 * SpawnerScene builds the host, registers the templates and fills the spawner's reference list; a
 * test then calls Spawn and steps the host by hand. Loads and instantiations finish only on host
 * steps, so the number of steps between two assertions is part of what is tested. Results are read
 * from the world's root objects, from the loader's pending, loaded and instance state, and from
 * the captured log.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Game.Tests.Kit;

/// <summary>A world with a spawner whose list holds the references it is given; "fx" and "hurt" are registered.</summary>
internal sealed class SpawnerScene : IDisposable
{
    /// <summary>
    /// Exceptions thrown by behaviours are rethrown, so a failure inside the spawner fails the
    /// test. Only the two keys registered here can load; a reference to another key, such as
    /// "missing", is how a test gets a failed load.
    /// </summary>
    public SpawnerScene(params AssetReference[] references)
    {
        Host = new HeadlessHost();
        World.RethrowBehaviourExceptions = true;
        Loader = World.Assets;
        Loader.Register("fx", new Template("Fx", _ => { }));
        Loader.Register("hurt", new Template("Hurt", _ => { }));
        Spawner = World.CreateObject("Spawner").Add<Spawner>();
        Spawner.assetReferences.AddRange(references);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public AssetLoader Loader { get; }

    public Spawner Spawner { get; }

    /// <summary>
    /// Leaves out objects already marked for destruction and returns a snapshot list, which later
    /// steps do not change.
    /// </summary>
    public List<SceneObject> Copies(string name) => World.Roots.Where(o => o.Name == name && !o.IsDestroyPending).ToList();

    public void Dispose() => Host.Dispose();
}

public class SpawnerTests
{
    private static readonly Quaternion _a = Rotations.FromEuler(0, 30, 0);
    private static readonly Quaternion _b = Rotations.FromEuler(0, 60, 0);
    private static readonly Quaternion _c = Rotations.FromEuler(0, 90, 0);

    /// <summary>
    /// Compares by the angle between the two rotations, with a tolerance, so rounding in the
    /// components does not matter.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void RequestsDuringTheLoad_AreQueued_AndAllTakeTheFirstRequestsRotation()
    {
        using var scene = new SpawnerScene(new AssetReference("fx"));
        scene.Spawner.Spawn(0, new Vector3(1, 0, 0), _a);
        scene.Spawner.Spawn(0, new Vector3(2, 0, 0), _b);
        scene.Spawner.Spawn(0, new Vector3(3, 0, 0), _c);
        Assert.Equal(1, scene.Loader.PendingCount); // one load, nothing else yet

        scene.Host.Step(); // the load completes and starts three instantiations
        Assert.Empty(scene.Copies("Fx"));
        Assert.Equal(3, scene.Loader.PendingCount);
        scene.Host.Step();

        var copies = scene.Copies("Fx");
        // The copies appear in the order of the requests, each at its own position; only the
        // rotation is shared. The second and third asked for 60 and 90 degrees but get the first
        // one's 30.
        Assert.Equal([1f, 2f, 3f], copies.Select(c => c.Position.X));
        foreach (var copy in copies)
        {
            AssertRotation(_a, copy.Rotation);
            Assert.NotNull(copy.Get<NotifyOnDestroy>());
        }
        Assert.Same(scene.Spawner.assetReferences[0], copies[0].Get<NotifyOnDestroy>()!.AssetReference);
    }

    [Fact]
    public void RequestAfterTheLoad_InstantiatesAtOnceWithItsOwnRotation()
    {
        using var scene = new SpawnerScene(new AssetReference("fx"));
        scene.Spawner.Spawn(0, Vector3.Zero, _a);
        // The first frame finishes the load and the second the instantiation, so the next request
        // finds the asset ready.
        scene.Host.StepFrames(2);
        scene.Spawner.Spawn(0, new Vector3(5, 0, 0), _c);
        Assert.Equal(1, scene.Loader.PendingCount); // an instantiation, not a new load
        scene.Host.Step();

        var late = scene.Copies("Fx").Single(c => c.Position.X == 5f);
        AssertRotation(_c, late.Rotation);
    }

    [Fact]
    public void DestroyingTheLastCopy_GivesTheAssetBack_AndTheNextRequestLoadsAgain()
    {
        using var scene = new SpawnerScene(new AssetReference("fx"));
        using var log = Log.Capture();
        scene.Spawner.Spawn(0, Vector3.Zero, Quaternion.Identity);
        scene.Spawner.Spawn(0, Vector3.One, Quaternion.Identity);
        scene.Host.StepFrames(2);
        var copies = scene.Copies("Fx");
        Assert.True(scene.Loader.IsLoaded("fx"));

        // One of two copies is still alive, so the asset must stay loaded and nothing may be
        // logged yet.
        copies[0].Destroy();
        scene.Host.Step();
        Assert.Empty(log.Lines);
        Assert.True(scene.Loader.IsLoaded("fx"));

        copies[1].Destroy();
        scene.Host.Step();
        Assert.Equal(["Removed all fx"], log.Texts);
        Assert.Equal(LogLevel.Info, log.Lines[0].Level);
        Assert.False(scene.Loader.IsLoaded("fx"));
        Assert.Equal(0, scene.Loader.InstanceCount);

        // The asset is gone, so this takes two steps again: one for the load, one for the copy.
        scene.Spawner.Spawn(0, Vector3.Zero, Quaternion.Identity);
        scene.Host.Step();
        Assert.True(scene.Loader.IsLoaded("fx"));
        scene.Host.Step();
        Assert.Single(scene.Copies("Fx"));
    }

    /// <summary>
    /// The key is appended to the message as it stands: null adds nothing, and a key of two blanks
    /// makes a line ending in three.
    /// </summary>
    [Theory]
    [InlineData(null, "Invalid Key ")]
    [InlineData("", "Invalid Key ")]
    [InlineData("  ", "Invalid Key   ")]
    public void InvalidKey_IsLoggedAndNothingLoads(string? key, string line)
    {
        using var scene = new SpawnerScene(new AssetReference(key));
        using var log = Log.Capture();
        scene.Spawner.Spawn(0, Vector3.Zero, Quaternion.Identity);
        Assert.Equal([line], log.Texts);
        Assert.Equal(0, scene.Loader.PendingCount);
    }

    [Fact]
    public void IndexPastTheList_IsIgnoredSilently_AndANegativeOneIsOneErrorLine()
    {
        // With one reference in the list, 1 is the first index past the end.
        using var scene = new SpawnerScene(new AssetReference("fx"));
        using var log = Log.Capture();
        scene.Spawner.Spawn(1, Vector3.Zero, Quaternion.Identity);
        Assert.Empty(log.Lines);
        scene.Spawner.Spawn(-1, Vector3.Zero, Quaternion.Identity);
        Assert.Single(log.Errors);
        Assert.Equal(0, scene.Loader.PendingCount);
    }

    [Fact]
    public void FailedLoad_SpawnsNothingAndCountsNothing()
    {
        using var scene = new SpawnerScene(new AssetReference("missing"));
        using var log = Log.Capture();
        scene.Spawner.Spawn(0, Vector3.Zero, Quaternion.Identity);
        // Three frames are one more than a successful load and instantiation need, so a late copy
        // would show up.
        scene.Host.StepFrames(3);
        Assert.Equal(0, scene.Loader.InstanceCount);
        Assert.Single(scene.World.Roots); // the spawner alone
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Removed all", StringComparison.Ordinal));
    }

    [Fact]
    public void CopyThatCompletesAfterItsAssetWasGivenBack_NeitherReleasesANewerLoadNorBreaksIt()
    {
        using var scene = new SpawnerScene(new AssetReference("fx"));
        using var log = Log.Capture();
        scene.Spawner.Spawn(0, Vector3.Zero, Quaternion.Identity);
        scene.Host.StepFrames(2);
        var first = scene.Copies("Fx").Single();
        scene.Loader.FrameDelay = 2; // so a copy can still be coming when the last one goes

        scene.Spawner.Spawn(0, new Vector3(1, 0, 0), Quaternion.Identity);
        // The copy at X = 1 has been requested but needs two frames. Destroying the only live copy
        // therefore gives the asset back after one step, and the requested copy still arrives on
        // the next.
        first.Destroy();
        scene.Host.Step();
        Assert.False(scene.Loader.IsLoaded("fx"));
        scene.Host.Step();
        var late = scene.Copies("Fx").Single();
        Assert.Equal(1f, late.Position.X);

        scene.Spawner.Spawn(0, new Vector3(2, 0, 0), Quaternion.Identity); // a newer load starts
        late.Destroy();
        scene.Host.Step(); // the late copy's removal meets the newer load still under way
        // Together with the step above this makes four frames: two for the newer load and two for
        // its copy.
        scene.Host.StepFrames(3);

        Assert.Equal(2f, scene.Copies("Fx").Single().Position.X);
        Assert.True(scene.Loader.IsLoaded("fx"));
        // One line for the first copy and one for the late one. The second is logged while the
        // newer load is under way and must not undo it, so the copy at X = 2 survives with its
        // asset loaded.
        Assert.Equal(2, log.Texts.Count(t => t == "Removed all fx"));
    }
}
