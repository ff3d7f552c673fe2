using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Autoplay;

/// <summary>
/// The bot's finger: which button of an open panel it presses next, and the press itself, one
/// frame down and one frame up at the centre of the button as a player's tap would be.
/// </summary>
internal sealed class PanelTapper(World world, ErrandChooser errands, AutoplayStats stats)
{
    /// <summary>A pause between taps, as a player's would be, so a panel's next button is not hit before it has appeared.</summary>
    private const float TapCooldown = 0.35f;

    /// <summary>A result panel is looked at for a moment, as a player would, before "Next" or "Retry".</summary>
    private const float ResultSeconds = 2f;

    private Vector2 _point;
    private bool _buysUpgrade;
    private double _readyAt;
    private double _resultSince = -1.0;
    private AwayUI? _away;
    private LedgerUI? _ledger;

    public bool Ready(double now) => now >= _readyAt;

    // The ledger is only ever opened by someone watching the bot: it waits until they close it.
    public bool AnyOpen() =>
        Open(UIManager.HomeUI) || Open(UIManager.LevelCompletedUI) || Open(UIManager.LevelFailedUI)
        || Open(UIManager.UpgradeUI) || Open(UIManager.CashierHireUI) || Open(AwayPanel) || Open(LedgerPanel);

    /// <summary>Finds the button to tap on the topmost open panel, if any, for <see cref="Press"/>.</summary>
    public bool FindButton()
    {
        _buysUpgrade = false;
        if (Open(UIManager.HomeUI))
            return Aim(UIManager.HomeUI!.defaultButton?.SceneObject ?? UIManager.HomeUI.SceneObject);
        // The salon's takings while the game was closed: collected before the day goes on.
        if (Open(AwayPanel))
            return Aim(AwayPanel!.defaultButton?.SceneObject);
        Quillory.UI.UI? result = Open(UIManager.LevelCompletedUI) ? UIManager.LevelCompletedUI : Open(UIManager.LevelFailedUI) ? UIManager.LevelFailedUI : null;
        if (result is null)
        {
            _resultSince = -1f;
        }
        else
        {
            double now = world.Clock.FrameTimeAsDouble;
            if (_resultSince < 0f)
                _resultSince = now;
            return now - _resultSince >= ResultSeconds && Aim(result.defaultButton?.SceneObject);
        }
        foreach (var panel in (ReadOnlySpan<Quillory.UI.UI?>)[UIManager.UpgradeUI, UIManager.CashierHireUI])
        {
            if (!Open(panel))
                continue;
            if (errands.BestUpgrade(panel!.SceneObject)?.button is { } buy)
                return _buysUpgrade = Aim(buy.SceneObject);
            return Aim(panel.closeButton?.SceneObject);
        }
        return false;
    }

    public void Press(InputState input) => input.SetPointer(_point, true);

    public void Release(InputState input, double now)
    {
        input.SetPointer(_point, false);
        _readyAt = now + TapCooldown;
        if (_buysUpgrade)
            stats.UpgradesBought++;
    }

    private AwayUI? AwayPanel => _away ??= world.FindFirst<AwayUI>(includeInactive: true);

    private LedgerUI? LedgerPanel => _ledger ??= world.FindFirst<LedgerUI>(includeInactive: true);

    private static bool Open(Quillory.UI.UI? panel) => panel is not null && panel.SceneObject.ActiveInHierarchy;

    private bool Aim(SceneObject? obj)
    {
        if (obj?.Get<UiRect>() is not { } rect)
            return false;
        _point = rect.ScreenRect.Center;
        return true;
    }
}
