using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// The on-screen joystick. Its own UI rectangle is the touch area (often the lower screen or
/// all of it): a press there captures the pointer; dragging moves the handle up to
/// <see cref="HandleRange"/> (in the background's local units, reference units on a canvas)
/// from the centre, and <see cref="Direction"/> is the handle's offset over the range, with
/// y positive when dragged UP the screen (forward). Lengths below <see cref="DeadZone"/>
/// read as zero; above it the value is not rescaled. A floating joystick centres its
/// background where the press lands and hides it while released; a fixed one keeps its
/// background where the content put it and always shows it.
///
/// While no press is held, WASD, the arrow keys (unit directions, diagonals normalised) and
/// the gamepad's left stick (dead zone applied, clamped to length 1) give the direction
/// instead, except while a focus scope owns them; a held press wins over both.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public const float DefaultDeadZone = 0.15f;

    private Vector2 _pointerDirection;
    private Vector2 _centre;

    public float HandleRange { get; set; } = 120f;

    public float DeadZone { get; set; } = DefaultDeadZone;

    public bool Floating { get; set; } = true;

    public bool UseKeyboard { get; set; } = true;

    public bool UseGamepad { get; set; } = true;

    /// <summary>The ring drawn around the centre; built on creation when not given.</summary>
    public UiRect? Background { get; set; }

    /// <summary>The knob that follows the pointer; built on creation when not given.</summary>
    public UiRect? Handle { get; set; }

    public bool IsPressed { get; private set; }

    /// <summary>Components in -1..1, length at most 1, zero when released and no key is held.</summary>
    public Vector2 Direction => IsPressed ? _pointerDirection : KeysAndStick();

    /// <summary>
    /// Lets go: the direction goes to zero and the handle back to the centre. The rest of a
    /// press that is still held is ignored; the next press takes over again.
    /// </summary>
    public void Release()
    {
        IsPressed = false;
        _pointerDirection = Vector2.Zero;
        if (Handle is not null && Background is not null)
            Handle.SceneObject.Position = Background.SceneObject.Position;
        if (Floating && Background is not null)
            Background.SceneObject.SetActive(false);
    }

    public void OnPointerDown(PointerEvent e)
    {
        IsPressed = true;
        if (Background is { } background)
        {
            if (Floating)
            {
                background.SceneObject.SetActive(true);
                var z = background.SceneObject.Position.Z;
                background.SceneObject.Position = new Vector3(e.Position, z);
            }
            var p = background.SceneObject.Position;
            _centre = new Vector2(p.X, p.Y);
        }
        else
        {
            _centre = Floating ? e.Position : Get<UiRect>()?.ScreenRect.Center ?? e.Position;
        }
        Follow(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsPressed)
            Follow(e.Position);
    }

    public void OnPointerUp(PointerEvent e) => Release();

    protected override void OnCreated()
    {
        if (SceneObject.Get<UiRect>() is null)
            SceneObject.Add<UiRect>();
        if (Background is null)
            BuildVisuals();
        if (Floating)
            Background?.SceneObject.SetActive(false);
    }

    protected override void OnDisabled() => Release();

    private void Follow(Vector2 pointer)
    {
        float pixelsPerUnit = MathF.Abs((Background?.SceneObject ?? SceneObject).LossyScale.X);
        float range = HandleRange * pixelsPerUnit;
        if (!(range > 0f))
        {
            _pointerDirection = Vector2.Zero;
            return;
        }
        // Screen y runs down; the joystick's y runs up (forward).
        var raw = new Vector2(pointer.X - _centre.X, _centre.Y - pointer.Y) / range;
        float length = raw.Length();
        if (length > 1f)
        {
            raw /= length;
            length = 1f;
        }
        _pointerDirection = length < DeadZone ? Vector2.Zero : raw;
        if (Handle is { } handle)
        {
            var z = handle.SceneObject.Position.Z;
            handle.SceneObject.Position = new Vector3(_centre.X + raw.X * range, _centre.Y - raw.Y * range, z);
        }
    }

    private Vector2 KeysAndStick()
    {
        // A panel that takes the keys (a focus scope) holds the walk: its arrows move the focus.
        if (World.Ui.NavigationActive)
            return Vector2.Zero;
        var input = World.Input;
        if (UseKeyboard)
        {
            float x = (Held(input, Key.D, Key.Right) ? 1f : 0f) - (Held(input, Key.A, Key.Left) ? 1f : 0f);
            float y = (Held(input, Key.W, Key.Up) ? 1f : 0f) - (Held(input, Key.S, Key.Down) ? 1f : 0f);
            if (x != 0f || y != 0f)
                return Vector2.Normalize(new Vector2(x, y));
        }
        if (UseGamepad)
        {
            var stick = input.GamepadStick;
            float length = stick.Length();
            if (!(length >= DeadZone))
                return Vector2.Zero;
            return length > 1f ? stick / length : stick;
        }
        return Vector2.Zero;
    }

    private static bool Held(InputState input, Key a, Key b) => input.IsKeyDown(a) || input.IsKeyDown(b);

    private void BuildVisuals()
    {
        var background = SceneObject.CreateChild("JoystickBackground");
        var ring = background.Add<UiImage>();
        ring.Shape = UiShape.Ring;
        ring.Thickness = HandleRange * 0.12f;
        ring.Color = new Vector4(1f, 1f, 1f, 0.55f);
        ring.RaycastTarget = false;
        Background = ring.Rect;
        Background.Size = new Vector2(HandleRange * 2f);
        Background.AnchoredPosition = Vector2.Zero;

        var knob = background.CreateChild("JoystickHandle");
        var disc = knob.Add<UiImage>();
        disc.Shape = UiShape.Circle;
        disc.Color = new Vector4(1f, 1f, 1f, 0.85f);
        disc.RaycastTarget = false;
        Handle = disc.Rect;
        Handle.Size = new Vector2(HandleRange * 0.9f);
        Handle.AnchoredPosition = Vector2.Zero;
    }
}
