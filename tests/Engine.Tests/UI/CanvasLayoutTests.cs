using System.Numerics;

namespace Calendra.Engine.Tests.UI;

public class CanvasLayoutTests
{
    private static void AssertRect(PixelRect actual, float x, float y, float w, float h)
    {
        Assert.Equal(x, actual.X, 2);
        Assert.Equal(y, actual.Y, 2);
        Assert.Equal(w, actual.Width, 2);
        Assert.Equal(h, actual.Height, 2);
    }

    [Theory]
    // 540 x 960 is exactly half the reference on both axes.
    [InlineData(540, 960, 0.5f, 0.5f)]
    // 1080 x 2400: width ratio 1, height ratio 1.25; the log blend at 0.5 is sqrt(1.25).
    [InlineData(1080, 2400, 0.5f, 1.1180340f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    public void Canvas_ScaleFactor_BlendsWidthAndHeightRatios(int width, int height, float match, float expected)
    {
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        var canvas = UiBuild.Canvas(host.World);
        canvas.MatchWidthOrHeight = match;
        canvas.Layout();

        Assert.Equal(expected, canvas.ScaleFactor, 5);
        // The canvas's own rectangle is the whole screen.
        AssertRect(canvas.Rect.ScreenRect, 0, 0, width, height);
    }

    [Fact]
    public void AnchoredElements_LandOnTheirPixels_At540x960()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var canvas = UiBuild.Canvas(host.World).SceneObject;

        // Top-right corner, 20 in and 40 down (y up, so -40), 200 x 100 reference units; s = 0.5.
        var badge = UiBuild.Rect(canvas, "badge", new Vector2(-20, -40), new Vector2(200, 100), anchor: Vector2.One, pivot: Vector2.One);
        AssertRect(badge.ScreenRect, 540 - 10 - 100, 20, 100, 50);

        // Stretched over the bottom half, inset by 10 units at each side through the size delta.
        var footer = canvas.CreateChild("footer").Add<UiRect>();
        footer.AnchorMin = Vector2.Zero;
        footer.AnchorMax = new Vector2(1, 0.5f);
        footer.Size = new Vector2(-20, 0);
        footer.AnchoredPosition = Vector2.Zero;
        AssertRect(footer.ScreenRect, 5, 480, 530, 480);
        Assert.Equal(new Vector2(1060, 960), footer.RectSize);
    }

    [Fact]
    public void AnchoredElements_FollowTheScreen_At1080x2400()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var canvas = UiBuild.Canvas(host.World).SceneObject;
        var badge = UiBuild.Rect(canvas, "badge", new Vector2(-20, -40), new Vector2(200, 100), anchor: Vector2.One, pivot: Vector2.One);

        host.World.Screen.Resize(1080, 2400);
        host.Step();

        // s = 1.1180340: right edge 20 s from the screen's, top 40 s down.
        AssertRect(badge.ScreenRect, 1080f - 22.36068f - 223.6068f, 44.72136f, 223.6068f, 111.8034f);
        Assert.Equal(new Vector2(-20, -40), badge.AnchoredPosition);
    }

    [Fact]
    public void Position_IsThePivotsPixel_AndRoundTripsThroughAnchoredPosition()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var canvas = UiBuild.Canvas(host.World).SceneObject;
        // The layer sits 100 right and 50 up of the centre at scale 2, so one of its units is 1 pixel.
        var layer = UiBuild.Rect(canvas, "layer", new Vector2(100, 50), new Vector2(400, 400));
        layer.SceneObject.LocalScale = new Vector3(2, 2, 1);
        var icon = UiBuild.Rect(layer.SceneObject, "icon", Vector2.Zero, new Vector2(40, 40));

        // The layer's pivot: (270 + 100 * 0.5, 480 - 50 * 0.5).
        Assert.Equal(new Vector3(320, 455, 0), layer.SceneObject.Position);

