using System.Numerics;
using Calendra.App.Demo;
using Calendra.App.KitDemo;
using Calendra.Content;
using Calendra.Content.Autoplay;
using Calendra.Desktop;
using Calendra.Engine;

namespace Calendra.App;

/// <summary>Sets up the services a run needs and drives the world with a host: the window, or headless.</summary>
public static class GameProgram
{
    /// <summary>A window run without --seconds keeps going until it is closed.</summary>
    public const float HeadlessDefaultSeconds = 10f;

    /// <summary>Another copy of the game holds the save folder.</summary>
    public const int SaveInUseExitCode = 75;

    /// <summary>There is no home folder to keep the save in, and no --save-dir.</summary>
    public const int NoSaveFolderExitCode = 78;

    public const string Title = "Calendra Salon";

    /// <summary>Printed once the first game frame is on screen: from here the window takes input.</summary>
    public const string ReadyLine = "CalendraSalon: ready, the first frame is drawn";

    /// <summary>The save's folder under the user's data folder, when --save-dir names none.</summary>
    public const string SaveFolderName = "calendra-salon";

    /// <summary>The salon's colours while the first frame is prepared: rose pink, the title in deep pink.</summary>
    public static SplashScreen Splash { get; } = new(Title, "Opening the salon...",
        new Vector4(250, 222, 226, 255) / 255f, new Vector4(226, 112, 150, 255) / 255f, new Vector4(82, 40, 62, 255) / 255f);

    /// <summary>The display went away under a window run; the report is still written.</summary>
    public const int DisplayLostExitCode = 2;

    /// <summary>The exit picture asked for with --screenshot could not be written.</summary>
    public const int ScreenshotFailedExitCode = 1;

    public static int Run(Options options)
    {
        if (options.Headless && options.ScreenshotPath is not null)
            Log.Warning("--screenshot needs the window; no picture is taken in a headless run");
        else if (ScreenshotPathProblem(options.ScreenshotPath) is { } problem)
        {
            Console.Error.WriteLine($"CalendraSalon: --screenshot {options.ScreenshotPath}: {problem}");
            return 64;
        }
        if (options.Headless && options.Fps is not null)
            Log.Warning("--fps caps the window; a headless run steps 60 frames per game second as fast as it can");
        // The sounds are written without touching a save.
        if (options.ExportSoundsDir is { } folder)
            return ExportSounds(folder);
        if (options.ExportIconsDir is { } icons)
            return ExportIcons(icons);
        // The salons are read, and --level resolved, before the save or a window is touched.
        IReadOnlyList<LevelData> levels = [];
        int? level = null;
        if (options.Scene == "salon")
        {
            try
            {
                levels = ShippedLevels.Load();
                StartupClock.Mark("salons read");
            }
            catch (LevelFormatException e)
            {
                Console.Error.WriteLine($"CalendraSalon: {e.Message}");
                return 65;
            }
            // A name is one of the player's own salons, read once the save folder is known.
            if (options.Level is { } wanted && !DesignedLevel.IsName(wanted))
            {
                if (!LevelChoice.TryResolve(wanted, levels.Count, out int index, out string refusal))
                {
                    Console.Error.WriteLine($"CalendraSalon: {refusal}");
                    return 64;
                }
                level = index;
            }
        }
        else if (options.Level is not null)
        {
            Console.Error.WriteLine($"CalendraSalon: --level opens a salon; the {options.Scene} scene has none");
            return 64;
        }
        string? saveDir = options.SaveDir ?? SaveLocation.DefaultFolder(SaveFolderName);
        if (saveDir is null)
        {
            Console.Error.WriteLine("CalendraSalon: no folder for the save: HOME is not an absolute folder and the user has no home folder; give one with --save-dir DIR (or set XDG_DATA_HOME)");
            return NoSaveFolderExitCode;
        }
        options = options with { SaveDir = saveDir };
        foreach (var (option, path) in new[] { ("--report", options.ReportPath), ("--screenshot", options.ScreenshotPath) })
        {
            if (path is not null && SaveLocation.OwnFileAt(saveDir, path) is { } own)
            {
                Console.Error.WriteLine($"CalendraSalon: {option} {path} would overwrite the save folder's own {own}; choose another file");
                return 64;
            }
        }

        // Held until the process ends: a second copy on the same save would interleave two games' writes.
        var outcome = SaveLock.TryAcquire(saveDir, out var saveLock, out string lockProblem);
        if (outcome == SaveLock.Outcome.InUse)
        {
            Console.Error.WriteLine($"CalendraSalon: the save in {Path.GetFullPath(saveDir)} is in use by another copy of the game; close that one first, or play another save with --save-dir DIR");
            return SaveInUseExitCode;
        }
        if (outcome == SaveLock.Outcome.Refused)
        {
            // Without the lock a second copy could play the same save and mix the two games' progress.
            Console.Error.WriteLine($"CalendraSalon: cannot lock the save in {Path.GetFullPath(saveDir)}: {lockProblem.ReplaceLineEndings(" ").Trim()}; mend or remove it, or play another save with --save-dir DIR");
            return SaveInUseExitCode;
        }
        using var held = saveLock;
        using var signals = new StopSignals();
        try
        {
            var salons = new Salons(levels, level);
            return options.Headless ? RunHeadless(options, salons, signals) : RunWindow(options, salons, signals);
        }
        catch (LevelFormatException e)
        {
            Console.Error.WriteLine($"CalendraSalon: {e.Message}");
            return 65;
        }
    }

