using System.Text.Json;

namespace Calendra.App.Tests;

/// <summary>
/// The real program started on a damaged save, or on a save folder it cannot write: it says so
/// in one line, plays on, and never shows a stack trace. (Tests run as root, where permissions
/// stop nothing, so the unwritable folder is a path below a plain file.)
/// </summary>
public class SaveFaultTests
{
    public enum Fault { Garbage, Truncated, SaveIsAFolder, FolderBelowAFile, FolderIsAFile, AnalyticsOnAFullDisk }

    [Theory]
    [InlineData(Fault.Garbage, "could not be read")]
    [InlineData(Fault.Truncated, "could not be read")]
    [InlineData(Fault.SaveIsAFolder, "could not be read")]
    [InlineData(Fault.FolderBelowAFile, "progress will not be kept")]
    [InlineData(Fault.FolderIsAFile, "progress will not be kept")]
    [InlineData(Fault.AnalyticsOnAFullDisk, "analytics are off")]
    public async Task A_bad_save_is_told_in_one_line_and_the_game_plays_on(Fault fault, string told)
    {
        var dir = Directory.CreateTempSubdirectory("calendra-fault");
        try
        {
            string saveDir = Prepare(fault, dir.FullName);
            string report = Path.Combine(dir.FullName, "r.json");
            using var app = AppProcess.Start(
                ["--headless", "--autoplay", "--seconds", "60", "--save-dir", saveDir, "--report", report],
                dir.FullName, new Dictionary<string, string?>());
            var stderr = app.StandardError.ReadToEndAsync();
            var stdout = app.StandardOutput.ReadToEndAsync();
            Assert.True(app.WaitForExit(120_000), "the program did not finish");
            string errors = await stderr, printed = await stdout;
            Assert.Equal(0, app.ExitCode);
            Assert.DoesNotContain("Exception", errors + printed);
            Assert.DoesNotContain("   at ", errors + printed);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, $"expected one line about the save, got: {errors}");
            Assert.Contains(told, lines[0]);

            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
            Assert.Equal(0, root.GetProperty("logErrors").GetInt32());
            Assert.True(root.GetProperty("customersServed").GetInt32() > 0, "the game did not play on");
            Assert.Equal(
                root.GetProperty("moneyAtStart").GetInt32() + root.GetProperty("moneyEarned").GetInt32() - root.GetProperty("moneySpent").GetInt32(),
                root.GetProperty("moneyAtExit").GetInt32());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Sets the fault up under root and returns the save folder to give the program.</summary>
    private static string Prepare(Fault fault, string root)
    {
        string saveDir = Path.Combine(root, "save");
        string saveFile = Path.Combine(saveDir, "save.db");
        switch (fault)
        {
            case Fault.Garbage:
                Directory.CreateDirectory(saveDir);
                var bytes = new byte[8192];
                new Random(9).NextBytes(bytes);
                File.WriteAllBytes(saveFile, bytes);
                break;
            case Fault.Truncated:
            {
                // A real save cut short in the middle of its pages.
                Directory.CreateDirectory(saveDir);
                using (var store = Calendra.Engine.SqliteStore.Open(saveDir))
                {
                    for (int i = 0; i < 400; i++)
                        store.SetInt($"salon.filler.{i:D4}.padding-to-fill-several-pages", i);
                }
                long length = new FileInfo(saveFile).Length;
                Assert.True(length > 8192, $"the save is only {length} bytes");
                using (var file = File.Open(saveFile, FileMode.Open))
                    file.SetLength(length / 2 + 100);
                break;
            }
            case Fault.SaveIsAFolder:
                Directory.CreateDirectory(saveFile);
                break;
            case Fault.FolderBelowAFile:
                File.WriteAllText(Path.Combine(root, "plain-file"), "not a folder");
                return Path.Combine(root, "plain-file", "save");
            case Fault.FolderIsAFile:
                File.WriteAllText(saveDir, "not a folder");
                break;
            case Fault.AnalyticsOnAFullDisk:
                // A link to the full device: refused as a link before anything is written (the
                // engine's analytics tests stand a failing stream in for a disk with no room).
                Directory.CreateDirectory(saveDir);
                File.CreateSymbolicLink(Path.Combine(saveDir, "analytics.jsonl"), "/dev/full");
                break;
        }
        return saveDir;
    }
}
