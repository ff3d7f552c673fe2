namespace Calendra.Engine;

/// <summary>
/// Turns a real clock into the frame lengths a host feeds <see cref="World.Step"/>. A stall (a
/// dragged window, a debugger, a laptop waking from sleep) counts as at most
/// <see cref="MaxFrameSeconds"/>, so the game does not fast-forward through it; the clock's own
/// cap on fixed steps per frame then bounds what one such frame can simulate.
/// </summary>
public sealed class FrameTimer(Func<double> secondsNow, float maxFrameSeconds = FrameTimer.DefaultMaxFrameSeconds)
{
    public const float DefaultMaxFrameSeconds = 0.1f;

    private readonly Func<double> _now = secondsNow ?? throw new ArgumentNullException(nameof(secondsNow));
    private double _last = double.NaN;

    public float MaxFrameSeconds { get; } = maxFrameSeconds;

    /// <summary>The capped seconds since the last call; 0 the first time.</summary>
    public float Next()
    {
        double now = _now();
        double raw = double.IsNaN(_last) ? 0.0 : now - _last;
        _last = now;
        return Cap(raw, MaxFrameSeconds);
    }

    /// <summary>A measured frame length made safe to step with: 0 for nothing, negative or NaN; at most the cap.</summary>
    public static float Cap(double rawSeconds, float maxSeconds) =>
        !(rawSeconds > 0.0) ? 0f : rawSeconds >= maxSeconds ? maxSeconds : (float)rawSeconds;
}
