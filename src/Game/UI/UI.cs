using Calendra.Engine;

namespace Quillory.UI;

/// <summary>Base of the panels: a scene object switched on and off.</summary>
public abstract class UI : Behaviour
{
    /// <summary>The panel's main button (play, next, retry, collect), for the keys and the bot.</summary>
    public UiButton? defaultButton;

    /// <summary>The button that closes the panel without acting, if it has one.</summary>
    public UiButton? closeButton;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}

public class HomeUI : UI
{
}

public class LevelCompletedUI : UI
{
}

public class LevelFailedUI : UI
{
}

public class UpgradeUI : UI
{
}

public class CashierHireUI : UI
{
}

/// <summary>The pause menu: resume, settings, quit. Shown by <see cref="Manager.PauseManager"/>.</summary>
public class PauseUI : UI
{
}

/// <summary>The settings panel; its controls write <see cref="Settings.UserSettings"/>.</summary>
public class SettingsUI : UI
{
}
