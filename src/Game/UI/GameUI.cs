using System.Numerics;
using Calendra.Engine;

namespace Quillory.UI;

/// <summary>The panel shown during play: the level number, the coin count and a collapsible settings holder.</summary>
public class GameUI : UI
{
    private bool _settingsToggle;
    private Vector2 _settingsSizeDelta;

    public UiText? levelCountText;
    public UiText? coinCountText;
    public UiRect? settingsHolder;

    public bool SettingsCollapsed => _settingsToggle;

    public void SetLevelCountText(string levelText)
    {
        if (levelCountText is not null)
            levelCountText.Text = levelText;
    }

    public void SetCoinText(string coinText)
    {
        if (coinCountText is not null)
            coinCountText.Text = coinText;
    }

    /// <summary>Bound to the settings button: the first press folds the holder to a third of its height, the next unfolds it.</summary>
    public void ToggleSettingsButtonClick()
    {
        bool wasToggled = _settingsToggle;
        _settingsToggle = !_settingsToggle;
        if (settingsHolder is null)
            return;
        float height = wasToggled ? _settingsSizeDelta.Y : _settingsSizeDelta.Y / 3f;
        settingsHolder.TweenSize(new Vector2(_settingsSizeDelta.X, height), 0.25f);
    }

    protected override void OnFirstFrame()
    {
        if (settingsHolder is not null)
            _settingsSizeDelta = settingsHolder.Size;
    }
}
