using Quillory.UI;
using Quillory.Utility;

namespace Quillory.Manager;

/// <summary>
/// Hands out the six panels so gameplay code can show one or write a text without references
/// of its own. The salon's scene must hold every one (<see cref="SalonWiring"/> says which is
/// missing when it is built), so reaching a missing one is a wiring fault said in one line.
/// </summary>
public class UIManager : MonoSingleton<UIManager>
{
    public HomeUI? homeUI;
    public GameUI? gameUI;
    public LevelCompletedUI? levelCompletedUI;
    public LevelFailedUI? levelFailedUI;
    public UpgradeUI? upgradeUI;
    public CashierHireUI? cashierHireUI;

    public static HomeUI HomeUI => Required.homeUI ?? throw Missing(nameof(homeUI));

    public static GameUI GameUI => Required.gameUI ?? throw Missing(nameof(gameUI));

    public static LevelCompletedUI LevelCompletedUI => Required.levelCompletedUI ?? throw Missing(nameof(levelCompletedUI));

    public static LevelFailedUI LevelFailedUI => Required.levelFailedUI ?? throw Missing(nameof(levelFailedUI));

    public static UpgradeUI UpgradeUI => Required.upgradeUI ?? throw Missing(nameof(upgradeUI));

    public static CashierHireUI CashierHireUI => Required.cashierHireUI ?? throw Missing(nameof(cashierHireUI));

    internal static InvalidOperationException Missing(string panel) => new($"The salon's UIManager has no {panel}.");
}
