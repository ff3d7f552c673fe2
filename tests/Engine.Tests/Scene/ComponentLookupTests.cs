namespace Calendra.Engine.Tests.Scene;

internal interface IMarker
{
}

internal sealed class Marker : Behaviour, IMarker
{
}

internal sealed class Other : Behaviour
{
}

public class ComponentLookupTests
{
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
        Assert.Same(rootOther, leaf.GetInParent<Other>());
        Assert.Same(leafMarker, leaf.GetInParent<Marker>());
        Assert.Same(leafMarker, host.World.FindFirst<IMarker>());
        Assert.Same(leaf, host.World.Find("leaf"));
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
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
        Assert.Equal(31, obj.Layer);
    }
}
