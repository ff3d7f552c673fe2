using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Calendra.Engine;

public sealed partial class PhysicsWorld
{
    public const int AllLayers = -1;

    private readonly DynamicTree.RayCastFilterPre _rayPreFilter;
    private uint _rayMask;
    private bool _rayIncludesTriggers;

    /// <summary>
    /// The first shape the ray meets within maxDistance (which may be infinite), among the
    /// layers whose bits are set in layerMask; triggers only when asked. A ray that starts
    /// inside a shape hits it at distance 0 with the normal facing back along the ray, so a
    /// caster masks out its own layer. Shapes read their pose as of the last physics step
    /// (or when they went on).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !(maxDistance >= 0f) || !IsFinite(origin))
            return false;
        var dir = direction / length;
        _rayMask = (uint)layerMask;
        _rayIncludesTriggers = includeTriggers;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _jitter.DynamicTree.RayCast(ToJ(origin), ToJ(dir), _rayPreFilter, null, out var proxy, out var normal, out var lambda)
            : _jitter.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, _rayPreFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not OwnedShape owned)
            return false;

        var shape = owned.Owner;
        hit.Shape = shape;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        var n = ToV(normal);
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        var local = ToShapeLocal(shape, hit.Point);
        hit.HasTextureCoord = shape.TryTextureCoord(local, out var uv);
        hit.TextureCoord = uv;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, maxDistance, layerMask, out hit);

    /// <summary>A world point in the shape's own unscaled frame, its centre at the origin.</summary>
    private static Vector3 ToShapeLocal(Shape shape, Vector3 point)
    {
        var obj = shape.SceneObject;
        var local = obj.InverseTransformPoint(point) - shape.Center;
        return Vector3.Transform(local, Quaternion.Conjugate(shape.AxisRotation));
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not OwnedShape owned)
            return false;
        var shape = owned.Owner;
        if (shape.IsTrigger && !_rayIncludesTriggers)
            return false;
        return (_rayMask & (1u << shape.SceneObject.Layer)) != 0;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
