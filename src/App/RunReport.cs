using System.Numerics;
using System.Text.Json;

namespace Calendra.App;

/// <summary>The JSON summary written by --report at exit.</summary>
public sealed class RunReport
{
    private readonly FrameTimes _frameMs = new();
    private readonly FrameTimes _workMs = new();
    private double _elapsedMs;
    private float _frameMsMaxAfterFirstSecond;

    public string Mode { get; set; } = "headless";

    public long Frames { get; set; }

    public double GameSeconds { get; set; }

    public long FixedSteps { get; set; }

    /// <summary>Wall seconds from the meter's start (before the scene is built) to the end of the last frame.</summary>
    public double WallSeconds { get; set; }

    /// <summary>Milliseconds from the process's start to the end of the first frame (the first drawn frame in the window).</summary>
    public double StartupMs { get; set; }

    /// <summary>Process start to the title card, the window's first picture (window runs only).</summary>
    public double? FirstPaintMs { get; set; }

    /// <summary>Bytes allocated on the game thread per frame after the warm-up (see RunMeter).</summary>
    public double BytesPerFrame { get; set; }

    /// <summary>The longest frame within two seconds of a placeholder purchase (see RunMeter).</summary>
    public double PurchaseFrameMsMax { get; set; }

    public Vector3 PlayerStart { get; set; }

    public Vector3 PlayerEnd { get; set; }

    public double DistanceWalked { get; set; }

