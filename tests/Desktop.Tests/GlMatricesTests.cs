/*
 * Holds the matrices handed to OpenGL to the engine camera's own answers. The tests build a camera
 * in a headless world, take its world-to-clip matrix, and compare projected points, depth range
 * and triangle winding with what the engine or GL expects. The same matrix then drives the culling
 * test, where a box may be skipped when it lies wholly past one side of the view. No window or GL
 * context is opened.
 */
using System.Numerics;
using Calendra.Desktop;
using Calendra.Engine;

namespace Calendra.Desktop.Tests;

public class GlMatricesTests
{
    /// <summary>
    /// The object belongs to the host's world, so the host must outlive the camera. The
    /// orthographic size is set for both kinds, though it matters just to the orthographic one.
    /// </summary>
    private static Camera MakeCamera(HeadlessHost host, ProjectionKind kind)
    {
        var obj = host.World.CreateObject("cam");
        obj.Position = new Vector3(1f, 10f, -8f);
        obj.LookAt(new Vector3(0f, 0.5f, 1f));
        var camera = obj.Add<Camera>();
        camera.projection = kind;
        camera.orthographicSize = 6f;
        return camera;
    }

    [Theory]
    [InlineData(ProjectionKind.Perspective)]
    [InlineData(ProjectionKind.Orthographic)]
    public void GlClipSpace_PutsPointsOnThePixelsTheEngineCameraPredicts(ProjectionKind kind)
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var camera = MakeCamera(host, kind);
        var clip = GlMatrices.ClipFromWorld(camera);
        Vector3[] points = [new(0f, 0f, 0f), new(3f, 0f, 2f), new(-2f, 1.5f, 6f), new(1f, 0f, -3f)];
        foreach (var p in points)
        {
            var expected = camera.WorldToScreenPoint(p);
            // The engine's prediction and the GL path must agree to two decimals of a pixel. Depth
            // comes back here as 0 to 1, unlike the -1 to 1 of clip space.
            var actual = GlMatrices.ProjectToPixels(clip, p, 540, 960);
            Assert.Equal(expected.X, actual.X, 2);
            Assert.Equal(expected.Y, actual.Y, 2);
            Assert.InRange(actual.Z, 0f, 1f);
        }
    }

    [Fact]
    public void Depth_RunsFromMinusOneAtTheNearPlaneToOneAtTheFar()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(host, ProjectionKind.Perspective);
        var clip = GlMatrices.ClipFromWorld(camera);
        var obj = camera.SceneObject;
        float NdcZ(float distance)
        {
            // System.Numerics multiplies a row vector by the matrix, and W = 1 lets the
            // translation take part. The divide by W below turns clip space into normalised depth.
            var c = Vector4.Transform(new Vector4(obj.Position + obj.Forward * distance, 1f), clip);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, NdcZ(camera.nearPlane), 3);
        Assert.Equal(1f, NdcZ(camera.farPlane), 3);
        // Nearer must give the smaller depth, or a less-than depth test would keep the wrong
        // surface.
        Assert.True(NdcZ(5f) < NdcZ(6f));
    }

    [Fact]
    public void FloorTriangleWoundTheEngineWay_IsCounterclockwiseForGl()
    {
        // GL keeps triangles that run counterclockwise in window coordinates (y up).
        using var host = new HeadlessHost();
        var camera = MakeCamera(host, ProjectionKind.Perspective);
        var clip = GlMatrices.ClipFromWorld(camera);
        var floor = Primitives.Plane(2f, 2f);
        var p = floor.Positions;
        var idx = floor.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The screen size needn't match the host's: any positive width and height scale the
            // area without changing its sign.
            var a = GlMatrices.ProjectToPixels(clip, p[idx[i]], 540, 960);
            var b = GlMatrices.ProjectToPixels(clip, p[idx[i + 1]], 540, 960);
            var c = GlMatrices.ProjectToPixels(clip, p[idx[i + 2]], 540, 960);
            // Pixels grow downward, so flip y before taking the signed area.
            float area = (b.X - a.X) * (-(c.Y - a.Y)) - (-(b.Y - a.Y)) * (c.X - a.X);
            Assert.True(area > 0f);
        }
    }

    [Fact]
    public void RaylibMatrices_AreTheTransposeOfSystemNumerics()
    {
        var m = Matrix4x4.CreateTranslation(1f, 2f, 3f);
        var r = GlMatrices.ToRaylib(m);
        // System.Numerics keeps a translation in M41 to M43, raylib in M14 to M34, so x = 1 must
        // land in M14 and z = 3 in M34.
        Assert.Equal(1f, r.M14);
        Assert.Equal(3f, r.M34);
    }

    /// <summary>Unit boxes placed by a translation (and a scale); true when the renderer may skip them.</summary>
    public static TheoryData<string, Vector3, float, bool> Boxes => new()
    {
        { "at the look point", new Vector3(0f, 0.5f, 1f), 1f, false },
        { "behind the camera", new Vector3(1f, 10f, -20f), 1f, true },
        { "far to the left", new Vector3(-60f, 0f, 1f), 1f, true },
        { "far to the right", new Vector3(60f, 0f, 1f), 1f, true },
        { "beyond the far plane", new Vector3(0f, 0f, 5000f), 1f, true },
        { "a wide floor mostly off screen", new Vector3(-40f, 0f, 1f), 100f, false },
        { "just past the left edge by less than its size", new Vector3(-5.5f, 0f, 1f), 2f, false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void OutsideView_SkipsOnlyBoxesWhollyBeyondOneSide(string name, Vector3 at, float size, bool skipped)
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var clip = GlMatrices.ClipFromWorld(MakeCamera(host, ProjectionKind.Perspective));
        // Scale comes first, so the offset isn't scaled. The wide floor, at x = -40 with size 100,
        // spans x from -90 to 10 and still reaches the view.
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at);

        Assert.True(skipped == GlMatrices.OutsideView(clip, world, new Vector3(-0.5f), new Vector3(0.5f)), name);
        if (name.StartsWith("just past"))
        {
            // The case is what it says: its centre is off the left edge, its right face on screen.
            Assert.True(GlMatrices.ProjectToPixels(clip, at, 540, 960).X < 0f);
            // With size 2 the right face is 1 unit from the centre, at x = -4.5.
            Assert.InRange(GlMatrices.ProjectToPixels(clip, at + new Vector3(size * 0.5f, 0f, 0f), 540, 960).X, 0f, 540f);
        }
    }
}
