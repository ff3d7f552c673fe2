/*
 * Checks the engine's log files on a real disk. Each test makes its own temporary folder, opens
 * logs through LogFile.Open, reads back what was left there, and deletes the folder in a finally
 * block, so a failed assertion leaves no folder behind. The tests cover the rotation of old runs,
 * links placed under the log names, and folders that cannot hold a log.
 */
using Calendra.Engine;

namespace Calendra.Engine.Tests.Core;

public class LogFileTests
{
    private static string Folder() => Directory.CreateTempSubdirectory("calendra-log-").FullName;

    private static void Run(string folder, string text)
    {
        // The using closes the log before the method returns, so a call stands for one finished
        // run and the caller can then read or delete the file.
        using var log = LogFile.Open(folder, "game", out string problem);
        Assert.True(log is not null, problem);
        Assert.True(log.Write("warning", text));
    }

    [Fact]
    public void Each_run_starts_a_file_and_the_last_five_runs_are_kept_newest_first()
    {
        string folder = Folder();
        try
        {
            for (int run = 1; run <= 7; run++)
                Run(folder, $"run {run}");
            // Seven runs leave five files. Ordinal order puts the numbered names first, since '1'
            // sorts before 'l'.
            Assert.Equal(["game.1.log", "game.2.log", "game.3.log", "game.4.log", "game.log"],
                Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            string newest = File.ReadAllText(Path.Combine(folder, "game.log"));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z warning: run 7\n$", newest);
            // Run 7 is in game.log, so slot 4 holds run 7 - 4 = 3; runs 1 and 2 are gone.
            Assert.EndsWith("warning: run 3\n", File.ReadAllText(Path.Combine(folder, "game.4.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_link_in_the_log_names_is_never_followed_written_or_moved()
    {
        string folder = Folder(), outside = Folder();
        try
        {
            string target = Path.Combine(outside, "precious.txt");
            File.WriteAllText(target, "keep me");
            File.CreateSymbolicLink(Path.Combine(folder, "game.log"), target);
            // The link holds the current name: this run cannot start a file, and says why.
            using (var refused = LogFile.Open(folder, "game", out string problem))
            {
                Assert.Null(refused);
                Assert.Contains("game.log", problem);
            }
            // A link in an older slot stays where it is; the rotation goes round it.
            File.Delete(Path.Combine(folder, "game.log"));
            File.CreateSymbolicLink(Path.Combine(folder, "game.4.log"), target);
            // Six runs are one more than the five names, so the rotation has to deal with the link
            // in slot 4.
            for (int run = 1; run <= 6; run++)
                Run(folder, $"run {run}");
            Assert.Equal("keep me", File.ReadAllText(target));
            Assert.Equal(target, new FileInfo(Path.Combine(folder, "game.4.log")).LinkTarget);
        }
        finally
        {
            Directory.Delete(folder, true);
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_or_is_a_link_gives_no_log_and_a_reason()
    {
        string root = Folder();
        try
        {
            string file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "");
            // A path below an ordinary file cannot be made into a folder.
            Assert.Null(LogFile.Open(Path.Combine(file, "logs"), "game", out string problem));
            Assert.NotEqual("", problem);

            string real = Path.Combine(root, "real");
            Directory.CreateDirectory(real);
            string link = Path.Combine(root, "link");
            Directory.CreateSymbolicLink(link, real);
            Assert.Null(LogFile.Open(link, "game", out problem));
            Assert.Contains("is a link", problem);
            // Looking in the real folder shows that nothing was written through the link.
            Assert.Empty(Directory.GetFiles(real));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
