using Calendra.Engine;
using Quillory.Utility;

namespace Quillory.Settings;

/// <summary>
/// The player's own settings, kept in the save store under keys of their own (outside the
/// game's progress keys), read once when the game starts (<see cref="Load"/>) and written the
/// moment they change. Each world has its own copy (<c>world.Get&lt;UserSettings&gt;()</c>), reading
/// and writing that world's store and applying to that world's services; until it loads, a
/// copy holds the defaults. The store holds integers: the volume and the UI scale as percents,
/// switches as 0 or 1; a key never written means the default. A stored value out of range
/// (a damaged save) is pulled into range with one warning.
///
/// Each setting applies at once: the effects' volume to the audio service (through
/// <see cref="VolumeCurve"/>, so each step of the slider is as many decibels as the next),
/// the music volume to the salon's music, fullscreen to the window
/// service, the UI scale to every screen canvas, vibration to the haptics handed out by
/// <see cref="GameServices.Haptics"/>; the camera shake, the hints' bobbing and the effects'
/// particle counts (<see cref="ReducedMotionParticles"/>) read <see cref="ReducedMotion"/>,
/// the frame-rate counter reads <see cref="ShowFps"/>.
/// </summary>
public sealed class UserSettings : IPerWorld<UserSettings>
{
    public const string VolumeKey = "settings.volume";
    public const string MusicVolumeKey = "settings.musicVolume";
    public const string VibrationKey = "settings.vibration";
    public const string FullscreenKey = "settings.fullscreen";
    public const string UiScaleKey = "settings.uiScale";
    public const string ReducedMotionKey = "settings.reducedMotion";
    public const string ShowFpsKey = "settings.showFps";
    public const string WindowXKey = "settings.windowX";
    public const string WindowYKey = "settings.windowY";
    public const string WindowWidthKey = "settings.windowWidth";
    public const string WindowHeightKey = "settings.windowHeight";

    /// <summary>The smallest window the game opens (its text stays readable), and a sane largest side.</summary>
    public const int MinWindowWidth = 360, MinWindowHeight = 640, MaxWindowSide = 16384;

    public const int MinUiScalePercent = 80;
    public const int MaxUiScalePercent = 140;

    private readonly World _world;

    private UserSettings(World world) => _world = world;

    public static UserSettings Create(World world) => new(world);

    /// <summary>Raised after any setting changed (loaded, set from a control or a key), for displays that show them.</summary>
    public event Action? Changed;

    /// <summary>The effects' volume setting, 0..1 (the slider's value, not a gain).</summary>
    public float Volume { get; private set; } = 1f;

    /// <summary>The music's volume setting, 0..1; the salon's audio reads it every frame.</summary>
    public float MusicVolume { get; private set; } = 1f;

    public bool Fullscreen { get; private set; }

    /// <summary>The UI scale, 0.8..1.4; a canvas may stop short of it on a small window (its minimum size).</summary>
    public float UiScale { get; private set; } = 1f;

    public bool ShowFps { get; private set; }

    /// <summary>
    /// No camera shake, fewer particles, no bobbing. Setting the property changes this run only
    /// (tests, tools); <see cref="SetReducedMotion"/> also remembers it.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Rumble on or off. Setting the property changes this run only; <see cref="SetVibration"/> also remembers it.</summary>
    public bool Vibration { get; set; } = true;

    /// <summary>Reads every setting from the world's store and applies it.</summary>
    public void Load()
    {
        var store = _world.Services.Store;
        Volume = ReadPercent(store, VolumeKey, 100, 0, 100) / 100f;
        MusicVolume = ReadPercent(store, MusicVolumeKey, 100, 0, 100) / 100f;
        UiScale = ReadPercent(store, UiScaleKey, 100, MinUiScalePercent, MaxUiScalePercent) / 100f;
        Vibration = ReadSwitch(store, VibrationKey, true);
        Fullscreen = ReadSwitch(store, FullscreenKey, false);
        ReducedMotion = ReadSwitch(store, ReducedMotionKey, false);
        ShowFps = ReadSwitch(store, ShowFpsKey, false);
        Apply();
        Changed?.Invoke();
    }

    /// <summary>Sets the volume (0..1, rounded to whole percents), remembers and applies it.</summary>
    public void SetVolume(float volume)
    {
        if (!IsNumber(volume, VolumeKey))
            return;
        int percent = ToPercent(volume, 0, 100);
        Volume = percent / 100f;
        Store(VolumeKey, percent);
        _world.Services.Audio.Volume = VolumeCurve.Gain(Volume);
        Changed?.Invoke();
    }

    /// <summary>Sets the music volume (0..1, rounded to whole percents) and remembers it.</summary>
    public void SetMusicVolume(float volume)
    {
        if (!IsNumber(volume, MusicVolumeKey))
            return;
        int percent = ToPercent(volume, 0, 100);
        MusicVolume = percent / 100f;
        Store(MusicVolumeKey, percent);
        Changed?.Invoke();
    }

