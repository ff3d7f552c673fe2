namespace Calendra.App.Tests;

/// <summary>--level NAME: one of the player's own salons from the levels folder beside the save, played in a save of its own.</summary>
public class DesignedLevelTests
{
    private static (int Code, string Out, string Err) Run(string work, params string[] args)
    {
        using var p = AppProcess.Start(args, work, new Dictionary<string, string?>());
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void The_bot_plays_a_salon_of_the_levels_folder_in_its_own_save_and_a_missing_one_gets_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-designed");
        try
        {
            string save = Path.Combine(dir.FullName, "save");
            string levels = Path.Combine(save, "levels");
            Directory.CreateDirectory(levels);
            // The first shipped salon copied in under a name of its own.
            string shipped = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "Levels", "level1.json");
            File.Copy(shipped, Path.Combine(levels, "corner.json"));
            string report = Path.Combine(dir.FullName, "report.json");

            var run = Run(dir.FullName, "--headless", "--autoplay", "--level", "corner", "--seconds", "240", "--save-dir", save, "--report", report);

            Assert.True(run.Code == 0, run.Err);
            Assert.True(File.Exists(Path.Combine(levels, "corner.progress.db")));
            // The six salons' save is not made: nothing of the run went there.
            Assert.False(File.Exists(Path.Combine(save, "save.db")));
            var completed = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(report), "\"levelsCompleted\":\\s*(\\d+)");
            Assert.True(completed.Success && int.Parse(completed.Groups[1].Value) >= 1, "the bot builds the salon out");

            var missing = Run(dir.FullName, "--headless", "--level", "nowhere", "--save-dir", save);
            Assert.Equal(65, missing.Code);
            Assert.Equal($"CalendraSalon: --level nowhere: no salon nowhere.json in {levels} (there: corner)", missing.Err.Trim());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
