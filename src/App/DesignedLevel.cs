using System.Globalization;
using System.Text.Json;
using Calendra.Content;
using Calendra.Content.Editor;
using Calendra.Engine;

namespace Calendra.App;

/// <summary>
/// The player's own salons on the command line: `--level NAME` opens levels/NAME.json from
/// beside the save (a number is a shipped salon's, answered elsewhere), with its progress in
/// a save file of its own; `--estimate FILE` plays one seed of a level for the editor.
/// </summary>
public static class DesignedLevel
{
    /// <summary>Whether a --level value names one of the player's salons rather than a shipped salon's number.</summary>
    public static bool IsName(string? value) => value is not null && !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>The player's salon --level names, read and checked; null when it names none. A bad one throws its one line.</summary>
    public static LevelData? Resolve(Options options) =>
        IsName(options.Level) ? DesignLibrary.Resolve(options.Level!, DesignLibrary.FolderIn(options.SaveDir!)) : null;

    /// <summary>The save of a designed salon's own progress, beside its file.</summary>
    public static ISaveStore OpenProgress(Options options, LevelData level) =>
        SqliteStore.Open(DesignLibrary.FolderIn(options.SaveDir!), DesignLibrary.ProgressFileName(Path.GetFileNameWithoutExtension(level.FileName)));

    /// <summary>--estimate FILE --seed N: one line of JSON with what the bot made of the salon.</summary>
    public static int Estimate(Options options)
    {
        try
        {
            var read = DesignLibrary.Read(options.EstimateFile!);
            if (read.Level is null)
            {
                Console.Error.WriteLine($"CalendraSalon: {read.FileName}: {read.Refusal}");
                return 65;
            }
            var seed = SalonEstimate.PlaySeed(read.Level, options.Seed, options.Seconds is { } s ? s / 60f : 40f);
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                seed = seed.Seed,
                buildMinutes = seed.BuildMinutes,
                moneyPerMinute = seed.MoneyPerMinute,
                waits = seed.WaitSeconds,
                errors = seed.Errors,
            }));
            return 0;
        }
        catch (LevelFormatException e)
        {
            Console.Error.WriteLine($"CalendraSalon: {e.Message}");
            return 65;
        }
    }
}

/// <summary>
/// The estimate's seeds in copies of the program side by side, one world each: the window's
/// own world keeps the game's managers, so it cannot host more worlds in its process.
/// </summary>
public sealed class ProcessEstimateRunner : IEstimateRunner
{
    public bool RunsApart => true;

    public IReadOnlyList<SeedEstimate> Run(LevelData level, IReadOnlyList<ulong> seeds, float maxMinutes)
    {
        string folder = Directory.CreateTempSubdirectory("calendra-estimate").FullName;
        try
        {
            string file = Path.Combine(folder, "estimate.json");
            File.WriteAllText(file, LevelWriter.Write(level));
            var runs = seeds.Select(seed => Start(file, seed, maxMinutes)).ToList();
            var results = new List<SeedEstimate>();
            foreach (var (seed, (process, lines)) in seeds.Zip(runs))
            {
                using (process)
                {
                    process.WaitForExit();
                    string? line;
                    lock (lines)
                        line = lines.LastOrDefault(l => l.StartsWith('{'));
                    if (process.ExitCode != 0 || line is null)
                        continue;
                    results.Add(Parse(seed, line));
                }
            }
            return results;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A copy playing one seed; its output is read as it comes, so no copy waits on a full pipe.</summary>
    private static (System.Diagnostics.Process, List<string>) Start(string file, ulong seed, float maxMinutes)
    {
        string self = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "CalendraSalon.exe" : "CalendraSalon");
        var info = File.Exists(self)
            ? new System.Diagnostics.ProcessStartInfo(self)
            : new System.Diagnostics.ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "CalendraSalon.dll") } };
        foreach (var arg in new[] { "--estimate", file, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--seconds", (maxMinutes * 60f).ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(arg);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var process = new System.Diagnostics.Process { StartInfo = info };
        var lines = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } l)
                lock (lines)
                    lines.Add(l);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, lines);
    }

    private static SeedEstimate Parse(ulong seed, string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        var waits = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var p in r.GetProperty("waits").EnumerateObject())
            waits[p.Name] = p.Value.GetDouble();
        double? built = r.GetProperty("buildMinutes").ValueKind == JsonValueKind.Number ? r.GetProperty("buildMinutes").GetDouble() : null;
        return new SeedEstimate(seed, built, r.GetProperty("moneyPerMinute").GetDouble(), waits, r.GetProperty("errors").GetInt32());
    }
}
