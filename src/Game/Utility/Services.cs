using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>The running world's platform services, for game code that has no behaviour at hand.</summary>
public static class GameServices
{
    public static World World => World.Current ?? throw new InvalidOperationException("No world is running.");

    public static IHaptics Haptics => World.Services.Haptics;

    public static IAnalytics Analytics => World.Services.Analytics;

    public static IKeyValueStore Store => World.Services.Store;

    public static IAudio Audio => World.Services.Audio;
}
