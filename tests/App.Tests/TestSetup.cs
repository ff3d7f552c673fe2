using System.Runtime.CompilerServices;

// Worlds share static state (the current world, the game's singletons and events), so the
// tests of this assembly run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace Calendra.App.Tests;

/// <summary>
/// Before any test: the programs these tests start never see the session's display (a window
/// test hands them its own Xvfb) and keep their logs in a folder of the test run's own, so a
/// test run at a desktop neither opens windows on it nor fills the player's log folder.
/// </summary>
internal static class TestSetup
{
    /// <summary>The DISPLAY the tests were started with; used only when asked for (see TestDisplay).</summary>
    public static string? SessionDisplay { get; private set; }

    /// <summary>Where the programs started by these tests write their logs.</summary>
    public static string StateHome { get; private set; } = "";

    [ModuleInitializer]
    internal static void Isolate()
    {
        SessionDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        StateHome = Directory.CreateTempSubdirectory("calendra-test-state-").FullName;
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", StateHome);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(StateHome, recursive: true);
            }
            catch (IOException)
            {
                // A program a test left running may still be writing there; the folder is temporary.
            }
        };
    }
}
