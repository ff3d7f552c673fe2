using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;
using Quillory.UI;
using Quillory.UI.Tutorial;
using Quillory.Utility;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content;

/// <summary>
/// The six panels, the joystick and the hints, built on the HUD canvas (1080 x 1920 reference
/// units, y up) with their controls bound to the game.
/// </summary>
public static class Panels
{
    public sealed record Built(UiRect CoinTarget, GoalDisplay Goal);

    private static readonly Vector4 _dim = new(0.25f, 0.1f, 0.2f, 0.55f);
    private static readonly Vector2 _topLeft = new(0f, 1f);
    private static readonly Vector2 _top = new(0.5f, 1f);
    private static readonly Vector2 _topRight = new(1f, 1f);
    private static readonly Vector2 _bottom = new(0.5f, 0f);

    /// <summary>The joystick covers the screen and is built first, so every panel is hit before it.</summary>
    public static Joystick Joystick(SceneObject canvas)
    {
        var joystick = UiBuild.Joystick(canvas, handleRange: 110f);
        var ring = UiBuild.Image(joystick.SceneObject, "Ring", Vector2.Zero, new Vector2(260f, 260f), new Vector4(1f, 1f, 1f, 0.35f), UiShape.Circle);
        ring.RaycastTarget = false;
        var handle = UiBuild.Image(ring.SceneObject, "Handle", Vector2.Zero, new Vector2(120f, 120f), new Vector4(1f, 1f, 1f, 0.85f), UiShape.Circle);
        handle.RaycastTarget = false;
        joystick.Background = ring.Rect;
        joystick.Handle = handle.Rect;
        return joystick;
    }

    public static Built Build(Canvas canvas, UIManager ui, UpgradeManager upgrades, int cashierPrice = 80)
    {
        var root = canvas.SceneObject;
        var built = GamePanel(root, ui);
        FloatingNumbersLayer(root);
        ui.homeUI = Home(root);
        ui.levelCompletedUI = Result<LevelCompletedUI>(root, "LevelCompleted", "Salon complete!", "Next", () =>
        {
            UIManager.LevelCompletedUI?.Hide();
            LevelManager.Instance?.LoadLevel(true);
        });
        ui.levelFailedUI = Result<LevelFailedUI>(root, "LevelFailed", "Closed early", "Retry", () =>
        {
            UIManager.LevelFailedUI?.Hide();
            LevelManager.Instance?.LoadLevel(false);
        });
        ui.upgradeUI = UpgradePanel(root, upgrades);
        ui.cashierHireUI = CashierPanel(root, upgrades, cashierPrice);
        foreach (var panel in new Quillory.UI.UI[] { ui.levelCompletedUI, ui.levelFailedUI, ui.upgradeUI, ui.cashierHireUI })
            panel.Hide();
        return built;
    }

