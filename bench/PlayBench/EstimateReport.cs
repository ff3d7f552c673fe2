using System.Diagnostics;
using System.Globalization;
using Calendra.Content.Editor;


/// <summary>
/// The editor's "Estimate" on a level file, as the editor runs it (four seeds, each in a world
/// of its own on a thread of its own), with the time it took: what the player waits for.
/// </summary>
internal static class EstimateReport
{
    public static int Run(string file)
    {
        var read = DesignLibrary.Read(file);
        if (read.Level is null)
        {
            Console.Error.WriteLine($"PlayBench: {read.FileName}: {read.Refusal}");
            return 65;
        }
        var clock = Stopwatch.StartNew();
        var result = SalonEstimate.Run(read.Level, new ParallelEstimateRunner());
        double seconds = clock.Elapsed.TotalSeconds;
        var c = CultureInfo.InvariantCulture;
        foreach (var seed in result.Seeds)
            Console.WriteLine(string.Create(c, $"seed {seed.Seed}: built out in {(seed.BuildMinutes is { } m ? m.ToString("0.00", c) + " game min" : "no finish")}, {seed.MoneyPerMinute:0} coins a minute once built, errors {seed.Errors}"));
        foreach (var (place, waited) in result.Waits.Take(3))
            Console.WriteLine(string.Create(c, $"waited: {place} {waited:0} s a seed"));
        Console.WriteLine(string.Create(c, $"estimate: {result.Seeds.Count} seeds in {seconds:0.00} s wall, bot {result.BotMinutes:0.0} min, a player about {result.PlayerMinutes:0.0} min, {result.MoneyPerMinute:0} a minute built; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        return 0;
    }
}
