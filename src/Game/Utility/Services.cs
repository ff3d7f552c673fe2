using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>The running world's platform services, for game code that has no behaviour at hand.</summary>
public static class GameServices
{
    private static readonly NullHaptics _noHaptics = new();

    public static World World => World.Current ?? throw new InvalidOperationException("No world is running.");

    /// <summary>The running world's haptics while the player's vibration setting is on; a silent stand-in while it is off.</summary>
    public static IHaptics Haptics => HapticsOf(World);

    /// <summary>A world's haptics while its player's vibration setting is on; a silent stand-in while it is off.</summary>
    public static IHaptics HapticsOf(World world) => world.Get<Quillory.Settings.UserSettings>().Vibration ? world.Services.Haptics : _noHaptics;

    public static IAnalytics Analytics => World.Services.Analytics;

    public static IKeyValueStore Store => World.Services.Store;

    public static IAudio Audio => World.Services.Audio;
}
