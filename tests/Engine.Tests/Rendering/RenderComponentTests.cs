/*
 * Checks the data that rendering components hand to a renderer: materials, draw lists, line
 * measurements and blob shadows. Components are added to objects in a HeadlessHost and their
 * results read directly, so no picture is drawn. The draw lists belong to the host's world and
 * follow the state of its objects, while Material can be tested without a world.
 */
using System.Numerics;
using Calendra.Engine;

namespace Calendra.Engine.Tests.Rendering;

public class RenderComponentTests
{
    [Fact]
    public void RendererMaterials_AreOwnInstances_SoColouringOneLeavesTheOthers()
    {
        using var host = new HeadlessHost();
        var shared = new Material(new Vector4(1f, 0.8f, 0.9f, 1f), "pink");
        var a = host.World.CreateObject("a").Add<MeshRenderer>();
        var b = host.World.CreateObject("b").Add<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer its own instance, so the write reaches neither the
        // shared material nor b. Later reads must return that same instance, or the colour just
        // set would be lost.
        a.Material.Color = new Vector4(1f, 0f, 0f, 1f);

        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), a.Material.Color);
        Assert.Equal(shared.Color, b.Material.Color);
        Assert.Equal(new Vector4(1f, 0.8f, 0.9f, 1f), shared.Color);
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void MaterialSlots_ColourIndependently_AndSubmeshesPastTheLastUseTheLast()
    {
        using var host = new HeadlessHost();
        var body = host.World.CreateObject("body").Add<MeshRenderer>();
        // Setting slot 1 first also fills slot 0, with a white material. That makes two slots:
        // submesh 5 falls back to slot 1, while GetMaterial(3) has no such fallback and throws.
        body.SetSharedMaterial(1, new Material(new Vector4(0.2f, 0.6f, 0.5f, 1f)));
        body.Materials[1].Color = new Vector4(0f, 0f, 1f, 1f);
        Assert.Equal(Vector4.One, body.GetMaterial(0).Color);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), body.MaterialForSubmesh(1).Color);
        Assert.Same(body.MaterialForSubmesh(1), body.MaterialForSubmesh(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.GetMaterial(3));
    }

    [Fact]
    public void Transparency_FollowsTheFlagOrTheAlpha()
    {
        Assert.False(new Material().IsTransparent);
        Assert.True(new Material(new Vector4(1f, 1f, 1f, 0.5f)).IsTransparent);
        Assert.True(new Material { Transparent = true }.IsTransparent);
    }

    [Fact]
    public void RenderLists_FollowEnablingDisablingAndDestruction()
    {
        using var host = new HeadlessHost();
        var objects = Enumerable.Range(0, 4).Select(i => host.World.CreateObject("r" + i)).ToArray();
        var renderers = objects.Select(o => o.Add<MeshRenderer>()).ToArray();
        objects[0].Add<LineRenderer>();
        Assert.Equal(4, host.World.Rendering.MeshRenderers.Count);
        Assert.Single(host.World.Rendering.Lines);

        // Three ways out of the lists: a disabled component, an inactive object and a destroyed
        // one. Deactivating object 0 takes its line along with its mesh. The step is needed
        // because destruction completes at the end of a frame.
        renderers[1].Enabled = false;
        objects[0].SetActive(false);
        objects[3].Destroy();
        host.Step();
        Assert.Equal(new[] { renderers[2] }, host.World.Rendering.MeshRenderers);
        Assert.Empty(host.World.Rendering.Lines);

        // Enabling puts the renderer back at once, without a step.
        renderers[1].Enabled = true;
        Assert.Equal(2, host.World.Rendering.MeshRenderers.Count);

        // A second world starts with empty lists and leaves the first world's two entries alone,
        // so the lists must not be static.
        using var fresh = new HeadlessHost();
        Assert.Empty(fresh.World.Rendering.MeshRenderers);
        Assert.Equal(2, host.World.Rendering.MeshRenderers.Count);
    }

    [Fact]
    public void Line_LengthAndTextureScale_AsThePathHintUsesThem()
    {
        using var host = new HeadlessHost();
        var line = host.World.CreateObject("path").Add<LineRenderer>();
        line.SetPositions([Vector3.Zero, new(3f, 0f, 0f), new(3f, 0f, 4f)]);
        // The segments are 3 and 4 long, so Length is 7 and the X scale 7 / 5 = 1.4, with Y kept
        // at 1. The scale set on the line must show up on its material.
        line.TextureScale = new Vector2(line.Length / 5f, line.TextureScale.Y);
        Assert.Equal(7f, line.Length, 5);
        Assert.Equal(new Vector2(1.4f, 1f), line.Material.TextureScale);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(3));
    }

    [Fact]
    public void BlobShadow_LiesOnTheFloor_AndFadesWithHeight()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("chair");
        var shadow = obj.Add<BlobShadow>();
        obj.Position = new Vector3(1f, 0f, 2f);
        var low = shadow.Evaluate();
        // Only the height changes. The centre stays on the floor at y = 0 below the object, while
        // opacity and radius both shrink.
        obj.Position = new Vector3(1f, 3f, 2f);
        var high = shadow.Evaluate();
        Assert.Equal(new Vector3(1f, 0f, 2f), high.Centre);
        Assert.True(high.Opacity < low.Opacity && high.Radius < low.Radius);
    }
}
