/*
 * Turns pointer input on one screen element into press, drag and release events whose handlers are
 * held by the salon session. Creation hooks the element's pointer trigger, and the first frame
 * fixes the scale factors. A press records the start point, then the per-frame step raises a drag
 * until the release, or until the element is disabled.
 */
using System.Numerics;
using Calendra.Engine;

namespace Quillory.Manager;

/// <summary>
/// Relays presses, drags and releases on its own screen element as three static events.
/// A drag delta is a difference of viewport coordinates scaled to the 1080 x 1920 reference,
/// not a pixel difference.
/// </summary>
public class InputManager : Behaviour
{
    public const int ResolutionReferenceX = 1080;
    public const int ResolutionReferenceY = 1920;

    private float _resolutionFactorX;
    private float _resolutionFactorY;
    private Camera? _mainCamera;
    private Vector3 _lastPosition;
    private bool _isPressing;

    /// <summary>
    /// Adding needs a current session; removing does nothing once the session is gone, so late
    /// teardown can still unsubscribe.
    /// </summary>
    public static event Action<Vector2>? OnDrag
    {
        add => SalonSession.Current.Drag += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.Drag -= value;
        }
    }

    public static event Action? OnPress
    {
        add => SalonSession.Current.Press += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.Press -= value;
        }
    }

    public static event Action? OnRelease
    {
        add => SalonSession.Current.Release += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.Release -= value;
        }
    }

    protected override void OnCreated()
    {
        _mainCamera = World.Rendering.MainCamera;
        var trigger = SceneObject.Get<UiEventTrigger>() ?? SceneObject.Add<UiEventTrigger>();
        trigger.PointerDown.Add(_ => OnPointerDown());
        trigger.PointerUp.Add(_ => OnPointerUp());
    }

    protected override void OnFirstFrame()
    {
        // Worked example: on a 540-wide screen the factor is 2, so without a camera a 270-pixel
        // move gives 0.5 * 2 = 1.
        _resolutionFactorX = (float)ResolutionReferenceX / World.Screen.Width;
        _resolutionFactorY = (float)ResolutionReferenceY / World.Screen.Height;
    }

    // A disabled element never hears the release, so a press held across it would drag forever.
    protected override void OnDisabled()
    {
        if (_isPressing)
            OnPointerUp();
    }

    protected override void OnFrame()
    {
        if (!_isPressing)
            return;
        // Raised on each frame of a press, so a still pointer sends a zero delta.
        var current = ToViewport(World.Input.PointerPosition);
        var delta = new Vector2((current.X - _lastPosition.X) * _resolutionFactorX, (current.Y - _lastPosition.Y) * _resolutionFactorY);
        _lastPosition = current;
        SalonSession.Of(World).Drag?.Invoke(delta);
    }

    private void OnPointerDown()
    {
        // Starting from the press point keeps the first delta from jumping from where the previous
        // drag ended.
        _lastPosition = ToViewport(World.Input.PointerPosition);
        _isPressing = true;
        SalonSession.Of(World).Press?.Invoke();
    }

    private void OnPointerUp()
    {
        // Cleared before the event, so a handler that disables this element does not cause a
        // second release.
        _isPressing = false;
        SalonSession.Of(World).Release?.Invoke();
    }

    private Vector3 ToViewport(Vector2 screen)
    {
        // With no camera found at creation, the main camera is looked up on each call.
        var camera = _mainCamera ?? World.Rendering.MainCamera;
        var point = new Vector3(screen, 0f);
        return camera is not null
            ? camera.ScreenToViewportPoint(point)
            : new Vector3(screen.X / World.Screen.Width, screen.Y / World.Screen.Height, 0f);
    }
}