    /// <summary>
    /// The largest UI scale, in whole tenths, at which every screen canvas of the world still
    /// shows its largest panel whole in the current window (never below the smallest setting).
    /// </summary>
    public static int MaxUiScalePercentFor(World world)
    {
        var screen = new System.Numerics.Vector2(world.Screen.Width, world.Screen.Height);
        float largest = MaxUiScalePercent / 100f;
        foreach (var canvas in world.Ui.Canvases)
            if (canvas.IsActiveAndEnabled)
                largest = MathF.Min(largest, canvas.LargestUiScale(screen));
        // A hair of slack so 1.1 computed as 1.0999 still counts as 110 %.
        int percent = (int)MathF.Floor(largest * 10f + 0.001f) * 10;
        return Math.Clamp(percent, MinUiScalePercent, MaxUiScalePercent);
    }

    /// <summary>Sets the UI scale (0.8..1.4, rounded to whole percents), remembers and applies it.</summary>
    public void SetUiScale(float scale)
    {
        if (!IsNumber(scale, UiScaleKey))
            return;
        int percent = ToPercent(scale, MinUiScalePercent, MaxUiScalePercent);
        UiScale = percent / 100f;
        Store(UiScaleKey, percent);
        _world.Ui.UiScale = UiScale;
        Changed?.Invoke();
    }

    public void SetVibration(bool on)
    {
        Vibration = on;
        Store(VibrationKey, on ? 1 : 0);
        Changed?.Invoke();
    }

    public void SetFullscreen(bool on)
    {
        Fullscreen = on;
        Store(FullscreenKey, on ? 1 : 0);
        _world.Services.Window.Fullscreen = on;
        Changed?.Invoke();
    }

    public void SetReducedMotion(bool on)
    {
        ReducedMotion = on;
        Store(ReducedMotionKey, on ? 1 : 0);
        Changed?.Invoke();
    }

    public void SetShowFps(bool on)
    {
        ShowFps = on;
        Store(ShowFpsKey, on ? 1 : 0);
        Changed?.Invoke();
    }

    /// <summary>
    /// The window's place and size as the last run left them, for the host to open it there
    /// (it keeps the window whole on a monitor). False when none was kept or the kept one is
    /// damaged (one warning then).
    /// </summary>
    public static bool TryReadWindow(IKeyValueStore store, out WindowBounds bounds)
    {
        bounds = default;
        if (!store.HasKey(WindowWidthKey) || !store.HasKey(WindowHeightKey))
            return false;
        int width = store.GetInt(WindowWidthKey), height = store.GetInt(WindowHeightKey);
        if (width < MinWindowWidth || height < MinWindowHeight || width > MaxWindowSide || height > MaxWindowSide)
        {
            Log.Warning($"Settings '{WindowWidthKey}' and '{WindowHeightKey}' hold {width} x {height}, outside {MinWindowWidth} x {MinWindowHeight} .. {MaxWindowSide}; the window opens at its default size.");
            return false;
        }
        bounds = new WindowBounds(store.GetInt(WindowXKey), store.GetInt(WindowYKey), width, height);
        return true;
    }

    /// <summary>Keeps the window's place and size (written only where they changed).</summary>
    public void RememberWindow(WindowBounds bounds)
    {
        var store = _world.Services.Store;
        WriteIfChanged(store, WindowXKey, bounds.X);
        WriteIfChanged(store, WindowYKey, bounds.Y);
        WriteIfChanged(store, WindowWidthKey, bounds.Width);
        WriteIfChanged(store, WindowHeightKey, bounds.Height);
    }

    private static void WriteIfChanged(IKeyValueStore store, string key, int value)
    {
        if (!store.HasKey(key) || store.GetInt(key) != value)
            store.SetInt(key, value);
    }

    private void Apply()
    {
        var services = _world.Services;
        services.Audio.Volume = VolumeCurve.Gain(Volume);
        _world.Ui.UiScale = UiScale;
        // Only a change touches the window: a windowed start stays exactly as the host opened it.
        if (services.Window.Fullscreen != Fullscreen)
            services.Window.Fullscreen = Fullscreen;
    }

    private void Store(string key, int value) => _world.Services.Store.SetInt(key, value);

    private static int ToPercent(float value, int min, int max) => Math.Clamp((int)MathF.Round(value * 100f), min, max);

    private static bool IsNumber(float value, string key)
    {
        if (float.IsFinite(value))
            return true;
        Log.Warning($"Setting '{key}' cannot be {value}; it keeps its value.");
        return false;
    }

    private static int ReadPercent(IKeyValueStore store, string key, int fallback, int min, int max)
    {
        if (!store.HasKey(key))
            return fallback;
        int stored = store.GetInt(key);
        if (stored >= min && stored <= max)
            return stored;
        int kept = Math.Clamp(stored, min, max);
        Log.Warning($"Setting '{key}' holds {stored}, outside {min}..{max}; using {kept}.");
        return kept;
    }

    private static bool ReadSwitch(IKeyValueStore store, string key, bool fallback)
    {
        if (!store.HasKey(key))
            return fallback;
        int stored = store.GetInt(key);
        if (stored is 0 or 1)
            return stored == 1;
        Log.Warning($"Setting '{key}' holds {stored}, not 0 or 1; using {(fallback ? 1 : 0)}.");
        return fallback;
    }
}
