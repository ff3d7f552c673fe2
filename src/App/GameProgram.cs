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

    public static int Run(Options options)
    {
        if (options.Headless && options.ScreenshotPath is not null)
            Log.Warning("--screenshot needs the window; no picture is taken in a headless run");
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (LevelFormatException e)
        {
            Console.Error.WriteLine($"CalendraSalon: {e.Message}");
            return 65;
        }
    }

    /// <summary>The save (SQLite in the save folder, or memory when it cannot be written) and analytics beside it.</summary>
    private static void InstallServices(World world, Options options)
    {
        string saveDir = options.SaveDir ?? SaveLocation.DefaultFolder();
        var store = SqliteStore.Open(saveDir);
        world.Services.Store = options.Journal ? new JournalStore(store, Console.Out) : store;
        // A folder the save cannot use takes no analytics either: the player has been told once.
        if (store.IsPersistent)
            world.Services.Analytics = JsonLinesAnalytics.InSaveFolder(saveDir);
    }

    private static int RunHeadless(Options options)
    {
        using var host = new HeadlessHost(options.Seed);
        var world = host.World;
        InstallServices(world, options);
        using var meter = new RunMeter(world, options.Seconds ?? HeadlessDefaultSeconds);
        var scene = BuildScene(world, options);
        using var bot = StartAutoplay(world, options, scene, null);
        var report = new RunReport { Mode = "headless", PlayerStart = scene.Player.Position };

        // Frame by frame (as HeadlessHost.StepSeconds would), so the meter can time each one.
        float dt = host.FrameSeconds;
        int frames = (int)MathF.Ceiling((options.Seconds ?? HeadlessDefaultSeconds) / dt - 1e-4f);
        report.ReserveFrames(frames);
        for (int i = 0; i < frames; i++)
        {
            meter.BeginFrame();
            world.Step(dt);
            meter.EndFrame();
            report.AddFrame(meter.LastFrameMs, meter.LastFrameMs);
        }
        Finish(report, world, scene, options, bot, meter);
        Console.WriteLine($"CalendraSalon: ran {world.Clock.FrameTime:0.##} s of game time headless ({world.Clock.FrameCount} frames).");
        return WriteReport(options, report) ? 0 : 1;
    }

    private static int RunWindow(Options options)
    {
        // The salon's sounds are pure arithmetic: make them on another core while the window and
        // its GL resources come up, so the first frame does not wait for them.
        if (options.Scene == "salon")
            _ = Task.Run(() => Calendra.SalonSounds.Shared);
        _ = CodeWarmup.Start();
        using var world = new World(options.Seed);
        InstallServices(world, options);
        var desktop = new DesktopOptions { ScreenshotFolder = options.SaveDir, Multisampling = options.Multisampling };
        if (options.WindowSize is var (width, height))
            desktop = desktop with { Width = width, Height = height };
        else if (options.Scene == "salon" && Quillory.Settings.UserSettings.TryReadWindow(world.Services.Store, out var kept))
            desktop = desktop with { Width = kept.Width, Height = kept.Height, Position = (kept.X, kept.Y) };
        var host = DesktopHost.TryOpen(world, desktop, out var error);
        if (host is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        using (host)
        {
            // Before the scene, so the salon's sounds are uploaded while it is built. The world
            // disposes its services, the device with them. Headless runs keep the silent default.
            if (!options.Mute)
                world.Services.Audio = RaylibAudio.Open();
            using var meter = new RunMeter(world, options.Seconds);
            var scene = BuildScene(world, options);
            using var bot = StartAutoplay(world, options, scene, host.Input);
            Action<Canvas2D>? hud = options.Scene == "kit" ? new KitHud(world).Draw : null;
            var report = new RunReport { Mode = "window", PlayerStart = scene.Player.Position, Font = host.Ui.FontPath, FirstPaintMs = RunMeter.MsSinceProcessStart(host.SplashShownAt) };
            float? limit = options.Seconds;
            long lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            if (limit is { } expected)
                report.ReserveFrames((int)(expected * 70f));
            while (!host.ShouldClose)
            {
                meter.BeginFrame();
                host.Update();
                // Unscaled: a paused or frozen game still ends on time.
                bool last = limit is { } seconds && world.Clock.UnscaledTime >= seconds;
                host.Draw(hud, last ? options.ScreenshotPath : null);
                meter.EndFrame();
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                report.AddFrame((float)System.Diagnostics.Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds, (float)host.LastWorkMilliseconds);
                lastTicks = now;
                if (last)
                    break;
            }
            if (limit is null && options.ScreenshotPath is not null)
                Log.Warning("the window was closed before the exit screenshot could be drawn");
            report.DrawCalls = host.Renderer.DrawCalls;
            report.UiGraphics = host.Ui.Drawer.DrawnLastFrame;
            report.Screenshot = limit is null ? null : options.ScreenshotPath;
            Finish(report, world, scene, options, bot, meter);
            return WriteReport(options, report) ? 0 : 1;
        }
    }

    private static DemoScene.Handles BuildScene(World world, Options options)
    {
        if (options.Scene == "salon")
        {
            var salon = SalonGame.Build(world);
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
        report.Frames = world.Clock.FrameCount;
        report.FixedSteps = world.Clock.FixedStepCount;
        report.WallSeconds = meter.WallSeconds;
        report.StartupMs = meter.StartupMs;
        report.BytesPerFrame = meter.BytesPerFrame;
        report.PurchaseFrameMsMax = meter.PurchaseFrameMsMax;
        report.GameSeconds = world.Clock.FrameTime;
        report.PlayerEnd = scene.Player.Position;
        report.DistanceWalked = scene.Player.Get<DemoPlayer>()?.DistanceWalked ?? 0;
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
