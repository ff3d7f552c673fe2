using System.Numerics;

namespace Calendra.Engine;

public enum ProjectionKind
{
    Perspective,
    Orthographic,
}

/// <summary>A ray in world space; Direction is unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// The rendering camera. It looks along its object's +z with its +y up, and the screen shows
/// world +x to the right (so the view is left-handed). Screen points are pixels with the
/// origin at the top-left corner and y growing downward, like the pointer and the UI.
/// The world's main camera (<see cref="RenderScene.MainCamera"/>) is the most recently
/// enabled camera with <see cref="isMain"/> set.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Marks the camera the game draws through.</summary>
    public bool isMain = true;

    public ProjectionKind projection = ProjectionKind.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize = 5f;

    public float nearPlane = 0.3f;

    public float farPlane = 500f;

    public Vector4 backgroundColor = new(0.55f, 0.75f, 0.85f, 1f);

    /// <summary>
    /// Pixels of the window kept clear of the view at its top and its bottom (a HUD's bars): the
    /// camera draws into the band between, so every screen point it gives lies there, its aspect
    /// is the band's and its middle the band's. The lens keeps its scale: <see cref="fieldOfView"/>
    /// stays the window's height, the band shows its share of it (<see cref="ViewFieldOfView"/>).
    /// Zero, the default, is the whole window.
    /// </summary>
    public float insetTop, insetBottom;

    /// <summary>The width over the height of the band the camera draws into.</summary>
    public float Aspect
    {
        get
        {
            var screen = World.Screen;
            float height = screen.Height - InsetTop - InsetBottom;
            return height > 0f ? screen.Width / height : screen.Aspect;
        }
    }

    /// <summary>The band of the window the camera draws into, in pixels (y down).</summary>
    public PixelRect ViewRect
    {
        get
        {
            var screen = World.Screen;
            float top = InsetTop;
            return new PixelRect(0f, top, screen.Width, MathF.Max(screen.Height - top - InsetBottom, 0f));
        }
    }

    /// <summary>The vertical field of view of the band the camera draws into, in degrees: <see cref="fieldOfView"/> in a whole window.</summary>
    public float ViewFieldOfView
    {
        get
        {
            float share = BandShare;
            return share >= 1f ? fieldOfView : 2f * MathF.Atan(MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Rotations.Deg2Rad) * share) / Rotations.Deg2Rad;
        }
    }

    private float BandShare
    {
        get
        {
            float height = World.Screen.Height;
            return height > 0f ? (height - InsetTop - InsetBottom) / height : 1f;
        }
    }

    // Insets that leave the view no height are ignored, so a tiny window still shows the world.
    private float InsetTop => Usable ? MathF.Max(insetTop, 0f) : 0f;

    private float InsetBottom => Usable ? MathF.Max(insetBottom, 0f) : 0f;

    private bool Usable => World.Screen.Height - MathF.Max(insetTop, 0f) - MathF.Max(insetBottom, 0f) >= 1f;

    // The matrices of the last pose and settings they were asked for: a frame projects many
    // points (labels' corners, rays) through one pose, so they are built once per change.
    private Matrix4x4 _cachedPose;
    private ProjectionKind _cachedProjection;
    private float _cachedFov = float.NaN, _cachedOrtho, _cachedNear, _cachedFar, _cachedAspect, _cachedTop, _cachedBottom, _cachedHeight;
    private Matrix4x4 _view, _projectionMatrix, _viewProjection;
    private Matrix4x4 _inverseViewProjection;
    private bool _invertible;
    private Vector3 _position, _forward;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Refresh();
            return _view;
        }
    }

    /// <summary>Maps view space to clip space with depth 0 at the near plane and 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            Refresh();
            return _projectionMatrix;
        }
    }

    public Matrix4x4 ViewProjection
    {
        get
        {
            Refresh();
            return _viewProjection;
        }
    }

    /// <summary>Screen pixels (x, y) of a world point, and in z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Refresh();
        var clip = Vector4.Transform(new Vector4(world, 1f), _viewProjection);
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        float ndcX = clip.X / w, ndcY = clip.Y / w;
        var screen = World.Screen;
        float depth = Vector3.Dot(world - _position, _forward);
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (1f - ndcY) * 0.5f * screen.Height, depth);
    }

    /// <summary>Rebuilds the matrices when the camera's object moved or a setting or the window's shape changed since they were built.</summary>
    private void Refresh()
    {
        var obj = SceneObject;
        var pose = obj.LocalToWorld;
        float aspect = Aspect;
        float top = InsetTop, bottom = InsetBottom, height = World.Screen.Height;
        // Written so a NaN setting (never equal) rebuilds rather than sticks.
        if (pose == _cachedPose && projection == _cachedProjection && fieldOfView == _cachedFov
            && orthographicSize == _cachedOrtho && nearPlane == _cachedNear && farPlane == _cachedFar && aspect == _cachedAspect
            && top == _cachedTop && bottom == _cachedBottom && height == _cachedHeight)
            return;
        _cachedTop = top;
        _cachedBottom = bottom;
        _cachedHeight = height;
        _cachedPose = pose;
        _cachedProjection = projection;
        _cachedFov = fieldOfView;
        _cachedOrtho = orthographicSize;
        _cachedNear = nearPlane;
        _cachedFar = farPlane;
        _cachedAspect = aspect;
        _position = obj.Position;
        _forward = obj.Forward;
        _view = Matrix4x4.CreateLookAtLeftHanded(_position, _position + _forward, obj.Up);
        float share = BandShare;
        _projectionMatrix = projection == ProjectionKind.Perspective
            ? Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(ViewFieldOfView * Rotations.Deg2Rad, aspect, nearPlane, farPlane)
            : Matrix4x4.CreateOrthographicLeftHanded(2f * orthographicSize * share * aspect, 2f * orthographicSize * share, nearPlane, farPlane);
        if ((top > 0f || bottom > 0f) && height > 0f)
        {
            // The view's height squeezed into the band: clip y scaled by the band's share of the
            // window and moved by the difference of the insets, so the band's middle is the view's.
            var band = Matrix4x4.Identity;
            band.M22 = (height - top - bottom) / height;
            band.M42 = (bottom - top) / height;
            _projectionMatrix *= band;
        }
        _viewProjection = _view * _projectionMatrix;
        _invertible = Matrix4x4.Invert(_viewProjection, out _inverseViewProjection);
    }

    /// <summary>Screen pixels to the 0..1 viewport (0,0 at the top-left corner).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screenPoint)
    {
        var screen = World.Screen;
        return new Vector3(screenPoint.X / screen.Width, screenPoint.Y / screen.Height, screenPoint.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint)
    {
        var screen = World.Screen;
        return new Vector3(viewportPoint.X * screen.Width, viewportPoint.Y * screen.Height, viewportPoint.Z);
    }

    /// <summary>The ray from the camera through a screen pixel, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = World.Screen;
        float ndcX = screenPoint.X / screen.Width * 2f - 1f;
        float ndcY = 1f - screenPoint.Y / screen.Height * 2f;
        Refresh();
        if (!_invertible)
            return new Ray(SceneObject.Position, SceneObject.Forward);
        var inverse = _inverseViewProjection;
        var near = Unproject(new Vector4(ndcX, ndcY, 0f, 1f), inverse);
        var far = Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inverse);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    protected override void OnEnabled()
    {
        if (isMain)
            World.Rendering.MainCameras.Add(this);
    }

    protected override void OnDisabled() => World.Rendering.MainCameras.Remove(this);

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(ndc, inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
