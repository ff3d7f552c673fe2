using System.Numerics;
using Calendra.Engine;

namespace Quillory.UI;

/// <summary>The panel shown during play: the level number, the coin count and a collapsible settings holder.</summary>
public class GameUI : UI
{
    private bool _settingsToggle;
    private Vector2 _settingsSizeDelta;
    private Action? _showItems;

    public UiText? levelCountText;
    public UiText? coinCountText;
    public UiRect? settingsHolder;

    /// <summary>The holder's controls below its toggle: hidden while it is folded (nothing clips them), shown once it has unfolded.</summary>
    public List<SceneObject> settingsItems = [];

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

    /// <summary>
    /// Bound to the settings button: the first press folds the holder to a third of its height,
    /// the next unfolds it. The fold runs on unscaled time, so it works with the game frozen.
    /// </summary>
    public void ToggleSettingsButtonClick()
    {
        bool wasToggled = _settingsToggle;
        _settingsToggle = !_settingsToggle;
        if (!wasToggled)
            SetItemsActive(false);
        if (settingsHolder is null)
        {
            SetItemsActive(wasToggled);
            return;
        }
        float height = wasToggled ? _settingsSizeDelta.Y : _settingsSizeDelta.Y / 3f;
        var tween = settingsHolder.TweenSize(new Vector2(_settingsSizeDelta.X, height), 0.25f).SetUnscaledTime();
        if (wasToggled)
            tween.OnComplete(_showItems ??= ShowItems);
    }

    private void ShowItems()
    {
        if (!_settingsToggle)
            SetItemsActive(true);
    }

    private void SetItemsActive(bool active)
    {
        foreach (var item in settingsItems)
            item.SetActive(active);
    }

    protected override void OnFirstFrame()
    {
        if (settingsHolder is not null)
            _settingsSizeDelta = settingsHolder.Size;
    }
}