    private static Built GamePanel(SceneObject root, UIManager ui)
    {
        var rect = UiBuild.Panel(root, "Game");
        var game = rect.SceneObject.Add<GameUI>();
        ui.gameUI = game;
        var panel = rect.SceneObject;

        var pill = UiBuild.Image(panel, "CoinPill", new Vector2(190f, -100f), new Vector2(300f, 96f), new Vector4(0.3f, 0.12f, 0.22f, 0.6f), UiShape.RoundedRectangle, _topLeft);
        pill.CornerRadius = 48f;
        pill.RaycastTarget = false;
        pill.SceneObject.Add<ScreenObstacle>();
        var coin = UiBuild.Image(panel, "CoinIcon", new Vector2(88f, -100f), new Vector2(84f, 84f), Gold, Icons.Coin, _topLeft);
        coin.RaycastTarget = false;
        var coins = UiBuild.Text(panel, "Coins", "0", 56f, new Vector2(230f, -100f), new Vector2(200f, 90f), _topLeft);
        coins.Bold = true;
        coins.Alignment = TextAlign.MiddleLeft;
        coins.ShadowColor = new Vector4(0.3f, 0.1f, 0.2f, 0.4f);
        game.coinCountText = coins;
        game.coinIcon = coin.Rect;

        var level = UiBuild.Text(panel, "Level", "Level 1", 60f, new Vector2(0f, -100f), new Vector2(420f, 90f), _top);
        level.Bold = true;
        level.Color = Ink;
        game.levelCountText = level;
        level.SceneObject.Add<ScreenObstacle>();

        var goalText = UiBuild.Text(panel, "Goal", "", 40f, new Vector2(0f, -175f), new Vector2(420f, 60f), _top);
        goalText.Color = Ink;
        goalText.SceneObject.Add<ScreenObstacle>();
        var bar = UiBuild.Slider(panel, "GoalBar", new Vector2(0f, -225f), new Vector2(360f, 26f), 0f, 1f, new Vector4(1f, 1f, 1f, 0.7f), Teal, _top);
        bar.SceneObject.Get<UiImage>()!.RaycastTarget = false;
        bar.SceneObject.Add<ScreenObstacle>();
        HudPlacement.Landscape(level.Rect, new Vector2(60f, -160f));
        HudPlacement.Landscape(goalText.Rect, new Vector2(60f, -250f));
        HudPlacement.Landscape(bar.SceneObject.Get<UiRect>()!, new Vector2(60f, -320f));
        var goal = panel.Add<GoalDisplay>();
        goal.text = goalText;
        goal.bar = bar;

        var holder = UiBuild.Rect(panel, "Settings", new Vector2(-90f, -40f), new Vector2(120f, 570f), _topRight, new Vector2(0.5f, 1f));
        var back = holder.SceneObject.Add<UiImage>();
        back.Shape = UiShape.RoundedRectangle;
        back.CornerRadius = 50f;
        back.Color = new Vector4(1f, 1f, 1f, 0.75f);
        holder.SceneObject.Add<ScreenObstacle>();
        game.settingsHolder = holder;
        var toggle = UiBuild.Button(holder.SceneObject, "Toggle", new Vector2(0f, -60f), new Vector2(96f, 96f), Teal, null, _top);
        toggle.OnClick += game.ToggleSettingsButtonClick;
        SettingsPanels.MenuIcon(toggle.SceneObject);
        SettingsPanels.HolderItems(holder, game);
        return new Built(coin.Rect, goal);
    }

    /// <summary>
    /// The floating "+N" / "-N" numbers: four texts reused oldest first, over the game panel
    /// and under the dialogs.
    /// </summary>
    private static void FloatingNumbersLayer(SceneObject root)
    {
        var layer = UiBuild.Panel(root, "FloatingNumbers").SceneObject;
        var numbers = layer.Add<FloatingNumbers>();
        numbers.gainColor = Gold;
        numbers.lossColor = Material.Rgb(255, 150, 170);
        for (int i = 0; i < 4; i++)
        {
            var text = UiBuild.Text(layer, "Number" + i, "", 64f, Vector2.Zero, new Vector2(320f, 90f));
            text.Bold = true;
            text.OutlineColor = Ink;
            text.OutlineWidth = 4f;
            numbers.texts.Add(text);
        }
    }

