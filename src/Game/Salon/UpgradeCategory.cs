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

    private bool AtMaximum => slider is not null && slider.Value >= slider.MaxValue;

    /// <summary>The buy button's action. Refused, with nothing changed, when the money is short or the bar is already full.</summary>
    public void Upgrade()
    {
        // At the top of the bar a purchase would take the money and raise nothing.
        if (slider is null || AtMaximum)
            return;
        var wallet = PlayerEconomy.Instance;
        if (wallet is null || !wallet.Purchase(price))
            return;
        slider.Value += 1f;
        World.Services.Store.SetInt(prefKey, (int)slider.Value);
        if (AtMaximum && button is not null)
            button.Interactable = false;
        SalonTally.UpgradeBought();
        onUpgraded.Invoke();
        GameServices.Haptics.Play(HapticPreset.MediumImpact);
        // After the row's operations, so a cashier hire's own flourish comes first.
        SoundCues.Bought(PurchaseKind.Upgrade);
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
    }
}
