/*
 * Pins down how Helpers copies poses between two object trees and how it changes the physics
 * bodies below a root. Chain builds trees with one child per level for the copy tests, and
 * BodyChain builds three nested bodies with known speeds. The copies need equal child counts at a
 * level; a mismatch logs an error and leaves out that level and what lies below it. In the copy
 * and speed tests alike, the root passed in keeps its own values.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Utility;

namespace Calendra.Game.Tests.Kit;

public class HelpersTests
{
    /// <summary>
    /// Link i sits i + 1 along its parent's x axis, so at unit scale the links are at x = 1, 3 and
    /// 6. The scale goes to the links and not to the root.
    /// </summary>
    private static SceneObject Chain(World world, string name, int depth, Vector3 scale)
    {
        var root = world.CreateObject(name);
        var at = root;
        for (int i = 0; i < depth; i++)
        {
            at = at.CreateChild($"{name}{i}");
            at.LocalPosition = new Vector3(i + 1, 0, 0);
            at.LocalScale = scale;
        }
        return root;
    }

    [Fact]
    public void ChildCountMismatch_LogsBothCounts_AndCopiesNothing()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var source = host.World.CreateObject("source");
        var destination = host.World.CreateObject("destination");
        // The positions are away from zero, so even a partial copy would show in the destination.
        for (int i = 0; i < 3; i++)
            source.CreateChild("s").LocalPosition = new Vector3(5, 5, 5);
        for (int i = 0; i < 4; i++)
            destination.CreateChild("d");

        Helpers.CopyTransformData(source, destination, true);
        Helpers.CopyLocalTransformData(source, destination, true);

        // Each of the two calls logs this same line, and the text is matched exactly, spacing
        // included.
        Assert.Equal(2, log.Errors.Count(e => e == "Source and Destination do not have same child count! Source: 3 Destination:4"));
        Assert.All(destination.Children, d => Assert.Equal(Vector3.Zero, d.Position));
    }

    [Fact]
    public void DeeperMismatch_LeavesOnlyThatSubtreeUncopied()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var source = Chain(host.World, "s", 2, Vector3.One);
        var destination = Chain(host.World, "d", 2, Vector3.One);
        // The second link now has a child that its counterpart lacks, so the mismatch appears only
        // after the poses above it have been copied.
        source.GetChild(0).GetChild(0).CreateChild("extra");
        source.GetChild(0).LocalPosition = new Vector3(0, 7, 0);
        source.GetChild(0).GetChild(0).LocalPosition = new Vector3(0, 0, 9);

        Helpers.CopyTransformData(source, destination, false);

        Assert.Equal(new Vector3(0, 7, 0), destination.GetChild(0).Position);
        // The world position adds up both local offsets: (0, 7, 0) + (0, 0, 9).
        Assert.Equal(new Vector3(0, 7, 9), destination.GetChild(0).GetChild(0).Position);
        Assert.Single(log.Errors, "Source and Destination do not have same child count! Source: 1 Destination:0");
    }

    [Fact]
    public void WorldCopy_MatchesWorldPoses_AndScalesOnlyTheDirectChildren()
    {
        using var host = new HeadlessHost();
        var source = Chain(host.World, "s", 3, new Vector3(2, 2, 2));
        source.Position = new Vector3(10, 0, 0);
        source.GetChild(0).GetChild(0).LocalRotation = Rotations.FromEuler(0, 45, 0);
        var destination = Chain(host.World, "d", 3, Vector3.One);
        // With the destination root turned, copying local poses would put the links in the wrong
        // world places.
        destination.Rotation = Rotations.FromEuler(0, 90, 0);

        Helpers.CopyTransformData(source, destination, true);

        Assert.Equal(Vector3.Zero, destination.Position);
        var s = source.GetChild(0);
        var d = destination.GetChild(0);
        Assert.Equal(new Vector3(2, 2, 2), d.LocalScale);
        Assert.Equal(Vector3.One, d.GetChild(0).LocalScale);
        // Walks down both chains in step and compares each link that has a child below it.
        for (; s.ChildCount > 0; s = s.GetChild(0), d = d.GetChild(0))
        {
            Assert.True(Vector3.Distance(s.Position, d.Position) < 1e-3f);
            // Compares by angle, because a quaternion and its negative stand for the same
            // rotation.
            Assert.True(Rotations.Angle(s.Rotation, d.Rotation) < 0.05f);
        }
    }

    [Fact]
    public void LocalCopy_CopiesLocalPoses_AndScalesAtEveryDepth()
    {
        using var host = new HeadlessHost();
        var source = Chain(host.World, "s", 3, new Vector3(2, 2, 2));
        source.GetChild(0).GetChild(0).LocalRotation = Rotations.FromEuler(0, 45, 0);
        var destination = Chain(host.World, "d", 3, Vector3.One);
        // The offset root sets local and world poses apart, so only a local copy gives the values
        // below.
        destination.Position = new Vector3(0, 0, 50);

        Helpers.CopyLocalTransformData(source, destination, true);

        var d = destination.GetChild(0).GetChild(0);
        Assert.Equal(new Vector3(2, 0, 0), d.LocalPosition);
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 45, 0), d.LocalRotation) < 0.05f);
        // The third link is scaled too, where the world copy stops after the first.
        Assert.Equal(new Vector3(2, 2, 2), d.GetChild(0).LocalScale);
        Assert.Equal(new Vector3(0, 0, 50), destination.Position);
    }

    /// <summary>
    /// Every body starts with a speed of 5, the length of (3, 4, 0), and a spin of 10, the length
    /// of (0, 6, 8).
    /// </summary>
    private static (PhysicsBody Root, PhysicsBody A, PhysicsBody B) BodyChain(World world)
    {
        var root = world.CreateObject("root");
        var a = root.CreateChild("a");
        var b = a.CreateChild("b");
        PhysicsBody Add(SceneObject o)
        {
            var body = o.Add<PhysicsBody>();
            body.UseGravity = false;
            body.Velocity = new Vector3(3, 4, 0);
            body.AngularVelocity = new Vector3(0, 6, 8);
            return body;
        }
        return (Add(root), Add(a), Add(b));
    }

    [Fact]
    public void ResetRigidbodies_KeepsTheRoot_AndStopsDeeperSpinsRegardless()
    {
        using var host = new HeadlessHost();
        var (root, a, b) = BodyChain(host.World);
        // The flag reaches only the direct children: with false, a keeps its spin, while b loses
        // it anyway.
        Helpers.ResetRigidbodies(root.SceneObject, false);

        Assert.Equal(new Vector3(3, 4, 0), root.Velocity);
        Assert.Equal(new Vector3(0, 6, 8), root.AngularVelocity);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.Equal(new Vector3(0, 6, 8), a.AngularVelocity);
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(Vector3.Zero, b.AngularVelocity);
    }

    [Fact]
    public void SetRigidbodiesMaxSpeed_CapsBothSpeedsBelowTheRoot_KeepingDirections()
    {
        using var host = new HeadlessHost();
        var (root, a, b) = BodyChain(host.World);
        // The speed of 5 is over its cap of 2.5, so the velocity is halved to (1.5, 2, 0); the
        // spin of 10 is below 20 and stays.
        Helpers.SetRigidbodiesMaxSpeed(root.SceneObject, 2.5f, 20f);

        Assert.Equal(new Vector3(3, 4, 0), root.Velocity);
        foreach (var body in new[] { a, b })
        {
            Assert.True(Vector3.Distance(new Vector3(1.5f, 2f, 0), body.Velocity) < 1e-4f);
            Assert.Equal(new Vector3(0, 6, 8), body.AngularVelocity); // under its cap
        }
    }

    [Fact]
    public void SetRigidbodiesVelocity_SetsEveryDescendantButNotTheRoot()
    {
        using var host = new HeadlessHost();
        var (root, a, b) = BodyChain(host.World);
        // A child without a body must not stop the walk down to the body beneath it.
        root.SceneObject.CreateChild("no body").CreateChild("deep").Add<PhysicsBody>().UseGravity = false;
        Helpers.SetRigidbodiesVelocity(root.SceneObject, new Vector3(0, 0, 1));

        Assert.Equal(new Vector3(3, 4, 0), root.Velocity);
        Assert.Equal(new Vector3(0, 0, 1), a.Velocity);
        Assert.Equal(new Vector3(0, 0, 1), b.Velocity);
        // This branch is child 1, because a was created first.
        Assert.Equal(new Vector3(0, 0, 1), root.SceneObject.GetChild(1).GetChild(0).Get<PhysicsBody>()!.Velocity);
    }
}