    private static HomeUI Home(SceneObject root)
    {
        var back = UiBuild.Image(root, "Home", Vector2.Zero, Vector2.Zero, new Vector4(0.98f, 0.86f, 0.88f, 0.35f));
        back.Rect.Stretch();
        var home = back.SceneObject.Add<HomeUI>();
        // The whole screen is the play button: any tap starts the day.
        var button = back.SceneObject.Add<UiButton>();
        button.OnClick += () =>
        {
            LevelManager.StartLevel();
            UIManager.HomeUI?.Hide();
        };
        var title = UiBuild.Text(back.SceneObject, "Title", "Calendra Salon", 110f, new Vector2(0f, 420f), new Vector2(1000f, 160f));
        title.Bold = true;
        title.Color = White;
        title.OutlineColor = DeepPink;
        title.OutlineWidth = 6f;
        title.SceneObject.Add<PopIn>();
        // The salon's prices and names keep out from under the heading and the play pill.
        title.SceneObject.Add<ScreenObstacle>();
        var pill = UiBuild.Image(back.SceneObject, "Play", new Vector2(0f, -420f), new Vector2(560f, 140f), DeepPink, UiShape.RoundedRectangle);
        pill.CornerRadius = 70f;
        pill.RaycastTarget = false;
        var text = UiBuild.Text(pill.SceneObject, "Label", "Tap to play", 64f, Vector2.Zero, new Vector2(540f, 120f));
        text.Bold = true;
        text.Color = White;
        pill.SceneObject.Add<TapTutorial>().hand = pill.Rect;
        pill.SceneObject.Add<ScreenObstacle>();
        // The player's own salons: hidden until the game has a levels folder to keep them in
        // (Editor/EditorSession.cs); under the play button upright, over the pause button in a landscape window.
        var own = UiBuild.Rect(back.SceneObject, "OwnSalons", new Vector2(0f, -640f), new Vector2(440f, 240f));
        var placement = HudPlacement.Landscape(own, new Vector2(30f, 150f));
        placement.landscapeAnchor = Vector2.Zero;
        placement.landscapePivot = Vector2.Zero;
        HomeButton(own.SceneObject, DesignButton, "Design a salon", new Vector2(0f, 65f));
        HomeButton(own.SceneObject, YourSalonsButton, "Your salons", new Vector2(0f, -65f));
        return home;
    }

    public const string DesignButton = "Design";
    public const string YourSalonsButton = "YourSalons";

    private static void HomeButton(SceneObject parent, string name, string label, Vector2 at)
    {
        var button = UiBuild.Button(parent, name, at, new Vector2(440f, 110f), Teal);
        var image = button.SceneObject.Get<UiImage>()!;
        image.Shape = UiShape.RoundedRectangle;
        image.CornerRadius = 55f;
        var text = UiBuild.Text(button.SceneObject, "Label", label, 48f, Vector2.Zero, new Vector2(420f, 100f));
        text.Bold = true;
        text.Color = White;
        button.SceneObject.SetActive(false);
    }

    private static T Result<T>(SceneObject root, string name, string heading, string action, Action onClick) where T : Quillory.UI.UI, new()
    {
        // A light veil and the card low on the screen: the result camera's view of the salon stays in sight.
        var back = UiBuild.Image(root, name, Vector2.Zero, Vector2.Zero, new Vector4(_dim.X, _dim.Y, _dim.Z, 0.22f));
        back.Rect.Stretch();
        var panel = back.SceneObject.Add<T>();
        var card = Card(back.SceneObject, new Vector2(860f, 620f));
        card.Get<UiRect>()!.AnchoredPosition = new Vector2(0f, -520f);
        var title = UiBuild.Text(card, "Title", heading, 84f, new Vector2(0f, 150f), new Vector2(800f, 130f));
        title.Bold = true;
        title.Color = DeepPink;
        UiBuild.Image(card, "Coin", new Vector2(-110f, 10f), new Vector2(120f, 120f), Gold, Icons.Coin).RaycastTarget = false;
        // What this salon brought in since the day began.
        var earned = UiBuild.Text(card, "Earned", "+0", 84f, new Vector2(110f, 10f), new Vector2(300f, 120f));
        earned.Bold = true;
        earned.Alignment = TextAlign.MiddleLeft;
        earned.Color = Ink;
        var earnings = root.Get<SalonEarnings>() ?? root.Add<SalonEarnings>();
        earnings.labels.Add(earned);
        var button = UiBuild.Button(card, action, new Vector2(0f, -190f), new Vector2(440f, 130f), Teal, action);
        button.OnClick += onClick;
        return panel;
    }

