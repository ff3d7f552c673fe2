using Calendra.Engine;

namespace Calendra.App;

/// <summary>Sets up the services a run needs and drives the world with a host.</summary>
public static class GameProgram
{
    public static int Run(Options options)
    {
        string saveDir = options.SaveDir ?? SaveLocation.DefaultFolder();
        if (!options.Headless)
        {
            Console.Error.WriteLine("CalendraSalon: the window is not available in this build yet; run with --headless.");
            return 2;
        }

        using var host = new HeadlessHost(options.Seed);
        var services = host.World.Services;
        services.Store = SqliteStore.Open(saveDir);
        services.Analytics = JsonLinesAnalytics.InSaveFolder(saveDir);

        float seconds = options.Seconds ?? 10f;
        host.StepSeconds(seconds);
        Console.WriteLine($"CalendraSalon: ran {host.World.Clock.FrameTime:0.##} s of game time headless ({host.World.Clock.FrameCount} frames).");
        return 0;
    }
}
