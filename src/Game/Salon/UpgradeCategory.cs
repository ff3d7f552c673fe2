using System.Globalization;
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Utility;
using Quillory.Utility.Events;

namespace Calendra;

/// <summary>
/// One row of an upgrade panel: a level bar, a buy button and a price. A purchase pays
/// through the wallet, raises and persists the level, then announces the upgrade.
/// </summary>
public class UpgradeCategory : Behaviour
{
    public string prefKey = "";
    public int price;
    public ResponseList onUpgraded = new();
    public UiSlider? slider;
    public UiButton? button;
    public UiText? priceText;

    /// <summary>Shows what is missing ("need 12 more") while the money does not cover the price.</summary>
    public UiText? needText;

    /// <summary>Says what the next level does ("Carry 5 -> 6"), or "MAX" once the bar is full.</summary>
    public UiText? nextText;

    /// <summary>The next level's effect in words, read when the panel opens and after each purchase.</summary>
    public Func<string>? describeNext;

    public const string MaxText = "MAX";

    // An unaffordable button looks disabled but still takes the press, to answer it.
    private static readonly Vector4 _unaffordableTint = new(0.6f, 0.6f, 0.64f, 1f);
    private const float ShakeSeconds = 0.24f;
    private const float ShakeDistance = 16f;

    private int _shownNeed = -1;
    private Vector4 _normalTint = Vector4.One;
    private Vector4 _hoverTint = Vector4.One;
    private Vector2 _buttonRest;
    private UiRect? _shakeRect;
    private Action<float>? _shakeStep;

    /// <summary>Whether the refused-press shake is running.</summary>
    public bool Shaking => World.Tweens.IsTweening(this);

    private bool AtMaximum => slider is not null && slider.Value >= slider.MaxValue;

    /// <summary>The money still missing for one step, or 0 when it can be paid (or the bar is full).</summary>
    public int Missing => AtMaximum ? 0 : Math.Max(price - PlayerEconomy.Required.CurrentMoney, 0);

    /// <summary>The text a row shows for the missing money.</summary>
    public static string NeedText(int missing) =>
        missing > 0 ? string.Create(CultureInfo.InvariantCulture, $"need {missing} more") : "";

    /// <summary>The buy button's action. Refused, with nothing changed, when the money is short or the bar is already full.</summary>
    public void Upgrade()
    {
        // At the top of the bar a purchase would take the money and raise nothing.
        if (slider is null || AtMaximum)
            return;
        var wallet = PlayerEconomy.Instance;
        if (wallet is null || !wallet.Purchase(price))
        {
            // Nothing is bought and nothing changes, but the press is answered.
            Shake();
            World.Get<SoundCues>().Refused();
            return;
        }
        slider.Value += 1f;
        World.Services.Store.SetInt(prefKey, (int)slider.Value);
        if (AtMaximum && button is not null)
            button.Interactable = false;
        World.Get<SalonTally>().UpgradeBought();
        onUpgraded.Invoke();
        ShowNext();
        GameServices.HapticsOf(World).Play(HapticPreset.MediumImpact);
        // After the row's operations, so a cashier hire's own flourish comes first.
        World.Get<SoundCues>().Bought(PurchaseKind.Upgrade);
    }

    protected override void OnCreated()
    {
        // The label follows the price set on the row; the running game never changes it.
        if (priceText is not null)
            priceText.Text = NumberText.Plain(price);
        if (slider is null)
        {
            Log.Error($"UpgradeCategory '{SceneObject.Name}' has no level bar.");
            return;
        }
        slider.Value = World.Services.Store.GetInt(prefKey);
        if (AtMaximum && button is not null)
            button.Interactable = false;
        if (button is not null)
        {
            _normalTint = button.NormalTint;
            _hoverTint = button.HoverTint;
            _buttonRest = button.SceneObject.Get<UiRect>()?.AnchoredPosition ?? Vector2.Zero;
        }
        ShowAffordability();
    }

    protected override void OnEnabled() => ShowNext();

    protected override void OnFrame() => ShowAffordability();

    /// <summary>Writes what the next level does (or "MAX") into the row.</summary>
    public void ShowNext()
    {
        if (AtMaximum)
        {
            if (nextText is not null)
                nextText.Text = MaxText;
            if (priceText is not null)
                priceText.Text = MaxText;
            return;
        }
        if (nextText is not null && describeNext is not null)
            nextText.Text = describeNext();
    }

    private void ShowAffordability()
    {
        int missing = Missing;
        if (missing == _shownNeed)
            return;
        _shownNeed = missing;
        if (needText is not null)
        {
            needText.Text = NeedText(missing);
            needText.SceneObject.SetActive(missing > 0);
        }
        if (button is null)
            return;
        button.NormalTint = missing > 0 ? _normalTint * _unaffordableTint : _normalTint;
        button.HoverTint = missing > 0 ? _hoverTint * _unaffordableTint : _hoverTint;
    }

    private void Shake()
    {
        var rect = button?.SceneObject.Get<UiRect>();
        if (rect is null)
            return;
        _shakeRect = rect;
        _shakeStep ??= ShakeStep;
        World.Tweens.KillAll(this);
        // Unscaled, so a press still answers while game time is frozen.
        World.Tweens.Float(0f, 1f, ShakeSeconds, _shakeStep, this).SetEase(Ease.Linear).SetUnscaledTime();
    }

    // Two swings left and right that die away, back exactly at rest at the end.
    private void ShakeStep(float t)
    {
        if (_shakeRect is null)
            return;
        float x = MathF.Sin(t * MathF.PI * 4f) * (1f - t) * ShakeDistance;
        _shakeRect.AnchoredPosition = _buttonRest + new Vector2(x, 0f);
    }
}
