/*
 * Plays the bot through the loaded levels once per seed in a single BotTrials.Play call, then
 * builds the table and the CSV from that one list of trials. Options are parsed first, then levels
 * loaded, so bad input ends the run before any play. The scaling part at the end plays its own
 * worlds and changes nothing in the table. Exit codes are 64 for a bad option, 65 for a bad level,
 * 73 for a CSV that cannot be written and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Calendra.Content;
using Calendra.Content.Autoplay;
using Calendra.Engine;

// The salons' balance: the bot plays every salon on many seeds, one world per seed and as many
// worlds at once as there are cores, and the table says how long each salon takes and what it
// pays. Last, one world alone against a world per core says how well the worlds scale.
//
//   dotnet run -c Release --project bench/Balance -- --seeds 64 --hours 2 [--csv FILE] [--threads N] [--first-seed S] [--levels DIR] [--scaling-minutes M] [--scaling-worlds N]

var inv = CultureInfo.InvariantCulture;
int seeds = 64, threads = Environment.ProcessorCount, scalingWorlds = Environment.ProcessorCount;
ulong firstSeed = 1;
double hours = 2, scalingMinutes = 20;
string? csv = null;
string levelsFolder = LevelFile.DefaultFolder;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves i onto the value it returns, so the loop's own i++ lands on the next option: with
        // "--seeds 64" at 0 and 1, i ends at 1 and the loop goes on at 2. When no value follows, i
        // has not moved and the message names the option itself.
        string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--seeds": seeds = Positive(int.Parse(Value(), inv), "--seeds"); break;
            case "--hours": hours = Positive(double.Parse(Value(), inv), "--hours"); break;
            case "--csv": csv = Value(); break;
            case "--threads": threads = Positive(int.Parse(Value(), inv), "--threads"); break;
            case "--first-seed": firstSeed = ulong.Parse(Value(), inv); break;
            case "--levels": levelsFolder = Value(); break;
            // Not passed through Positive, because zero or less is a valid choice that skips the
            // scaling part.
            case "--scaling-minutes": scalingMinutes = double.Parse(Value(), inv); break;
            case "--scaling-worlds": scalingWorlds = Positive(int.Parse(Value(), inv), "--scaling-worlds"); break;
            default: throw new FormatException($"unknown option '{args[i]}'");
        }
    }
}
catch (Exception e) when (e is FormatException or OverflowException)
{
    // Text that is no number, a number out of range, a missing value and an unknown option all
    // arrive here.
    Console.Error.WriteLine($"error: {e.Message} (options: --seeds N --hours H --csv FILE --threads N --first-seed S --levels DIR --scaling-minutes M --scaling-worlds N)");
    return 64;
}

List<LevelData> levels;
try
{
    levels = LevelFile.LoadAll(levelsFolder);
}
catch (LevelFormatException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 65;
}

// The game's own lines (hints, saves) would drown the table.
Log.ClearSinks();
// Must come after ClearSinks, which would otherwise remove this sink too. Errors go to stderr, so
// redirected table output stays whole.
Log.AddSink(line =>
{
    if (line.Level == LogLevel.Error)
        Console.Error.WriteLine("error: " + line.Text);
});

var seedList = Enumerable.Range(0, seeds).Select(i => firstSeed + (ulong)i).ToList();
Console.WriteLine($"Balance: {levels.Count} salons, {seeds} seeds from {firstSeed}, at most {hours.ToString(inv)} game hours each, {threads} worlds at once on {Environment.ProcessorCount} cores");
var clock = Stopwatch.StartNew();
// Play counts in game seconds, so the default of 2 hours becomes 7200.
var trials = BotTrials.Play(levels, seedList, hours * 3600, threads);
clock.Stop();
double gameMinutes = trials.Sum(t => t.GameMinutes);
Console.WriteLine($"played {gameMinutes.ToString("F0", inv)} game minutes in {clock.Elapsed.TotalSeconds.ToString("F1", inv)} s");
Console.WriteLine();

var rows = new List<string[]>();
string[] header = ["salon", "name", "finished", "min p10", "min median", "min p90", "money/min", "customers/min", "deliveries", "away/h", "longest wait"];
for (int n = 1; n <= levels.Count; n++)
{
    var done = trials.SelectMany(t => t.Salons.Where(s => s.Number == n)).ToList();
    // A station's waits from different trials are pooled by customers, not averaged evenly: 10 s
    // for 1 customer and 20 s for 3 give 70 / 4 = 17.5 s. With no waits, FirstOrDefault gives a
    // tuple whose Station is null, which prints as "-".
    var waits = trials.SelectMany(t => t.Waits.Where(w => w.Station.StartsWith(NameOf(done, n) + " / ", StringComparison.Ordinal)))
        .GroupBy(w => w.Station)
        .Select(g => (Station: g.Key, Seconds: g.Sum(w => w.AverageSeconds * w.Customers) / g.Sum(w => w.Customers)))
        .OrderByDescending(w => w.Seconds)
        .FirstOrDefault();
    // The cells must keep the header's order and count, as PrintTable matches them by index.
    rows.Add([
        n.ToString(inv), NameOf(done, n), $"{done.Count}/{trials.Count}",
        F(Percentile(done, s => s.Minutes, 0.1)), F(Percentile(done, s => s.Minutes, 0.5)), F(Percentile(done, s => s.Minutes, 0.9)),
        F(Percentile(done, s => s.MoneyPerMinute, 0.5)), F(Percentile(done, s => s.CustomersPerMinute, 0.5)),
        F(Percentile(done, s => s.AssistantDeliveries, 0.5)), F(Percentile(done, s => s.AwayPerHour, 0.5)),
        waits.Station is null ? "-" : $"{waits.Station[(waits.Station.IndexOf(" / ", StringComparison.Ordinal) + 3)..]} {waits.Seconds.ToString("F0", inv)} s",
    ]);
}
PrintTable(header, rows);
Console.WriteLine("(medians over the seeds that finished the salon; minutes are game minutes from the salon's load to its completion)");
int errors = trials.Sum(t => t.LogErrors);
if (errors > 0)
    Console.WriteLine($"log errors: {errors}");

if (csv is not null)
{
    var text = new StringBuilder("seed,salon,name,minutes,earned,customers,deliveries,away_per_hour\n");
    foreach (var trial in trials)
        foreach (var s in trial.Salons)
            text.Append(inv, $"{trial.Seed},{s.Number},{s.Name},{s.Minutes:F3},{s.Earned},{s.Customers},{s.AssistantDeliveries},{s.AwayPerHour}\n");
    try
    {
        File.WriteAllText(csv, text.ToString());
        Console.WriteLine($"csv: {csv}");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"error: cannot write '{csv}': {e.Message}");
        // The table is already printed by now, but the scaling part is skipped.
        return 73;
    }
}

// Scaling: the same game time on one world, then on one world per core (or as many as asked) at once.
if (scalingMinutes > 0)
{
    // Used both as the number of worlds and as the thread count, so each world can have a thread.
    int cores = scalingWorlds;
    double seconds = scalingMinutes * 60;
    BotTrials.PlayOne(levels, 1, 60, stopWhenAllDone: false); // warm the code first
    var one = Stopwatch.StartNew();
    BotTrials.PlayOne(levels, 1, seconds, stopWhenAllDone: false);
    one.Stop();
    var many = Stopwatch.StartNew();
    BotTrials.Play(levels, [.. Enumerable.Range(1, cores).Select(i => (ulong)i)], seconds, cores, stopWhenAllDone: false);
    many.Stop();
    // Work done over time taken: if one world takes 4 s and 8 worlds take 5 s, the result is 8 * 4
    // / 5 = 6.4, where perfect scaling would be 8.
    double times = cores * one.Elapsed.TotalSeconds / many.Elapsed.TotalSeconds;
    Console.WriteLine($"one world: {one.Elapsed.TotalSeconds.ToString("F2", inv)} s, {cores} worlds: {many.Elapsed.TotalSeconds.ToString("F2", inv)} s for {scalingMinutes.ToString(inv)} game minutes each on {Environment.ProcessorCount} cores; load average {LoadAverage()}");
    Console.WriteLine($"scaling: {cores} worlds {times.ToString("F1", inv)} times one world");
}
return 0;

// Throws FormatException so that the option parser's catch reports it. NaN fails the comparison
// and is refused as well.
static T Positive<T>(T value, string name) where T : System.Numerics.INumber<T> =>
    value > T.Zero ? value : throw new FormatException($"{name} must be more than 0");

static string NameOf(List<SalonTrial> done, int number) => done.Count > 0 ? done[0].Name : "?";

// Interpolates between the two nearest sorted values; p runs from 0 to 1. For 10, 20, 40 and p =
// 0.9, at is 1.8, so the result is 20 + 20 * 0.8 = 36. An empty list gives null, which F prints as
// "-".
static double? Percentile(List<SalonTrial> done, Func<SalonTrial, double> of, double p)
{
    if (done.Count == 0)
        return null;
    var sorted = done.Select(of).Order().ToArray();
    double at = p * (sorted.Length - 1);
    int low = (int)Math.Floor(at);
    // Keeps the index inside the array when low is already the last one, as with a single value.
    int high = Math.Min(low + 1, sorted.Length - 1);
    return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
}

static string F(double? value) => value is { } v ? v.ToString("F1", CultureInfo.InvariantCulture) : "-";

static void PrintTable(string[] header, List<string[]> rows)
{
    // Max throws on an empty sequence, hence the check for no rows.
    var widths = header.Select((h, c) => Math.Max(h.Length, rows.Count == 0 ? 0 : rows.Max(r => r[c].Length))).ToArray();
    // The first two columns and the last hold text and align left; the numbers between align
    // right.
    string Line(string[] cells) => string.Join("  ", cells.Select((cell, c) => c <= 1 || c == cells.Length - 1 ? cell.PadRight(widths[c]) : cell.PadLeft(widths[c]))).TrimEnd();
    Console.WriteLine(Line(header));
    foreach (var row in rows)
        Console.WriteLine(Line(row));
}

// A system without /proc/loadavg raises a kind of IOException, so it prints "unknown" instead of
// ending the run.
static string LoadAverage()
{
    try
    {
        return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "unknown";
    }
}
