using System.Numerics;
using Calendra.Engine;

namespace Quillory.UI;

/// <summary>
/// The panel shown during play: the level number, the coin count and a collapsible settings
/// holder. The coin counter swells a little while its number changes and settles back after.
/// </summary>
public class GameUI : UI
{
    /// <summary>How long the counter stays swollen after its last change.</summary>
    public const float PulseHoldSeconds = 0.2f;

    // How quickly the counter's scale follows its target (per second, exponential).
    private const float PulseFollowRate = 25f;

    private bool _settingsToggle;
    private Vector2 _settingsSizeDelta;
    private Action? _showItems;
    private float _pulseHold;
    private float _pulse;

    public UiText? levelCountText;
    public UiText? coinCountText;
    public UiRect? coinIcon;
    public UiRect? settingsHolder;

    /// <summary>The holder's controls below its toggle: hidden while it is folded (nothing clips them), shown once it has unfolded.</summary>
    public List<SceneObject> settingsItems = [];

    /// <summary>The counter's size at the height of a pulse, as a factor of its rest size.</summary>
    public float pulseScale = 1.18f;

    /// <summary>The counter's scale now (1 at rest).</summary>
    public float CoinScale => 1f + (pulseScale - 1f) * _pulse;

    /// <summary>Swells the counter (or keeps it swollen); called at every step of a count.</summary>
    public void PulseCoins() => _pulseHold = PulseHoldSeconds;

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
    /// Bound to the settings button: the first press folds the holder to a third of its length
    /// (its height, or its width when it is laid as a row), the next unfolds it. The fold runs on
    /// unscaled time, so it works with the game frozen.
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
        var tween = settingsHolder.TweenSize(HolderSize(!wasToggled), 0.25f).SetUnscaledTime();
        if (wasToggled)
            tween.OnComplete(_showItems ??= ShowItems);
    }

    /// <summary>The holder's size unfolded or folded: a third along its longer side.</summary>
    private Vector2 HolderSize(bool folded)
    {
        var size = _settingsSizeDelta;
        if (!folded)
            return size;
        return size.X > size.Y ? new Vector2(size.X / 3f, size.Y) : new Vector2(size.X, size.Y / 3f);
    }

    /// <summary>Gives the holder a new unfolded size (laid as a column or as a row), folded or not as it was.</summary>
    public void SetSettingsSize(Vector2 unfolded)
    {
        _settingsSizeDelta = unfolded;
        if (settingsHolder is not null)
            settingsHolder.Size = HolderSize(_settingsToggle);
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

    protected override void OnFrame()
    {
        if (_pulseHold <= 0f && _pulse <= 0f)
            return;
        float dt = Clock.DeltaTime;
        float target = _pulseHold > 0f ? 1f : 0f;
        _pulseHold = MathF.Max(0f, _pulseHold - dt);
        _pulse += (target - _pulse) * (1f - MathF.Exp(-PulseFollowRate * dt));
        if (target == 0f && _pulse < 0.002f)
            _pulse = 0f;
        var scale = new Vector3(CoinScale);
        if (coinIcon is not null)
            coinIcon.SceneObject.LocalScale = scale;
        if (coinCountText is not null)
            coinCountText.SceneObject.LocalScale = scale;
    }

    protected override void OnFirstFrame()
    {
        if (settingsHolder is not null && _settingsSizeDelta == Vector2.Zero)
            _settingsSizeDelta = settingsHolder.Size;
    }
}
