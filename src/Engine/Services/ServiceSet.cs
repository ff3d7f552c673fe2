namespace Calendra.Engine;

/// <summary>
/// The platform services a world uses. Defaults do nothing and keep values in memory, so a
/// bare world runs headless; the program and the tests put real ones or recording doubles in.
/// Disposed with the world.
/// </summary>
public sealed class ServiceSet : IDisposable
{
    public IHaptics Haptics { get; set; } = new QuietHaptics();

    public IAnalytics Analytics { get; set; } = new NullAnalytics();

    public IKeyValueStore Store { get; set; } = new InterimStore();

    public void Dispose()
    {
        (Haptics as IDisposable)?.Dispose();
        (Analytics as IDisposable)?.Dispose();
        (Store as IDisposable)?.Dispose();
    }

    // TODO(lead): replace with the store helper's NullHaptics and MemoryStore.
    private sealed class QuietHaptics : IHaptics
    {
        public void Play(HapticPreset preset) { }
    }

    private sealed class InterimStore : IKeyValueStore
    {
        private readonly Dictionary<string, int> _values = [];

        public int GetInt(string key, int defaultValue = 0) => _values.GetValueOrDefault(key, defaultValue);

        public void SetInt(string key, int value) => _values[key] = value;

        public bool HasKey(string key) => _values.ContainsKey(key);
    }

    private sealed class NullAnalytics : IAnalytics
    {
        public void Initialize() { }

        public void ProgressionEvent(ProgressionStatus status, string name) { }
    }
}
