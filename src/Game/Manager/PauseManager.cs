using Calendra.Engine;
using Quillory.Settings;
using Quillory.UI;
using Quillory.Utility;

namespace Quillory.Manager;

/// <summary>
/// The pause menu and the settings panel, and the keys that reach them from anywhere.
///
/// Escape or the gamepad's Start pauses: the time scale goes to 0 (fixed steps, routines,
/// scaled tweens, animation and the camera stop; the UI, its unscaled tweens and this manager
/// keep running) and the pause menu shows. Resuming puts back the scale that was there
/// before, so a game frozen with Space stays frozen. While a panel with a back action is on
/// top (the settings, the upgrade and hire dialogs) Escape is its back key instead, handled
/// by the UI system; Start always toggles the pause. The settings panel freezes the game the
/// same way when opened from the play screen, and closing it goes back where it came from.
/// F11 and Alt+Enter switch fullscreen at any time. Losing the window's focus pauses nothing.
/// </summary>
public class PauseManager : MonoSingleton<PauseManager>
{
    private float _savedTimeScale = 1f;
    private bool _settingsFromPause;

    public PauseUI? pauseUI;
    public SettingsUI? settingsUI;

    /// <summary>True from <see cref="Pause"/> (or opening the settings) until the game resumes.</summary>
    public static bool IsPaused
    {
        get => SalonSession.CurrentOrNull?.IsPaused ?? false;
        private set => SalonSession.Current.IsPaused = value;
    }

    /// <summary>Whether the settings panel shows; a scene without the pause menu (the kit demo) has none open.</summary>
    public static bool SettingsOpen => Instance?.settingsUI is { } panel && panel.SceneObject.ActiveInHierarchy;

    /// <summary>Freezes the game and shows the pause menu; nothing if already paused.</summary>
    public void Pause()
    {
        if (IsPaused)
            return;
        Freeze();
        pauseUI?.Show();
    }

    /// <summary>Closes the menus and restores the time scale from before the pause.</summary>
    public void Resume()
    {
        if (!IsPaused)
            return;
        settingsUI?.Hide();
        pauseUI?.Hide();
        IsPaused = false;
        Clock.TimeScale = _savedTimeScale;
    }

    /// <summary>Shows the settings over the pause menu, or over the play screen (freezing it).</summary>
    public void OpenSettings()
    {
        _settingsFromPause = IsPaused;
        if (!IsPaused)
            Freeze();
        settingsUI?.Show();
    }

    /// <summary>Back from the settings: to the pause menu if it was open, else to the game.</summary>
    public void CloseSettings()
    {
        settingsUI?.Hide();
        if (!_settingsFromPause)
            Resume();
    }

    /// <summary>Asks the window to close; the host ends the run after this frame.</summary>
    public void QuitToDesktop() => World.Services.Window.RequestClose();

    protected override void OnFrame()
    {
        var input = World.Input;
        bool alt = input.IsKeyDown(Key.LeftAlt) || input.IsKeyDown(Key.RightAlt);
        if (input.WasKeyPressed(Key.F11) || (alt && input.WasKeyPressed(Key.Enter)))
            World.Get<UserSettings>().SetFullscreen(!World.Services.Window.Fullscreen);

        if (input.WasButtonPressed(PadButton.Start))
        {
            if (IsPaused)
                Resume();
            else
                Pause();
            return;
        }
        if (!input.WasKeyPressed(Key.Escape))
            return;
        // A dialog's own back action comes first; the UI system runs it later this frame.
        if (World.Ui.TopScope is { HasCancel: true })
            return;
        if (IsPaused)
            Resume();
        else
            Pause();
    }

    private void Freeze()
    {
        _savedTimeScale = Clock.TimeScale;
        Clock.TimeScale = 0f;
        IsPaused = true;
    }
}
