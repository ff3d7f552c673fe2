using Calendra;
using Calendra.Engine;
using Calendra.Player;
using Quillory.UI;

namespace Quillory.Manager;

/// <summary>
/// The managers and panels a salon's scene cannot do without. The game reaches them without
/// a null check (<c>ObjectPooler.Required</c>, <c>UIManager.GameUI</c>), so the scene's
/// builder asks here once it is put together, and a scene that lacks one stops with one line
/// naming every missing part instead of a salon where nothing spawns or no panel opens.
/// </summary>
public static class SalonWiring
{
    /// <summary>The parts the world's salon lacks, by name ("ObjectPooler", "UIManager.gameUI"); empty when whole.</summary>
    public static List<string> Missing(World world)
    {
        var session = SalonSession.Of(world);
        var missing = new List<string>();
        void Need<T>() where T : class
        {
            if (session.Manager<T>() is null)
                missing.Add(typeof(T).Name);
        }
        void Panel(object? panel, string name)
        {
            if (panel is null)
                missing.Add(name);
        }
        Need<PrefsManager>();
        Need<GameManager>();
        Need<ObjectPooler>();
        Need<LevelManager>();
        Need<CameraManager>();
        Need<TutorialManager>();
        Need<UpgradeManager>();
        Need<FloatingNumbers>();
        Need<PlayerEconomy>();
        if (session.AwayEarnings is null)
            missing.Add(nameof(AwayEarnings));
        if (session.Manager<UIManager>() is { } ui)
        {
            Panel(ui.homeUI, "UIManager.homeUI");
            Panel(ui.gameUI, "UIManager.gameUI");
            Panel(ui.levelCompletedUI, "UIManager.levelCompletedUI");
            Panel(ui.levelFailedUI, "UIManager.levelFailedUI");
            Panel(ui.upgradeUI, "UIManager.upgradeUI");
            Panel(ui.cashierHireUI, "UIManager.cashierHireUI");
        }
        else
        {
            missing.Add(nameof(UIManager));
        }
        if (session.Manager<PauseManager>() is { } pause)
        {
            Panel(pause.pauseUI, "PauseManager.pauseUI");
            Panel(pause.settingsUI, "PauseManager.settingsUI");
        }
        else
        {
            missing.Add(nameof(PauseManager));
        }
        return missing;
    }

    /// <summary>Stops with one line naming what the world's salon lacks, if anything.</summary>
    public static void Require(World world)
    {
        var missing = Missing(world);
        if (missing.Count > 0)
            throw new InvalidOperationException("The salon's scene is missing " + string.Join(", ", missing) + ".");
    }
}
