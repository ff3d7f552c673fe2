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
    private float _pulseHold;
    private float _pulse;

    public UiText? levelCountText;
    public UiText? coinCountText;
    public UiRect? coinIcon;
    public UiRect? settingsHolder;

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
        if (settingsHolder is not null)
            _settingsSizeDelta = settingsHolder.Size;
    }
}
