/*
 * Checks what a raycast reports: the nearest hit, its distance, point, normal and texture
 * coordinates, and how layers, length and triggers filter it. The scenes are queried right after
 * they are built, without a step.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void Raycast_FindsTheFirstHit_WithinItsLayersAndLength()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var near = Scene.Box(world, "Near", new Vector3(0f, 0f, 5f), Vector3.One);
        near.Layer = 2;
        Scene.Box(world, "Far", new Vector3(0f, 0f, 1000f), Vector3.One);
        Scene.Box(world, "Sensor", new Vector3(0f, 0f, 2f), Vector3.One, trigger: true);
        var physics = world.Physics;

        // The direction has length 3, yet the distance comes back as 4.5 in world units, so the
        // ray normalises its direction.
        Assert.True(physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), float.PositiveInfinity, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("Near", hit.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, ~(1 << 2), out hit));
        Assert.Equal("Far", hit.SceneObject.Name);
        Assert.Equal(999.5f, hit.Distance, 1);

        // Three misses: Near's face at 4.5 lies beyond a length of 4, Far lies beyond 100 once
        // layer 2 is masked out, and a zero direction gives false instead of throwing.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, PhysicsWorld.AllLayers, out _));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, ~(1 << 2), out _));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, 100f, PhysicsWorld.AllLayers, out _));

        // The sensor's face at 1.5 is nearer than Near's, but the calls above passed through it
        // because triggers have to be asked for.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out hit, includeTriggers: true));
        Assert.Equal("Sensor", hit.SceneObject.Name);
    }

    [Fact]
    public void RayStartingInsideAShape_HitsItAtZero_UnlessItsLayerIsMaskedOut()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var caster = Scene.Box(world, "Caster", Vector3.Zero, Vector3.One);
        caster.Layer = 8;
        Scene.Box(world, "Target", new Vector3(0f, 0f, 4f), Vector3.One);

        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("Caster", hit.SceneObject.Name);
        Assert.Equal(0f, hit.Distance);
        // No surface is crossed at a start inside the shape, so the expected normal is the
        // reversed ray direction.
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, ~(1 << 8), out hit));
        Assert.Equal("Target", hit.SceneObject.Name);
    }

    /// <summary>
    /// The 90 degree turn maps local x to world -z and local z to world x. Each coordinate is
    /// (local + half size) / size: on the -z face, u = (-0.5 + 1) / 2 = 0.25 and v = (-1.5 + 2) / 4
    /// = 0.125.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector2> BoxFaceCases => new()
    {
        // origin, direction, expected (u, v) on a 2 x 4 x 2 box at (10, 0, 0) turned 90 degrees about y
        { new Vector3(10.5f, 1f, -5f), Vector3.UnitZ, new Vector2(0.75f, 0.75f) }, // local +x face, at local (1, 1, 0.5): (z, y)
        { new Vector3(10.5f, 10f, -0.5f), -Vector3.UnitY, new Vector2(0.75f, 0.75f) }, // top face, at local (0.5, 2, 0.5): (x, z)
        { new Vector3(5f, -1.5f, 0.5f), Vector3.UnitX, new Vector2(0.25f, 0.125f) }, // local -z face, at local (-0.5, -1.5, -1): (x, y)
    };

    [Theory]
    [MemberData(nameof(BoxFaceCases))]
    public void RayOnBox_GivesTextureCoordinatesOfTheFace(Vector3 origin, Vector3 direction, Vector2 expected)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Scene.Box(world, "Crate", new Vector3(10f, 0f, 0f), new Vector3(2f, 4f, 2f), yaw: 90f);
        Assert.True(world.Physics.Raycast(origin, direction, 100f, PhysicsWorld.AllLayers, out var hit));
        Assert.True(hit.HasTextureCoord);
        Assert.Equal(expected.X, hit.TextureCoord.X, 3);
        Assert.Equal(expected.Y, hit.TextureCoord.Y, 3);
    }
}
