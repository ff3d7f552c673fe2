using System.Numerics;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.Desktop;

/// <summary>Fills the world's input from the window each frame: keys, pointer (touch first, else the mouse) and the first gamepad's left stick and buttons.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly GamepadButton[] _buttons =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.MiddleRight, GamepadButton.MiddleLeft,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
    ];

    /// <summary>Sticks rest a little off centre; below this the stick reads as centred.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    public int GamepadIndex { get; set; }

    public void Poll(InputState state)
    {
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            var rl = KeyMap.ToRaylib(key);
            state.SetKey(key, rl != KeyboardKey.Null && Raylib.IsKeyDown(rl));
        }

        if (Raylib.GetTouchPointCount() > 0)
            state.SetPointer(Raylib.GetTouchPosition(0), true);
        else
            state.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetMouseWheel(Raylib.GetMouseWheelMove());

        var stick = Vector2.Zero;
        bool pad = Raylib.IsGamepadAvailable(GamepadIndex);
        for (int i = 0; i < _buttons.Length; i++)
            state.SetButton((PadButton)i, pad && Raylib.IsGamepadButtonDown(GamepadIndex, _buttons[i]));
        if (pad)
        {
            // raylib's stick y grows downward; the engine's grows upward.
            stick = new Vector2(
                Raylib.GetGamepadAxisMovement(GamepadIndex, GamepadAxis.LeftX),
                -Raylib.GetGamepadAxisMovement(GamepadIndex, GamepadAxis.LeftY));
        }
        state.SetGamepadStick(ApplyDeadZone(stick, StickDeadZone));
    }

    /// <summary>Zero inside the dead zone, then rescaled so the output still reaches 1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        float length = stick.Length();
        if (length <= deadZone || length < 1e-6f)
            return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }
}

/// <summary>The first gamepad's connection and rumble.</summary>
public sealed class RaylibGamepad(int index = 0) : IRumbleDevice
{
    public bool IsConnected => Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(index);

    /// <summary>Vibrates the low- and high-frequency motors (0..1) for a time; does nothing without a gamepad.</summary>
    public void Rumble(float lowMotor, float highMotor, float seconds)
    {
        if (!IsConnected)
            return;
        Raylib.SetGamepadVibration(index, Math.Clamp(lowMotor, 0f, 1f), Math.Clamp(highMotor, 0f, 1f), MathF.Max(0f, seconds));
    }
}
