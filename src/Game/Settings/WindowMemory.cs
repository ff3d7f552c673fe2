using Calendra.Engine;

namespace Quillory.Settings;

/// <summary>
/// Remembers where the player left the window: once its place and size have stayed the same
/// for <see cref="SettleSeconds"/> of real time after a change (a drag or a resize writes once,
/// at its end), they go into the settings; fullscreen is kept by its own setting, and the
/// windowed place under it is left as it was.
/// </summary>
public sealed class WindowMemory : Behaviour
{
    public const float SettleSeconds = 0.5f;

    private WindowBounds _seen;
    private WindowBounds _kept;
    private float _changedAt;
    private bool _pending;

    protected override void OnFirstFrame()
    {
        _seen = World.Services.Window.Bounds;
        UserSettings.TryReadWindow(World.Services.Store, out _kept);
    }

    protected override void OnFrame()
    {
        var window = World.Services.Window;
        if (window.Fullscreen)
        {
            _pending = false;
            return;
        }
        var bounds = window.Bounds;
        float now = Clock.UnscaledTime;
        if (bounds != _seen)
        {
            _seen = bounds;
            _changedAt = now;
            _pending = true;
            return;
        }
        if (!_pending || now - _changedAt < SettleSeconds)
            return;
        _pending = false;
        if (bounds == _kept)
            return;
        _kept = bounds;
        World.Get<UserSettings>().RememberWindow(bounds);
    }
}
