namespace Calendra.Engine.Tests.Scene;

/// <summary>
/// Lets a lookup by interface be tested apart from one by class; Marker implements it and Other
/// does not.
/// </summary>
internal interface IMarker
{
}

internal sealed class Marker : Behaviour, IMarker
{
}

internal sealed class Other : Behaviour
{
}

/// <summary>Made only by the test below, after a search for its interface.</summary>
internal sealed class LateMarker : Behaviour, IMarker
{
}

public class ComponentLookupTests
{
    /// <summary>Searches skip subtrees that hold none of the classes looked for; what changes the tree must keep them found.</summary>
    [Fact]
    public void Lookups_FindWhatWasAddedOrMovedInAfterAnEarlierSearch()
    {
        using var host = new HeadlessHost();
        var root = host.World.CreateObject("root");
        var deep = root.CreateChild("a").CreateChild("b").CreateChild("c");
        var elsewhere = host.World.CreateObject("elsewhere");
        var moved = elsewhere.CreateChild("moved").CreateChild("leaf").Add<Marker>();
        Assert.Null(root.GetInChildren<IMarker>());
        Assert.Empty(root.GetAllInChildren<Marker>());

        var late = deep.Add<LateMarker>(); // a class never seen before this search's first
        Assert.Same(late, root.GetInChildren<IMarker>());
        Assert.Same(late, host.World.FindFirst<LateMarker>());

        moved.SceneObject.Parent!.SetParent(deep);
        Assert.Equal([moved], root.GetAllInChildren<Marker>());
        Assert.Equal([late, moved], root.GetAllInChildren<IMarker>());
        Assert.Empty(elsewhere.GetAllInChildren<Marker>());

        moved.SceneObject.SetParent(elsewhere); // leaving stale bits behind finds nothing stale
        Assert.Empty(root.GetAllInChildren<Marker>());
        Assert.Equal([moved], elsewhere.GetAllInChildren<Marker>());
    }

    [Fact]
    public void Lookups_FindByClassOrInterfaceAcrossTheHierarchy()
    {
        using var host = new HeadlessHost();
        var root = host.World.CreateObject("root");
        var hidden = root.CreateChild("hidden");
        var hiddenMarker = hidden.Add<Marker>();
        hidden.SetActive(false);
        var visible = root.CreateChild("visible");
        var leaf = visible.CreateChild("leaf");
        var leafMarker = leaf.Add<Marker>();
        var rootOther = root.Add<Other>();

        Assert.Null(root.Get<Marker>());
        Assert.Same(rootOther, root.Get<Other>());
        Assert.Same(leafMarker, root.GetInChildren<Marker>());
        Assert.Same(hiddenMarker, root.GetInChildren<IMarker>(includeInactive: true));
        Assert.Equal([leafMarker], root.GetAllInChildren<IMarker>());
        Assert.Equal([hiddenMarker, leafMarker], root.GetAllInChildren<Marker>(includeInactive: true));
        // One class answers differently for each T asked about it: the base class takes both.
        Assert.Equal([rootOther, leafMarker], root.GetAllInChildren<Behaviour>());
        Assert.Null(leaf.Get<Other>());
        Assert.Same(rootOther, leaf.GetInParent<Other>());
        Assert.Same(leafMarker, leaf.GetInParent<Marker>());
        Assert.Same(leafMarker, host.World.FindFirst<IMarker>());
        Assert.Same(leaf, host.World.Find("leaf"));
    }

    /// <summary>A level swapped out this frame must not be found by the rest of the frame (a floor rebuilt from it kept its walls).</summary>
    [Fact]
    public void ASubtreeDestroyedThisFrame_IsNotFound_WhileItsHooksRunOn()
    {
        using var host = new HeadlessHost();
        var container = host.World.CreateObject("container");
        var old = container.CreateChild("old");
        old.CreateChild("deep").Add<Marker>();
        var oldRoot = host.World.CreateObject("oldRoot");
        oldRoot.Add<Other>();
        host.Step();

        old.Destroy();
        oldRoot.Destroy();
        // No step follows the Destroy calls, so the old objects still await removal when the
        // lookups run. The old marker sits one level below the destroyed object, so the whole
        // subtree has to be skipped.
        var fresh = container.CreateChild("fresh").Add<Marker>();

        Assert.Equal([fresh], host.World.FindAll<Marker>());
        Assert.Same(fresh, host.World.FindFirst<Marker>());
        Assert.Same(fresh, container.GetInChildren<Marker>());
        Assert.Null(host.World.FindFirst<Other>());
    }

    [Fact]
    public void TagsAndLayers()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("p");
        obj.Tag = "Player";
        Assert.True(obj.CompareTag("Player"));
        Assert.False(obj.CompareTag("player"));
        obj.Layer = 31;
        // 31 is the highest layer accepted. The failed assignment must leave the old value in
        // place, as the next line checks.
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
        Assert.Equal(31, obj.Layer);
    }
}