        icon.SceneObject.Position = new Vector3(300, 400, 0);
        Assert.Equal(new Vector2(300, 400), icon.ScreenRect.Center);
        AssertRect(icon.ScreenRect, 280, 380, 40, 40);
        var anchored = icon.AnchoredPosition;
        Assert.Equal(-20f, anchored.X, 4);
        Assert.Equal(55f, anchored.Y, 4);

        // A tween writing the anchored position moves the element on the screen at once.
        icon.AnchoredPosition = new Vector2(10, 0);
        Assert.Equal(new Vector3(330, 455, 0), icon.SceneObject.Position);

        // A new screen size moves the layer, and the icon keeps its anchored position in it.
        host.World.Screen.Resize(1080, 1920);
        host.Step();
        Assert.Equal(new Vector3(640, 910, 0), layer.SceneObject.Position);
        Assert.Equal(new Vector3(660, 910, 0), icon.SceneObject.Position);
        Assert.Equal(new Vector2(10, 0), icon.AnchoredPosition);
    }

    [Fact]
    public void SpawnedIcon_KeepsItsScreenPointWhenParented_AndMovesToTheTargetsPoint()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var canvas = UiBuild.Canvas(host.World).SceneObject;
        var layer = UiBuild.Panel(canvas, "coins");
        var target = UiBuild.Rect(layer.SceneObject, "target", new Vector2(-80, -80), new Vector2(60, 60), anchor: Vector2.One);

        // Spawned with no parent at a projected screen point, then moved into the layer.
        var icon = host.World.CreateObject("icon");
        var rect = icon.Add<UiRect>();
        rect.Size = new Vector2(60, 60);
        // Same anchors as the target, so equal anchored positions mean the same place.
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        icon.Position = new Vector3(120, 800, 0);
        icon.SetParent(layer.SceneObject, keepWorldPlacement: true);
        icon.LocalScale = Vector3.One;

        Assert.Equal(new Vector2(120, 800), rect.ScreenRect.Center);
        Assert.Equal(30f, rect.ScreenRect.Width, 3); // 60 units at s = 0.5

        rect.AnchoredPosition = target.AnchoredPosition;
        Assert.Equal(target.SceneObject.Position, icon.Position);
    }

    [Fact]
    public void CopyPlacedUnderAPanel_KeepsItsAnchoredPosition()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuild.Canvas(host.World).SceneObject;
        var panel = UiBuild.Rect(canvas, "panel", Vector2.Zero, new Vector2(600, 600));
        var template = new Template("row", root =>
        {
            var rect = root.Add<UiRect>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.AnchoredPosition = new Vector2(50, -50);
        });

        var copy = host.World.Instantiate(template, panel.SceneObject).Get<UiRect>()!;

        Assert.Equal(new Vector2(50, -50), copy.AnchoredPosition);
        // Panel's top-left is (270 - 150, 480 - 150); 50 units are 25 pixels right and down.
        Assert.Equal(new Vector3(145, 355, 0), copy.SceneObject.Position);
    }

    [Fact]
    public void ParentSizeChange_MovesAnchoredChildrenWithTheEdge()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuild.Canvas(host.World).SceneObject;
        var holder = UiBuild.Rect(canvas, "holder", Vector2.Zero, new Vector2(300, 900), pivot: new Vector2(0.5f, 1f));
        var bottomButton = UiBuild.Rect(holder.SceneObject, "last", new Vector2(0, 40), new Vector2(100, 60), anchor: new Vector2(0.5f, 0f));
        float before = bottomButton.ScreenRect.Bottom;

        holder.Size = new Vector2(300, 300);

        // The holder shrinks toward its top pivot; the child rides its bottom edge up by 600 units.
        Assert.Equal(before - 300f, bottomButton.ScreenRect.Bottom, 3);
    }

    [Fact]
    public void DrawList_IsHierarchyOrderDepthFirst_WithoutInactiveOrDisabledGraphics()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuild.Canvas(host.World);
        var a = UiBuild.Image(canvas.SceneObject, "a", Vector2.Zero, new Vector2(10), Vector4.One);
        var a1 = UiBuild.Text(a.SceneObject, "a1", "x", 20, Vector2.Zero, new Vector2(10));
        var b = UiBuild.Image(canvas.SceneObject, "b", Vector2.Zero, new Vector2(10), Vector4.One);
        var hidden = UiBuild.Image(canvas.SceneObject, "hidden", Vector2.Zero, new Vector2(10), Vector4.One);
        hidden.SceneObject.SetActive(false);
        var off = UiBuild.Image(b.SceneObject, "off", Vector2.Zero, new Vector2(10), Vector4.One);
        off.Enabled = false;

        var list = new List<UiGraphic>();
        canvas.CollectDrawList(list);

        Assert.Equal(new UiGraphic[] { a, a1, b }, list);
    }

    [Fact]
    public void WorldCanvas_LiesInItsPlane_OrTurnsToTheCamera()
    {
        using var host = new HeadlessHost();
        var camObj = host.World.CreateObject("camera");
        var camera = camObj.Add<Camera>();
        camObj.SetPlacement(new Vector3(0, 10, -10), Rotations.FromEuler(45, 0, 0));

        var canvas = UiBuild.Canvas(host.World, "price");
        canvas.RenderMode = CanvasRenderMode.World;
        canvas.Layout();
        var obj = canvas.SceneObject;
        obj.SetPlacement(new Vector3(2, 0, 3), Rotations.FromEuler(90, 0, 0));
        obj.LocalScale = new Vector3(0.01f);
        canvas.Rect.Size = new Vector2(200, 100);
        var label = UiBuild.Text(obj, "label", "120$", 40, Vector2.Zero, new Vector2(200, 100));

        Span<Vector3> corners = stackalloc Vector3[4];
        canvas.GetDrawCorners(label.Rect, camera, corners);
        // Flat on the floor: 2 x 1 world units around (2, 0, 3), its top toward +z.
        Assert.Equal(new Vector3(1, 0, 3.5f), corners[0], new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(3, 0, 2.5f), corners[2], new Vec3Tolerance(1e-4f));

        canvas.Facing = WorldCanvasFacing.Billboard;
        canvas.GetDrawCorners(label.Rect, camera, corners);
        // Facing the camera: the quad spans the camera's right and up, centred on the canvas.
        var right = corners[1] - corners[0];
        var up = corners[0] - corners[3];
        Assert.Equal(0f, Vector3.Dot(right, camObj.Forward), 4);
        Assert.Equal(0f, Vector3.Dot(up, camObj.Forward), 4);
        Assert.Equal(2f, Vector3.Dot(right, camObj.Right), 4);
        Assert.Equal(1f, Vector3.Dot(up, camObj.Up), 4);
        Assert.Equal(new Vector3(2, 0, 3), (corners[0] + corners[2]) * 0.5f, new Vec3Tolerance(1e-4f));
    }

    [Theory]
    // 540 x 960 has s = 0.5; the player's scale multiplies it.
    [InlineData(540, 960, 1.2f, 0f, 0f, 0.6f)]
    [InlineData(540, 960, 0.8f, 0f, 0f, 0.4f)]
    // A 980-unit card must stay on a 540-pixel window: at most 540 / 980.
    [InlineData(540, 960, 1.4f, 980f, 980f, 0.5510204f)]
    [InlineData(540, 960, 1.0f, 980f, 980f, 0.5f)]
    // Landscape 1920 x 1080 (s = 1): a 1400-unit-tall card forces the scale below 1.
    [InlineData(1920, 1080, 1.0f, 980f, 1400f, 0.7714286f)]
    public void UiScale_MultipliesTheScaleFactor_WithinTheMinimumSize(int width, int height, float uiScale, float minWidth, float minHeight, float expected)
    {
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        var canvas = UiBuild.Canvas(host.World);
        canvas.MinimumSize = new Vector2(minWidth, minHeight);
        host.World.Ui.UiScale = uiScale;
        var panel = UiBuild.Panel(canvas.SceneObject, "panel");
        host.Step();

        Assert.Equal(expected, canvas.ScaleFactor, 5);
        // Stretched panels still cover the window: the canvas has fewer units instead.
        AssertRect(panel.ScreenRect, 0, 0, width, height);
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
