using System.Numerics;
using Calendra;
using Calendra.Engine;
using Quillory.Manager;

namespace Quillory.Utility;

/// <summary>
/// A flat, horizontal cone of sight on the object's local +x axis. Every fixed step while a
/// level is played it casts <see cref="rayCount"/> + 1 rays from +viewAngle/2 down to
/// -viewAngle/2, rebuilds its fan mesh with each ray cut short where it hits something,
/// switches material on whether a target was seen, and reports the target (the one met by
/// the latest ray of the sweep) or none. The rays stay level in world space even when the
/// object is tilted. Needs a <see cref="MeshRenderer"/> on the same object, which holds the
/// mesh.
///
/// The fan's triangles run (centre, previous arc vertex, next arc vertex), which faces down:
/// give the materials <see cref="Material.DoubleSided"/> to see the cone from above.
/// </summary>
public class FieldOfView : Behaviour
{
    private const float DegreesToRadians = 0.017453292f;

    public string targetTag = SceneTags.Player;
    public float viewAngle = 60f;
    public float viewDistance = 5f;
    public int rayCount = 100;
    /// <summary>Layers the rays pass through, one bit per layer.</summary>
    public int ignoreLayer;
    public Material? defaultMaterial;
    public Material? detectedMaterial;

    private Mesh? _mesh;
    private MeshRenderer? _meshRenderer;
    // Kept from check to check and resized only when rayCount changes: the cone rebuilds
    // its mesh every fixed step and the mesh copies what it is given.
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private bool _reportedBadRayCount;


    /// <summary>Raised by every cone after each check, before the cone's own event, with what it saw or none.</summary>
    public static event Action<SceneObject?>? OnAllHitChecked
    {
        add => SalonSession.Current.AllHitChecked += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.AllHitChecked -= value;
        }
    }

    /// <summary>Raised by this cone after each check with what it saw or none.</summary>
    public event Action<SceneObject?>? OnHitChecked;

    /// <summary>The mesh the last check built; none before creation.</summary>
    public Mesh? Mesh => _mesh;

    protected override void OnCreated()
    {
        _mesh = new Mesh("FieldOfView");
        _meshRenderer = Get<MeshRenderer>();
        if (_meshRenderer is null)
            Log.Error($"FieldOfView on '{SceneObject.Name}' needs a MeshRenderer on the same object; the cone is not drawn");
        else
            _meshRenderer.Mesh = _mesh;
    }

    protected override void OnFixedStep()
    {
        if (GameManager.IsPlaying)
            CheckHit();
    }

    private void CheckHit()
    {
        if (rayCount < 0)
        {
            if (!_reportedBadRayCount)
                Log.Error($"FieldOfView on '{SceneObject.Name}': rayCount is {rayCount}; it must be 0 or more, so the cone does not look");
            _reportedBadRayCount = true;
            return;
        }
        _reportedBadRayCount = false;

        int vertexCount = rayCount + 2;
        int indexCount = rayCount * 3;
        if (_vertices.Length != vertexCount)
            _vertices = new Vector3[vertexCount];
        if (_triangles.Length != indexCount)
            _triangles = new int[indexCount];
        var vertices = _vertices;
        var triangles = _triangles;

        vertices[0] = Vector3.Zero;
        float angle = viewAngle * 0.5f;
        float angleStep = viewAngle / rayCount;
        SceneObject? detected = null;
        int vertexIndex = 1;
        int triangleIndex = 0;
        var physics = World.Physics;
        int layerMask = ~ignoreLayer;
        var obj = SceneObject;

        for (int i = 0; i <= rayCount; i++)
        {
            var origin = obj.Position;
            float yaw = obj.EulerAngles.Y;
            Vector3 vertex;
            if (physics.Raycast(origin, GetVectorFromAngle(angle - yaw), viewDistance, layerMask, out var hit))
            {
                vertex = obj.InverseTransformPoint(hit.Point);
                if (hit.SceneObject.CompareTag(targetTag))
                    detected = hit.SceneObject;
            }
            else
            {
                vertex = GetVectorFromAngle(angle) * viewDistance;
            }
            vertices[vertexIndex] = vertex;
            if (vertexIndex >= 2)
            {
                triangles[triangleIndex] = 0;
                triangles[triangleIndex + 1] = vertexIndex - 1;
                triangles[triangleIndex + 2] = vertexIndex;
                triangleIndex += 3;
            }
            vertexIndex++;
            angle -= angleStep;
        }

        if (_meshRenderer is not null)
        {
            var material = detected is not null && SceneObject.IsAlive(detected) ? detectedMaterial : defaultMaterial;
            if (material is not null)
                _meshRenderer.SharedMaterial = material;
        }
        _mesh!.SetVertices(vertices);
        _mesh.SetTriangles(triangles);

        SalonSession.Of(World).AllHitChecked?.Invoke(detected);
        OnHitChecked?.Invoke(detected);
    }

    /// <summary>The level unit vector at an angle in degrees: 0 is +x, 90 is +z.</summary>
    private static Vector3 GetVectorFromAngle(float angle)
    {
        float radians = angle * DegreesToRadians;
        return new Vector3(MathF.Cos(radians), 0f, MathF.Sin(radians));
    }
}
