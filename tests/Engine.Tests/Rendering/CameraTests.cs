/*
 * Checks how a camera maps the world to window pixels and back, for both projection kinds. Each
 * test opens its own HeadlessHost and gets its camera from MakeCamera, which stands it at z = -10
 * looking along +z, so the world origin lies 10 units ahead in the middle of the window. Screen
 * points run right in X and down in Y from the top left corner, with the depth in Z. The ray tests
 * go the other way: they project a point, cast a ray through the resulting pixel and measure how
 * far the ray misses the point.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Field of view and orthographic size are both set whatever the kind, so a test can switch the
    /// projection later and still know the view's extent: 10 units up at distance 10 in
    /// perspective, 5 units up in orthographic.
    /// </summary>
    private static Camera MakeCamera(HeadlessHost host, ProjectionKind kind)
    {
        var obj = host.World.CreateObject("camera");
        obj.Position = new Vector3(0, 0, -10);
        var cam = new Camera { projection = kind, fieldOfView = 90f, orthographicSize = 5f };
        return obj.Add(cam);
    }

    [Theory]
    [InlineData(ProjectionKind.Perspective)]
    [InlineData(ProjectionKind.Orthographic)]
    public void WorldToScreen_PutsRightOnTheRightAndUpAtTheTop(ProjectionKind kind)
    {
        using var host = new HeadlessHost(screenWidth: 500, screenHeight: 1000);
        var cam = MakeCamera(host, kind);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(250f, centre.X, 2);
        Assert.Equal(500f, centre.Y, 2);
        // Z is the distance ahead of the camera in world units, 0 - (-10) = 10, and is the same
        // for both kinds.
        Assert.Equal(10f, centre.Z, 3);

        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(right.X > centre.X);
        Assert.True(up.Y < centre.Y);
    }

    [Fact]
    public void Perspective_EdgeOfTheFieldOfViewMapsToTheScreenEdge()
    {
        using var host = new HeadlessHost(screenWidth: 500, screenHeight: 1000);
        var cam = MakeCamera(host, ProjectionKind.Perspective);
        // 90 degrees vertical: at distance 10 the top edge is 10 units up.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 10, 0)).Y, 2);
        // Orthographic: the top edge is orthographicSize up, whatever the distance.
        cam.projection = ProjectionKind.Orthographic;
        // At z = 40 the point is 50 units from the camera, yet y = 5 equals orthographicSize and
        // still lands on pixel row 0.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 5, 40)).Y, 2);
        // Viewport coordinates are fractions of the width: 125 / 500 = 0.25.
        Assert.Equal(0.25f, cam.ScreenToViewportPoint(new Vector3(125, 0, 0)).X, 4);
    }

    /// <summary>
    /// Insets squeeze the view into the band between them: its middle is the band's, its edges the
    /// band's edges, a point keeps its pixel offset from the middle (the world is drawn the same
    /// size, only less of it), and a ray through a band pixel still passes through what is seen there.
    /// </summary>
    [Theory]
    [InlineData(ProjectionKind.Perspective)]
    [InlineData(ProjectionKind.Orthographic)]
    public void Insets_draw_the_view_in_the_band_between_them_at_the_same_scale(ProjectionKind kind)
    {
        using var host = new HeadlessHost(screenWidth: 500, screenHeight: 1000);
        var cam = MakeCamera(host, kind);
        // Off the middle on both axes, so a change of scale would show. In perspective 10 units
        // fill 500 pixels, 50 per unit, which puts it 75 pixels right and 100 up; orthographic has
        // 100 pixels per unit and doubles both.
        var point = new Vector3(1.5f, 2f, 0f);
        var before = cam.WorldToScreenPoint(point);
        cam.insetTop = 200f;
        cam.insetBottom = 100f;
        // The band starts below the top inset and is 1000 - 200 - 100 = 700 high, so its middle is
        // at 200 + 350 = 550.
        Assert.Equal(new PixelRect(0f, 200f, 500f, 700f), cam.ViewRect);
        Assert.Equal(500f / 700f, cam.Aspect, 4);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(250f, centre.X, 2);
        Assert.Equal(550f, centre.Y, 2);
        var after = cam.WorldToScreenPoint(point);
        Assert.Equal(before.X - 250f, after.X - centre.X, 2);
        Assert.Equal(before.Y - 500f, after.Y - centre.Y, 2);
        // The band's top edge: 0.7 of the window's half-height above the middle.
        float top = kind == ProjectionKind.Perspective ? 7f : 3.5f;
        // The middle is 350 pixels below the band's top: 350 / 50 = 7 units in perspective, 350 /
        // 100 = 3.5 in orthographic.
        Assert.Equal(200f, cam.WorldToScreenPoint(new Vector3(0f, top, 0f)).Y, 2);
        var ray = cam.ScreenPointToRay(new Vector2(after.X, after.Y));
        // Projects the point onto the ray to find the nearest spot on it. The dot product is a
        // distance along the ray only if Direction has unit length, so this relies on that too.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(point, closest) < 1e-3f);
        // Insets that leave no height are ignored.
        cam.insetTop = 1000f;
        // With the bottom inset still 100 the height would be 1000 - 1000 - 100 = -100, so the
        // view falls back to the whole window and the point returns to its first row.
        Assert.Equal(new PixelRect(0f, 0f, 500f, 1000f), cam.ViewRect);
        Assert.Equal(before.Y, cam.WorldToScreenPoint(point).Y, 2);
    }

    [Theory]
    [InlineData(ProjectionKind.Perspective)]
    [InlineData(ProjectionKind.Orthographic)]
    public void ScreenPointToRay_PassesThroughThePointItCameFrom(ProjectionKind kind)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, kind);
        // Pitch and yaw together keep the view off the world axes, so a ray that ignored the
        // camera's rotation would miss the target.
        cam.SceneObject.Rotation = Rotations.FromEuler(20, 30, 0);
        var target = new Vector3(1.5f, -0.5f, 3f);
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var closest = ray.Origin + ray.Direction * Vector3.Dot(target - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(target, closest) < 1e-3f);
    }

    /// <summary>
    /// Both cameras qualify at first and the later one wins. Disabling the component and
    /// deactivating the object are two separate ways to drop out, and with no candidate left the
    /// result is null rather than a stale camera.
    /// </summary>
    [Fact]
    public void Main_IsTheLatestEnabledFlaggedCamera()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera(host, ProjectionKind.Perspective);
        var b = MakeCamera(host, ProjectionKind.Perspective);
        Assert.Same(b, host.World.Rendering.MainCamera);
        b.Enabled = false;
        Assert.Same(a, host.World.Rendering.MainCamera);
        a.SceneObject.SetActive(false);
        Assert.Null(host.World.Rendering.MainCamera);
    }
    /// <summary>
    /// The camera keeps its matrices between changes: after each change the projection and the
    /// ray through a pixel must be what a camera that never saw the old pose gives.
    /// </summary>
    [Fact]
    public void Projection_follows_every_change_of_pose_setting_and_window()
    {
        using var host = new HeadlessHost(screenWidth: 500, screenHeight: 1000);
        var cam = MakeCamera(host, ProjectionKind.Perspective);
        var point = new Vector3(1.5f, -2f, 3f);
        // Projects once before any change so that the matrices are already built; otherwise the
        // first change would have nothing outdated to expose.
        _ = cam.WorldToScreenPoint(point);
        // The changes add up on one camera, so their order matters: field of view is changed while
        // the projection is still perspective, and orthographic size only after the switch. The
        // parent step moves the rig after attaching, which shifts the camera's world pose without
        // touching its local placement.
        var changes = new (string Name, Action<Camera> Change)[]
        {
            ("moved", c => c.SceneObject.Position = new Vector3(2f, 1f, -8f)),
            ("turned", c => c.SceneObject.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f)),
            ("parent moved", c => { var p = host.World.CreateObject("rig"); c.SceneObject.SetParent(p, keepWorldPlacement: true); p.Position = new Vector3(0f, 2f, 0f); }),
            ("field of view", c => c.fieldOfView = 40f),
            ("near plane", c => c.nearPlane = 1f),
            ("window", c => host.World.Screen.Resize(800, 600)),
            ("orthographic", c => c.projection = ProjectionKind.Orthographic),
            ("orthographic size", c => c.orthographicSize = 9f),
        };
        foreach (var (name, change) in changes)
        {
            change(cam);
            // The reference is built after the change from the camera's world placement and
            // current settings, so it cannot hold matrices from an earlier pose.
            var fresh = host.World.CreateObject("fresh");
            fresh.SetPlacement(cam.SceneObject.Position, cam.SceneObject.Rotation);
            var reference = fresh.Add(new Camera
            {
                isMain = false, projection = cam.projection, fieldOfView = cam.fieldOfView,
                orthographicSize = cam.orthographicSize, nearPlane = cam.nearPlane, farPlane = cam.farPlane,
            });
            var seen = cam.WorldToScreenPoint(point);
            var expected = reference.WorldToScreenPoint(point);
            Assert.True(Vector3.Distance(seen, expected) < 0.01f, $"{name}: {seen} where a fresh camera sees {expected}");
            // This pixel is off centre and lies inside both the 500 x 1000 window and the later
            // 800 x 600 one.
            var ray = cam.ScreenPointToRay(new Vector2(120f, 340f));
            var freshRay = reference.ScreenPointToRay(new Vector2(120f, 340f));
            Assert.True(Vector3.Distance(ray.Origin, freshRay.Origin) < 1e-3f && Vector3.Distance(ray.Direction, freshRay.Direction) < 1e-4f, $"{name}: ray {ray} where a fresh camera casts {freshRay}");
            fresh.Destroy();
        }
    }
}
