namespace Calendra.Engine;

/// <summary>Haptics for a machine that has none.</summary>
public sealed class NullHaptics : IHaptics
{
    public void Play(HapticPreset preset) { }
}
