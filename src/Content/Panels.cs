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
    /// <summary>
    /// Hands the caller two pieces of the game panel: the coin icon's rect, which is the same one
    /// GameUI holds, and the goal display.
    /// </summary>
    public sealed record Built(UiRect CoinTarget, GoalDisplay Goal);

    private static readonly Vector2 _topLeft = new(0f, 1f);
    private static readonly Vector2 _top = new(0.5f, 1f);
    private static readonly Vector2 _topRight = new(1f, 1f);

    /// <summary>The joystick covers the screen and is built first, so every panel is hit before it.</summary>
    public static Joystick Joystick(SceneObject canvas)
    {
        var joystick = UiBuild.Joystick(canvas, handleRange: 110f);
        var ring = UiBuild.Image(joystick.SceneObject, "Ring", Vector2.Zero, new Vector2(260f, 260f), new Vector4(1f, 1f, 1f, 0.35f), UiShape.Circle);
        // Ring and handle are pictures only. With raycasts off, a touch on them falls through to
        // the joystick itself.
        ring.RaycastTarget = false;
        // A child of the ring, so the handle travels along wherever the ring is moved.
        var handle = UiBuild.Image(ring.SceneObject, "Handle", Vector2.Zero, new Vector2(120f, 120f), new Vector4(1f, 1f, 1f, 0.85f), UiShape.Circle);
        handle.RaycastTarget = false;
        joystick.Background = ring.Rect;
        joystick.Handle = handle.Rect;
        return joystick;
    }

    /// <summary>
    /// Creates the panels from back to front under the canvas root. The cashier price is the one
    /// price the caller can set; the upgrade prices are fixed in UpgradePanel.
    /// </summary>
    public static Built Build(Canvas canvas, UIManager ui, UpgradeManager upgrades, int cashierPrice = 80)
    {
        var root = canvas.SceneObject;
        var built = GamePanel(root, ui);
        FloatingNumbersLayer(root);
        ui.homeUI = Home(root);
        // "Next" passes true to LoadLevel, the press that moves the stored level index on, while
        // "Retry" below passes false. Without a LevelManager instance the click only hides the
        // panel.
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
        // Runs after all four fields are assigned, since each is dereferenced here. The game and
        // home panels are left out, so this loop does not hide them.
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

        // A tall window's bars, first so the pieces are drawn over them (see HudBars).
        var bars = panel.Add<HudBars>();
        bars.top = Bar(panel, "TopBar", _topLeft, _topRight);
        bars.bottom = Bar(panel, "BottomBar", Vector2.Zero, new Vector2(1f, 0f));

        // Top left: the coins, a pill sized from its icon and number.
        var pillStack = Dialogs.Stack(panel, "CoinPill", UiAxis.Horizontal, 16f, 6f);
        var pillRect = pillStack.SceneObject.Get<UiRect>()!;
        pillRect.AnchorMin = pillRect.AnchorMax = _topLeft;
        pillRect.Pivot = _topLeft;
        pillRect.AnchoredPosition = new Vector2(40f, -52f);
        pillStack.Padding = 6f;
        var pill = pillStack.SceneObject.Add<UiImage>();
        pill.Shape = UiShape.RoundedRectangle;
        pill.Color = new Vector4(0.3f, 0.12f, 0.22f, 0.6f);
        pill.CornerRadius = 48f;
        pill.RaycastTarget = false;
        pillStack.SceneObject.Add<ScreenObstacle>();
        var coin = UiBuild.Image(pillStack.SceneObject, "CoinIcon", Vector2.Zero, new Vector2(84f, 84f), Gold, Icons.Coin);
        coin.RaycastTarget = false;
        var coins = UiBuild.Text(pillStack.SceneObject, "Coins", "0", 56f, Vector2.Zero, new Vector2(180f, 84f));
        coins.Bold = true;
        coins.Alignment = TextAlign.MiddleLeft;
        coins.ShadowColor = new Vector4(0.3f, 0.1f, 0.2f, 0.4f);
        game.coinCountText = coins;
        game.coinIcon = coin.Rect;

        // Top middle in a tall window, under the coins in a wide one: the salon's name and its goal.
        var progress = Dialogs.Stack(panel, "Progress", UiAxis.Vertical, 0f);
        var progressRect = progress.SceneObject.Get<UiRect>()!;
        progressRect.AnchorMin = progressRect.AnchorMax = _top;
        progressRect.Pivot = _top;
        progressRect.AnchoredPosition = new Vector2(0f, -55f);
        var level = UiBuild.Text(progress.SceneObject, "Level", "Level 1", 60f, Vector2.Zero, new Vector2(420f, 90f));
        level.Bold = true;
        level.Color = Ink;
        game.levelCountText = level;
        level.SceneObject.Add<ScreenObstacle>();
        var goalText = UiBuild.Text(progress.SceneObject, "Goal", "", 40f, Vector2.Zero, new Vector2(420f, 60f));
        goalText.Color = Ink;
        goalText.SceneObject.Add<ScreenObstacle>();
        Dialogs.Gap(progress.SceneObject, new Vector2(10f, 7f));
        var bar = UiBuild.Slider(progress.SceneObject, "GoalBar", Vector2.Zero, new Vector2(360f, 26f), 0f, 1f, new Vector4(1f, 1f, 1f, 0.7f), Teal);
        bar.SceneObject.Get<UiImage>()!.RaycastTarget = false;
        bar.SceneObject.Add<ScreenObstacle>();
        // The coins reach 340 units in and the name needs some 260 about the middle: under 950 they meet.
        HudPlacement.Landscape(progressRect, new Vector2(60f, -160f)).narrowerThan = 950f;
        var goal = panel.Add<GoalDisplay>();
        goal.text = goalText;
        goal.bar = bar;

        // Top right: the settings holder, its toggle over the controls it folds away.
        var holderStack = Dialogs.Stack(panel, "Settings", UiAxis.Vertical, 20f, 12f);
        holderStack.FitContent = false;
        var holder = holderStack.SceneObject.Get<UiRect>()!;
        holder.AnchorMin = holder.AnchorMax = _topRight;
        holder.Pivot = new Vector2(0.5f, 1f);
        holder.AnchoredPosition = new Vector2(-90f, -40f);
        var back = holder.SceneObject.Add<UiImage>();
        back.Shape = UiShape.RoundedRectangle;
        back.CornerRadius = 50f;
        back.Color = new Vector4(1f, 1f, 1f, 0.75f);
        holder.SceneObject.Add<ScreenObstacle>();
        game.settingsHolder = holder;
        var toggle = UiBuild.Button(holder.SceneObject, "Toggle", Vector2.Zero, new Vector2(96f, 96f), Teal);
        toggle.OnClick += game.ToggleSettingsButtonClick;
        SettingsPanels.MenuIcon(toggle.SceneObject);
        SettingsPanels.HolderItems(holder, game);
        // The holder keeps its own height (it folds by tweening it), taken once from its content.
        holder.Size = new Vector2(120f, holderStack.Measure(new Vector2(120f, 10000f)).Y);
        holder.SceneObject.Add<HolderPlacement>().game = game;
        bars.topPieces.Add(pillRect);
        bars.topPieces.Add(progressRect);
        bars.bottomPieces.Add(holder);
        bars.bottomNames.Add("PauseButton");
        return new Built(coin.Rect, goal);
    }

    /// <summary>A solid bar across the window's top or bottom edge; <see cref="HudBars"/> sizes and shows it.</summary>
    private static UiRect Bar(SceneObject panel, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var bar = UiBuild.Image(panel, name, Vector2.Zero, Vector2.Zero, HudBarColour);
        bar.RaycastTarget = false;
        bar.Rect.AnchorMin = anchorMin;
        bar.Rect.AnchorMax = anchorMax;
        bar.Rect.Pivot = new Vector2(0.5f, anchorMin.Y);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        // Prices and names keep out from under it; nothing of the view lies there.
        bar.SceneObject.Add<ScreenObstacle>().Margin = 0f;
        bar.SceneObject.SetActive(false);
        return bar.Rect;
    }

    /// <summary>The tall window's HUD bars: the salon's soft pink, solid.</summary>
    public static Vector4 HudBarColour { get; } = new(0.97f, 0.84f, 0.87f, 1f);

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
        // The loop count is the number of texts in the pool, and so how many numbers can be up at
        // once. They start empty, and FloatingNumbers gets them through its list.
        for (int i = 0; i < 4; i++)
        {
            var text = UiBuild.Text(layer, "Number" + i, "", 64f, Vector2.Zero, new Vector2(320f, 90f));
            text.Bold = true;
            text.OutlineColor = Ink;
            text.OutlineWidth = 4f;
            numbers.texts.Add(text);
        }
    }

    /// <summary>What the play pill says, by the device in use.</summary>
    public const string PlayByPointer = "Click or press Enter to play";
    public const string PlayByGamepad = "Press A to play";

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
        // The title high and the play pill low, as one column that shrinks to fit the window.
        var frame = UiBuild.Panel(back.SceneObject, "Frame");
        frame.SceneObject.Add<UiShrinkToFit>();
        var column = Dialogs.Stack(frame.SceneObject, "Column", UiAxis.Vertical, 0f);
        column.FillRoom = true;
        Dialogs.Gap(column.SceneObject, new Vector2(10f, 10f), flex: 1f);
        var title = UiBuild.Text(column.SceneObject, "Title", "Calendra Salon", 110f, Vector2.Zero, new Vector2(100f, 160f));
        title.Bold = true;
        title.Color = White;
        title.OutlineColor = DeepPink;
        title.OutlineWidth = 6f;
        var fit = title.SceneObject.Add<UiLayoutElement>();
        fit.FitText = true;
        fit.TextPadding = new Vector2(40f, 0f);
        fit.MinSize = new Vector2(0f, 160f);
        title.SceneObject.Add<PopIn>();
        // The salon's prices and names keep out from under the heading and the play pill.
        title.SceneObject.Add<ScreenObstacle>();
        Dialogs.Gap(column.SceneObject, new Vector2(10f, 200f), flex: 4f);
        var pillStack = Dialogs.Stack(column.SceneObject, "Play", UiAxis.Horizontal, 0f, 10f);
        pillStack.Padding = 10f;
        var pill = pillStack.SceneObject.Add<UiImage>();
        pill.Shape = UiShape.RoundedRectangle;
        pill.Color = DeepPink;
        pill.CornerRadius = 70f;
        pill.RaycastTarget = false;
        var text = UiBuild.Text(pillStack.SceneObject, "Label", PlayByPointer, 56f, Vector2.Zero, new Vector2(100f, 120f));
        text.Bold = true;
        text.Color = White;
        var textFit = text.SceneObject.Add<UiLayoutElement>();
        textFit.FitText = true;
        textFit.TextPadding = new Vector2(60f, 0f);
        textFit.MinSize = new Vector2(540f, 120f);
        var prompt = text.SceneObject.Add<DevicePrompt>();
        prompt.text = text;
        prompt.pointer = PlayByPointer;
        prompt.keyboard = PlayByPointer;
        prompt.gamepad = PlayByGamepad;
        pillStack.SceneObject.Add<TapTutorial>().hand = pillStack.SceneObject.Get<UiRect>();
        Dialogs.Gap(column.SceneObject, new Vector2(10f, 60f), flex: 0.6f);
        home.defaultButton = pillStack.SceneObject.Add<UiButton>();
        home.defaultButton.OnClick += button.Click;
        pill.RaycastTarget = true;
        pillStack.SceneObject.Add<ScreenObstacle>();
        // The player's own salons, in a row under the play pill: hidden until the game has a
        // levels folder to keep them in (Editor/EditorSession.cs).
        var own = Dialogs.Stack(column.SceneObject, "OwnSalons", UiAxis.Horizontal, 30f);
        HomeButton(own.SceneObject, DesignButton, "Design a salon");
        HomeButton(own.SceneObject, YourSalonsButton, "Your salons");
        own.SceneObject.Add<ScreenObstacle>();
        Dialogs.Gap(column.SceneObject, new Vector2(10f, 40f), flex: 0.4f);
        return home;
    }

    public const string DesignButton = "Design";
    public const string YourSalonsButton = "YourSalons";

    private static void HomeButton(SceneObject parent, string name, string label)
    {
        var button = UiBuild.Button(parent, name, Vector2.Zero, new Vector2(440f, 110f), Teal);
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
        var dialog = Dialogs.Dialog(root, name, heading, Dialogs.Place.Low, veilAlpha: 0.22f, titleFont: 84f);
        var panel = dialog.Back.Add<T>();
        var card = dialog.Card;
        // What this salon brought in all told (every try of it, across restarts), the away money apart.
        var sum = Dialogs.Stack(card, "Sum", UiAxis.Horizontal, 20f);
        UiBuild.Image(sum.SceneObject, "Coin", Vector2.Zero, new Vector2(120f, 120f), Gold, Icons.Coin).RaycastTarget = false;
        var earned = Dialogs.Line(sum.SceneObject, "Earned", "+0", 84f, new Vector2(320f, 120f), Ink, bold: true, TextAlign.MiddleLeft);
        // As wide as its figure, so the coin and the sum stand centred together.
        var earnedFit = earned.SceneObject.Add<UiLayoutElement>();
        earnedFit.FitText = true;
        earnedFit.MinSize = new Vector2(120f, 120f);
        var away = Dialogs.Line(card, "Away", "", Dialogs.Theme.SmallFont, new Vector2(700f, 50f), Shade(Ink, 1.4f));
        var earnings = root.Get<SalonEarnings>() ?? root.Add<SalonEarnings>();
        earnings.labels.Add(earned);
        earnings.awayLabels.Add(away);
        var button = Dialogs.Button(card, action, Teal, action, 440f);
        button.OnClick += onClick;
        panel.defaultButton = button;
        return panel;
    }

    private static UpgradeUI UpgradePanel(SceneObject root, UpgradeManager upgrades)
    {
        var dialog = Dialogs.Dialog(root, "Upgrade", "Upgrades");
        var panel = dialog.Back.Add<UpgradeUI>();
        var world = root.World;
        // One column in a tall window, two side by side in a wide one.
        var rows = Dialogs.Rows(dialog.Card);
        var o = rows.SceneObject;
        Row(o, "Capacity", StuffDistributor.CapacityKey, 40, SaveRanges.MaxCapacityLevel, upgrades.UpgradePlayerCapacity,
            () => world.FindFirst<StuffDistributor>() is { } d ? UpgradeEffects.Carry(d.capacity) : "");
        Row(o, "Speed", PlayerMovement.SpeedKey, 30, SaveRanges.MaxSpeedLevel, upgrades.UpgradePlayerSpeed,
            () => world.FindFirst<PlayerMovement>() is { } m ? UpgradeEffects.Walk(m.maxSpeed) : "");
        Row(o, "Pick-up speed", StuffDistributor.CollectSpeedKey, 30, SaveRanges.MaxCollectSpeedLevel, upgrades.UpgradePlayerCollectSpeed,
            () => world.FindFirst<StuffDistributor>() is { } d ? UpgradeEffects.PickUp(d.collectDuration) : "");
        // One row for the assistants: each level makes every assistant walk faster and carry one more.
        var assistants = Row(o, "Assistants", Assistant.LevelKey, 60, SaveRanges.MaxAssistantLevel, upgrades.UpgradeAssistants,
            () => UpgradeEffects.Assistants(world.Services.Store.GetInt(Assistant.LevelKey)));
        panel.closeButton = Dialogs.Close(dialog, () => UIManager.UpgradeUI?.Hide());
        // A hidden row leaves the stack, so the card loses its height by itself.
        dialog.Back.Add<AssistantRowGate>().row = assistants.SceneObject;
        return panel;
    }

    /// <summary>What a hired cashier does, on the hire panel.</summary>
    public const string CashierNote = "A cashier takes the customers' money\nat the desk, so you can keep serving";

    private static CashierHireUI CashierPanel(SceneObject root, UpgradeManager upgrades, int price)
    {
        var dialog = Dialogs.Dialog(root, "CashierHire", "Hire a cashier");
        var panel = dialog.Back.Add<CashierHireUI>();
        Dialogs.Line(dialog.Card, "Note", CashierNote, Dialogs.Theme.SmallFont, new Vector2(660f, 100f), Shade(Ink, 1.4f));
        Row(dialog.Card, "Cashier", CheckoutSpot.CashierPrefKey, price, SaveRanges.MaxCashierLevel, upgrades.HireCashier, () => "Takes the money for you");
        panel.closeButton = Dialogs.Close(dialog, () => UIManager.CashierHireUI?.Hide());
        return panel;
    }

    /// <summary>One upgrade row: name, what the next level does, level bar and the missing money; then the buy button with its price.</summary>
    private static UpgradeCategory Row(SceneObject parent, string label, string prefKey, int price, int maxLevel, Action onUpgraded, Func<string> effect)
    {
        var rowStack = Dialogs.Row(parent, label);
        var row = rowStack.SceneObject;
        var info = Dialogs.Stack(row, "Info", UiAxis.Vertical, 4f, 0f, UiAlign.Start);
        // The missing money comes and goes: the column keeps its height so the rows do not jump.
        info.SceneObject.Add<UiLayoutElement>().MinSize = new Vector2(0f, 190f);
        const float width = 380f;
        var name = Dialogs.Line(info.SceneObject, "Name", label, 46f, new Vector2(width, 60f), Ink, bold: true, TextAlign.MiddleLeft);
        _ = name;
        var next = Dialogs.Line(info.SceneObject, "Next", "", Dialogs.Theme.SmallFont, new Vector2(width, 44f), Teal, bold: true, TextAlign.MiddleLeft);
        var nextFit = next.SceneObject.Add<UiLayoutElement>();
        nextFit.FitText = true;
        nextFit.MinSize = new Vector2(width, 44f);
        var slider = UiBuild.Slider(info.SceneObject, "Level", Vector2.Zero, new Vector2(width, 30f), 0f, maxLevel, White, Mint);
        slider.WholeNumbers = true;
        // Under the level bar, clear of the focus badge that hangs from the button's corner.
        var need = Dialogs.Line(info.SceneObject, "Need", "", Dialogs.Theme.SmallFont, new Vector2(width, 40f), DeepPink, bold: true, TextAlign.MiddleLeft);
        need.SceneObject.SetActive(false);
        // A row stretched to a wider column keeps its button at the right end.
        Dialogs.Gap(row, new Vector2(0f, 10f), flex: 1f);
        // The button sits in a slot of its own, so its refusal shake moves it and not the row.
        var slot = UiBuild.Rect(row, "Slot", Vector2.Zero, new Vector2(240f, 130f));
        var button = UiBuild.Button(slot.SceneObject, "Buy", Vector2.Zero, new Vector2(240f, 130f), Gold);
        var buy = Dialogs.Stack(button.SceneObject, "Price", UiAxis.Horizontal, 10f);
        buy.SceneObject.Get<UiRect>()!.AnchoredPosition = Vector2.Zero;
        UiBuild.Image(buy.SceneObject, "Coin", Vector2.Zero, new Vector2(60f, 60f), White, Icons.Coin).RaycastTarget = false;
        var priceText = UiBuild.Text(buy.SceneObject, "Amount", "", 52f, Vector2.Zero, new Vector2(130f, 90f));
        priceText.Bold = true;
        priceText.Color = Ink;
        var category = row.Add<UpgradeCategory>();
        category.prefKey = prefKey;
        category.price = price;
        category.slider = slider;
        category.button = button;
        category.priceText = priceText;
        category.needText = need;
        category.nextText = next;
        category.describeNext = effect;
        category.onUpgraded.Add(onUpgraded);
        button.OnClick += category.Upgrade;
        return category;
    }

    /// <summary>
    /// The save's one-line notice, top centre under the goal bar, over every panel. A layer of
    /// its own: move the layer and the notice goes with it.
    /// </summary>
    public static SaveNotice SaveNotice(SceneObject root)
    {
        var layer = UiBuild.Panel(root, "SaveNoticeLayer").SceneObject;
        var notice = layer.Add<SaveNotice>();
        // A pill as long as its line.
        var stack = Dialogs.Stack(layer, "SaveNotice", UiAxis.Horizontal, 0f, 3f);
        var rect = stack.SceneObject.Get<UiRect>()!;
        rect.AnchorMin = rect.AnchorMax = _top;
        rect.AnchoredPosition = new Vector2(0f, -300f);
        var pill = stack.SceneObject.Add<UiImage>();
        pill.Shape = UiShape.RoundedRectangle;
        pill.Color = new Vector4(0.3f, 0.12f, 0.22f, 0.78f);
        pill.CornerRadius = 38f;
        pill.RaycastTarget = false;
        var text = UiBuild.Text(stack.SceneObject, "Text", Quillory.UI.SaveNotice.FailingText, 40f, Vector2.Zero, new Vector2(720f, 70f));
        text.Bold = true;
        text.Color = White;
        var fit = text.SceneObject.Add<UiLayoutElement>();
        fit.FitText = true;
        fit.TextPadding = new Vector2(60f, 0f);
        fit.MinSize = new Vector2(300f, 70f);
        notice.body = stack.SceneObject;
        notice.text = text;
        return notice;
    }
}

/// <summary>The assistants' row shows only in a salon that has assistants at work: elsewhere it would buy nothing.</summary>
public sealed class AssistantRowGate : Behaviour
{
    public SceneObject? row;

    protected override void OnEnabled() => row?.SetActive(World.FindFirst<Assistant>() is not null);
}

/// <summary>What the next level of each upgrade does, as its row says it.</summary>
public static class UpgradeEffects
{
    private static string F(float value) => value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    private static string I(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Carry(int capacity) => $"Carry {I(capacity)} -> {I(capacity + 1)}";

    public static string Walk(float speed) => $"Walk {F(speed)} -> {F(speed + PlayerMovement.SpeedStep)} m/s";

    public static string PickUp(float seconds) => $"Pick up {F(seconds)} -> {F(seconds - StuffDistributor.CollectSpeedStep)} s";

    public static string Assistants(int level) =>
        $"Carry {I(Assistant.BaseCapacity + level)} -> {I(Assistant.BaseCapacity + level + 1)}, walk {F(Assistant.BaseSpeed + Assistant.SpeedPerLevel * level)} -> {F(Assistant.BaseSpeed + Assistant.SpeedPerLevel * (level + 1))} m/s";
}
