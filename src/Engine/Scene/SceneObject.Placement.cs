using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Placement. Y is up; +z is forward (away from the camera), +x is right. A positive yaw
/// (rotation about +y) turns +z toward +x. Matrices use System.Numerics' row-vector
/// convention: world = local * Scale * Rotation * Translation * parent's local-to-world.
/// Euler angles are degrees and apply roll (z) first, then pitch (x), then yaw (y).
/// </summary>
public sealed partial class SceneObject
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    // Invariant: a clean object has a clean parent, so a dirty object's subtree is all dirty.
    private bool _worldDirty = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
                UpdateWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldDirty)
                UpdateWorld();
            return _worldRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            LocalRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
        }
    }

    /// <summary>The world scale, ignoring any skew that rotated parents with uneven scale cause.</summary>
    /// <remarks>Kept with the world matrix: the products up the parents are taken once per change, not at every read.</remarks>
    public Vector3 LossyScale
    {
        get
        {
            if (_worldDirty)
                UpdateWorld();
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetLocalPlacement(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkWorldDirty();
    }

    public void SetPlacement(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates and scales a direction into world space, without moving it.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    /// <summary>Rotates a direction into world space; scale does not change it.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns the object so +z points at the target, keeping its up as close to worldUp as it can.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        if (Rotations.TryLookRotation(target - Position, worldUp, out var q))
            Rotation = q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>
    /// Moves on whenever the world placement may have changed since it was last worked out (the
    /// object's or a parent's place, turn or scale, or a new parent). Read after reading the
    /// placement, it lets a cache of something worked out from it (a box in the world) know the
    /// placement still holds by comparing one number, without walking the parents.
    /// </summary>
    public int PlacementVersion => _placementVersion;

    private int _placementVersion;

    internal void MarkWorldDirty()
    {
        if (_worldDirty)
            return;
        _worldDirty = true;
        _placementVersion++;
        foreach (var child in _children)
            child.MarkWorldDirty();
    }

    private void UpdateWorld()
    {
        var local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _worldDirty = false;
    }

    /// <summary>
    /// An object leaving its parent as it is destroyed keeps its world matrix as it was, but
    /// its scale (and its subtree's) is taken from its own parents from then on, as a read of
    /// the scale always has been.
    /// </summary>
    private void RescaleDetached()
    {
        if (!_worldDirty)
            _lossyScale = _parent is null ? _localScale : _parent._lossyScale * _localScale;
        for (int i = 0; i < _children.Count; i++)
            _children[i].RescaleDetached();
    }
}
