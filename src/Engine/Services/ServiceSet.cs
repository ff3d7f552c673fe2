namespace Calendra.Engine;

/// <summary>
/// The platform services a world uses. Defaults do nothing and keep values in memory, so a
/// bare world runs headless; the program and the tests put real ones or recording doubles in.
/// Disposed with the world.
/// </summary>
public sealed class ServiceSet : IDisposable
{
    public IHaptics Haptics { get; set; } = new NullHaptics();

    public IAnalytics Analytics { get; set; } = new NullAnalytics();

    public IKeyValueStore Store { get; set; } = new MemoryStore();

    public IAudio Audio { get; set; } = new NullAudio();

    public IWindow Window { get; set; } = new NullWindow();

    public IWallClock WallClock { get; set; } = new SystemWallClock();

    public void Dispose()
    {
        (Haptics as IDisposable)?.Dispose();
        (Analytics as IDisposable)?.Dispose();
        (Store as IDisposable)?.Dispose();
        (Audio as IDisposable)?.Dispose();
    }

    private sealed class NullAnalytics : IAnalytics
    {
        public void Initialize() { }

        public void ProgressionEvent(ProgressionStatus status, string name) { }
    }
}
