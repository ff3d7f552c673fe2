using System.Numerics;

namespace Calendra.Engine;

/// <summary>Keys the game and its debug tools ask about.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>Buttons of a gamepad, named by their place on a common layout (A is the bottom face button).</summary>
public enum PadButton
{
    A, B, X, Y,
    Start, Back,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder,
    Count,
}

/// <summary>What the player touched last, so prompts can name the right key or button.</summary>
public enum InputDevice
{
    /// <summary>The mouse or a touch: no focus highlight, no key prompts.</summary>
    Pointer,
    Keyboard,
    Gamepad,
}

/// <summary>
/// Where input comes from: the window backend, or a test script. Called once at the start
/// of every frame to fill the state the game reads during that frame.
/// </summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// What the player is doing this frame. Sources write it at the start of a frame through
/// the Set methods; the game only reads it. "Pressed" and "released" last exactly one frame.
/// </summary>
public sealed class InputState
{
    // A resting hand nudges a mouse by a pixel or two; that is not choosing the pointer.
    private const float PointerMoveSquared = 16f;

    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _wasDown = new bool[(int)Key.Count];
    private readonly bool[] _buttons = new bool[(int)PadButton.Count];
    private readonly bool[] _wasButtons = new bool[(int)PadButton.Count];
    private bool _pointerWasDown;
    private Vector2 _pointerWasAt;
    private bool _stickWasOut;

    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>The left stick of a gamepad, each axis in -1..1, y up.</summary>
    public Vector2 GamepadStick { get; private set; }

    /// <summary>How far the pointer moved since the last frame, in pixels (y down).</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel notches turned this frame; positive away from the player.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>
    /// The device of the last press (key, pad button, pointer press) or clear movement (the
    /// stick pushed out past half way, the pointer moved a few pixels). Starts as the pointer.
    /// </summary>
    public InputDevice LastDevice { get; private set; }

    public bool IsButtonDown(PadButton button) => _buttons[(int)button];

    public bool WasButtonPressed(PadButton button) => _buttons[(int)button] && !_wasButtons[(int)button];

    public bool WasButtonReleased(PadButton button) => !_buttons[(int)button] && _wasButtons[(int)button];

    public void SetButton(PadButton button, bool down) => _buttons[(int)button] = down;

    public bool IsKeyDown(Key key) => _down[(int)key];

    public bool WasKeyPressed(Key key) => _down[(int)key] && !_wasDown[(int)key];

    public bool WasKeyReleased(Key key) => !_down[(int)key] && _wasDown[(int)key];

    public void SetKey(Key key, bool down) => _down[(int)key] = down;

    /// <summary>
    /// Edges are measured against the last frame's pointer, so a source layered over another
    /// (a bot over the window) replaces the pointer for the frame instead of adding an edge.
    /// </summary>
    public void SetPointer(Vector2 position, bool down)
    {
        PointerPressed = down && !_pointerWasDown;
        PointerReleased = !down && _pointerWasDown;
        PointerDelta = position - _pointerWasAt;
        PointerPosition = position;
        IsPointerDown = down;
    }

    public void SetGamepadStick(Vector2 stick) => GamepadStick = stick;

    public void SetMouseWheel(float notches) => MouseWheel = notches;

    /// <summary>Called by the world before the source polls: this frame's edges start fresh.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        Array.Copy(_buttons, _wasButtons, _buttons.Length);
        _pointerWasDown = IsPointerDown;
        _pointerWasAt = PointerPosition;
        PointerPressed = false;
        PointerReleased = false;
        PointerDelta = Vector2.Zero;
        MouseWheel = 0f;
    }

    /// <summary>Called by the world after the source polled: notes the device the player used.</summary>
    internal void EndPoll()
    {
        if (PointerPressed || PointerDelta.LengthSquared() > PointerMoveSquared)
            LastDevice = InputDevice.Pointer;
        for (int i = 1; i < _down.Length; i++)
        {
            if (_down[i] && !_wasDown[i])
            {
                LastDevice = InputDevice.Keyboard;
                break;
            }
        }
        bool stickOut = GamepadStick.LengthSquared() > 0.25f;
        if (stickOut && !_stickWasOut)
            LastDevice = InputDevice.Gamepad;
        _stickWasOut = stickOut;
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i] && !_wasButtons[i])
            {
                LastDevice = InputDevice.Gamepad;
                break;
            }
        }
    }
}
