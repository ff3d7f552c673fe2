namespace Calendra.Engine;

/// <summary>
/// Gives a failing save another try once a second of real time (so also while the game is
/// paused) until its waiting writes are on disk. Costs one property read a frame while the
/// save is healthy.
/// </summary>
public sealed class SaveRetry(GameClock clock, ISaveStore store) : IFrameSystem
{
    public const double IntervalSeconds = 1.0;

    private double _waited;

    public void Frame(float deltaSeconds)
    {
        if (!store.IsFailing || !store.IsPersistent)
        {
            _waited = 0;
            return;
        }
        _waited += clock.UnscaledDeltaTime;
        if (_waited < IntervalSeconds)
            return;
        _waited = 0;
        store.RetryPending();
    }
}
