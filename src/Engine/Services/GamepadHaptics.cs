namespace Calendra.Engine;

/// <summary>A gamepad's two rumble motors; the desktop backend supplies the real one.</summary>
public interface IRumbleDevice
{
    bool IsConnected { get; }

    /// <summary>Runs the low- (heavy) and high-frequency (light) motors, each 0..1, for a time.</summary>
    void Rumble(float lowMotor, float highMotor, float seconds);
}

/// <summary>One rumble: motor strengths 0..1 and how long it lasts.</summary>
public readonly record struct RumblePulse(float LowMotor, float HighMotor, float Seconds);

/// <summary>
/// Plays the game's haptic presets as one rumble each on a connected gamepad; with no
/// gamepad it does nothing.
/// </summary>
/// <remarks>
/// | preset        | low motor | high motor | seconds | feel                          |
/// |---------------|-----------|------------|---------|-------------------------------|
/// | SoftImpact    | 0.00      | 0.25       | 0.05    | a light tick                  |
/// | MediumImpact  | 0.30      | 0.50       | 0.08    | a firmer knock                |
/// | Success       | 0.15      | 0.40       | 0.30    | a longer, gentle hum          |
/// | Failure       | 0.80      | 0.60       | 0.45    | a long, heavy buzz            |
/// </remarks>
public sealed class GamepadHaptics(IRumbleDevice device) : IHaptics
{
    private readonly IRumbleDevice _device = device ?? throw new ArgumentNullException(nameof(device));

    public static RumblePulse PulseFor(HapticPreset preset) => preset switch
    {
        HapticPreset.SoftImpact => new(0.00f, 0.25f, 0.05f),
        HapticPreset.MediumImpact => new(0.30f, 0.50f, 0.08f),
        HapticPreset.Success => new(0.15f, 0.40f, 0.30f),
        HapticPreset.Failure => new(0.80f, 0.60f, 0.45f),
        _ => default,
    };

    public void Play(HapticPreset preset)
    {
        if (!_device.IsConnected)
            return;
        var pulse = PulseFor(preset);
        if (pulse.Seconds <= 0f)
            return;
        _device.Rumble(pulse.LowMotor, pulse.HighMotor, pulse.Seconds);
    }
}
