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

    /// <summary>
    /// The remembered place and size, made to fit <paramref name="screens"/> (the desktop as the
    /// display reports it before any window is made) and written back corrected, so a stored
    /// 16384 x 16384 is neither made at that size nor read again. A stored size the game does
    /// not take is told once and replaced by <paramref name="defaultSize"/>. Null when nothing
    /// usable is remembered.
    /// </summary>
    public static WindowBounds? Remembered(IKeyValueStore store, ReadOnlySpan<WindowBounds> screens, (int Width, int Height) defaultSize, int minWidth, int minHeight)
    {
        bool stored = store.HasKey(UserSettings.WindowWidthKey) && store.HasKey(UserSettings.WindowHeightKey);
        if (!UserSettings.TryReadWindow(store, out var kept))
        {
            // Told once, here: the default goes in its place, and the next read finds it sound.
            if (stored)
            {
                store.SetInt(UserSettings.WindowWidthKey, defaultSize.Width);
                store.SetInt(UserSettings.WindowHeightKey, defaultSize.Height);
            }
            return null;
        }
        var fitted = kept.ClampOnto(screens, minWidth, minHeight);
        if (fitted != kept)
        {
            Log.Info($"The remembered window {kept.Width} x {kept.Height} at ({kept.X}, {kept.Y}) does not fit the desktop; it opens at {fitted.Width} x {fitted.Height} at ({fitted.X}, {fitted.Y}).");
            Keep(store, fitted);
        }
        return fitted;
    }

    private static void Keep(IKeyValueStore store, WindowBounds bounds)
    {
        using (store.Group())
        {
            store.SetInt(UserSettings.WindowXKey, bounds.X);
            store.SetInt(UserSettings.WindowYKey, bounds.Y);
            store.SetInt(UserSettings.WindowWidthKey, bounds.Width);
            store.SetInt(UserSettings.WindowHeightKey, bounds.Height);
        }
    }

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