    private static int ExportSounds(string folder)
    {
        try
        {
            var paths = Calendra.SoundExport.WriteAll(folder);
            Console.WriteLine($"CalendraSalon: wrote {paths.Count} sounds to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"CalendraSalon: cannot write the sounds to '{folder}': {e.Message}");
            return 73;
        }
    }

    private static int ExportIcons(string folder)
    {
        try
        {
            var paths = SalonIcon.WriteAll(folder);
            Console.WriteLine($"CalendraSalon: wrote {paths.Count} icons to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"CalendraSalon: cannot write the icons to '{folder}': {e.Message}");
            return 73;
        }
    }

    /// <summary>What can be told before the window opens: a folder, or a name raylib cannot write a PNG to.</summary>
    private static string? ScreenshotPathProblem(string? path)
    {
        if (path is null)
            return null;
        if (path.EndsWith('/') || Directory.Exists(path))
            return "is a folder; give a file name ending in .png";
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return "the picture is a PNG; give a file name ending in .png";
        return null;
    }

    private static void TellStopped(StopSignals signals)
    {
        if (signals.Received is { } name)
            Console.WriteLine($"CalendraSalon: {name} received; ending the run");
    }

    /// <summary>The save (SQLite in the save folder, or memory when it cannot be written) and analytics beside it; returns the folder.</summary>
    private static string InstallServices(World world, Options options)
    {
        string saveDir = options.SaveDir!;
        // One of the player's own salons keeps its progress in a save of its own.
        ISaveStore store = DesignedLevel.Resolve(options) is { } mine ? DesignedLevel.OpenProgress(options, mine) : SqliteStore.Open(saveDir);
        if (options.Journal)
            store = new JournalStore(store, Console.Out);
        world.Services.Store = store;
        world.AddFrameSystem(new SaveRetry(world.Clock, store));
        // A folder the save cannot use takes no analytics either: the player has been told once.
        if (store.IsPersistent)
            world.Services.Analytics = JsonLinesAnalytics.InSaveFolder(saveDir);
        return saveDir;
    }

    private static int RunHeadless(Options options, Salons salons, StopSignals signals)
    {
        using var host = new HeadlessHost(options.Seed);
        var world = host.World;
        // A headless run is framed for the window it is told of, so its report reads as that window's.
        if (options.WindowSize is var (width, height))
            world.Screen.Resize(width, height);
        InstallServices(world, options);
        using var meter = new RunMeter(world, options.Seconds ?? HeadlessDefaultSeconds);
        var scene = BuildScene(world, options, salons);
        using var bot = StartAutoplay(world, options, scene, null);
        var report = new RunReport { Mode = "headless", PlayerStart = scene.Player.Position };

        // Frame by frame (as HeadlessHost.StepSeconds would), so the meter can time each one.
        // The frame length is the exact 1/60 s in doubles, so a day stepped reads as a day.
        double dt = 1.0 / world.Clock.TargetFrameRate;
        int frames = (int)Math.Ceiling((options.Seconds ?? HeadlessDefaultSeconds) / dt - 1e-4);
        for (int i = 0; i < frames && !signals.StopRequested; i++)
        {
            meter.BeginFrame();
            world.Step(dt);
            meter.EndFrame();
            report.AddFrame(meter.LastFrameMs, meter.LastFrameMs);
        }
        Finish(report, world, scene, options, bot, meter);
        // The world's own last writes (the salon stamps its closing time and rate as it goes
        // off) come before the closing lines, so those stay the run's last words.
        bot?.Dispose();
        meter.Dispose();
        host.Dispose();
        TellStopped(signals);
        Console.WriteLine($"CalendraSalon: ran {world.Clock.FrameTimeAsDouble:0.##} s of game time headless ({world.Clock.FrameCount} frames).");
        return WriteReport(options, report) ? 0 : 1;
    }

    private static int RunWindow(Options options, Salons salons, StopSignals signals)
    {
        // Before the window library starts (only the code warm-up's threads run, which print
        // nothing): no display or no OpenGL ends here with one line (the window library would
        // crash the process), and the report says the run drew nothing.
        if (DesktopHost.Probe() is { } cannot)
        {
            Console.Error.WriteLine(cannot);
            WriteReport(options, new RunReport { Mode = "window" });
            return DisplayLostExitCode;
        }
        StartupClock.Mark("display probed");
        // The salon's sounds are pure arithmetic: make them on another core while the window and
        // its GL resources come up, so the first frame does not wait for them.
        if (options.Scene == "salon")
            _ = Task.Run(() => Calendra.SalonSounds.Shared);
        using var world = new World(options.Seed);
        string saveDir = InstallServices(world, options);
        StartupClock.Mark("save opened");
        // F12 pictures go beside the save, wherever the program was started from.
        var desktop = new DesktopOptions { Title = Title, WindowClass = SaveFolderName, IconPng = SalonIcon.Png(64), Splash = Splash, ScreenshotFolder = saveDir, Multisampling = options.Multisampling, FrameCap = options.Fps };
        if (options.WindowSize is var (width, height))
            desktop = desktop with { Width = width, Height = height };
        else if (options.Scene == "salon" && RememberedWindow(world.Services.Store) is { } kept)
            desktop = desktop with { Width = kept.Width, Height = kept.Height, Position = (kept.X, kept.Y) };
        var host = DesktopHost.TryOpen(world, desktop, out var error);
        if (host is null)
        {
            Console.Error.WriteLine(error);
            WriteReport(options, new RunReport { Mode = "window" });
            return DisplayLostExitCode;
        }
        using (host)
        {
            // Before the scene, so the salon's sounds are uploaded while it is built. The world
            // disposes its services, the device with them. Headless runs keep the silent default.
            if (!options.Mute)
                world.Services.Audio = RaylibAudio.Open(Calendra.SoundCues.MixGainDb);
            StartupClock.Mark("audio");
            using var meter = new RunMeter(world, options.Seconds);
            var scene = BuildScene(world, options, salons, withEditor: true);
            StartupClock.Mark("scene");
            using var bot = StartAutoplay(world, options, scene, host.Input);
            var report = new RunReport { Mode = "window", PlayerStart = scene.Player.Position, Font = host.Ui.FontPath, FirstPaintMs = RunMeter.MsSinceProcessStart(host.SplashShownAt) };
            float? limit = options.Seconds;
            long lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            // The save is written through at every change, so losing the display loses no
            // progress; what is left is the report and a line that says what happened.
            XConnectionWatch.Install(() =>
            {
                Finish(report, world, scene, options, bot, meter);
                report.Screenshot = null;
                Console.Error.WriteLine("CalendraSalon: the display went away; the game has stopped (progress is saved)");
                WriteReport(options, report);
            }, DisplayLostExitCode);
            bool screenshotSaved = false, saidReady = false;
            while (!host.ShouldClose && !signals.StopRequested)
            {
                meter.BeginFrame();
                host.Update();
                // Unscaled: a paused or frozen game still ends on time.
                bool last = limit is { } seconds && world.Clock.UnscaledTimeAsDouble >= seconds;
                host.Draw(last ? options.ScreenshotPath : null);
                if (last && options.ScreenshotPath is not null)
                    screenshotSaved = host.LastScreenshotSaved;
                meter.EndFrame();
                if (!saidReady)
                {
                    StartupClock.Mark("first frame");
                    Log.Info($"Start-up, ms from the process's start: {StartupClock.Line()}");
                    Console.WriteLine(ReadyLine);
                    saidReady = true;
                }
                if (options.ClockLines)
                    WriteClock(world.Clock.FrameTimeAsDouble, world.Clock.UnscaledTimeAsDouble);
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                report.AddFrame((float)System.Diagnostics.Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds, (float)host.LastWorkMilliseconds);
                lastTicks = now;
                if (last)
                    break;
            }
            if (options.ScreenshotPath is not null && (limit is null || signals.StopRequested))
                Log.Warning("the window was closed before the exit screenshot could be drawn");
            report.DrawCalls = host.Renderer.DrawCalls;
            report.Ui = UiProbe.ScreenRects(world, options.ReportUi);
            report.UiGraphics = host.Ui.Drawer.DrawnLastFrame;
            report.Screenshot = screenshotSaved ? options.ScreenshotPath : null;
            Finish(report, world, scene, options, bot, meter);
            TellStopped(signals);
            bool reported = WriteReport(options, report);
            if (options.ScreenshotPath is not null && !screenshotSaved && !signals.StopRequested && limit is not null)
                return ScreenshotFailedExitCode;
            return reported ? 0 : 1;
        }
    }

    /// <summary>The remembered window fitted to the desktop before the window is made (and stored so).</summary>
    private static WindowBounds? RememberedWindow(IKeyValueStore store)
    {
        ReadOnlySpan<WindowBounds> desktop = DisplayProbe.DesktopArea is { } area ? [area] : [];
        return Quillory.Settings.WindowMemory.Remembered(store, desktop, (Screen.DefaultWidth, Screen.DefaultHeight), DesktopHost.MinWidth, DesktopHost.MinHeight);
    }

    private static readonly char[] _clockLine = new char[64];

    /// <summary>
    /// "clock 12.345 12.500": game seconds and unscaled seconds (which run on under the pause
    /// menu) after the frame just drawn, formatted without allocating.
    /// </summary>
    private static void WriteClock(double gameSeconds, double unscaledSeconds)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var line = _clockLine.AsSpan();
        "clock ".CopyTo(line);
        int n = 6;
        if (!gameSeconds.TryFormat(line[n..], out int written, "0.000", culture))
            return;
        n += written;
        line[n++] = ' ';
        if (!unscaledSeconds.TryFormat(line[n..], out written, "0.000", culture))
            return;
        Console.Out.WriteLine(line[..(n + written)]);
    }

    /// <summary>The salons read at the start of the run, and the index of the one --level asked for.</summary>
    private sealed record Salons(IReadOnlyList<LevelData> Levels, int? Level);

    private static DemoScene.Handles BuildScene(World world, Options options, Salons salons, bool withEditor = false)
    {
        if (options.Scene == "salon")
        {
            var mine = DesignedLevel.Resolve(options);
            if (mine is not null)
            {
                var own = SalonGame.Build(world, [mine]);
                return new DemoScene.Handles(own.Player, own.Camera);
            }
            if (salons.Level is { } index)
                LevelChoice.Open(world.Services.Store, index);
            var salon = SalonGame.Build(world, salons.Levels);
            // The start-up may move a finished salon's save on; the salon asked for is the one to open.
            if (salons.Level is { } asked)
                LevelChoice.Open(world.Services.Store, asked);
            // The editor and the player's salons come from the home screen of the game's own salons.
            if (withEditor)
                Calendra.Content.Editor.EditorSession.Install(world, salon, Calendra.Content.Editor.DesignLibrary.FolderIn(options.SaveDir!));
            return new DemoScene.Handles(salon.Player, salon.Camera);
        }
        return options.Scene == "kit" ? KitScene.Build(world) : DemoScene.Build(world);
    }

    /// <summary>The salon gets the bot that plays it; the other scenes keep the figure-of-eight walk.</summary>
    private static SalonAutoplay? StartAutoplay(World world, Options options, DemoScene.Handles scene, IInputSource? inner)
    {
        if (!options.Autoplay)
            return null;
        if (options.Scene != "salon")
        {
            world.InputSource = new AutoplayInput(world, inner);
            return null;
        }
        var bot = new SalonAutoplay(world, scene.Player, inner);
        world.InputSource = bot;
        return bot;
    }

    private static void Finish(RunReport report, World world, DemoScene.Handles scene, Options options, SalonAutoplay? bot, RunMeter meter)
    {
        if (options.Scene == "salon")
            report.Salon = SalonSummary.Take(world, meter, bot?.Stats);
        if (options.ReportView)
            report.View = ViewReport.Take(world);
        report.Frames = world.Clock.FrameCount;
        report.FixedSteps = world.Clock.FixedStepCount;
        report.WallSeconds = meter.WallSeconds;
        report.StartupMs = meter.StartupMs;
        report.BytesPerFrame = meter.BytesPerFrame;
        report.PurchaseFrameMsMax = meter.PurchaseFrameMsMax;
        report.GameSeconds = world.Clock.FrameTimeAsDouble;
        report.PlayerEnd = scene.Player.Position;
        report.DistanceWalked = scene.Player.Get<DemoPlayer>()?.DistanceWalked ?? scene.Player.Get<Calendra.Player.PlayerMovement>()?.DistanceWalked ?? 0;
        report.ScreenWidth = world.Screen.Width;
        report.ScreenHeight = world.Screen.Height;
        report.PlayerScreen = scene.Camera.WorldToScreenPoint(scene.Player.Position + new Vector3(0f, 0.85f, 0f));
    }

    private static bool WriteReport(Options options, RunReport report)
    {
        if (options.ReportPath is null)
            return true;
        try
        {
            report.Write(options.ReportPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"CalendraSalon: could not write the report to {options.ReportPath}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The stand-in bot: walks a slow figure of eight by holding keys, through the same input the
/// player uses (on top of the window's input when there is one).
/// </summary>
public sealed class AutoplayInput(World world, IInputSource? inner = null) : IInputSource
{
    public void Poll(InputState state)
    {
        inner?.Poll(state);
        float t = world.Clock.FrameTime;
        int phase = (int)(t / 1.5f) % 4;
        state.SetKey(Key.W, phase is 0 or 1);
        state.SetKey(Key.S, phase is 2 or 3);
        state.SetKey(Key.D, phase is 1 or 2);
        state.SetKey(Key.A, phase is 3 or 0);
    }
}
