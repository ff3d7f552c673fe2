using System.Numerics;
using Calendra.Engine;

/// <summary>
/// Ray queries of unlimited length, first hit only: through a screen point from the main
/// camera, or from an object along a direction. Misses come back as infinite points (or
/// none), never as a point that could be mistaken for a hit. Trigger volumes are not hit.
/// </summary>
public class RaycastManager
{
    private static readonly Vector3 _negativeMiss = new(float.NegativeInfinity);
    private static readonly Vector3 _positiveMiss = new(float.PositiveInfinity);

    private readonly Camera? _cam;
    private RaycastHit _hit;

    public RaycastManager() => _cam = World.Current?.Rendering.MainCamera;

    /// <summary>The point under a screen point (pixels from the top-left), or (-inf, -inf, -inf).</summary>
    public Vector3 CameraRaycast(Vector3 pos, int lay)
    {
        if (_cam is null)
        {
            Log.Error("RaycastManager: there was no main camera when it was made; CameraRaycast finds nothing");
            return _negativeMiss;
        }
        var ray = _cam.ScreenPointToRay(new Vector2(pos.X, pos.Y));
        return Cast(_cam.World, ray.Origin, ray.Direction, lay) ? _hit.Point : _negativeMiss;
    }

    /// <summary>The texture coordinates (u, v, 0) where a ray from t along the direction point hits, or (-inf, -inf, -inf).</summary>
    public Vector3 GetTextureCoords(SceneObject t, Vector3 point, int i)
    {
        if (!Cast(t.World, t.Position, point, i))
            return _negativeMiss;
        return new Vector3(_hit.TextureCoord.X, _hit.TextureCoord.Y, 0f);
    }

    /// <summary>The object of the shape a ray from t along the direction point hits, or none.</summary>
    public SceneObject? GetObject(SceneObject t, Vector3 point, int i) =>
        Cast(t.World, t.Position, point, i) ? _hit.SceneObject : null;

    /// <summary>Where a ray from t along the direction point hits, or (+inf, +inf, +inf).</summary>
    public Vector3 GetHitPos(SceneObject t, Vector3 point, int i) =>
        Cast(t.World, t.Position, point, i) ? _hit.Point : _positiveMiss;

    private bool Cast(World world, Vector3 origin, Vector3 direction, int layerMask) =>
        world.Physics.Raycast(origin, direction, float.PositiveInfinity, layerMask, out _hit);
}
