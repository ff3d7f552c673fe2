using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Contact calls for behaviours. A behaviour that implements this interface hears about
/// the shapes of its own object, and of the body's object when the shape belongs to a body
/// further up. Every method has an empty default, so a listener writes only what it needs;
/// behaviours that do not implement the interface are never called.
///
/// When: after each physics step, once per pair and side, in pair order (the lower object id
/// first), so runs repeat exactly. Stay calls come every fixed step while the pair overlaps.
/// A callback may deactivate objects, disable shapes or destroy things: the reports of a
/// step are a snapshot, and a pair whose shape went off meanwhile gets no further enter or
/// stay. Do not step the physics world from a callback.
///
/// Ended by going off: when a shape is disabled, its object deactivated or destroyed, or its
/// body switched off, its open contacts end. Their exit calls come with the next physics
/// step's reports, before anything else, and reach every listener that is live then, on
/// either side; so the other side always hears the exit, and the shape's own object hears
/// it only when its listener is still on (a shape switched off beside a live listener).
/// </summary>
public interface IContactListener
{
    void OnTriggerEnter(Shape other) { }

    void OnTriggerStay(Shape other) { }

    void OnTriggerExit(Shape other) { }

    void OnCollisionEnter(in Collision collision) { }

    void OnCollisionStay(in Collision collision) { }

    void OnCollisionExit(in Collision collision) { }
}

/// <summary>
/// One side's view of a touching pair. Point and normal are those of the first contact
/// point of the step; an exit carries only the shapes (the contact is gone).
/// </summary>
public readonly struct Collision
{
    public Collision(Shape shape, Shape other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Shape = shape;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The listener's own shape.</summary>
    public Shape Shape { get; }

    public Shape Other { get; }

    public SceneObject OtherObject => Other.SceneObject;

    public PhysicsBody? OtherBody => Other.PhysicsBody;

    public Vector3 Point { get; }

    /// <summary>Points away from the other shape: the way this side is pushed.</summary>
    public Vector3 Normal { get; }

    /// <summary>This side's velocity minus the other's.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>The first thing a ray met.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    public Vector3 Normal { get; internal set; }

    public float Distance { get; internal set; }

    public Shape Shape { get; internal set; }

    /// <summary>Where the hit lies on the shape's surface, 0 to 1 (see each shape's mapping).</summary>
    public Vector2 TextureCoord { get; internal set; }

    public bool HasTextureCoord { get; internal set; }

    public readonly SceneObject SceneObject => Shape.SceneObject;

    public readonly PhysicsBody? PhysicsBody => Shape.PhysicsBody;
}

/// <summary>How <see cref="Body.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next step: velocity += F / mass * dt.</summary>
    Force,

    /// <summary>Metres per second squared over the next step, mass ignored.</summary>
    Acceleration,

    /// <summary>Newton-seconds at once: velocity += I / mass.</summary>
    Impulse,

    /// <summary>A velocity change at once, mass ignored.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about, in world space.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
