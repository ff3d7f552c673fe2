using System.Globalization;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra.Content;

/// <summary>
/// Fills the debug table (F3) with what a developer watches while playing: frame rate and
/// frame time, fixed steps, customers on the floor against the desk's slots, the desk's
/// total, the money, the physics step and the pooled copies in use. It writes four times a
/// second and only while the overlay is open, so the closed overlay costs nothing.
/// </summary>
public sealed class DebugStats : Behaviour
{
    private const float RefreshSeconds = 0.25f;

    public DebugOverlay? overlay;

    private float _nextAt;
    private int _frames;
    private float _since;
    private long _stepsAtLast;

    protected override void OnFrame()
    {
        _frames++;
        if (overlay is null || !overlay.visible || Logger.Instance is not { } log)
            return;
        float now = Clock.UnscaledTime;
        if (now < _nextAt)
            return;
        float span = now - _since;
        Write(log, span);
        _since = now;
        _frames = 0;
        _stepsAtLast = Clock.FixedStepCount;
        _nextAt = now + RefreshSeconds;
    }

    private void Write(Logger log, float span)
    {
        var c = CultureInfo.InvariantCulture;
        float fps = span > 0f ? _frames / span : 0f;
        log.SetDebugText("fps", string.Format(c, "{0:0} ({1:0.0} ms a frame)", fps, fps > 0f ? 1000f / fps : 0f), true);
        log.SetDebugText("fixed steps", string.Format(c, "{0} ({1} since the last line)", Clock.FixedStepCount, Clock.FixedStepCount - _stepsAtLast), true);
        var desk = LevelManager.CurrentLevel?.CheckoutSpot;
        log.SetDebugText("customers", string.Format(c, "{0} live, {1} payment slots", World.Get<SalonTally>().LiveCustomers, desk?.PaymentSpotCount ?? 0), true);
        log.SetDebugText("desk total", desk?.TotalMoneyAmount ?? 0, true);
        log.SetDebugText("money", PlayerEconomy.Instance?.CurrentMoney ?? 0, true);
        log.SetDebugText("physics step", string.Format(c, "{0:0.000} ms", World.Physics.LastStepMilliseconds), true);
        log.SetDebugText("pooled in use", ObjectPooler.Instance?.CountInUse() ?? 0, true);
        log.SetDebugText("time scale", Clock.TimeScale, true);
    }
}