    /// <summary>From one upgrade row to the next.</summary>
    private const float UpgradeRowSpacing = 195f;

    private static UpgradeUI UpgradePanel(SceneObject root, UpgradeManager upgrades)
    {
        // Four rows in the HUD's smallest square (980 units), so the card fits a landscape window whole.
        var (back, card) = Dialog(root, "Upgrade", "Upgrades", new Vector2(940f, 980f));
        var panel = back.Add<UpgradeUI>();
        Row(card, "Capacity", 240f, StuffDistributor.CapacityKey, 40, SaveRanges.MaxCapacityLevel, upgrades.UpgradePlayerCapacity);
        Row(card, "Speed", 45f, PlayerMovement.SpeedKey, 30, SaveRanges.MaxSpeedLevel, upgrades.UpgradePlayerSpeed);
        Row(card, "Pick-up speed", -150f, StuffDistributor.CollectSpeedKey, 30, SaveRanges.MaxCollectSpeedLevel, upgrades.UpgradePlayerCollectSpeed);
        // One row for the assistants: each level makes every assistant walk faster and carry one more.
        var assistants = Row(card, "Assistants", -345f, Assistant.LevelKey, 60, SaveRanges.MaxAssistantLevel, upgrades.UpgradeAssistants);
        Close(card, new Vector2(900f, 980f), () => UIManager.UpgradeUI?.Hide());
        // Everything hangs from the card's top edge, so the card can lose its last row's height.
        var cardRect = card.Get<UiRect>()!;
        foreach (var child in card.Children)
        {
            if (child.Get<UiRect>() is not { } rect)
                continue;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.AnchoredPosition -= new Vector2(0f, cardRect.Size.Y * 0.5f);
        }
        var gate = back.Add<AssistantRowGate>();
        gate.row = assistants.SceneObject;
        gate.card = cardRect;
        gate.rowHeight = UpgradeRowSpacing;
        return panel;
    }

    private static CashierHireUI CashierPanel(SceneObject root, UpgradeManager upgrades, int price)
    {
        var (back, card) = Dialog(root, "CashierHire", "Hire a cashier", new Vector2(940f, 560f));
        var panel = back.Add<CashierHireUI>();
        Row(card, "Cashier", 20f, CheckoutSpot.CashierPrefKey, price, SaveRanges.MaxCashierLevel, upgrades.HireCashier);
        Close(card, new Vector2(900f, 560f), () => UIManager.CashierHireUI?.Hide());
        return panel;
    }

    /// <summary>One upgrade row: name, level bar, price with a coin, and the buy button.</summary>
    private static UpgradeCategory Row(SceneObject card, string label, float y, string prefKey, int price, int maxLevel, Action onUpgraded)
    {
        var rowRect = UiBuild.Rect(card, label, new Vector2(0f, y), new Vector2(860f, 170f));
        var row = rowRect.SceneObject;
        var back = row.Add<UiImage>();
        back.Shape = UiShape.RoundedRectangle;
        back.CornerRadius = 30f;
        back.Color = new Vector4(0.98f, 0.9f, 0.92f, 1f);
        var name = UiBuild.Text(row, "Name", label, 46f, new Vector2(-170f, 45f), new Vector2(480f, 70f));
        name.Alignment = TextAlign.MiddleLeft;
        name.Bold = true;
        name.Color = Ink;
        var slider = UiBuild.Slider(row, "Level", new Vector2(-170f, -35f), new Vector2(480f, 34f), 0f, maxLevel, White, Mint);
        slider.WholeNumbers = true;
        var button = UiBuild.Button(row, "Buy", new Vector2(270f, 0f), new Vector2(260f, 130f), Gold);
        var priceText = UiBuild.Text(button.SceneObject, "Price", "", 52f, new Vector2(25f, 0f), new Vector2(160f, 90f));
        priceText.Bold = true;
        priceText.Color = Ink;
        UiBuild.Image(button.SceneObject, "Coin", new Vector2(-80f, 0f), new Vector2(60f, 60f), White, Icons.Coin).RaycastTarget = false;
        var category = row.Add<UpgradeCategory>();
        category.prefKey = prefKey;
        category.price = price;
        category.slider = slider;
        category.button = button;
        category.priceText = priceText;
        // Under the level bar, clear of the focus badge that hangs from the button's corner.
        var need = UiBuild.Text(row, "Need", "", 38f, new Vector2(-170f, -72f), new Vector2(480f, 40f));
        need.Alignment = TextAlign.MiddleLeft;
        need.Bold = true;
        need.Color = DeepPink;
        need.SceneObject.SetActive(false);
        category.needText = need;
        category.onUpgraded.Add(onUpgraded);
        button.OnClick += category.Upgrade;
        return category;
    }

