using System.Numerics;
using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>
/// Pose copying between two hierarchies of the same shape, and operations on every physics
/// body below an object. The objects passed in are never changed themselves, only their
/// descendants.
/// </summary>
public static class Helpers
{
    /// <summary>
    /// Child by child, the destination takes the source's world position and rotation (and,
    /// with includeScale, the local scale of the direct children only), all the way down. A
    /// level whose child counts differ is logged and left uncopied, with all below it.
    /// </summary>
    public static void CopyTransformData(SceneObject sourceTransform, SceneObject destinationTransform, bool includeScale)
    {
        if (!SameChildCount(sourceTransform, destinationTransform))
            return;
        for (int i = 0; i < sourceTransform.ChildCount; i++)
        {
            var source = sourceTransform.GetChild(i);
            var destination = destinationTransform.GetChild(i);
            destination.Position = source.Position;
            destination.Rotation = source.Rotation;
            if (includeScale)
                destination.LocalScale = source.LocalScale;
            CopyTransformData(source, destination, false);
        }
    }

    /// <summary>As <see cref="CopyTransformData"/> with local positions and rotations; includeScale holds at every depth.</summary>
    public static void CopyLocalTransformData(SceneObject sourceTransform, SceneObject destinationTransform, bool includeScale)
    {
        if (!SameChildCount(sourceTransform, destinationTransform))
            return;
        for (int i = 0; i < sourceTransform.ChildCount; i++)
        {
            var source = sourceTransform.GetChild(i);
            var destination = destinationTransform.GetChild(i);
            destination.LocalPosition = source.LocalPosition;
            destination.LocalRotation = source.LocalRotation;
            if (includeScale)
                destination.LocalScale = source.LocalScale;
            CopyLocalTransformData(source, destination, includeScale);
        }
    }

    /// <summary>Stops every body below tr; the angular velocity of bodies deeper than the direct children always stops.</summary>
    public static void ResetRigidbodies(SceneObject tr, bool resetAngularVelocity)
    {
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i);
            if (child.Get<PhysicsBody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                if (resetAngularVelocity)
                    body.AngularVelocity = Vector3.Zero;
            }
            ResetRigidbodies(child, true);
        }
    }

    /// <summary>Caps the linear and angular speed of every body below tr, keeping the directions.</summary>
    public static void SetRigidbodiesMaxSpeed(SceneObject tr, float maxSpeed, float maxAngularSpeed)
    {
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i);
            if (child.Get<PhysicsBody>() is { } body)
            {
                var velocity = body.Velocity;
                if (velocity.LengthSquared() > maxSpeed * maxSpeed)
                    body.Velocity = Vector3.Normalize(velocity) * maxSpeed;
                var angular = body.AngularVelocity;
                if (angular.LengthSquared() > maxAngularSpeed * maxAngularSpeed)
                    body.AngularVelocity = Vector3.Normalize(angular) * maxAngularSpeed;
            }
            SetRigidbodiesMaxSpeed(child, maxSpeed, maxAngularSpeed);
        }
    }

    public static void SetRigidbodiesVelocity(SceneObject tr, Vector3 vel)
    {
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i);
            if (child.Get<PhysicsBody>() is { } body)
                body.Velocity = vel;
            SetRigidbodiesVelocity(child, vel);
        }
    }

    private static bool SameChildCount(SceneObject source, SceneObject destination)
    {
        if (source.ChildCount == destination.ChildCount)
            return true;
        Log.Error("Source and Destination do not have same child count! Source: " + source.ChildCount + " Destination:" + destination.ChildCount);
        return false;
    }
}
