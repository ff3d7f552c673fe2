using Calendra.Engine;

namespace Quillory.Settings;

/// <summary>
/// The player's own settings, kept in the save store under keys of their own (outside the
/// game's progress keys), read once when the game starts and written when changed.
/// </summary>
public static class UserSettings
{
    public const string VolumeKey = "settings.volume";
    public const string VibrationKey = "settings.vibration";
    public const string FullscreenKey = "settings.fullscreen";
    public const string UiScaleKey = "settings.uiScale";
    public const string ReducedMotionKey = "settings.reducedMotion";
    public const string ShowFpsKey = "settings.showFps";

    /// <summary>No camera shake, fewer particles, no bobbing.</summary>
    public static bool ReducedMotion { get; set; }

    public static bool Vibration { get; set; } = true;

    static UserSettings() => StaticState.OnReset(() =>
    {
        ReducedMotion = false;
        Vibration = true;
    });
}
