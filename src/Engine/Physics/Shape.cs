using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBodyShape = Jitter2.Collision.Shapes.RigidBodyShape;

namespace Calendra.Engine;

/// <summary>
/// A collision shape on an object. Its body is the <see cref="Body"/> on the same object or
/// the nearest parent that has one (shapes on children make a compound body); a shape with
/// no body above it is a static collider that follows its object when code moves it.
/// Sizes are in the object's local units and take its scale when the shape goes on (a
/// static shape also when the scale changes later). A trigger shape never pushes anything;
/// it reports enter, stay and exit through <see cref="IContactListener"/>. Switching the
/// behaviour off (<see cref="Behaviour.Enabled"/>) takes the shape out of the world.
/// </summary>
public abstract class Shape : Behaviour
{
    private Vector3 _center;
    private bool _isTrigger;
    private float _friction = 0.2f;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Changed();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>Used by a static shape; a body's shapes take the body's friction.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            if (StaticRigid is not null)
                StaticRigid.Friction = _friction;
        }
    }

    /// <summary>The body this shape belongs to, or null for a static collider.</summary>
    public PhysicsBody? PhysicsBody => AttachedBody;

    /// <summary>True while the shape takes part in the physics world.</summary>
    public bool InPhysics => Jitter is not null;

    internal PhysicsWorld? Physics { get; set; }

    internal OwnedShape? Jitter { get; set; }

    internal PhysicsBody? AttachedBody { get; set; }

    internal Jitter2.Dynamics.RigidBody? StaticRigid { get; set; }

    /// <summary>Orders contact reports: the object id, then the order shapes first went on.</summary>
    internal long SortKey { get; set; } = -1;

    internal int ListIndex { get; set; } = -1;

    internal int TriggerIndex { get; set; } = -1;

    internal Matrix4x4 SyncedMatrix { get; set; }

    /// <summary>The object's <see cref="SceneObject.PlacementVersion"/> when <see cref="SyncedMatrix"/> was read.</summary>
    internal int SyncedPlacement { get; set; }

    internal Vector3 SyncedScale { get; set; }

    /// <summary>
    /// The geometry this shape last had on a body, kept after it left so a pooled object that
    /// comes back the same (same size, scale and place on its body) takes the same shape object
    /// back instead of building and registering a new one.
    /// </summary>
    internal OwnedShape? Parked { get; set; }

    /// <summary>What the parked geometry was built from; any difference builds anew.</summary>
    internal (Vector3 Scale, JVector Offset, JMatrix Turn, int Version) ParkedKey { get; set; }

    /// <summary>Moves on with every size, centre or trigger change.</summary>
    internal int GeometryVersion { get; private set; }

    /// <summary>The shape's geometry in its own axes, centred at the origin, sized for the given scale.</summary>
    internal abstract JRigidBodyShape CreateGeometry(Vector3 scale);

    /// <summary>Turns the geometry's axes into the object's (capsules lie along a chosen axis).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Texture coordinates of a point on the surface, given in the shape's unscaled local space.</summary>
    internal virtual bool TryTextureCoord(Vector3 localPoint, out Vector2 uv)
    {
        uv = default;
        return false;
    }

    protected override void OnEnabled() => World.Physics.Register(this);

    protected override void OnDisabled() => Physics?.Unregister(this);

    /// <summary>Rebuilds the geometry after a size change; contacts go on.</summary>
    protected void Changed()
    {
        GeometryVersion++;
        Parked = null;
        if (Jitter is not null)
            Physics?.Rebind(this);
    }

    protected static float Abs(float value) => MathF.Max(MathF.Abs(value), PhysicsWorld.MinimumExtent);
}

/// <summary>A box; <see cref="Size"/> is its full extent along the object's axes.</summary>
public sealed class BoxShape : Shape
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Changed();
        }
    }

    internal override JRigidBodyShape CreateGeometry(Vector3 scale) =>
        new Jitter2.Collision.Shapes.BoxShape(Abs(_size.X * scale.X), Abs(_size.Y * scale.Y), Abs(_size.Z * scale.Z));

    /// <summary>
    /// Each face maps 0..1 from its minimum corner to its maximum along two axes:
    /// x faces use (z, y), y faces use (x, z), z faces use (x, y).
    /// </summary>
    internal override bool TryTextureCoord(Vector3 localPoint, out Vector2 uv)
    {
        var half = _size * 0.5f;
        var p = new Vector3(
            Fraction(localPoint.X, half.X), Fraction(localPoint.Y, half.Y), Fraction(localPoint.Z, half.Z));
        float ax = MathF.Abs(p.X * 2f - 1f), ay = MathF.Abs(p.Y * 2f - 1f), az = MathF.Abs(p.Z * 2f - 1f);
        if (ax >= ay && ax >= az)
            uv = new Vector2(p.Z, p.Y);
        else if (ay >= az)
            uv = new Vector2(p.X, p.Z);
        else
            uv = new Vector2(p.X, p.Y);
        return true;
    }

    private static float Fraction(float value, float half) =>
        half <= 0f ? 0.5f : Math.Clamp((value + half) / (2f * half), 0f, 1f);
}

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereShape : Shape
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Changed();
        }
    }

    internal override JRigidBodyShape CreateGeometry(Vector3 scale) =>
        new Jitter2.Collision.Shapes.SphereShape(Abs(_radius * MaxAbs(scale)));

    /// <summary>Longitude for u (0 at -z, growing toward +x), latitude for v (0 at the bottom).</summary>
    internal override bool TryTextureCoord(Vector3 localPoint, out Vector2 uv)
    {
        uv = SphericalUv(localPoint);
        return true;
    }

    internal static Vector2 SphericalUv(Vector3 p)
    {
        float length = p.Length();
        if (length < 1e-9f)
            return new Vector2(0.5f, 0.5f);
        var n = p / length;
        float u = 0.5f + MathF.Atan2(n.X, n.Z) / (2f * MathF.PI);
        float v = 0.5f + MathF.Asin(Math.Clamp(n.Y, -1f, 1f)) / MathF.PI;
        return new Vector2(u, v);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>
/// A capsule along one of the object's axes (<see cref="Direction"/>: 0 x, 1 y, 2 z);
/// <see cref="Height"/> is its full length, end caps included.
/// </summary>
public sealed class CapsuleShape : Shape
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Changed();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            Changed();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            _direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            Changed();
        }
    }

    internal override Quaternion AxisRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override JRigidBodyShape CreateGeometry(Vector3 scale)
    {
        float along = MathF.Abs(_direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y });
        float across = _direction switch
        {
            0 => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
            2 => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
        };
        float radius = Abs(_radius * across);
        float length = MathF.Max(0f, _height * along - 2f * radius);
        return new Jitter2.Collision.Shapes.CapsuleShape(radius, length);
    }

    /// <summary>The sphere's mapping, seen from the capsule's centre.</summary>
    internal override bool TryTextureCoord(Vector3 localPoint, out Vector2 uv)
    {
        uv = SphereShape.SphericalUv(localPoint);
        return true;
    }
}

/// <summary>A Jitter shape placed in its body's frame that knows which of our shapes it is.</summary>
internal sealed class OwnedShape : TransformedShape
{
    public OwnedShape(Shape owner, JRigidBodyShape geometry, JVector translation, JMatrix transform)
        : base(geometry, translation, transform)
    {
        Owner = owner;
    }

    public Shape Owner { get; }
}