    /// <summary>Where the engine's camera puts the character's chest on screen in the last frame.</summary>
    public Vector3? PlayerScreen { get; set; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public int DrawCalls { get; set; }

    /// <summary>UI graphics the drawer put on screen in the last frame.</summary>
    public int UiGraphics { get; set; }

    public string? Font { get; set; }

    public string? Screenshot { get; set; }

    /// <summary>Screen boxes (left, top, right, bottom) of the UI objects named by --report-ui, in the last frame.</summary>
    public Dictionary<string, float[]?> Ui { get; set; } = [];

    /// <summary>What the last frame showed (--report-view).</summary>
    public Calendra.Content.ViewFigures? View { get; set; }

    /// <summary>The salon's figures; only a salon run has them.</summary>
    public SalonSummary? Salon { get; set; }

    public void AddFrame(float frameMs, float workMs)
    {
        _frameMs.Add(frameMs);
        _workMs.Add(workMs);
        // Hitches after start-up: the first second holds the loading frames.
        if (_elapsedMs >= 1000.0)
            _frameMsMaxAfterFirstSecond = MathF.Max(_frameMsMaxAfterFirstSecond, frameMs);
        _elapsedMs += frameMs;
    }

    public void Write(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("mode", Mode);
        json.WriteNumber("frames", Frames);
        json.WriteNumber("gameSeconds", Math.Round(GameSeconds, 4));
        json.WriteNumber("fixedSteps", FixedSteps);
        json.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
        json.WriteNumber("startupMs", Math.Round(StartupMs, 1));
        if (FirstPaintMs is { } paint)
            json.WriteNumber("firstPaintMs", Math.Round(paint, 1));
        json.WriteNumber("bytesPerFrame", Math.Round(BytesPerFrame, 2));
        // Window: the time between frames; headless: the wall time of each step.
        json.WriteNumber("frameMsP50", Math.Round(_frameMs.Percentile(0.5), 3));
        json.WriteNumber("frameMsP99", Math.Round(_frameMs.Percentile(0.99), 3));
        json.WriteNumber("purchaseFrameMsMax", Math.Round(PurchaseFrameMsMax, 3));
        WriteVector(json, "playerStart", PlayerStart);
        WriteVector(json, "playerEnd", PlayerEnd);
        json.WriteNumber("distanceWalked", Math.Round(DistanceWalked, 4));
        json.WriteNumber("screenWidth", ScreenWidth);
        json.WriteNumber("screenHeight", ScreenHeight);
        if (PlayerScreen is { } screen)
            WriteVector(json, "playerScreen", screen);
        if (Salon is { } salon)
            salon.Write(json);
        if (View is { } view)
            ViewReport.Write(json, view);
        if (Mode == "window")
        {
            json.WriteNumber("drawCalls", DrawCalls);
            json.WriteNumber("uiGraphics", UiGraphics);
            json.WriteString("font", Font ?? "built-in");
            if (Screenshot is not null)
                json.WriteString("screenshot", Screenshot);
            WriteStats(json, "frameMs", _frameMs);
            WriteStats(json, "workMs", _workMs);
            json.WriteNumber("frameMsMaxAfterFirstSecond", Math.Round(_frameMsMaxAfterFirstSecond, 3));
            if (Ui.Count > 0)
            {
                json.WriteStartObject("ui");
                foreach (var (name, box) in Ui)
                {
                    if (box is null)
                    {
                        json.WriteNull(name);
                        continue;
                    }
                    json.WriteStartArray(name);
                    foreach (float v in box)
                        json.WriteNumberValue(Math.Round(v, 1));
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
        }
        json.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(v.X, 4));
        json.WriteNumberValue(Math.Round(v.Y, 4));
        json.WriteNumberValue(Math.Round(v.Z, 4));
        json.WriteEndArray();
    }

    private static void WriteStats(Utf8JsonWriter json, string name, FrameTimes samples)
    {
        json.WriteStartObject(name);
        if (samples.Count > 0)
        {
            json.WriteNumber("mean", Math.Round(samples.Mean, 3));
            json.WriteNumber("median", Math.Round(samples.Percentile(0.5), 3));
            json.WriteNumber("p99", Math.Round(samples.Percentile(0.99), 3));
            json.WriteNumber("max", Math.Round(samples.Max, 3));
        }
        json.WriteEndObject();
    }
}

/// <summary>How a salon run went: the game's own counts (the world's SalonTally), the meter's, and the bot's when it played.</summary>
public sealed class SalonSummary
{
    public int CustomersServed { get; init; }

    public int MoneyAtStart { get; init; }

    public int MoneyAtExit { get; init; }

    public long MoneyEarned { get; init; }

    public long MoneySpent { get; init; }

    public int PlaceholdersBought { get; init; }

    public int UpgradesBought { get; init; }

    public int AssistantsHired { get; init; }

    public int AssistantDeliveries { get; init; }

    public int LevelIndex { get; init; }

    /// <summary>Money taken while the game was closed, collected from the away panel.</summary>
    public long OfflineEarnings { get; init; }

    public int LevelsCompleted { get; init; }

    public int MaxLiveCustomers { get; init; }

    /// <summary>Payment slots of the current level's desk.</summary>
    public int PaymentSlots { get; init; }

    public int LogErrors { get; init; }

    public int LogWarnings { get; init; }

    public int Exceptions { get; init; }

    public Calendra.Content.Autoplay.AutoplayStats? Bot { get; init; }

    public IReadOnlyList<SalonTime> Salons { get; init; } = [];

    public static SalonSummary Take(Calendra.Engine.World world, RunMeter meter, Calendra.Content.Autoplay.AutoplayStats? bot)
    {
        int moneyAtExit = Calendra.Player.PlayerEconomy.Instance?.CurrentMoney ?? 0;
        var tally = world.Get<Calendra.SalonTally>();
        int moneyAtStart = tally.MoneyAtStart;
        return new SalonSummary
        {
            CustomersServed = tally.CustomersServed,
            // A run that never made a wallet neither earned nor spent.
            MoneyAtStart = moneyAtStart < 0 ? moneyAtExit : moneyAtStart,
            MoneyAtExit = moneyAtExit,
            MoneyEarned = tally.MoneyEarned,
            MoneySpent = tally.MoneySpent,
            PlaceholdersBought = tally.PlaceholdersBought,
            UpgradesBought = tally.UpgradesBought,
            AssistantsHired = tally.AssistantsHired,
            AssistantDeliveries = tally.AssistantDeliveries,
            LevelIndex = Quillory.Manager.PrefsManager.Instance?.GetLevelIndex() ?? 0,
            OfflineEarnings = tally.OfflineEarnings,
            LevelsCompleted = meter.LevelsCompleted,
            MaxLiveCustomers = tally.MaxLiveCustomers,
            PaymentSlots = Quillory.Manager.LevelManager.CurrentLevel?.CheckoutSpot?.PaymentSpotCount ?? 0,
            LogErrors = meter.LogErrors,
            LogWarnings = meter.LogWarnings,
            Exceptions = world.BehaviourExceptionCount,
            Bot = bot,
            Salons = [.. meter.Salons],
        };
    }

    public void Write(Utf8JsonWriter json)
    {
        json.WriteNumber("customersServed", CustomersServed);
        json.WriteNumber("moneyAtStart", MoneyAtStart);
        json.WriteNumber("moneyAtExit", MoneyAtExit);
        json.WriteNumber("moneyEarned", MoneyEarned);
        json.WriteNumber("moneySpent", MoneySpent);
        json.WriteNumber("placeholdersBought", PlaceholdersBought);
        json.WriteNumber("upgradesBought", UpgradesBought);
        json.WriteNumber("assistantsHired", AssistantsHired);
        json.WriteNumber("assistantDeliveries", AssistantDeliveries);
        json.WriteNumber("levelIndex", LevelIndex);
        json.WriteNumber("offlineEarnings", OfflineEarnings);
        json.WriteNumber("levelsCompleted", LevelsCompleted);
        json.WriteNumber("maxLiveCustomers", MaxLiveCustomers);
        json.WriteNumber("paymentSlots", PaymentSlots);
        json.WriteNumber("logErrors", LogErrors);
        json.WriteNumber("logWarnings", LogWarnings);
        json.WriteNumber("exceptions", Exceptions);
        json.WriteStartArray("salons");
        foreach (var salon in Salons)
        {
            json.WriteStartObject();
            json.WriteNumber("level", salon.Level);
            json.WriteString("name", salon.Name);
            json.WriteNumber("seconds", Math.Round(salon.Seconds, 2));
            json.WriteNumber("moneyEarned", salon.MoneyEarned);
            json.WriteNumber("moneyPerMinute", Math.Round(salon.MoneyPerMinute, 1));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        if (Bot is not { } bot)
            return;
        // What the bot saw through the controls, beside the game's own counts above.
        json.WriteNumber("botCustomersServed", bot.CustomersServed);
        json.WriteNumber("botPlaceholdersBought", bot.PlaceholdersBought);
        json.WriteNumber("botUpgradesBought", bot.UpgradesBought);
        json.WriteNumber("targetsDropped", bot.TargetsDropped);
    }
}
