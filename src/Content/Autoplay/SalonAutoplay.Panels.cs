using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Autoplay;

// The bot's taps: which button of an open panel it presses next, and what it buys there.
public sealed partial class SalonAutoplay
{
    private List<UpgradeCategory> Rows(Quillory.UI.UI panel)
    {
        var rows = ReferenceEquals(panel, UIManager.CashierHireUI) ? _cashierRows : _upgradeRows;
        if (rows.Count == 0)
            panel.SceneObject.GetAllInChildren(rows, includeInactive: true);
        return rows;
    }

    // The ledger is only ever opened by someone watching the bot: it waits until they close it.
    private bool AnyPanelOpen() =>
        Open(UIManager.HomeUI) || Open(UIManager.LevelCompletedUI) || Open(UIManager.LevelFailedUI)
        || Open(UIManager.UpgradeUI) || Open(UIManager.CashierHireUI) || Open(AwayPanel) || Open(LedgerPanel);

    private Quillory.UI.AwayUI? AwayPanel => _away ??= _world.FindFirst<Quillory.UI.AwayUI>(includeInactive: true);

    private Quillory.UI.LedgerUI? LedgerPanel => _ledger ??= _world.FindFirst<Quillory.UI.LedgerUI>(includeInactive: true);

    private static bool Open(Quillory.UI.UI? panel) => panel is not null && panel.SceneObject.ActiveInHierarchy;

    /// <summary>The button to tap on the topmost open panel, if any.</summary>
    private (Vector2 Point, Action? Then)? PanelButton()
    {
        if (Open(UIManager.HomeUI))
            return Centre(Child(UIManager.HomeUI!.SceneObject, "Play") ?? UIManager.HomeUI.SceneObject);
        // The salon's takings while the game was closed: collected before the day goes on.
        if (Open(AwayPanel))
            return Centre(FindButton(AwayPanel!.SceneObject, "Collect"));
        Quillory.UI.UI? result = Open(UIManager.LevelCompletedUI) ? UIManager.LevelCompletedUI : Open(UIManager.LevelFailedUI) ? UIManager.LevelFailedUI : null;
        if (result is null)
        {
            _resultSince = -1f;
        }
        else
        {
            double now = _world.Clock.FrameTimeAsDouble;
            if (_resultSince < 0f)
                _resultSince = now;
            return now - _resultSince < ResultSeconds ? null : Centre(result.SceneObject.GetInChildren<UiButton>()?.SceneObject);
        }
        foreach (var panel in (ReadOnlySpan<Quillory.UI.UI?>)[UIManager.UpgradeUI, UIManager.CashierHireUI])
        {
            if (!Open(panel))
                continue;
            var buy = BestUpgrade(panel!.SceneObject);
            if (buy?.button is { } button)
            {
                var point = Centre(button.SceneObject);
                return point is { } p ? (p.Point, () => Stats.UpgradesBought++) : null;
            }
            return Centre(FindButton(panel.SceneObject, "Close"));
        }
        return null;
    }

    private static SceneObject? Child(SceneObject parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Name == name)
                return parent.GetChild(i);
        return null;
    }

    private static SceneObject? FindButton(SceneObject root, string name)
    {
        foreach (var button in root.GetAllInChildren<UiButton>())
            if (button.SceneObject.Name == name)
                return button.SceneObject;
        return null;
    }

    private static (Vector2 Point, Action? Then)? Centre(SceneObject? obj)
    {
        var rect = obj?.Get<UiRect>();
        return rect is null ? null : (rect.ScreenRect.Center, null);
    }

    /// <summary>The cheapest upgrade on the panel that leaves enough for the next placeholder.</summary>
    private UpgradeCategory? BestUpgrade(SceneObject panel)
    {
        int money = _wallet?.CurrentMoney ?? 0;
        int reserve = CheapestPlaceholder()?.price ?? 0;
        _categories.Clear();
        panel.GetAllInChildren(_categories);
        UpgradeCategory? best = null;
        foreach (var category in _categories)
        {
            if (category.button is not { Interactable: true } || category.price <= 0)
                continue;
            if (!Affords(money, category.price, reserve))
                continue;
            if (best is null || category.price < best.price)
                best = category;
        }
        return best;
    }

    /// <summary>
    /// Whether an upgrade fits the purse: it leaves enough for the next placeholder, or it
    /// costs at most half of that placeholder, so the wait it adds is short.
    /// </summary>
    private static bool Affords(int money, int price, int reserve) =>
        money >= price && (money - price >= reserve || price * 2 <= reserve);
}
