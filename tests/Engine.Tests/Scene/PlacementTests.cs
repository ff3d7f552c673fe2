/*
 * Checks the rotation helpers and how scene objects derive world position, rotation, scale and
 * activity from their parents. The hierarchy tests build small trees in a headless world, change
 * one link or ancestor, and read the descendants again, because a world value kept from an earlier
 * read must not survive such a change. Expected values are worked out by hand from scale, then
 * rotation, then translation.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Scene;

public class PlacementTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, since rotations leave rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void PositiveYaw_TurnsForwardTowardRight()
    {
        // A positive yaw turns a direction at angle a (measured from +x toward +z) to a - yaw.
        var q = Rotations.FromEuler(0, 90, 0);
        // A quarter turn takes +z to +x, and so takes +x to -z; the child placement test below
        // depends on the same direction.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        var a = 30f * Rotations.Deg2Rad;
        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        var turned = Vector3.Transform(dir, Rotations.FromEuler(0, 20, 0));
        Assert.Equal(10f, MathF.Atan2(turned.Z, turned.X) * Rotations.Rad2Deg, 3);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 300, 5)]
    [InlineData(0, 180, 0)]
    [InlineData(350, 45, 200)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        // The rotations are compared, not the angles, because different angles can name one
        // rotation: a pitch of 350 may come back as -10.
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.01f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void LossyScale_FollowsEveryChangeAboveIt()
    {
        // The world scale is kept with the world matrix, so each way of changing it must reach it.
        using var host = new HeadlessHost();
        var root = host.World.CreateObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        root.LocalScale = new Vector3(2, 2, 2);
        mid.LocalScale = new Vector3(1, 3, 1);
        leaf.LocalScale = new Vector3(5, 1, 1);
        // With no rotation in the tree the scales multiply per axis: (2 * 1 * 5, 2 * 3 * 1, 2 * 1
        // * 1).
        Assert.Equal(new Vector3(10, 6, 2), leaf.LossyScale);

        root.LocalScale = new Vector3(1, 1, 4); // a grandparent's change, read after a clean read
        Assert.Equal(new Vector3(5, 3, 4), leaf.LossyScale);
        Assert.Equal(new Vector3(1, 3, 4), mid.LossyScale);

        var other = host.World.CreateObject("other");
        other.LocalScale = new Vector3(7, 7, 7);
        leaf.SetParent(other, keepWorldPlacement: false);
        // The local scale (5, 1, 1) is kept and now multiplies 7 on each axis.
        Assert.Equal(new Vector3(35, 7, 7), leaf.LossyScale);
        // Under mid, whose world scale is (1, 3, 4), the local scale has to become (35, 7/3, 7/4).
        leaf.SetParent(mid, keepWorldPlacement: true); // the world scale stays, the local one is solved
        Assert.Equal(new Vector3(35, 7, 7), leaf.LossyScale);

        // A destroyed object leaves its parent: from then on its scale (and its subtree's) is its own line's.
        _ = leaf.Position;
        // The position read just before brings the leaf's world matrix up to date under the old
        // root, so the destruction itself must mark it outdated. Otherwise the root's factor of 4
        // on Z would remain.
        mid.Destroy();
        host.Step();
        Assert.Equal(new Vector3(1, 3, 1), mid.LossyScale);
        Assert.Equal(mid.LocalScale * leaf.LocalScale, leaf.LossyScale);
    }

    [Fact]
    public void ChildPlacement_MapsThroughParentPositionRotationAndScale()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("p");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotations.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c");
        child.LocalPosition = new Vector3(0, 1, 1);

        // Local +z becomes world +x under the yaw, doubled by the scale.
        Near(new Vector3(12, 2, 0), child.Position);
        Near(new Vector3(0, 1, 1), parent.InverseTransformPoint(child.Position));
        Near(Vector3.UnitX, child.Forward);

        // The offset from the parent is (0, 0, -4). Undoing the yaw turns world -z into local +x,
        // and halving for the scale gives (2, 0, 0).
        child.Position = new Vector3(10, 0, -4);
        Near(new Vector3(2, 0, 0), child.LocalPosition);

        parent.LocalPosition = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, -4), child.Position); // children follow a moved parent
    }

    [Fact]
    public void SetParent_KeepsOrResetsWorldPlacement()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("p");
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalRotation = Rotations.FromEuler(0, 45, 0);
        // The uneven scale and the yaw make the parent's transform differ from a plain shift, so
        // keeping the world placement has to solve for new local values.
        parent.LocalScale = new Vector3(2, 1, 1);

        var kept = host.World.CreateObject("kept");
        kept.LocalPosition = new Vector3(1, 2, 3);
        kept.LocalRotation = Rotations.FromEuler(0, 10, 0);
        kept.SetParent(parent, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), kept.Position);
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 10, 0), kept.Rotation) < 0.01f);

        var reset = host.World.CreateObject("reset");
        reset.LocalPosition = new Vector3(1, 2, 3);
        reset.SetParent(parent, keepWorldPlacement: false);
        Near(new Vector3(1, 2, 3), reset.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 2, 3)), reset.Position);

        // The reset object is already a child of parent, so this would close a loop and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(reset));
    }

    [Fact]
    public void LookAt_PointsForwardAtTargetWithUpKeptUpright()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("o");
        obj.Position = new Vector3(1, 0, 1);
        obj.LookAt(new Vector3(4, 0, 5), Vector3.UnitY);
        // The direction is (4, 0, 5) - (1, 0, 1) = (3, 0, 4), of length 5.
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), obj.Forward);
        Near(Vector3.UnitY, obj.Up);

        // Here the direction is parallel to the up hint, which then cannot settle the roll, so
        // only Forward is checked.
        obj.LookAt(new Vector3(1, 10, 1), Vector3.UnitY); // straight up: still a valid rotation
        Near(Vector3.UnitY, obj.Forward);
    }

    [Fact]
    public void Activation_FollowsTheHierarchy()
    {
        using var host = new HeadlessHost();
        var root = host.World.CreateObject("r");
        var mid = root.CreateChild("m");
        var leaf = mid.CreateChild("l");
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also needs the
        // ancestors to be active.
        root.SetActive(false);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);

        leaf.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
        leaf.SetParent(mid);
        root.SetActive(true);
        // An inactive object in the middle switches off what is below it, not the root above.
        mid.SetActive(false);
        Assert.True(root.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);
    }
}
