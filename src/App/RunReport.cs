using System.Numerics;
using System.Text.Json;

namespace Calendra.App;

/// <summary>The JSON summary written by --report at exit.</summary>
public sealed class RunReport
{
    private readonly List<float> _frameMs = new(4096);
    private readonly List<float> _workMs = new(4096);

    public string Mode { get; set; } = "headless";

    public long Frames { get; set; }

    public double GameSeconds { get; set; }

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

    /// <summary>The salon's figures; only a salon run has them.</summary>
    public SalonSummary? Salon { get; set; }

    public void AddFrame(float frameMs, float workMs)
    {
        _frameMs.Add(frameMs);
        _workMs.Add(workMs);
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
        WriteVector(json, "playerStart", PlayerStart);
        WriteVector(json, "playerEnd", PlayerEnd);
        json.WriteNumber("distanceWalked", Math.Round(DistanceWalked, 4));
        json.WriteNumber("screenWidth", ScreenWidth);
        json.WriteNumber("screenHeight", ScreenHeight);
        if (PlayerScreen is { } screen)
            WriteVector(json, "playerScreen", screen);
        if (Salon is { } salon)
            salon.Write(json);
        if (Mode == "window")
        {
            json.WriteNumber("drawCalls", DrawCalls);
            json.WriteNumber("uiGraphics", UiGraphics);
            json.WriteString("font", Font ?? "built-in");
            if (Screenshot is not null)
                json.WriteString("screenshot", Screenshot);
            WriteStats(json, "frameMs", _frameMs);
            WriteStats(json, "workMs", _workMs);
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

    private static void WriteStats(Utf8JsonWriter json, string name, List<float> samples)
    {
        json.WriteStartObject(name);
        if (samples.Count > 0)
        {
            var sorted = samples.ToArray();
            Array.Sort(sorted);
            json.WriteNumber("mean", Math.Round(sorted.Average(), 3));
            json.WriteNumber("median", Math.Round(Percentile(sorted, 0.5), 3));
            json.WriteNumber("p99", Math.Round(Percentile(sorted, 0.99), 3));
            json.WriteNumber("max", Math.Round(sorted[^1], 3));
        }
        json.WriteEndObject();
    }

    public static double Percentile(float[] sorted, double p)
    {
        if (sorted.Length == 0)
            return 0;
        int index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}

/// <summary>How a salon run went. The counts that need watching every frame come from the autoplay bot.</summary>
public sealed class SalonSummary
{
    public int MoneyAtExit { get; init; }

    public int LevelIndex { get; init; }

    public int Exceptions { get; init; }

    public Calendra.Content.Autoplay.AutoplayStats? Bot { get; init; }

    public void Write(Utf8JsonWriter json)
    {
        json.WriteNumber("moneyAtExit", MoneyAtExit);
        json.WriteNumber("levelIndex", LevelIndex);
        json.WriteNumber("exceptions", Exceptions);
        if (Bot is not { } bot)
            return;
        json.WriteNumber("customersServed", bot.CustomersServed);
        json.WriteNumber("moneyAtStart", bot.MoneyAtStart);
        json.WriteNumber("placeholdersBought", bot.PlaceholdersBought);
        json.WriteNumber("levelsCompleted", bot.LevelsCompleted);
        json.WriteNumber("upgradesBought", bot.UpgradesBought);
        json.WriteNumber("targetsDropped", bot.TargetsDropped);
        json.WriteNumber("logErrors", bot.LogErrors);
        json.WriteNumber("logWarnings", bot.LogWarnings);
    }
}
