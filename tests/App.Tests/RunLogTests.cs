/*
 * Runs the program with XDG_STATE_HOME pointing into a temporary folder and judges it by the log
 * files it leaves there. One test makes two runs in a row and finds the older log under a numbered
 * name; the other blocks the folder and expects the game to play on regardless.
 * AppProcess.RunToEnd does the waiting, so the files are read only after the program has exited.
 */
namespace Calendra.App.Tests;

/// <summary>The run's log file in the XDG state folder, as the program writes it.</summary>
public class RunLogTests
{
    [Fact]
    public void Warnings_and_errors_go_to_the_state_folder_log_with_their_times()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-runlog");
        try
        {
            string state = Path.Combine(dir.FullName, "state");
            // A log folder for this test alone: in the shared TestSetup.StateHome, runs of other
            // tests would shift the logs.
            var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state };
            // A warning from the engine's log, then a refusal the program prints itself.
            var (code, _, _) = AppProcess.RunToEnd(["--headless", "--seconds", "1", "--screenshot", "x.png", "--save-dir", Path.Combine(dir.FullName, "save")], dir.FullName, env);
            // An option that has no effect without a window is only warned about, so the run still
            // succeeds.
            Assert.Equal(0, code);
            (code, _, _) = AppProcess.RunToEnd(["--headless", "--level", "42", "--save-dir", Path.Combine(dir.FullName, "save")], dir.FullName, env);
            Assert.Equal(64, code);

            string folder = Path.Combine(state, GameProgram.SaveFolderName);
            // The second run has moved the first run's log to the .1 name, so this is the older
            // one and must be read after both runs.
            var first = File.ReadAllLines(Path.Combine(folder, "calendra-salon.1.log"));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z warning: --screenshot needs the window; no picture is taken in a headless run$", Assert.Single(first));
            var second = File.ReadAllLines(Path.Combine(folder, "calendra-salon.log"));
            // Only the end of the line is compared, since the time before it differs from run to
            // run.
            Assert.EndsWith(" error: CalendraSalon: --level 42: there is no salon 42; the salons are 1 to 6", Assert.Single(second), StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_state_folder_that_cannot_hold_a_log_never_stops_the_game()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-nolog");
        try
        {
            // The state "folder" is a regular file: no log can be made under it.
            string blocked = Path.Combine(dir.FullName, "state");
            File.WriteAllText(blocked, "not a folder");
            var (code, output, errors) = AppProcess.RunToEnd(["--headless", "--autoplay", "--seconds", "5", "--save-dir", Path.Combine(dir.FullName, "save")], dir.FullName,
                new Dictionary<string, string?> { ["XDG_STATE_HOME"] = blocked });
            Assert.Equal(0, code);
            Assert.Contains("ran 5 s of game time", output);
            // The missing log is told once, on standard error, and nothing else may appear there.
            Assert.StartsWith("warning: no log file this run: ", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
            // The file in the way must be left as it was, not replaced by a folder.
            Assert.Equal("not a folder", File.ReadAllText(blocked));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
