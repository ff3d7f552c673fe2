using Calendra.Player;
using Quillory.Manager;
using Quillory.UI;
using Quillory.Utility;

namespace Calendra;

/// <summary>
/// Applies a bought upgrade to the live game at once. Its operations are wired in the scene
/// to the upgrade rows; the stored levels are read again by the player's behaviours at the
/// next start, so an upgrade counts once either way.
/// </summary>
public class UpgradeManager : MonoSingleton<UpgradeManager>
{
    public CashierHireUI? cashierHireUI;

    public void UpgradePlayerCapacity() => World.FindFirst<StuffDistributor>()?.IncreaseCapacity();

    public void UpgradePlayerSpeed() => World.FindFirst<PlayerMovement>()?.IncreaseSpeed();

    public void UpgradePlayerCollectSpeed() => World.FindFirst<StuffDistributor>()?.IncreaseCollectSpeed();

    /// <summary>Every assistant in play walks faster and carries more at once.</summary>
    public void UpgradeAssistants()
    {
        foreach (var assistant in World.FindAll<Assistant>())
            assistant.ApplyLevel();
    }

    /// <summary>The hire spot goes, the desk's cashier appears and the hire panel closes, in one call.</summary>
    public void HireCashier()
    {
        var level = LevelManager.CurrentLevel;
        level?.Cashier?.Hire();
        level?.CheckoutSpot?.HireCashier();
        cashierHireUI?.Hide();
        World.Get<SoundCues>().Bought(PurchaseKind.Cashier);
    }
}