    private static (SceneObject Back, SceneObject Card) Dialog(SceneObject root, string name, string heading, Vector2 size)
    {
        var back = UiBuild.Image(root, name, Vector2.Zero, Vector2.Zero, _dim);
        back.Rect.Stretch();
        var card = Card(back.SceneObject, size);
        var title = UiBuild.Text(card, "Title", heading, 66f, new Vector2(0f, size.Y * 0.5f - 90f), new Vector2(size.X - 200f, 100f));
        title.Bold = true;
        title.Color = DeepPink;
        return (back.SceneObject, card);
    }

    private static SceneObject Card(SceneObject parent, Vector2 size)
    {
        var card = UiBuild.Image(parent, "Card", Vector2.Zero, size, CardColor, UiShape.RoundedRectangle);
        card.CornerRadius = 50f;
        // Every opening pops the card in from a little smaller, with a slight overshoot.
        card.SceneObject.Add<PopIn>().from = 0.8f;
        return card.SceneObject;
    }

    private static void Close(SceneObject card, Vector2 cardSize, Action onClick)
    {
        var button = UiBuild.Button(card, "Close", new Vector2(cardSize.X * 0.5f - 70f, cardSize.Y * 0.5f - 70f), new Vector2(96f, 96f), DeepPink, "X");
        button.OnClick += onClick;
    }

    /// <summary>
    /// The save's one-line notice, top centre under the goal bar, over every panel. A layer of
    /// its own: move the layer and the notice goes with it.
    /// </summary>
    public static SaveNotice SaveNotice(SceneObject root)
    {
        var layer = UiBuild.Panel(root, "SaveNoticeLayer").SceneObject;
        var notice = layer.Add<SaveNotice>();
        var pill = UiBuild.Image(layer, "SaveNotice", new Vector2(0f, -300f), new Vector2(760f, 76f), new Vector4(0.3f, 0.12f, 0.22f, 0.78f), UiShape.RoundedRectangle, _top);
        pill.CornerRadius = 38f;
        pill.RaycastTarget = false;
        var text = UiBuild.Text(pill.SceneObject, "Text", Quillory.UI.SaveNotice.FailingText, 40f, Vector2.Zero, new Vector2(720f, 70f));
        text.Bold = true;
        text.Color = White;
        notice.body = pill.SceneObject;
        notice.text = text;
        return notice;
    }
}

/// <summary>The assistants' row shows only in a salon that has assistants at work: elsewhere it would buy nothing.</summary>
public sealed class AssistantRowGate : Behaviour
{
    public SceneObject? row;

    /// <summary>The card the row sits in, which is a row shorter while the row is hidden.</summary>
    public UiRect? card;

    public float rowHeight;

    private float _fullHeight = -1f;

    protected override void OnEnabled()
    {
        bool shown = World.FindFirst<Assistant>() is not null;
        row?.SetActive(shown);
        if (card is null)
            return;
        if (_fullHeight < 0f)
            _fullHeight = card.Size.Y;
        card.Size = new Vector2(card.Size.X, shown ? _fullHeight : _fullHeight - rowHeight);
    }
}
