using Quillory.UI;
using Quillory.Utility;

namespace Quillory.Manager;

/// <summary>Hands out the six panels so gameplay code can show one or write a text without references of its own.</summary>
public class UIManager : MonoSingleton<UIManager>
{
    public HomeUI? homeUI;
    public GameUI? gameUI;
    public LevelCompletedUI? levelCompletedUI;
    public LevelFailedUI? levelFailedUI;
    public UpgradeUI? upgradeUI;
    public CashierHireUI? cashierHireUI;

    public static HomeUI? HomeUI => Instance?.homeUI;

    public static GameUI? GameUI => Instance?.gameUI;

    public static LevelCompletedUI? LevelCompletedUI => Instance?.levelCompletedUI;

    public static LevelFailedUI? LevelFailedUI => Instance?.levelFailedUI;

    public static UpgradeUI? UpgradeUI => Instance?.upgradeUI;

    public static CashierHireUI? CashierHireUI => Instance?.cashierHireUI;
}
