/*
 * Checks the cone of FieldOfView: what it reports, which material it shows and the fan mesh it
 * builds. ConeScene sets up a headless world with one cone and gathers its reports in Seen; a test
 * adds boxes, runs fixed steps and then reads Seen, Shown and Mesh. The ConeScene constructor sets
 * the static GameManager.IsPlaying to true, so a test that wants it false must change it after
 * creating the scene.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra.Game.Tests.Kit;

/// <summary>A cone at the origin looking along +x (60 degrees, 5 units), with boxes to put in its way.</summary>
internal sealed class ConeScene : IDisposable
{
    public ConeScene(int rayCount = 10, float yaw = 0f)
    {
        Host = new HeadlessHost();
        // Lets an exception inside a behaviour fail the test directly.
        Host.World.RethrowBehaviourExceptions = true;
        GameManager.IsPlaying = true;
        var obj = Host.World.CreateObject("cone");
        obj.Rotation = Rotations.FromEuler(0f, yaw, 0f);
        obj.Add<MeshRenderer>();
        Cone = obj.Add<FieldOfView>();
        Cone.rayCount = rayCount;
        Cone.defaultMaterial = Default;
        Cone.detectedMaterial = Detected;
        Cone.OnHitChecked += seen => Seen.Add(seen);
    }

    public HeadlessHost Host { get; }

    public FieldOfView Cone { get; }

    public Material Default { get; } = new() { Name = "default" };

    public Material Detected { get; } = new() { Name = "detected" };

    /// <summary>
    /// Holds one entry per check, in order, with null for a check that found no target.
    /// </summary>
    public List<SceneObject?> Seen { get; } = [];

    public Mesh Mesh => Cone.Mesh!;

    public Material Shown => Cone.SceneObject.Get<MeshRenderer>()!.SharedMaterial;

    /// <summary>
    /// With the default tag the box is an obstacle; with the player tag it is a target.
    /// </summary>
    public SceneObject Box(string name, Vector3 at, Vector3 size, string tag = "Untagged")
    {
        var box = Host.World.CreateObject(name);
        box.Tag = tag;
        box.Position = at;
        box.Add<BoxShape>().Size = size;
        return box;
    }

    public void Dispose() => Host.Dispose();
}

public class FieldOfViewTests
{
    /// <summary>
    /// Gives the point at an angle from +x towards +z in the ground plane: Arc(30, 5) is about
    /// (4.33, 0, 2.5).
    /// </summary>
    private static Vector3 Arc(float degrees, float length) =>
        new(MathF.Cos(degrees * Rotations.Deg2Rad) * length, 0f, MathF.Sin(degrees * Rotations.Deg2Rad) * length);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void EmptyView_BuildsTheFullFan_WithTheDefaultMaterial_AndReportsNoneEveryStep()
    {
        using var scene = new ConeScene(rayCount: 10);
        var all = new List<SceneObject?>();
        FieldOfView.OnAllHitChecked += seen => all.Add(seen);
        scene.Host.StepFixed(3);

        // A ray count of 10 casts 11 rays, 6 degrees apart from +30 to -30. With the apex that
        // makes 12 vertices and 10 triangles, and vertex 6 is the ray at 30 - 5 * 6 = 0 degrees.
        Assert.Equal(12, scene.Mesh.VertexCount);
        Assert.Equal(10, scene.Mesh.TriangleCount);
        Near(Vector3.Zero, scene.Mesh.Positions[0]);
        Near(Arc(30f, 5f), scene.Mesh.Positions[1]);
        Near(Arc(0f, 5f), scene.Mesh.Positions[6]);
        Near(Arc(-30f, 5f), scene.Mesh.Positions[11]);
        Assert.Equal([0, 1, 2, 0, 2, 3], scene.Mesh.Indices[..6].ToArray());
        Assert.Equal([0, 10, 11], scene.Mesh.Indices[^3..].ToArray());
        Assert.Same(scene.Default, scene.Shown);
        Assert.Equal(3, scene.Seen.Count);
        Assert.All(scene.Seen, Assert.Null);
        Assert.Equal(3, all.Count);
    }

    [Fact]
    public void TargetInView_IsReported_TheMaterialSwitches_AndTheRayEndsAtItsSurface()
    {
        using var scene = new ConeScene();
        var target = scene.Box("target", new Vector3(3f, 0f, 0f), new Vector3(1f, 1f, 1f), SceneTags.Player);
        scene.Host.StepFixed(1);

        Assert.Same(target, scene.Seen.Single());
        Assert.Same(scene.Detected, scene.Shown);
        // The box is 1 wide and centred at x = 3, so its near face is at 2.5.
        Near(new Vector3(2.5f, 0f, 0f), scene.Mesh.Positions[6]);

        target.Destroy(); // gone at the end of the next frame, so seen once more
        scene.Host.StepFixed(2);
        Assert.Null(scene.Seen[^1]);
        Assert.Same(scene.Default, scene.Shown);
    }

    [Fact]
    public void TargetBehindAnObstacle_IsHidden_AndTheFanShowsTheShadow()
    {
        using var scene = new ConeScene();
        // The near face is at x = 1.9 and reaches 0.5 to each side, which covers about 15 degrees
        // either way, so the edge ray at 30 degrees still runs its full 5 units.
        scene.Box("wall", new Vector3(2f, 0f, 0f), new Vector3(0.2f, 1f, 1f));
        scene.Box("target", new Vector3(4f, 0f, 0f), new Vector3(0.5f, 1f, 0.5f), SceneTags.Player);
        scene.Host.StepFixed(1);

        Assert.Null(scene.Seen.Single());
        Near(new Vector3(1.9f, 0f, 0f), scene.Mesh.Positions[6]);
        Near(Arc(30f, 5f), scene.Mesh.Positions[1]);
    }

    [Fact]
    public void TwoTargets_TheOneNearerTheLowerEdgeIsReported()
    {
        using var scene = new ConeScene();
        // Both targets are 3 units away, so distance cannot decide which is reported; the angle
        // does.
        scene.Box("upper", Arc(20f, 3f), new Vector3(0.4f, 1f, 0.4f), SceneTags.Player);
        var lower = scene.Box("lower", Arc(-20f, 3f), new Vector3(0.4f, 1f, 0.4f), SceneTags.Player);
        scene.Host.StepFixed(1);
        Assert.Same(lower, scene.Seen.Single());
    }

    [Fact]
    public void TurnedCone_LooksAlongItsOwnAxis_AndIgnoredLayersAreSeenThrough()
    {
        using var scene = new ConeScene(yaw: 90f); // local +x now points along world -z
        var target = scene.Box("target", new Vector3(0f, 0f, -3f), new Vector3(1f, 1f, 1f), SceneTags.Player);
        var glass = scene.Box("glass", new Vector3(0f, 0f, -1.5f), new Vector3(2f, 1f, 0.1f));
        glass.Layer = 4;
        // The field is a bit mask, so layer 4 is given as 1 << 4. Were the glass not ignored, it
        // would stop the ray before the target.
        scene.Cone.ignoreLayer = 1 << 4;
        scene.Host.StepFixed(1);

        Assert.Same(target, scene.Seen.Single());
        // Mesh positions are local to the cone: a hit at z = -2.5 in the world appears at x = 2.5.
        Near(new Vector3(2.5f, 0f, 0f), scene.Mesh.Positions[6]);
    }

    [Fact]
    public void ZeroRays_CastOneRayAtTheUpperEdge_AndMakeNoTriangle()
    {
        using var scene = new ConeScene(rayCount: 0);
        scene.Host.StepFixed(1);
        // The same count as before with n = 0: n + 2 vertices and n triangles.
        Assert.Equal(2, scene.Mesh.VertexCount);
        Assert.Equal(0, scene.Mesh.TriangleCount);
        Near(Arc(30f, 5f), scene.Mesh.Positions[1]);
    }

    [Fact]
    public void NotPlaying_NoCheckRuns()
    {
        using var scene = new ConeScene();
        GameManager.IsPlaying = false;
        scene.Host.StepFixed(3);
        Assert.Empty(scene.Seen);
        Assert.Equal(0, scene.Mesh.VertexCount);
    }

    [Fact]
    public void NegativeRayCount_IsOneErrorLine_AndNoCheck()
    {
        using var scene = new ConeScene(rayCount: -1);
        using var log = Log.Capture();
        scene.Host.StepFixed(3);
        // Three steps give one error, so the message is not repeated at each step.
        Assert.Single(log.Errors);
        Assert.Empty(scene.Seen);
    }
}
