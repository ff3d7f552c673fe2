/*
 * Run seeds the saves in a temporary folder, lists the figures with a delegate for each, then
 * measures them one by one while printing, so a line appears as soon as its figure is known. Some
 * figures come from child processes that write a JSON report, others from stepping a salon inside
 * this process. Steady and Capped keep their results, so figures that share a run do not repeat
 * it. A child process that fails gives null, which prints as "-" and does not affect the exit
 * code. The temporary folder is deleted at the end, also after an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Calendra;
using Calendra.Engine;

/// <summary>
/// <c>PlayBench -- check [headless|window]</c>: measures the headline figures again and prints
/// each beside the one in docs/measuring.md's "Headline figures" table, marking any more than
/// 25 % worse, so a figure in the docs that no longer holds shows at the next check. Headless
/// figures always; window figures when DISPLAY names a display (an Xvfb of 2560 x 1440 or more).
/// Build first (dotnet build CalendraSalon.slnx -c Release): the program is run as built.
/// Exits 3 when a figure is worse than the docs by more than 25 %.
/// </summary>
internal static class Check
{
    private const double Tolerance = 0.25;

    /// <summary>
    /// Key must equal the first cell of the figure's row in the docs. HigherIsBetter decides which
    /// direction counts as worse, and Measure does not run until the print loop calls it.
    /// </summary>
    private sealed record Figure(string Key, string Name, bool HigherIsBetter, Func<double?> Measure);

    public static int Run(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        var root = FindRoot();
        if (root is null)
        {
            Console.Error.WriteLine("check: run it from inside the repository (no CalendraSalon.slnx above this folder)");
            // Exit code 1 means the check could not start, which keeps it apart from 3 for a worse
            // figure.
            return 1;
        }
        string app = Path.Combine(root, "src/App/bin/Release/net10.0/CalendraSalon.dll");
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"check: {app} is not built; run dotnet build CalendraSalon.slnx -c Release first");
            return 1;
        }
        // Without the file the result is empty, and the figures are still measured but shown as
        // "not in the docs".
        var docs = ReadDocs(Path.Combine(root, "docs/measuring.md"));
        var work = Directory.CreateTempSubdirectory("calendra-check-").FullName;
        try
        {
            // Fresh copies from these folders, so a figure for another salon needs its save seeded
            // here first.
            foreach (int salon in new[] { 3, 6 })
                Seed(Path.Combine(work, $"save{salon}"), salon);
            var figures = new List<Figure>();
            if (which is "all" or "headless")
            {
                foreach (int salon in new[] { 3, 6 })
                {
                    // The delegates below run long after this loop has ended; each keeps the s of
                    // its own turn.
                    int s = salon;
                    figures.Add(new($"headless-{s}", $"headless, salon {s} built, seeded 1800 s run (game s per wall s, median of 3)", true,
                        () => Median(3, () => Headless(app, work, s))));
                    figures.Add(new($"steady-{s}", $"PlayBench steady state, salon {s} built (game s per wall s)", true, () => Steady(s).Rate));
                    figures.Add(new($"bytes-{s}", $"salon {s} finished (built, every assistant hired too), 5 game minutes after 10 of warm-up (B per frame)", false, () => FinishedBytes(s)));
                }
            }
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (which is "all" or "window" && !string.IsNullOrEmpty(display))
            {
                // The constructor builds the reference scene right away, so the compiler's load
                // falls before the first measurement and not in the middle of one.
                var reference = new Reference(root, work);
                figures.Add(new("ratio-540", "window uncapped / reference, 540 x 960, salon 3 built (median of 3 alternating)", false,
                    () => Ratio(app, work, reference, 3, 540, 960)));
                figures.Add(new("ratio-1080", "window uncapped / reference, 1920 x 1080, salon 6 built (median of 3 alternating)", false,
                    () => Ratio(app, work, reference, 6, 1920, 1080)));
                // The three capped figures of one size come from a single run: the first to be
                // measured starts it and the others read _capped.
                figures.Add(new("capped-1080-p50", "window capped 60, 1920 x 1080, salon 6 built, p50 (ms)", false, () => Capped(app, work, 1920, 1080).P50));
                figures.Add(new("capped-1080-p99", "window capped 60, 1920 x 1080, salon 6 built, p99 (ms)", false, () => Capped(app, work, 1920, 1080).P99));
                figures.Add(new("capped-1080-max", "window capped 60, 1920 x 1080, salon 6 built, longest frame after the first second (ms)", false,
                    () => Capped(app, work, 1920, 1080).Max));
                figures.Add(new("capped-1440-p50", "window capped 60, 2560 x 1440, salon 6 built, p50 (ms)", false, () => Capped(app, work, 2560, 1440).P50));
                figures.Add(new("capped-1440-p99", "window capped 60, 2560 x 1440, salon 6 built, p99 (ms)", false, () => Capped(app, work, 2560, 1440).P99));
                // One second of play is enough, as only startupMs is read. A failed run gives
                // null, which Median drops.
                figures.Add(new("first-frame", "window, first game frame from process start, salon 3 built, as built (ms, median of 3)", false,
                    () => Median(3, () => Window(app, work, 3, 540, 960, 1, fps: 60)?.GetProperty("startupMs").GetDouble())));
                // The package is optional; without it the other window figures are still measured.
                string package = Path.Combine(root, "packaging/out/calendra-salon/calendra-salon");
                if (File.Exists(package))
                    figures.Add(new("first-frame-package", "window, first game frame from process start, salon 3 built, the package's precompiled executable (ms, median of 3)", false,
                        () => Median(3, () => Window(package, work, 3, 540, 960, 1, fps: 60)?.GetProperty("startupMs").GetDouble())));
                else
                    Console.WriteLine("check: no package at packaging/out (packaging/build.sh makes it), so no first frame of the precompiled build");
            }
            else if (which is "all" or "window")
            {
                Console.WriteLine("check: no DISPLAY, so no window figures (start an Xvfb of 2560x1440 and set DISPLAY)");
            }

            Console.WriteLine($"check on commit {Git(root, "rev-parse --short HEAD")}, load {Load()} (1, 5, 15 min); the docs' figures with their commit and load:");
            bool worse = false;
            foreach (var figure in figures)
            {
                // The measurement happens here, so the load printed below is read after it and
                // belongs to this figure, unlike the one in the heading.
                double? now = figure.Measure();
                docs.TryGetValue(figure.Key, out var documented);
                string mark = "";
                // A mark needs a number on both sides. A failed measurement or a key missing from
                // the docs is printed but cannot set the exit code.
                if (now is { } n && documented is { } d && d.Value is { } v)
                {
                    // Positive means worse in both directions. A rate of 1600 in the docs and 1200
                    // now gives 0.25, which is not above the tolerance; a time of 16 ms that is
                    // now 20.8 ms gives 0.3 and is marked "WORSE by 30 %". The floor of 1e-9
                    // avoids dividing by zero when the docs say 0, and the huge share that follows
                    // is why small byte counts need the exception below.
                    double change = figure.HigherIsBetter ? (v - n) / v : (n - v) / Math.Max(v, 1e-9);
                    // Bytes per frame near nothing: half a byte either way is noise, not a change.
                    bool tiny = figure.Key.StartsWith("bytes-", StringComparison.Ordinal) && Math.Abs(n - v) < 0.5;
                    if (change > Tolerance && !tiny)
                    {
                        mark = $"  WORSE by {change * 100:0} %";
                        worse = true;
                    }
                }
                string docsText = documented is null ? "not in the docs" : $"{documented.Text} (commit {documented.Commit}, load {documented.Load})";
                Console.WriteLine($"  {figure.Key,-16} now {Format(now),-8} (load {Load().Split(',')[0]}) docs {docsText}{mark}");
                Console.WriteLine($"  {"",-16} {figure.Name}");
            }
            return worse ? 3 : 0;
        }
        finally
        {
            // Takes the seeded saves, the copies of each run, the reports and the reference build
            // with it.
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Text is the cell as written, for printing; Value is the number found in it, or null when it
    /// has no digit, and then nothing is compared.
    /// </summary>
    private sealed record Documented(string Text, double? Value, string Commit, string Load);

    /// <summary>The rows of the "Headline figures" table: | key | figure | value | command | load | commit |.</summary>
    private static Dictionary<string, Documented> ReadDocs(string path)
    {
        var rows = new Dictionary<string, Documented>();
        if (!File.Exists(path))
            return rows;
        bool inSection = false;
        foreach (var line in File.ReadLines(path))
        {
            // Each "## " heading opens or closes the section. A "### " heading does not match the
            // prefix, so it leaves the state as it is.
            if (line.StartsWith("## ", StringComparison.Ordinal))
                inSection = line.StartsWith("## Headline figures", StringComparison.Ordinal);
            if (!inSection || !line.StartsWith('|'))
                continue;
            // Trimming the outer bars first makes the key cell 0; otherwise an empty cell would
            // shift the rest by one. Backticks around a cell are dropped so the key compares equal
            // to Figure.Key.
            var cells = line.Trim('|').Split('|').Select(c => c.Trim().Trim('`')).ToArray();
            // Skips the table's heading row, its dashed line and rows with too few cells to index.
            if (cells.Length < 6 || cells[0] is "key" || cells[0].StartsWith('-'))
                continue;
            // If a key appears twice, the later row wins.
            rows[cells[0]] = new Documented(cells[2], Number(cells[2]), cells[5], cells[4]);
        }
        return rows;
    }

    /// <summary>The first number of a cell ("1,532" or "16.7 ms"), or null.</summary>
    private static double? Number(string cell)
    {
        // Commas count as thousands separators and are removed, so "1,532" becomes 1532, while
        // "16.7 ms" stops at the space and gives 16.7. A cell without digits leaves an empty
        // string, which does not parse.
        var digits = new string(cell.SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(c => char.IsAsciiDigit(c) || c is '.' or ',').ToArray()).Replace(",", "");
        return double.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private static string Format(double? v) => v switch
    {
        null => "-",
        >= 100 => v.Value.ToString("0", CultureInfo.InvariantCulture),
        _ => v.Value.ToString("0.00", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Results by salon, kept for the whole run of the program.
    /// </summary>
    private static readonly Dictionary<int, (double Rate, double Bytes)> _steady = [];

    /// <summary>PlayBench's steady state on a built salon: four warm-up blocks of 60 game s, then five timed.</summary>
    private static (double Rate, double Bytes) Steady(int salon)
    {
        if (_steady.TryGetValue(salon, out var known))
            return known;
        var folder = Directory.CreateTempSubdirectory("calendra-check-steady-").FullName;
        try
        {
            // Inside this class the plain name Run means the method above, hence global::. The run
            // is disposed on leaving the try block, before finally deletes the folder it was
            // started on.
            using var run = global::Run.Start(folder, built: true, salon);
            // 4 * 3600 frames of 1/60 s are 240 game seconds, played before the clock and the
            // allocation counter are read.
            for (int i = 0; i < 4 * 3600; i++)
                run.Host.Step(1f / 60f);
            var walls = new double[5];
            // The counter covers this thread alone, so the steps must run on it and allocations on
            // other threads are not included.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int b = 0; b < walls.Length; b++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < 3600; i++)
                    run.Host.Step(1f / 60f);
                walls[b] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            }
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (5.0 * 3600);
            // After sorting, walls[2] is the median of the five blocks, so one or two slow blocks
            // do not move the rate. A median of 0.04 s for 60 game seconds gives 1500.
            Array.Sort(walls);
            return _steady[salon] = (60 / walls[2], bytes);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// What a finished salon allocates from frame to frame: with nothing left to buy or hire,
    /// every byte in the measured minutes is one the play itself made.
    /// </summary>
    private static double FinishedBytes(int salon)
    {
        // Plays 36,000 frames unmeasured, then divides the bytes of the next 18,000 by their
        // count: 9,000 bytes in all would be 0.5 B per frame. Like Steady, it counts only what
        // this thread allocates.
        var folder = Directory.CreateTempSubdirectory("calendra-check-finished-").FullName;
        try
        {
            using var run = global::Run.Start(folder, Saves.Finished(salon));
            for (int i = 0; i < 10 * 3600; i++)
                run.Host.Step(1f / 60f);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5 * 3600; i++)
                run.Host.Step(1f / 60f);
            return (GC.GetAllocatedBytesForCurrentThread() - a0) / (5.0 * 3600);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The store is disposed on return, so it is closed before Fresh copies its files.
    /// </summary>
    private static void Seed(string folder, int salon)
    {
        Directory.CreateDirectory(folder);
        using var store = SqliteStore.Open(folder);
        foreach (var (key, value) in Saves.For(built: true, salon))
            store.SetInt(key, value);
    }

    /// <summary>A copy of the seeded save, so every run starts from the same one.</summary>
    private static string Fresh(string work, int salon)
    {
        // A run plays on and changes its save, so using a folder twice would start the second run
        // from a later state. The report goes into the same folder.
        var target = Path.Combine(work, "run-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(Path.Combine(work, $"save{salon}")))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        return target;
    }

    /// <summary>
    /// The 1800 in the arguments and in the division must stay equal: a wallSeconds of 1.2 then
    /// gives 1500 game seconds per wall second. A run that fails gives null.
    /// </summary>
    private static double? Headless(string app, string work, int salon)
    {
        var dir = Fresh(work, salon);
        var report = Path.Combine(dir, "r.json");
        if (!Exec("dotnet", [app, "--headless", "--autoplay", "--seed", "1", "--seconds", "1800", "--save-dir", dir, "--report", report], null, out _))
            return null;
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return 1800 / json.RootElement.GetProperty("wallSeconds").GetDouble();
    }

    /// <summary>A window run of the built program (a .dll, run by dotnet) or of an executable.</summary>
    private static JsonElement? Window(string app, string work, int salon, int width, int height, int seconds, int fps)
    {
        var dir = Fresh(work, salon);
        var report = Path.Combine(dir, "r.json");
        // A .dll needs dotnet as the program with its own path as the first argument; an
        // executable is started directly with the options alone.
        bool dll = app.EndsWith(".dll", StringComparison.Ordinal);
        string file = dll ? "dotnet" : app;
        string[] first = dll ? [app] : [];
        if (!Exec(file, [.. first, "--autoplay", "--mute", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
                "--size", $"{width}x{height}", "--save-dir", dir, "--report", report], null, out _))
            return null;
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // The element belongs to the document, which is disposed on return, so the caller needs a
        // clone that outlives it.
        return json.RootElement.Clone();
    }

    /// <summary>
    /// Keyed by size alone because Capped plays salon 6 every time; another salon would have to
    /// join the key.
    /// </summary>
    private static readonly Dictionary<(int, int), (double?, double?, double?)> _capped = [];

    /// <summary>A 20 s capped run on salon 6 built (one run gives the percentiles and the longest frame).</summary>
    private static (double? P50, double? P99, double? Max) Capped(string app, string work, int width, int height)
    {
        if (_capped.TryGetValue((width, height), out var known))
            return known;
        var r = Window(app, work, 6, width, height, 20, fps: 60);
        // A failed run is stored too, as three nulls, so the other figures of that size show "-"
        // without trying again.
        return _capped[(width, height)] = (r?.GetProperty("frameMsP50").GetDouble(), r?.GetProperty("frameMsP99").GetDouble(),
            r?.GetProperty("frameMsMaxAfterFirstSecond").GetDouble());
    }

    private static double? Ratio(string app, string work, Reference reference, int salon, int width, int height)
    {
        // Reference and game run in turn, so a slow change in the machine's load touches both
        // halves of a pair. Each pair gives its own ratio, for example 4.8 ms / 4.0 ms = 1.2, and
        // a pair with either half missing is left out.
        var ratios = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            double? refMs = reference.Median(width, height);
            double? gameMs = Window(app, work, salon, width, height, 15, fps: 0)?.GetProperty("frameMsP50").GetDouble();
            if (refMs is { } r && gameMs is { } g)
            {
                ratios.Add(g / r);
                Console.WriteLine($"  ({width} x {height}, pair {i + 1}: game {g:0.00} ms, reference {r:0.00} ms, load {Load().Split(',')[0]})");
            }
        }
        // With three pairs this takes the middle one, with two the higher.
        return ratios.Count == 0 ? null : ratios.Order().ElementAt(ratios.Count / 2);
    }

    /// <summary>The shared reference batch scene, built once, run at a window size.</summary>
    private sealed class Reference
    {
        /// <summary>
        /// Stays null when no scene was found or its build failed; Median then returns null and the
        /// ratio figures print "-".
        /// </summary>
        private readonly string? _dll;

        public Reference(string root, string work)
        {
            string? source = Environment.GetEnvironmentVariable("REFERENCE_SCENE");
            // REFERENCE_SCENE takes precedence; without it the search climbs from the repository
            // root and stops at the first folder that holds the scene.
            for (var dir = new DirectoryInfo(root); source is null && dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "shared/tools/reference-scene");
                if (Directory.Exists(candidate))
                    source = candidate;
            }
            if (source is null)
            {
                Console.WriteLine("check: no reference scene found (set REFERENCE_SCENE)");
                return;
            }
            // Building a copy keeps the build's intermediate files out of the shared folder. Files
            // in subfolders are not copied.
            var copy = Path.Combine(work, "reference");
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(source).Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal) || Path.GetFileName(f).StartsWith("Directory.", StringComparison.Ordinal)))
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            var output = Path.Combine(work, "reference-out");
            if (Exec("dotnet", ["build", Path.Combine(copy, "reference-scene.csproj"), "-c", "Release", "-nologo", "-o", output], null, out _))
                _dll = Path.Combine(output, "reference-scene.dll");
        }

        public double? Median(int width, int height)
        {
            if (_dll is null)
                return null;
            // The scene gets its window size through environment variables, not arguments.
            var env = new Dictionary<string, string> { ["REF_W"] = width.ToString(CultureInfo.InvariantCulture), ["REF_H"] = height.ToString(CultureInfo.InvariantCulture) };
            if (!Exec("dotnet", [_dll, "A2i"], env, out var text))
                return null;
            // Reads the first line containing RESULT and, in it, the space-separated field that
            // starts with frame_med=, so "frame_med=4.2" gives 4.2. A missing line, a missing
            // field or an unreadable number gives null.
            var line = text.Split('\n').FirstOrDefault(l => l.Contains("RESULT", StringComparison.Ordinal));
            var field = line?.Split(' ').FirstOrDefault(f => f.StartsWith("frame_med=", StringComparison.Ordinal));
            return field is not null && double.TryParse(field["frame_med=".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : null;
        }
    }

    /// <summary>
    /// Runs one measurement after another and drops the failed ones, so the median may rest on
    /// fewer values than runs. For an even count it takes the upper middle: 10 and 12 give 12.
    /// </summary>
    private static double? Median(int runs, Func<double?> measure)
    {
        var values = Enumerable.Range(0, runs).Select(_ => measure()).Where(v => v.HasValue).Select(v => v!.Value).Order().ToList();
        return values.Count == 0 ? null : values[values.Count / 2];
    }

    private static bool Exec(string file, string[] args, Dictionary<string, string>? env, out string output)
    {
        // ArgumentList hands over each argument as one piece, so a path with spaces needs no
        // quotes.
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
                info.Environment[k] = v;
        using var process = Process.Start(info)!;
        // Both pipes must be drained at once. If stderr were left until stdout ended, a child
        // filling the stderr pipe would block, and this read of stdout would wait for it forever.
        var stderr = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Reports the first line of stderr here, so callers only need to turn false into null.
        if (process.ExitCode != 0)
            Console.WriteLine($"check: {Path.GetFileName(args.FirstOrDefault() ?? file)} exited {process.ExitCode}: {stderr.Result.Split('\n').FirstOrDefault()}");
        return process.ExitCode == 0;
    }

    /// <summary>
    /// Climbs from the current directory, not from the program's own folder, and returns null once
    /// it has passed the top.
    /// </summary>
    private static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CalendraSalon.slnx")))
                return dir.FullName;
        return null;
    }

    /// <summary>
    /// The arguments are split at spaces, so none may contain one. A git that cannot be started and
    /// one that prints nothing both give "?".
    /// </summary>
    private static string Git(string root, string args)
    {
        var info = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in args.Split(' '))
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            string text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return text.Length > 0 ? text : "?";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "?";
        }
    }

    /// <summary>
    /// The comma matters: callers cut at it to get the one-minute figure, so "0.52, 0.40, 0.33" is
    /// shortened to "0.52" beside each measurement.
    /// </summary>
    private static string Load()
    {
        try
        {
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
