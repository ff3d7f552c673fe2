using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Input played by a test or a bot: set keys, the pointer and the stick between frames and
/// the world reads them at the start of the next frame, exactly as from a window. Queued
/// pointer frames (<see cref="QueuePointer"/>, <see cref="Tap"/>) are used one per frame
/// before the held state, for presses and releases that must land in separate frames.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _buttons = new bool[(int)PadButton.Count];
    private readonly Queue<(Vector2 Position, bool Down)> _pointerFrames = new();
    private Vector2 _pointer;
    private bool _pointerDown;
    private Vector2 _stick;
    private float _wheel;

    /// <summary>Creates the script and, given a world, makes it that world's input source.</summary>
    public ScriptedInput(World? world = null)
    {
        if (world is not null)
            world.InputSource = this;
    }

    public Vector2 PointerPosition => _pointer;

    public bool IsPointerDown => _pointerDown;

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    public void Hold(Key key) => SetKey(key, true);

    public void Let(Key key) => SetKey(key, false);

    public void ReleaseAllKeys() => Array.Clear(_keys);

    public void SetButton(PadButton button, bool down) => _buttons[(int)button] = down;

    public void Hold(PadButton button) => SetButton(button, true);

    public void Let(PadButton button) => SetButton(button, false);

    public void SetPointer(Vector2 position, bool down)
    {
        _pointer = position;
        _pointerDown = down;
    }

    public void PointerDown(Vector2 position) => SetPointer(position, true);

    public void MovePointer(Vector2 position) => _pointer = position;

    public void PointerUp() => _pointerDown = false;

    /// <summary>One frame of pointer state, used before the held state; later calls queue later frames.</summary>
    public void QueuePointer(Vector2 position, bool down) => _pointerFrames.Enqueue((position, down));

    /// <summary>A press in the next frame and a release in the one after, at the same point.</summary>
    public void Tap(Vector2 position)
    {
        QueuePointer(position, true);
        QueuePointer(position, false);
    }

    public void SetGamepadStick(Vector2 stick) => _stick = stick;

    /// <summary>Wheel notches for the next frame only.</summary>
    public void ScrollWheel(float notches) => _wheel = notches;

    public void Poll(InputState state)
    {
        for (int i = 0; i < _keys.Length; i++)
            state.SetKey((Key)i, _keys[i]);
        for (int i = 0; i < _buttons.Length; i++)
            state.SetButton((PadButton)i, _buttons[i]);
        if (_pointerFrames.TryDequeue(out var frame))
        {
            _pointer = frame.Position;
            _pointerDown = frame.Down;
        }
        state.SetPointer(_pointer, _pointerDown);
        state.SetGamepadStick(_stick);
        state.SetMouseWheel(_wheel);
        _wheel = 0f;
    }
}
